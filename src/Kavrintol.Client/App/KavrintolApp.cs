using System.Numerics;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;

namespace Kavrintol.Client.App;

/// <summary>
/// The whole client as one object: the loop and its clock, the two screens ("MainMenu" and "Game"), the
/// localisation, the sounds, the session hub and the services the screens' parts are built with (made here, once). The desktop head creates it, feeds it input and time, and draws
/// the current screen; tests drive it on a manual clock.
/// </summary>
public sealed class KavrintolApp
{
    /// <summary>The size the layouts are made for; the window letterboxes it.</summary>
    public static readonly Vector2 DesignSize = DesignSurface.Size;
    public const string BoardLayer = "Board";
    public const string UiLayer = "UI";

    /// <param name="storeOps">The file operations of the data folder's stores: null for the real ones (the desktop
    /// head gives read-only ones when another running copy holds the folder).</param>
    public KavrintolApp(IPlatform platform, IAudio audio, string[] args, ILog? log = null, bool useDataFolder = true,
        IGameServerLauncher? serverLauncher = null, IStoreFileOps? storeOps = null)
    {
        Platform = platform;
        Log = log ?? ConsoleLog.Instance;
        if (useDataFolder)
            StoreRegistry.Use(DataFolder.Resolve(args, Environment.GetEnvironmentVariable), storeOps);
        Hub = GameUtil.GetInstance();
        Hub.ForcedLayout = GameUtil.ParseLayout(args, Environment.GetEnvironmentVariable);
        Hub.CheckScreenType((int)platform.ScreenSize.X, (int)platform.ScreenSize.Y, platform.Dpi);
        Loop = new GameLoop(Log);
        Screens = new ScreenManager(Loop) { WindowSize = platform.ScreenSize };
        Audio = AudioUtil.Install(audio);
        Localization = LocalizationSetup?.Invoke(this)
            ?? Lib.LocalizationSetup.Create(Log, platform.SystemLanguage, useDataFolder ? StoreRegistry.CurrentFolder : null);
        Services = new ClientServices(Hub, Localization.Get, name => pendingScene = name, OpenAdviceMail, DialogUtil.GetInstance())
        {
            ServerAddress = GameServerAddress.FromArgs(args, Log),
            ServerLauncher = serverLauncher ?? NoServerLauncher.Instance,
        };
        Main = new MainController(platform, Loop.Scheduler) { gameUtil = Hub };
        StoreNotice = new StoreNotice(Localization.Get);
        // Online play needs a game server: one named by "--server", or the one the launcher makes sure of.
        if (serverLauncher is not null || CommandLine.GetOption(args, GameServerAddress.Option) is not null)
        {
            var launcher = Services.ServerLauncher;
            Services.NewConnection = () => new Online.SmartFoxConnection(launcher, Log);
        }
    }

    /// <summary>The maker's details: the About page and the advice mail (set before the first screen is built).</summary>
    public Dialogs.AboutInfo About { get; set; } = new();

    /// <summary>Opens the advice mail in the system's mail program, naming the real system; a machine without one tells
    /// the player and offers to copy the address.</summary>
    private void OpenAdviceMail()
    {
        string userId = PrefsUtil.GetString(PrefsUtil.UserId, "", false);
        var system = Platform.System;
        string url = GameUtil.AdviceMailUrl(About.SupportEmail, Localization.Get("email_subject"), Hub.myNickName, userId, About.VersionName,
            system.Description, system.Model, system.Family);
        Links.Open(url, About.SupportEmail);
    }

    /// <summary>Opens links, telling the player on the current screen when nothing answers.</summary>
    public LinkOpener Links => links ??= new LinkOpener(Platform, () => CurrentParts?.Dialogs, Localization.Get, Log);

    private LinkOpener? links;

    // One of each for the process (an ambient scope, such as a test's, has its own).
    private static readonly Ambient<Func<KavrintolApp, Localization>?> localizationSetup = new(() => null);
    private static readonly Ambient<Dictionary<string, Action<Screen, KavrintolApp>>> screenBuilders = new(() => new(StringComparer.Ordinal));

    /// <summary>Builds the localisation (set by the client's language tables before the app is created).</summary>
    public static Func<KavrintolApp, Localization>? LocalizationSetup
    {
        get => localizationSetup.Value;
        set => localizationSetup.Value = value;
    }

    /// <summary>Builds each screen by name (the screens register themselves here).</summary>
    public static Dictionary<string, Action<Screen, KavrintolApp>> ScreenBuilders => screenBuilders.Value;

    public IPlatform Platform { get; }
    public ILog Log { get; }
    public GameLoop Loop { get; }
    public ScreenManager Screens { get; }
    public AudioUtil Audio { get; }
    public Localization Localization { get; }
    public GameUtil Hub { get; }
    public ClientServices Services { get; }

    /// <summary>Tells the player once of what the store had to do (a file set aside, a save that failed).</summary>
    public StoreNotice StoreNotice { get; }

    /// <summary>The app-level reactions to start, pause, resume and quit.</summary>
    public MainController Main { get; }

    /// <summary>True while the app is in the background: its loop stands still (the time away is counted from "lvt"
    /// where it matters).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The parts of the screen shown now (null before the first screen is built).</summary>
    public ScreenParts? CurrentParts { get; internal set; }

    private string? pendingScene;

    /// <summary>Registers the screens and opens the main menu.</summary>
    public void Start(string firstScreen = "MainMenu")
    {
        if (ScreenBuilders.Count == 0)
            Kavrintol.Client.App.Screens.Register();
        foreach (var (name, build) in ScreenBuilders)
            Screens.Register(name, screen => build(screen, this));
        Screens.Load(firstScreen);
        Main.Start();
    }

    /// <summary>The app goes to the background (<paramref name="isPaused"/>) or comes back; a repeated report of
    /// the same state changes nothing.</summary>
    public void OnApplicationPause(bool isPaused)
    {
        if (isPaused == IsPaused)
            return;
        IsPaused = isPaused;
        Log.Info(isPaused ? "The app went to the background." : "The app came back to the front.");
        Main.OnApplicationPause(isPaused);
    }

    /// <summary>The app closes.</summary>
    public void OnApplicationQuit() => Main.OnApplicationQuit();

    /// <summary>The window is being closed: true when the player is asked first (mid-match, the exit button's
    /// question; leaving then ends the program through <see cref="IPlatform.Quit"/>), false when it may close at once.</summary>
    public bool AskBeforeClosing() =>
        !IsPaused && CurrentParts?.DialogController is { } dialogs && dialogs.AskBeforeClosing(Platform.Quit);

    /// <summary>One frame: input already fed, time advanced by <paramref name="dt"/>; a screen change asked for
    /// during the frame happens after it.</summary>
    public void Update(float dt)
    {
        if (IsPaused)
            return;
        Loop.Update(dt);
        if (pendingScene is { } next)
        {
            pendingScene = null;
            Screens.Load(next);
        }
        StoreNotice.Update(dt, Screens.Current?.Layers.FirstOrDefault(l => l.Name == UiLayer)?.Root);
    }

    /// <summary>The window changed size (a wide enough window turns on the HD pictures).</summary>
    public void Resize(Vector2 size)
    {
        Screens.WindowSize = size;
        Hub.NoteScreenWidth((int)size.X);
    }

    /// <summary>A camera for a screen layer: the design size letterboxed into the window, world units = design pixels.</summary>
    public Camera2D NewUiCamera() => new() { OrthographicSize = DesignSize.Y / 2, WindowSize = Screens.WindowSize ?? DesignSize, DesignAspect = DesignSurface.Aspect };
}
