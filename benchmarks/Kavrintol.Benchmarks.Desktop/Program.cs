using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Desktop;
using Kavrintol.Desktop.Rendering;
using Kavrintol.Desktop.Scene;
using Kavrintol.Engine;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Kavrintol.Benchmarks.Desktop;

/// <summary>
/// Frame cost of the desktop head: the four-player board screen of a local match in play (every piece on the board,
/// a few rounds played, one of my pieces picked up, my clock running), made busier with sliding pieces and effect
/// sprites, updated and drawn offscreen at the design size frame after frame.
/// Prints the median and 99th percentile of the frame time (update, draw and the wait for the picture), the bytes
/// allocated per frame, the working set and the time from process start to the first drawn frame.
/// With "--idle menu" or "--idle board" it measures instead the CPU time of the real program in a real window where
/// nothing moves (<see cref="IdleCpu"/>).
/// Usage: Kavrintol.Benchmarks.Desktop [--hd] [--whole] [frames] [picture.png] (600 frames by default; the last frame
/// is saved as a PNG when a path is given, to compare pictures between versions; "--hd" draws the high-definition set
/// at twice the design size, as a window wider than 1500 pixels does). Frames are drawn into a kept picture, as the
/// window draws them (only what changed drawn again); "--whole" draws every frame whole instead.
/// </summary>
internal static class Program
{
    private const int WarmUpFrames = 60;
    private const int EffectSprites = 20;
    private const int SlidingPieces = 8;

    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--idle")
            return IdleCpu.Run(args.Length > 1 ? args[1] : "menu");
        bool hd = false, whole = false;
        while (args.Length > 0 && args[0] is "--hd" or "--whole")
        {
            hd |= args[0] == "--hd";
            whole |= args[0] == "--whole";
            args = args[1..];
        }
        int frames = 600;
        if (args.Length > 0 && (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 10))
        {
            Console.Error.WriteLine("usage: Kavrintol.Benchmarks.Desktop [--hd] [--whole] [frames, at least 10] [picture.png]");
            return 2;
        }
        string? png = args.Length > 1 ? args[1] : null;
        var log = new QuietLog();
        string dataDir = Path.Combine(Path.GetTempPath(), "kavrintol-bench-" + Environment.ProcessId);
        try
        {
            var result = OffscreenScene.Run(log, hd, (device, tools) => Measure(device, tools.Batch, tools.Renderer, frames, dataDir, log, png, whole));
            Print(result, frames, log);
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private sealed record Result(double FirstFrameMs, double[] Frame, double[] Update, double[] Draw, double[] Submit, long UpdateBytes, long DrawBytes, int Nodes, string Screen,
        long DrawCalls, long TextureSwitches, long Sprites, string Surface);

    private static Result Measure(GraphicsDevice device, SpriteBatch batch, SceneRenderer renderer, int frames, string dataDir, ILog log, string? png, bool whole)
    {
        LocalizationSetup.Install();
        Screens.Register();
        var app = new KavrintolApp(new HeadlessPlatform(), new NullAudio(), ["--data-dir", dataDir], log);
        string screenName = KavrintolApp.ScreenBuilders.ContainsKey(Screens.Game) ? Screens.Game : Screens.MainMenu;
        KavrintolGame.PrepareLocalMatch(app.Hub);
        app.Start(screenName);
        var screen = app.Screens.Current!;
        // Into play: every seat ready, the start banner gone, my clock running.
        if (app.CurrentParts?.Game?.readyPanel is { } panel)
        {
            panel.OnReadyClikced();
            for (int i = 0; i < 4 * 60; i++)
                app.Update(1f / 60);
        }
        // A few rounds played, so whatever the board shows of past moves (the last move, a log of the match) has
        // something in it; then one of my pieces picked up, so whatever it shows of where a piece may go is up.
        if (app.CurrentParts?.Game is { } game)
        {
            PlayRounds(app, game, Rounds);
            SelectAPiece(app, game);
        }
        MakeBusy(screen);

        using var target = new RenderTarget2D(device, renderer.SurfaceSize.X, renderer.SurfaceSize.Y, false, SurfaceFormat.Color, DepthFormat.None,
            0, RenderTargetUsage.PreserveContents);
        using var fence = new RenderTarget2D(device, 1, 1, false, SurfaceFormat.Color, DepthFormat.None);
        var probe = new Color[1];
        const float dt = 1f / 60f;

        double submitMs = 0;
        void Frame(out double updateMs, out double drawMs, out long updateBytes, out long drawBytes)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            app.Update(dt);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            if (whole)
            {
                device.SetRenderTarget(target);
                device.Clear(BoardPalette.BackgroundOuter);
                renderer.Draw(batch, app.Screens.Current);
            }
            else
                renderer.DrawKept(batch, app.Screens.Current, target);
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            submitMs = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            // Reading back one pixel drawn from the picture waits until the picture is really drawn.
            device.SetRenderTarget(fence);
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
            batch.Draw(target, new Rectangle(0, 0, 1, 1), new Rectangle(640, 400, 1, 1), Color.White);
            batch.End();
            device.SetRenderTarget(null);
            fence.GetData(probe);
            long t2 = Stopwatch.GetTimestamp();
            updateMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            drawMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            updateBytes = a1 - a0;
            drawBytes = a2 - a1;
        }

        Frame(out _, out _, out _, out _);
        double firstFrame = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        for (int i = 1; i < WarmUpFrames; i++)
            Frame(out _, out _, out _, out _);

        var frameMs = new double[frames];
        var updateMs = new double[frames];
        var drawMs = new double[frames];
        var submit = new double[frames];
        long updateTotal = 0, drawTotal = 0;
        for (int i = 0; i < frames; i++)
        {
            Frame(out updateMs[i], out drawMs[i], out long ub, out long db);
            submit[i] = submitMs;
            frameMs[i] = updateMs[i] + drawMs[i];
            updateTotal += ub;
            drawTotal += db;
        }
        // One more frame for the device's counts of the scene's own draw (the clear and the fence read-back included).
        var metrics = device.Metrics;
        Frame(out _, out _, out _, out _);
        var after = device.Metrics;
        if (png is not null)
            PngFile.Save(target, png);
        if (!whole)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"kept picture: last frame drew {(renderer.LastKeptWhole ? "the whole picture" : $"{renderer.ChangedRectangles.Count} changed rectangles of {renderer.ChangedRectangles.Sum(r => r.Width * r.Height)} pixels")}"));
        return new Result(firstFrame, frameMs, updateMs, drawMs, submit, updateTotal, drawTotal, renderer.DrawnNodes, screenName,
            after.DrawCount - metrics.DrawCount, after.TextureCount - metrics.TextureCount, after.SpriteCount - metrics.SpriteCount, $"{renderer.SurfaceSize.X}x{renderer.SurfaceSize.Y}");
    }

    private const int Rounds = 3;

    /// <summary>A tap as a person makes it, at a window pixel, with the frames in between.</summary>
    private static void Tap(KavrintolApp app, System.Numerics.Vector2 pixel)
    {
        app.Loop.Input.Pointer.Down(pixel);
        for (int i = 0; i < 3; i++)
            app.Update(1f / 60);
        app.Loop.Input.Pointer.Up(pixel);
        for (int i = 0; i < 3; i++)
            app.Update(1f / 60);
    }

    private static System.Numerics.Vector2 PixelOf(GameController game, Kavrintol.Rules.Grid grid) => game.camera.WorldToScreen(game.GridPosition(grid));

    /// <summary>My turns played with taps (the first legal move, then the next ones) and the computer players' in
    /// between, until <paramref name="rounds"/> of mine are done (or 60 s have passed).</summary>
    private static void PlayRounds(KavrintolApp app, GameController game, int rounds)
    {
        var moves = new Kavrintol.Rules.Move[256];
        var clock = Stopwatch.StartNew();
        int played = 0;
        while (played < rounds && clock.Elapsed.TotalSeconds < 60 && game.phase is Kavrintol.Rules.Phase.Playing or Kavrintol.Rules.Phase.Moving)
        {
            if (game.currentPlayer == game.me && game.canAction && game.phase == Kavrintol.Rules.Phase.Playing)
            {
                int n = game.rules.ListMoves(game.currentPlayer!, moves);
                if (n == 0)
                    break;
                var move = moves[(played * 7) % n];
                Tap(app, PixelOf(game, game.rules.PieceOf(move).grid!));
                Tap(app, PixelOf(game, game.rules.TargetOf(move)));
                played++;
            }
            app.Update(1f / 60);
            Thread.Sleep(1);
        }
        // Until it is my turn again (the computer players think in the background).
        while (clock.Elapsed.TotalSeconds < 60 && !(game.currentPlayer == game.me && game.canAction && game.phase == Kavrintol.Rules.Phase.Playing))
        {
            app.Update(1f / 60);
            Thread.Sleep(1);
        }
        for (int i = 0; i < 60; i++)
            app.Update(1f / 60);
    }

    /// <summary>Taps one of my pieces that may move.</summary>
    private static void SelectAPiece(KavrintolApp app, GameController game)
    {
        var moves = new Kavrintol.Rules.Move[256];
        if (game.currentPlayer != game.me || game.rules.ListMoves(game.currentPlayer!, moves) == 0)
            return;
        Tap(app, PixelOf(game, game.rules.PieceOf(moves[0]).grid!));
    }

    /// <summary>Slides a few pieces back and forth for ever and adds effect sprites with their own tweens.</summary>
    private static void MakeBusy(Kavrintol.Engine.Screen screen)
    {
        var board = screen.FindLayer(KavrintolApp.BoardLayer)?.Root ?? screen.Layers[0].Root;
        var pieces = new List<Node>();
        foreach (var node in board.Descendants())
        {
            if (node.HitCategory == "Chess" && pieces.Count < SlidingPieces)
                pieces.Add(node);
        }
        foreach (var piece in pieces)
            screen.Tweener.MoveBy(piece, new Vector2(0, 6), 0.8f, Ease.QuadInOut, 0, null, null, TweenLoop.PingPong);
        string[] effects = ["ImgLastMoveGlow", "arrow", "ImgTarget", "ImgCant", "ImgSelectedBg"];
        for (int i = 0; i < EffectSprites; i++)
        {
            var sprite = board.AddChild(new Sprite("Effect " + i, effects[i % effects.Length], new Vector2(14, 14))
            {
                LocalPosition = new Vector3(i * 9 - 90, (i % 5) * 12 - 30, 12),
            });
            screen.Tweener.RotateBy(sprite, 360, 2f, Ease.Linear, 0, null, null, TweenLoop.Restart);
            screen.Tweener.AlphaTo(sprite, 0.3f, 1f, Ease.SineInOut, 0, null, null, TweenLoop.PingPong);
        }
    }

    private static void Print(Result r, int frames, QuietLog log)
    {
        static double P(double[] values, double q)
        {
            var sorted = (double[])values.Clone();
            Array.Sort(sorted);
            return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"screen                 {r.Screen}, {r.Nodes} nodes drawn, {frames} frames at {r.Surface}"));
        Console.WriteLine(string.Create(inv, $"frame ms   p50 {P(r.Frame, 0.5),7:F3}   p99 {P(r.Frame, 0.99),7:F3}   max {r.Frame.Max(),7:F3}"));
        Console.WriteLine(string.Create(inv, $"update ms  p50 {P(r.Update, 0.5),7:F3}   p99 {P(r.Update, 0.99),7:F3}"));
        Console.WriteLine(string.Create(inv, $"draw ms    p50 {P(r.Draw, 0.5),7:F3}   p99 {P(r.Draw, 0.99),7:F3}   (of which issuing the draw p50 {P(r.Submit, 0.5):F3} p99 {P(r.Submit, 0.99):F3}; the rest waits for the picture)"));
        Console.WriteLine(string.Create(inv, $"per frame  {r.DrawCalls} draw calls, {r.TextureSwitches} texture binds, {r.Sprites} sprites"));
        Console.WriteLine(string.Create(inv, $"allocated  {(double)(r.UpdateBytes + r.DrawBytes) / frames,9:F0} B/frame (update {(double)r.UpdateBytes / frames:F0}, draw {(double)r.DrawBytes / frames:F0})"));
        Console.WriteLine(string.Create(inv, $"working set {Environment.WorkingSet / (1024.0 * 1024.0),8:F1} MB (managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0):F1} MB)"));
        Console.WriteLine(string.Create(inv, $"first frame {r.FirstFrameMs,8:F0} ms after process start"));
        if (log.Errors > 0)
            Console.WriteLine($"({log.Errors} errors were logged while running)");
    }

    /// <summary>Keeps the client's warnings out of the figures; errors are counted and shown.</summary>
    private sealed class QuietLog : ILog
    {
        public int Errors { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error)
                return;
            Errors++;
            Console.Error.WriteLine(message);
        }
    }
}
