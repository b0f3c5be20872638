using System.Numerics;
using Kavrintol.Client.BoardScreen;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.App;

/// <summary>The two screens of the client and how each is built.</summary>
public static class Screens
{
    public const string MainMenu = "MainMenu";
    public const string Game = "Game";

    /// <summary>Adds the screens to the app's builders (called once before the app starts).</summary>
    public static void Register()
    {
        KavrintolApp.ScreenBuilders[MainMenu] = BuildMainMenu;
        KavrintolApp.ScreenBuilders[Game] = BuildGame;
    }

    private static readonly Ambient<List<Action<Screen, KavrintolApp, ScreenParts>>> extensions = new(() => []);

    /// <summary>Extra set-up of a screen, added by the parts of the client that live on it (dialogs, panels); one list
    /// for the process (an ambient scope, such as a test's, has its own).</summary>
    public static List<Action<Screen, KavrintolApp, ScreenParts>> Extensions => extensions.Value;

    private static void BuildMainMenu(Screen screen, KavrintolApp app)
    {
        var ui = screen.AddLayer(KavrintolApp.UiLayer, app.NewUiCamera());
        var gate = new GUIGate(ui.Root, screen.Tweener, screen.Scheduler, app.Localization.Get);
        var menu = new GUIMainMenu(ui.Root, gate, screen.Scheduler, app.Services);
        var dialogs = new DialogController(app.Loop, app.Services, app.Localization, app.Platform, app.About);
        var connection = new Online.ConnectionController(ui.Root, app.Loop, app.Services, menu, gate, dialogs);
        var joinRoom = new GUIJoinRoom(ui.Root, app.Loop, app.Services, connection, menu, gate, dialogs);
        connection.guiJoinRoom = joinRoom;
        menu.guiJoinRoom = joinRoom;
        ui.Root.AddChild(dialogs.Root);
        var parts = new ScreenParts(screen, ui, null, menu, null)
        {
            Dialogs = dialogs.Messages,
            DialogController = dialogs,
            Connection = connection,
            JoinRoom = joinRoom,
        };
        Show(app, screen, parts);
        dialogs.DialogExitApp.onCancelled = menu.CancelExitDialog;
        menu.showExitDialog = () => dialogs.DialogExitApp.ShowDialog(false);
        menu.showSettings = dialogs.OnSettingClicked;
        menu.showHelp = dialogs.OnHelpClicked;
        menu.retryConnection = connection.RetryConnection;
        menu.showNameDialog = () => dialogs.DialogName?.ShowDialog(true);
        Web.WebClient.AddToMenu(app, menu, dialogs, connection);
        foreach (var extend in Extensions)
            extend(screen, app, parts);
        menu.dialogMessage = parts.Dialogs;
        menu.Start();
        // A local match interrupted by closing, a crash or a power cut: resume it, or abandon it.
        LocalMatchResume.Offer(parts.Dialogs, app.Localization.Get, () =>
        {
            var hub = app.Hub;
            hub.isOnline = false;
            hub.isReplay = false;
            hub.isFormation = false;
            hub.PlayerCount = 4;
            hub.resumeLocalMatch = true;
            app.Services.LoadScene(GameUtil.SCENE_GAME);
        });
        void Relabel(string _) => menu.Relabel();
        app.Localization.LanguageChanged += Relabel;
        screen.Unloading += _ => app.Localization.LanguageChanged -= Relabel;
        ui.Root.Ticked += _ =>
        {
            if (!app.Loop.Input.Keys.WentUp(Key.Back) || gate.IsShowing || dialogs.Loading.IsLoading)
                return;
            if (!DialogUtil.GetInstance().TryClaimBack(app.Loop))
                return;
            var top = DialogUtil.GetInstance().GetTopDialog();
            if (top is null)
            {
                if (!joinRoom.Root.Active)
                    menu.ShowExitDialog();
            }
            else if (top.cancellable)
                top.OnCloseClicked(null);
        };
    }

    /// <summary>The Back key on the board: once the match has ended it only closes the result dialog (outside a
    /// replay); otherwise the top dialog closes when it may, or the exit dialog opens (stopping a replay's
    /// auto-play first, as the top bar's buttons do).</summary>
    private static void HandleBoardBack(KavrintolApp app, GameController game, DialogController dialogs, DialogResult result)
    {
        var keys = app.Loop.Input.Keys;
        if (!keys.WentUp(Key.Back) || dialogs.Loading.IsLoading || !DialogUtil.GetInstance().TryClaimBack(app.Loop))
            return;
        if (game.phase == Phase.End && !game.isReplay)
        {
            if (result.isActive)
                result.OnCloseClicked(null);
            return;
        }
        var top = DialogUtil.GetInstance().GetTopDialog();
        if (top is null)
        {
            if (game.isReplay)
                game.replayController.ReplayUIController.OnTop3OptionClicked();
            dialogs.OnExitClicked();
        }
        else if (top.cancellable)
        {
            top.OnCloseClicked(null);
        }
    }

    /// <summary>The lens follows a pointer held on the board, unless something covers the board, the player is
    /// choosing a marker or arranging a formation, or the press is panning the view.</summary>
    private static void UpdateMagnifier(KavrintolApp app, GameController game, Camera.MagnifierController magnifier, Camera2D boardCamera, float dt, DialogResult result)
    {
        var pointer = app.Loop.Input.Pointer;
        bool available = game.mode != MatchMode.Replay && !game.isFormation && game.markerDialog is not { IsActive: true } && !game.isQuickChatOpen
            && DialogUtil.GetInstance().GetDialogCount() == 0 && !result.isActive && !game.IsPanning;
        var world = boardCamera.ScreenToWorld(pointer.Position);
        float halfX = game.playerCount == 2 ? 42 : 95, halfY = game.playerCount == 2 ? 80 : 95;
        bool onBoard = Math.Abs(world.X) <= halfX && Math.Abs(world.Y) <= halfY;
        var view = boardCamera.Viewport;
        var viewport = view.Width > 0 && view.Height > 0
            ? new Vector2((pointer.Position.X - view.X) / view.Width, 1 - (pointer.Position.Y - view.Y) / view.Height)
            : Vector2.Zero;
        magnifier.Update(dt, available, pointer.IsPressed, onBoard, viewport, world);
        magnifier.PointerViewport = viewport;
    }

    /// <summary>
    /// Builds the board screen in one order: the layers and the match controller; then each part of the screen from
    /// the parts made before it (constructor arguments); then the links that run the other way, from a part made
    /// earlier to one made later, all set in <see cref="Connect"/>; then the layout, the extensions and the frame.
    /// </summary>
    private static void BuildGame(Screen screen, KavrintolApp app)
    {
        var hub = app.Hub;
        var mode = hub.isReplay ? MatchMode.Replay : hub.isFormation ? MatchMode.Formation : hub.isOnline ? MatchMode.Online : MatchMode.Local;

        // Layers, board art, dialogs and the match.
        var boardCamera = new Camera2D { OrthographicSize = 100, WindowSize = app.Screens.WindowSize ?? KavrintolApp.DesignSize, DesignAspect = DesignSurface.Aspect };
        var boardLayer = screen.AddLayer(KavrintolApp.BoardLayer, boardCamera);
        var ui = screen.AddLayer(KavrintolApp.UiLayer, app.NewUiCamera());
        var art = new Node("BoardArt") { Depth = -100 };
        art.Tags.Add(hub.PlayerCount == 2 ? "board2" : "board4");
        boardLayer.Root.AddChild(art);
        var dialogs = new DialogController(app.Loop, app.Services, app.Localization, app.Platform, app.About);
        var game = new GameController(app.Loop, boardLayer.Root, boardCamera, mode,
            presentation: new ScreenPresentation(dialogs.Messages, app.Localization.Get, dialogs.DialogDraw), localize: app.Localization.Get, audio: app.Audio,
            services: app.Services);

        // The parts, each from what exists already.
        var board = new BoardScreenParts(
            Camera: new Camera.GameCameraController(boardCamera, boardLayer.Root, screen.Tweener, app.Platform.ScreenSize)
            {
                currentPlayer = () => game.currentPlayer,
                isReplay = mode == MatchMode.Replay,
            },
            Panel: new GameBoardBtnController(game, ui.Root, dialogs.Messages, app.Services, app.Localization.Get),
            PlayerInfo: new PlayerInfoController(game, ui.Root),
            Result: new DialogResult(game, ui.Root, dialogs.Messages, app.Services) { openUrl = app.Platform.OpenUrl, hideLoading = () => dialogs.Loading.StopLoading() },
            Effects: new BoardEffects(game, ui.Root),
            Rejoin: new DialogRejoin(ui.Root, screen.Tweener, screen.Scheduler, app.Localization.Get),
            Magnifier: new Camera.MagnifierController(app.Screens.WindowSize ?? KavrintolApp.DesignSize));
        var playingUi = new PlayingUIController(game, board.PlayerInfo, ui.Root);
        var topBar = new BoardScreenBar(ui.Root, game, dialogs, app.Localization.Get, app.Loop.Input);
        var chat = new Chat.ChatController(app.Loop, app.Services, game, ui.Root, dialogs, board.PlayerInfo);
        var battleLog = new BattleLogPanel(ui.Root, game, app.Localization.Get, app.Loop.Input, ui.Camera, hub.isTablet);
        var notice = new BoardNotice(ui.Root, game);
        SeatPalette.Follow(screen);
        Connect(game, dialogs, board, playingUi, chat);
        var clocks = AddMatchClocks(app, game, ui.Root);
        // Online the board's server link processes the connection on the fixed step and starts on the first frame.
        if (mode == MatchMode.Online)
        {
            game.gameSFSController.StartOnline(new BoardLinkParts(app.Loop, app.Services, ui.Root, dialogs, board.Rejoin, board.PlayerInfo, playingUi,
                () => board.Result.isActive));
        }

        // Layout, the parts that add themselves, the frame.
        if (mode == MatchMode.Replay)
            board.PlayerInfo.ShowReplayPlayers(game.replayController.SetPlayerData());
        if (!hub.isTablet)
            PhoneLayout.Apply(board.PlayerInfo, playingUi, topBar, board.Effects, board.Panel);
        clocks.Pause.PlaceAfter(topBar.BtnHelp);
        ui.Root.AddChild(dialogs.Root);
        var parts = new ScreenParts(screen, ui, boardLayer, null, game)
        {
            Dialogs = dialogs.Messages,
            DialogController = dialogs,
            TopBar = topBar,
            Result = board.Result,
            BattleLog = battleLog,
            Notice = notice,
            Chat = chat,
        };
        foreach (var extend in Extensions)
            extend(screen, app, parts);
        var driver = new Node("GameController");
        driver.Ticked += dt =>
        {
            game.Update(dt);
            UpdateMagnifier(app, game, board.Magnifier, boardCamera, dt, board.Result);
            board.Panel.Update();
            board.PlayerInfo.Update();
            playingUi.Update();
            board.Effects.Update();
            clocks.Setting.Update();
            HandleBoardBack(app, game, dialogs, board.Result);
        };
        ui.Root.AddChild(driver);
        Web.WebClient.AddToBoard(app, game, dialogs, driver, board.PlayerInfo, board.Result);
        // A language switch in the settings relabels the whole board screen in place.
        void Relabel(string _)
        {
            board.Panel.Relabel();
            playingUi.Relabel();
            topBar.Relabel();
            board.Result.Relabel();
            game.RelabelSeatNames();
            board.PlayerInfo.Relabel();
            chat.Relabel();
            battleLog.Relabel();
            game.RelabelPieces();
            game.markerDialog?.RefreshTexts();
            clocks.Pause.Relabel();
            clocks.Setting.Relabel();
        }
        app.Localization.LanguageChanged += Relabel;
        screen.Unloading += _ =>
        {
            app.Localization.LanguageChanged -= Relabel;
            game.Dispose();
        };
        Show(app, screen, parts);
    }

    /// <summary>A local match's clocks stand still under a dialog and while the window is away; the pause and the
    /// setting clock show over the board.</summary>
    private static (PauseOverlay Pause, SettingClock Setting) AddMatchClocks(KavrintolApp app, GameController game, Node ui)
    {
        game.isCoveredByDialog = () => DialogUtil.GetInstance().GetDialogCount() > 0;
        game.isWindowAway = () => !app.Platform.IsInForeground;
        return (new PauseOverlay(ui, game, app.Localization.Get, app.Loop.Input), new SettingClock(ui, game, app.Localization.Get));
    }

    /// <summary>The board screen's links from a part to one made after it, or both ways; the only place they are set.</summary>
    private static void Connect(GameController game, DialogController dialogs, BoardScreenParts board, PlayingUIController playingUi, Chat.ChatController chat)
    {
        // The setting pages show and hide the chat's board panel.
        board.Panel.showChatPanel = chat.ShowPanel;
        // The match drives the camera, the ready panel and the lens, and takes touches while nothing covers the board.
        game.cameraController = board.Camera;
        game.readyPanel = board.Panel;
        game.magnifier = board.Magnifier;
        game.canProcessTouches = () => DialogUtil.GetInstance().GetDialogCount() == 0 && !dialogs.Loading.IsLoading && !board.Panel.IsSeatPageOpen;
        // The ready panel and the player strip tell each other of readiness; the strip and the effects drive the play bar.
        board.Panel.playerInfoController = board.PlayerInfo;
        board.PlayerInfo.buttonGrp = board.Panel;
        board.PlayerInfo.playingUI = playingUi;
        board.Effects.playingUI = playingUi;
        board.Effects.gameEndEffect.playingUI = playingUi;
        board.Effects.gameEndEffect.dialogResult = board.Result;
        // Changing table closes the curtain at once with its loading bar; the editor's back closes it with its movement.
        var rejoin = board.Rejoin;
        board.Panel.showRejoinCover = withLoading =>
        {
            rejoin.isImmediately = withLoading;
            rejoin.isShowLoading = withLoading;
            rejoin.ShowIn();
        };
        board.Effects.gameEndEffect.showRejoinCover = rejoin.ShowIn;
        dialogs.DialogRejoin = rejoin;
        dialogs.Match = game;
        dialogs.Server = game.gameSFSController;
    }

    /// <summary>Makes <paramref name="parts"/> the app's current parts while <paramref name="screen"/> is loaded.</summary>
    private static void Show(KavrintolApp app, Screen screen, ScreenParts parts)
    {
        app.CurrentParts = parts;
        screen.Unloading += _ =>
        {
            if (ReferenceEquals(app.CurrentParts, parts))
                app.CurrentParts = null;
        };
    }
}

/// <summary>The parts of the board screen beside the match controller, made before they are linked.</summary>
internal sealed record BoardScreenParts(
    Camera.GameCameraController Camera,
    GameBoardBtnController Panel,
    PlayerInfoController PlayerInfo,
    DialogResult Result,
    BoardEffects Effects,
    DialogRejoin Rejoin,
    Camera.MagnifierController Magnifier);

/// <summary>What a screen holds, for the parts that add themselves to it.</summary>
public sealed class ScreenParts(Screen screen, Layer ui, Layer? board, GUIMainMenu? menu, GameController? game)
{
    public Screen Screen { get; } = screen;
    public Layer Ui { get; } = ui;
    public Layer? Board { get; } = board;
    public GUIMainMenu? Menu { get; } = menu;
    public GameController? Game { get; } = game;

    /// <summary>The message dialog of the screen, once the dialogs are set up.</summary>
    public Dialogs.IDialogService? Dialogs { get; set; }

    /// <summary>The board screen's top bar and replay bar.</summary>
    public BoardScreenBar? TopBar { get; set; }

    /// <summary>The holder of the screen's dialogs.</summary>
    public DialogController? DialogController { get; set; }

    /// <summary>The board screen's result dialog.</summary>
    public DialogResult? Result { get; set; }

    /// <summary>The board screen's battle log.</summary>
    public BattleLogPanel? BattleLog { get; set; }

    /// <summary>The board screen's notices that ask for no answer.</summary>
    public BoardNotice? Notice { get; set; }

    /// <summary>The board screen's chat and marquee.</summary>
    public Chat.ChatController? Chat { get; set; }

    /// <summary>The main-menu screen's connection to the game server.</summary>
    public Online.ConnectionController? Connection { get; set; }

    /// <summary>The main-menu screen's room-matching page.</summary>
    public GUIJoinRoom? JoinRoom { get; set; }
}
