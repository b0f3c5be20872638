using System.Numerics;
using Kavrintol.Engine;

namespace Kavrintol.Client.App;

/// <summary>One label as the player sees it: its text and its font size in window pixels.</summary>
public readonly record struct ShownLabel(Label Label, string Layer, float Pixels);

/// <summary>
/// How big the texts of a screen are in the window, and the smallest window at which none of them drops below
/// <see cref="MinimumPixels"/>. The whole design surface scales with the window (letterboxed), so every label scales
/// with it; the limit is found from the smallest label at the design size.
/// </summary>
public static class LabelSizes
{
    /// <summary>No text a player needs is smaller than this many window pixels.</summary>
    public const float MinimumPixels = 11f;

    /// <summary>The smallest text of the board's layout, in design pixels: the pass counters' caption and the marker
    /// buttons (the piece names, half a piece's width, are 16.2 on the four-player board).</summary>
    public const float SmallestDesignText = 16f;

    /// <summary>The smallest window the desktop allows, the design surface's 1.6 aspect at which the smallest text is
    /// <see cref="MinimumPixels"/> (880 × 550).</summary>
    public static readonly Vector2 MinimumWindow = WindowFor(SmallestDesignText);

    /// <summary>The window scale (window pixels per design pixel) of <paramref name="window"/>, letterboxed.</summary>
    public static float WindowScale(Vector2 window) => Camera2D.Letterbox(window, DesignSurface.Aspect).Height / DesignSurface.Height;

    /// <summary>The smallest window of the design aspect at which a label of <paramref name="designPixels"/> design
    /// pixels is <see cref="MinimumPixels"/> window pixels tall.</summary>
    public static Vector2 WindowFor(float designPixels)
    {
        float scale = MinimumPixels / designPixels;
        return new Vector2(MathF.Ceiling(DesignSurface.Width * scale), MathF.Ceiling(DesignSurface.Height * scale));
    }

    /// <summary>Every active label with visible text on <paramref name="screen"/>, with its size in window pixels.</summary>
    public static List<ShownLabel> Shown(Screen screen)
    {
        var found = new List<ShownLabel>();
        foreach (var layer in screen.Layers)
        {
            float upp = layer.Camera.UnitsPerPixel;
            if (!layer.Root.ActiveInHierarchy || upp <= 0)
                continue;
            Collect(layer.Root, layer, upp, found);
        }
        return found;
    }

    private static void Collect(Node node, Layer layer, float upp, List<ShownLabel> found)
    {
        if (!node.Active || node.IsDestroyed || node.Alpha <= 0)
            return;
        if (node is Label label && label.PlainText.Trim().Length > 0 && label.WorldAlpha > 0)
        {
            var m = label.WorldMatrix;
            float scaleY = MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22));
            found.Add(new ShownLabel(label, layer.Name, label.FontSize * scaleY / upp));
        }
        foreach (var child in node.Children)
            Collect(child, layer, upp, found);
    }
}
