using Kavrintol.Engine;
using NMatrix = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;

namespace Kavrintol.Desktop.Scene;

/// <summary>
/// The design surface (1280 × 800 pixels) the scene is drawn into, and how it sits in the window: letterboxed,
/// keeping its aspect. A camera maps world points to window pixels inside the same letterbox, so a point drawn at
/// design pixel d shows at window pixel <see cref="DesignToWindow"/>(d) and the pointer there maps back to it.
/// </summary>
public static class DesignSpace
{
    public const int Width = DesignSurface.Width;
    public const int Height = DesignSurface.Height;
    public const float Aspect = DesignSurface.Aspect;

    /// <summary>The window rectangle the design surface is shown in (floating point, exactly as the cameras see it).</summary>
    public static RectF Letterbox(NVector2 windowSize) =>
        windowSize.X > 0 && windowSize.Y > 0 ? Camera2D.Letterbox(windowSize, Aspect) : new RectF(0, 0, Width, Height);

    /// <summary>Window pixel of design pixel <paramref name="design"/>.</summary>
    public static NVector2 DesignToWindow(NVector2 design, NVector2 windowSize)
    {
        var box = Letterbox(windowSize);
        return new NVector2(box.X + design.X * box.Width / Width, box.Y + design.Y * box.Height / Height);
    }

    /// <summary>Design pixel of window pixel <paramref name="window"/> (outside the surface on the bars).</summary>
    public static NVector2 WindowToDesign(NVector2 window, NVector2 windowSize)
    {
        var box = Letterbox(windowSize);
        if (box.Width <= 0 || box.Height <= 0)
            return window;
        return new NVector2((window.X - box.X) * Width / box.Width, (window.Y - box.Y) * Height / box.Height);
    }

    /// <summary>The transform from <paramref name="camera"/>'s world to design pixels (y turned downwards).</summary>
    public static NMatrix WorldToDesign(Camera2D camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        float upp = camera.UnitsPerPixel;
        var box = Letterbox(camera.WindowSize);
        if (!(upp > 0) || box.Width <= 0)
            return NMatrix.Identity;
        var viewport = camera.Viewport;
        return NMatrix.CreateTranslation(-camera.Position)
            * NMatrix.CreateScale(1f / upp, -1f / upp)
            * NMatrix.CreateTranslation(viewport.Center - new NVector2(box.X, box.Y))
            * NMatrix.CreateScale(Width / box.Width, Height / box.Height);
    }
}
