using System.Runtime;
using Kavrintol.Client.Match;
using Kavrintol.Desktop.Rendering;
using Kavrintol.Rules;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NMatrix = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;

namespace Kavrintol.Desktop.Scene;

/// <summary>
/// The static art under the board's points: background, field, roads, rails, camps, headquarters and the centre,
/// drawn so that each point lands where the match puts it in the board layer (<see cref="BoardGeometry"/>).
/// </summary>
/// <remarks>The art is painted for a whole number of pixels per cell; between repaints (the camera zooming) it is
/// drawn scaled, and painted again once the scale has drifted far from the painted one. After a paint, <see cref="Prepare"/>
/// draws the whole art once into a picture of its own (a few hundred sprites), and each frame then draws that picture
/// as one sprite; art too large for such a picture is drawn piece by piece every frame.</remarks>
public sealed class BoardArtRenderer : IDisposable
{
    private const float CellSize = BoardGeometry.CellSize;
    private const float TwoPlayerRow = BoardGeometry.TwoPlayerRow;

    /// <summary>Columns of the two-player board per row step.</summary>
    private const float ColumnPerRow = BoardGeometry.TwoPlayerColumn / TwoPlayerRow;

    /// <summary>Where the art puts a point of the two-player board, in the board node's units (y up): seat 1's
    /// points from the bottom, seat 2's turned half round.</summary>
    public static NVector2 TwoPlayerLocal(Grid g) => BoardGeometry.PointPosition(g, 2);

    private const float RepaintDrift = 0.15f;

    /// <summary>The largest side of the cached picture of the art, in pixels.</summary>
    public const int MaxCacheSide = 4096;

    private readonly GraphicsDevice device;
    private readonly FontLibrary fonts;
    private readonly Point surface;
    private Painted? four;
    private Painted? two;

    public BoardArtRenderer(GraphicsDevice device, FontLibrary fonts, Point surface)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(fonts);
        this.device = device;
        this.fonts = fonts;
        this.surface = surface;
    }

    /// <summary>How many times the art was painted (a repaint costs a few tens of milliseconds).</summary>
    public int Paints { get; private set; }

    /// <summary>Pixels per cell of the four-player art as last painted, or 0.</summary>
    public int PaintedUnit => four?.Unit ?? 0;

    private bool colourBlind;

    /// <summary>How many times the art was drawn into its cached picture.</summary>
    public int CacheBuilds { get; private set; }

    /// <summary>
    /// Paints the art for <paramref name="toPixels"/> if needed and draws it into its cached picture when that is
    /// missing. It switches render targets for that, so it must run before anything of the frame is drawn; the batch
    /// must not be begun. Returns true when the current target's contents were dropped by the switch (a target
    /// that does not preserve its contents), so the caller clears it again.
    /// </summary>
    public bool Prepare(SpriteBatch batch, NMatrix toPixels, bool twoPlayer)
    {
        ArgumentNullException.ThrowIfNull(batch);
        if (!TryScale(toPixels, out _, out float pixelsPerUnit))
            return false;
        if (colourBlind != Rendering.BoardPalette.ColourBlind)
        {
            // The areas are washed in the seats' colours: a palette switch paints the art again.
            colourBlind = Rendering.BoardPalette.ColourBlind;
            four?.Dispose();
            two?.Dispose();
            four = two = null;
        }
        var p = twoPlayer ? PaintTwo(pixelsPerUnit) : PaintFour(pixelsPerUnit);
        if (p.Cache is { IsDisposed: false } || p.CacheBounds.IsEmpty)
            return false;
        if (p.TexturesReleased)
        {
            // The cached picture was lost after its pieces were let go: paint the art again.
            p.Dispose();
            if (twoPlayer)
                two = null;
            else
                four = null;
            p = twoPlayer ? PaintTwo(pixelsPerUnit) : PaintFour(pixelsPerUnit);
        }
        p.Cache?.Dispose();
        var bounds = p.CacheBounds;
        p.Cache = new RenderTarget2D(device, bounds.Width, bounds.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        var saved = device.GetRenderTargets();
        var viewport = device.Viewport;
        bool dropped = saved.Length == 0
            ? device.PresentationParameters.RenderTargetUsage == RenderTargetUsage.DiscardContents
            : saved[0].RenderTarget is RenderTarget2D { RenderTargetUsage: RenderTargetUsage.DiscardContents };
        device.SetRenderTarget(p.Cache);
        device.Clear(Color.Transparent);
        var m = Matrix.CreateTranslation(-bounds.X, -bounds.Y, 0);
        if (twoPlayer)
            DrawTwoPieces(batch, p, m);
        else
            DrawFourPieces(batch, p, m);
        if (saved.Length == 0)
            device.SetRenderTarget(null);
        else
            device.SetRenderTargets(saved);
        device.Viewport = viewport;
        CacheBuilds++;
        // Once cached, the art's pieces (the backdrop alone is as large as the surface) are not needed any more, and
        // the painting left large buffers behind: give both back.
        p.ReleaseTextures();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        return dropped;
    }

    private static bool TryScale(NMatrix toPixels, out NVector2 centre, out float pixelsPerUnit)
    {
        centre = NVector2.Transform(NVector2.Zero, toPixels);
        pixelsPerUnit = NVector2.TransformNormal(NVector2.UnitX, toPixels).Length();
        return pixelsPerUnit > 1e-4f && float.IsFinite(pixelsPerUnit);
    }

    /// <summary>Draws the art through <paramref name="toPixels"/> (the node's local space to surface pixels), with
    /// <paramref name="rasterizer"/> (null for the batch's own; a scissored one draws only inside the device's scissor
    /// rectangle). The batch must not be begun.</summary>
    public void Draw(SpriteBatch batch, NMatrix toPixels, bool twoPlayer, RasterizerState? rasterizer = null)
    {
        ArgumentNullException.ThrowIfNull(batch);
        if (!TryScale(toPixels, out var centre, out float pixelsPerUnit))
            return;
        float perCell = pixelsPerUnit * (twoPlayer ? TwoPlayerRow : CellSize);
        var p = twoPlayer ? PaintTwo(pixelsPerUnit) : PaintFour(pixelsPerUnit);
        float s = perCell / p.Unit;
        var m = Matrix.CreateTranslation(-surface.X / 2f, -surface.Y / 2f, 0) * Matrix.CreateScale(s, s, 1) * Matrix.CreateTranslation(centre.X, centre.Y, 0);
        if (p.Cache is { IsDisposed: false } cache)
        {
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, rasterizer, null, m);
            batch.Draw(cache, new Vector2(p.CacheBounds.X, p.CacheBounds.Y), Color.White);
            batch.End();
        }
        else if (p.TexturesReleased)
            return;
        else if (twoPlayer)
            DrawTwoPieces(batch, p, m, rasterizer);
        else
            DrawFourPieces(batch, p, m, rasterizer);
    }

    /// <summary>The part of the art's own pixel space that holds all of it: the backdrop (the surface) and the board
    /// <paramref name="halfWidth"/> × <paramref name="halfHeight"/> pixels either side of the surface's centre;
    /// empty when that is too large to cache.</summary>
    private Rectangle ArtBounds(float halfWidth, float halfHeight)
    {
        var board = new Rectangle((int)MathF.Floor(surface.X / 2f - halfWidth), (int)MathF.Floor(surface.Y / 2f - halfHeight),
            (int)MathF.Ceiling(2 * halfWidth) + 1, (int)MathF.Ceiling(2 * halfHeight) + 1);
        var all = Rectangle.Union(new Rectangle(0, 0, surface.X, surface.Y), board);
        return all.Width <= MaxCacheSide && all.Height <= MaxCacheSide ? all : Rectangle.Empty;
    }

    private Painted PaintFour(float pixelsPerUnit)
    {
        if (Kept(four, pixelsPerUnit * CellSize, out int unit) is { } kept)
            return kept;
        four?.Dispose();
        Paints++;
        var origin = new Point(surface.X / 2 - BoardLayout.VirtualMax / 2 * unit, surface.Y / 2 + BoardLayout.VirtualMax / 2 * unit);
        var layout = BoardLayout.WithUnit(new Rectangle(0, 0, surface.X, surface.Y), unit, origin);
        float half = (BoardLayout.VirtualMax / 2f + 1.5f) * unit;
        return four = new Painted(unit, layout, BoardView.Build(BoardTemplate.Create(4), layout), new BoardTextures(device, layout, surface), fonts)
        {
            CacheBounds = ArtBounds(half, half),
        };
    }

    private Painted PaintTwo(float pixelsPerUnit)
    {
        // One "cell" here is the row spacing; columns are a little wider apart.
        if (Kept(two, pixelsPerUnit * TwoPlayerRow, out int unit) is { } kept)
            return kept;
        two?.Dispose();
        Paints++;
        var origin = new Point(surface.X / 2, surface.Y / 2);
        var layout = BoardLayout.WithUnit(new Rectangle(0, 0, surface.X, surface.Y), unit, origin);
        return two = new Painted(unit, layout, null, new BoardTextures(device, layout, surface, paintField: false), fonts)
        {
            CacheBounds = ArtBounds(4.6f * unit + 8, 8f * unit + 8),
        };
    }

    /// <summary>The four-player art piece by piece through <paramref name="m"/> (art pixels to target pixels).</summary>
    private static void DrawFourPieces(SpriteBatch batch, Painted p, Matrix m, RasterizerState? rasterizer = null)
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, rasterizer, null, m);
        p.Renderer.DrawBackdrop(batch);
        p.Renderer.DrawCentre(batch, p.View);
        p.Renderer.DrawRoads(batch, p.View);
        batch.End();
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearWrap, null, rasterizer, null, m);
        p.Renderer.DrawRails(batch, p.View);
        batch.End();
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, rasterizer, null, m);
        p.Renderer.DrawPoints(batch, p.View);
        batch.End();
    }

    /// <summary>The two-player board: the same pieces of art on a narrower field, its points laid out on the two-player
    /// grid (two seats of 5 × 6 points facing each other), drawn piece by piece through <paramref name="m"/>.</summary>
    private void DrawTwoPieces(SpriteBatch batch, Painted p, Matrix m, RasterizerState? rasterizer = null)
    {
        var board = p.TwoPlayerBoard ??= BoardTemplate.Create(2);
        var t = p.Textures;
        float u = p.Unit;

        Vector2 At(Grid g)
        {
            var local = TwoPlayerLocal(g);
            return new Vector2(surface.X / 2f + local.X / TwoPlayerRow * u, surface.Y / 2f - local.Y / TwoPlayerRow * u);
        }

        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, rasterizer, null, m);
        p.Renderer.DrawBackdrop(batch);
        int fw = (int)MathF.Round((4 * ColumnPerRow + 1.4f) * u), fh = (int)MathF.Round(13.4f * u);
        var fieldAt = new Vector2(surface.X / 2f - fw / 2f, surface.Y / 2f - fh / 2f);
        batch.Draw(t.RoundedRect(fw + 12, fh + 12, 0.45f * u), fieldAt - new Vector2(6, 6), BoardPalette.FrameDark);
        batch.Draw(t.RoundedRect(fw, fh, 0.35f * u), fieldAt, BoardPalette.FieldInner);
        var roadOrigin = new Vector2(0, t.Road.Height / 2f);
        foreach (var g in board.grid)
        {
            foreach (var n in g.ConnectedGrid)
            {
                if (n.id <= g.id)
                    continue;
                var a = At(g);
                var d = At(n) - a;
                bool rail = g.IsRail && n.IsRail;
                var tex = rail ? t.Pixel : t.Road;
                float thickness = rail ? t.RailWidth * 0.55f : 1f;
                var colour = rail ? BoardPalette.RailBed : BoardPalette.Road;
                batch.Draw(tex, a, null, colour, MathF.Atan2(d.Y, d.X), rail ? new Vector2(0, 0.5f) : roadOrigin,
                    new Vector2(d.Length(), thickness), SpriteEffects.None, 0f);
            }
        }
        foreach (var g in board.grid)
        {
            var at = At(g);
            var (fill, edge) = g.Type switch
            {
                GridType.LineCamp => (t.CampFill, t.CampEdge),
                GridType.Camp => (t.HeadquartersFill, t.HeadquartersEdge),
                _ => (t.StationFill, t.StationEdge),
            };
            var (fillColour, edgeColour) = g.Type switch
            {
                GridType.LineCamp => (BoardPalette.CampFill, BoardPalette.CampEdge),
                GridType.Camp => (BoardPalette.HeadquartersFill, BoardPalette.HeadquartersEdge),
                _ => (BoardPalette.StationFill, BoardPalette.StationEdge),
            };
            batch.Draw(fill, at, null, fillColour, 0f, new Vector2(fill.Width / 2f, fill.Height / 2f), 1f, SpriteEffects.None, 0f);
            batch.Draw(edge, at, null, edgeColour, 0f, new Vector2(edge.Width / 2f, edge.Height / 2f), 1f, SpriteEffects.None, 0f);
        }
        batch.End();
    }

    /// <summary>The art as painted when it still suits <paramref name="perCell"/> pixels per cell, else null with the
    /// whole number of pixels per cell to paint it at. Checked every frame, so it allocates nothing.</summary>
    private static Painted? Kept(Painted? current, float perCell, out int unit)
    {
        unit = Math.Clamp((int)MathF.Round(perCell), 4, 256);
        if (current is not null && (MathF.Abs(perCell / current.Unit - 1f) <= RepaintDrift || current.Unit == unit))
            return current;
        return null;
    }

    public void Dispose()
    {
        four?.Dispose();
        two?.Dispose();
        four = null;
        two = null;
    }

    private sealed class Painted(int unit, BoardLayout layout, BoardView? view, BoardTextures textures, FontLibrary fonts) : IDisposable
    {
        public int Unit { get; } = unit;
        public BoardLayout Layout { get; } = layout;
        public BoardView View { get; } = view!;
        public BoardTextures Textures { get; } = textures;
        public BoardRenderer Renderer { get; } = new(textures, fonts);
        public Board? TwoPlayerBoard { get; set; }

        /// <summary>Where the cached picture sits in the art's pixel space; empty when the art is not cached.</summary>
        public Rectangle CacheBounds { get; init; }

        public RenderTarget2D? Cache { get; set; }

        /// <summary>The pieces were let go after the cached picture was made; it alone draws the art now.</summary>
        public bool TexturesReleased { get; private set; }

        public void ReleaseTextures()
        {
            if (TexturesReleased)
                return;
            Textures.Dispose();
            TexturesReleased = true;
        }

        public void Dispose()
        {
            Cache?.Dispose();
            Cache = null;
            ReleaseTextures();
        }
    }
}
