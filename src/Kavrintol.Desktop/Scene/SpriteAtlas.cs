using Kavrintol.Desktop.Rendering;
using Kavrintol.Engine;
using Kavrintol.Rules;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kavrintol.Desktop.Scene;

/// <summary>One picture of the atlas: its texture and, for frames and panels, the border in texels that keeps its
/// size when the sprite is stretched (drawn as nine slices).</summary>
public sealed class AtlasEntry
{
    internal AtlasEntry(string name, Texture2D texture, int slice, bool known)
    {
        Name = name;
        Texture = texture;
        Slice = slice;
        Known = known;
    }

    /// <summary>The sprite name it was made for.</summary>
    public string Name { get; }

    public Texture2D Texture { get; }

    /// <summary>Border width of the nine slices in texels (design pixels times the atlas's density); 0 stretches the
    /// whole picture.</summary>
    public int Slice { get; }

    /// <summary>False for the neutral stand-in given to a name the atlas does not know.</summary>
    public bool Known { get; }
}

/// <summary>
/// Sprite names to pictures painted in code: panels, buttons, the dimming background, piece faces and the board's
/// marks. Pictures are painted on first use and kept; a name the atlas does not know gets a neutral rounded rectangle
/// and one log line. The standard set has one texel per design pixel; the high-definition set (density 2) paints the
/// same pictures on a grid twice as fine, for a design surface drawn at twice the size.
/// </summary>
public sealed partial class SpriteAtlas : IDisposable
{
    private readonly PaintedTextures textures;
    private readonly ILog log;
    private readonly Dictionary<string, AtlasEntry> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AtlasEntry> shared = new(StringComparer.Ordinal);
    private bool colourBlind;

    public SpriteAtlas(GraphicsDevice device, ILog log, int density = 1)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfLessThan(density, 1);
        textures = new PaintedTextures(device);
        this.log = log;
        Density = density;
        Pixel = Make(1, 1, [Color.White]);
    }

    /// <summary>Texels per design pixel: 1 for the standard pictures, 2 for the high-definition set.</summary>
    public int Density { get; }

    /// <summary>The resource folder of this picture set.</summary>
    public string Folder => Density > 1 ? "atlases/hd/" : "atlases/sd/";

    /// <summary>One white pixel.</summary>
    public Texture2D Pixel { get; }

    /// <summary>Names that were asked for and are not known (each logged once).</summary>
    public IReadOnlyCollection<string> UnknownNames => unknown;

    private readonly HashSet<string> unknown = new(StringComparer.Ordinal);

    /// <summary>The picture of <paramref name="name"/>; never null.</summary>
    public AtlasEntry Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (colourBlind != BoardPalette.ColourBlind)
        {
            // The seats' colours changed: every picture is painted again as it is next asked for (the old textures
            // stay owned until the atlas goes).
            colourBlind = BoardPalette.ColourBlind;
            entries.Clear();
            shared.Clear();
        }
        if (entries.TryGetValue(name, out var entry))
            return entry;
        entry = Create(name);
        entries[name] = entry;
        if (!entry.Known && unknown.Add(name))
            log.Warn($"Sprite '{name}' is not in the atlas; drawn as a plain rounded box.");
        return entry;
    }

    /// <summary>True when <paramref name="name"/> has a picture of its own.</summary>
    public static bool IsKnown(string name) => Recipe(name) is not null;

    public void Dispose()
    {
        textures.Dispose();
        entries.Clear();
        shared.Clear();
    }

    private AtlasEntry Create(string name)
    {
        var recipe = Recipe(name);
        if (recipe is null)
            return Shared("?neutral", name, false, () => PaintPanel(48, 12, new Color(150, 150, 146), new Color(112, 112, 108), new Color(70, 70, 68), 2f), 14);
        var (key, paint, slice) = recipe.Value;
        return Shared(key, name, true, paint, slice);
    }

    /// <summary>Several names share a picture; it is painted once under <paramref name="key"/>.</summary>
    private AtlasEntry Shared(string key, string name, bool known, Func<(int W, int H, Color[] Pixels)> paint, int slice)
    {
        if (!shared.TryGetValue(key, out var picture))
        {
            using (ShapeRaster.AtDensity(Density))
            {
                var (w, h, pixels) = paint();
                // A picture filled by hand rather than painted keeps its own size (a flat colour needs no finer grid).
                bool fine = pixels.Length == w * h * Density * Density;
                var texture = fine ? Make(w * Density, h * Density, pixels) : Make(w, h, pixels);
                picture = new AtlasEntry(key, texture, fine ? slice * Density : slice, known);
            }
            shared[key] = picture;
        }
        return new AtlasEntry(name, picture.Texture, picture.Slice, known);
    }

    private static (string Key, Func<(int, int, Color[])> Paint, int Slice)? Recipe(string name)
    {
        if (GameRecipe(name) is { } game)
            return game;
        if (AidRecipe(name) is { } aid)
            return aid;
        if (WebRecipe(name) is { } web)
            return web;
        if (name.StartsWith("chess_", StringComparison.Ordinal))
        {
            bool down = name.EndsWith("_f", StringComparison.Ordinal);
            string colour = down ? name[6..^2] : name[6..];
            int seat = SeatColour.SeatOf(colour);
            if (seat < 0)
                return null;
            return (name, () => PaintPiece(BoardPalette.Seat(seat), down), 0);
        }
        switch (name)
        {
            case "dialog_dim":
                return ("dim", () => (4, 4, Enumerable.Repeat(new Color(0, 0, 0, 150), 16).ToArray()), 0);
            case "ImgSelectedBg":
                return (name, () => PaintFrame(72, 48, new Vector3(1f, 0.86f, 0.35f)), 0);
            case "ImgSelectedBg2":
                return (name, () => PaintFrame(72, 48, new Vector3(0.45f, 0.85f, 1f)), 0);
            case "ImgSelectedBg3":
                return (name, () => PaintFrame(72, 48, new Vector3(1f, 1f, 1f)), 0);
            case "ImgTarget":
                return (name, () => PaintRing(64, new Vector3(0.28f, 0.86f, 0.36f)), 0);
            case "ImgCant":
                return (name, () => PaintForbidden(64), 0);
            case "ImgLastMoveGlow":
                // A warm amber that stands out on the light board round the piece that moved last.
                return (name, () => PaintGlow(64, new Vector3(1f, 0.6f, 0.1f)), 0);
            case "arrow":
                return (name, () => PaintChevron(32), 0);
            case "marker_bg":
                return ("marker_bg", () => PaintPanel(48, 10, new Color(62, 52, 44), new Color(40, 32, 26), new Color(196, 160, 96), 2f), 12);
            case "marker_btn":
                return ("marker_btn", () => PaintPanel(40, 8, new Color(244, 232, 204), new Color(214, 196, 160), new Color(120, 88, 56), 1.5f), 10);
            case "marker_selected":
                return ("marker_selected", () => PaintOutline(40, 9, new Vector3(1f, 0.84f, 0.3f), 3f), 11);
            case "menu_bg":
                return (name, () => PaintBackdrop(96, 60), 0);
            case "gate":
                return (name, () => PaintGate(256, 160), 0);
            case "loading_bar":
                return (name, () => PaintStripes(32, 16), 0);
        }
        if (name.StartsWith("ipad_Img", StringComparison.Ordinal) || name.StartsWith("iphone_Img", StringComparison.Ordinal))
        {
            // A seat's colour swatch on its panel ("…ImgRed" … "…ImgGreen"; "…ImgNull" for an empty seat).
            string colour = name[(name.IndexOf("Img", StringComparison.Ordinal) + 3)..].ToLowerInvariant();
            int seat = SeatColour.SeatOf(colour);
            if (seat >= 0)
            {
                var c = BoardPalette.Seat(seat);
                return ("seat" + seat, () => PaintPanel(40, 9, c, Shade(c, 0.7f), Shade(c, 0.45f), 2f, gloss: true), 11);
            }
            if (colour == "null")
                return ("seat-empty", () => PaintPanel(40, 9, new Color(128, 128, 124), new Color(96, 96, 92), new Color(64, 64, 60), 2f), 11);
            return null;
        }
        switch (name)
        {
            case "img_dead":
                return (name, () => PaintCross(64), 0);
            case "img_rock":
                return (name, () => PaintPanel(40, 14, new Color(150, 144, 134), new Color(104, 98, 90), new Color(70, 64, 58), 2f), 14);
        }
        if (name == "dialog_panel" || name.StartsWith("panel", StringComparison.Ordinal))
            return ("panel", () => PaintPanel(64, 14, new Color(86, 62, 44), new Color(50, 34, 24), new Color(206, 166, 96), 2.5f), 18);
        if (name == "slot_btn")
            // Formation slots carry grey labels, yellow for the chosen one: a deep face makes the chosen one stand out.
            return ("slot", () => PaintPanel(48, 11, new Color(40, 34, 30), new Color(22, 18, 16), new Color(150, 120, 80), 2f, gloss: true), 14);
        if (name == "dialog_button" || name.StartsWith("btn", StringComparison.Ordinal))
            return ("button", () => PaintPanel(48, 11, new Color(222, 160, 70), new Color(164, 98, 36), new Color(92, 54, 20), 2f, gloss: true), 14);
        return null;
    }

    private static Color Shade(Color c, float f) => new((int)(c.R * f), (int)(c.G * f), (int)(c.B * f));

    /// <summary>A dark disc crossed out in red: a seat that is out.</summary>
    private static (int, int, Color[]) PaintCross(int size)
    {
        var red = new Vector3(0.85f, 0.15f, 0.12f);
        float r = size / 2f - 3f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            float len = MathF.Sqrt(x * x + y * y);
            var c = ShapeRaster.Over(Vector4.Zero, new Vector3(0.08f), 0.55f * ShapeRaster.Coverage(len - r));
            float cross = Math.Max(ShapeRaster.Coverage(MathF.Abs(x - y) * 0.70710678f - 4f), ShapeRaster.Coverage(MathF.Abs(x + y) * 0.70710678f - 4f));
            c = ShapeRaster.Over(c, red, cross * ShapeRaster.Coverage(len - r + 6f));
            return ShapeRaster.ToColor(c);
        }));
    }

    private Texture2D Make(int width, int height, Color[] pixels) => textures.Make(width, height, pixels);

    private static Color[] Paint(int width, int height, Func<float, float, Color> pixel) => ShapeRaster.Paint(width, height, pixel);

    /// <summary>A rounded panel: a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>, a
    /// border line and a faint light along the inside of the upper edge.</summary>
    private static (int, int, Color[]) PaintPanel(int size, float radius, Color top, Color bottom, Color border, float line, bool gloss = false)
    {
        var t = top.ToVector3();
        var b = bottom.ToVector3();
        var e = border.ToVector3();
        float h = size / 2f;
        var pixels = Paint(size, size, (x, y) =>
        {
            float d = ShapeRaster.RoundBox(x, y, h - 0.5f, h - 0.5f, radius);
            float v = (y + h) / size;
            var fill = Vector3.Lerp(t, b, ShapeRaster.SmoothStep(0.1f, 0.9f, v));
            var c = ShapeRaster.Over(Vector4.Zero, fill, ShapeRaster.Coverage(d));
            float lit = (ShapeRaster.Coverage(d + line) - ShapeRaster.Coverage(d + line + 1.2f)) * (1f - ShapeRaster.SmoothStep(0.1f, 0.5f, v));
            c = ShapeRaster.Over(c, Vector3.One, 0.35f * lit);
            if (gloss)
                c = ShapeRaster.Over(c, Vector3.One, 0.22f * ShapeRaster.Coverage(d + line + 1f) * (1f - ShapeRaster.SmoothStep(0.05f, 0.45f, v)));
            c = ShapeRaster.Over(c, e, ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + line));
            return ShapeRaster.ToColor(c);
        });
        return (size, size, pixels);
    }

    /// <summary>A rounded outline only (a selection frame that stretches).</summary>
    private static (int, int, Color[]) PaintOutline(int size, float radius, Vector3 colour, float line)
    {
        float h = size / 2f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            float d = ShapeRaster.RoundBox(x, y, h - 1.5f, h - 1.5f, radius);
            float glow = 0.35f * (1f - ShapeRaster.SmoothStep(0f, 2.5f, d));
            float ring = ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + line);
            return ShapeRaster.Premultiplied(colour, Math.Max(ring, glow * ShapeRaster.Coverage(-d)));
        }));
    }

    /// <summary>A piece face in the seat colour, in the board's piece look: shade, gloss and a darker rim. The
    /// face-down variant is a little flatter and carries an inset line.</summary>
    private static (int, int, Color[]) PaintPiece(Color seat, bool faceDown)
    {
        const int w = 96, h = 60;
        float radius = 0.2f * h;
        var fill = seat.ToVector3();
        var rim = fill * 0.52f;
        return (w, h, Paint(w, h, (x, y) =>
        {
            float d = ShapeRaster.RoundBox(x, y, w / 2f - 0.5f, h / 2f - 0.5f, radius);
            float t = (y + h / 2f) / h;
            var body = fill * (1f - (faceDown ? 0.12f : 0.2f) * t);
            var c = ShapeRaster.Over(Vector4.Zero, body, ShapeRaster.Coverage(d));
            float gloss = (faceDown ? 0.22f : 0.34f) * (1f - ShapeRaster.SmoothStep(0.02f, 0.58f, t));
            c = ShapeRaster.Over(c, Vector3.One, gloss * ShapeRaster.Coverage(d + 2.5f));
            if (faceDown)
                c = ShapeRaster.Over(c, rim, 0.55f * (ShapeRaster.Coverage(d + 6f) - ShapeRaster.Coverage(d + 7.5f)));
            c = ShapeRaster.Over(c, rim, ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + 2.4f));
            return ShapeRaster.ToColor(c);
        }));
    }

    /// <summary>A glowing frame around a piece, drawn over it: the bright line lies just outside the piece's edge and
    /// its glow falls both ways, lighting the piece's rim; the middle stays clear for the piece's name.</summary>
    private static (int, int, Color[]) PaintFrame(int w, int h, Vector3 colour)
    {
        float radius = 0.24f * h;
        return (w, h, Paint(w, h, (x, y) =>
        {
            float d = ShapeRaster.RoundBox(x, y, w / 2f - 4.5f, h / 2f - 4.5f, radius);
            float ring = ShapeRaster.Coverage(d - 2.5f) - ShapeRaster.Coverage(d + 2.5f);
            float glow = 0.7f * (1f - ShapeRaster.SmoothStep(0f, 7f, MathF.Abs(d)));
            return ShapeRaster.Premultiplied(Vector3.Lerp(colour, Vector3.One, 0.35f * ring), Math.Max(ring, glow));
        }));
    }

    private static (int, int, Color[]) PaintRing(int size, Vector3 colour)
    {
        float r = size / 2f - 4f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            float d = MathF.Abs(MathF.Sqrt(x * x + y * y) - r) - 2.5f;
            float glow = 0.45f * (1f - ShapeRaster.SmoothStep(0f, 4f, d));
            return ShapeRaster.Premultiplied(colour, Math.Max(ShapeRaster.Coverage(d), glow));
        }));
    }

    /// <summary>A red circle crossed by a bar.</summary>
    private static (int, int, Color[]) PaintForbidden(int size)
    {
        var red = new Vector3(0.86f, 0.16f, 0.14f);
        float r = size / 2f - 4f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            float len = MathF.Sqrt(x * x + y * y);
            float ring = ShapeRaster.Coverage(MathF.Abs(len - r + 3f) - 3.5f);
            // The bar runs from top left to bottom right.
            float bar = ShapeRaster.Coverage(MathF.Abs(x - y) * 0.70710678f - 3.5f) * ShapeRaster.Coverage(len - r + 1f);
            float inside = 0.18f * ShapeRaster.Coverage(len - r);
            return ShapeRaster.Premultiplied(red, Math.Max(Math.Max(ring, bar), inside));
        }));
    }

    private static (int, int, Color[]) PaintGlow(int size, Vector3 colour)
    {
        float r = size / 2f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            float t = MathF.Sqrt(x * x + y * y) / r;
            float a = 0.9f * (1f - ShapeRaster.SmoothStep(0.2f, 1f, t));
            return ShapeRaster.Premultiplied(colour, a * MathF.Sqrt(a));
        }));
    }

    /// <summary>A chevron pointing up, the direction the board's arrows turn from.</summary>
    private static (int, int, Color[]) PaintChevron(int size)
    {
        var gold = new Vector3(1f, 0.9f, 0.45f);
        var dark = new Vector3(0.35f, 0.2f, 0.05f);
        float s = size / 2f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            // Two strokes meeting at the tip (0, -0.45 s), opening downwards.
            float dist = Math.Min(Segment(x, y, -0.42f * s, 0.2f * s, 0, -0.4f * s), Segment(x, y, 0.42f * s, 0.2f * s, 0, -0.4f * s));
            float body = ShapeRaster.Coverage(dist - 0.16f * s);
            float edge = ShapeRaster.Coverage(dist - 0.16f * s - 1.6f);
            var c = ShapeRaster.Over(Vector4.Zero, dark, edge * 0.8f);
            c = ShapeRaster.Over(c, gold, body);
            return ShapeRaster.ToColor(c);
        }));
    }

    private static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - (ax + t * dx), ey = py - (ay + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    private static (int, int, Color[]) PaintBackdrop(int w, int h)
    {
        var inner = BoardPalette.BackgroundInner.ToVector3();
        var outer = BoardPalette.BackgroundOuter.ToVector3();
        return (w, h, Paint(w, h, (x, y) =>
        {
            float r = MathF.Sqrt(x * x / (w * w / 4f) + y * y / (h * h / 4f)) / 1.3f;
            return new Color(Vector3.Lerp(inner, outer, ShapeRaster.SmoothStep(0.05f, 1f, r)));
        }));
    }

    /// <summary>The curtain: two wooden leaves meeting at a seam down the middle.</summary>
    private static (int, int, Color[]) PaintGate(int w, int h)
    {
        var light = BoardPalette.FrameLight.ToVector3();
        var dark = BoardPalette.FrameDark.ToVector3();
        float plank = w / 10f;
        return (w, h, Paint(w, h, (x, y) =>
        {
            // Vertical planks with a wavy grain; a dark seam where the two leaves meet.
            float u = x + w / 2f;
            float inPlank = u % plank;
            float grain = 0.5f + 0.5f * MathF.Sin(u * 0.55f + 2.2f * MathF.Sin(y * 0.045f + MathF.Floor(u / plank) * 1.7f));
            var c = Vector3.Lerp(dark, light, 0.32f + 0.22f * grain);
            float gap = 1f - ShapeRaster.SmoothStep(0.6f, 1.8f, Math.Min(inPlank, plank - inPlank));
            c *= 1f - 0.35f * gap;
            float seam = 1f - ShapeRaster.SmoothStep(0f, 6f, MathF.Abs(x));
            c *= 1f - 0.55f * seam;
            return new Color(c);
        }));
    }

    /// <summary>Diagonal stripes that repeat seamlessly across the texture's width.</summary>
    private static (int, int, Color[]) PaintStripes(int w, int h)
    {
        var a = new Vector3(0.95f, 0.72f, 0.3f);
        var b = new Vector3(0.7f, 0.42f, 0.14f);
        return (w, h, Paint(w, h, (x, y) =>
        {
            float phase = ((x + y + w) % (w / 2f)) / (w / 2f);
            float t = ShapeRaster.SmoothStep(0.4f, 0.5f, phase) - ShapeRaster.SmoothStep(0.9f, 1f, phase);
            return new Color(Vector3.Lerp(b, a, t));
        }));
    }
}
