/*
 * Takes the player from no connection to a filled session hub. ControllerOnStart reuses a live
 * logged-in connection, starts a new one or waits for internet; ConnectToServer schedules
 * ConnectNow, OnConnection sends the login and OnLogin passes the answer to GetInfoAfterLoggedIn.
 * ConnectNow and CloseServerConnection set smartFox and the hub's copy together. FixedUpdate pumps
 * the connection's queued events, so the handlers here run inside that call, while Update counts
 * the connection timeout. The listeners for the login answer join after the connection succeeds
 * and leave when the answer comes.
 */
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Entity;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;
using Kavrintol.Protocol;

namespace Kavrintol.Client.Online;

/// <summary>
/// The main-menu screen's part that opens the connection to the game server, logs the player in, turns the login
/// answer into the player record of the session hub and tells the player about connection and login failures. The
/// connection it makes is the hub's <see cref="GameUtil.smartFox"/>, shared with room matching and the board screen;
/// its events are handled on this part's fixed step.
/// </summary>
public sealed class ConnectionController
{
    /// <summary>Seconds a connection attempt may take.</summary>
    public const float ConnectTimeoutSeconds = 10f;
    /// <summary>
    /// Used up one per failed check: with 5 retries 2 s apart, ControllerOnStart checks six times
    /// over about 10 s before the no-connection dialog comes up.
    /// </summary>
    public const int RetriesWithoutInternet = 5;
    public const float RetryWithoutInternetSeconds = 2f;

    public GUIMainMenu guiMainMenu;
    public GUIJoinRoom? guiJoinRoom;
    public GUIGate guiGate;
    public DialogLoading dialogLoading;
    public DialogController dialogController;
    public ISmartFox? smartFox;
    /// <summary>
    /// Gates the timeout in Update. ConnectNow sets it, so the delay before an attempt does not
    /// count; the connection answer, a loss or the timeout clears it.
    /// </summary>
    public bool isConnecting;
    public float connectionTimeout = ConnectTimeoutSeconds;
    public float connectionTimeUsed;
    /// <summary>
    /// A one-time request, set through RetryConnection, to go on to room matching after the next
    /// login; GetInfoAfterLoggedIn clears it when it acts on it.
    /// </summary>
    public bool startGameAfterConnected;
    public string deviceId = "";
    public int retryOnNoConnectionTimes = RetriesWithoutInternet;
    public GameUtil gameUtil;

    /// <summary>Asks the device for its id (a native service); "" when there is none.</summary>
    public Func<string> fetchDeviceId = () => "";

    private readonly ClientServices services;
    private readonly Scheduler scheduler;
    private readonly ILog log;
    private readonly IDisposable fixedStep;
    /// <summary>
    /// Kept as fields so that adding and removing pass the same delegates. SmartFoxConnection skips
    /// a listener it already holds, so adding one twice does not make it run twice.
    /// </summary>
    private readonly Action<SFSEvent> onConnection, onConnectionLost, onLogin, onLoginError, onExtensionResponse, onModeratorMessage;
    /// <summary>
    /// A flag of its own, because "" is a valid answer from the device and could not show whether
    /// it has been asked.
    /// </summary>
    private bool deviceIdFetched;

    public ConnectionController(Node parent, GameLoop loop, ClientServices services, GUIMainMenu menu, GUIGate gate, DialogController dialogs)
    {
        this.services = services;
        scheduler = loop.Scheduler;
        log = loop.Log;
        gameUtil = services.Hub;
        guiMainMenu = menu;
        guiGate = gate;
        dialogController = dialogs;
        dialogLoading = dialogs.DialogLoading;
        onConnection = OnConnection;
        onConnectionLost = OnConnectionLost;
        onLogin = OnLogin;
        onLoginError = OnLoginError;
        onExtensionResponse = OnExtensionResponse;
        onModeratorMessage = OnModeratorMessage;

        Root = parent.AddChild(new Node("ConnectionController"));
        Root.Ticked += Update;
        // This callback is registered with the loop, not with Root, so OnDestroy has to dispose
        // it.
        fixedStep = loop.AddFixedStepCallback(_ => FixedUpdate());
        Root.Destroyed += _ => OnDestroy();
        // The part starts on the screen's first frame.
        scheduler.Invoke(Root, "Start", 0f, ControllerOnStart);
    }

    public Node Root { get; }

    public bool IsConnecting => isConnecting;

    private IDialogService Messages => dialogController.Messages;

    /// <summary>
    /// False as well while guiJoinRoom is null, since a null comparison with true is false.
    /// </summary>
    private bool JoinRoomActive => guiJoinRoom?.Root.Active == true;

    // ---- start and connecting ----

    public void ControllerOnStart()
    {
        if (services.NewConnection is null)
        {
            log.Info("server link: no game server is configured; this app plays offline only");
            return;
        }
        if (gameUtil.HasInternetConnection())
        {
            // Both halves are needed: a connection that is up but not logged in, or a login flag
            // left beside a dropped link, leads to a new connection. On reuse no login goes out,
            // and the hub keeps its player record.
            if (gameUtil.smartFox is { IsConnected: true } shared && gameUtil.isLoggedIn)
            {
                smartFox = shared;
                AddListeners(shared);
            }
            else
            {
                StartConnection();
            }
            return;
        }
        gameUtil.isLoggedIn = false;
        if (gameUtil.rejoinAfterConnectionLost && retryOnNoConnectionTimes > 0)
        {
            // Counted down before scheduling, so the chain of retries ends even if internet never
            // returns.
            retryOnNoConnectionTimes--;
            scheduler.Invoke(Root, nameof(ControllerOnStart), RetryWithoutInternetSeconds, () =>
            {
                // If the screen is hidden by now, nothing is rescheduled and the chain of retries
                // stops here.
                if (Root.ActiveInHierarchy)
                    ControllerOnStart();
            });
        }
        else
        {
            ShowNoConnectionDialog();
        }
    }

    public void StartConnection()
    {
        // While the gate shows, the loading dialog is left out; the connection attempt is the same
        // either way.
        if (!guiGate.IsShowing)
            dialogLoading.ShowDialog(true);
        ConnectToServer(0.5f);
    }

    /// <summary>After <paramref name="delay"/> seconds (the next frame for 0): a new connection object, shared through
    /// the hub, with this part's listeners, connecting to the configured server.</summary>
    public void ConnectToServer(float delay)
    {
        // One attempt at a time: a later call replaces one still waiting.
        scheduler.CancelInvoke(Root, nameof(ConnectToServer));
        scheduler.Invoke(Root, nameof(ConnectToServer), delay, ConnectNow);
    }

    /// <summary>
    /// Runs when the delay is over. The factory is checked again here because RetryConnection and
    /// StartConnection are public and can arrive without passing the check in ControllerOnStart.
    /// </summary>
    private void ConnectNow()
    {
        if (services.NewConnection is not { } newConnection)
        {
            isConnecting = false;
            HideLoading();
            ShowServerErrorMessage("fail_to_connect", false);
            return;
        }
        connectionTimeUsed = 0;
        isConnecting = true;
        // SmartFoxConnection throws on a second Connect, so each attempt needs an object of its
        // own.
        var connection = newConnection();
        smartFox = connection;
        gameUtil.smartFox = connection;
        // Listeners go on before Connect: an event dispatched while nobody listens is dropped, and
        // the outcome of the attempt would be lost.
        AddListeners(connection);
        connection.Connect(SFSConfig.From(services.ServerAddress));
    }

    public void RetryConnection(bool forceReconnect, bool _startGameAfterConnected)
    {
        // The argument changes nothing: with internet present, the old connection is closed in
        // either case.
        _ = forceReconnect;
        startGameAfterConnected = _startGameAfterConnected;
        if (!gameUtil.HasInternetConnection())
        {
            ShowNoInternetConnectionMessage();
            return;
        }
        // Must come before ConnectToServer's new object replaces the hub's reference, or the old
        // connection would keep running with this part's listeners on it.
        CloseServerConnection();
        if (!guiGate.IsShowing)
            dialogLoading.ShowDialog(true);
        ConnectToServer(0.3f);
    }

    /// <summary>
    /// Detaches before disconnecting, so a disconnect made on purpose does not come back through
    /// OnConnectionLost. An attempt still under way is stopped too: SmartFoxConnection marks itself
    /// closed, and its start task then returns without connecting. Does nothing but clear the
    /// references when the hub has no connection.
    /// </summary>
    public void CloseServerConnection()
    {
        if (gameUtil.smartFox is { } connection)
        {
            RemoveListeners(connection);
            if (connection.IsConnected)
                gameUtil.DisconnectFromServer(connection);
            else if (connection.IsConnecting)
                connection.Disconnect();
        }
        smartFox = null;
        gameUtil.smartFox = null;
    }

    private void Update(float dt)
    {
        if (!isConnecting)
            return;
        connectionTimeUsed += dt;
        // Strictly greater: with the limit at 10, a total of exactly 10.0 s still waits and the
        // next frame fails it.
        if (connectionTimeUsed > connectionTimeout)
            FailedToConnectToServer();
    }

    private void FixedUpdate()
    {
        if (!Root.IsDestroyed)
            smartFox?.ProcessEvents();
    }

    /// <summary>
    /// Clears isConnecting first so that Update does not report the same attempt again on the next
    /// frame. The dialog appears when the room-matching page is open; otherwise the main menu is
    /// just made visible.
    /// </summary>
    private void FailedToConnectToServer()
    {
        log.Warn($"server link: no connection within {connectionTimeout:0.#} s");
        isConnecting = false;
        connectionTimeUsed = 0;
        CloseServerConnection();
        HideLoading();
        if (JoinRoomActive)
            ShowNoConnectionDialog();
        else if (!guiMainMenu.Root.Active)
            guiMainMenu.Root.Active = true;
    }

    private void OnConnection(SFSEvent e)
    {
        // Cleared for success and failure alike, which ends the timeout count before the login
        // begins.
        isConnecting = false;
        if (e.Success)
        {
            LoginToServer();
            return;
        }
        log.Warn("server link: connecting failed: " + e.Reason);
        ShowServerErrorMessage("fail_to_connect", true);
    }

    /// <summary>
    /// Updates state without a dialog of its own. With isLoggedIn false, a later ControllerOnStart
    /// will not reuse this connection.
    /// </summary>
    private void OnConnectionLost(SFSEvent e)
    {
        log.Info("Connection lost; reason: " + e.Reason);
        isConnecting = false;
        gameUtil.isLoggedIn = false;
        HideLoading();
    }

    // ---- login ----

    private void LoginToServer()
    {
        if (smartFox is null)
            return;
        smartFox.AddEventListener(SFSEventType.Login, onLogin);
        smartFox.AddEventListener(SFSEventType.LoginError, onLoginError);
        LoginToServerNow(true);
    }

    public void LoginToServerNow(bool isInitialLogin)
    {
        _ = isInitialLogin;
        // The id is read first because the validator call may store it. With nothing saved, both
        // become the guest name and the login goes out. If the copy holds "abc" but the saved id
        // is gone, the guest name meets "abc", the login stops and "abc" is saved again for the
        // next try.
        string loginId = GetLoginId();
        string validator = GetLoginIdValidator(loginId);
        if (loginId.Length == 0 || loginId != validator)
        {
            // The saved id no longer matches its enciphered copy: the copy wins, and this login does not go out.
            RemoveLoginListeners();
            PrefsUtil.SaveValue(PrefsUtil.UserId, validator, false);
            gameUtil.myId = validator;
            HideLoading();
            ShowServerErrorMessage("account_wrong", false);
            return;
        }
        var parameters = new SFSObject();
        parameters.PutInt(ParamKeys.Version, services.Online.VersionCode);
        // The country goes along while no id is saved, which is the guest login.
        if (gameUtil.GetMySavedId().Length == 0)
            parameters.PutUtfString(ParamKeys.CountryCode, gameUtil.GetCountryCode());
        parameters.PutUtfString(ParamKeys.DeviceType, services.Online.DeviceType);
        parameters.PutUtfString(ParamKeys.DeviceId, GetDeviceId());
        parameters.PutUtfString(ParamKeys.Password, GetPassword());
        // The request's own password field carries a placeholder; the stored password travels in
        // the parameters.
        smartFox?.Send(new LoginRequest(loginId, services.Online.LoginPlaceholderPassword, ZoneConstants.ZoneName, parameters));
    }

    /// <summary>The saved user id, or "guest" when none is saved.</summary>
    public string GetLoginId()
    {
        string saved = gameUtil.GetMySavedId();
        return saved.Length > 0 ? saved : ZoneConstants.GuestName;
    }

    /// <summary>The enciphered copy of the login id ("ivo"); when there is none yet, <paramref name="loginId"/> becomes it.</summary>
    public string GetLoginIdValidator(string loginId)
    {
        string validator = PrefsUtil.GetString(PrefsUtil.UserIdValidator, "", true);
        if (validator.Length == 0)
        {
            validator = loginId;
            PrefsUtil.SaveValue(PrefsUtil.UserIdValidator, validator, true);
        }
        return validator;
    }

    /// <summary>The login password: the enciphered "pwd" (the server's secret once it has handed one out); when it is
    /// empty, the default password is stored there and used.</summary>
    public string GetPassword()
    {
        string password = PrefsUtil.GetString(PrefsUtil.Password, "", true);
        if (password.Length == 0)
        {
            password = services.Online.DefaultPassword;
            PrefsUtil.SaveValue(PrefsUtil.Password, password, true);
        }
        return password;
    }

    private string GetDeviceId()
    {
        // Asked once per controller; a null answer becomes "" and is kept like any other.
        if (!deviceIdFetched)
        {
            deviceIdFetched = true;
            deviceId = fetchDeviceId() ?? "";
        }
        return deviceId;
    }

    private void OnLogin(SFSEvent e)
    {
        RemoveLoginListeners();
        HideLoading();
        if (e.Message is not LoginOk ok)
            return;
        gameUtil.serverUser = new SFSUser(ok.UserName);
        // Id and enciphered copy are written as a pair. If one were left at the guest name, the
        // next LoginToServerNow would find a mismatch and refuse to send.
        if (gameUtil.GetMySavedId() != ok.UserName)
        {
            PrefsUtil.SaveValue(PrefsUtil.UserId, ok.UserName, false);
            PrefsUtil.SaveValue(PrefsUtil.UserIdValidator, ok.UserName, true);
        }
        gameUtil.myId = ok.UserName;
        if (ok.Data is { } data)
            GetInfoAfterLoggedIn(data);
    }

    /// <summary>
    /// Fills the hub before calling the menu, so AfterLoggedIn finds isLoggedIn and me already set.
    /// Keys missing from the answer fall back to defaults, or for server version and ads leave the
    /// hub's value alone.
    /// </summary>
    private void GetInfoAfterLoggedIn(SFSObject data)
    {
        gameUtil.myNickName = data.GetUtfString(ParamKeys.NickName) ?? "";
        string photoId = data.ContainsKey(ParamKeys.PhotoId) ? data.GetUtfString(ParamKeys.PhotoId) ?? GameUtil.DEFAULT_PHOTO : GameUtil.DEFAULT_PHOTO;
        if (data.ContainsKey(ParamKeys.ServerVersion))
            gameUtil.serverVersion = data.GetUtfString(ParamKeys.ServerVersion) ?? "";
        if (data.ContainsKey(ParamKeys.AdsOff))
            gameUtil.adsDisplay = !data.GetBool(ParamKeys.AdsOff);
        gameUtil.passChance = data.ContainsKey(ParamKeys.PassChances) ? data.GetInt(ParamKeys.PassChances) : 5;
        // A server value of 20 gives 20.9, the same as the default for a missing key.
        gameUtil.roundTime = data.ContainsKey(ParamKeys.RoundTime) ? data.GetInt(ParamKeys.RoundTime) + 0.9f : 20.9f;
        // A new account's secret: from now on the login sends it instead of the default. It is kept enciphered and
        // never written to the log.
        if (data.GetUtfString(ParamKeys.Secret) is { Length: > 0 } secret)
            PrefsUtil.SaveValue(PrefsUtil.Password, secret, true);

        gameUtil.isLoggedIn = true;
        // Takes the pass chances from the hub, so they must have been read above.
        var me = PlayerRecords.NewSeatRecord(0, gameUtil.myId, gameUtil.myNickName, photoId, 0, 0, gameUtil.passChance);
        gameUtil.me = me;
        PrefsUtil.SaveValue(PrefsUtil.Nickname, SeatNames.ForSettings(me.NickName), false);
        me.SetMyGameRecords(data);
        me.SetMyScore(data);
        me.SetMyEscapeTimes(data);
        guiMainMenu.AfterLoggedIn(me);

        // Written while it is still empty, so a later login under another id does not replace it.
        if (gameUtil.myId.Length > 0 && gameUtil.GetOriginalPID().Length == 0)
            PrefsUtil.SaveValue(PrefsUtil.OriginalPID, gameUtil.myId, true);

        if (!startGameAfterConnected)
            return;
        // Cleared before the checks below, so a request that cannot be met now does not fire on
        // some later login.
        startGameAfterConnected = false;
        if (gameUtil.currentRoomGroup is null || guiJoinRoom is null)
            return;
        // An inactive room page is opened through a page switch; one already open is initialised
        // again in place, with the main menu hidden.
        if (!guiJoinRoom.Root.Active)
        {
            guiMainMenu.SwitchPage(guiJoinRoom);
        }
        else
        {
            if (guiMainMenu.Root.Active)
                guiMainMenu.Root.Active = false;
            guiJoinRoom.Init();
        }
    }

    private void OnLoginError(SFSEvent e)
    {
        RemoveLoginListeners();
        HideLoading();
        // An answer of another type gives "", which LoginErrorKey maps to "login_fail".
        string code = e.Message is LoginError error ? error.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        ShowServerErrorMessage(LoginErrorKey(code), false);
    }

    /// <summary>The message key of a login refusal code.</summary>
    public static string LoginErrorKey(string errorCode) => errorCode switch
    {
        "4" => "user_banned",
        "6" => "already_logged_in",
        "7" => "max_conn",
        "8" => "server_mainten",
        _ => "login_fail",
    };

    private void RemoveLoginListeners()
    {
        if (smartFox is null)
            return;
        smartFox.RemoveEventListener(SFSEventType.Login, onLogin);
        smartFox.RemoveEventListener(SFSEventType.LoginError, onLoginError);
    }

    // ---- other events ----

    private void OnExtensionResponse(SFSEvent e)
    {
        // Takes the record answer that belongs to no room; responses carrying a room id are left
        // alone here.
        if (e.Message is ExtensionResponse { RoomId: null, Command: ServerConstants.GET_MY_RECORD } record)
            guiJoinRoom?.OnGetMyRecord(record.Params);
    }

    private void OnModeratorMessage(SFSEvent e)
    {
        if (e.Message is not ModeratorMessage message)
            return;
        string L(string key) => services.Localize(key);
        dialogController.DialogMessage.ShowDialog(L("attention"), message.Text ?? "", [L("ok")], true, null, false);
    }

    private void AddListeners(ISmartFox connection)
    {
        connection.AddEventListener(SFSEventType.Connection, onConnection);
        connection.AddEventListener(SFSEventType.ConnectionLost, onConnectionLost);
        connection.AddEventListener(SFSEventType.ExtensionResponse, onExtensionResponse);
        connection.AddEventListener(SFSEventType.ModeratorMessage, onModeratorMessage);
    }

    /// <summary>
    /// Also removes the two login listeners, which AddListeners does not add, because closing can
    /// happen while a login is still unanswered.
    /// </summary>
    private void RemoveListeners(ISmartFox connection)
    {
        connection.RemoveEventListener(SFSEventType.Connection, onConnection);
        connection.RemoveEventListener(SFSEventType.ConnectionLost, onConnectionLost);
        connection.RemoveEventListener(SFSEventType.Login, onLogin);
        connection.RemoveEventListener(SFSEventType.LoginError, onLoginError);
        connection.RemoveEventListener(SFSEventType.ExtensionResponse, onExtensionResponse);
        connection.RemoveEventListener(SFSEventType.ModeratorMessage, onModeratorMessage);
    }

    /// <summary>The screen goes: its listeners leave the connection, which stays for the next screen.</summary>
    private void OnDestroy()
    {
        fixedStep.Dispose();
        if (smartFox is { } connection)
            RemoveListeners(connection);
    }

    // ---- dialogs ----

    private void HideLoading()
    {
        if (dialogLoading.isLoading)
            dialogLoading.HideDialog(true);
    }

    /// <summary>An error message, not cancellable: "ok" alone, or with <paramref name="reconnectOnOk"/> "ok" (connect
    /// again) and "cancel". Closing it on the room-matching page returns to the main menu.</summary>
    public void ShowServerErrorMessage(string messageKey, bool reconnectOnOk)
    {
        HideLoading();
        string[] buttons = reconnectOnOk ? ["ok", "cancel"] : ["ok"];
        Messages.ShowMessage("error", messageKey, buttons, answer =>
        {
            if (reconnectOnOk && answer == "ok")
            {
                // Passing false also drops a pending wish to start a game after the login.
                RetryConnection(true, false);
                return;
            }
            // Applies when room matching is the current page; on other pages the answer just
            // closes the message.
            if (gameUtil.currentGamePage is GUIJoinRoom page && page == guiJoinRoom)
            {
                page.SwitchPage(guiMainMenu);
                guiGate.HideGate(false);
            }
        }, false);
    }

    /// <summary>"no_connection" with "ok", which goes back to the main menu with a fresh retry budget.</summary>
    public void ShowNoConnectionDialog()
    {
        // Makes sure a page stands behind the dialog when neither room matching nor the main menu
        // is visible.
        if (!JoinRoomActive && !guiMainMenu.Root.Active)
            guiMainMenu.Root.Active = true;
        Messages.ShowMessage("error", "no_connection", ["ok"], _ =>
        {
            gameUtil.showGate = false;
            gameUtil.targetMainMenuScenePage = GamePage.MainMenu;
            retryOnNoConnectionTimes = RetriesWithoutInternet;
            if (gameUtil.currentGamePage is GUIBase page && page != guiMainMenu)
                page.SwitchPage(guiMainMenu);
            if (guiGate.IsShowing)
                guiGate.HideGate(true);
        }, false);
    }

    /// <summary>
    /// Unlike ShowNoConnectionDialog, this one can be cancelled and has no callback, so the player
    /// stays on the current page. Clearing the hub's connection and login flag makes the next
    /// ControllerOnStart connect anew.
    /// </summary>
    public void ShowNoInternetConnectionMessage()
    {
        HideLoading();
        gameUtil.smartFox = null;
        gameUtil.isLoggedIn = false;
        Messages.ShowMessage("error", "no_connection", ["ok"], null, true);
    }
}
