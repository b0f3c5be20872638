using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kavrintol.Desktop.Rendering;

/// <summary>Draws a <see cref="BoardView"/> into the current render target. Each layer has its own method, drawn
/// back to front; later layers (selection marks, arrows, effects) slot in between them.</summary>
public sealed class BoardRenderer
{
    private readonly BoardTextures textures;
    private readonly FontLibrary fonts;

    public BoardRenderer(BoardTextures textures, FontLibrary fonts)
    {
        ArgumentNullException.ThrowIfNull(textures);
        ArgumentNullException.ThrowIfNull(fonts);
        this.textures = textures;
        this.fonts = fonts;
    }

    /// <summary>Label size on a piece, in pixels.</summary>
    public float LabelSize => MathF.Round(0.37f * textures.Layout.Unit);

    /// <summary>Draws the whole board. The caller has set the render target; the batch must not be begun.</summary>
    public void Draw(SpriteBatch batch, BoardView view)
    {
        ArgumentNullException.ThrowIfNull(batch);
        ArgumentNullException.ThrowIfNull(view);

        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        DrawBackdrop(batch);
        batch.End();

        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        DrawAreas(batch, view);
        DrawCentre(batch, view);
        DrawRoads(batch, view);
        batch.End();

        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearWrap);
        DrawRails(batch, view);
        batch.End();

        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        DrawPoints(batch, view);
        DrawPieces(batch, view);
        DrawLabels(batch, view);
        batch.End();
    }

    /// <summary>Background and field, opaque; needs a batch with the opaque blend state.</summary>
    public void DrawBackdrop(SpriteBatch batch) =>
        batch.Draw(textures.Backdrop, Vector2.Zero, Color.White);

    /// <summary>A faint wash of each seat's colour over its area.</summary>
    public void DrawAreas(SpriteBatch batch, BoardView view)
    {
        foreach (var area in view.Areas)
        {
            var r = area.Bounds;
            var tex = textures.RoundedRect(r.Width, r.Height, 0.3f * view.Layout.Unit, softness: 0.25f * view.Layout.Unit);
            batch.Draw(tex, r.Location.ToVector2(), area.Colour * BoardPalette.AreaWash);
        }
    }

    /// <summary>The framed square around the nine centre points.</summary>
    public void DrawCentre(SpriteBatch batch, BoardView view)
    {
        var r = view.CentreBounds;
        float radius = 0.25f * view.Layout.Unit;
        batch.Draw(textures.RoundedRect(r.Width, r.Height, radius), r.Location.ToVector2(), BoardPalette.CentreFill * 0.6f);
        batch.Draw(textures.RoundedRing(r.Width, r.Height, radius, 1.2f), r.Location.ToVector2(), BoardPalette.CentreEdge * 0.55f);
    }

    public void DrawRoads(SpriteBatch batch, BoardView view)
    {
        var tex = textures.Road;
        var origin = new Vector2(0, tex.Height / 2f);
        foreach (var link in view.Links)
        {
            if (link.IsRail)
                continue;
            var d = link.To - link.From;
            float len = d.Length();
            batch.Draw(tex, link.From, null, BoardPalette.Road, MathF.Atan2(d.Y, d.X), origin, new Vector2(len, 1f),
                SpriteEffects.None, 0f);
        }
    }

    /// <summary>Rails in the railway style; needs a wrapping sampler, so it runs in a batch of its own.</summary>
    public void DrawRails(SpriteBatch batch, BoardView view)
    {
        foreach (var link in view.Links)
        {
            if (!link.IsRail)
                continue;
            if (link.IsBend)
                DrawArcRail(batch, link);
            else
                DrawRailSegment(batch, link.From, link.To, 0f);
        }
    }

    public void DrawPoints(SpriteBatch batch, BoardView view)
    {
        foreach (var point in view.Points)
        {
            switch (point.Kind)
            {
                case Rules.GridType.LineCamp:
                    DrawCentred(batch, textures.CampFill, point.Position, BoardPalette.CampFill);
                    DrawCentred(batch, textures.CampEdge, point.Position, BoardPalette.CampEdge);
                    break;
                case Rules.GridType.Camp:
                    DrawCentred(batch, textures.HeadquartersFill, point.Position, BoardPalette.HeadquartersFill);
                    DrawCentred(batch, textures.HeadquartersEdge, point.Position, BoardPalette.HeadquartersEdge);
                    break;
                default:
                    DrawCentred(batch, textures.StationFill, point.Position, BoardPalette.StationFill);
                    DrawCentred(batch, textures.StationEdge, point.Position, BoardPalette.StationEdge);
                    break;
            }
        }
    }

    public void DrawPieces(SpriteBatch batch, BoardView view)
    {
        float lift = 0.07f * view.Layout.Unit;
        foreach (var piece in view.Pieces)
        {
            if (piece.Alpha <= 0f)
                continue;
            float a = piece.Alpha;
            var at = piece.Position;
            DrawCentred(batch, textures.PieceShadow, at + new Vector2(0, lift), Color.White * a, piece.Scale);
            DrawCentred(batch, textures.PieceBody, at, piece.Fill * a, piece.Scale);
            DrawCentred(batch, textures.PieceGloss, at, Color.White * a, piece.Scale);
            DrawCentred(batch, textures.PieceEdge, at, Darken(piece.Fill, 0.52f) * a, piece.Scale);
        }
    }

    public void DrawLabels(SpriteBatch batch, BoardView view)
    {
        if (!fonts.HasText)
            return;
        foreach (var piece in view.Pieces)
        {
            if (piece.Alpha <= 0f || piece.Label.Length == 0)
                continue;
            var font = fonts.Get(LabelSize * piece.Scale);
            if (font is null)
                return;
            var size = font.MeasureString(piece.Label);
            var at = new Vector2(MathF.Round(piece.Position.X - size.X / 2f), MathF.Round(piece.Position.Y - size.Y / 2f));
            font.DrawText(batch, piece.Label, at + new Vector2(0, 1), piece.TextShadow * piece.Alpha);
            font.DrawText(batch, piece.Label, at, piece.Text * piece.Alpha);
        }
    }

    /// <summary>Draws a texture centred on <paramref name="at"/>, on whole pixels when it is not scaled.</summary>
    private static void DrawCentred(SpriteBatch batch, Texture2D tex, Vector2 at, Color colour, float scale = 1f)
    {
        var origin = new Vector2(tex.Width / 2f, tex.Height / 2f);
        if (scale == 1f)
        {
            batch.Draw(tex, new Vector2(MathF.Round(at.X - origin.X), MathF.Round(at.Y - origin.Y)), colour);
            return;
        }
        batch.Draw(tex, at, null, colour, 0f, origin, scale, SpriteEffects.None, 0f);
    }

    /// <summary>One straight run of rail from <paramref name="from"/> to <paramref name="to"/>; the dash pattern
    /// starts <paramref name="phase"/> screen pixels into its period, so consecutive runs continue it.</summary>
    private void DrawRailSegment(SpriteBatch batch, Vector2 from, Vector2 to, float phase)
    {
        var tex = textures.Rail;
        var d = to - from;
        float len = d.Length();
        if (len < 0.01f)
            return;
        float texelsPerPixel = textures.RailPeriod / textures.RailDashOnScreen;
        int srcX = (int)MathF.Round(phase * texelsPerPixel);
        int srcW = Math.Max(1, (int)MathF.Round(len * texelsPerPixel));
        var src = new Rectangle(srcX, 0, srcW, tex.Height);
        batch.Draw(tex, from, src, Color.White, MathF.Atan2(d.Y, d.X), new Vector2(0, tex.Height / 2f),
            new Vector2(len / srcW, 1f), SpriteEffects.None, 0f);
    }

    /// <summary>A corner bend: a quarter arc from the link's start to its end around its arc centre.</summary>
    private void DrawArcRail(SpriteBatch batch, LinkView link)
    {
        var c = link.ArcCentre;
        float r = link.ArcRadius;
        float a0 = MathF.Atan2(link.From.Y - c.Y, link.From.X - c.X);
        float a1 = MathF.Atan2(link.To.Y - c.Y, link.To.X - c.X);
        float sweep = a1 - a0;
        while (sweep > MathF.PI)
            sweep -= MathF.Tau;
        while (sweep < -MathF.PI)
            sweep += MathF.Tau;
        int steps = Math.Max(8, (int)MathF.Ceiling(MathF.Abs(sweep) * r / 3f));
        float step = MathF.Abs(sweep) * r / steps;
        var prev = link.From;
        for (int i = 1; i <= steps; i++)
        {
            float a = a0 + sweep * i / steps;
            var next = i == steps ? link.To : c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            // Each piece reaches a little past its end so the joints stay closed on the outside of the curve.
            var dir = Vector2.Normalize(next - prev);
            DrawRailSegment(batch, prev, next + dir * 0.6f, (i - 1) * step);
            prev = next;
        }
    }

    private static Color Darken(Color c, float f) => new((int)(c.R * f), (int)(c.G * f), (int)(c.B * f), c.A);
}
