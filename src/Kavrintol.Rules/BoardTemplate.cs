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
/// neighbouring areas' front rows is a short line of its own that holds just its two end points: a piece other
/// than an engineer may step across the bend, but never runs along a front row, round the bend and on along the
/// neighbour's front row. Had the bends continued the front rows, the four rows would close into a ring that
/// shares two lines with the opposite corners (the ring and the straight line through the centre), and a run
/// along one line considers only the first line two points share, which would refuse some runs that look open.
/// With this choice no two points share more than one line.</para>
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

        // Each rail point has up to three line slots: the horizontal and the vertical line through its cell, and
        // the corner bend it ends (slot ids grid.id * 3 + 0, 1, 2). Union-find merges the slots one line runs through.
        int n = board.grid.Length * 3;
        var parent = new int[n];
        var used = new bool[n];
        for (int i = 0; i < n; i++)
            parent[i] = i;
        int Find(int a)
        {
            while (parent[a] != a)
                a = parent[a] = parent[parent[a]];
            return a;
        }
        void Union(int a, int b)
        {
            a = Find(a);
            b = Find(b);
            if (a != b)
                parent[Math.Max(a, b)] = Math.Min(a, b);
        }

        var links = new Dictionary<Grid, List<Grid>>();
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
                if (!links.TryGetValue(g, out var list))
                    links[g] = list = [];
                if (!list.Contains(reached))
                    list.Add(reached);
                bool bend = (dx0 != 0) != (lastDx != 0);
                int fromSlot = g.id * 3 + (bend ? 2 : dy0 != 0 ? 1 : 0);
                int toSlot = reached.id * 3 + (bend ? 2 : lastDy != 0 ? 1 : 0);
                used[fromSlot] = used[toSlot] = true;
                Union(fromSlot, toSlot);
            }
        }

        // Number the lines 1.. in the order of their first slot, so ids are stable and readable.
        var lineIds = new Dictionary<int, int>();
        foreach (var g in board.grid)
        {
            if (!links.TryGetValue(g, out var neighbours))
                continue;
            g.railLinks = [.. neighbours];
            var ids = new List<int>();
            for (int s = 0; s < 3; s++)
            {
                int slot = g.id * 3 + s;
                if (!used[slot])
                    continue;
                int root = Find(slot);
                if (!lineIds.TryGetValue(root, out int lineId))
                    lineIds[root] = lineId = lineIds.Count + 1;
                if (!ids.Contains(lineId))
                    ids.Add(lineId);
            }
            g.Rail = [.. ids];
        }
        foreach (var g in board.grid)
        {
            g.lineNeighbours = new Grid[g.Rail.Length][];
            for (int i = 0; i < g.Rail.Length; i++)
                g.lineNeighbours[i] = [.. g.railLinks.Where(n => n.HasRail(g.Rail[i]))];
        }
        foreach (var g in board.grid)
        {
            var rays = new List<Grid[]>();
            for (int i = 0; i < g.Rail.Length; i++)
            {
                int line = g.Rail[i];
                foreach (var start in g.lineNeighbours[i])
                {
                    var ray = new List<Grid>();
                    Grid prev = g, cur = start;
                    while (true)
                    {
                        ray.Add(cur);
                        var next = cur.lineNeighbours[Array.IndexOf(cur.Rail, line)].FirstOrDefault(n => n != prev && n != g);
                        if (next is null)
                            break;
                        prev = cur;
                        cur = next;
                    }
                    if (ray.Count > 1)
                        rays.Add([.. ray]);
                }
            }
            g.lineRays = [.. rays];
        }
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
