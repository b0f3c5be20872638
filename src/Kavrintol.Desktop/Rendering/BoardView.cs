using Kavrintol.Rules;
using Microsoft.Xna.Framework;

namespace Kavrintol.Desktop.Rendering;

/// <summary>A point of the board as drawn: its kind and its screen position.</summary>
public readonly record struct PointView(Grid Grid, Vector2 Position)
{
    public GridType Kind => Grid.Type;
}

/// <summary>A link between two points as drawn. A rail that bends round the corner between two areas is a quarter
/// arc around <see cref="ArcCentre"/>; everything else is a straight segment.</summary>
public readonly record struct LinkView(Vector2 From, Vector2 To, bool IsRail, bool IsBend, Vector2 ArcCentre)
{
    /// <summary>Radius of a bend, in pixels.</summary>
    public float ArcRadius => Vector2.Distance(From, ArcCentre);
}

/// <summary>A player area as drawn: its screen rectangle around the points and its seat colour.</summary>
public readonly record struct AreaView(int PlayerID, int ServerSeat, Rectangle Bounds, Color Colour);

/// <summary>A piece as drawn.</summary>
public sealed class PieceView
{
    public PieceView(Chess chess, Vector2 position, Color fill, Color text, Color textShadow, string label)
    {
        Chess = chess;
        Position = position;
        Fill = fill;
        Text = text;
        TextShadow = textShadow;
        Label = label;
    }

    public Chess Chess { get; }

    /// <summary>Screen centre of the piece. Animations move this.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Extra scale over the layout's piece size (1 = normal).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Opacity, 0..1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Body colour: the owner's seat colour.</summary>
    public Color Fill { get; set; }

    public Color Text { get; set; }

    public Color TextShadow { get; set; }

    /// <summary>Name of the kind when the piece is face up; empty when it is face down.</summary>
    public string Label { get; set; }
}

/// <summary>Everything the board renderer draws, computed once from a rules board and a layout. Later layers
/// (selection, arrows, animation) change the piece views or add their own lists, never the rules board.</summary>
public sealed class BoardView
{
    private BoardView(BoardLayout layout, PointView[] points, LinkView[] links, AreaView[] areas, List<PieceView> pieces)
    {
        Layout = layout;
        Points = points;
        Links = links;
        Areas = areas;
        Pieces = pieces;
    }

    public BoardLayout Layout { get; }

    public IReadOnlyList<PointView> Points { get; }

    public IReadOnlyList<LinkView> Links { get; }

    public IReadOnlyList<AreaView> Areas { get; }

    /// <summary>The active pieces that stand on a point, in board order.</summary>
    public List<PieceView> Pieces { get; }

    /// <summary>Screen rectangle of the centre square around its nine points.</summary>
    public Rectangle CentreBounds
    {
        get
        {
            float pad = 0.5f * Layout.Unit;
            var a = Layout.ToScreen(7, 11);
            var b = Layout.ToScreen(11, 7);
            return FromCorners(a.X - pad, a.Y - pad, b.X + pad, b.Y + pad);
        }
    }

    /// <summary>Builds the view of a four-player board.</summary>
    public static BoardView Build(Board board, BoardLayout layout, PieceLabelLanguage language = PieceLabelLanguage.Chinese)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(layout);

        var points = new PointView[board.grid.Length];
        for (int i = 0; i < points.Length; i++)
            points[i] = new PointView(board.grid[i], layout.PositionOf(board.grid[i]));

        var links = new List<LinkView>();
        foreach (var g in board.grid)
        {
            foreach (var n in g.ConnectedGrid)
            {
                if (n.id <= g.id)
                    continue;
                links.Add(LinkOf(layout, g, n));
            }
        }

        var areas = new List<AreaView>();
        for (int area = 1; area <= 4; area++)
            areas.Add(AreaOf(board, layout, area));

        var pieces = new List<PieceView>();
        foreach (var c in board.chess)
        {
            if (!c.active || c.grid is null)
                continue;
            pieces.Add(new PieceView(
                c,
                layout.PositionOf(c.grid),
                BoardPalette.Seat(c.serverID),
                BoardPalette.PieceText(c.serverID),
                BoardPalette.PieceTextShadow(c.serverID),
                c.isFlipped ? PieceNames.Of(c.Type, language) : ""));
        }

        return new BoardView(layout, points, [.. links], [.. areas], pieces);
    }

    /// <summary>The link between two linked points: a rail when both are rail points, a road otherwise. A rail
    /// between two different player areas is the corner bend; it curves around the outer corner of the rectangle the
    /// two points span (the empty corner of the field between the areas), so that it leaves each end along that area's
    /// side column: the bend reads as the side columns going on into each other, the front rows meeting it square.</summary>
    private static LinkView LinkOf(BoardLayout layout, Grid a, Grid b)
    {
        bool rail = a.IsRail && b.IsRail;
        var from = layout.PositionOf(a);
        var to = layout.PositionOf(b);
        bool bend = rail && a.playerID != b.playerID && a.playerID != BoardTemplate.CentreArea
            && b.playerID != BoardTemplate.CentreArea;
        var arcCentre = Vector2.Zero;
        if (bend)
        {
            var va = BoardLayout.VirtualOf(a);
            var vb = BoardLayout.VirtualOf(b);
            var c1 = new Vector2(va.X, vb.Y);
            var c2 = new Vector2(vb.X, va.Y);
            var mid = new Vector2(BoardLayout.VirtualMax / 2f);
            var c = Vector2.DistanceSquared(c1, mid) >= Vector2.DistanceSquared(c2, mid) ? c1 : c2;
            arcCentre = layout.ToScreen(c.X, c.Y);
        }
        return new LinkView(from, to, rail, bend, arcCentre);
    }

    private static AreaView AreaOf(Board board, BoardLayout layout, int area)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var g in board.grid)
        {
            if (g.playerID != area)
                continue;
            var p = layout.PositionOf(g);
            minX = Math.Min(minX, p.X);
            minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X);
            maxY = Math.Max(maxY, p.Y);
        }
        int seat = area - 1;
        foreach (var c in board.chess)
        {
            if (c.playerID == area)
            {
                seat = c.serverID;
                break;
            }
        }
        float pad = 0.56f * layout.Unit;
        return new AreaView(area, seat, FromCorners(minX - pad, minY - pad, maxX + pad, maxY + pad), BoardPalette.Seat(seat));
    }

    private static Rectangle FromCorners(float x0, float y0, float x1, float y1)
    {
        int l = (int)MathF.Round(x0), t = (int)MathF.Round(y0), r = (int)MathF.Round(x1), btm = (int)MathF.Round(y1);
        return new Rectangle(l, t, r - l, btm - t);
    }
}
