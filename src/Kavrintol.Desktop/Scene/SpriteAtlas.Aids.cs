using Kavrintol.Desktop.Rendering;
using Microsoft.Xna.Framework;
using Vector3 = System.Numerics.Vector3;

namespace Kavrintol.Desktop.Scene;

/// <summary>The pictures of the board's move aids: the dot on a point a piece may reach, the rings round a piece it
/// may attack or change places with, and the backing of the line that says why a move was refused.</summary>
public sealed partial class SpriteAtlas
{
    private static (string Key, Func<(int, int, Color[])> Paint, int Slice)? AidRecipe(string name) => name switch
    {
        // A light centre in a dark rim reads on the wood, the rails and the camps alike.
        "ImgMoveDot" => (name, () => PaintDot(32, new Vector3(0.36f, 0.92f, 0.42f)), 0),
        "ImgAttackRing" => (name, () => PaintRim(96, 60, new Vector3(1f, 0.3f, 0.22f)), 0),
        "ImgSwapRing" => (name, () => PaintRim(96, 60, new Vector3(0.35f, 0.75f, 1f)), 0),
        "refusal_note" => (name, () => PaintPanel(40, 12, new Color(46, 30, 26, 236), new Color(30, 18, 16, 236), new Color(226, 120, 90), 2f), 14),
        _ => null,
    };

    /// <summary>A round dot: a bright disc with a dark rim and a soft dark halo.</summary>
    private static (int, int, Color[]) PaintDot(int size, Vector3 colour)
    {
        float r = size / 2f - 6f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            float d = MathF.Sqrt(x * x + y * y) - r;
            var c = ShapeRaster.Over(System.Numerics.Vector4.Zero, new Vector3(0.05f), 0.45f * (1f - ShapeRaster.SmoothStep(0f, 5f, d)));
            c = ShapeRaster.Over(c, new Vector3(0.06f, 0.2f, 0.08f), ShapeRaster.Coverage(d));
            c = ShapeRaster.Over(c, colour, ShapeRaster.Coverage(d + 2.5f));
            c = ShapeRaster.Over(c, Vector3.One, 0.5f * ShapeRaster.Coverage(MathF.Sqrt((x + r * 0.3f) * (x + r * 0.3f) + (y + r * 0.3f) * (y + r * 0.3f)) - r * 0.35f));
            return ShapeRaster.ToColor(c);
        }));
    }

    /// <summary>A rounded rim just outside a piece's edge: a bright line with a dark line inside it, so it shows on
    /// a piece of any colour and leaves the piece's face and name clear.</summary>
    private static (int, int, Color[]) PaintRim(int w, int h, Vector3 colour)
    {
        float radius = 0.26f * h;
        return (w, h, Paint(w, h, (x, y) =>
        {
            float d = ShapeRaster.RoundBox(x, y, w / 2f - 3f, h / 2f - 3f, radius);
            float line = ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + 6f);
            float dark = ShapeRaster.Coverage(d + 6f) - ShapeRaster.Coverage(d + 8f);
            float glow = 0.5f * (1f - ShapeRaster.SmoothStep(0f, 3f, d)) * (1f - ShapeRaster.Coverage(d));
            var c = ShapeRaster.Over(System.Numerics.Vector4.Zero, Vector3.One, glow);
            c = ShapeRaster.Over(c, new Vector3(0.1f, 0.04f, 0.03f), 0.75f * dark);
            c = ShapeRaster.Over(c, colour, line);
            return ShapeRaster.ToColor(c);
        }));
    }
}
