using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kavrintol.Rules;

/// <summary>The three ways a piece moves, tried in this order.</summary>
public enum MoveKind
{
    None = 0,
    /// <summary>One step along a link.</summary>
    Step = 1,
    /// <summary>A run along one rail line.</summary>
    Line = 2,
    /// <summary>An engineer's run over the rail network.</summary>
    Squad = 3,
}

/// <summary>Why the rules refuse a move or an action.</summary>
public enum MoveRefusal
{
    None = 0,
    /// <summary>The phase is not <see cref="Phase.Playing"/> (setting, an action being played out, the end).</summary>
    NotPlaying,
    /// <summary>The acting seat is not on turn.</summary>
    NotYourTurn,
    /// <summary>The piece belongs to another seat than the acting one.</summary>
    NotYourPiece,
    /// <summary>The acting seat is already out (or no player sits there).</summary>
    SeatOut,
    /// <summary>The piece is off the board (dead, or its player is out).</summary>
    PieceInactive,
    /// <summary>The flag and landmines never move.</summary>
    NeverMoves,
    /// <summary>A piece on a headquarters never moves again.</summary>
    OnHeadquarters,
    /// <summary>The target is the point the piece stands on.</summary>
    OwnPoint,
    /// <summary>The target holds a piece of the mover's own team (own or partner's).</summary>
    OwnTeam,
    /// <summary>The target holds a piece standing in a camp, which can never be attacked.</summary>
    TargetInCamp,
    /// <summary>No step, rail line or engineer's run leads there.</summary>
    NoWay,
    /// <summary>A pass asked for by a seat with no pass chance left.</summary>
    NoPassLeft,
    /// <summary>The action names no known kind, seat, piece or point.</summary>
    BadAction,
    /// <summary>Only a turn on the rails leads there, and only an engineer turns on the rails (given by
    /// <see cref="MatchState.WhyNot"/> in place of <see cref="NoWay"/>; the legality test itself says no way).</summary>
    RailTurnEngineerOnly,
}

public sealed partial class MatchState
{
    private readonly PathFinder pathFinder;
    private readonly (int X, int Y)[] finderPath = new (int X, int Y)[BoardTemplate.FourPlayerMatrixSide * BoardTemplate.FourPlayerMatrixSide];
    /// <summary>Point ids waiting in an engineer search; one spare entry, since the listing writes before it counts.</summary>
    private readonly int[] squadQueue;
    private readonly int[] stamp;
    private int stampGeneration;

    /// <summary>The A* finder that draws the path of an engineer's run (weight 2, limit 1000 cells); whether the run is
    /// open at all is answered from the rail links.</summary>
    public PathFinder PathFinder => pathFinder;

    /// <summary>The full legality test of a move of <see cref="selectedChess"/> onto <paramref name="movedGrid"/>
    /// (<see cref="CanMove"/> for the selected piece).</summary>
    public bool canMoveChess(Grid? movedGrid) =>
        selectedChess is { } piece && movedGrid is not null && CanMove(piece, movedGrid, out _, out _);

    /// <summary>The legality test of a move of <paramref name="piece"/> onto <paramref name="target"/>: every rule
    /// but whose turn it is (the <see cref="Referee"/> adds that). On success <paramref name="kind"/> is the kind of
    /// move that carries the piece there, by the order of trying; otherwise <paramref name="why"/> says which rule
    /// refuses it, the first in this order: not playing, piece off the board, flag or landmine, on a headquarters,
    /// the piece's own point, a piece of its own team at the target, a piece standing in a camp at the target, no way.</summary>
    public bool CanMove(Chess piece, Grid target, out MoveKind kind, out MoveRefusal why)
    {
        kind = MoveKind.None;
        why = Refusal(piece, target);
        if (why != MoveRefusal.None)
            return false;
        kind = MoveKindOf(piece, target);
        if (kind != MoveKind.None)
            return true;
        why = MoveRefusal.NoWay;
        return false;
    }

    /// <summary>Why a move of <paramref name="piece"/> onto <paramref name="target"/> is refused, as
    /// <see cref="CanMove"/> says, except that a way only an engineer could take (a turn on the rails, from a rail
    /// point) is told apart as <see cref="MoveRefusal.RailTurnEngineerOnly"/>; <see cref="MoveRefusal.None"/> when
    /// the move is legal.</summary>
    public MoveRefusal WhyNot(Chess piece, Grid target)
    {
        if (CanMove(piece, target, out _, out var why))
            return MoveRefusal.None;
        if (why == MoveRefusal.NoWay && piece.Type != ChessType.Squad && piece.grid is { Type: GridType.Rail } from && SquadReaches(from, target))
            return MoveRefusal.RailTurnEngineerOnly;
        return why;
    }

    private MoveRefusal Refusal(Chess piece, Grid target)
    {
        var from = piece.grid;
        if (phase != Phase.Playing)
            return MoveRefusal.NotPlaying;
        if (from is null || !piece.active)
            return MoveRefusal.PieceInactive;
        if (!piece.CanEverMove)
            return MoveRefusal.NeverMoves;
        if (from.Type == GridType.Camp)
            return MoveRefusal.OnHeadquarters;
        if (target == from)
            return MoveRefusal.OwnPoint;
        if (target.chess is { } other)
        {
            if (GroupOf(other) == GroupOf(piece))
                return MoveRefusal.OwnTeam;
            if (target.Type == GridType.LineCamp)
                return MoveRefusal.TargetInCamp;
        }
        return MoveRefusal.None;
    }

    /// <summary>Which kind of move carries <see cref="selectedChess"/> onto <paramref name="movedGrid"/>, by the order
    /// of trying (one step, one line, the engineer's network); <see cref="MoveKind.None"/> when none is open or the
    /// target is the piece's own point. Checks only the way, not who stands at the target.</summary>
    public MoveKind DecideMoveKind(Grid movedGrid) =>
        selectedChess is { } piece ? MoveKindOf(piece, movedGrid) : MoveKind.None;

    private MoveKind MoveKindOf(Chess piece, Grid movedGrid)
    {
        var from = piece.grid;
        if (from is null || from == movedGrid)
            return MoveKind.None;
        if (Avx512Vbmi.IsSupported && !listPointByPoint && (board.startInfo[from.id + 1] & Board.HasProgram) != 0)
        {
            var kind = ProgramKindOf(from.id, movedGrid.id);
            if (kind != MoveKind.None)
                return kind;
        }
        else
        {
            if (movedGrid.IsConnectedTo(from))
                return MoveKind.Step;
            if (from.IsRail && LineReaches(from, movedGrid))
                return MoveKind.Line;
        }
        if (piece.Type == ChessType.Squad && from.Type == GridType.Rail && SquadReaches(from, movedGrid))
            return MoveKind.Squad;
        return MoveKind.None;
    }

    /// <summary>An engineer's run from <paramref name="from"/> reaches <paramref name="target"/>: a chain of rail links
    /// through empty points ends there, whoever stands on it. The rail links are read off the same cells the path
    /// finder searches, so this answers as the finder does, without building its matrix.</summary>
    /// <remarks>Spreads over sets of points, one rail-link set per point reached; which points it reaches does not
    /// depend on the order, so no queue is kept.</remarks>
    private bool SquadReaches(Grid from, Grid target)
    {
        if (from == target || !target.IsRail)
            return false;
        var b = board;
        ref Vector256<ulong> links = ref MemoryMarshal.GetArrayDataReference(b.railSets);
        var o = b.occupancy;
        var empty = ~Vector256.Create(o[0], o[1], o[2], o[3]);
        var goal = Bit(target.id);
        var seen = Bit(from.id);
        var front = seen;
        while (front != Vector256<ulong>.Zero)
        {
            var next = Vector256<ulong>.Zero;
            for (int w = 0; w < 4; w++)
            {
                for (ulong m = front.GetElement(w); m != 0; m &= m - 1)
                    next |= Unsafe.Add(ref links, w * 64 + BitOperations.TrailingZeroCount(m));
            }
            if ((next & goal) != Vector256<ulong>.Zero)
                return true;
            next = Vector256.AndNot(next, seen);
            seen |= next;
            front = next & empty;
        }
        return false;
    }

    /// <summary>The set of the one point <paramref name="id"/>, in the bits of <see cref="Board.occupancy"/>.</summary>
    private static Vector256<ulong> Bit(int id) =>
        Vector256.Create(0UL, 0UL, 0UL, 0UL).WithElement(id >> 6, 1UL << (id & 63));

    /// <summary>A run along one line leads from <paramref name="from"/> to <paramref name="target"/> through empty
    /// points, passing at least one (a run of one point is a step): the run tables ask what
    /// <see cref="FindLineBranch"/> answers, without its walk.</summary>
    private bool LineReaches(Grid from, Grid target)
    {
        var b = board;
        ReadOnlySpan<byte> rays = b.rays;
        ReadOnlySpan<ushort> rayStart = b.rayStart;
        ReadOnlySpan<byte> cells = b.cells;
        int goal = target.id;
        for (int r = b.rayFirst[from.id], rEnd = b.rayFirst[from.id + 1]; r < rEnd; r++)
        {
            for (int e = rayStart[r], end = rayStart[r + 1]; e < end; e++)
            {
                int id = rays[e];
                if (id == goal)
                {
                    if (e > rayStart[r])
                        return true;
                    break;
                }
                if ((cells[id] & Grid.TeamBits) != 0)
                    break;
            }
        }
        return false;
    }

    /// <summary>A step or a run along a line from point <paramref name="from"/> (which has a move program) onto point
    /// <paramref name="target"/>, read off the program as the listing reads it: a step when the target is one of its
    /// steps, a run when it is an entry of a run past the run's first, with only empty points before it on the run.</summary>
    private MoveKind ProgramKindOf(int from, int target)
    {
        var b = board;
        var ids = Vector512.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(b.programs), (nuint)(from * 64));
        ulong at = Vector512.Equals(ids, Vector512.Create((byte)target)).ExtractMostSignificantBits();
        ref ulong masks = ref b.programMasks[from * 8];
        if ((at & Unsafe.Add(ref masks, Board.StepsMask)) != 0)
            return MoveKind.Step;
        ulong all = Unsafe.Add(ref masks, Board.RunsMask), firsts = Unsafe.Add(ref masks, Board.RunFirstsMask);
        if ((at & all & ~firsts) == 0)
            return MoveKind.None;
        ref byte cellRef = ref MemoryMarshal.GetArrayDataReference(b.cells);
        var codes = Vector512.ConditionalSelect(Vector512.GreaterThan(ids, Vector512.Create((byte)127)),
            Avx512Vbmi.PermuteVar64x8(Vector512.LoadUnsafe(ref cellRef, 128), ids),
            Avx512Vbmi.PermuteVar64x8x2(Vector512.LoadUnsafe(ref cellRef), ids, Vector512.LoadUnsafe(ref cellRef, 64)));
        ulong held = ~Vector512.Equals(codes & Vector512.Create((byte)Grid.TeamBits), Vector512<byte>.Zero).ExtractMostSignificantBits();
        ulong stops = held & all | Unsafe.Add(ref masks, Board.RunLastsMask);
        ulong reached = (stops ^ (stops - firsts)) & all;
        return (at & reached & ~firsts) != 0 ? MoveKind.Line : MoveKind.None;
    }

    /// <summary>The target holds a piece of the moving piece's own team (own or partner's).</summary>
    public bool isMovedGridChessSameGroup(Grid movedGrid)
    {
        var target = movedGrid.chess;
        var piece = selectedChess;
        return target is not null && piece is not null && target != piece && GroupOf(target) == GroupOf(piece);
    }

    public bool isMoveConnectedGrid(Grid movedGrid)
    {
        var from = selectedChess?.grid;
        return from is not null && movedGrid.IsConnectedTo(from);
    }

    public bool isMoveLine(Grid movedGrid) => selectedChess?.grid is { } from && FindLineBranch(from, movedGrid, out _) > 0;

    /// <summary>The path of a run along one rail line: from the point next to the piece up to the target.</summary>
    public bool GetLinePath(Grid movedGrid, List<Grid> path)
    {
        path.Clear();
        var from = selectedChess?.grid;
        if (from is null)
            return false;
        int n = FindLineBranch(from, movedGrid, out var branch);
        if (n == 0)
            return false;
        for (int i = n - 1; i >= 0; i--)
            path.Add(branch[i]);
        return true;
    }

    private Grid[]? branchBuffer;

    /// <summary>Walks each line shared by the target and the moving piece's point from the target along the line,
    /// both ways, through empty points. Returns the length of the way that reaches the piece up to the point next to
    /// it (target first), or 0 (also for the piece's own point); a way of one point is a step, not a run. Two points
    /// may share two lines (a side column lies on its straight line and on its corner bend's line); between the two
    /// points both run alike.</summary>
    private int FindLineBranch(Grid from, Grid movedGrid, out Grid[] branch)
    {
        branch = branchBuffer ??= new Grid[board.grid.Length + 1];
        if (from == movedGrid)
            return 0;
        var lines = movedGrid.Rail;
        for (int li = 0; li < lines.Length; li++)
        {
            int line = lines[li];
            if (!from.HasRail(line))
                continue;
            foreach (var first in movedGrid.lineNeighbours[li])
            {
                int count = 0;
                branch[count++] = movedGrid;
                Grid prev = movedGrid, cur = first;
                while (cur != from && cur.chess is null)
                {
                    branch[count++] = cur;
                    var near = cur.lineNeighbours[Array.IndexOf(cur.Rail, line)];
                    var next = near[0] != prev ? near[0] : near.Length > 1 ? near[1] : null;
                    if (next is null)
                        break;
                    prev = cur;
                    cur = next;
                }
                if (cur == from && count > 1)
                    return count;
            }
        }
        return 0;
    }

    private int NextStamp()
    {
        if (++stampGeneration == int.MaxValue)
        {
            Array.Clear(stamp);
            stampGeneration = 1;
        }
        return stampGeneration;
    }

    /// <summary>An engineer's run over the rail network onto <paramref name="movedGrid"/> is open.</summary>
    public bool isMoveSquad(Grid movedGrid) => selectedChess?.grid is { } from && SquadReaches(from, movedGrid);

    private int SearchSquad(Grid from, Grid movedGrid)
    {
        if (from == movedGrid)
            return 0;
        setRail(movedGrid);
        return pathFinder.FindPath(matrixRail, GetVirtualX(from), GetVirtualY(from),
            GetVirtualX(movedGrid), GetVirtualY(movedGrid), finderPath);
    }

    /// <summary>The path of an engineer's run: the finder's cells from the start end, skipping the gap and connector
    /// cells, the centre's in-between cells, cells without a point and the piece's own point.</summary>
    public bool GetSquadPath(Grid movedGrid, List<Grid> path)
    {
        path.Clear();
        var from = selectedChess?.grid;
        int n = from is null ? 0 : SearchSquad(from, movedGrid);
        if (n == 0)
            return false;
        for (int i = n - 1; i >= 0; i--)
        {
            var (x, y) = finderPath[i];
            if (x is 6 or 12 || y is 6 or 12)
                continue;
            if ((x is 7 or 9 or 11 && y is 8 or 10) || (y is 7 or 9 or 11 && x is 8 or 10))
                continue;
            var g = GetRealGrid(x, y);
            if (g is null || g == from)
                continue;
            path.Add(g);
        }
        return path.Count > 0;
    }

    /// <summary>The path of a move of the given kind (for a step, just the target).</summary>
    public bool GetPath(MoveKind kind, Grid movedGrid, List<Grid> path)
    {
        switch (kind)
        {
            case MoveKind.Step:
                path.Clear();
                path.Add(movedGrid);
                return true;
            case MoveKind.Line:
                return GetLinePath(movedGrid, path);
            case MoveKind.Squad:
                return GetSquadPath(movedGrid, path);
            default:
                path.Clear();
                return false;
        }
    }

    /// <summary>Starts a move of <paramref name="piece"/> onto <paramref name="target"/>: the piece leaves its point at
    /// once and the battle rule decides the target (the outcome is played by <see cref="PlayDeathChess"/>).</summary>
    public void BeginMove(Chess piece, Grid target)
    {
        selectedChess = piece;
        var crashed = target.chess == piece ? null : target.chess;
        referee?.Touch(piece);
        if (crashed is not null)
            referee?.Touch(crashed);
        if (piece.grid is not null && piece.grid.chess == piece)
            piece.grid.chess = null;
        piece.grid = target;
        CheckChessDead(crashed, target);
    }
}
