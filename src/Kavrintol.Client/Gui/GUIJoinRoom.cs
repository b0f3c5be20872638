/*
 * Takes the player from the menu into a room through a chain of requests and answers. Showing the
 * page schedules Init, which starts the join clock and calls PrepareToJoinRoom; with a live login
 * that asks for the record, and OnGetMyRecord passes on to CheckRoomExist. From there the path
 * goes through FindRoom and JoinRoom for an unfinished match, or through QuickJoinGame and, if
 * that fails, CreateRoom; both end in OnRoomJoin, which loads the board. Update watches the clock
 * all along. Connection, login and last-room data are shared through GameUtil and ReplayDataUtil,
 * and event listeners must be added before the request they serve is sent.
 */
using System.Globalization;
using System.Numerics;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Entity;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Online;
using Kavrintol.Engine;
using Kavrintol.Protocol;

namespace Kavrintol.Client.Gui;

/// <summary>
/// The room-matching page: under the closed gate it makes sure the client is connected and logged in, refreshes the
/// player's record ("gr"), then returns to the room of an unfinished match or quick-joins a free room of the chosen
/// group (creating one when none is free), and loads the board screen once a room is joined. A join that takes
/// longer than 15 s is retried once; a second time-out shows the gate's back button.
/// </summary>
public sealed class GUIJoinRoom : GUIBase
{
    public const float JoinTimeoutSeconds = 15f;
    public const float InitDelay = 0.3f;
    public const float ReconnectDelay = 0.3f;
    public const float FindAfterLeaveDelay = 0.5f;
    public const float RejoinRetryDelay = 0.5f;
    public const float RetryAfterTimeoutDelay = 1f;

    public ConnectionController connectionController;
    public GUIMainMenu guiMainMenu;
    public GUIGate guiGate;
    public DialogController dialogController;
    public IDialogService? dialogMessage;
    public ISmartFox? smartFox;
    public bool isJoining;
    /// <summary>
    /// Seconds counted against JoinTimeoutSeconds; ticks add to it while isJoining is set, and
    /// OnResumeGame adds the time spent in the background.
    /// </summary>
    public float timeUsed;
    /// <summary>
    /// Set by the first silent reconnect and not reset by Init, so a later pass without a login
    /// goes to the failure dialog instead.
    /// </summary>
    public bool hasRetriedReconnectOnFirstClick;
    /// <summary>
    /// Reset by Init, so each showing of the page gets one retry after a time-out.
    /// </summary>
    public bool hasRetriedOnTimeout;
    public Node scaleObj;

    private readonly Scheduler scheduler;
    private readonly ClientServices services;
    private readonly ILog log;
    private readonly Random random = new();
    /// <summary>
    /// Each handler is kept as one delegate, so that adding and removing a listener pass the same
    /// object.
    /// </summary>
    private readonly Action<SFSEvent> onRoomJoin, onRoomJoinError, onRoomAdd, onRoomCreationError, onRoomFindResult;

    public GUIJoinRoom(Node parent, GameLoop loop, ClientServices services, ConnectionController connection, GUIMainMenu menu, GUIGate gate,
        DialogController dialogs)
        : base(new Node("GUIJoinRoom") { Active = false })
    {
        gamePageType = GamePage.JoinRoom;
        scheduler = loop.Scheduler;
        log = loop.Log;
        this.services = services;
        connectionController = connection;
        guiMainMenu = menu;
        guiGate = gate;
        dialogController = dialogs;
        onRoomJoin = OnRoomJoin;
        onRoomJoinError = OnRoomJoinError;
        onRoomAdd = OnRoomAdd;
        onRoomCreationError = OnRoomCreationError;
        onRoomFindResult = OnRoomFindResult;

        Root.AddChild(new Sprite("Background", "menu_bg", DesignSurface.Size) { Depth = -10 });
        scaleObj = Root.AddChild(new Node("ScaleObj"));
        scaleObj.AddChild(new Label("Waiting", services.Localize("loading_nd"), 32) { LocalPosition = new Vector3(0, 0, 1) });
        if (!gameUtil.isTablet)
            scaleObj.Scale = new Vector3(1.25f, 1.25f, 1);
        parent.AddChild(Root);
        // The page was created as the current page by the base; the main menu is the one shown first.
        gameUtil.currentGamePage = menu;
        Root.ActiveChanged += (_, active) =>
        {
            if (active)
                OnShown();
        };
        Root.Ticked += Update;
        // The button belongs to the shared gate, so this handler also runs for clicks made while
        // another page is showing.
        gate.btnBack.Clicked += _ => OnBtnBackClicked();
    }

    private void OnShown()
    {
        gameUtil.currentGamePage = this;
        dialogMessage = dialogController.Messages;
        // The page can be left during the 0.3 s wait, so Root.Active is checked again before
        // matching starts.
        scheduler.Invoke(Root, nameof(Init), InitDelay, () =>
        {
            if (Root.Active)
                Init();
        });
    }

    public void Init()
    {
        gameUtil.targetMainMenuScenePage = GamePage.MainMenu;
        hasRetriedOnTimeout = false;
        isJoining = true;
        timeUsed = 0;
        PrepareToJoinRoom();
    }

    /// <summary>
    /// The flag is cleared before the time-out is handled, so one expiry is reported once;
    /// TimeoutOnJoinRoom sets it again when it grants a retry.
    /// </summary>
    private void Update(float dt)
    {
        if (!isJoining)
            return;
        timeUsed += dt;
        if (timeUsed > JoinTimeoutSeconds)
        {
            isJoining = false;
            TimeoutOnJoinRoom();
        }
    }

    /// <summary>
    /// The first expiry leaves any joined room, drops the listeners and starts a new attempt. The
    /// clock restarts at once, so the 1 s pause counts as part of the second 15 s. On the second
    /// expiry isJoining stays false, the clock stands still and the player gets the back button.
    /// </summary>
    private void TimeoutOnJoinRoom()
    {
        log.Info("TimeoutOnJoinRoom");
        timeUsed = 0;
        if (!hasRetriedOnTimeout)
        {
            hasRetriedOnTimeout = true;
            log.Info("retry on time out");
            CancelJoinGame();
            isJoining = true;
            scheduler.Invoke(Root, nameof(PrepareToJoinRoom), RetryAfterTimeoutDelay, PrepareToJoinRoom);
            return;
        }
        if (guiGate.IsShowing)
            guiGate.ShowBackButton();
    }

    /// <summary>
    /// Entry point of the first attempt and of the retry after a time-out. The connection is read
    /// from GameUtil again each time, because a reconnect may have replaced it or
    /// ShowNoInternetMessage cleared it. A connected socket is not enough: without a login the
    /// reconnect path is taken.
    /// </summary>
    public void PrepareToJoinRoom()
    {
        if (!gameUtil.HasInternetConnection())
        {
            ShowNoInternetMessage();
            return;
        }
        gameUtil.isOnline = true;
        smartFox = gameUtil.smartFox;
        if (smartFox is { IsConnected: true } && gameUtil.isLoggedIn)
        {
            RefreshMyRecords();
            return;
        }
        // One silent reconnect is allowed. After it, or when this pass is already the retry after
        // a time-out, the player is asked instead, which keeps the page from reconnecting in a
        // loop.
        if (hasRetriedReconnectOnFirstClick || hasRetriedOnTimeout)
        {
            ShowConnectionFailedDialog();
            return;
        }
        hasRetriedReconnectOnFirstClick = true;
        scheduler.Invoke(Root, nameof(ReconnectAgain), ReconnectDelay, ReconnectAgain);
    }

    private void ReconnectAgain()
    {
        // showGate is cleared before the menu is activated, so that code running on the activation
        // already sees the new value.
        if (!guiMainMenu.Root.Active)
        {
            gameUtil.showGate = false;
            guiMainMenu.Root.Active = true;
        }
        connectionController.RetryConnection(true, true);
    }

    private void RefreshMyRecords() => smartFox?.Send(new ExtensionRequest(ServerConstants.GET_MY_RECORD, new SFSObject(), null));

    /// <summary>The "gr" answer: the service's state and the player's record.</summary>
    public void OnGetMyRecord(SFSObject? sfsObj)
    {
        // Without an answer or an own player there is no record to update, so the attempt ends at
        // the main menu with the gate opened.
        if (sfsObj is null || gameUtil.me is null)
        {
            SwitchPage(guiMainMenu);
            if (guiGate.IsShowing)
                guiGate.HideGate(false);
            return;
        }
        // The clock is stopped here, otherwise the time-out would start a retry behind the
        // maintenance message.
        if (sfsObj.GetBool(ParamKeys.ServiceClosed))
        {
            isJoining = false;
            connectionController.ShowServerErrorMessage("server_mainten", false);
            return;
        }
        // The record is brought up to date before a room is looked for. A key missing from the
        // answer makes the setter load the stored value for the own record.
        gameUtil.me.SetMyScore(sfsObj);
        gameUtil.me.SetMyGameRecords(sfsObj);
        gameUtil.me.SetMyEscapeTimes(sfsObj);
        CheckRoomExist();
    }

    // ---- the room to go to ----

    public void CheckRoomExist()
    {
        if (smartFox is null)
            return;
        if (!smartFox.IsConnected)
        {
            ShowNoInternetMessage();
            return;
        }
        int lastRoomId = gameUtil.GetLastRoomID(false, false);
        string lastRoomName = ReplayDataUtil.GetString(ReplayDataUtil.LastRoomName, "", false);
        string lastGroupId = ReplayDataUtil.GetString(ReplayDataUtil.LastGroupID, "", false);
        if (lastRoomId >= 0 && lastRoomName.Length > 0 && lastGroupId.Length > 0)
        {
            if (smartFox.JoinedRooms.Count == 0)
            {
                FindRoom();
            }
            else
            {
                // A room is still joined, so it is left first and the search waits 0.5 s to give
                // the leave request time to take effect.
                CancelJoinGame();
                scheduler.Invoke(Root, nameof(FindRoom), FindAfterLeaveDelay, FindRoom);
            }
            return;
        }
        gameUtil.CleanLastRoomInfo();
        QuickJoinGame();
    }

    /// <summary>Looks the last room up by name in its group.</summary>
    private void FindRoom()
    {
        if (smartFox is null)
            return;
        string name = ReplayDataUtil.GetString(ReplayDataUtil.LastRoomName, "", false);
        string group = ReplayDataUtil.GetString(ReplayDataUtil.LastGroupID, "", false);
        smartFox.AddEventListener(SFSEventType.RoomFindResult, onRoomFindResult);
        smartFox.Send(new FindRoomsRequest(MatchExpression.NameIs(name), group, ProtocolClient.DefaultFindLimit));
    }

    private void OnRoomFindResult(SFSEvent e)
    {
        // FindRoom adds this listener for each search, so it is taken off as soon as an answer
        // arrives.
        smartFox?.RemoveEventListener(SFSEventType.RoomFindResult, onRoomFindResult);
        if (e.Message is RoomFindResult { Rooms.Length: > 0 })
        {
            // The result only proves that the room still exists; JoinRoom uses the stored id, not
            // one from the result.
            JoinRoom();
            return;
        }
        gameUtil.CleanLastRoomInfo();
        // The unfinished room is gone. A player who pressed play is simply matched afresh, but one
        // who came by way of resume wanted that very room, so the flag is used up and a message
        // leads back to the menu.
        if (!gameUtil.isFromResume)
        {
            QuickJoinGame();
            return;
        }
        gameUtil.isFromResume = false;
        dialogMessage?.ShowMessage("error", "room_ended", ["ok"], _ =>
        {
            if (guiGate.IsShowing)
                guiGate.HideGate(false);
            SwitchPage(guiMainMenu);
        }, false);
    }

    /// <summary>Back into the room of the unfinished match, by id, with the configured room password.</summary>
    public void JoinRoom()
    {
        if (smartFox is not { IsConnected: true } connection)
            return;
        int roomId = gameUtil.GetLastRoomID(false, false);
        if (roomId < 0)
        {
            QuickJoinGame();
            return;
        }
        AddJoinListeners(connection);
        gameUtil.isRejoin = true;
        // The room to leave is named only when it is joined and is not the target: with target 12,
        // being in room 7 sends 7, while being in room 12 sends null.
        int? leave = connection.LastJoinedRoom is { IsJoined: true } current && current.Id != roomId ? current.Id : null;
        connection.Send(new JoinRoomRequest(roomId, services.Online.RoomPassword, leave));
    }

    /// <summary>Any free game room of the chosen group that has not started, is not private and is not the room
    /// joined last.</summary>
    public void QuickJoinGame()
    {
        if (smartFox is not { IsConnected: true } connection)
            return;
        AddJoinListeners(connection);
        // Without a chosen group no request is sent.
        if (gameUtil.currentRoomGroup is null)
            return;
        gameUtil.isRejoin = false;
        // The name of the last room is handed to the match expression, which excludes that room
        // from the search.
        string lastRoomName = ReplayDataUtil.GetString(ReplayDataUtil.LastRoomName, "", false);
        int? leave = connection.LastJoinedRoom is { IsJoined: true } current ? current.Id : null;
        connection.Send(new QuickJoinGameRequest(MatchExpression.FreeGameRoom(lastRoomName), [GetGroupId()], leave));
    }

    /// <summary>The chosen group's server name, "NR1" when none is chosen.</summary>
    public string GetGroupId() => gameUtil.currentRoomGroup?.serverName is { Length: > 0 } name ? name : ZoneConstants.RoomGroup;

    /// <summary>
    /// Success for rejoining, quick-joining and creating alike. The listeners come off first, and
    /// the back button is hidden because the join may arrive after a second time-out has shown it.
    /// Name and group are saved for CheckRoomExist, which needs them to find this room again.
    /// </summary>
    private void OnRoomJoin(SFSEvent e)
    {
        RemoveJoinListeners();
        HideBackButton();
        gameUtil.sfsRoom = smartFox?.LastJoinedRoom;
        if (gameUtil.sfsRoom is { } room)
        {
            ReplayDataUtil.SaveValue(ReplayDataUtil.LastRoomName, room.Name, false);
            ReplayDataUtil.SaveValue(ReplayDataUtil.LastGroupID, room.GroupId, false);
            gameUtil.UpdateLastActionTime();
        }
        services.LoadScene(GameUtil.SCENE_GAME);
    }

    /// <summary>
    /// A negative last room id marks the failure of a quick join, any other id that of a rejoin.
    /// </summary>
    private void OnRoomJoinError(SFSEvent e)
    {
        if (gameUtil.GetLastRoomID(false, false) < 0)
        {
            // No free room for the quick join: make one; the server seats its creator and the join arrives as usual.
            CreateRoom();
            return;
        }
        // A message of another type gives code 0.
        int code = e.Message is RoomJoinError error ? error.ErrorCode : 0;
        if (code == ErrorCodes.AlreadyJoined)
        {
            // The server still counts the player as seated, so the room is left and the same join
            // is tried again after 0.5 s; JoinRoom adds the listeners again.
            CancelJoinGame();
            scheduler.Invoke(Root, nameof(JoinRoom), RejoinRetryDelay, JoinRoom);
            return;
        }
        // The old room cannot be entered, so it is forgotten before matching starts over. The
        // listeners are removed because QuickJoinGame adds them itself.
        gameUtil.CleanLastRoomInfo();
        RemoveJoinListeners();
        QuickJoinGame();
    }

    public void CreateRoom()
    {
        if (smartFox is not { IsConnected: true } connection)
            return;
        connection.AddEventListener(SFSEventType.RoomAdd, onRoomAdd);
        connection.AddEventListener(SFSEventType.RoomCreationError, onRoomCreationError);
        // The upper bound of Next is exclusive, so the random number lies between 0 and 8.
        var settings = GameRoomSettings.Create(gameUtil.currentRoomGroup?.serverName, gameUtil.Now(), random.Next(0, 9));
        connection.Send(new CreateRoomRequest(settings));
    }

    // A failed creation is covered by the join time-out.
    private void OnRoomAdd(SFSEvent e) => RemoveCreateListeners();

    /// <summary>
    /// Either answer ends the wait for the creation, so both handlers take off both listeners.
    /// </summary>
    private void OnRoomCreationError(SFSEvent e) => RemoveCreateListeners();

    /// <summary>Stops listening for rooms and leaves the room joined last.</summary>
    public void CancelJoinGame()
    {
        // The listeners go before the leave request, so a join answer still on its way no longer
        // loads the board.
        RemoveJoinListeners();
        RemoveCreateListeners();
        if (smartFox?.LastJoinedRoom is { IsJoined: true } room)
            smartFox.Send(new LeaveRoomRequest(room.Id));
    }

    private void AddJoinListeners(ISmartFox connection)
    {
        connection.AddEventListener(SFSEventType.RoomJoin, onRoomJoin);
        connection.AddEventListener(SFSEventType.RoomJoinError, onRoomJoinError);
    }

    private void RemoveJoinListeners()
    {
        smartFox?.RemoveEventListener(SFSEventType.RoomJoin, onRoomJoin);
        smartFox?.RemoveEventListener(SFSEventType.RoomJoinError, onRoomJoinError);
    }

    private void RemoveCreateListeners()
    {
        smartFox?.RemoveEventListener(SFSEventType.RoomAdd, onRoomAdd);
        smartFox?.RemoveEventListener(SFSEventType.RoomCreationError, onRoomCreationError);
    }

    // ---- the app and the gate ----

    /// <summary>Back from the background: the time spent there counts against the join time-out.</summary>
    public void OnResumeGame()
    {
        // An empty leave time means there is nothing to count.
        string left = PrefsUtil.GetString(PrefsUtil.LeaveTime, "", false);
        if (left.Length == 0)
            return;
        // An unreadable time counts as the earliest date, which makes the absence huge and lets a
        // running join time out on the next tick.
        if (!DateTime.TryParseExact(left, PrefsUtil.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var leftAt))
            leftAt = DateTime.MinValue;
        double seconds = (gameUtil.Now() - leftAt).TotalSeconds;
        // With 4 s used and 12 s away the clock reads 16, above the limit of 15, so the next
        // Update of a running join times out. A device clock set back gives a negative span, which
        // is ignored.
        if (seconds > 0)
            timeUsed += (float)Math.Min(seconds, float.MaxValue);
    }

    public void OnBtnBackClicked()
    {
        // Leaving the room and switching pages apply only while this page is showing; for another
        // page the click just opens the gate.
        if (Root.Active)
        {
            audioUtil.PlayButtonClickSound();
            CancelJoinGame();
            SwitchPage(guiMainMenu);
        }
        if (guiGate.IsShowing)
            guiGate.HideGate(false);
    }

    public void HideBackButton()
    {
        if (guiGate.IsShowing)
            guiGate.HideBackButton();
    }

    // ---- failures ----

    /// <summary>"fail_to_connect" with "ok" (connect again, then match) and "cancel"; not while a connection is being made.</summary>
    public void ShowConnectionFailedDialog()
    {
        if (connectionController.IsConnecting)
            return;
        connectionController.retryOnNoConnectionTimes = ConnectionController.RetriesWithoutInternet;
        // With "ok" the gate is left as it is while the connection is retried from the menu;
        // "cancel" opens it, as nothing more is under way.
        dialogMessage?.ShowMessage("error", "fail_to_connect", ["ok", "cancel"], answer =>
        {
            if (answer == "ok")
            {
                connectionController.RetryConnection(true, true);
                SwitchPage(guiMainMenu);
                return;
            }
            SwitchPage(guiMainMenu);
            if (guiGate.IsShowing)
                guiGate.HideGate(false);
        }, false);
    }

    private void ShowNoInternetMessage()
    {
        // Dropping the shared connection and login makes the next PrepareToJoinRoom go through a
        // reconnect or the failure dialog instead of sending on the old connection.
        gameUtil.smartFox = null;
        gameUtil.isLoggedIn = false;
        dialogMessage?.ShowMessage("error", "no_connection", ["ok"], _ =>
        {
            gameUtil.showGate = false;
            if (guiGate.IsShowing)
                guiGate.HideGate(false);
            SwitchPage(guiMainMenu);
        }, false);
    }
}
