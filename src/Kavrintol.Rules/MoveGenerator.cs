namespace Kavrintol.Rules;

/// <summary>A legal move: a piece (by <see cref="Chess.id"/>), its target point (by <see cref="Grid.id"/>) and the
/// kind of move that carries it there. Plain numbers, so filling a list of moves costs no reference writes.</summary>
public readonly record struct Move(short PieceId, short TargetId, MoveKind Kind)
{
    public Move(Chess piece, Grid target, MoveKind kind)
        : this((short)piece.id, (short)target.id, kind)
    {
    }
}

public sealed partial class MatchState
{
    private int[]? visited;
    private int visitGeneration;

    /// <summary>Lists every legal move of <paramref name="player"/> into <paramref name="moves"/>: each target once,
    /// with the first kind of move that reaches it. Attacks on a piece standing in a camp are not listed.</summary>
    /// <remarks>Agrees with <see cref="canMoveChess"/> for every target; the engineer's network is searched once per
    /// piece on the rail links instead of once per target. Allocates nothing.</remarks>
    /// <returns>The number of moves written; stops when <paramref name="moves"/> is full.</returns>
    public int ListMoves(Player player, Span<Move> moves)
    {
        var sink = new MoveSink(moves);
        return ListMoves(player, ref sink);
    }

    /// <summary>Where <see cref="ListMoves{TSink}"/> writes; a struct, so each kind of list gets its own code.</summary>
    internal interface IMoveSink
    {
        /// <summary>How many moves fit.</summary>
        int Capacity { get; }

        /// <summary>Writes entry <paramref name="index"/> (below <see cref="Capacity"/>), whether or not it is kept.</summary>
        void Put(int index, int pieceId, int targetId, MoveKind kind);
    }

    private readonly ref struct MoveSink(Span<Move> moves) : IMoveSink
    {
        private readonly Span<Move> moves = moves;

        public readonly int Capacity => moves.Length;

        public readonly void Put(int index, int pieceId, int targetId, MoveKind kind) =>
            moves[index] = new Move((short)pieceId, (short)targetId, kind);
    }

    /// <summary><see cref="ListMoves(Player, Span{Move})"/> into any sink; returns the number of moves it took.</summary>
    internal int ListMoves<TSink>(Player player, ref TSink sink) where TSink : IMoveSink, allows ref struct
    {
        int count = 0;
        visited ??= new int[board.grid.Length];
        var (first, end) = board.SeatRange(player.index);
        var list = board.chess;
        var points = board.grid;
        Span<int> stamps = stamp;
        Span<int> seen = visited;
        Span<int> queue = squadQueue;
        ReadOnlySpan<byte> cells = board.cells;
        for (int pi = first; pi < end; pi++)
        {
            var c = list[pi];
            if (!c.active || c.playerID != player.index)
                continue;
            var from = c.grid;
            if (from is null || !c.CanEverMove || from.Type == GridType.Camp)
                continue;
            int gen = NextStamp();
            int pieceId = c.id;
            var open = OpenTo.Slice((GroupOf(c) & 1) * 8, 8);

            foreach (int id in from.linkIds)
                Consider(id, MoveKind.Step, pieceId, gen, stamps, cells, open, ref sink, ref count);

            if (!from.IsRail)
                continue;
            foreach (var ray in from.rayIds)
            {
                foreach (int id in ray)
                {
                    Consider(id, MoveKind.Line, pieceId, gen, stamps, cells, open, ref sink, ref count);
                    if ((cells[id] & Grid.TeamBits) != 0)
                        break;
                }
            }

            if (c.Type != ChessType.Squad)
                continue;
            if (++visitGeneration == int.MaxValue)
            {
                seen.Clear();
                visitGeneration = 1;
            }
            int vg = visitGeneration;
            int head = 0, tail = 0;
            seen[from.id] = vg;
            queue[tail++] = from.id;
            // Breadth first over the rail links through empty points.
            while (head < tail)
            {
                foreach (int id in points[queue[head++]].railLinkIds)
                {
                    if (seen[id] == vg)
                        continue;
                    seen[id] = vg;
                    int code = cells[id];
                    if ((code & Grid.TeamBits) == 0)
                        queue[tail++] = id;
                    if (stamps[id] != gen && open[code] != 0 && count < sink.Capacity)
                    {
                        stamps[id] = gen;
                        sink.Put(count++, pieceId, id, MoveKind.Squad);
                    }
                }
            }
        }
        return count;
    }

    /// <summary>The piece a listed move moves.</summary>
    public Chess PieceOf(in Move move) => board.pieceById[move.PieceId];

    /// <summary>The point a listed move goes to.</summary>
    public Grid TargetOf(in Move move) => board.grid[move.TargetId];

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Consider<TSink>(int id, MoveKind kind, int pieceId, int gen, Span<int> stamps,
        ReadOnlySpan<byte> cells, ReadOnlySpan<byte> open, ref TSink sink, ref int count)
        where TSink : IMoveSink, allows ref struct
    {
        // Without branches on the position: a target is kept when it is new for this piece and open to it (by
        // its code: empty, or an opponent outside a camp). A refused target is stamped too; it stays refused
        // whichever way reaches it.
        int fresh = stamps[id] != gen ? 1 : 0;
        stamps[id] = gen;
        if (count < sink.Capacity)
        {
            sink.Put(count, pieceId, id, kind);
            count += fresh & open[cells[id]];
        }
    }

    /// <summary>By team, then by point code (<see cref="Grid.cells"/>): 1 when a piece of that team may move there.</summary>
    private static ReadOnlySpan<byte> OpenTo =>
    [
        // team 0: empty, team 0, team 1, -, camp empty, camp team 0, camp team 1, -
        1, 0, 1, 0, 1, 0, 0, 0,
        // team 1
        1, 1, 0, 0, 1, 0, 0, 0,
    ];
}
