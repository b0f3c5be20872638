using System.Numerics;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;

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
        var parts = new ScreenParts(screen, ui, null, menu, null);
        foreach (var extend in Extensions)
            extend(screen, app, parts);
        menu.dialogMessage = parts.Dialogs;
        menu.Start();
        ui.Root.Ticked += _ =>
        {
            if (!app.Loop.Input.Keys.WentUp(Key.Back) || gate.IsShowing)
                return;
            if (parts.Dialogs is { IsAnyOpen: true } dialogs)
                dialogs.CloseTopIfCancellable();
            else
                menu.ShowExitDialog();
        };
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
        var game = new GameController(app.Loop, boardLayer.Root, boardCamera, mode, localize: app.Localization.Get, audio: app.Audio);
        var cameraController = new Camera.GameCameraController(boardCamera, boardLayer.Root, screen.Tweener, app.Platform.ScreenSize)
        {
            currentPlayer = () => game.currentPlayer,
            isReplay = mode == MatchMode.Replay,
        };
        game.cameraController = cameraController;
        var parts = new ScreenParts(screen, ui, boardLayer, null, game);
        foreach (var extend in Extensions)
            extend(screen, app, parts);
        game.canProcessTouches = () => parts.Dialogs is not { IsAnyOpen: true };
        var driver = new Node("GameController");
        driver.Ticked += game.Update;
        ui.Root.AddChild(driver);
        hub.FindSceneComponent = (name, type) => name == GameUtil.GameObjectName && type.IsInstanceOfType(game) ? game : null;
        screen.Unloading += _ =>
        {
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
}
