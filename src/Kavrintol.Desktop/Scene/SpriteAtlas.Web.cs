/*
 * Recognises the names of the ranking dialog's pictures and paints them. WebRecipe turns a name
 * into a key, a delayed painter and a margin of 0, or null for a foreign name. PaintRankIcon draws
 * a badge and picks its sign by tab number, and PaintTrophy draws the cup alone. The sign helpers
 * return distances in pixels, negative inside, and Cup serves both painters, so a change to it
 * shows in the third tab and in the trophy.
 */
using System.Globalization;
using Kavrintol.Desktop.Rendering;
using Microsoft.Xna.Framework;

namespace Kavrintol.Desktop.Scene;

/// <summary>The pictures of the ranking dialog: the four tab icons (score, today, all time, win rate), plain and
/// selected, and the trophy of the top three rows (painted light, tinted gold, silver and bronze by the rows).</summary>
public sealed partial class SpriteAtlas
{
    private static (string Key, Func<(int, int, Color[])> Paint, int Slice)? WebRecipe(string name)
    {
        if (name == "img_rank_trophy")
            return (name, () => PaintTrophy(64), 0);
        const string icon = "img_rank_icon_";
        if (!name.StartsWith(icon, StringComparison.Ordinal))
            return null;
        string rest = name[icon.Length..];
        bool selected = rest.EndsWith("_selected", StringComparison.Ordinal);
        if (selected)
            rest = rest[..^"_selected".Length];
        // The suffix has to be gone by now, because NumberStyles.None takes digits only:
        // "3_selected" would fail, "3" passes. The key stays the full name, so plain and selected
        // icons do not share one.
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int tab) || tab is < 1 or > 4)
            return null;
        return (name, () => PaintRankIcon(64, tab, selected), 0);
    }

    /// <summary>A round badge with the tab's sign: a star, a clock, a laurel cup, a pie of wins.</summary>
    private static (int, int, Color[]) PaintRankIcon(int size, int tab, bool selected)
    {
        // Selecting swaps the contrast: a dark sign on gold instead of a light sign on grey.
        var face = selected ? new Vector3(1f, 0.8f, 0.3f) : new Vector3(0.55f, 0.5f, 0.44f);
        var faceLow = selected ? new Vector3(0.85f, 0.5f, 0.12f) : new Vector3(0.38f, 0.34f, 0.3f);
        var rim = selected ? new Vector3(0.45f, 0.24f, 0.05f) : new Vector3(0.22f, 0.2f, 0.18f);
        var sign = selected ? new Vector3(0.35f, 0.16f, 0.04f) : new Vector3(0.9f, 0.86f, 0.78f);
        float r = size / 2f - 2f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            float disc = MathF.Sqrt(x * x + y * y) - r;
            float v = (y + r) / (2f * r);
            var c = ShapeRaster.Over(Vector4.Zero, Vector3.Lerp(face, faceLow, v), ShapeRaster.Coverage(disc));
            c = ShapeRaster.Over(c, rim, ShapeRaster.Coverage(disc) - ShapeRaster.Coverage(disc + 2.5f));
            // WebRecipe lets only 1 to 4 through, so the last arm means tab 4; a fifth tab needs
            // its own arm and a wider range there.
            float d = tab switch
            {
                1 => Star(x, y + 1f, r * 0.62f, 0.45f),
                2 => Clock(x, y, r * 0.6f),
                3 => Cup(x, y, r * 0.6f),
                _ => Pie(x, y, r * 0.6f),
            };
            c = ShapeRaster.Over(c, sign, ShapeRaster.Coverage(d));
            return ShapeRaster.ToColor(c);
        }));
    }

    private static float Clock(float x, float y, float r)
    {
        float ring = MathF.Abs(MathF.Sqrt(x * x + y * y) - r) - 2.2f;
        // Hands at twelve and three (y grows downwards).
        float up = ShapeRaster.RoundBox(x, y + r * 0.3f, 1.6f, r * 0.32f, 1.5f);
        // Each hand reaches 0.02 r past the centre, so the two overlap there and form a closed
        // corner.
        float right = ShapeRaster.RoundBox(x - r * 0.25f, y, r * 0.27f, 1.6f, 1.5f);
        return MathF.Min(ring, MathF.Min(up, right));
    }

    private static float Cup(float x, float y, float r)
    {
        // A circle of radius 0.72 r around y = -0.2 r, cut flat at y = -0.65 r for the cup's open
        // top.
        float bowl = MathF.Max(MathF.Sqrt(x * x + (y + r * 0.2f) * (y + r * 0.2f)) - r * 0.72f, -(y + r * 0.2f) - r * 0.45f);
        // The stem spans 0.42 r to 0.82 r; it starts inside the bowl, which ends at 0.52 r, and
        // ends inside the foot, so no gap shows.
        float stem = ShapeRaster.RoundBox(x, y - r * 0.62f, r * 0.12f, r * 0.2f, 1f);
        float foot = ShapeRaster.RoundBox(x, y - r * 0.85f, r * 0.45f, r * 0.1f, 1.5f);
        // The absolute x draws both handles at once, as rings 3.2 pixels thick centred on the
        // bowl's sides.
        float handles = MathF.Abs(MathF.Sqrt((MathF.Abs(x) - r * 0.72f) * (MathF.Abs(x) - r * 0.72f) + (y + r * 0.25f) * (y + r * 0.25f)) - r * 0.25f) - 1.6f;
        return MathF.Min(MathF.Min(bowl, handles), MathF.Min(stem, foot));
    }

    private static float Pie(float x, float y, float r)
    {
        float disc = MathF.Sqrt(x * x + y * y) - r;
        float ring = MathF.Abs(disc) - 1.8f;
        // Two thirds filled, from twelve o'clock clockwise.
        float angle = MathF.Atan2(x, -y);
        // Atan2 gives negative angles on the left half; adding a full turn makes them run on from
        // the right half, 0 to 2 pi clockwise.
        if (angle < 0)
            angle += 2 * MathF.PI;
        bool filled = angle <= 2 * MathF.PI * 2 / 3;
        // Outside the filled part only the ring counts, so the remaining third shows as an
        // outline.
        return filled ? MathF.Min(disc, ring) : ring;
    }

    /// <summary>A cup on a stem, painted light so a tint gives it its metal.</summary>
    private static (int, int, Color[]) PaintTrophy(int size)
    {
        var top = new Vector3(1f, 1f, 0.96f);
        var bottom = new Vector3(0.7f, 0.68f, 0.62f);
        var rim = new Vector3(0.3f, 0.26f, 0.2f);
        // With size 64, r is 29 and the handles reach about 29.7 from the middle, so they stay
        // inside the picture.
        float r = size / 2f - 3f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            float d = Cup(x, y, r);
            float v = (y + r) / (2f * r);
            var c = ShapeRaster.Over(Vector4.Zero, Vector3.Lerp(top, bottom, v), ShapeRaster.Coverage(d));
            c = ShapeRaster.Over(c, rim, ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + 1.8f));
            return ShapeRaster.ToColor(c);
        }));
    }
}
