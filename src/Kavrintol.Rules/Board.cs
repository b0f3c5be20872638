using System.Numerics;
using System.Runtime.Intrinsics;

namespace Kavrintol.Rules;

/// <summary>All points and pieces of one board.</summary>
public sealed class Board
{
    /// <summary>4 (four-player board) or 2.</summary>
    public readonly int playerCount;
    public readonly Grid[] grid;
    /// <summary>Every piece; each seat's 25 pieces in position order (entries swap when pieces swap in the setting phase).</summary>
    public Chess[] chess = [];
    /// <summary>Every piece by <see cref="Chess.id"/>; never reordered.</summary>
    internal Chess[] pieceById = [];
    /// <summary>Every rail line, its points in order along it; line id i + 1 is entry i (see <see cref="Grid.Rail"/>).</summary>
    internal Grid[][] railLines = [];

    private readonly Grid?[] lookup = new Grid?[6 * 5 * 6];
    /// <summary>Every point's code by <see cref="Grid.id"/> (<see cref="Grid.cells"/>), and one more entry,
    /// <see cref="Wall"/>, whose code no piece may enter.</summary>
    internal readonly byte[] cells;

    // The move tables, by point id, flat so the move listing walks them without following references; written by
    // BuildMoveTables once the links are made. Point ids fit a byte.

    /// <summary>The links of point p (<see cref="Grid.ConnectedGrid"/>): links[linkStart[p] .. linkStart[p + 1]).</summary>
    internal byte[] links = [];
    internal ushort[] linkStart = [];
    /// <summary>The runs along a line from point p (<see cref="Grid.lineRays"/>): runs r in rayFirst[p] .. rayFirst[p + 1],
    /// run r being rays[rayStart[r] .. rayStart[r + 1]).</summary>
    internal byte[] rays = [];
    internal ushort[] rayStart = [];
    internal ushort[] rayFirst = [];
    /// <summary>The rail links of point p in railLinks4[4p .. 4p + 4), padded with <see cref="Wall"/>.</summary>
    internal byte[] railLinks4 = [];
    /// <summary>Bit p set when point p holds a piece; four words, as point ids stay below 256.</summary>
    internal readonly ulong[] occupancy = new ulong[4];
    /// <summary>By point id: its rail links as a set of point ids (bits, as <see cref="occupancy"/>).</summary>
    internal Vector256<ulong>[] railSets = [];
    /// <summary>By point id + 1 (entry 0: no point): <see cref="MayLeave"/>, <see cref="OnRails"/> and
    /// <see cref="HasProgram"/>.</summary>
    internal byte[] startInfo = [];

    // The move programs, by point id: every target a piece on the point may reach by a step or a run along a line,
    // in the order the listing writes them, so the listing can judge them all at once from the point codes.

    /// <summary>The program of point p in programs[64p .. 64p + 64): its links, then the points of each run in
    /// order; padded with <see cref="Wall"/>.</summary>
    internal byte[] programs = [];
    /// <summary>By point p, masks over the entries of its program (a bit per entry) in
    /// programMasks[8p .. 8p + 8), one cache line: <see cref="StepsMask"/>, <see cref="ListedMask"/>,
    /// <see cref="RunsMask"/>, <see cref="RunFirstsMask"/>, <see cref="RunLastsMask"/>.</summary>
    internal ulong[] programMasks = [];

    /// <summary>The entries that are steps (the first ones), reached whatever stands on the board.</summary>
    internal const int StepsMask = 0;
    /// <summary>The entries that list a target when it is reached and open. A point a step already lists, or an
    /// earlier run lists whenever this run gets there, is left out: it only stops the run.</summary>
    internal const int ListedMask = 1;
    /// <summary>Every entry of a run along a line (the runs follow each other after the steps).</summary>
    internal const int RunsMask = 2;
    /// <summary>The first entry of each run.</summary>
    internal const int RunFirstsMask = 3;
    /// <summary>The last entry of each run.</summary>
    internal const int RunLastsMask = 4;

    /// <summary>A piece on the point may move (it is not a headquarters).</summary>
    internal const byte MayLeave = 1;
    /// <summary>The point is on the rails.</summary>
    internal const byte OnRails = 2;
    /// <summary>The point has a move program (<see cref="programs"/>).</summary>
    internal const byte HasProgram = 4;
    /// <summary>Entries of <see cref="cells"/>: whole blocks of 64, so the listing can load them as vectors.</summary>
    internal const int CellRoom = 192;

    /// <summary>The id past the last point: a wall in the tables that pad (its code holds both team bits, so it is
    /// neither empty nor open to anyone).</summary>
    internal int Wall => grid.Length;

    internal Board(int playerCount, Grid[] grid)
    {
        if (grid.Length >= byte.MaxValue)
            throw new ArgumentException("point ids must fit a byte", nameof(grid));
        this.playerCount = playerCount;
        this.grid = grid;
        cells = new byte[Math.Max(grid.Length + 1, CellRoom)];
        cells[grid.Length] = Grid.TeamBits;
        foreach (var g in grid)
        {
            lookup[Key(g.playerID, g.x, g.y)] = g;
            g.cells = cells;
            g.occupancy = occupancy;
            g.RefreshCell();
        }
    }

    /// <summary>Writes the move tables from every point's links and runs.</summary>
    internal void BuildMoveTables()
    {
        int n = grid.Length;
        var linkList = new List<byte>();
        var rayList = new List<byte>();
        var rayStarts = new List<ushort>();
        linkStart = new ushort[n + 1];
        rayFirst = new ushort[n + 1];
        railLinks4 = new byte[4 * n];
        railSets = new Vector256<ulong>[n];
        startInfo = new byte[n + 1];
        programs = new byte[64 * n];
        programMasks = new ulong[8 * n];
        for (int p = 0; p < n; p++)
        {
            var g = grid[p];
            linkStart[p] = (ushort)linkList.Count;
            foreach (var l in g.ConnectedGrid)
                linkList.Add((byte)l.id);
            rayFirst[p] = (ushort)rayStarts.Count;
            foreach (var ray in g.lineRays)
            {
                rayStarts.Add((ushort)rayList.Count);
                foreach (var q in ray)
                    rayList.Add((byte)q.id);
            }
            if (g.railLinks.Length > 4)
                throw new InvalidOperationException($"rail point {g} has more than four rail links");
            for (int k = 0; k < 4; k++)
                railLinks4[4 * p + k] = (byte)(k < g.railLinks.Length ? g.railLinks[k].id : n);
            var set = new ulong[4];
            foreach (var l in g.railLinks)
                set[l.id >> 6] |= 1UL << (l.id & 63);
            railSets[p] = Vector256.Create(set[0], set[1], set[2], set[3]);
            bool program = BuildProgram(g);
            if (!program)
            {
                // No entries: all walls, nothing reached or listed.
                programs.AsSpan(64 * p, 64).Fill((byte)n);
                programMasks.AsSpan(8 * p, 8).Clear();
            }
            startInfo[p + 1] = (byte)((g.Type == GridType.Camp ? 0 : MayLeave) | (g.IsRail ? OnRails : 0) | (program ? HasProgram : 0));
        }
        linkStart[n] = (ushort)linkList.Count;
        rayFirst[n] = (ushort)rayStarts.Count;
        rayStarts.Add((ushort)rayList.Count);
        links = [.. linkList];
        rays = [.. rayList];
        rayStart = [.. rayStarts];
    }

    /// <summary>Writes the move program of <paramref name="g"/>; false when it does not fit (more than 64 entries) or a run's point is listed by an earlier run only on some boards, which the listing then
    /// sorts out point by point.</summary>
    private bool BuildProgram(Grid g)
    {
        int p = g.id, n = 0;
        var at = programs.AsSpan(64 * p, 64);
        at.Fill((byte)Wall);
        if (g.ConnectedGrid.Length + g.lineRays.Sum(r => r.Length) > 64)
            return false;
        ulong listed = 0;
        var steps = new HashSet<Grid>(g.ConnectedGrid);
        foreach (var l in g.ConnectedGrid)
        {
            listed |= 1UL << n;
            at[n++] = (byte)l.id;
        }
        programMasks[8 * p + StepsMask] = listed;
        // Where each point was met on an earlier run: the points before it on that run.
        var earlier = new List<(Grid Point, HashSet<Grid> Before)>();
        for (int k = 0; k < g.lineRays.Length; k++)
        {
            var ray = g.lineRays[k];
            var before = new HashSet<Grid>();
            ulong run = 0;
            foreach (var q in ray)
            {
                run |= 1UL << n;
                // Left out when a step lists it, or an earlier run lists it whenever this one gets here (every
                // point before it there is before it here too); a point met earlier on other terms has no program.
                bool met = false, shown = steps.Contains(q);
                foreach (var (point, prior) in earlier)
                {
                    if (point != q)
                        continue;
                    met = true;
                    shown |= prior.IsSubsetOf(before);
                }
                if (met && !shown)
                    return false;
                if (!shown)
                    listed |= 1UL << n;
                earlier.Add((q, new HashSet<Grid>(before)));
                before.Add(q);
                at[n++] = (byte)q.id;
            }
            if (run != 0)
            {
                programMasks[8 * p + RunsMask] |= run;
                programMasks[8 * p + RunFirstsMask] |= run & (0 - run);
                programMasks[8 * p + RunLastsMask] |= 1UL << (63 - BitOperations.LeadingZeroCount(run));
            }
        }
        programMasks[8 * p + ListedMask] = listed;
        return true;
    }

    private static int Key(int area, int x, int y) => (area * 5 + x) * 6 + y;

    /// <summary>Where seat <paramref name="index"/>'s pieces lie in <see cref="chess"/>: each seat's 25 pieces form one
    /// block (pieces only ever swap with pieces of their own seat). The whole list for an index outside the seats.</summary>
    public (int first, int end) SeatRange(int index)
    {
        int first = (index - 1) * Formations.PieceCount;
        return first >= 0 && first + Formations.PieceCount <= chess.Length ? (first, first + Formations.PieceCount) : (0, chess.Length);
    }

    /// <summary>The point of area <paramref name="area"/> at (x, y), or null.</summary>
    public Grid? GetGrid(int area, int x, int y) =>
        (uint)area <= 5 && (uint)x < 5 && (uint)y < 6 ? lookup[Key(area, x, y)] : null;

    /// <summary>Every active piece of local seat <paramref name="index"/> turns face up and loses its marker.</summary>
    public void FlipPlayerChesses(int index)
    {
        foreach (var c in chess)
        {
            if (c.playerID != index || !c.active)
                continue;
            c.isFlipped = true;
            c.isMarked = false;
            c.markID = 0;
            c.RefreshType();
        }
    }

    public void ShowPlayerChesses(int index) => SetActive(index, true);

    public void HidePlayerChesses(int index) => SetActive(index, false);

    private void SetActive(int index, bool value)
    {
        foreach (var c in chess)
        {
            if (c.playerID == index)
                c.active = value;
        }
    }

    /// <summary>The formation of local seat <paramref name="index"/>: its pieces' chessIDs in list order.</summary>
    public int[] GetFormation(int index)
    {
        var result = new int[Formations.PieceCount];
        int n = 0;
        foreach (var c in chess)
        {
            if (c.playerID == index && n < result.Length)
                result[n++] = c.chessID;
        }
        return result;
    }

    /// <summary>Writes a formation into the chessIDs of seat <paramref name="index"/>'s pieces, in list order.
    /// A shorter array updates only its own length.</summary>
    public void ApplyFormation(int index, ReadOnlySpan<int> formation)
    {
        int n = 0;
        foreach (var c in chess)
        {
            if (c.playerID != index)
                continue;
            if (n >= formation.Length)
                break;
            c.chessID = formation[n++];
            c.RefreshType();
        }
    }

    /// <summary>The piece string of a player (<see cref="PositionNotation.WritePieces"/>).</summary>
    public string GetPlayerChessesString(MatchState match, Player? player) => PositionNotation.WritePieces(match, player);

    /// <summary>Reads a piece string back for local seat <paramref name="playerIndex"/>
    /// (<see cref="PositionNotation.ReadPieces"/>).</summary>
    /// <returns>The number of entries that were skipped because they did not parse or named no point.</returns>
    public int SetPlayerChesses(MatchState match, int playerIndex, string? chessesStr) =>
        PositionNotation.ReadPieces(match, playerIndex, chessesStr);
}
