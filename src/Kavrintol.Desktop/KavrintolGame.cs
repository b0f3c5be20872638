using System.Diagnostics;
using System.Runtime.InteropServices;
using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Storage;
using Kavrintol.Desktop.Audio;
using Kavrintol.Desktop.Rendering;
using Kavrintol.Desktop.Scene;
using Kavrintol.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using NVector2 = System.Numerics.Vector2;

namespace Kavrintol.Desktop;

/// <summary>The desktop window. It runs the client (<see cref="KavrintolApp"/>): feeds it the mouse and keyboard
/// and the real frame time, and draws its current screen into a design-sized render target that is then letterboxed
/// into the window, keeping its aspect, so every layout works in one fixed coordinate space. Without any registered
/// screen it shows the showcase board. A frame is drawn only when the picture changed (<see cref="FrameGate"/>): a
/// menu or a board where nothing moves costs next to nothing, and while idle the loop also runs at a lower rate.</summary>
public sealed class KavrintolGame : Game
{
    public const int DesignWidth = DesignSurface.Width;
    public const int DesignHeight = DesignSurface.Height;

    /// <summary>Errors of a frame logged in full; later ones are only counted.</summary>
    private const int LoggedFrameErrors = 5;

    private readonly GraphicsDeviceManager graphics;
    private readonly DesktopOptions options;
    private readonly ILog log;
    private readonly Stopwatch sinceStart;
    private readonly DesktopInput input;
    private SpriteBatch? batch;
    private RenderTarget2D? design;
    private FontLibrary? fonts;
    private SpriteAtlas? atlas;
    private SceneRenderer? renderer;
    private BoardScene? showcase;
    private IAudio? audio;
    private DesktopPlatform? platform;
    private NVector2 appWindowSize;
    private double drawMilliseconds;
    private int frameErrors;
    private readonly FrameGate gate = new();
    private readonly FramePacer pacer = new();
    private MouseState lastMouse;
    private KeyboardState lastKeys;

    /// <summary>Set when the program itself ends the run (the game's own Exit, a stop signal, a frame limit): the
    /// close is not asked about.</summary>
    private bool quitting;

    /// <summary>The file operations of the data folder's stores: null for the real ones.</summary>
    private readonly IStoreFileOps? storeOps;

    /// <param name="storeOps">The file operations of the data folder's stores: null for the real ones, read-only ones
    /// when another running copy holds the folder.</param>
    public KavrintolGame(DesktopOptions options, ILog log, Stopwatch? sinceStart = null, IStoreFileOps? storeOps = null)
    {
        this.storeOps = storeOps;
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        this.options = options;
        this.log = log;
        this.sinceStart = sinceStart ?? Stopwatch.StartNew();
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DesignWidth,
            PreferredBackBufferHeight = DesignHeight,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
        };
        // The frames are paced here (FramePacer), not by MonoGame's fixed step, whose wait ends in a busy spin of up
        // to 2 ms a frame: a third of the cost of a window where nothing moves.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Kavrintol";
        input = new DesktopInput(() => platform?.GetClipboardText());
        RestorePlacement();
    }

    // ---- the window's placement, remembered across runs ----

    /// <summary>The smallest remembered size the window is opened at: the window's minimum.</summary>
    private static Point SmallestRestored => new(WindowMinimum.Width, WindowMinimum.Height);

    /// <summary>Seconds a new placement must hold before it is written (a drag or a resize writes once, at its end).</summary>
    private const double PlacementSettle = 1.0;

    private WindowSettings? windowSettings;
    private WindowPlacement? savedPlacement;
    private Point? restoredPosition;
    private Rectangle windowedBounds;
    private double placementChangedFor;

    /// <summary>Where the system put the window's content against where it was asked to (a window manager may place
    /// the frame, not the content, there), learnt once the window is up; taken off what is stored so a window opens
    /// where it was and does not creep by its title bar each run.</summary>
    private Point placeOffset;
    private Point? askedPosition;
    private double sinceAsked;

    /// <summary>Opens the window where it was last time: its windowed size, and its place when that is on the display,
    /// and full screen when it was. Runs that take pictures or count frames open at the default size and remember
    /// nothing.</summary>
    private void RestorePlacement()
    {
        if (options.FrameLimit is not null || options.ScreenshotPath is not null)
            return;
        if (!DataFolder.TryResolve([.. options.Arguments], Environment.GetEnvironmentVariable, out string? folder, out _))
            return;
        windowSettings = new WindowSettings(folder, storeOps, message => log.Warn(message));
        savedPlacement = windowSettings.Load();
        if (savedPlacement is not { } placement)
            return;
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var (size, position) = placement.FitTo(new Rectangle(0, 0, mode.Width, mode.Height), SmallestRestored);
        graphics.PreferredBackBufferWidth = size.X;
        graphics.PreferredBackBufferHeight = size.Y;
        graphics.IsFullScreen = placement.FullScreen;
        restoredPosition = position;
        windowedBounds = new Rectangle(position?.X ?? 0, position?.Y ?? 0, size.X, size.Y);
    }

    /// <summary>Puts the window's content at <paramref name="at"/> and learns, a moment later, where it really went.</summary>
    private void PlaceWindow(Point at)
    {
        Window.Position = at;
        askedPosition = at;
        sinceAsked = 0;
    }

    /// <summary>The placement now: the windowed bounds (kept from before full screen) and the full-screen flag.</summary>
    private WindowPlacement CurrentPlacement()
    {
        if (!graphics.IsFullScreen)
        {
            var client = Window.ClientBounds;
            var at = Window.Position;
            if (client.Width > 0 && client.Height > 0)
                windowedBounds = new Rectangle(at.X - placeOffset.X, at.Y - placeOffset.Y, client.Width, client.Height);
        }
        return new WindowPlacement(windowedBounds.X, windowedBounds.Y, windowedBounds.Width, windowedBounds.Height, graphics.IsFullScreen);
    }

    /// <summary>Writes the placement once it has held for <see cref="PlacementSettle"/> (or at once with
    /// <paramref name="now"/>), when it differs from the stored one.</summary>
    private void KeepPlacement(double seconds, bool now = false)
    {
        if (windowSettings is null)
            return;
        if (askedPosition is { } asked)
        {
            // Learnt half a second after the window was placed, when it surely is.
            sinceAsked += seconds;
            if (sinceAsked < 0.5 || FramesDrawn == 0)
                return;
            askedPosition = null;
            var at = Window.Position;
            var off = new Point(at.X - asked.X, at.Y - asked.Y);
            if (!graphics.IsFullScreen && Math.Abs(off.X) <= 64 && Math.Abs(off.Y) <= 64)
                placeOffset = off;
        }
        var current = CurrentPlacement();
        if (current.Width <= 0 || current == savedPlacement)
        {
            placementChangedFor = 0;
            return;
        }
        placementChangedFor += seconds;
        if (now || placementChangedFor >= PlacementSettle)
        {
            placementChangedFor = 0;
            if (windowSettings.Save(current))
                savedPlacement = current;
        }
    }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Milliseconds from start to the end of the first drawn frame, once there was one.</summary>
    public double? FirstFrameMilliseconds { get; private set; }

    /// <summary>False when a screenshot was asked for and could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Whether sound can be played on this machine.</summary>
    public bool AudioAvailable { get; private set; }

    /// <summary>The client, once the content is loaded (null when it could not start).</summary>
    public KavrintolApp? App { get; private set; }

    /// <summary>The game server this program starts when none answers on this machine.</summary>
    private LocalGameServer? localServer;

    /// <summary>The window's back buffer size in pixels.</summary>
    public NVector2 WindowSize
    {
        get
        {
            var pp = GraphicsDevice?.PresentationParameters;
            return pp is null || pp.BackBufferWidth <= 0 ? new NVector2(DesignWidth, DesignHeight) : new NVector2(pp.BackBufferWidth, pp.BackBufferHeight);
        }
    }

    /// <summary>Set from a signal handler's thread: a stop was asked for (SIGTERM, Ctrl+C); the next frame quits the
    /// way the window's close does, so the saves are finished.</summary>
    private volatile bool stopRequested;
    private PosixSignalRegistration? onTerminate, onInterrupt;

    protected override void Initialize()
    {
        onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);
        onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        SdlNative.DisableScreenSaver();
        Window.TextInput += (_, e) => input.OnTextInput(e.Character);
        base.Initialize();
        if (!WindowMinimum.Apply(Window))
            log.Info("The window's minimum size could not be set; resizes are clamped instead.");
        if (restoredPosition is { } at && !graphics.IsFullScreen)
            PlaceWindow(at);
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        var painting = Stopwatch.StartNew();
        fonts = FontLibrary.Load(FontLibrary.DefaultFolder, log);
        UsePictureSet(1);
        var desktopAudio = DesktopAudio.TryCreate(log);
        AudioAvailable = !desktopAudio.IsSilent;
        audio = desktopAudio;
        StartApp();
        if (options.HighDefinition)
            GameUtil.IsHDVersion = true;
        FollowPictureSet();
        if (App?.Screens.Current is null)
            showcase = new BoardScene(GraphicsDevice, fonts, BoardScene.CreateShowcaseBoard(), new Point(DesignWidth, DesignHeight));
        log.Info($"Window up {sinceStart.Elapsed.TotalMilliseconds - painting.Elapsed.TotalMilliseconds:F0} ms after start; "
            + $"fonts, sounds and the client ready {painting.Elapsed.TotalMilliseconds:F0} ms later.");
    }

    /// <summary>Surface pixels per design pixel: 2 once the client has switched to the high-definition pictures.</summary>
    public int Density => renderer?.Density ?? 1;

    /// <summary>Switches to the picture set the client asks for: the high-definition set once the window has been
    /// wide enough (the client never switches back during a run).</summary>
    private void FollowPictureSet()
    {
        int wanted = GameUtil.IsHDVersion ? 2 : 1;
        if (wanted != Density)
            UsePictureSet(wanted);
    }

    /// <summary>Builds the design surface, the atlas and the renderer for <paramref name="density"/> pixels per design
    /// pixel; the pictures of the old set are released.</summary>
    private void UsePictureSet(int density)
    {
        if (fonts is null)
            return;
        renderer?.Dispose();
        atlas?.Dispose();
        design?.Dispose();
        // The picture is kept from frame to frame: only what changed in it is drawn again.
        design = new RenderTarget2D(GraphicsDevice, DesignWidth * density, DesignHeight * density, false, SurfaceFormat.Color, DepthFormat.None,
            0, RenderTargetUsage.PreserveContents);
        atlas = new SpriteAtlas(GraphicsDevice, log, density);
        renderer = new SceneRenderer(GraphicsDevice, fonts, atlas);
        if (density > 1)
            log.Info($"Pictures: the high-definition set ({atlas.Folder}), drawn at {design.Width} × {design.Height}.");
    }

    /// <summary>Creates the client and opens its first screen ("--screen NAME", else the main menu).</summary>
    private void StartApp()
    {
        try
        {
            LocalizationSetup.Install();
            Screens.Register();
            platform = new DesktopPlatform(() => WindowSize, Quit, log) { TextMetrics = fonts is null ? null : new FontMetrics(fonts) };
            appWindowSize = WindowSize;
            localServer = new LocalGameServer(
                () => Path.Combine(Client.Storage.StoreRegistry.CurrentFolder ?? Client.Storage.DataFolder.ResolveForProcess(), "server"), log);
            App = new KavrintolApp(platform, audio ?? new NullAudio(), [.. options.Arguments], log, serverLauncher: localServer, storeOps: storeOps);
            // The web API, the device's services and the advertisement timing (no ads network on the desktop).
            Client.Web.WebClient.Install(App, Client.Web.WebSettings.FromArgs([.. options.Arguments], log),
                new Client.Web.DesktopNativeServices(() => Client.Storage.StoreRegistry.CurrentFolder, App.Services.ServerAddress, startsLocalServer: true, log));
            if (KavrintolApp.ScreenBuilders.Count == 0)
            {
                log.Warn("No client screen is registered; showing the board only.");
                return;
            }
            string first = Screens.MainMenu;
            if (options.ScreenName is { } asked)
            {
                if (KavrintolApp.ScreenBuilders.ContainsKey(asked))
                    first = asked;
                else
                    log.Warn($"There is no screen '{asked}' (known: {string.Join(", ", KavrintolApp.ScreenBuilders.Keys)}); opening {first}.");
            }
            if (!KavrintolApp.ScreenBuilders.ContainsKey(first))
                first = KavrintolApp.ScreenBuilders.Keys.First();
            if (first == Screens.Game)
                PrepareLocalMatch(App.Hub);
            App.Start(first);
        }
        catch (Exception e)
        {
            // The client failing to start must still leave a window that shows something and can be closed.
            log.Error("The client could not start", e);
        }
    }

    /// <summary>The board screen opened directly (for screenshots and measurements) plays a local four-player match,
    /// as the main menu's local button would set it up.</summary>
    public static void PrepareLocalMatch(GameUtil hub)
    {
        ArgumentNullException.ThrowIfNull(hub);
        hub.isOnline = false;
        hub.isFormation = false;
        hub.isReplay = false;
        hub.PlayerCount = 4;
    }

    protected override void UnloadContent()
    {
        onTerminate?.Dispose();
        onInterrupt?.Dispose();
        App?.Screens.Unload();
        if (localServer is not null && !localServer.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(6)))
            log.Warn("The local game server did not stop within 6 s.");
        (audio as IDisposable)?.Dispose();
        showcase?.Dispose();
        renderer?.Dispose();
        atlas?.Dispose();
        fonts?.Dispose();
        design?.Dispose();
        batch?.Dispose();
        base.UnloadContent();
    }

    private void RequestStop(PosixSignalContext context)
    {
        // A second signal while the first is still being served ends the process at once.
        context.Cancel = !stopRequested;
        stopRequested = true;
    }

    protected override void Update(GameTime gameTime)
    {
        pacer.Wait(gate.Idle ? FrameGate.IdleStep : FrameGate.BusyStep);
        if (stopRequested || (options.FrameLimit is { } limit && FramesDrawn >= limit))
            Quit();
        if (App is { } app && renderer is not null)
        {
            var size = WindowSize;
            if (size != appWindowSize && !graphics.IsFullScreen && WindowMinimum.Clamp(size) is { } grown)
            {
                graphics.PreferredBackBufferWidth = (int)grown.X;
                graphics.PreferredBackBufferHeight = (int)grown.Y;
                graphics.ApplyChanges();
                size = WindowSize;
            }
            if (size != appWindowSize)
            {
                appWindowSize = size;
                app.Resize(size);
                FollowPictureSet();
                renderer.ForgetKept();
                gate.Request();
            }
            var mouse = Mouse.GetState();
            // MonoGame reads the pointer from the desktop's global state, which some X servers leave unchanged while a
            // button is held; the window's own motion events (kept by SDL) are what a drag needs.
            if (SdlNative.FocusMousePosition() is { } focus)
                mouse = new MouseState(focus.X, focus.Y, mouse.ScrollWheelValue, mouse.LeftButton, mouse.MiddleButton, mouse.RightButton,
                    mouse.XButton1, mouse.XButton2, mouse.HorizontalScrollWheelValue);
            var keys = Keyboard.GetState();
            bool inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < size.X && mouse.Y < size.Y;
            renderer.PointerPixel = inside ? new NVector2(mouse.X, mouse.Y) : null;
            // Any change of the mouse or the keys may show (a hover, the lens, a wheel): the picture is drawn again.
            if (mouse != lastMouse || keys != lastKeys)
                gate.Request();
            lastMouse = mouse;
            lastKeys = keys;
            var request = input.Apply(app.Loop.Input, mouse, keys, IsActive);
            if (request.HasFlag(WindowRequest.ToggleFullscreen))
                ToggleFullscreen();
            try
            {
                app.Update((float)gameTime.ElapsedGameTime.TotalSeconds);
            }
            catch (Exception e)
            {
                // A screen that fails to build must not take the window with it.
                if (++frameErrors <= LoggedFrameErrors)
                    log.Error("A frame of the client failed", e);
                gate.Request();
            }
            if (app.Loop.Redraw.Take())
                gate.Request();
        }
        else
        {
            // The showcase board is drawn every frame.
            gate.Request();
        }
        // Runs that count frames (screenshots, measurements) draw every frame.
        if (options.FrameLimit is not null || options.ScreenshotPath is not null)
            gate.Request();
        gate.Update(gameTime.ElapsedGameTime.TotalSeconds);
        KeepPlacement(gameTime.ElapsedGameTime.TotalSeconds);
        Updated?.Invoke(this);
        base.Update(gameTime);
    }

    /// <summary>Raised at the end of every update, on the window's thread (for measurements and tools that drive
    /// the real window).</summary>
    public event Action<KavrintolGame>? Updated;

    /// <summary>Frames are drawn only when the picture changed since the last one (or the gate's heartbeat is due).</summary>
    protected override bool BeginDraw() => gate.ShouldDraw && base.BeginDraw();

    /// <summary>Ends the run without asking (the program's own decision, not the player's close).</summary>
    private void Quit()
    {
        quitting = true;
        Exit();
    }

    /// <summary>Full screen on or off; off, the window comes back at its windowed size and place.</summary>
    private void ToggleFullscreen()
    {
        CurrentPlacement();
        graphics.IsFullScreen = !graphics.IsFullScreen;
        if (!graphics.IsFullScreen)
        {
            bool known = windowedBounds.Width > 0 && windowedBounds.Height > 0;
            graphics.PreferredBackBufferWidth = known ? windowedBounds.Width : DesignWidth;
            graphics.PreferredBackBufferHeight = known ? windowedBounds.Height : DesignHeight;
        }
        graphics.ApplyChanges();
        if (!graphics.IsFullScreen && windowedBounds.Width > 0)
            PlaceWindow(windowedBounds.Location);
        renderer?.ForgetKept();
        gate.Request();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (batch is null || design is null || renderer is null)
            return;
        gate.Drawn();
        long started = Stopwatch.GetTimestamp();

        if (App?.Screens.Current is { } screen)
            renderer.DrawKept(batch, screen, design);
        else
        {
            GraphicsDevice.SetRenderTarget(design);
            GraphicsDevice.Clear(BoardPalette.BackgroundOuter);
            showcase?.Draw(batch);
            renderer.ForgetKept();
        }
        GraphicsDevice.SetRenderTarget(null);

        var window = WindowSize;
        var box = DesignSpace.Letterbox(window);
        // A picture shown pixel for pixel is copied as it is (sampling between pixels would read the same colours,
        // at many times the cost on a software renderer), and one that fills the window leaves no bars to clear.
        bool pixelForPixel = box.Width == design.Width && box.Height == design.Height && box.X == MathF.Floor(box.X) && box.Y == MathF.Floor(box.Y);
        if (!(pixelForPixel && box.X == 0 && box.Y == 0 && box.Width == window.X && box.Height == window.Y))
            GraphicsDevice.Clear(Color.Black);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, pixelForPixel ? SamplerState.PointClamp : SamplerState.LinearClamp);
        batch.Draw(design, new Vector2(box.X, box.Y), null, Color.White, 0f, Vector2.Zero,
            new Vector2(box.Width / design.Width, box.Height / design.Height), SpriteEffects.None, 0f);
        batch.End();
        DrawLens(box);

        FramesDrawn++;
        drawMilliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (FramesDrawn == 1)
        {
            FirstFrameMilliseconds = sinceStart.Elapsed.TotalMilliseconds;
            log.Info($"First frame drawn {FirstFrameMilliseconds:F0} ms after start.");
        }
        if (options.ScreenshotPath is { } path && FramesDrawn == (options.FrameLimit ?? 1))
        {
            ScreenshotFailed = !PngFile.TrySave(design, path, log);
            Quit();
        }
        base.Draw(gameTime);
    }

    private Texture2D? lensFrame;

    /// <summary>The magnifier: a square of the drawn board around the pointer, enlarged, in a framed lens. The batch
    /// must not be begun.</summary>
    private void DrawLens(Kavrintol.Engine.RectF box)
    {
        if (App?.CurrentParts?.Game?.magnifier is not { isUsingMagnifier: true } lens || design is null || batch is null)
            return;
        if (lensFrame is null)
        {
            lensFrame = new Texture2D(GraphicsDevice, 1, 1);
            lensFrame.SetData([Color.White]);
        }
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
        float sx = box.Width / design.Width, sy = box.Height / design.Height;
        var v = lens.LensViewport;
        var dest = new Rectangle((int)(box.X + v.X * box.Width), (int)(box.Y + (1 - v.Y - v.W) * box.Height), (int)(v.Z * box.Width), (int)(v.W * box.Height));
        float srcW = dest.Width / sx / lens.Magnification, srcH = dest.Height / sy / lens.Magnification;
        float cx = lens.PointerViewport.X * design.Width, cy = (1 - lens.PointerViewport.Y) * design.Height;
        var source = new Rectangle((int)(cx - srcW / 2), (int)(cy - srcH / 2), (int)srcW, (int)srcH);
        var frame = dest;
        frame.Inflate(4, 4);
        batch.Draw(lensFrame, frame, new Color(206, 166, 96));
        batch.Draw(design, dest, source, Color.White);
        batch.End();
    }

    /// <summary>The window came back to the front: the game resumes.</summary>
    protected override void OnActivated(object sender, EventArgs args)
    {
        gate.Request();
        // A local match's clocks wait while the window is away; online only "--pause-in-background" stops the game.
        if (platform is not null)
            platform.IsInForeground = true;
        if (options.PauseInBackground)
            App?.OnApplicationPause(false);
        base.OnActivated(sender, args);
    }

    /// <summary>The window lost the focus or was minimised: the game goes to the background.</summary>
    protected override void OnDeactivated(object sender, EventArgs args)
    {
        gate.Request();
        if (platform is not null)
            platform.IsInForeground = false;
        if (options.PauseInBackground)
            App?.OnApplicationPause(true);
        base.OnDeactivated(sender, args);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The player closing the window mid-match is asked first; the close waits for the answer.
        if (!quitting && App?.AskBeforeClosing() == true)
        {
            args.Cancel = true;
            gate.Request();
            return;
        }
        App?.OnApplicationQuit();
        KeepPlacement(0, now: true);
        if (FramesDrawn > 0)
            log.Info($"{FramesDrawn} frames drawn, {drawMilliseconds / FramesDrawn:F2} ms of drawing each on average.");
        // The match-state file's last saves may still be on their way to the disk; they are finished and the file
        // is left whole.
        StoreRegistry.Shutdown();
        base.OnExiting(sender, args);
    }

    /// <summary>The largest rectangle of the design's aspect that fits a window of the given size, centred.</summary>
    public static Rectangle Letterbox(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return Rectangle.Empty;
        float scale = Math.Min(windowWidth / (float)DesignWidth, windowHeight / (float)DesignHeight);
        int w = Math.Max(1, (int)MathF.Round(DesignWidth * scale));
        int h = Math.Max(1, (int)MathF.Round(DesignHeight * scale));
        return new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
