namespace Kavrintol.Rules;

/// <summary>Builds the four-player and the two-player boards: every point with its kind, links and rail lines,
/// and every seat's 25 pieces on their starting positions.</summary>
/// <remarks>
/// <para>Points lie on a square grid of virtual cells (see <see cref="VirtualX4"/>); the cells between points that
/// carry rails are listed in <see cref="RailRows4"/> and <see cref="RailRows2"/>. Rail links are read off that grid:
/// two rail points are linked when a run of rail cells joins them without passing another point, so the links
/// and the engineer's search always agree.</para>
/// <para>Rail lines: every straight run of rail through points is one line with its own id; the long lines
/// cross the centre (an area's side, a centre column, the opposite area's side). A corner bend between two
/// neighbouring areas joins their side columns into one line: area 1's side column x = 0 (y = 1…5), the bend, and
/// area 2's side column x = 4 (y = 5…1), and so at every corner, so a piece runs up one side, round the bend and
/// down the neighbour's side through empty points. The bend's rail cells pass the outer corner between the areas,
/// but the bend counts as going on along the side columns, not the front rows: entering or leaving it from a front
/// row is a turn, which only an engineer makes, and the front rows stay lines of their own (no ring round the
/// centre). A side column thus lies on two lines, its straight line through the centre and its bend's line; two
/// points of it share both, and both run between them the same way, so a run may take either.</para>
/// <para>Road links join every point that is not on a rail to its orthogonal neighbours inside its own area,
/// and every camp (<see cref="GridType.LineCamp"/>) also to its four diagonal neighbours. No road leaves an area.</para>
/// </remarks>
public static class BoardTemplate
{
    public const int CentreArea = 5;
    public const int FourPlayerMatrixSide = 32;
    public const int TwoPlayerMatrixSide = 16;

    /// <summary>Kind of each point of an area, indexed [y][x].</summary>
    private static readonly GridType[][] AreaLayout =
    [
        [GridType.Normal, GridType.Camp, GridType.Normal, GridType.Camp, GridType.Normal],
        [GridType.Rail, GridType.Rail, GridType.Rail, GridType.Rail, GridType.Rail],
        [GridType.Rail, GridType.LineCamp, GridType.Normal, GridType.LineCamp, GridType.Rail],
        [GridType.Rail, GridType.Normal, GridType.LineCamp, GridType.Normal, GridType.Rail],
        [GridType.Rail, GridType.LineCamp, GridType.Normal, GridType.LineCamp, GridType.Rail],
        [GridType.Rail, GridType.Rail, GridType.Rail, GridType.Rail, GridType.Rail],
    ];

    /// <summary>Rail cells of the four-player board: for each virtual row Y, the runs of X (inclusive).</summary>
    internal static readonly (int from, int to)[][] RailRows4 =
    [
        [],
        [(7, 11)],
        [(7, 7), (11, 11)],
        [(7, 7), (11, 11)],
        [(7, 7), (11, 11)],
        [(5, 13)],
        [(5, 5), (7, 7), (9, 9), (11, 11), (13, 13)],
        [(1, 17)],
        [(1, 1), (5, 5), (7, 7), (9, 9), (11, 11), (13, 13), (17, 17)],
        [(1, 1), (5, 13), (17, 17)],
        [(1, 1), (5, 5), (7, 7), (9, 9), (11, 11), (13, 13), (17, 17)],
        [(1, 17)],
        [(5, 5), (7, 7), (9, 9), (11, 11), (13, 13)],
        [(5, 13)],
        [(7, 7), (11, 11)],
        [(7, 7), (11, 11)],
        [(7, 7), (11, 11)],
        [(7, 11)],
    ];

    /// <summary>Rail cells of the two-player board, seen by the player on turn.</summary>
    internal static readonly (int from, int to)[][] RailRows2 =
    [
        [],
        [(0, 4)],
        [(0, 0), (4, 4)],
        [(0, 0), (4, 4)],
        [(0, 0), (4, 4)],
        [(0, 4)],
        [(0, 0), (2, 2), (4, 4)],
        [(0, 4)],
        [(0, 0), (4, 4)],
        [(0, 0), (4, 4)],
        [(0, 0), (4, 4)],
        [(0, 4)],
    ];

    public static bool IsCampPosition(int x, int y) => AreaLayout[y][x] == GridType.LineCamp;

    public static bool IsHeadquarters(int x, int y) => AreaLayout[y][x] == GridType.Camp;

    public static GridType KindAt(int x, int y) => AreaLayout[y][x];

    /// <summary>Virtual X of a point of the four-player board; 0 outside the areas.</summary>
    public static int VirtualX4(int playerID, int x, int y) => playerID switch
    {
        1 => x + 7,
        2 => y,
        3 => 11 - x,
        4 => 18 - y,
        5 => 2 * x + 7,
        _ => 0,
    };

    /// <summary>Virtual Y of a point of the four-player board; 0 outside the areas.</summary>
    public static int VirtualY4(int playerID, int x, int y) => playerID switch
    {
        1 => y,
        2 => 11 - x,
        3 => 18 - y,
        4 => x + 7,
        5 => 2 * y + 7,
        _ => 0,
    };

    /// <summary>Fills <paramref name="matrix"/> (cleared first) with the rail cells of the board: 1 passable, 0 blocked.</summary>
    internal static void FillRailCells(byte[,] matrix, int playerCount)
    {
        Array.Clear(matrix);
        var rows = playerCount == 2 ? RailRows2 : RailRows4;
        for (int y = 0; y < rows.Length; y++)
        {
            foreach (var (from, to) in rows[y])
            {
                for (int x = from; x <= to; x++)
                    matrix[x, y] = 1;
            }
        }
    }

    /// <summary>A new board for <paramref name="playerCount"/> players (4, or 2), every seat's pieces placed by the
    /// formation for empty slot 1.</summary>
    public static Board Create(int playerCount)
    {
        bool two = playerCount == 2;
        int areas = two ? 2 : 4;
        var grids = new List<Grid>();
        for (int p = 1; p <= areas; p++)
        {
            for (int y = 0; y < 6; y++)
            {
                for (int x = 0; x < 5; x++)
                    grids.Add(new Grid(grids.Count, AreaLayout[y][x], p, x, y));
            }
        }
        if (!two)
        {
            for (int y = 0; y < 3; y++)
            {
                for (int x = 0; x < 3; x++)
                    grids.Add(new Grid(grids.Count, GridType.Rail, CentreArea, x, y));
            }
        }

        var board = new Board(two ? 2 : 4, [.. grids]);
        LinkRails(board);
        LinkRoads(board);
        board.BuildMoveTables();

        var pieces = new List<Chess>();
        var formation = Formations.EmptySlot(1);
        for (int p = 1; p <= areas; p++)
        {
            for (int i = 0; i < Formations.PieceCount; i++)
            {
                var piece = new Chess(pieces.Count, p, formation[i]);
                var (x, y) = Formations.PositionOf(i);
                piece.PlaceOnGrid(board.GetGrid(p, x, y)!);
                pieces.Add(piece);
            }
        }
        board.chess = [.. pieces];
        board.pieceById = [.. pieces];
        return board;
    }

    /// <summary>Virtual cell of a point as the template sees it (two-player board: from seat 1's side).</summary>
    internal static (int X, int Y) TemplateCell(Board board, Grid g) => VirtualCell(g, board.playerCount);

    /// <summary>Virtual cell of a point of a board for <paramref name="playerCount"/> players: on the four-player board
    /// (<see cref="VirtualX4"/>, <see cref="VirtualY4"/>); on the two-player board as seen from seat 1's side, seat 1's
    /// points as they are and seat 2's turned half round (x → 4 − x, y → 12 − y).</summary>
    public static (int X, int Y) VirtualCell(Grid g, int playerCount)
    {
        ArgumentNullException.ThrowIfNull(g);
        if (playerCount == 2)
            return g.playerID == 1 ? (g.x, g.y) : (4 - g.x, 12 - g.y);
        return (VirtualX4(g.playerID, g.x, g.y), VirtualY4(g.playerID, g.x, g.y));
    }

    /// <summary>A rail link seen from one of its ends: the point it reaches, the heading it leaves with and the
    /// heading it arrives with (unit steps on the virtual grid), and whether it is a corner bend.</summary>
    private readonly record struct Leg(Grid To, int LeaveX, int LeaveY, int ArriveX, int ArriveY, bool Bend);

    private static void LinkRails(Board board)
    {
        int side = board.playerCount == 2 ? TwoPlayerMatrixSide : FourPlayerMatrixSide;
        var cells = new byte[side, side];
        FillRailCells(cells, board.playerCount);
        var pointAt = new Grid?[side, side];
        foreach (var g in board.grid)
        {
            if (!g.IsRail)
                continue;
            var (cx, cy) = TemplateCell(board, g);
            if (cells[cx, cy] == 0)
                throw new InvalidOperationException($"rail point {g} lies off the rail cells");
            pointAt[cx, cy] = g;
        }

        var legs = new Dictionary<Grid, List<Leg>>();
        ReadOnlySpan<(int dx, int dy)> dirs = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        foreach (var g in board.grid)
        {
            if (!g.IsRail)
                continue;
            var (sx, sy) = TemplateCell(board, g);
            foreach (var (dx0, dy0) in dirs)
            {
                // Follow the rail from the point's cell through cells that hold no point; a rail run never forks
                // between two points, so at most one way goes on at each cell.
                int px = sx, py = sy, cx = sx + dx0, cy = sy + dy0, lastDx = dx0, lastDy = dy0;
                Grid? reached = null;
                while (InMatrix(cx, cy, side) && cells[cx, cy] != 0)
                {
                    if (pointAt[cx, cy] is { } hit)
                    {
                        reached = hit;
                        break;
                    }
                    bool moved = false;
                    foreach (var (dx, dy) in dirs)
                    {
                        int nx = cx + dx, ny = cy + dy;
                        if ((nx == px && ny == py) || !InMatrix(nx, ny, side) || cells[nx, ny] == 0)
                            continue;
                        px = cx;
                        py = cy;
                        cx = nx;
                        cy = ny;
                        lastDx = dx;
                        lastDy = dy;
                        moved = true;
                        break;
                    }
                    if (!moved)
                        break;
                }
                if (reached is null)
                    continue;
                if (!legs.TryGetValue(g, out var list))
                    legs[g] = list = [];
                // A corner bend's cells run through the outer corner between the two areas (leaving along one front
                // row, arriving along the other), but the bend carries on the two side columns: it leaves the way
                // its cells arrive and arrives the way they leave.
                bool bend = (dx0 != 0) != (lastDx != 0);
                list.Add(bend ? new Leg(reached, lastDx, lastDy, dx0, dy0, true) : new Leg(reached, dx0, dy0, lastDx, lastDy, false));
            }
        }
        foreach (var (g, list) in legs)
            g.railLinks = [.. list.Select(l => l.To).Distinct()];

        // A line is a straight run of links: at each point it goes on by a link that leaves the way it arrived.
        // It starts at a point where no link arrives its way (the link leaving the opposite way would). Where two
        // links leave the same way (a side column's corner point: into the centre and round the bend), the run forks
        // and each branch is a line; lines found from both ends are kept once.
        var found = new List<Grid[]>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var run = new List<Grid>();
        void Walk(Grid at, int hx, int hy)
        {
            bool goesOn = false;
            foreach (var leg in legs[at])
            {
                if (leg.LeaveX != hx || leg.LeaveY != hy || run.Contains(leg.To))
                    continue;
                goesOn = true;
                run.Add(leg.To);
                Walk(leg.To, leg.ArriveX, leg.ArriveY);
                run.RemoveAt(run.Count - 1);
            }
            if (goesOn || run.Count < 2)
                return;
            Grid[] line = run[0].id < run[^1].id ? [.. run] : [.. Enumerable.Reverse(run)];
            if (keys.Add(string.Join(",", line.Select(p => p.id))))
                found.Add(line);
        }
        foreach (var (g, list) in legs)
        {
            foreach (var leg in list)
            {
                if (list.Any(l => l.LeaveX == -leg.LeaveX && l.LeaveY == -leg.LeaveY))
                    continue;
                run.Add(g);
                Walk(g, leg.LeaveX, leg.LeaveY);
                run.Clear();
            }
        }

        // Number the lines 1.. in the order of their points' ids, so ids are stable and readable.
        found.Sort((a, b) =>
        {
            for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            {
                if (a[i].id != b[i].id)
                    return a[i].id.CompareTo(b[i].id);
            }
            return a.Length.CompareTo(b.Length);
        });
        foreach (var (g, list) in legs)
        {
            foreach (var leg in list)
            {
                if (!found.Any(line => Follows(line, g, leg.To)))
                    throw new InvalidOperationException($"the rail link {g} - {leg.To} lies on no line (a ring of rails)");
            }
        }
        board.railLines = [.. found];

        foreach (var g in board.grid)
        {
            var ids = new List<int>();
            var neighbours = new List<Grid[]>();
            var rays = new List<Grid[]>();
            for (int i = 0; i < found.Count; i++)
            {
                var line = found[i];
                int at = Array.IndexOf(line, g);
                if (at < 0)
                    continue;
                ids.Add(i + 1);
                var near = new List<Grid>(2);
                if (at > 0)
                {
                    near.Add(line[at - 1]);
                    if (at > 1)
                        rays.Add([.. line[..at].Reverse()]);
                }
                if (at < line.Length - 1)
                {
                    near.Add(line[at + 1]);
                    if (at < line.Length - 2)
                        rays.Add(line[(at + 1)..]);
                }
                neighbours.Add([.. near]);
            }
            g.Rail = [.. ids];
            g.lineNeighbours = [.. neighbours];
            g.lineRays = OrderRays(g, rays, legs);
        }
    }

    /// <summary>The runs from <paramref name="g"/> in the order the move listing tries them: by the way they leave
    /// (+x, −x, +y, −y), a straight run before one that goes round a bend; a run that two lines share is kept once.</summary>
    private static Grid[][] OrderRays(Grid g, List<Grid[]> rays, Dictionary<Grid, List<Leg>> legs)
    {
        Leg LegOf(Grid a, Grid b) => legs[a].First(l => l.To == b);
        int Heading(Leg l) => l.LeaveX == 1 ? 0 : l.LeaveX == -1 ? 1 : l.LeaveY == 1 ? 2 : 3;
        bool Bends(Grid[] ray)
        {
            var prev = g;
            foreach (var p in ray)
            {
                if (LegOf(prev, p).Bend)
                    return true;
                prev = p;
            }
            return false;
        }
        var kept = new List<Grid[]>();
        foreach (var ray in rays)
        {
            if (!kept.Any(k => k.AsSpan().SequenceEqual(ray)))
                kept.Add(ray);
        }
        return [.. kept.OrderBy(r => Heading(LegOf(g, r[0]))).ThenBy(Bends)];
    }

    /// <summary>Points <paramref name="a"/> and <paramref name="b"/> follow each other on <paramref name="line"/>.</summary>
    private static bool Follows(Grid[] line, Grid a, Grid b)
    {
        int i = Array.IndexOf(line, a);
        return i >= 0 && ((i > 0 && line[i - 1] == b) || (i < line.Length - 1 && line[i + 1] == b));
    }

    private static bool InMatrix(int x, int y, int side) => x >= 0 && y >= 0 && x < side && y < side;

    private static void LinkRoads(Board board)
    {
        foreach (var g in board.grid)
        {
            var list = new List<Grid>(g.railLinks);
            if (g.playerID != CentreArea)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dy == 0)
                            continue;
                        var n = board.GetGrid(g.playerID, g.x + dx, g.y + dy);
                        if (n is null || list.Contains(n))
                            continue;
                        bool diagonal = dx != 0 && dy != 0;
                        bool bothRail = g.IsRail && n.IsRail;
                        if (bothRail)
                            continue; // rail neighbours are joined by the rail itself
                        if (diagonal && g.Type != GridType.LineCamp && n.Type != GridType.LineCamp)
                            continue;
                        list.Add(n);
                    }
                }
            }
            g.ConnectedGrid = [.. list];
        }
    }
}
