using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kavrintol.Desktop.Rendering;

/// <summary>The textures the board is drawn with, all painted in code at start-up at the size they are shown.
/// Shapes that later layers tint (pieces, points, washes) are white; the background and the field carry their
/// own colours.</summary>
public sealed class BoardTextures : IDisposable
{
    private readonly PaintedTextures textures;
    private readonly Dictionary<(string Kind, int W, int H, int R), Texture2D> shapes = [];

    /// <param name="paintField">False paints the background alone, without the four-player field on it.</param>
    public BoardTextures(GraphicsDevice device, BoardLayout layout, Point viewportSize, bool paintField = true)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(layout);
        textures = new PaintedTextures(device);
        Layout = layout;
        int u = layout.Unit;

        Pixel = Make(1, 1, [Color.White]);
        Backdrop = Make(viewportSize.X, viewportSize.Y, paintField ? PaintBackdrop(layout, viewportSize) : PaintBackground(viewportSize.X, viewportSize.Y));

        var piece = layout.PieceSize;
        float pieceRadius = 0.2f * piece.Y;
        PieceBody = Make(piece.X, piece.Y, Paint(piece.X, piece.Y, (x, y) =>
        {
            float d = ShapeRaster.RoundBox(x, y, piece.X / 2f, piece.Y / 2f, pieceRadius);
            float t = (y + piece.Y / 2f) / piece.Y;
            float lum = 1f - 0.2f * t;
            return ShapeRaster.Premultiplied(new Vector3(lum), ShapeRaster.Coverage(d));
        }));
        PieceGloss = Make(piece.X, piece.Y, Paint(piece.X, piece.Y, (x, y) =>
        {
            float d = ShapeRaster.RoundBox(x, y, piece.X / 2f - 1.5f, piece.Y / 2f - 1.5f, pieceRadius - 1f);
            float t = (y + piece.Y / 2f) / piece.Y;
            float a = 0.34f * (1f - ShapeRaster.SmoothStep(0.02f, 0.58f, t));
            return ShapeRaster.Premultiplied(Vector3.One, a * ShapeRaster.Coverage(d));
        }));
        PieceEdge = Make(piece.X, piece.Y, Paint(piece.X, piece.Y, (x, y) =>
        {
            float d = ShapeRaster.RoundBox(x, y, piece.X / 2f, piece.Y / 2f, pieceRadius);
            return ShapeRaster.Premultiplied(Vector3.One, ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + 1.3f));
        }));
        ShadowPad = Math.Max(3, (int)MathF.Round(0.14f * u));
        int sw = piece.X + 2 * ShadowPad, sh = piece.Y + 2 * ShadowPad;
        PieceShadow = Make(sw, sh, Paint(sw, sh, (x, y) =>
        {
            float d = ShapeRaster.RoundBox(x, y, piece.X / 2f, piece.Y / 2f, pieceRadius);
            float a = 0.42f * (1f - ShapeRaster.SmoothStep(-ShadowPad * 0.7f, ShadowPad, d));
            return ShapeRaster.Premultiplied(Vector3.Zero, a);
        }));

        var station = StationSize(layout);
        StationFill = RoundedRect(station.X, station.Y, 0.22f * station.Y);
        StationEdge = RoundedRing(station.X, station.Y, 0.22f * station.Y, 1.2f);

        var camp = layout.CampSize;
        CampFill = Make(camp.X, camp.Y, Paint(camp.X, camp.Y, (x, y) =>
        {
            // A shallow recess: the rim casts a little shade along the inside of the upper edge.
            float ax = camp.X / 2f - 0.5f, ay = camp.Y / 2f - 0.5f;
            float d = ShapeRaster.Ellipse(x, y, ax, ay);
            float lifted = ShapeRaster.Ellipse(x, y + 0.1f * camp.Y, ax, ay);
            float lum = 1f - 0.12f * ShapeRaster.SmoothStep(-0.12f * camp.Y, 0f, lifted);
            return ShapeRaster.Premultiplied(new Vector3(lum), ShapeRaster.Coverage(d));
        }));
        CampEdge = Make(camp.X, camp.Y, Paint(camp.X, camp.Y, (x, y) =>
        {
            float d = ShapeRaster.Ellipse(x, y, camp.X / 2f - 0.5f, camp.Y / 2f - 0.5f);
            return ShapeRaster.Premultiplied(Vector3.One, ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + 1.6f));
        }));

        var hq = layout.HeadquartersSize;
        float cut = 0.2f * hq.Y, hqRadius = 0.08f * hq.Y;
        HeadquartersFill = Make(hq.X, hq.Y, Paint(hq.X, hq.Y, (x, y) =>
            ShapeRaster.Premultiplied(Vector3.One, ShapeRaster.Coverage(ShapeRaster.ChamferBox(x, y, hq.X / 2f - 0.5f, hq.Y / 2f - 0.5f, cut, hqRadius)))));
        HeadquartersEdge = Make(hq.X, hq.Y, Paint(hq.X, hq.Y, (x, y) =>
        {
            float d = ShapeRaster.ChamferBox(x, y, hq.X / 2f - 0.5f, hq.Y / 2f - 0.5f, cut, hqRadius);
            float outer = ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + 2.2f);
            float inner = ShapeRaster.Coverage(d + 3.6f) - ShapeRaster.Coverage(d + 4.8f);
            return ShapeRaster.Premultiplied(Vector3.One, outer + inner);
        }));

        RoadWidth = Math.Max(1.4f, 0.05f * u);
        Road = Strip(RoadWidth);
        RailWidth = Math.Max(4f, 0.17f * u);
        RailPeriod = 32;
        RailDashOnScreen = 0.5f * u;
        Rail = PaintRail(RailPeriod, RailWidth);
    }

    public BoardLayout Layout { get; }

    /// <summary>One white pixel.</summary>
    public Texture2D Pixel { get; }

    /// <summary>The whole viewport, opaque: a warm vignette and on it the cross-shaped field in its wooden frame,
    /// with its drop shadow. Everything else is drawn over it.</summary>
    public Texture2D Backdrop { get; }

    public Texture2D PieceBody { get; }
    public Texture2D PieceGloss { get; }
    public Texture2D PieceEdge { get; }
    public Texture2D PieceShadow { get; }

    /// <summary>How far the piece shadow texture reaches beyond the piece on each side.</summary>
    public int ShadowPad { get; }

    public Texture2D StationFill { get; }
    public Texture2D StationEdge { get; }
    public Texture2D CampFill { get; }
    public Texture2D CampEdge { get; }
    public Texture2D HeadquartersFill { get; }
    public Texture2D HeadquartersEdge { get; }

    /// <summary>A strip one texel long, stretched along a road; its height is the road width plus soft edges.</summary>
    public Texture2D Road { get; }
    public float RoadWidth { get; }

    /// <summary>One period of the railway pattern (a dark bed with light dashes), repeated along a rail.</summary>
    public Texture2D Rail { get; }
    public float RailWidth { get; }

    /// <summary>Width of <see cref="Rail"/> in texels: one dash and one gap.</summary>
    public int RailPeriod { get; }

    /// <summary>Length of one dash period on screen, in pixels.</summary>
    public float RailDashOnScreen { get; }

    /// <summary>Size of the empty-point marker.</summary>
    public static Point StationSize(BoardLayout layout) =>
        new(Math.Max(4, (int)MathF.Round(0.62f * layout.Unit / 2f) * 2), Math.Max(4, (int)MathF.Round(0.42f * layout.Unit / 2f) * 2));

    /// <summary>A white rounded rectangle of the given size, painted once and kept.</summary>
    public Texture2D RoundedRect(int width, int height, float radius, float softness = 0f)
    {
        var key = ("rect" + softness.ToString(System.Globalization.CultureInfo.InvariantCulture), width, height, (int)(radius * 16));
        if (shapes.TryGetValue(key, out var tex))
            return tex;
        tex = Make(width, height, Paint(width, height, (x, y) =>
        {
            float d = ShapeRaster.RoundBox(x, y, width / 2f, height / 2f, radius);
            float a = softness > 0 ? 1f - ShapeRaster.SmoothStep(-softness, 0f, d) : ShapeRaster.Coverage(d);
            return ShapeRaster.Premultiplied(Vector3.One, a);
        }));
        shapes[key] = tex;
        return tex;
    }

    /// <summary>The white outline of a rounded rectangle, <paramref name="lineWidth"/> pixels wide, inside its size.</summary>
    public Texture2D RoundedRing(int width, int height, float radius, float lineWidth)
    {
        var key = ("ring" + lineWidth.ToString(System.Globalization.CultureInfo.InvariantCulture), width, height, (int)(radius * 16));
        if (shapes.TryGetValue(key, out var tex))
            return tex;
        tex = Make(width, height, Paint(width, height, (x, y) =>
        {
            float d = ShapeRaster.RoundBox(x, y, width / 2f - 0.25f, height / 2f - 0.25f, radius);
            return ShapeRaster.Premultiplied(Vector3.One, ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + lineWidth));
        }));
        shapes[key] = tex;
        return tex;
    }

    public void Dispose()
    {
        textures.Dispose();
        shapes.Clear();
    }

    private Texture2D Make(int width, int height, Color[] pixels) => textures.Make(width, height, pixels);

    private static Color[] Paint(int width, int height, Func<float, float, Color> pixel) => ShapeRaster.Paint(width, height, pixel);

    private Texture2D Strip(float lineWidth)
    {
        int h = (int)MathF.Ceiling(lineWidth) + 2;
        var data = new Color[h];
        for (int iy = 0; iy < h; iy++)
        {
            float d = MathF.Abs(iy + 0.5f - h / 2f) - lineWidth / 2f;
            data[iy] = ShapeRaster.Premultiplied(Vector3.One, ShapeRaster.Coverage(d));
        }
        return Make(1, h, data);
    }

    private Texture2D PaintRail(int period, float width)
    {
        int h = (int)MathF.Ceiling(width) + 2;
        if (h % 2 == 1)
            h++;
        var bed = BoardPalette.RailBed.ToVector3();
        var tie = BoardPalette.RailTie.ToVector3();
        float inner = Math.Max(1.2f, width * 0.42f);
        float dashScale = period / 16f;
        var data = new Color[period * h];
        for (int iy = 0; iy < h; iy++)
        {
            float dy = MathF.Abs(iy + 0.5f - h / 2f);
            float bedCover = ShapeRaster.Coverage(dy - width / 2f);
            float innerCover = ShapeRaster.Coverage(dy - inner / 2f);
            for (int ix = 0; ix < period; ix++)
            {
                // Dash along the first half of the period, soft at both ends (in texels scaled to the period).
                float px = (ix + 0.5f) / dashScale;
                float dash = Math.Min(ShapeRaster.SmoothStep(0f, 1.5f, px), 1f - ShapeRaster.SmoothStep(6.5f, 8f, px));
                var c = ShapeRaster.Over(Vector4.Zero, bed, bedCover);
                c = ShapeRaster.Over(c, tie, innerCover * dash * bedCover);
                data[iy * period + ix] = ShapeRaster.ToColor(c);
            }
        }
        return Make(period, h, data);
    }

    private static Color[] PaintBackdrop(BoardLayout layout, Point size)
    {
        var data = PaintBackground(size.X, size.Y);
        var fieldBounds = layout.Bounds;
        fieldBounds.Inflate(layout.Unit, layout.Unit);
        var field = PaintField(layout, fieldBounds);
        var visible = Rectangle.Intersect(fieldBounds, new Rectangle(0, 0, size.X, size.Y));
        Parallel.For(visible.Top, visible.Bottom, y =>
        {
            for (int x = visible.Left; x < visible.Right; x++)
            {
                var top = field[(y - fieldBounds.Y) * fieldBounds.Width + (x - fieldBounds.X)].ToVector4();
                var below = data[y * size.X + x].ToVector4();
                data[y * size.X + x] = ShapeRaster.ToColor(top + below * (1f - top.W));
            }
        });
        return data;
    }

    private static Color[] PaintBackground(int width, int height)
    {
        var inner = BoardPalette.BackgroundInner.ToVector3();
        var outer = BoardPalette.BackgroundOuter.ToVector3();
        var data = new Color[width * height];
        float cx = width / 2f, cy = height * 0.46f;
        float reach = 0.62f * MathF.Sqrt(width * width + height * height);
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float r = MathF.Sqrt(dx * dx + dy * dy) / reach;
                float t = ShapeRaster.SmoothStep(0.05f, 1.0f, r);
                var c = Vector3.Lerp(inner, outer, t) + new Vector3(ShapeRaster.Noise(x, y) * 1.2f / 255f);
                data[y * width + x] = new Color(c);
            }
        });
        return data;
    }

    /// <summary>Distance, in cells, from virtual point (vx, vy) to the outline of the field: the two arms of the cross,
    /// their inner corners filled by concave quarter rounds that follow the corner bends (arcs of radius 2 around the
    /// empty corner of the field) at the same margin as the straight rails.</summary>
    internal static float FieldDistance(float vx, float vy)
    {
        const float m = BoardLayout.FieldMarginUnits;
        float c = BoardLayout.VirtualMax / 2f;
        float px = vx - c, py = vy - c;
        float vertical = ShapeRaster.RoundBox(px, py, 2 + m, c + m, 0.4f);
        float horizontal = ShapeRaster.RoundBox(px, py, c + m, 2 + m, 0.4f);
        float d = Math.Min(vertical, horizontal);
        // One corner, folded onto the quarter x, y > 0 around the centre: the bend runs round (4, 4) there, from one
        // side column at 2 to the other. Outside the field lies the quarter beyond that corner grown by 2 − m, so the
        // field's inner corner follows the bend at the margin m; the box from the centre to the corner keeps the
        // round from reaching past the arms' ends.
        float ax = MathF.Abs(px), ay = MathF.Abs(py);
        const float corner = 4f, round = 2 - m;
        float qx = corner - ax, qy = corner - ay;
        float beyond = qx <= 0 && qy <= 0 ? MathF.Max(qx, qy) : MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        float box = ShapeRaster.RoundBox(ax - corner / 2, ay - corner / 2, corner / 2, corner / 2, 0f);
        float fillet = MathF.Max(round - beyond, box);
        return Math.Min(d, fillet);
    }

    private static Color[] PaintField(BoardLayout layout, Rectangle bounds)
    {
        float u = layout.Unit;
        float frame = BoardLayout.FrameUnits * u;
        float shadowOffset = 0.16f * u, shadowBlur = 0.55f * u;
        var fieldInner = BoardPalette.FieldInner.ToVector3();
        var fieldOuter = BoardPalette.FieldOuter.ToVector3();
        var frameLight = BoardPalette.FrameLight.ToVector3();
        var frameDark = BoardPalette.FrameDark.ToVector3();
        var line = BoardPalette.CentreEdge.ToVector3();
        var light = Vector2.Normalize(new Vector2(-0.6f, -0.8f));
        var centre = layout.Centre;
        float reach = 9.5f * u;

        var data = new Color[bounds.Width * bounds.Height];
        Parallel.For(0, bounds.Height, iy =>
        {
            float sy = bounds.Y + iy + 0.5f;
            for (int ix = 0; ix < bounds.Width; ix++)
            {
                float sx = bounds.X + ix + 0.5f;
                float vx = (sx - layout.Origin.X) / u, vy = (layout.Origin.Y - sy) / u;
                float d = FieldDistance(vx, vy) * u;

                float ds = FieldDistance(vx, vy + shadowOffset / u) * u - frame;
                float shadow = 0.55f * (1f - ShapeRaster.SmoothStep(-shadowBlur * 0.3f, shadowBlur, ds));
                var px = new Vector4(0, 0, 0, shadow);

                if (d < frame + 1f)
                {
                    // Raised frame: the outer slope faces the light at the top left, the inner slope away from it.
                    float gx = FieldDistance(vx + 0.05f, vy) - FieldDistance(vx - 0.05f, vy);
                    float gy = -(FieldDistance(vx, vy + 0.05f) - FieldDistance(vx, vy - 0.05f));
                    var n = new Vector2(gx, gy);
                    if (n.LengthSquared() > 1e-8f)
                        n = Vector2.Normalize(n);
                    float t = Math.Clamp(d / frame, 0f, 1f);
                    float facing = Vector2.Dot(n, light);
                    float shade = 1f + 0.3f * facing * (2f * t - 1f) + 0.05f * ShapeRaster.Noise(ix / 2, iy, 7);
                    var wood = Vector3.Lerp(frameLight, frameDark, 0.35f + 0.4f * MathF.Abs(2f * t - 1f)) * shade;
                    px = ShapeRaster.Over(px, wood, ShapeRaster.Coverage(d - frame));
                }
                if (d < 1f)
                {
                    float r = Vector2.Distance(new Vector2(sx, sy), centre) / reach;
                    var paper = Vector3.Lerp(fieldInner, fieldOuter, ShapeRaster.SmoothStep(0.1f, 1.1f, r));
                    float edgeShade = 1f - 0.12f * (1f - ShapeRaster.SmoothStep(0f, 0.45f * u, -d));
                    paper = paper * edgeShade + new Vector3(ShapeRaster.Noise(ix, iy, 3) * 2.2f / 255f);
                    px = ShapeRaster.Over(px, paper, ShapeRaster.Coverage(d));
                    float inset = 0.2f * u;
                    float lineCover = ShapeRaster.Coverage(inset + d) - ShapeRaster.Coverage(inset + 1.2f + d);
                    px = ShapeRaster.Over(px, line, 0.55f * Math.Max(0f, lineCover));
                }
                data[iy * bounds.Width + ix] = ShapeRaster.ToColor(px);
            }
        });
        return data;
    }
}
