using System.Numerics;

namespace Kavrintol.Engine;

/// <summary>
/// The surface every screen is laid out on: 1280 × 800 design pixels, shown letterboxed in a window of any size.
/// A fresh camera and a headless screen start at this size.
/// </summary>
public static class DesignSurface
{
    public const int Width = 1280;
    public const int Height = 800;

    /// <summary>Width over height (1.6).</summary>
    public const float Aspect = Width / (float)Height;

    /// <summary>Width and height in design pixels.</summary>
    public static readonly Vector2 Size = new(Width, Height);
}
