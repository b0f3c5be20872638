using System.Diagnostics;
using Kavrintol.Desktop.Rendering;
using Kavrintol.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kavrintol.Desktop;

/// <summary>The desktop window. The scene is drawn into a design-sized render target and then letterboxed into the
/// window, keeping its aspect, so every layout works in one fixed coordinate space.</summary>
public sealed class KavrintolGame : Game
{
    public const int DesignWidth = 1280;
    public const int DesignHeight = 800;

    private readonly GraphicsDeviceManager graphics;
    private readonly DesktopOptions options;
    private readonly ILog log;
    private readonly Stopwatch sinceStart;
    private SpriteBatch? batch;
    private RenderTarget2D? design;
    private FontLibrary? fonts;
    private BoardScene? scene;
    private double drawMilliseconds;

    public KavrintolGame(DesktopOptions options, ILog log, Stopwatch? sinceStart = null)
    {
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
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1d / 60d);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Kavrintol";
    }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Milliseconds from start to the end of the first drawn frame, once there was one.</summary>
    public double? FirstFrameMilliseconds { get; private set; }

    /// <summary>False when a screenshot was asked for and could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Whether sound can be played on this machine.</summary>
    public bool AudioAvailable { get; private set; }

    protected override void Initialize()
    {
        AudioAvailable = AudioGuard.IsAvailable(log);
        base.Initialize();
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        design = new RenderTarget2D(GraphicsDevice, DesignWidth, DesignHeight, false, SurfaceFormat.Color, DepthFormat.None);
        var painting = Stopwatch.StartNew();
        fonts = FontLibrary.Load(FontLibrary.DefaultFolder, log);
        scene = new BoardScene(GraphicsDevice, fonts, BoardScene.CreateShowcaseBoard(), new Point(DesignWidth, DesignHeight));
        log.Info($"Window up {sinceStart.Elapsed.TotalMilliseconds - painting.Elapsed.TotalMilliseconds:F0} ms after start; "
            + $"fonts and board textures ready {painting.Elapsed.TotalMilliseconds:F0} ms later.");
    }

    protected override void UnloadContent()
    {
        scene?.Dispose();
        fonts?.Dispose();
        design?.Dispose();
        batch?.Dispose();
        base.UnloadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        if (options.FrameLimit is { } limit && FramesDrawn >= limit)
            Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (batch is null || design is null || scene is null)
            return;
        long started = Stopwatch.GetTimestamp();

        GraphicsDevice.SetRenderTarget(design);
        GraphicsDevice.Clear(BoardPalette.BackgroundOuter);
        scene.Draw(batch);
        GraphicsDevice.SetRenderTarget(null);

        GraphicsDevice.Clear(Color.Black);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
        batch.Draw(design, Letterbox(GraphicsDevice.PresentationParameters.BackBufferWidth,
            GraphicsDevice.PresentationParameters.BackBufferHeight), Color.White);
        batch.End();

        FramesDrawn++;
        drawMilliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (FramesDrawn == 1)
        {
            FirstFrameMilliseconds = sinceStart.Elapsed.TotalMilliseconds;
            log.Info($"First frame drawn {FirstFrameMilliseconds:F0} ms after start.");
            if (options.ScreenshotPath is { } path)
            {
                ScreenshotFailed = !PngFile.TrySave(design, path, log);
                Exit();
            }
        }
        base.Draw(gameTime);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (FramesDrawn > 0)
            log.Info($"{FramesDrawn} frames drawn, {drawMilliseconds / FramesDrawn:F2} ms of drawing each on average.");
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
