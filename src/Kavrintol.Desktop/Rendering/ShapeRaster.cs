using Microsoft.Xna.Framework;

namespace Kavrintol.Desktop.Rendering;

/// <summary>Signed distance functions and the pixel helpers the generated textures are painted with. Shapes are
/// painted at the exact size they are drawn, their edges anti-aliased by the distance to the outline.</summary>
/// <remarks>Every helper works in premultiplied alpha, the blend the sprite batch expects. Inside
/// <see cref="AtDensity"/> a picture keeps its coordinates (design pixels) but is painted with that many texels per
/// design pixel, its edges as sharp as the finer grid allows: the high-definition picture set.</remarks>
internal static class ShapeRaster
{
    [ThreadStatic]
    private static int density;

    /// <summary>Texels per design pixel of the pictures painted now on this thread (1 outside <see cref="AtDensity"/>).</summary>
    public static int Density => density < 1 ? 1 : density;

    /// <summary>Paints at <paramref name="texelsPerPixel"/> texels per design pixel until the scope is disposed.</summary>
    public static DensityScope AtDensity(int texelsPerPixel)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(texelsPerPixel, 1);
        int previous = density;
        density = texelsPerPixel;
        return new DensityScope(previous);
    }

    /// <summary>Restores the density in force before <see cref="AtDensity"/>.</summary>
    public readonly struct DensityScope(int previous) : IDisposable
    {
        public void Dispose() => density = previous;
    }

    /// <summary>Distance from (px, py) to a rectangle of half size (hx, hy) centred at the origin with corner radius r;
    /// negative inside.</summary>
    public static float RoundBox(float px, float py, float hx, float hy, float r)
    {
        float qx = MathF.Abs(px) - hx + r;
        float qy = MathF.Abs(py) - hy + r;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Approximate distance to an ellipse with half axes (a, b) centred at the origin; good near the outline.</summary>
    public static float Ellipse(float px, float py, float a, float b)
    {
        float k0 = MathF.Sqrt(px * px / (a * a) + py * py / (b * b));
        if (k0 < 1e-4f)
            return -MathF.Min(a, b);
        float k1 = MathF.Sqrt(px * px / (a * a * a * a) + py * py / (b * b * b * b));
        return k0 * (k0 - 1f) / k1;
    }

    /// <summary>Distance to a rectangle of half size (hx, hy) with its corners cut at 45° by <paramref name="cut"/> and
    /// then rounded by r.</summary>
    public static float ChamferBox(float px, float py, float hx, float hy, float cut, float r)
    {
        float sx = hx - r, sy = hy - r;
        float box = RoundBox(px, py, sx, sy, 0);
        float corner = (MathF.Abs(px) + MathF.Abs(py) - (sx + sy - cut)) * 0.70710678f;
        return MathF.Max(box, corner) - r;
    }

    /// <summary>Distance to a circle of radius r centred at (cx, cy).</summary>
    public static float Circle(float px, float py, float cx, float cy, float r)
    {
        float dx = px - cx, dy = py - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>A union of two shapes with a rounded crease of size k.</summary>
    public static float SmoothMin(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }

    /// <summary>How much of a texel lies inside a shape at signed distance d (design pixels).</summary>
    public static float Coverage(float d) => Math.Clamp(0.5f - d * Density, 0f, 1f);

    /// <summary>Coverage of a band of width w whose inner edge lies at distance d0.</summary>
    public static float Band(float d, float d0, float w) => Math.Min(Coverage(d0 - d), Coverage(d - d0 - w));

    public static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A colour given straight (not premultiplied) with alpha a, as a premultiplied pixel.</summary>
    public static Color Premultiplied(Vector3 rgb, float a)
    {
        a = Math.Clamp(a, 0f, 1f);
        return new Color(rgb.X * a, rgb.Y * a, rgb.Z * a, a);
    }

    /// <summary>Paints <paramref name="top"/> (straight colour, alpha a) over a premultiplied pixel.</summary>
    public static Vector4 Over(Vector4 below, Vector3 top, float a)
    {
        a = Math.Clamp(a, 0f, 1f);
        return new Vector4(top * a, a) + below * (1f - a);
    }

    /// <summary>A small deterministic noise value in -1..1 for the pixel (x, y).</summary>
    public static float Noise(int x, int y, int seed = 0)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    public static Color ToColor(Vector4 premultiplied) =>
        new(Math.Clamp(premultiplied.X, 0, 1), Math.Clamp(premultiplied.Y, 0, 1), Math.Clamp(premultiplied.Z, 0, 1),
            Math.Clamp(premultiplied.W, 0, 1));

    /// <summary>Paints a picture of <paramref name="width"/> × <paramref name="height"/> design pixels by calling
    /// <paramref name="pixel"/> with coordinates relative to its centre, in design pixels; the picture has
    /// <see cref="Density"/> texels per design pixel each way.</summary>
    public static Microsoft.Xna.Framework.Color[] Paint(int width, int height, Func<float, float, Microsoft.Xna.Framework.Color> pixel)
    {
        int k = Density;
        int tw = width * k, th = height * k;
        var data = new Microsoft.Xna.Framework.Color[tw * th];
        for (int iy = 0; iy < th; iy++)
        {
            float y = (iy + 0.5f) / k - height / 2f;
            for (int ix = 0; ix < tw; ix++)
                data[iy * tw + ix] = pixel((ix + 0.5f) / k - width / 2f, y);
        }
        return data;
    }
}
