using Kavrintol.Desktop.Rendering;
using Kavrintol.Engine;
using Microsoft.Xna.Framework.Graphics;
using EScreen = Kavrintol.Engine.Screen;

namespace Kavrintol.Desktop.Scene;

/// <summary>Draws client screens without a window, into the design surface, for tests and tools. The fonts, atlas
/// and renderer live on the hidden device's thread; every call is handed to it.</summary>
public static class OffscreenScene
{
    private static Tools? tools;
    private static Tools? hdTools;

    /// <summary>Draws <paramref name="screen"/> <paramref name="frames"/> times and saves the last frame as a PNG at
    /// <paramref name="path"/>; with <paramref name="highDefinition"/> in the high-definition set, at twice the design
    /// size. The screen is not ticked: the caller advances its loop.</summary>
    public static void RenderPng(EScreen screen, string path, int frames = 1, ILog? log = null, bool highDefinition = false)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentException.ThrowIfNullOrEmpty(path);
        Run(log, highDefinition, (device, t) =>
        {
            var size = t.Renderer.SurfaceSize;
            using var target = new RenderTarget2D(device, size.X, size.Y, false, SurfaceFormat.Color, DepthFormat.None);
            for (int i = 0; i < Math.Max(1, frames); i++)
                DrawInto(device, t, target, screen);
            PngFile.Save(target, path);
            return 0;
        });
    }

    /// <summary>Draws <paramref name="screen"/> as a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/>
    /// pixels shows it (the design surface letterboxed and scaled into it, as the desktop window does) and saves that as
    /// a PNG at <paramref name="path"/>.</summary>
    public static void RenderWindowPng(EScreen screen, string path, int windowWidth, int windowHeight, ILog? log = null)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentException.ThrowIfNullOrEmpty(path);
        Run(log, false, (device, t) =>
        {
            var size = t.Renderer.SurfaceSize;
            using var design = new RenderTarget2D(device, size.X, size.Y, false, SurfaceFormat.Color, DepthFormat.None);
            using var window = new RenderTarget2D(device, windowWidth, windowHeight, false, SurfaceFormat.Color, DepthFormat.None);
            DrawInto(device, t, design, screen);
            device.SetRenderTarget(window);
            device.Clear(Microsoft.Xna.Framework.Color.Black);
            var box = DesignSpace.Letterbox(new System.Numerics.Vector2(windowWidth, windowHeight));
            t.Batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
            t.Batch.Draw(design, new Microsoft.Xna.Framework.Vector2(box.X, box.Y), null, Microsoft.Xna.Framework.Color.White, 0f,
                Microsoft.Xna.Framework.Vector2.Zero, new Microsoft.Xna.Framework.Vector2(box.Width / design.Width, box.Height / design.Height), SpriteEffects.None, 0f);
            t.Batch.End();
            device.SetRenderTarget(null);
            PngFile.Save(window, path);
            return 0;
        });
    }

    /// <summary>Draws <paramref name="screen"/> both ways a frame can be drawn: into the renderer's kept picture (only
    /// what changed since the last call drawn again) and whole into a cleared target. Returns both pictures' pixels and
    /// how the kept one was drawn.</summary>
    public static KeptFrame RenderKeptAndWhole(EScreen screen, bool highDefinition = false, ILog? log = null)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return Run(log, highDefinition, (device, t) =>
        {
            var size = t.Renderer.SurfaceSize;
            var set = highDefinition ? hdTools! : tools!;
            set.Kept ??= new RenderTarget2D(device, size.X, size.Y, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            t.Renderer.DrawKept(t.Batch, screen, set.Kept);
            device.SetRenderTarget(null);
            var kept = new Microsoft.Xna.Framework.Color[size.X * size.Y];
            set.Kept.GetData(kept);
            using var target = new RenderTarget2D(device, size.X, size.Y, false, SurfaceFormat.Color, DepthFormat.None);
            DrawInto(device, t, target, screen);
            var whole = new Microsoft.Xna.Framework.Color[size.X * size.Y];
            target.GetData(whole);
            return new KeptFrame(kept, whole, size.X, t.Renderer.LastKeptWhole, t.Renderer.ChangedRectangles.Count);
        });
    }

    /// <summary>Bytes allocated on the drawing thread by <paramref name="frames"/> draws of <paramref name="screen"/>,
    /// after <paramref name="warmUp"/> draws that fill the caches.</summary>
    public static long AllocatedBytesPerDraws(EScreen screen, int warmUp, int frames, ILog? log = null)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return Run(log, (device, t) =>
        {
            using var target = new RenderTarget2D(device, DesignSpace.Width, DesignSpace.Height, false, SurfaceFormat.Color, DepthFormat.None);
            for (int i = 0; i < warmUp; i++)
                DrawInto(device, t, target, screen);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
                DrawInto(device, t, target, screen);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
    }

    /// <summary>Runs <paramref name="job"/> on the device thread with the shared renderer.</summary>
    public static T Run<T>(ILog? log, Func<GraphicsDevice, (SpriteBatch Batch, SceneRenderer Renderer), T> job) => Run(log, false, job);

    /// <summary>Runs <paramref name="job"/> on the device thread with the shared renderer of the standard or the
    /// high-definition picture set.</summary>
    public static T Run<T>(ILog? log, bool highDefinition, Func<GraphicsDevice, (SpriteBatch Batch, SceneRenderer Renderer), T> job)
    {
        ArgumentNullException.ThrowIfNull(job);
        return OffscreenRenderer.Run(device =>
        {
            var set = highDefinition
                ? hdTools ??= new Tools(device, log ?? ConsoleLog.Instance, 2)
                : tools ??= new Tools(device, log ?? ConsoleLog.Instance, 1);
            return job(device, (set.Batch, set.Renderer));
        });
    }

    private static void DrawInto(GraphicsDevice device, (SpriteBatch Batch, SceneRenderer Renderer) t, RenderTarget2D target, EScreen screen)
    {
        device.SetRenderTarget(target);
        device.Clear(BoardPalette.BackgroundOuter);
        t.Renderer.Draw(t.Batch, screen);
        device.SetRenderTarget(null);
    }

    private sealed class Tools
    {
        public Tools(GraphicsDevice device, ILog log, int density)
        {
            Batch = new SpriteBatch(device);
            Fonts = FontLibrary.Load(FontLibrary.DefaultFolder, log);
            Atlas = new SpriteAtlas(device, log, density);
            Renderer = new SceneRenderer(device, Fonts, Atlas);
        }

        public SpriteBatch Batch { get; }
        public FontLibrary Fonts { get; }
        public SpriteAtlas Atlas { get; }
        public SceneRenderer Renderer { get; }

        /// <summary>The kept picture of <see cref="RenderKeptAndWhole"/>.</summary>
        public RenderTarget2D? Kept { get; set; }
    }
}

/// <summary>One frame drawn into the kept picture and whole: both pictures' pixels (rows of <see cref="Width"/>),
/// whether the kept one was drawn whole and how many rectangles of it were drawn again otherwise.</summary>
public sealed record KeptFrame(Microsoft.Xna.Framework.Color[] Kept, Microsoft.Xna.Framework.Color[] Whole, int Width, bool KeptWhole, int ChangedRectangles)
{
    /// <summary>Pixels that differ between the two pictures.</summary>
    public int Differences()
    {
        int n = 0;
        for (int i = 0; i < Kept.Length; i++)
        {
            if (Kept[i] != Whole[i])
                n++;
        }
        return n;
    }
}
