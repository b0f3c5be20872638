using System.Collections.Concurrent;
using Kavrintol.Desktop.Rendering;
using Kavrintol.Engine;
using Kavrintol.Rules;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kavrintol.Desktop;

/// <summary>Renders scenes without a visible window, for tests and tools. One hidden game owns the graphics device
/// for the whole process, on a thread of its own (the GL context belongs to the thread that made it), and every
/// render is handed to that thread. Works with DISPLAY set (a hidden X window) and without it (SDL's offscreen
/// driver, whose back buffer stays at its default size: renders go into render targets of the size asked for).</summary>
public static class OffscreenRenderer
{
    private static readonly Lazy<DeviceThread> Device = new(() => new DeviceThread(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The showcase board (every piece face up) rendered at <paramref name="width"/> × <paramref name="height"/>
    /// into a PNG file at <paramref name="path"/>. Returns the view that was drawn, with every screen position.</summary>
    public static BoardView RenderBoardPng(string path, int width = KavrintolGame.DesignWidth, int height = KavrintolGame.DesignHeight,
        ILog? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 16);
        var board = BoardScene.CreateShowcaseBoard();
        return RenderBoardPng(board, path, width, height, log);
    }

    /// <summary>Renders <paramref name="board"/> into a PNG file; see <see cref="RenderBoardPng(string,int,int,ILog?)"/>.</summary>
    public static BoardView RenderBoardPng(Board board, string path, int width, int height, ILog? log = null)
    {
        ArgumentNullException.ThrowIfNull(board);
        var sink = log ?? ConsoleLog.Instance;
        return Device.Value.Run(device =>
        {
            using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
            using var batch = new SpriteBatch(device);
            using var fonts = FontLibrary.Load(FontLibrary.DefaultFolder, sink);
            using var scene = new BoardScene(device, fonts, board, new Point(width, height));
            device.SetRenderTarget(target);
            device.Clear(BoardPalette.BackgroundOuter);
            scene.Draw(batch);
            device.SetRenderTarget(null);
            PngFile.Save(target, path);
            return scene.View;
        });
    }

    /// <summary>Runs <paramref name="job"/> on the thread that owns the hidden graphics device and returns its result;
    /// an exception of the job is thrown here.</summary>
    public static T Run<T>(Func<GraphicsDevice, T> job)
    {
        ArgumentNullException.ThrowIfNull(job);
        return Device.Value.Run(job);
    }

    /// <summary>The thread that owns the hidden game and its graphics device.</summary>
    private sealed class DeviceThread
    {
        private readonly BlockingCollection<Action<GraphicsDevice>> jobs = [];

        public DeviceThread()
        {
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var thread = new Thread(() => Loop(ready)) { IsBackground = true, Name = "Kavrintol offscreen device" };
            thread.Start();
            ready.Task.GetAwaiter().GetResult();
        }

        public T Run<T>(Func<GraphicsDevice, T> job)
        {
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            jobs.Add(device =>
            {
                try
                {
                    done.SetResult(job(device));
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            });
            return done.Task.GetAwaiter().GetResult();
        }

        private void Loop(TaskCompletionSource ready)
        {
            HiddenGame game;
            try
            {
                game = new HiddenGame();
                game.RunOneFrame();
                ready.SetResult();
            }
            catch (Exception e)
            {
                ready.SetException(e);
                return;
            }
            foreach (var job in jobs.GetConsumingEnumerable())
                job(game.GraphicsDevice);
        }
    }

    /// <summary>A game that only brings up the graphics device; it never shows its window nor runs a loop.</summary>
    private sealed class HiddenGame : Game
    {
        public HiddenGame()
        {
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = KavrintolGame.DesignWidth,
                PreferredBackBufferHeight = KavrintolGame.DesignHeight,
                SynchronizeWithVerticalRetrace = false,
            };
        }
    }
}
