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

    /// <summary>Extra set-up of a screen, added by the parts of the client that live on it (dialogs, panels).</summary>
    public static readonly List<Action<Screen, KavrintolApp, ScreenParts>> Extensions = [];

    private static void BuildMainMenu(Screen screen, KavrintolApp app)
    {
        var ui = screen.AddLayer(KavrintolApp.UiLayer, app.NewUiCamera());
        var gate = new GUIGate(ui.Root, screen.Tweener, screen.Scheduler, app.Localization.Get);
        var menu = new GUIMainMenu(ui.Root, gate, screen.Scheduler, app.Localization.Get);
        var dialogs = new DialogController(app.Loop, app.Localization, app.Platform, app.About);
        ui.Root.AddChild(dialogs.Root);
        var parts = new ScreenParts(screen, ui, null, menu, null) { Dialogs = dialogs.Messages, DialogController = dialogs };
        dialogs.DialogExitApp.onCancelled = menu.CancelExitDialog;
        menu.showExitDialog = () => dialogs.DialogExitApp.ShowDialog(false);
        menu.showSettings = dialogs.OnSettingClicked;
        menu.showHelp = dialogs.OnHelpClicked;
        foreach (var extend in Extensions)
            extend(screen, app, parts);
        menu.dialogMessage = parts.Dialogs;
        menu.Start();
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
                menu.ShowExitDialog();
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

    /// <summary>The lens follows a pointer held on the board, unless something covers the board or the player is
    /// choosing a marker or arranging a formation.</summary>
    private static void UpdateMagnifier(KavrintolApp app, GameController game, Camera.MagnifierController magnifier, Camera2D boardCamera, float dt, DialogResult result)
    {
        var pointer = app.Loop.Input.Pointer;
        bool available = game.mode != MatchMode.Replay && !game.isFormation && game.markerDialog is not { IsActive: true }
            && DialogUtil.GetInstance().GetDialogCount() == 0 && !result.isActive;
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

    private static void BuildGame(Screen screen, KavrintolApp app)
    {
        var hub = app.Hub;
        var mode = hub.isReplay ? MatchMode.Replay : hub.isFormation ? MatchMode.Formation : hub.isOnline ? MatchMode.Online : MatchMode.Local;
        var boardCamera = new Camera2D { OrthographicSize = 100, WindowSize = app.Screens.WindowSize ?? KavrintolApp.DesignSize, DesignAspect = KavrintolApp.DesignSize.X / KavrintolApp.DesignSize.Y };
        var boardLayer = screen.AddLayer(KavrintolApp.BoardLayer, boardCamera);
        var ui = screen.AddLayer(KavrintolApp.UiLayer, app.NewUiCamera());
        var art = new Node("BoardArt") { Depth = -100 };
        art.Tags.Add(hub.PlayerCount == 2 ? "board2" : "board4");
        boardLayer.Root.AddChild(art);
        var dialogs = new DialogController(app.Loop, app.Localization, app.Platform, app.About);
        var game = new GameController(app.Loop, boardLayer.Root, boardCamera, mode,
            presentation: new ScreenPresentation(dialogs.Messages, app.Localization.Get), localize: app.Localization.Get, audio: app.Audio);
        var cameraController = new Camera.GameCameraController(boardCamera, boardLayer.Root, screen.Tweener, app.Platform.ScreenSize)
        {
            currentPlayer = () => game.currentPlayer,
            isReplay = mode == MatchMode.Replay,
        };
        game.cameraController = cameraController;
        var parts = new ScreenParts(screen, ui, boardLayer, null, game) { Dialogs = dialogs.Messages, DialogController = dialogs };
        var panel = new GameBoardBtnController(game, ui.Root, dialogs.Messages, app.Localization.Get);
        var playerInfo = new PlayerInfoController(game, ui.Root) { buttonGrp = panel };
        panel.playerInfoController = playerInfo;
        if (mode == MatchMode.Replay)
            playerInfo.ShowReplayPlayers(game.replayController.SetPlayerData());
        var playingUi = new PlayingUIController(game, playerInfo, ui.Root);
        playerInfo.playingUI = playingUi;
        var result = new DialogResult(game, ui.Root, dialogs.Messages) { openUrl = app.Platform.OpenUrl, hideLoading = () => dialogs.Loading.StopLoading() };
        var effects = new BoardEffects(game, ui.Root) { playingUI = playingUi };
        effects.gameEndEffect.dialogResult = result;
        effects.gameEndEffect.playingUI = playingUi;
        var rejoin = new DialogRejoin(ui.Root, screen.Tweener, screen.Scheduler, app.Localization.Get);
        dialogs.DialogRejoin = rejoin;
        // Changing table closes the curtain at once with its loading bar; the editor's back closes it with its movement.
        panel.showRejoinCover = withLoading =>
        {
            rejoin.isImmediately = withLoading;
            rejoin.isShowLoading = withLoading;
            rejoin.ShowIn();
        };
        effects.gameEndEffect.showRejoinCover = rejoin.ShowIn;
        var topBar = new BoardScreenBar(ui.Root, game, dialogs, app.Localization.Get, app.Loop.Input);
        parts.TopBar = topBar;
        if (!hub.isTablet)
            PhoneLayout.Apply(playerInfo, playingUi, topBar, effects, panel);
        ui.Root.AddChild(dialogs.Root);
        game.readyPanel = panel;
        dialogs.Match = game;
        dialogs.Server = game.gameSFSController;
        foreach (var extend in Extensions)
            extend(screen, app, parts);
        game.canProcessTouches = () => DialogUtil.GetInstance().GetDialogCount() == 0 && !dialogs.Loading.IsLoading;
        var magnifier = new Camera.MagnifierController(app.Screens.WindowSize ?? KavrintolApp.DesignSize);
        game.magnifier = magnifier;
        var driver = new Node("GameController");
        driver.Ticked += dt =>
        {
            game.Update(dt);
            UpdateMagnifier(app, game, magnifier, boardCamera, dt, result);
            panel.Update();
            playerInfo.Update();
            playingUi.Update();
            effects.Update();
            HandleBoardBack(app, game, dialogs, result);
        };
        ui.Root.AddChild(driver);
        hub.FindSceneComponent = (name, type) =>
            name == GameUtil.GameObjectName && type.IsInstanceOfType(game) ? game
            : name == "DialogResult" && type.IsInstanceOfType(result) ? result
            : null;
        // A language switch in the settings relabels the whole board screen in place.
        void Relabel(string _)
        {
            panel.Relabel();
            playingUi.Relabel();
            topBar.Relabel();
            result.Relabel();
            playerInfo.Relabel();
            game.RelabelPieces();
            game.markerDialog?.RefreshTexts();
        }
        app.Localization.LanguageChanged += Relabel;
        screen.Unloading += _ =>
        {
            app.Localization.LanguageChanged -= Relabel;
            game.Dispose();
            hub.FindSceneComponent = null;
        };
    }
}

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
}
