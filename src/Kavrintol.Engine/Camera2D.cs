using System.Numerics;

namespace Kavrintol.Engine;

/// <summary>
/// An orthographic 2-D camera. World y grows upwards, pixel y downwards. <see cref="OrthographicSize"/> is
/// half the visible height in world units. With a <see cref="DesignAspect"/> the picture keeps that
/// width-to-height ratio and is letterboxed (bars top and bottom, or left and right) inside the window.
/// </summary>
public sealed class Camera2D
{
    /// <summary>Raised when the camera moves, zooms or its window changes (the picture through it changes).</summary>
    public event Action? Changed;

    /// <summary>The world point shown at the centre of the viewport.</summary>
    public Vector2 Position
    {
        get => position;
        set
        {
            if (position == value)
                return;
            position = value;
            Changed?.Invoke();
        }
    }

    private Vector2 position;

    /// <summary>Half the visible height in world units; by default one unit per design pixel.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set
        {
            if (orthographicSize == value)
                return;
            orthographicSize = value;
            Changed?.Invoke();
        }
    }

    private float orthographicSize = DesignSurface.Height / 2f;

    /// <summary>The window (back buffer) size in pixels.</summary>
    public Vector2 WindowSize
    {
        get => windowSize;
        set
        {
            if (windowSize == value)
                return;
            windowSize = value;
            Changed?.Invoke();
        }
    }

    private Vector2 windowSize = DesignSurface.Size;

    /// <summary>Width over height to keep (the design surface's 1.6), or null to fill the window.</summary>
    public float? DesignAspect
    {
        get => designAspect;
        set
        {
            if (designAspect == value)
                return;
            designAspect = value;
            Changed?.Invoke();
        }
    }

    private float? designAspect = DesignSurface.Aspect;

    /// <summary>The pixel rectangle the camera draws into.</summary>
    public RectF Viewport => DesignAspect is { } aspect and > 0 ? Letterbox(WindowSize, aspect) : new RectF(0, 0, WindowSize.X, WindowSize.Y);

    /// <summary>World units per pixel.</summary>
    public float UnitsPerPixel => Viewport.Height > 0 ? 2f * OrthographicSize / Viewport.Height : 0f;

    /// <summary>The visible world rectangle.</summary>
    public RectF VisibleWorld
    {
        get
        {
            var h = 2f * OrthographicSize;
            var w = Viewport.Height > 0 ? h * Viewport.Width / Viewport.Height : 0f;
            return new RectF(Position.X - (w / 2), Position.Y - (h / 2), w, h);
        }
    }

    /// <summary>The largest rectangle of <paramref name="aspect"/> centred in <paramref name="window"/>.</summary>
    public static RectF Letterbox(Vector2 window, float aspect)
    {
        if (window.X <= 0 || window.Y <= 0)
            return new RectF(0, 0, 0, 0);
        if (window.X / window.Y > aspect)
        {
            var w = window.Y * aspect;
            return new RectF((window.X - w) / 2, 0, w, window.Y);
        }
        var h = window.X / aspect;
        return new RectF(0, (window.Y - h) / 2, window.X, h);
    }

    /// <summary>True when <paramref name="pixel"/> falls inside the viewport (not on a bar).</summary>
    public bool IsInViewport(Vector2 pixel) => Viewport.Contains(pixel);

    /// <summary>Maps a window pixel to a world point.</summary>
    public Vector2 ScreenToWorld(Vector2 pixel)
    {
        var vp = Viewport;
        var upp = UnitsPerPixel;
        return new Vector2(
            Position.X + ((pixel.X - vp.Center.X) * upp),
            Position.Y - ((pixel.Y - vp.Center.Y) * upp));
    }

    /// <summary>Maps a world point to a window pixel.</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var vp = Viewport;
        var upp = UnitsPerPixel;
        if (upp <= 0)
            return vp.Center;
        return new Vector2(
            vp.Center.X + ((world.X - Position.X) / upp),
            vp.Center.Y - ((world.Y - Position.Y) / upp));
    }
}
