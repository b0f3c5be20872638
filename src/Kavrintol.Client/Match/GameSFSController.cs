using System.Globalization;
using Kavrintol.Client.BoardScreen;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Online;
using Kavrintol.Engine;
using Kavrintol.Protocol;
using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

/// <summary>The last kept action: its command and parameter object, sent again unchanged by a resend.</summary>
public sealed class LastMessage
{
    public string command = "";
    public SFSObject? messageObj;

    public void SetMessage(string command, SFSObject messageObj)
    {
        this.command = command;
        this.messageObj = messageObj;
    }
}

/// <summary>What the board screen gives its server link: the loop, the services, the screen's UI root and the
/// parts the link drives (dialogs, curtain, panels).</summary>
public sealed record BoardLinkParts(
    GameLoop Loop,
    ClientServices Services,
    Node Root,
    DialogController Dialogs,
    DialogRejoin? Rejoin = null,
    PlayerInfoController? PlayerInfo = null,
    PlayingUIController? PlayingUI = null,
    Func<bool>? ResultShowing = null);

/// <summary>The chat panel as the server link feeds it.</summary>
public interface IPlayerChat
{
    void ShowPlayerMessageToChat(string message, bool isPartyMsg, Player player);
}

/// <summary>
/// The board's game-message client. It builds every outgoing game message and sends it to the joined room, receives
/// every room message, checks a received action (and whether it is the echo of this client's own), and hands it to
/// the match controller. It confirms that kept actions reach the server (resend, network-delay dialog), pings a
/// silent server, keeps the user alive, and brings the board back into a running match after a broken link.
/// Offline, or before the board screen links it (<see cref="StartOnline"/>), nothing is sent; every call is kept in
/// <see cref="Sent"/> either way, so the match can be checked.
/// </summary>
public class GameSFSController : IMatchServer, Dialogs.IExitServer
{
    public const float RosterWait = 7f, StartConfirmWait = 10f, GameEndWait = 8f, ChangeTableDelay = 0.3f, MenuDelay = 0.5f;
    public const float ResendAfter = 3f, DelayDialogAfterResend = 5f, PingAnswerWait = 4f, AutoRejoinAfter = 2f;
    public const float RejoinAnswerWait = 20f, RejoinAnswerWaitEnded = 15f, DisconnectAfterLeave = 0.3f;
    public const float KeepAliveSeconds = 60f;

    /// <summary>The calls made, as "Name args", in order.</summary>
    public List<string> Sent { get; } = [];

    public bool IsOnline { get; set; }

    /// <summary>The board's own rules referee the match (a local match); the server does otherwise.</summary>
    public virtual bool RefereesHere => false;

    /// <summary>Online only the own seat is played here, which the board knows itself.</summary>
    public virtual bool PersonPlays(int seat) => false;

    protected virtual void Send(string line)
    {
        if (IsOnline)
            Sent.Add(line);
    }

    // ---- fields ----

    public GameController? gameController;
    public PlayerInfoController? playerInfoController;
    public PlayingUIController? playingUIController;
    public DialogController? dialogController;
    public IDialogService? dialogMessage;
    public DialogNetworkDelay? dialogNetworkDelay;
    public DialogRejoin? dialogRejoin;
    public ISmartFox? smartFox;
    public bool isOnline;
    public Loading? loading;
    public DateTime gameStartTime;
    public string requestActionStr = "";
    public LastMessage lastMessage = new();
    public bool isWaitingServerFeedback;
    public bool hasReceivedPingFeedback;
    public bool isShowingConnectionLostDialog;
    public GameUtil gameUtil = GameUtil.GetInstance();

    public DateTime GameStartTime => gameStartTime;

    private ClientServices? services;
    private Scheduler? scheduler;
    private Node? root;
    private ILog log = SharedLog.Current;
    private IDisposable? fixedStep;
    private Func<bool> resultShowing = () => false;
    private Action<SFSEvent>? onExtensionResponse, onModeratorMessage, onConnectionLost;
    private bool listening;

    /// <summary>The board screen linked this controller to the server (online boards only).</summary>
    public bool IsLinked => root is not null;

    /// <summary>The node the link's timers belong to (they end with the screen).</summary>
    public Node? TimerOwner => root;

    private GameController Game => gameController ?? throw new InvalidOperationException("the server link has no board");

    private Phase CurrentPhase => gameController?.phase ?? Phase.Setting;

    /// <summary>Links the online board to the server: the connection's events are processed on the loop's fixed
    /// step, the network-delay dialog joins the screen's dialogs, and on the next frame the link starts (it asks for
    /// the running match when returning to one, otherwise it announces itself).</summary>
    public void StartOnline(BoardLinkParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        services = parts.Services;
        gameUtil = parts.Services.Hub;
        scheduler = parts.Loop.Scheduler;
        log = parts.Loop.Log;
        dialogController = parts.Dialogs;
        dialogMessage = parts.Dialogs.Messages;
        dialogRejoin = parts.Rejoin;
        playerInfoController = parts.PlayerInfo;
        playingUIController = parts.PlayingUI;
        resultShowing = parts.ResultShowing ?? (() => false);
        root = parts.Root.AddChild(new Node("GameSFSController"));
        dialogNetworkDelay = parts.Dialogs.Add(new DialogNetworkDelay(parts.Loop, parts.Services) { gameSFSController = this });
        parts.Dialogs.DialogNetworkDelay = dialogNetworkDelay;
        fixedStep = parts.Loop.AddFixedStepCallback(_ => FixedUpdate());
        root.Destroyed += _ => OnDestroy();
        if (gameController is { } game)
            game.hideRestoreCover = OpenCurtain;
        scheduler.Invoke(root, "Start", 0f, Start);
    }

    /// <summary>The start on the screen's first frame.</summary>
    public void Start()
    {
        lastMessage = new LastMessage();
        isOnline = gameUtil.isOnline;
        if (!isOnline)
            return;
        smartFox = gameUtil.smartFox;
        if (smartFox is not null)
        {
            AddListeners();
            if (gameUtil.isRejoin)
            {
                if (dialogRejoin is { } curtain)
                {
                    curtain.isImmediately = true;
                    curtain.isShowLoading = true;
                    curtain.ShowIn();
                }
                RejoinGame();
            }
            else
            {
                SendMyInfoToServer();
            }
        }
    }

    private void FixedUpdate()
    {
        if (root is { IsDestroyed: false })
            smartFox?.ProcessEvents();
    }

    private void OnDestroy()
    {
        RemoveListeners();
        fixedStep?.Dispose();
        fixedStep = null;
    }

    private void AddListeners()
    {
        if (smartFox is not { } sfs)
            return;
        onExtensionResponse ??= OnExtensionResponse;
        onModeratorMessage ??= OnModeratorMessage;
        onConnectionLost ??= OnConnectionLost;
        sfs.AddEventListener(SFSEventType.ExtensionResponse, onExtensionResponse);
        sfs.AddEventListener(SFSEventType.ModeratorMessage, onModeratorMessage);
        sfs.AddEventListener(SFSEventType.ConnectionLost, onConnectionLost);
        listening = true;
    }

    private void RemoveListeners()
    {
        if (!listening || smartFox is not { } sfs)
            return;
        listening = false;
        sfs.RemoveEventListener(SFSEventType.ExtensionResponse, onExtensionResponse!);
        sfs.RemoveEventListener(SFSEventType.ModeratorMessage, onModeratorMessage!);
        sfs.RemoveEventListener(SFSEventType.ConnectionLost, onConnectionLost!);
    }

    // ---- timers ----

    private void Later(string name, float seconds, Action action)
    {
        if (root is { IsDestroyed: false } owner && scheduler is { } s)
            s.Invoke(owner, name, seconds, action);
    }

    private void Cancel(string name)
    {
        if (root is { } owner)
            scheduler?.CancelInvoke(owner, name);
    }

    private bool Active => root is { IsDestroyed: false };

    // ---- sending ----

    /// <summary>Sends a room command with its object to the joined room: the keep-alive countdown restarts, the loading
    /// indicator shows when asked; without a joined room or a connection the message is dropped silently.</summary>
    public void SendToServer(string command, SFSObject sfsObj, bool showLoading)
    {
        gameController?.CancelTellServerAliveCountdown();
        if (showLoading)
            ShowLoading();
        var room = gameUtil.sfsRoom;
        if (room is null || smartFox is not { IsConnected: true } sfs || sfs.LastJoinedRoom is not { IsJoined: true })
            return;
        sfs.Send(new ExtensionRequest(command, sfsObj, room.Id));
    }

    private void ShowLoading()
    {
        loading ??= dialogController?.Loading;
        loading?.ShowLoading();
    }

    private void StopLoading()
    {
        loading ??= dialogController?.Loading;
        loading?.StopLoading();
    }

    private int MySeat => gameUtil.me?.serverIndex ?? -1;

    public void AddSenderIndexToMessage(SFSObject obj) => obj.PutInt(ServerConstants.SENDER_INDEX, gameUtil.me is { } me ? me.serverIndex : -1);

    public void AttachActionId(SFSObject obj) => obj.PutInt(ParamKeys.ActionId, gameController?.turnId ?? 0);

    public static int GetSenderIndexFromMessage(SFSObject? obj) => obj is null ? 0 : obj.GetInt(ServerConstants.SENDER_INDEX);

    public static int GetPlayerIndexFromMessage(SFSObject? obj) => obj is null ? 0 : obj.GetInt(ServerConstants.PLAYER_INDEX);

    public static int GetTimePassedFromMessage(SFSObject? obj) => obj is null ? -1 : obj.GetInt(ServerConstants.TIME_PASSED);

    public bool IsSentByMe(SFSObject? obj) => obj is not null && obj.GetInt(ServerConstants.SENDER_INDEX) == MySeat;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A kept action: sent, remembered for a resend, its echo awaited.</summary>
    private void SendKept(string command, SFSObject obj, string expectedEcho)
    {
        lastMessage.SetMessage(command, obj);
        requestActionStr = expectedEcho;
        SendToServer(command, obj, true);
        StartWaitServerFeedback(true);
    }

    private SFSObject ActionObject()
    {
        var obj = SFSObject.NewInstance();
        AddSenderIndexToMessage(obj);
        AttachActionId(obj);
        return obj;
    }

    public void SendMyInfoToServer()
    {
        if (gameUtil.me is not { } me)
            return;
        var obj = SFSObject.NewInstance()
            .PutInt(ParamKeys.Escapes, me.escapeTimes)
            .PutIntArray(ParamKeys.Records, me.GetRecordArray())
            .PutInt(ParamKeys.Score, me.score)
            .PutUtfString(ParamKeys.NickName, gameUtil.myNickName ?? "")
            .PutUtfString(ServerConstants.PLAYER_INDEX, me.photoId ?? "");
        SendToServer(ServerConstants.ACT_INIT + ServerConstants.SEND_MY_INFO, obj, true);
        Cancel(nameof(AutoChangeTableOnNoServerReponse));
        Later(nameof(AutoChangeTableOnNoServerReponse), RosterWait, AutoChangeTableOnNoServerReponse);
    }

    /// <summary>No roster came after the announcement: the curtain closes at once and the player is matched afresh.</summary>
    public void AutoChangeTableOnNoServerReponse()
    {
        if (dialogRejoin is { } curtain)
        {
            curtain.isImmediately = true;
            curtain.isShowLoading = true;
            curtain.ShowIn();
        }
        gameUtil.showGate = true;
        TellServerChangeTable(true);
    }

    public virtual void TellServerReadyStateChange(bool isReady, string chessString)
    {
        Send($"TellServerReadyStateChange {isReady} {chessString}");
        if (!IsLinked)
            return;
        var obj = SFSObject.NewInstance();
        AddSenderIndexToMessage(obj);
        obj.PutBool(ParamKeys.IsReady, isReady);
        if (isReady)
            obj.PutUtfString(ParamKeys.Formations, chessString ?? "");
        SendToServer(ServerConstants.ACT_INIT + ServerConstants.READY_CHANGE, obj, true);
    }

    public void TellServerICanStartGame()
    {
        SendToServer(ServerConstants.ACT_INIT + ServerConstants.CAN_START_GAME, SFSObject.NewInstance(), false);
        Cancel(nameof(PlayerLeftBeforeStartGame));
        Later(nameof(PlayerLeftBeforeStartGame), StartConfirmWait, PlayerLeftBeforeStartGame);
    }

    public void PlayerLeftBeforeStartGame()
    {
        SendToServer(ServerConstants.ACT_INIT + ServerConstants.PLAYER_LEFT_BEFORE_START, SFSObject.NewInstance(), false);
        QuitGameOnPlayerLeftBeforeStart();
    }

    public virtual void TellServerMoveChess(string actionServerForm, int turnId)
    {
        Send($"TellServerMoveChess {actionServerForm} {turnId}");
        if (!IsLinked)
            return;
        var obj = ActionObject();
        obj.PutUtfString(ParamKeys.ActionString, actionServerForm ?? "");
        SendKept(ServerConstants.ACT_GAME + ServerConstants.MOVE_CHESS, obj, actionServerForm ?? "");
    }

    public virtual void TellServerToPass(int turnId)
    {
        Send($"TellServerToPass {turnId}");
        if (IsLinked)
            SendPass();
    }

    /// <summary>The turn clock ran out here: the server is told as by the pass button, and decides.</summary>
    public virtual void TellServerPassOnLocalTimeout()
    {
        Send("TellServerPassOnLocalTimeout");
        if (IsLinked)
            SendPass();
    }

    private void SendPass() => SendKept(ServerConstants.ACT_GAME + ServerConstants.PASS, ActionObject(), "p" + Num(MySeat));

    public virtual void TellServerToEscape()
    {
        Send("TellServerToEscape");
        if (!IsLinked)
            return;
        var obj = ActionObject();
        lastMessage.SetMessage(ServerConstants.ACT_GAME + ServerConstants.ESCAPE, obj);
        // The match is over for this board at once: the echo arrives in phase End and is dropped.
        if (gameController is { } game)
            game.phase = Phase.End;
        requestActionStr = "e" + Num(MySeat);
        SendToServer(ServerConstants.ACT_GAME + ServerConstants.ESCAPE, obj, true);
        StartWaitServerFeedback(true);
        SaveRecordsAfterEscaped();
    }

    public virtual void TellServerIWantToResign()
    {
        Send("TellServerIWantToResign");
        if (IsLinked)
            SendKept(ServerConstants.ACT_GAME + ServerConstants.RESIGN, ActionObject(), "r" + Num(MySeat));
    }

    public virtual void TellServerIWantToDraw()
    {
        Send("TellServerIWantToDraw");
        if (!IsLinked)
            return;
        var obj = SFSObject.NewInstance();
        AddSenderIndexToMessage(obj);
        SendToServer(ServerConstants.ACT_GAME + ServerConstants.DRAW_REQUEST, obj, true);
        if (gameController is { } game)
        {
            game.drawChance--;
            ReplayDataUtil.SaveValue(ReplayDataUtil.DrawChance, game.drawChance, false);
            game.SetDrawButtonActive(false);
        }
    }

    public virtual void ReplyDrawRequest(bool accept)
    {
        Send($"ReplyDrawRequest {accept}");
        if (!IsLinked)
            return;
        var obj = SFSObject.NewInstance();
        AddSenderIndexToMessage(obj);
        obj.PutBool(ParamKeys.Agrees, accept);
        SendToServer(ServerConstants.ACT_GAME + ServerConstants.DRAW_REPLY, obj, false);
    }

    public virtual void TellServerAPlayerIsDead(int first, int second)
    {
        Send($"TellServerAPlayerIsDead {first} {second}");
        if (!IsLinked)
            return;
        var obj = SFSObject.NewInstance().PutInt(ServerConstants.PLAYER_INDEX, first);
        if (second >= 0)
            obj.PutInt(ParamKeys.SecondSeat, second);
        SendToServer(ServerConstants.ACT_GAME + ServerConstants.PLAYER_DIE, obj, false);
    }

    public virtual void TellServerEndGame(int winnerGroupID, int playerDeadServerID)
    {
        Send($"TellServerEndGame {winnerGroupID} {playerDeadServerID}");
        if (!IsLinked)
            return;
        if (gameController is { } game)
            game.canAction = false;
        var obj = SFSObject.NewInstance()
            .PutInt(ServerConstants.PLAYER_INDEX, playerDeadServerID)
            .PutInt(ParamKeys.WinningTeam, winnerGroupID);
        SendToServer(ServerConstants.ACT_GAME + ServerConstants.GAME_ENDED, obj, true);
    }

    /// <summary>The board found the match over: the server's result is awaited 8 s, then the board's own stands.</summary>
    public virtual void WaitForGameEndMessage(int winnerGroupID, bool isDraw)
    {
        Send($"WaitForGameEndMessage {winnerGroupID} {isDraw}");
        if (!IsLinked)
            return;
        string name = isDraw ? "FailToGetGameEndDrawMessage" : "FailToGetGameEndMessage";
        Cancel(name);
        Later(name, GameEndWait, () =>
        {
            if (Active && !resultShowing())
                gameController?.GameEnded(winnerGroupID, isDraw);
        });
    }

    public void GetRejoinData(int lastMessageID)
    {
        SendToServer(ServerConstants.ACT_GAME + ServerConstants.GET_REJOIN_DATA,
            SFSObject.NewInstance().PutInt(ParamKeys.LastKnownAction, lastMessageID), true);
        Cancel(nameof(GameEndedOnRejoin));
        Later(nameof(GameEndedOnRejoin), CurrentPhase == Phase.End ? RejoinAnswerWaitEnded : RejoinAnswerWait, GameEndedOnRejoin);
    }

    public virtual void TellServerThatImAlive()
    {
        Send("TellServerThatImAlive");
        if (IsLinked)
            SendToServer(ServerConstants.ACT_GAME + ServerConstants.ALIVE, SFSObject.NewInstance(), false);
    }

    /// <summary>A chat line to everybody, or to the partner only when <paramref name="isGroupMessage"/>.</summary>
    public virtual void SendInputMessage(string message, bool isGroupMessage)
    {
        Send($"SendInputMessage {message} {isGroupMessage}");
        if (!isOnline || string.IsNullOrEmpty(message))
            return;
        var obj = SFSObject.NewInstance();
        AddSenderIndexToMessage(obj);
        obj.PutUtfString(ParamKeys.Message, message);
        AttachTargetPlayerIndexForChatMessage(obj, isGroupMessage);
        SendToServer(ServerConstants.ACT_GAME + ServerConstants.SEND_INPUT_MESSAGE, obj, false);
    }

    public virtual void SendEmoji(string emojiID, bool isGroupMessage)
    {
        Send($"SendEmoji {emojiID} {isGroupMessage}");
        if (!isOnline || string.IsNullOrEmpty(emojiID))
            return;
        var obj = SFSObject.NewInstance();
        AddSenderIndexToMessage(obj);
        obj.PutUtfString(ParamKeys.EmojiId, emojiID);
        AttachTargetPlayerIndexForChatMessage(obj, isGroupMessage);
        SendToServer(ServerConstants.ACT_GAME + ServerConstants.SEND_EMOJI, obj, false);
    }

    public void AttachTargetPlayerIndexForChatMessage(SFSObject obj, bool isGroupMessage) =>
        obj.PutInt(ParamKeys.ChatTarget, isGroupMessage ? gameController?.GetMyPartnerServerIndex() ?? 10 : -1);

    // ---- leaving ----

    /// <summary>Changes table: the room is left and its record cleared; after 0.3 s the menu (matching again when
    /// <paramref name="joinAnother"/>), unless the formation page is open.</summary>
    public virtual void TellServerChangeTable(bool joinAnother)
    {
        Send($"TellServerChangeTable {joinAnother}");
        if (!IsLinked)
            return;
        LeaveRoom(true);
        if (joinAnother)
            gameUtil.targetMainMenuScenePage = GamePage.JoinRoom;
        Later("ChangeTable", ChangeTableDelay, () =>
        {
            if (gameController is not { isFormation: true })
                services?.GoToMenu();
        });
    }

    public virtual void LeaveRoom(bool cleanLastRoomInfo)
    {
        Send($"LeaveRoom {cleanLastRoomInfo}");
        if (!IsLinked)
            return;
        if (smartFox is { } sfs)
        {
            RemoveListeners();
            if (sfs.IsConnected && sfs.LastJoinedRoom is { } room)
                sfs.Send(new LeaveRoomRequest(room.Id));
        }
        if (cleanLastRoomInfo)
            gameUtil.CleanLastRoomInfo();
    }

    public virtual void StopGame()
    {
        Send("StopGame");
        if (IsLinked && gameController is { } game)
            game.phase = Phase.End;
    }

    public void GotoMainMenuWithDelay() => Later(nameof(GotoMainMenuWithDelay), MenuDelay, () => services?.GoToMenu());

    /// <summary>The match did not start (a seat left, or the start was not confirmed in time).</summary>
    public void QuitGameOnPlayerLeftBeforeStart()
    {
        if (gameController is { } game)
            game.phase = Phase.End;
        LeaveRoom(true);
        ShowMessage("", "left_table_in_game", ["ok"], _ =>
        {
            gameUtil.targetMainMenuScenePage = GamePage.MainMenu;
            GotoMainMenuWithDelay();
            gameUtil.IsShowAds = true;
        }, false, true);
    }

    /// <summary>The own escape costs the player: one more escape, 8 points off the score.</summary>
    public void SaveRecordsAfterEscaped()
    {
        if (gameUtil.me is not { } me)
            return;
        me.escapeTimes++;
        me.score -= 8;
        gameUtil.SaveScore(me.score);
        PrefsUtil.SaveValue(PrefsUtil.EscapeTimes, me.escapeTimes, false);
    }

    /// <summary>The message dialog with keys for title, message and buttons (it snaps into place).</summary>
    private void ShowMessage(string title, string message, string[] buttons, Action<string>? onClick, bool cancellable, bool immediately)
    {
        _ = immediately;
        dialogMessage?.ShowMessage(title, message, buttons, onClick, cancellable);
    }

    // ---- receiving ----

    private void OnExtensionResponse(SFSEvent e)
    {
        if (e.Message is not ExtensionResponse response)
            return;
        try
        {
            // Zone answers carry no room; a room message belongs to the joined room.
            if (response.RoomId is { } roomId && gameUtil.sfsRoom is { } room && roomId != room.Id)
            {
                log.Warn($"server link: \"{Clip(response.Command)}\" of room {roomId}, not the joined room {room.Id}; ignored");
                return;
            }
            Dispatch(response.Command ?? "", response.Params ?? SFSObject.NewInstance());
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Error($"server link: \"{Clip(response.Command)}\" could not be handled; ignored", ex);
        }
        finally
        {
            StopLoading();
        }
    }

    private static string Clip(string? s) => s is null ? "" : s.Length <= 12 ? s : s[..12] + "...";

    /// <summary>Hands a server message to its handler; once the match is over only the result is heard.</summary>
    public void Dispatch(string cmd, SFSObject obj)
    {
        if (CurrentPhase == Phase.End)
        {
            if (cmd == ServerConstants.GAME_ENDED)
                HandleGameEnded(obj);
            return;
        }
        if (!Fits(cmd, obj))
            return;
        switch (cmd)
        {
            case ServerConstants.ALL_PLAYER_INFO: HandleAllPlayerInfo(obj, false); break;
            case ServerConstants.READY_CHANGE: HandlePlayerReadyStateChange(obj); break;
            case ServerConstants.START_GAME: HandleStartGame(obj); break;
            case ServerConstants.CAN_START_GAME: HandleAllPlayerCanStartGame(); break;
            case ServerConstants.PLAYER_LEFT_BEFORE_START: HandlePlayerLeftBeforeStartGame(); break;
            case ServerConstants.PLAYER_LEFT: HandlePlayerLeft(obj); break;
            case ServerConstants.MOVE_CHESS: HandleMoveChess(obj); break;
            case ServerConstants.PASS: HandlePass(obj); break;
            case ServerConstants.ESCAPE: HandleEscape(obj); break;
            case ServerConstants.RESIGN: HandleResign(obj); break;
            case ServerConstants.DRAW_REQUEST: HandleDrawRequest(obj); break;
            case ServerConstants.DRAW_REPLY: HandleDrawReply(obj); break;
            // The result is heard only once this board has found the match over; earlier it would cut the last
            // action short, and the board's own 8 s wait ends the match instead.
            case ServerConstants.GAME_ENDED: break;
            case ServerConstants.GET_REJOIN_DATA: HandleGetRejoinData(obj); break;
            case ServerConstants.PLAYER_STATE_CHANGE: HandlePlayerStateChange(obj); break;
            case ServerConstants.SEND_INPUT_MESSAGE: HandleInputMessage(obj); break;
            case ServerConstants.SEND_EMOJI: break;
            case ServerConstants.GET_USER_COUNT: OnGetUserCountResponse(obj); break;
            default: break;
        }
    }

    /// <summary>The keys each incoming message reads and the type each must have when present. A value of another
    /// type would read as 0, false or empty and be taken for something the server did not say.</summary>
    private static readonly Dictionary<string, (string Key, ParamType Type)[]> Expected = new(StringComparer.Ordinal)
    {
        [ServerConstants.ALL_PLAYER_INFO] = [(ParamKeys.UserIds, ParamType.UtfStringArray), (ParamKeys.Escapes, ParamType.IntArray),
            (ParamKeys.States, ParamType.IntArray), (ParamKeys.DisconnectedFlags, ParamType.BoolArray), (ParamKeys.Score, ParamType.IntArray),
            (ParamKeys.Records, ParamType.UtfStringArray), (ParamKeys.NickName, ParamType.UtfStringArray), (ParamKeys.PhotoIds, ParamType.UtfStringArray)],
        [ServerConstants.READY_CHANGE] = [(ServerConstants.SENDER_INDEX, ParamType.Int), (ParamKeys.IsReady, ParamType.Bool)],
        [ServerConstants.START_GAME] = [(ServerConstants.SENDER_INDEX, ParamType.Int), (ParamKeys.Formations, ParamType.UtfStringArray),
            (ServerConstants.PLAYER_INDEX, ParamType.Int)],
        [ServerConstants.PLAYER_LEFT] = [(ServerConstants.PLAYER_INDEX, ParamType.Int)],
        [ServerConstants.MOVE_CHESS] = [(ParamKeys.ActionString, ParamType.UtfString), (ServerConstants.PLAYER_INDEX, ParamType.Int),
            (ServerConstants.TIME_PASSED, ParamType.Int), (ServerConstants.SENDER_INDEX, ParamType.Int), (ParamKeys.ActionId, ParamType.Int)],
        [ServerConstants.PASS] = [(ParamKeys.PassState, ParamType.Int), (ServerConstants.PLAYER_INDEX, ParamType.Int), (ServerConstants.SENDER_INDEX, ParamType.Int),
            (ServerConstants.TIME_PASSED, ParamType.Int), (ParamKeys.Disconnected, ParamType.Bool), (ParamKeys.ActionId, ParamType.Int)],
        [ServerConstants.ESCAPE] = [(ServerConstants.PLAYER_INDEX, ParamType.Int), (ServerConstants.SENDER_INDEX, ParamType.Int), (ParamKeys.WinningTeam, ParamType.Int),
            (ServerConstants.TIME_PASSED, ParamType.Int), (ParamKeys.ActionId, ParamType.Int)],
        [ServerConstants.RESIGN] = [(ServerConstants.PLAYER_INDEX, ParamType.Int), (ServerConstants.SENDER_INDEX, ParamType.Int), (ParamKeys.WinningTeam, ParamType.Int),
            (ServerConstants.TIME_PASSED, ParamType.Int), (ParamKeys.ActionId, ParamType.Int)],
        [ServerConstants.DRAW_REQUEST] = [(ServerConstants.SENDER_INDEX, ParamType.Int)],
        [ServerConstants.DRAW_REPLY] = [(ParamKeys.Actions, ParamType.Bool), (ParamKeys.RefusingSeat, ParamType.Int)],
        [ServerConstants.GAME_ENDED] = [(ParamKeys.WinningTeam, ParamType.Int)],
        [ServerConstants.GET_REJOIN_DATA] = [(ParamKeys.RoomStage, ParamType.Int), (ParamKeys.UserIds, ParamType.UtfStringArray), (ParamKeys.Escapes, ParamType.IntArray),
            (ParamKeys.States, ParamType.IntArray), (ParamKeys.DisconnectedFlags, ParamType.BoolArray), (ServerConstants.TIME_PASSED, ParamType.Int),
            (ParamKeys.FirstActionId, ParamType.Int), (ParamKeys.Actions, ParamType.UtfStringArray), (ParamKeys.ActionTimes, ParamType.IntArray),
            (ParamKeys.LastActionTime, ParamType.Int), (ServerConstants.PLAYER_INDEX, ParamType.Int)],
        [ServerConstants.PLAYER_STATE_CHANGE] = [(ServerConstants.PLAYER_INDEX, ParamType.Int), (ParamKeys.States, ParamType.Int)],
        [ServerConstants.SEND_INPUT_MESSAGE] = [(ParamKeys.Message, ParamType.UtfString), (ServerConstants.SENDER_INDEX, ParamType.Int), (ParamKeys.ChatTarget, ParamType.Int)],
    };

    /// <summary>The actions whose keys must all be there: without them the action cannot be played at all.</summary>
    private static readonly Dictionary<string, string[]> Required = new(StringComparer.Ordinal)
    {
        [ServerConstants.MOVE_CHESS] = [ParamKeys.ActionString, ServerConstants.SENDER_INDEX],
        [ServerConstants.PASS] = [ServerConstants.SENDER_INDEX],
        [ServerConstants.ESCAPE] = [ServerConstants.SENDER_INDEX],
        [ServerConstants.RESIGN] = [ServerConstants.SENDER_INDEX],
        [ServerConstants.START_GAME] = [ServerConstants.PLAYER_INDEX],
        [ServerConstants.PLAYER_LEFT] = [ServerConstants.PLAYER_INDEX],
        [ServerConstants.PLAYER_STATE_CHANGE] = [ServerConstants.PLAYER_INDEX, ParamKeys.States],
        [ServerConstants.GET_REJOIN_DATA] = [ParamKeys.RoomStage],
        [ServerConstants.READY_CHANGE] = [ServerConstants.SENDER_INDEX, ParamKeys.IsReady],
    };

    /// <summary>True when the message fits its table. One that does not is logged once: a received action goes to the
    /// reload path (the board cannot know what it missed), anything else is ignored.</summary>
    private bool Fits(string cmd, SFSObject obj)
    {
        string? problem = null;
        if (Expected.TryGetValue(cmd, out var keys))
        {
            foreach (var (key, type) in keys)
            {
                if (obj.GetType(key) is { } t && t != type)
                {
                    problem = $"\"{key}\" is a {t}, not a {type}";
                    break;
                }
            }
        }
        if (problem is null && Required.TryGetValue(cmd, out var required))
        {
            foreach (var key in required)
            {
                if (!obj.ContainsKey(key))
                {
                    problem = $"\"{key}\" is missing";
                    break;
                }
            }
        }
        if (problem is null)
            return true;
        bool action = cmd is ServerConstants.MOVE_CHESS or ServerConstants.PASS or ServerConstants.ESCAPE or ServerConstants.RESIGN;
        log.Warn($"server link: \"{cmd}\" does not fit its form ({problem}); {(action && !gameUtil.isRejoin ? "the match is reloaded" : "ignored")}");
        if (action && !gameUtil.isRejoin)
            WrongMessage();
        return false;
    }

    // ---- roster and start ----

    public void HandleAllPlayerInfo(SFSObject obj, bool isRejoin)
    {
        Cancel(nameof(AutoChangeTableOnNoServerReponse));
        var ids = obj.GetUtfStringArray(ParamKeys.UserIds);
        string myId = gameUtil.me?.id ?? gameUtil.myId;
        if (ids is not { Length: > 0 } || string.IsNullOrEmpty(myId) || Array.IndexOf(ids, myId) < 0)
            return;
        var game = Game;
        int[]? escapes = obj.GetIntArray(ParamKeys.Escapes);
        int[]? states = obj.GetIntArray(ParamKeys.States);
        bool[]? away = obj.GetBoolArray(ParamKeys.DisconnectedFlags);
        int[]? scores;
        string[]? records, names, photos;
        if (isRejoin)
        {
            scores = ReplayDataUtil.GetIntArray(ReplayDataUtil.ScoreList, false);
            records = ReplayDataUtil.GetStringArray(ReplayDataUtil.RecordList, false);
            names = ReplayDataUtil.GetStringArray(ReplayDataUtil.NicknameList, false);
            photos = ReplayDataUtil.GetStringArray(ReplayDataUtil.PhotoIDList, false);
        }
        else
        {
            scores = obj.GetIntArray(ParamKeys.Score);
            records = obj.GetUtfStringArray(ParamKeys.Records);
            names = obj.GetUtfStringArray(ParamKeys.NickName);
            photos = obj.GetUtfStringArray(ParamKeys.PhotoIds);
        }
        int mine = Array.IndexOf(ids, myId);
        var list = new Player?[5];
        for (int s = 0; s < 4 && s < ids.Length; s++)
        {
            if (string.IsNullOrEmpty(ids[s]))
                continue;
            var p = new Player(s + 1, ids[s], At(names, s) ?? "", At(photos, s) ?? GameUtil.DEFAULT_PHOTO, s & 1, s, gameUtil.passChance, null);
            p.SetGameRecords(At(records, s));
            p.score = At(scores, s);
            p.escapeTimes = At(escapes, s);
            if (!isRejoin && states is not null && s < states.Length && states[s] is >= 0 and <= 4)
                p.state = (PlayerState)states[s];
            p.isDisconnected = away is not null && s < away.Length && away[s];
            p.index = ((s - mine + 4) % 4) + 1;
            list[p.index] = p;
        }
        if (isRejoin && states is not null)
            ReplayDataUtil.SaveIntegerArray(ReplayDataUtil.PlayerStates, states, false);
        game.players = list;
        gameUtil.me = list[1];
        game.currentPlayer = list[1];
        game.RefreshServerIndexToLocalIndexMapping();
        RefreshBoard(list);
        playerInfoController?.RefreshPlayerInfo();
        for (int i = 2; i <= 4; i++)
        {
            if (list[i] is { state: PlayerState.Ready })
                game.APlayerIsReady(i);
            else
                game.APlayerIsNotReady(i);
        }
    }

    private static T? At<T>(T[]? array, int i) => array is not null && i < array.Length ? array[i] : default;

    /// <summary>The board again from the seated players: points and pieces made afresh, the own pieces shown, another
    /// seat's once it is ready, none of an empty seat.</summary>
    public void RefreshBoard(Player?[] players)
    {
        var game = Game;
        if (game.readyPanel is { isSwapped: true } panel)
            panel.SaveFormation();
        game.InitGrid();
        game.InitChess();
        game.ShowPiecesBySeatState();
    }

    public void HandlePlayerReadyStateChange(SFSObject obj)
    {
        if (IsSentByMe(obj))
            return;
        var game = Game;
        int local = game.GetLocalIndexByServerIndex(GetSenderIndexFromMessage(obj));
        if (local <= 1 || game.GetPlayerByLocalIndex(local) is not { } p)
            return;
        if (obj.GetBool(ParamKeys.IsReady))
        {
            p.state = PlayerState.Ready;
            game.APlayerIsReady(local);
        }
        else
        {
            p.state = PlayerState.Preparing;
            game.APlayerIsNotReady(local);
            game.board.HidePlayerChesses(local);
            foreach (var c in game.board.chess)
                game.UpdateChessVisibility(c);
        }
    }

    public void HandleStartGame(SFSObject obj)
    {
        var game = Game;
        if (gameUtil.sfsRoom is { } room)
            ReplayDataUtil.SaveValue(ReplayDataUtil.LastRoomID, room.Id, true);
        gameStartTime = gameUtil.Now();
        game.matchStartTime = gameStartTime;
        if (!IsSentByMe(obj))
        {
            int local = game.GetLocalIndexByServerIndex(GetSenderIndexFromMessage(obj));
            if (local > 1)
                game.APlayerIsReady(local);
        }
        if (obj.GetUtfStringArray(ParamKeys.Formations) is { } formations)
        {
            SetAllPlayerChesses(formations);
            game.SetCurrentPlayerByServerIndex(GetPlayerIndexFromMessage(obj));
            game.GameStart();
        }
        gameUtil.UpdateLastActionTime();
        SaveAllPlayersInfo();
        TellServerICanStartGame();
    }

    private void SetAllPlayerChesses(string[] formations)
    {
        var game = Game;
        for (int s = 0; s < formations.Length; s++)
        {
            if (game.GetPlayerByServerIndex(s) is not { } p || string.IsNullOrEmpty(p.id))
                continue;
            p.state = PlayerState.Playing;
            int skipped = game.board.SetPlayerChesses(game.rules, p.index, formations[s]);
            if (skipped > 0)
                log.Warn($"server link: the formation of seat {s} had {skipped} entries that name no point");
        }
        game.RefreshAllChessViews();
    }

    /// <summary>The seated players' scores, records, nicknames and photos by seat, kept for a return to the match.</summary>
    public void SaveAllPlayersInfo()
    {
        var game = Game;
        var scores = new int[4];
        var records = new string[4];
        var names = new string[4];
        var photos = new string[4];
        for (int s = 0; s < 4; s++)
        {
            var p = game.GetPlayerByServerIndex(s);
            scores[s] = p?.score ?? 0;
            records[s] = p?.GetRecordStr() ?? "";
            names[s] = p?.nickname ?? "";
            photos[s] = p?.photoId ?? "";
        }
        ReplayDataUtil.SaveIntegerArray(ReplayDataUtil.ScoreList, scores, false);
        ReplayDataUtil.SaveStringArray(ReplayDataUtil.RecordList, records, false);
        ReplayDataUtil.SaveStringArray(ReplayDataUtil.NicknameList, names, false);
        ReplayDataUtil.SaveStringArray(ReplayDataUtil.PhotoIDList, photos, false);
    }

    public void HandleAllPlayerCanStartGame() => Cancel(nameof(PlayerLeftBeforeStartGame));

    public void HandlePlayerLeftBeforeStartGame()
    {
        if (CurrentPhase != Phase.End)
            QuitGameOnPlayerLeftBeforeStart();
    }

    public void HandlePlayerLeft(SFSObject obj)
    {
        var game = Game;
        int seat = GetPlayerIndexFromMessage(obj);
        int local = seat < 0 ? 0 : game.GetLocalIndexByServerIndex(seat);
        if (local <= 0)
            return;
        game.board.HidePlayerChesses(local);
        foreach (var c in game.board.chess)
            game.UpdateChessVisibility(c);
        game.RemovePlayer(local);
        game.APlayerIsNotReady(local);
        playerInfoController?.RefreshPlayerInfo();
    }

    // ---- actions ----

    /// <summary>-1 when "ai" is missing or not the turn at which this action will play; 1 when no own action waits for
    /// its echo or this is that echo; 0 otherwise. The awaited echo is forgotten in every case.</summary>
    public int CheckValidMessage(SFSObject obj, string expected)
    {
        int result;
        if (obj.GetType(ParamKeys.ActionId) != ParamType.Int || obj.GetInt(ParamKeys.ActionId) != TurnIdOfArrival())
            result = -1;
        else
            result = requestActionStr.Length == 0 || requestActionStr == expected ? 1 : 0;
        requestActionStr = "";
        return result;
    }

    /// <summary>The common steps of a received action after the rejoin check: validity, feedback, then queue or play.</summary>
    private bool Accept(SFSObject obj, string expected)
    {
        int valid = CheckValidMessage(obj, expected);
        if (valid < 1)
        {
            log.Warn($"server link: an action \"{expected}\" (ai {obj.GetInt(ParamKeys.ActionId)}) does not follow this board (turn {gameController?.turnId}, check {valid})");
            WrongMessage();
            return false;
        }
        if (IsSentByMe(obj))
            AfterReceivingServerFeedback();
        else
            AfterReceivingOpponentMsg();
        return true;
    }

    /// <summary>An earlier action is still being shown (or its turn switch, or the next queued action, is due), or
    /// others wait before this one.</summary>
    private bool Busy => gameController is { } g && (g.phase == Phase.Moving || g.actionQueue.Count > 0 || SwitchDue(g) || QueueDue(g));

    private bool SwitchDue(GameController g) => scheduler?.IsInvoking(g.TimerOwner, "SwitchPlayer") == true;

    private bool QueueDue(GameController g) => scheduler?.IsInvoking(g.TimerOwner, "PlayActionInQueue") == true;

    /// <summary>The turn at which an action arriving now will be played: the board's turn, one more while the action
    /// on show has yet to pass the turn, and one more for each queued action that passes it. The server numbers every
    /// action by the turn it was made at, so actions relayed back to back carry consecutive numbers while this board
    /// still shows the first.</summary>
    public int TurnIdOfArrival()
    {
        if (gameController is not { } g)
            return 0;
        int id = g.turnId;
        if (g.phase == Phase.Moving || SwitchDue(g))
            id++;
        foreach (var queued in g.actionQueue)
        {
            if (PassesTurn(QueuedAction.Read(queued)))
                id++;
        }
        return id;
    }

    /// <summary>A queued action that ends with the turn passing on: a move, a pass or a resignation, and an escape that
    /// names a next seat (one off turn, or one that ends the match, does not).</summary>
    private static bool PassesTurn(in QueuedAction a) => a.Kind switch
    {
        QueuedKind.Move or QueuedKind.Pass or QueuedKind.Resign => true,
        QueuedKind.Escape => a.NextSeat is >= 0 and <= 8,
        _ => false,
    };

    public void HandleMoveChess(SFSObject obj)
    {
        var game = Game;
        if (obj.ContainsKey(ServerConstants.SENDER_INDEX) && game.GetPlayerByServerIndex(GetSenderIndexFromMessage(obj)) is { isDisconnected: true } back)
            PlayerJoinBack(back);
        string actionStr = obj.GetUtfString(ParamKeys.ActionString) ?? "";
        int tp = GetTimePassedFromMessage(obj);
        if (gameUtil.isRejoin)
        {
            game.AddToActionQueue(actionStr, tp, true);
            return;
        }
        if (!Accept(obj, actionStr))
            return;
        if (Busy)
            game.AddToActionQueue(actionStr, tp, false);
        else
            game.PlayerMove(actionStr, tp, game.GetLocalIndexByServerIndex(NextSeat(obj)));
    }

    /// <summary>"pi" of an action: the next seat, −1 when it is missing.</summary>
    private static int NextSeat(SFSObject obj) => obj.ContainsKey(ServerConstants.PLAYER_INDEX) ? obj.GetInt(ServerConstants.PLAYER_INDEX) : -1;

    /// <summary>"wi" of an escape or resignation: the winning team, −1 (the match goes on) when it is missing.</summary>
    private static int WinningTeam(SFSObject obj) => obj.ContainsKey(ParamKeys.WinningTeam) ? obj.GetInt(ParamKeys.WinningTeam) : -1;

    public void HandlePass(SFSObject obj)
    {
        var game = Game;
        game.UpdateSkipLabel();
        if (obj.ContainsKey(ParamKeys.PassState) && obj.GetInt(ParamKeys.PassState) < 0)
        {
            HandleEscape(obj);
            return;
        }
        int si = GetSenderIndexFromMessage(obj), pi = NextSeat(obj), tp = GetTimePassedFromMessage(obj);
        if (obj.GetBool(ParamKeys.Disconnected) && game.GetPlayerByServerIndex(si) is { } passer)
            PlayerDisconnected(passer);
        string entry = "--" + Num(si) + Num(pi);
        if (gameUtil.isRejoin)
        {
            game.AddToActionQueue(entry, tp, true);
            return;
        }
        if (!Accept(obj, "p" + Num(si)))
            return;
        if (Busy)
            game.AddToActionQueue(entry, tp, false);
        else
            game.PlayerPassed(si, pi, tp);
    }

    public void HandleEscape(SFSObject obj)
    {
        var game = Game;
        int si = GetSenderIndexFromMessage(obj), pi = NextSeat(obj), wi = WinningTeam(obj), tp = GetTimePassedFromMessage(obj);
        if (IsSentByMe(obj))
        {
            // Escaped by the server (a pass beyond the last pass chance, a silent turn): the match is over here.
            AfterReceivingServerFeedback();
            game.phase = Phase.End;
            ShowMessage("", "force_escape", ["ok"], _ =>
            {
                SaveRecordsAfterEscaped();
                LeaveRoom(true);
                gameUtil.targetMainMenuScenePage = GamePage.MainMenu;
                GotoMainMenuWithDelay();
                gameUtil.IsShowAds = true;
            }, false, false);
            return;
        }
        string entry = "-e" + Num(si) + Num(pi);
        string? follow = wi < 0 ? null : (wi > ZoneConstants.DrawAbove ? "-d" : "-x") + Num(wi);
        TakeEndingAction(game, obj, entry, "e" + Num(si), follow, tp, () => game.PlayerEscaped(si, pi, tp));
    }

    public void HandleResign(SFSObject obj)
    {
        var game = Game;
        int si = GetSenderIndexFromMessage(obj);
        if (game.GetPlayerByServerIndex(si) is null)
            return;
        int pi = NextSeat(obj), wi = WinningTeam(obj), tp = GetTimePassedFromMessage(obj);
        string entry = "-r" + Num(si) + Num(pi);
        string? follow = wi < 0 ? null : "-x" + Num(wi);
        TakeEndingAction(game, obj, entry, "r" + Num(si), follow, tp, () => game.PlayerResigned(si, pi, tp));
    }

    /// <summary>An escape or a resignation with its result entry: only queued while returning to the match; else
    /// checked, then queued behind what is on show or played at once (its result queued before it).</summary>
    private void TakeEndingAction(GameController game, SFSObject obj, string entry, string expected, string? follow, int tp, Action playNow)
    {
        if (gameUtil.isRejoin)
        {
            game.AddToActionQueue(entry, tp, true);
            if (follow is not null)
                game.AddToActionQueue(follow, -1, true);
            return;
        }
        if (!Accept(obj, expected))
            return;
        if (Busy)
        {
            game.AddToActionQueue(entry, tp, false);
            if (follow is not null)
                game.AddToActionQueue(follow, -1, false);
            return;
        }
        if (follow is not null)
            game.AddToActionQueue(follow, -1, false);
        playNow();
    }

    public void HandleDrawRequest(SFSObject obj)
    {
        if (IsSentByMe(obj) || gameUtil.me is { state: PlayerState.Left })
            return;
        if (Game.GetPlayerByServerIndex(GetSenderIndexFromMessage(obj)) is { } player)
            Game.ShowDrawRequestDialog(player);
    }

    public void HandleDrawReply(SFSObject obj)
    {
        var game = Game;
        if (obj.GetBool(ParamKeys.Actions))
        {
            if (gameUtil.isRejoin || game.phase == Phase.Moving)
                game.AddToActionQueue("-d0", -1, gameUtil.isRejoin);
            else
                game.GameEnded(0, true);
            return;
        }
        if (obj.ContainsKey(ParamKeys.RefusingSeat) && game.GetPlayerByServerIndex(obj.GetInt(ParamKeys.RefusingSeat)) is { } player)
            game.ShowDrawRejectedDialog(player);
    }

    public void HandleGameEnded(SFSObject obj)
    {
        var game = Game;
        if (obj.GetType(ParamKeys.WinningTeam) is { } t && t != ParamType.Int)
        {
            log.Warn($"server link: \"ge\" carries \"wi\" as a {t}; ignored");
            return;
        }
        game.canAction = false;
        int wi = obj.GetInt(ParamKeys.WinningTeam);
        bool draw = wi > ZoneConstants.DrawAbove;
        if (gameUtil.isRejoin)
        {
            game.AddToActionQueue(draw ? "-d0" : "-x" + Num(wi), -1, true);
            return;
        }
        if (draw)
            game.GameEnded(0, true);
        else
            game.GameEnded(wi, false);
        Cancel(draw ? "FailToGetGameEndDrawMessage" : "FailToGetGameEndMessage");
    }

    public void HandlePlayerStateChange(SFSObject obj)
    {
        var game = Game;
        int seat = GetPlayerIndexFromMessage(obj);
        if (seat == MySeat || game.GetPlayerByServerIndex(seat) is not { } player)
            return;
        switch (obj.GetInt(ParamKeys.States))
        {
            case PlayerStateChange.Disconnected:
                PlayerDisconnected(player);
                break;
            case PlayerStateChange.Back:
                PlayerJoinBack(player);
                break;
            case PlayerStateChange.Left:
                if (gameUtil.isRejoin)
                {
                    // Kept for the end of the rebuild: a seat that left (not escaped), so the partner's score is untouched.
                    var stored = ReplayDataUtil.GetIntArray(ReplayDataUtil.PlayerStates, false);
                    if (stored is { Length: >= 4 } && (uint)seat < 4)
                    {
                        stored[seat] = LeftWithoutEscape;
                        ReplayDataUtil.SaveIntegerArray(ReplayDataUtil.PlayerStates, stored, false);
                    }
                }
                else
                {
                    PlayerLeft(player);
                }
                break;
        }
    }

    /// <summary>The seat state kept for a player who left the table without escaping (the server's 4 is an escape).</summary>
    public const int LeftWithoutEscape = 9;

    public void PlayerDisconnected(Player player)
    {
        player.isDisconnected = true;
        playingUIController?.ShowDisconnect(player);
    }

    public void PlayerJoinBack(Player player)
    {
        player.isDisconnected = false;
        playingUIController?.DisableDisconnect(player);
    }

    public void PlayerLeft(Player player)
    {
        player.state = PlayerState.Left;
        playerInfoController?.DisablePlayerOfIndex(player.index - 1);
        Game.ShowPlayerLeftMsgToChat(player.NickName);
    }

    public void HandleInputMessage(SFSObject obj)
    {
        string? message = obj.GetUtfString(ParamKeys.Message);
        if (string.IsNullOrEmpty(message) || IsSentByMe(obj))
            return;
        if (Game.GetPlayerByServerIndex(GetSenderIndexFromMessage(obj)) is not { } player)
            return;
        if (dialogController?.ChatController is IPlayerChat chat)
            chat.ShowPlayerMessageToChat(message, obj.GetInt(ParamKeys.ChatTarget) >= 0, player);
    }

    private void OnModeratorMessage(SFSEvent e)
    {
        if (e.Message is ModeratorMessage m && dialogMessage is not null)
            dialogMessage.ShowMessageText("attention", m.Text ?? "", ["ok"], null, true);
    }

    // ---- delivery: the feedback wait ----

    public void StartWaitServerFeedback(bool checkIfNeedResend)
    {
        isWaitingServerFeedback = true;
        if (NetworkDelayShowing)
            return;
        if (checkIfNeedResend)
            Later(nameof(ResendMessage), ResendAfter, ResendMessage);
        else
            Later(nameof(FailedToReceiveServerFeedbackOnTime), DelayDialogAfterResend, FailedToReceiveServerFeedbackOnTime);
    }

    public void ResendMessage()
    {
        if (lastMessage.messageObj is not { } obj || lastMessage.command.Length == 0)
            return;
        SendToServer(lastMessage.command, obj, true);
        StartWaitServerFeedback(false);
    }

    public void FailedToReceiveServerFeedbackOnTime()
    {
        if (CurrentPhase != Phase.End && isWaitingServerFeedback && !isShowingConnectionLostDialog && !NetworkDelayShowing)
            ShowNetworkDelay();
        isWaitingServerFeedback = false;
    }

    public void AfterReceivingServerFeedback()
    {
        isWaitingServerFeedback = false;
        Cancel(nameof(ResendMessage));
        Cancel(nameof(FailedToReceiveServerFeedbackOnTime));
        if (NetworkDelayShowing)
        {
            StopLoading();
            dialogNetworkDelay!.HideDialog(true);
        }
    }

    public void AfterReceivingOpponentMsg()
    {
        if (NetworkDelayShowing)
            dialogNetworkDelay!.HideDialog(true);
        hasReceivedPingFeedback = true;
        if (gameController is { } game)
            game.hasPingSent = false;
        Cancel(nameof(FailedToGetServerPingFeedback1));
        Cancel(nameof(FailedToGetServerPingFeedback2));
    }

    private bool NetworkDelayShowing => dialogNetworkDelay is { isDisplaying: true };

    private void ShowNetworkDelay() => dialogNetworkDelay?.ShowDialog(true);

    // ---- delivery: the ping ----

    public virtual void PingServer(bool isFirstPing)
    {
        Send($"PingServer {isFirstPing}");
        if (!IsLinked)
            return;
        if (gameController is { } game)
            game.hasPingSent = true;
        hasReceivedPingFeedback = false;
        if (NetworkDelayShowing || smartFox is not { IsConnected: true } sfs)
            return;
        if (sfs.LastJoinedRoom is { IsJoined: true } && gameUtil.isLoggedIn)
            sfs.Send(new ExtensionRequest(ServerConstants.GET_USER_COUNT, SFSObject.NewInstance(), null));
        if (isFirstPing)
            Later(nameof(FailedToGetServerPingFeedback1), PingAnswerWait, FailedToGetServerPingFeedback1);
        else
            Later(nameof(FailedToGetServerPingFeedback2), PingAnswerWait, FailedToGetServerPingFeedback2);
    }

    private bool PingMayAct => CurrentPhase != Phase.End && !hasReceivedPingFeedback && !isShowingConnectionLostDialog && !NetworkDelayShowing;

    public void FailedToGetServerPingFeedback1()
    {
        if (PingMayAct)
            PingServer(false);
    }

    public void FailedToGetServerPingFeedback2()
    {
        if (PingMayAct)
            ShowNetworkDelay();
    }

    public void OnGetUserCountResponse(SFSObject? obj)
    {
        _ = obj;
        hasReceivedPingFeedback = true;
        Cancel(nameof(FailedToGetServerPingFeedback1));
        Cancel(nameof(FailedToGetServerPingFeedback2));
    }

    // ---- connection ----

    private void OnConnectionLost(SFSEvent e)
    {
        log.Info("Connection lost; reason: " + e.Reason);
        AskToReconnectOnConnectionLost();
    }

    /// <summary>The client library tries to restore the connection: without internet the attempt is given up.</summary>
    public void OnConnectionRetry(SFSEvent e)
    {
        _ = e;
        if (!gameUtil.HasInternetConnection())
        {
            smartFox?.Disconnect();
            AskToReconnectOnConnectionLost();
        }
    }

    public void OnConnectionResume(SFSEvent e)
    {
        _ = e;
        log.Info("on connection resumed");
    }

    public void AskToReconnectOnConnectionLost()
    {
        isShowingConnectionLostDialog = true;
        StopLoading();
        ShowMessage("error", "conn_lost", ["ok", "cancel"], button =>
        {
            if (button == "ok")
                ForceReloadGame(false);
            else
                services?.GoToMenu();
        }, false, false);
    }

    /// <summary>Leaves the board for a fresh matching (before the start) or a return to the running match.</summary>
    public virtual void ForceReloadGame(bool isFromResume)
    {
        Send($"ForceReloadGame {isFromResume}");
        if (!IsLinked)
            return;
        var phase = CurrentPhase;
        if (phase is Phase.Setting or Phase.Ready)
        {
            gameUtil.targetMainMenuScenePage = GamePage.JoinRoom;
            services?.GoToMenu();
            return;
        }
        if (phase == Phase.End || gameUtil.GetLastRoomID(false, false) < 0)
            return;
        gameUtil.rejoinAfterConnectionLost = true;
        gameUtil.targetMainMenuScenePage = GamePage.JoinRoom;
        gameUtil.isFromResume = isFromResume;
        services?.GoToMenu();
    }

    /// <summary>A received action does not follow this board: reloaded after 2 s, or at once from the message.</summary>
    public void WrongMessage()
    {
        AutoRejoinGame();
        ShowMessage("error", "wrong_message", ["ok"], _ => ForceReloadGame(false), false, true);
    }

    public void AutoRejoinGame() => Later(nameof(AutoRejoinGame), AutoRejoinAfter, () =>
    {
        if (Active)
            ForceReloadGame(false);
    });

    /// <summary>The network-delay dialog's way back: the room is left (its record kept), the connection closed, and the
    /// board reloaded into the running match.</summary>
    public void RejoinWithDisconnection()
    {
        if (smartFox is { IsConnected: true })
            LeaveRoom(false);
        Later(nameof(RejoinWithDisconnection), DisconnectAfterLeave, () =>
        {
            if (smartFox is { IsConnected: true } sfs)
                gameUtil.DisconnectFromServer(sfs);
            ForceReloadGame(false);
        });
    }

    // ---- rejoin ----

    public void RejoinGame() => GetRejoinData(ReplayDataUtil.GetInt(ReplayDataUtil.TurnID, 0, false) - 1);

    public void HandleGetRejoinData(SFSObject obj)
    {
        if (obj.ContainsKey(ParamKeys.Escaped))
        {
            EscapedOnRejoin();
            return;
        }
        int stage = obj.GetInt(ParamKeys.RoomStage);
        Cancel(nameof(GameEndedOnRejoin));
        if (stage is not (0 or 1))
            return;
        var game = Game;
        HandleAllPlayerInfo(obj, true);
        if (stage == 0)
        {
            // The room is still setting up: the player is back at the formation step.
            gameUtil.isRejoin = false;
            OpenCurtain();
            return;
        }
        game.phase = Phase.Playing;
        int tp = GetTimePassedFromMessage(obj);
        if (tp > 0)
        {
            gameStartTime = gameUtil.Now() - TimeSpan.FromSeconds(tp);
            game.matchStartTime = gameStartTime;
        }
        int sa = obj.GetInt(ParamKeys.FirstActionId);
        string[]? actions = null;
        int[]? times = null;
        if (obj.GetUtfStringArray(ParamKeys.Actions) is { } aa)
        {
            actions = aa;
            times = obj.GetIntArray(ParamKeys.ActionTimes) ?? [];
        }
        else
        {
            int lastActionTime = obj.ContainsKey(ParamKeys.LastActionTime) ? obj.GetInt(ParamKeys.LastActionTime) : -1;
            game.ChangePlayer(GetPlayerIndexFromMessage(obj), tp, lastActionTime);
        }
        game.RestoreBoardAfterRejoin(sa, actions, times);
    }

    /// <summary>No rejoin answer in time: the match has ended (or the server is gone) as far as this board can tell.</summary>
    public void GameEndedOnRejoin()
    {
        StopLoading();
        OpenCurtain();
        gameUtil.targetMainMenuScenePage = GamePage.MainMenu;
        if (CurrentPhase == Phase.End)
        {
            ShowMessage("", "room_ended", ["ok"], _ => LeaveAndGoToMenu(), true, false);
            return;
        }
        ShowMessage("", "game_ended_probably", ["retry", "exit"], button =>
        {
            if (button == "retry")
                RejoinGame();
            else
                LeaveAndGoToMenu();
        }, false, false);
    }

    public void EscapedOnRejoin()
    {
        StopLoading();
        if (gameController is { } game)
            game.phase = Phase.End;
        gameUtil.targetMainMenuScenePage = GamePage.MainMenu;
        OpenCurtain();
        ShowMessage("", "force_escaped", ["ok"], _ => LeaveAndGoToMenu(), false, false);
    }

    private void LeaveAndGoToMenu()
    {
        LeaveRoom(true);
        GotoMainMenuWithDelay();
    }

    /// <summary>Opens the curtain over the board when it shows.</summary>
    public void OpenCurtain()
    {
        if (dialogRejoin is { IsShowing: true } curtain)
            curtain.Showout();
    }
}
