using Kavrintol.Client.App;
using Microsoft.Xna.Framework;
using NVector2 = System.Numerics.Vector2;

namespace Kavrintol.Desktop.Scene;

/// <summary>
/// The smallest window the game allows (<see cref="LabelSizes.MinimumWindow"/>, where every text is still
/// <see cref="LabelSizes.MinimumPixels"/> pixels): told to SDL so the window manager stops the resize there, and
/// checked on every resize in case a window manager ignores it.
/// </summary>
public static class WindowMinimum
{
    public static int Width => (int)LabelSizes.MinimumWindow.X;

    public static int Height => (int)LabelSizes.MinimumWindow.Y;

    /// <summary>Asks SDL to keep <paramref name="window"/> at least the minimum size; false when SDL could not be asked.</summary>
    public static bool Apply(GameWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        return window.Handle != IntPtr.Zero && SdlNative.SetWindowMinimumSize(window.Handle, Width, Height);
    }

    /// <summary><paramref name="size"/> grown to the minimum where it is smaller; null when it is large enough.</summary>
    public static NVector2? Clamp(NVector2 size) =>
        size.X >= Width && size.Y >= Height ? null : new NVector2(Math.Max(size.X, Width), Math.Max(size.Y, Height));
}
