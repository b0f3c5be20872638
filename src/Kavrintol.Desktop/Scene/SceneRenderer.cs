using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FontStashSharp;
using Kavrintol.Desktop.Rendering;
using Kavrintol.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EScreen = Kavrintol.Engine.Screen;
using NMatrix = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;

namespace Kavrintol.Desktop.Scene;

/// <summary>
/// Draws a screen of the client into the design surface: layer by layer, each through its camera, the nodes of a
/// layer by world depth (ties in tree order). Sprites come from the <see cref="SpriteAtlas"/>, labels from the
/// runtime fonts with their colour runs, and a plain node named "BoardArt" tagged "board4" or "board2" draws the
/// board's static art under the points (drawn from a cached picture once it has been prepared; the surface is
/// expected cleared to <see cref="BoardPalette.BackgroundOuter"/>, and a frame that rebuilds that picture clears it
/// again when switching targets dropped it). Nothing is allocated per frame once every label's text has been laid out.
/// The surface has the atlas's density in pixels per design pixel (2 for the high-definition set), so pictures, text
/// and the board art are drawn at the surface's full resolution.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    public const string BoardArtName = "BoardArt";
    public const string FourPlayerTag = "board4";
    public const string TwoPlayerTag = "board2";

    private static readonly Comparison<DrawItem> Order = CompareItems;

    private readonly FontLibrary fonts;
    private readonly SpriteAtlas atlas;
    private readonly BoardArtRenderer boardArt;
    private readonly List<DrawItem> items = [];
    private readonly List<LayerRange> ranges = [];
    private readonly ConditionalWeakTable<Label, TextLayout> layouts = [];
    private SpriteBatch? batch;
    private BatchMode mode;

    /// <summary>The rasterizer the batches of the frame begin with: null for the batch's own, a scissored one while
    /// only part of a kept picture is drawn again.</summary>
    private RasterizerState? rasterizer;

    public SceneRenderer(GraphicsDevice device, FontLibrary fonts, SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(fonts);
        ArgumentNullException.ThrowIfNull(atlas);
        this.fonts = fonts;
        this.atlas = atlas;
        Density = atlas.Density;
        SurfaceSize = new Point(DesignSpace.Width * Density, DesignSpace.Height * Density);
        toSurface = NMatrix.CreateScale(Density);
        boardArt = new BoardArtRenderer(device, fonts, SurfaceSize);
        this.device = device;
        device.DeviceResetting += OnDeviceReset;
        device.DeviceReset += OnDeviceReset;
    }

    private readonly GraphicsDevice device;

    private readonly NMatrix toSurface;

    /// <summary>Surface pixels per design pixel.</summary>
    public int Density { get; }

    /// <summary>The size of the surface this renderer draws into.</summary>
    public Point SurfaceSize { get; }

    /// <summary>The pointer in window pixels, for the hover look of buttons; null when it is not over the window.</summary>
    public NVector2? PointerPixel { get; set; }

    /// <summary>The topmost node with a touch area under <see cref="PointerPixel"/> in the last frame drawn.</summary>
    public Node? Hovered { get; private set; }

    /// <summary>Nodes drawn in the last frame (sprites, labels and board art).</summary>
    public int DrawnNodes { get; private set; }

    /// <summary>The board art painter (exposed for measurements).</summary>
    public BoardArtRenderer BoardArt => boardArt;

    /// <summary>Draws <paramref name="screen"/> into the current render target, which is the design surface.
    /// The batch must not be begun. A null screen draws nothing.</summary>
    public void Draw(SpriteBatch spriteBatch, EScreen? screen)
    {
        ArgumentNullException.ThrowIfNull(spriteBatch);
        DrawnNodes = 0;
        Hovered = null;
        if (screen is null || screen.IsDestroyed)
            return;
        batch = spriteBatch;
        Rendering.BoardPalette.ColourBlind = screen.Root.Tags.Contains(Client.Lib.SeatPalette.ScreenTag);
        Collect(screen);
        PrepareBoardArt(spriteBatch);
        FindHovered();
        try
        {
            foreach (var range in ranges)
            {
                for (int i = range.Start; i < range.Start + range.Count; i++)
                    DrawNode(items[i], range.ToPixels);
            }
        }
        finally
        {
            Use(BatchMode.None);
            batch = null;
        }
    }

    public void Dispose()
    {
        device.DeviceResetting -= OnDeviceReset;
        device.DeviceReset -= OnDeviceReset;
        DisposeKept();
        boardArt.Dispose();
    }

    // ---- the draw list ----

    private void Collect(EScreen screen)
    {
        items.Clear();
        ranges.Clear();
        var layers = screen.Layers;
        for (int l = 0; l < layers.Count; l++)
        {
            var layer = layers[l];
            var root = layer.Root;
            if (!root.ActiveInHierarchy)
                continue;
            int start = items.Count;
            var parent = root.Parent;
            int order = 0;
            CollectTree(root, parent?.WorldMatrix ?? NMatrix.Identity, parent?.WorldAlpha ?? 1f, parent?.WorldDepth ?? 0f, ref order);
            int count = items.Count - start;
            // A span sort with a cached comparison: sorting a list range through a comparer allocates a delegate each time.
            CollectionsMarshal.AsSpan(items).Slice(start, count).Sort(Order);
            ranges.Add(new LayerRange(layer, start, count, DesignSpace.WorldToDesign(layer.Camera) * toSurface));
        }
    }

    private void CollectTree(Node node, NMatrix parentWorld, float parentAlpha, float parentDepth, ref int order)
    {
        if (!node.Active || node.IsDestroyed)
            return;
        var world = node.LocalMatrix * parentWorld;
        float alpha = node.Alpha * parentAlpha;
        float depth = parentDepth + node.LocalPosition.Z;
        items.Add(new DrawItem(node, world, alpha, depth, order++));
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            CollectTree(children[i], world, alpha, depth, ref order);
    }

    /// <summary>Readies the cached pictures of the board art drawn this frame, before anything is drawn (it may switch
    /// render targets). A surface whose contents that dropped is cleared again to the design background.</summary>
    private void PrepareBoardArt(SpriteBatch spriteBatch)
    {
        bool dropped = false;
        foreach (var range in ranges)
        {
            for (int i = range.Start; i < range.Start + range.Count; i++)
            {
                var item = items[i];
                if (item.Alpha <= 0f || item.Node is Sprite or Label || item.Node.Name != BoardArtName)
                    continue;
                bool four = item.Node.Tags.Contains(FourPlayerTag);
                bool two = item.Node.Tags.Contains(TwoPlayerTag);
                if (four || two)
                    dropped |= boardArt.Prepare(spriteBatch, item.World * range.ToPixels, twoPlayer: two && !four);
            }
        }
        if (dropped)
            spriteBatch.GraphicsDevice.Clear(BoardPalette.BackgroundOuter);
    }

    private void FindHovered()
    {
        if (PointerPixel is not { } pixel)
            return;
        for (int r = ranges.Count - 1; r >= 0; r--)
        {
            var range = ranges[r];
            var camera = range.Layer.Camera;
            if (!camera.IsInViewport(pixel))
                continue;
            var world = camera.ScreenToWorld(pixel);
            for (int i = range.Start + range.Count - 1; i >= range.Start; i--)
            {
                var node = items[i].Node;
                if (node.Collider is not null && node.ContainsWorldPoint(world))
                {
                    Hovered = node;
                    return;
                }
            }
        }
    }

    // ---- drawing one node ----

    private void DrawNode(in DrawItem item, NMatrix toPixels)
    {
        if (item.Alpha <= 0f)
            return;
        var m = item.World * toPixels;
        switch (item.Node)
        {
            case Sprite sprite:
                if (sprite.SpriteName is { } name)
                    DrawSprite(sprite, name, m, item.Alpha);
                break;
            case Label label:
                DrawLabel(label, m, item.Alpha);
                break;
            default:
                if (item.Node.Name == BoardArtName)
                    DrawBoardArt(item.Node, m);
                break;
        }
    }

    private void DrawBoardArt(Node node, NMatrix m)
    {
        bool four = node.Tags.Contains(FourPlayerTag);
        bool two = node.Tags.Contains(TwoPlayerTag);
        if (!four && !two)
            return;
        Use(BatchMode.None);
        boardArt.Draw(batch!, m, twoPlayer: two && !four, rasterizer);
        DrawnNodes++;
    }

    /// <summary>The picture frame of a node in pixels: the centre, the unit vectors of its x axis and of its
    /// downward axis, the rotation a sprite batch needs and whether the picture is mirrored.</summary>
    private readonly struct Frame
    {
        public Frame(NMatrix m)
        {
            Centre = NVector2.Transform(NVector2.Zero, m);
            var ex = NVector2.TransformNormal(NVector2.UnitX, m);
            var ey = NVector2.TransformNormal(NVector2.UnitY, m);
            ScaleX = ex.Length();
            ScaleY = ey.Length();
            AxisX = ScaleX > 0 ? ex / ScaleX : NVector2.UnitX;
            Down = ScaleY > 0 ? -ey / ScaleY : NVector2.UnitY;
            // The batch's picture y axis is (−sin θ, cos θ); it must run along Down.
            Rotation = MathF.Atan2(-Down.X, Down.Y);
            var batchX = new NVector2(MathF.Cos(Rotation), MathF.Sin(Rotation));
            Mirrored = NVector2.Dot(AxisX, batchX) < 0;
            BatchX = batchX;
        }

        public NVector2 Centre { get; }
        public NVector2 AxisX { get; }
        public NVector2 Down { get; }
        public NVector2 BatchX { get; }
        public float ScaleX { get; }
        public float ScaleY { get; }
        public float Rotation { get; }
        public bool Mirrored { get; }
    }

    private void DrawSprite(Sprite sprite, string name, NMatrix m, float alpha)
    {
        var frame = new Frame(m);
        float w = frame.ScaleX * sprite.Size.X;
        float h = frame.ScaleY * sprite.Size.Y;
        if (!(w > 0.01f) || !(h > 0.01f) || !float.IsFinite(w + h))
            return;
        var entry = atlas.Get(name);
        var colour = Tint(sprite, ToColor(sprite.Color, alpha));
        float fill = Math.Clamp(sprite.FillAmount, 0f, 1f);
        if (fill <= 0f)
            return;
        var tex = entry.Texture;
        bool defaultUv = sprite.TextureOffset == NVector2.Zero && sprite.TextureTiling == NVector2.One;
        var centre = frame.Centre;

        if (entry.Slice > 0 && defaultUv)
        {
            if (fill < 1f)
            {
                centre += frame.AxisX * (w * (fill - 1f) / 2f);
                w *= fill;
            }
            Use(BatchMode.Clamp);
            DrawSliced(tex, entry.Slice, frame, centre, w, h, colour);
        }
        else
        {
            var source = new Rectangle(0, 0, tex.Width, tex.Height);
            if (!defaultUv)
            {
                source = new Rectangle((int)MathF.Round(sprite.TextureOffset.X * tex.Width), (int)MathF.Round(-sprite.TextureOffset.Y * tex.Height),
                    Math.Max(1, (int)MathF.Round(sprite.TextureTiling.X * tex.Width)), Math.Max(1, (int)MathF.Round(sprite.TextureTiling.Y * tex.Height)));
            }
            Use(defaultUv ? BatchMode.Clamp : BatchMode.Wrap);
            float sx = w / source.Width, sy = h / source.Height;
            if (fill < 1f)
                source.Width = Math.Max(1, (int)MathF.Round(source.Width * fill));
            DrawPiece(tex, source, frame, centre, w, h, 0, 0, source.Width * sx, source.Height * sy, colour);
        }
        DrawnNodes++;
    }

    /// <summary>Nine slices: corners at their painted size (smaller when the sprite is), edges stretched one way,
    /// the middle both ways.</summary>
    private void DrawSliced(Texture2D tex, int slice, in Frame frame, NVector2 centre, float w, float h, Color colour)
    {
        int tw = tex.Width, th = tex.Height;
        float cx = Math.Min(slice, w / 2f), cy = Math.Min(slice, h / 2f);
        Span<int> sx = [0, slice, tw - slice, tw];
        Span<int> sy = [0, slice, th - slice, th];
        Span<float> dx = [0, cx, w - cx, w];
        Span<float> dy = [0, cy, h - cy, h];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float dw = dx[col + 1] - dx[col], dh = dy[row + 1] - dy[row];
                if (dw <= 0.001f || dh <= 0.001f)
                    continue;
                var source = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                DrawPiece(tex, source, frame, centre, w, h, dx[col], dy[row], dw, dh, colour);
            }
        }
    }

    /// <summary>Draws <paramref name="source"/> over the part (x, y, dw, dh) of a sprite of w × h pixels whose frame
    /// is given, x from its left edge and y from its top edge in the sprite's own axes.</summary>
    private void DrawPiece(Texture2D tex, Rectangle source, in Frame frame, NVector2 centre, float w, float h,
        float x, float y, float dw, float dh, Color colour)
    {
        // Mirrored, the batch lays the piece out from its right edge backwards along the sprite's x axis.
        float anchor = frame.Mirrored ? x + dw : x;
        var at = centre + frame.AxisX * (anchor - w / 2f) + frame.Down * (y - h / 2f);
        batch!.Draw(tex, new Vector2(at.X, at.Y), source, colour, frame.Rotation, Vector2.Zero,
            new Vector2(dw / source.Width, dh / source.Height), frame.Mirrored ? SpriteEffects.FlipHorizontally : SpriteEffects.None, 0f);
    }

    private Color Tint(Sprite sprite, Color colour)
    {
        if (sprite is not Button button)
            return colour;
        if (!button.Interactable)
            return Scale(colour, 0.62f);
        if (button.IsPressed)
            return Scale(colour, 0.78f);
        if (ReferenceEquals(Hovered, button))
            return Scale(colour, 1.12f);
        return colour;
    }

    private static Color Scale(Color c, float f) =>
        new((byte)Math.Min(c.A, c.R * f), (byte)Math.Min(c.A, c.G * f), (byte)Math.Min(c.A, c.B * f), c.A);

    /// <summary>A straight colour with an opacity as the premultiplied colour the batch blends with.</summary>
    private static Color ToColor(Rgba c, float alpha)
    {
        float a = Math.Clamp(alpha, 0f, 1f);
        return new Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    // ---- labels ----

    private void DrawLabel(Label label, NMatrix m, float alpha)
    {
        if (!fonts.HasText || label.Text.Length == 0)
            return;
        var frame = new Frame(m);
        float size = label.FontSize * frame.ScaleY;
        if (!(size >= 1f) || !float.IsFinite(size))
            return;
        // Glyphs are rasterised at whole pixel sizes up to a limit and scaled beyond it. A label whose own scale is
        // animated (a clock's number shrinking) keeps the glyphs and layout of its unscaled size and is drawn scaled.
        float ownScale = MathF.Abs(label.Scale.Y);
        float unscaled = ownScale > 0.05f ? size / ownScale : size;
        int pixels = Math.Min(160, Math.Max(2, (int)MathF.Round(unscaled)));
        float scale = size / pixels;
        var font = fonts.Get(pixels);
        if (font is null)
            return;
        var layout = LayoutOf(label, font, pixels);
        if (layout.Segments.Count == 0)
            return;
        Use(BatchMode.Clamp);
        // A line wider than the label's fit width is narrowed, its letters keeping their height.
        float squeeze = 1f;
        if (label.FitWidth is { } fit && layout.Width * scale > fit * frame.ScaleX && layout.Width > 0)
            squeeze = Math.Max(Label.MinFitSqueeze, fit * frame.ScaleX / (layout.Width * scale));
        var down = new NVector2(-MathF.Sin(frame.Rotation), MathF.Cos(frame.Rotation));
        float top = -layout.Lines * layout.LineHeight / 2f;
        var baseColour = label.Color;
        bool upright = frame.Rotation == 0f && scale == 1f && squeeze == 1f;
        foreach (var seg in layout.Segments)
        {
            var colour = seg.Colour is { } own ? ToColor(own, own.A * alpha) : ToColor(baseColour, alpha);
            var at = frame.Centre + frame.BatchX * (seg.X * scale * squeeze) + down * ((top + seg.Line * layout.LineHeight) * scale);
            if (upright)
                at = new NVector2(MathF.Round(at.X), MathF.Round(at.Y));
            font.DrawText(batch!, seg.Text, new Vector2(at.X, at.Y), colour, frame.Rotation, Vector2.Zero, new Vector2(scale * squeeze, scale));
        }
        DrawnNodes++;
    }

    private TextLayout LayoutOf(Label label, SpriteFontBase font, int pixels)
    {
        if (layouts.TryGetValue(label, out var layout))
        {
            if (!layout.Matches(label, pixels))
                layout.Build(label, font, pixels);
            return layout;
        }
        layout = new TextLayout();
        layout.Build(label, font, pixels);
        layouts.Add(label, layout);
        return layout;
    }

    // ---- batches ----

    private enum BatchMode
    {
        None,
        Clamp,
        Wrap,
    }

    private void Use(BatchMode next)
    {
        if (mode == next || batch is null)
            return;
        if (mode != BatchMode.None)
            batch.End();
        mode = next;
        if (next == BatchMode.None)
            return;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, next == BatchMode.Wrap ? SamplerState.LinearWrap : SamplerState.LinearClamp, null, rasterizer);
    }

    private readonly record struct DrawItem(Node Node, NMatrix World, float Alpha, float Depth, int Sequence);

    private readonly record struct LayerRange(Layer Layer, int Start, int Count, NMatrix ToPixels);

    /// <summary>Depth ascending, ties in tree order.</summary>
    private static int CompareItems(DrawItem a, DrawItem b)
    {
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>A label's text cut into lines and colour runs, measured at one pixel size; rebuilt when the text,
    /// the size, the alignment or the markup switch changes.</summary>
    private sealed class TextLayout
    {
        private string? text;
        private int pixels;
        private TextAlign alignment;
        private bool markup;

        public List<Segment> Segments { get; } = [];
        public int Lines { get; private set; }
        public float LineHeight { get; private set; }

        /// <summary>The widest line, in font pixels.</summary>
        public float Width { get; private set; }

        public bool Matches(Label label, int size) =>
            ReferenceEquals(text, label.Text) && pixels == size && alignment == label.Alignment && markup == label.UseMarkup;

        public void Build(Label label, SpriteFontBase font, int size)
        {
            text = label.Text;
            pixels = size;
            alignment = label.Alignment;
            markup = label.UseMarkup;
            Segments.Clear();
            Width = 0;
            LineHeight = font.LineHeight;
            int line = 0;
            int lineStart = 0;
            float x = 0;
            var runs = label.Runs;
            for (int r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                string rest = run.Text;
                // Line by line; a run without a line break (a clock, a name) is measured as it is, without copies.
                while (true)
                {
                    int cut = rest.IndexOf('\n', StringComparison.Ordinal);
                    string part = cut < 0 ? rest : rest[..cut];
                    if (part.Length > 0)
                    {
                        float width = font.MeasureString(part).X;
                        Segments.Add(new Segment(part, run.Color, x, line));
                        x += width;
                    }
                    if (cut < 0)
                        break;
                    Align(lineStart, x);
                    line++;
                    lineStart = Segments.Count;
                    x = 0;
                    rest = rest[(cut + 1)..];
                }
            }
            Align(lineStart, x);
            Lines = line + 1;
        }

        private void Align(int start, float width)
        {
            Width = Math.Max(Width, width);
            float shift = alignment switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => -width,
                _ => -width / 2f,
            };
            for (int i = start; i < Segments.Count; i++)
                Segments[i] = Segments[i] with { X = MathF.Round(Segments[i].X + shift) };
        }
    }

    private readonly record struct Segment(string Text, Rgba? Colour, float X, int Line);
}
