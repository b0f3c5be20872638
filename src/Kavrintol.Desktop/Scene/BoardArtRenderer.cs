using Kavrintol.Desktop.Rendering;
using Kavrintol.Rules;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NMatrix = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;

namespace Kavrintol.Desktop.Scene;

/// <summary>
/// The static art under the board's points: background, field, roads, rails, camps, headquarters and the centre,
/// drawn so that each point lands where the match puts it in the board layer. A node of the four-player board holds
/// virtual point (X, Y) at local ((X − 9) × 10, (Y − 9) × 10); the two-player board holds point (x, y) of seat 1 at
/// local ((x − 2) × 20, (y − 6) × 16) and seat 2's points turned half round.
/// </summary>
/// <remarks>The art is painted for a whole number of pixels per cell; between repaints (the camera zooming) it is
/// drawn scaled, and painted again once the scale has drifted far from the painted one.</remarks>
public sealed class BoardArtRenderer : IDisposable
{
    /// <summary>World units between two neighbouring cells of the four-player board.</summary>
    public const float CellSize = 10f;

    private const float RepaintDrift = 0.15f;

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

    /// <summary>Draws the art through <paramref name="toPixels"/> (the node's local space to surface pixels).
    /// The batch must not be begun.</summary>
    public void Draw(SpriteBatch batch, NMatrix toPixels, bool twoPlayer)
    {
        ArgumentNullException.ThrowIfNull(batch);
        var centre = NVector2.Transform(NVector2.Zero, toPixels);
        float pixelsPerUnit = NVector2.TransformNormal(NVector2.UnitX, toPixels).Length();
        if (!(pixelsPerUnit > 1e-4f) || !float.IsFinite(pixelsPerUnit))
            return;
        if (twoPlayer)
            DrawTwo(batch, centre, pixelsPerUnit);
        else
            DrawFour(batch, centre, pixelsPerUnit);
    }

    private void DrawFour(SpriteBatch batch, NVector2 centre, float pixelsPerUnit)
    {
        float perCell = pixelsPerUnit * CellSize;
        four = Repaint(four, perCell, unit =>
        {
            var origin = new Point(surface.X / 2 - BoardLayout.VirtualMax / 2 * unit, surface.Y / 2 + BoardLayout.VirtualMax / 2 * unit);
            var layout = BoardLayout.WithUnit(new Rectangle(0, 0, surface.X, surface.Y), unit, origin);
            return new Painted(unit, layout, BoardView.Build(BoardTemplate.Create(4), layout), new BoardTextures(device, layout, surface), fonts);
        });
        var p = four;
        var m = Matrix.CreateTranslation(-surface.X / 2f, -surface.Y / 2f, 0) * Matrix.CreateScale(perCell / p.Unit, perCell / p.Unit, 1)
            * Matrix.CreateTranslation(centre.X, centre.Y, 0);

        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, null, null, m);
        p.Renderer.DrawBackdrop(batch);
        p.Renderer.DrawCentre(batch, p.View);
        p.Renderer.DrawRoads(batch, p.View);
        batch.End();
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearWrap, null, null, null, m);
        p.Renderer.DrawRails(batch, p.View);
        batch.End();
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, null, null, m);
        p.Renderer.DrawPoints(batch, p.View);
        batch.End();
    }

    /// <summary>The two-player board: the same pieces of art on a narrower field, its points laid out on the two-player
    /// grid (two seats of 5 × 6 points facing each other).</summary>
    private void DrawTwo(SpriteBatch batch, NVector2 centre, float pixelsPerUnit)
    {
        // One "cell" here is 16 world units, the row spacing; columns are 20 apart.
        float perCell = pixelsPerUnit * 16f;
        two = Repaint(two, perCell, unit =>
        {
            var origin = new Point(surface.X / 2, surface.Y / 2);
            var layout = BoardLayout.WithUnit(new Rectangle(0, 0, surface.X, surface.Y), unit, origin);
            return new Painted(unit, layout, null, new BoardTextures(device, layout, surface, paintField: false), fonts);
        });
        var p = two;
        var board = p.TwoPlayerBoard ??= BoardTemplate.Create(2);
        float s = perCell / p.Unit;
        var m = Matrix.CreateTranslation(-surface.X / 2f, -surface.Y / 2f, 0) * Matrix.CreateScale(s, s, 1) * Matrix.CreateTranslation(centre.X, centre.Y, 0);
        var t = p.Textures;
        float u = p.Unit;

        Vector2 At(Grid g)
        {
            var (x, y) = g.playerID == 1 ? (g.x, g.y) : (4 - g.x, 12 - g.y);
            return new Vector2(surface.X / 2f + (x - 2) * 1.25f * u, surface.Y / 2f - (y - 6) * u);
        }

        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, null, null, m);
        p.Renderer.DrawBackdrop(batch);
        int fw = (int)MathF.Round(6.4f * u), fh = (int)MathF.Round(13.4f * u);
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

    private Painted Repaint(Painted? current, float perCell, Func<int, Painted> paint)
    {
        if (current is not null && MathF.Abs(perCell / current.Unit - 1f) <= RepaintDrift)
            return current;
        int unit = Math.Clamp((int)MathF.Round(perCell), 4, 256);
        if (current is not null && current.Unit == unit)
            return current;
        current?.Dispose();
        Paints++;
        return paint(unit);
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

        public void Dispose() => Textures.Dispose();
    }
}
