using Kavrintol.Desktop.Rendering;
using Kavrintol.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EScreen = Kavrintol.Engine.Screen;
using NMatrix = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;

namespace Kavrintol.Desktop.Scene;

/// <summary>
/// The kept picture: a frame drawn with <see cref="SceneRenderer.DrawKept"/> draws again only the parts of the
/// picture that changed since the frame before. Every node drawn is described by what its drawing depends on (its
/// placement in pixels, colour, picture, text, size...) and the pixels it may touch; the nodes whose description
/// changed, came or went mark their old and new pixels, and only those rectangles are filled with the background and
/// drawn again, scissored, with every node that touches them, in the same order as a whole frame. What is outside
/// them is what the whole frame would draw there too, so the picture is the same as a frame drawn from scratch.
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>At most this many separate rectangles are drawn again; more are merged.</summary>
    private const int MaxChangedRectangles = 8;

    /// <summary>Above this share of the surface changed, the whole picture is drawn again.</summary>
    private const float WholeShare = 0.6f;

    /// <summary>Extra pixels two changed rectangles may cover when merged into one without counting as a loss.</summary>
    private const int MergeSlack = 48 * 48;

    private static readonly RasterizerState Scissored = new()
    {
        CullMode = CullMode.CullCounterClockwiseFace,
        ScissorTestEnable = true,
    };

    private List<Look> looks = [];
    private List<Rectangle> boxes = [];
    private List<Look> shownLooks = [];
    private List<Rectangle> shownBoxes = [];
    private readonly List<Rectangle> changed = [];
    private RenderTarget2D? keptTarget;
    private bool keptValid;
    private bool keptColourBlind;
    private int keptBoardBuilds = -1;
    private int keptBoardPaints = -1;
    private Texture2D? pixel;

    /// <summary>Rectangles drawn again in the last kept frame; empty when it was drawn whole or nothing changed.</summary>
    public IReadOnlyList<Rectangle> ChangedRectangles => changed;

    /// <summary>True when the last kept frame drew the whole picture.</summary>
    public bool LastKeptWhole { get; private set; }

    /// <summary>The next kept frame draws the whole picture (the window changed, its contents may have been lost).</summary>
    public void ForgetKept() => keptValid = false;

    private void OnDeviceReset(object? sender, EventArgs e) => keptValid = false;

    /// <summary>Draws <paramref name="screen"/> into <paramref name="kept"/>, a target that keeps its contents and
    /// holds the frame this renderer drew into it last: only what changed since is drawn again. Leaves
    /// <paramref name="kept"/> as the render target. The batch must not be begun.</summary>
    public void DrawKept(SpriteBatch spriteBatch, EScreen? screen, RenderTarget2D kept)
    {
        ArgumentNullException.ThrowIfNull(spriteBatch);
        ArgumentNullException.ThrowIfNull(kept);
        if (kept.RenderTargetUsage != RenderTargetUsage.PreserveContents)
            throw new ArgumentException("The kept picture must keep its contents.", nameof(kept));
        var gd = spriteBatch.GraphicsDevice;
        gd.SetRenderTarget(kept);
        DrawnNodes = 0;
        Hovered = null;
        changed.Clear();
        bool whole = !keptValid || !ReferenceEquals(keptTarget, kept)
            || kept.Width != SurfaceSize.X || kept.Height != SurfaceSize.Y;
        keptTarget = kept;
        keptValid = false;
        looks.Clear();
        boxes.Clear();
        if (screen is null || screen.IsDestroyed)
        {
            gd.Clear(BoardPalette.BackgroundOuter);
            FinishKept(whole: true);
            return;
        }
        batch = spriteBatch;
        try
        {
            BoardPalette.ColourBlind = screen.Root.Tags.Contains(Client.Lib.SeatPalette.ScreenTag);
            Collect(screen);
            PrepareBoardArt(spriteBatch);
            whole |= keptColourBlind != BoardPalette.ColourBlind || keptBoardBuilds != boardArt.CacheBuilds || keptBoardPaints != boardArt.Paints;
            FindHovered();
            int shown = Describe();
            if (!whole)
                whole = !FindChanges();
            if (whole)
            {
                changed.Clear();
                gd.Clear(BoardPalette.BackgroundOuter);
                foreach (var range in ranges)
                {
                    for (int i = range.Start; i < range.Start + range.Count; i++)
                        DrawNode(items[i], range.ToPixels);
                }
            }
            else
            {
                DrawChanged(gd);
            }
            DrawnNodes = shown;
        }
        finally
        {
            Use(BatchMode.None);
            rasterizer = null;
            batch = null;
            gd.ScissorRectangle = new Rectangle(0, 0, kept.Width, kept.Height);
        }
        FinishKept(whole);
    }

    private void FinishKept(bool whole)
    {
        LastKeptWhole = whole;
        (shownLooks, looks) = (looks, shownLooks);
        (shownBoxes, boxes) = (boxes, shownBoxes);
        keptColourBlind = BoardPalette.ColourBlind;
        keptBoardBuilds = boardArt.CacheBuilds;
        keptBoardPaints = boardArt.Paints;
        keptValid = true;
    }

    private void DisposeKept()
    {
        pixel?.Dispose();
        pixel = null;
    }

    /// <summary>Each changed rectangle: filled with the background, then every node touching it drawn in order,
    /// scissored to it.</summary>
    private void DrawChanged(GraphicsDevice gd)
    {
        if (pixel is null)
        {
            pixel = new Texture2D(gd, 1, 1);
            pixel.SetData([Color.White]);
        }
        rasterizer = Scissored;
        foreach (var rect in changed)
        {
            gd.ScissorRectangle = rect;
            batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, null, Scissored);
            batch.Draw(pixel, rect, BoardPalette.BackgroundOuter);
            batch.End();
            foreach (var range in ranges)
            {
                for (int i = range.Start; i < range.Start + range.Count; i++)
                {
                    if (boxes[i].Intersects(rect))
                        DrawNode(items[i], range.ToPixels);
                }
            }
            Use(BatchMode.None);
        }
    }

    // ---- what each node's drawing depends on ----

    private const byte Unseen = 0, SpriteLook = 1, LabelLook = 2, FourBoardLook = 3, TwoBoardLook = 4;

    /// <summary>Everything a node's drawing depends on, for telling whether it would be drawn the same.</summary>
    private readonly record struct Look(Node Node, byte Kind, NMatrix M, Color Colour, float Alpha, object? What, NVector4 A, NVector4 B);

    /// <summary>Fills <see cref="looks"/> and <see cref="boxes"/> for the collected items; returns how many are seen.</summary>
    private int Describe()
    {
        int seen = 0;
        foreach (var range in ranges)
        {
            for (int i = range.Start; i < range.Start + range.Count; i++)
            {
                var item = items[i];
                var (look, box) = item.Alpha > 0f ? DescribeNode(item, item.World * range.ToPixels) : (new Look(item.Node, Unseen, default, default, 0, null, default, default), Rectangle.Empty);
                if (look.Kind != Unseen)
                    seen++;
                looks.Add(look);
                boxes.Add(box);
            }
        }
        return seen;
    }

    private (Look, Rectangle) DescribeNode(in DrawItem item, NMatrix m)
    {
        var unseen = (new Look(item.Node, Unseen, default, default, 0, null, default, default), Rectangle.Empty);
        switch (item.Node)
        {
            case Sprite sprite:
            {
                if (sprite.SpriteName is not { } name)
                    return unseen;
                var frame = new Frame(m);
                float w = frame.ScaleX * sprite.Size.X;
                float h = frame.ScaleY * sprite.Size.Y;
                if (!(w > 0.01f) || !(h > 0.01f) || !float.IsFinite(w + h))
                    return unseen;
                float fill = Math.Clamp(sprite.FillAmount, 0f, 1f);
                if (fill <= 0f)
                    return unseen;
                var colour = Tint(sprite, ToColor(sprite.Color, item.Alpha));
                var look = new Look(sprite, SpriteLook, m, colour, item.Alpha, name, new NVector4(sprite.Size, fill, 0),
                    new NVector4(sprite.TextureOffset, sprite.TextureTiling.X, sprite.TextureTiling.Y));
                return (look, Box(frame.Centre, frame.AxisX * (w / 2f), frame.Down * (h / 2f), 2f));
            }
            case Label label:
            {
                if (!fonts.HasText || label.Text.Length == 0)
                    return unseen;
                var frame = new Frame(m);
                float size = label.FontSize * frame.ScaleY;
                if (!(size >= 1f) || !float.IsFinite(size))
                    return unseen;
                float ownScale = MathF.Abs(label.Scale.Y);
                float unscaled = ownScale > 0.05f ? size / ownScale : size;
                int pixels = Math.Min(160, Math.Max(2, (int)MathF.Round(unscaled)));
                float scale = size / pixels;
                var font = fonts.Get(pixels);
                if (font is null)
                    return unseen;
                var layout = LayoutOf(label, font, pixels);
                if (layout.Segments.Count == 0)
                    return unseen;
                float squeeze = 1f;
                if (label.FitWidth is { } fit && layout.Width * scale > fit * frame.ScaleX && layout.Width > 0)
                    squeeze = Math.Max(Label.MinFitSqueeze, fit * frame.ScaleX / (layout.Width * scale));
                var look = new Look(label, LabelLook, m, ToColor(label.Color, item.Alpha), item.Alpha, label.Text,
                    new NVector4(label.FontSize, label.Scale.Y, label.FitWidth ?? -1f, label.FitWidth is null ? 0 : 1),
                    new NVector4((int)label.Alignment, label.UseMarkup ? 1 : 0, 0, 0));
                float width = layout.Width * scale * squeeze;
                float left = label.Alignment switch
                {
                    TextAlign.Left => 0f,
                    TextAlign.Right => -width,
                    _ => -width / 2f,
                };
                float half = layout.Lines * layout.LineHeight * scale / 2f;
                var across = new NVector2(MathF.Cos(frame.Rotation), MathF.Sin(frame.Rotation));
                var down = new NVector2(-MathF.Sin(frame.Rotation), MathF.Cos(frame.Rotation));
                // Glyphs may reach past the line box (overhangs, accents): half a letter's height all round.
                return (look, Box(frame.Centre + across * (left + width / 2f), across * (width / 2f), down * half, size / 2f + 4f));
            }
            default:
            {
                if (item.Node.Name != BoardArtName)
                    return unseen;
                bool four = item.Node.Tags.Contains(FourPlayerTag);
                bool two = item.Node.Tags.Contains(TwoPlayerTag);
                if (!four && !two)
                    return unseen;
                var look = new Look(item.Node, two && !four ? TwoBoardLook : FourBoardLook, m, default, 0, null, default, default);
                return (look, new Rectangle(0, 0, SurfaceSize.X, SurfaceSize.Y));
            }
        }
    }

    /// <summary>The pixels of the parallelogram centre ± <paramref name="half1"/> ± <paramref name="half2"/>, widened by
    /// <paramref name="pad"/>, within the surface.</summary>
    private Rectangle Box(NVector2 centre, NVector2 half1, NVector2 half2, float pad)
    {
        float hx = MathF.Abs(half1.X) + MathF.Abs(half2.X) + pad;
        float hy = MathF.Abs(half1.Y) + MathF.Abs(half2.Y) + pad;
        if (!float.IsFinite(hx + hy + centre.X + centre.Y))
            return new Rectangle(0, 0, SurfaceSize.X, SurfaceSize.Y);
        int x0 = (int)Math.Clamp(MathF.Floor(centre.X - hx), 0, SurfaceSize.X);
        int y0 = (int)Math.Clamp(MathF.Floor(centre.Y - hy), 0, SurfaceSize.Y);
        int x1 = (int)Math.Clamp(MathF.Ceiling(centre.X + hx), 0, SurfaceSize.X);
        int y1 = (int)Math.Clamp(MathF.Ceiling(centre.Y + hy), 0, SurfaceSize.Y);
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : Rectangle.Empty;
    }

    // ---- what changed ----

    /// <summary>Fills <see cref="changed"/> with the rectangles to draw again: the old and the new pixels of every node
    /// drawn differently from the frame before, in draw order position by position. False when so much changed that
    /// the whole picture is cheaper.</summary>
    private bool FindChanges()
    {
        int n = Math.Max(looks.Count, shownLooks.Count);
        for (int i = 0; i < n; i++)
        {
            if (i >= looks.Count)
                AddChanged(shownBoxes[i]);
            else if (i >= shownLooks.Count)
                AddChanged(boxes[i]);
            else if (looks[i] != shownLooks[i])
            {
                AddChanged(shownBoxes[i]);
                AddChanged(boxes[i]);
            }
        }
        MergeChanged();
        long area = 0;
        foreach (var r in changed)
            area += (long)r.Width * r.Height;
        return area <= WholeShare * SurfaceSize.X * SurfaceSize.Y;
    }

    private void AddChanged(Rectangle r)
    {
        if (r.Width > 0 && r.Height > 0)
            changed.Add(r);
    }

    private static long Area(Rectangle r) => (long)r.Width * r.Height;

    /// <summary>Merges rectangles that cost little more together than apart, then the cheapest pairs until at most
    /// <see cref="MaxChangedRectangles"/> are left.</summary>
    private void MergeChanged()
    {
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < changed.Count && !merged; i++)
            {
                for (int j = i + 1; j < changed.Count; j++)
                {
                    var u = Rectangle.Union(changed[i], changed[j]);
                    if (Area(u) <= Area(changed[i]) + Area(changed[j]) + MergeSlack)
                    {
                        changed[i] = u;
                        changed.RemoveAt(j);
                        merged = true;
                        break;
                    }
                }
            }
        }
        while (changed.Count > MaxChangedRectangles)
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < changed.Count; i++)
            {
                for (int j = i + 1; j < changed.Count; j++)
                {
                    long grow = Area(Rectangle.Union(changed[i], changed[j])) - Area(changed[i]) - Area(changed[j]);
                    if (grow < best)
                    {
                        best = grow;
                        bi = i;
                        bj = j;
                    }
                }
            }
            changed[bi] = Rectangle.Union(changed[bi], changed[bj]);
            changed.RemoveAt(bj);
        }
    }
}
