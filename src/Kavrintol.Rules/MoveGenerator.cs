using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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
    private readonly int[] visited;
    private int visitGeneration;
    /// <summary>The list entries of the pieces that may move, for one listing.</summary>
    private int[]? movers;
    /// <summary>One piece's moves, when the caller's buffer may not hold them all.</summary>
    private Move[]? pieceBuffer;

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

        /// <summary>Only the moves onto a piece are kept (a constant of the sink's type, so each listing's code keeps
        /// or drops the test).</summary>
        bool AttacksOnly { get; }

        /// <summary>Writes entry <paramref name="index"/>, whether or not it is kept; the caller keeps the index below
        /// <see cref="Capacity"/>, which is not checked again.</summary>
        void Put(int index, int pieceId, int targetId, MoveKind kind);

        /// <summary>Writes the moves of one piece onto the first <paramref name="n"/> point ids in
        /// <paramref name="targets"/> from entry <paramref name="index"/> on, the first <paramref name="steps"/> of them
        /// steps and the rest runs along a line; may write up to the next multiple of 8 entries, which the caller
        /// has room for, and writes the first 8 even when there are none. Only where <see cref="Avx512Vbmi2"/> runs.</summary>
        void PutTargets(int index, int pieceId, Vector512<byte> targets, int n, int steps);
    }

    /// <summary>Qword <c>j</c> of a vector of 8 moves: lane j of the first table (a move's fixed half) or entry j
    /// of the second (its piece and target), for writing 16-byte actions four at a time.</summary>
    internal static readonly Vector512<ulong> FirstFourActions = Vector512.Create(0UL, 8, 0, 9, 0, 10, 0, 11);
    internal static readonly Vector512<ulong> LastFourActions = Vector512.Create(0UL, 12, 0, 13, 0, 14, 0, 15);

    /// <summary>The point ids of the first eight of <paramref name="targets"/> from entry 8 * <paramref name="chunk"/>
    /// on, each widened to a qword.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector512<ulong> EightTargets(Vector512<byte> targets, int chunk) =>
        Avx512F.ConvertToVector512UInt64(Avx512F.PermuteVar8x64(targets.AsUInt64(), Vector512.Create((ulong)chunk)).GetLower().GetLower().AsByte());

    private readonly ref struct MoveSink(Span<Move> moves) : IMoveSink
    {
        private readonly Span<Move> moves = moves;

        public readonly int Capacity => moves.Length;

        public readonly bool AttacksOnly => false;

        public readonly void Put(int index, int pieceId, int targetId, MoveKind kind) =>
            Unsafe.Add(ref MemoryMarshal.GetReference(moves), index) = new Move((short)pieceId, (short)targetId, kind);

        /// <summary>Eight moves a store: piece, target and kind as they lie in a <see cref="Move"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void PutTargets(int index, int pieceId, Vector512<byte> targets, int n, int steps)
        {
            ref ulong at = ref Unsafe.As<Move, ulong>(ref Unsafe.Add(ref MemoryMarshal.GetReference(moves), index));
            var piece = Vector512.Create((ulong)(ushort)pieceId);
            var stepCount = Vector512.Create((ulong)steps);
            var lane = Vector512.Create(0UL, 1, 2, 3, 4, 5, 6, 7);
            int i = 0;
            do
            {
                var kind = Vector512.ConditionalSelect(Vector512.LessThan(lane, stepCount),
                    Vector512.Create((ulong)MoveKind.Step << 32), Vector512.Create((ulong)MoveKind.Line << 32));
                (piece | EightTargets(targets, i >> 3) << 16 | kind).StoreUnsafe(ref at, (nuint)i);
                lane += Vector512.Create(8UL);
                i += 8;
            }
            while (i < n);
        }
    }

    /// <summary><see cref="ListMoves(Player, Span{Move})"/> into any sink; returns the number of moves it took.</summary>
    internal int ListMoves<TSink>(Player player, ref TSink sink) where TSink : IMoveSink, allows ref struct
    {
        var b = board;
        int points = b.grid.Length;
        movers ??= new int[b.chess.Length];
        var (first, end) = b.SeatRange(player.index);
        var list = b.chess;
        int index = player.index;
        if (Avx512Vbmi2.IsSupported && !listPointByPoint)
            return ListByPrograms(list, first, end, index, ref sink);
        Span<int> picked = movers;
        // The pieces that may move, in list order, picked without branching on the position.
        int n = 0;
        for (int pi = first; pi < end; pi++)
        {
            var c = list[pi];
            picked[n] = pi;
            // 1 when the piece may move and is the player's (point ids and indexes are not negative), by arithmetic
            // so the picking does not branch.
            n += (int)((uint)~c.moverPoint >> 31 & (uint)((c.playerID ^ index) - 1) >> 31);
        }
        int count = 0, capacity = sink.Capacity;
        for (int k = 0; k < n; k++)
        {
            var c = list[picked[k]];
            // A piece has fewer targets than there are points; with that much room left its moves are written
            // without counting room, otherwise they go through a buffer of full size and as many as fit are kept.
            if (capacity - count > points)
                count = PieceMoves(c, sink, count);
            else
                count = PieceMovesCut(c, ref sink, count, capacity);
        }
        return count;
    }

    /// <summary>The moves of the pieces of local seat <paramref name="index"/> in <paramref name="list"/> from
    /// <paramref name="first"/> to <paramref name="end"/> that may move at all, each judged from its
    /// point's move program (<see cref="Board.programs"/>), all entries of a program at once, and its targets
    /// gathered in order and written eight at a time; an engineer on the rails adds its network. The same moves in the same order as
    /// <see cref="PieceMoves{TSink}"/> piece by piece, which lists a piece on a point without a program.</summary>
    private int ListByPrograms<TSink>(Chess[] list, int first, int end, int index, ref TSink sink) where TSink : IMoveSink, allows ref struct
    {
        int points = board.grid.Length, n = end, count = 0, capacity = sink.Capacity;
        ref byte programs = ref MemoryMarshal.GetArrayDataReference(board.programs);
        // The programs' run leaves the pieces it does not list to this loop, which calls out for them; so the run
        // itself calls nothing and keeps its registers.
        for (int k = first; k < n; k++)
        {
            k = ProgramRun(list, k, end, index, ref sink, ref count, out bool unlisted, out ulong reached);
            if (k == n)
                break;
            var c = list[k];
            if (unlisted)
            {
                count = capacity - count > points ? PieceMovesApart(c, sink, count) : PieceMovesCut(c, ref sink, count, capacity);
                continue;
            }
            // An engineer on the rails: its network lists what no step or run reached.
            ref byte program = ref Unsafe.Add(ref programs, c.pointId * 64);
            int gen = NextStamp();
            for (ulong m = reached; m != 0; m &= m - 1)
                stamp[Unsafe.Add(ref program, BitOperations.TrailingZeroCount(m))] = gen;
            count = SquadMoves(c, sink, count, gen);
        }
        return count;
    }

    /// <summary>Lists the pieces of seat <paramref name="index"/> that may move from <paramref name="list"/>[<paramref name="k"/>]
    /// on (before <paramref name="end"/>) by their programs, up to the
    /// first that it leaves <paramref name="unlisted"/> (no program, or too little room) or the first engineer on the
    /// rails, whose steps and runs it lists (<paramref name="reached"/>: the entries they reached). Returns that
    /// piece's index, or the number of pieces when all are listed.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ProgramRun<TSink>(Chess[] list, int k, int end, int index, ref TSink sink, ref int counted,
        out bool unlisted, out ulong reached)
        where TSink : IMoveSink, allows ref struct
    {
        var b = board;
        int n = end;
        ref byte start = ref MemoryMarshal.GetArrayDataReference(b.startInfo);
        // The point codes as three vectors.
        ref byte cellRef = ref MemoryMarshal.GetArrayDataReference(b.cells);
        var cells0 = Vector512.LoadUnsafe(ref cellRef);
        var cells1 = Vector512.LoadUnsafe(ref cellRef, 64);
        var cells2 = Vector512.LoadUnsafe(ref cellRef, 128);
        ref byte programs = ref MemoryMarshal.GetArrayDataReference(b.programs);
        ref ulong maskRef = ref MemoryMarshal.GetArrayDataReference(b.programMasks);
        ref Chess pieces = ref MemoryMarshal.GetArrayDataReference(list);
        // The moves of a program are written eight at a time, so a piece listed that way needs room for 64 beyond its own.
        int room = Math.Max(b.grid.Length, 64 + 8);
        int count = counted, capacity = sink.Capacity;
        for (; k < n; k++)
        {
            // The seat's range lies within the list.
            var c = Unsafe.Add(ref pieces, k);
            if (c.moverPoint < 0 || c.playerID != index)
                continue;
            int from = c.pointId;
            byte info = Unsafe.Add(ref start, from + 1);
            if ((info & Board.HasProgram) == 0 || capacity - count <= room)
            {
                unlisted = true;
                reached = 0;
                counted = count;
                return k;
            }
            // Every entry of the program judged at once: its code, whether it holds a piece, whether the piece may
            // go there (what each code means to the piece's team); each run reaches up to its first piece; the steps
            // are reached always.
            var ids = Vector512.LoadUnsafe(ref programs, (nuint)(from * 64));
            var codes = Vector512.ConditionalSelect(Vector512.GreaterThan(ids, Vector512.Create((byte)127)),
                Avx512Vbmi.PermuteVar64x8(cells2, ids), Avx512Vbmi.PermuteVar64x8x2(cells0, ids, cells1));
            ulong held = ~Vector512.Equals(codes & Vector512.Create((byte)Grid.TeamBits), Vector512<byte>.Zero).ExtractMostSignificantBits();
            var openTo = Vector512.ConditionalSelect(Vector512.Create((byte)-(c.team & 1)), OpenToTeam1, OpenToTeam0);
            ulong open = ~Vector512.Equals(Avx512BW.Shuffle(openTo, codes), Vector512<byte>.Zero).ExtractMostSignificantBits();
            // Each run from its first entry up to its first piece, or to its end: with the last entries marked, the
            // lowest mark of every run is where it stops, and subtracting the first entries reaches up to it without
            // borrowing from the next run.
            ref ulong masks = ref Unsafe.Add(ref maskRef, from * 8);
            ulong all = Unsafe.Add(ref masks, Board.RunsMask), stops = held & all | Unsafe.Add(ref masks, Board.RunLastsMask);
            ulong steps = Unsafe.Add(ref masks, Board.StepsMask);
            ulong reach = steps | (stops ^ (stops - Unsafe.Add(ref masks, Board.RunFirstsMask))) & all;
            ulong keep = reach & open & Unsafe.Add(ref masks, Board.ListedMask);
            if (sink.AttacksOnly)
                keep &= held;
            // The kept entries' point ids in order, the steps first (they lead the program).
            var targets = Avx512Vbmi2.Compress(Vector512<byte>.Zero, EntryMask(keep), ids);
            int written = BitOperations.PopCount(keep);
            sink.PutTargets(count, c.id, targets, written, BitOperations.PopCount(keep & steps));
            count += written;
            if (c.Type == ChessType.Squad && (info & Board.OnRails) != 0)
            {
                unlisted = false;
                reached = reach;
                counted = count;
                return k;
            }
        }
        unlisted = false;
        reached = 0;
        counted = count;
        return n;
    }

    /// <summary>The entries of a program whose bits are set in <paramref name="bits"/>, as a vector mask: byte i
    /// picks byte i / 8 of the bits (each 16-byte lane of the broadcast holds all eight twice) and tests bit i % 8.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<byte> EntryMask(ulong bits)
    {
        var bytes = Avx512BW.Shuffle(Vector512.Create(bits).AsByte(), ByteOfEntry);
        return ~Vector512.Equals(bytes & BitOfEntry, Vector512<byte>.Zero);
    }

    private static readonly Vector512<byte> ByteOfEntry = Vector512.Create(
        Vector256.Create(
            Vector128.Create(0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, (byte)1),
            Vector128.Create(2, 2, 2, 2, 2, 2, 2, 2, 3, 3, 3, 3, 3, 3, 3, (byte)3)),
        Vector256.Create(
            Vector128.Create(4, 4, 4, 4, 4, 4, 4, 4, 5, 5, 5, 5, 5, 5, 5, (byte)5),
            Vector128.Create(6, 6, 6, 6, 6, 6, 6, 6, 7, 7, 7, 7, 7, 7, 7, (byte)7)));

    private static readonly Vector512<byte> BitOfEntry = Vector512.Create(
        Vector128.Create(1, 2, 4, 8, 16, 32, 64, 128, 1, 2, 4, 8, 16, 32, 64, (byte)128));

    /// <summary>List every piece's moves and judge the way of a move point by point, never by its move program (to check
    /// one against the other).</summary>
    internal bool listPointByPoint;

    /// <summary><see cref="PieceMoves{TSink}"/> compiled on its own, for the pieces the move programs leave out
    /// (engineers on the rails above all), so its loops keep their registers.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int PieceMovesApart<TSink>(Chess c, TSink sink, int count) where TSink : IMoveSink, allows ref struct =>
        PieceMoves(c, sink, count);

    private int PieceMovesCut<TSink>(Chess c, ref TSink sink, int count, int capacity) where TSink : IMoveSink, allows ref struct
    {
        var all = pieceBuffer ??= new Move[board.grid.Length + 1];
        var full = new MoveSink(all);
        int n = PieceMoves(c, full, 0);
        ReadOnlySpan<byte> cells = board.cells;
        for (int i = 0; i < n && count < capacity; i++)
        {
            if (!sink.AttacksOnly || (cells[all[i].TargetId] & Grid.TeamBits) != 0)
                sink.Put(count++, all[i].PieceId, all[i].TargetId, all[i].Kind);
        }
        return count;
    }

    /// <summary>Writes the moves of one piece that may move from entry <paramref name="count"/> on; the sink has room
    /// for more entries than there are points. Each target once, by the first kind that reaches it: the steps, the
    /// runs along a line (each up to the first piece on it), then an engineer's network. Returns the new count.</summary>
    private int PieceMoves<TSink>(Chess c, TSink sink, int count) where TSink : IMoveSink, allows ref struct
    {
        // Every index below comes from the move tables (point ids, and the wall past them), within the arrays they
        // index, and every code is below 8; so the loops read through plain references.
        var b = board;
        int from = c.pointId, pieceId = c.id;
        int gen = NextStamp();
        ref int stamps = ref MemoryMarshal.GetArrayDataReference(stamp);
        ref byte cells = ref MemoryMarshal.GetArrayDataReference(b.cells);
        ref byte open = ref Unsafe.Add(ref MemoryMarshal.GetReference(OpenTo), (c.team & 1) * 8);

        // A refused target is stamped too; it stays refused whichever way reaches it. The steps are all new.
        ref byte links = ref MemoryMarshal.GetArrayDataReference(b.links);
        ref ushort linkStart = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(b.linkStart), from);
        for (int e = linkStart, end = Unsafe.Add(ref linkStart, 1); e < end; e++)
        {
            int id = Unsafe.Add(ref links, e);
            Unsafe.Add(ref stamps, id) = gen;
            sink.Put(count, pieceId, id, MoveKind.Step);
            int code = Unsafe.Add(ref cells, id);
            count += Unsafe.Add(ref open, code) & Kept(sink, code);
        }
        if ((b.startInfo[from + 1] & Board.OnRails) == 0)
            return count;

        ref byte rays = ref MemoryMarshal.GetArrayDataReference(b.rays);
        ref ushort rayStart = ref MemoryMarshal.GetArrayDataReference(b.rayStart);
        ref ushort rayFirst = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(b.rayFirst), from);
        for (int r = rayFirst, rEnd = Unsafe.Add(ref rayFirst, 1); r < rEnd; r++)
        {
            for (int e = Unsafe.Add(ref rayStart, r), end = Unsafe.Add(ref rayStart, r + 1); e < end; e++)
            {
                int id = Unsafe.Add(ref rays, e);
                int code = Unsafe.Add(ref cells, id);
                ref int st = ref Unsafe.Add(ref stamps, id);
                int fresh = st != gen ? 1 : 0;
                st = gen;
                sink.Put(count, pieceId, id, MoveKind.Line);
                count += fresh & Unsafe.Add(ref open, code) & Kept(sink, code);
                if ((code & Grid.TeamBits) != 0)
                    break;
            }
        }
        if (c.Type != ChessType.Squad)
            return count;
        return SquadMoves(c, sink, count, gen);
    }

    /// <summary>Writes the moves of an engineer on the rails that its steps and runs along a line have not listed
    /// (the points stamped <paramref name="gen"/>), from entry <paramref name="count"/> on; returns the new count.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int SquadMoves<TSink>(Chess c, TSink sink, int count, int gen) where TSink : IMoveSink, allows ref struct
    {
        // Breadth first over the rail links through empty points, four links a point (the wall pads), without
        // branching on the position: a point is queued when it is new and empty, listed when new to the search,
        // not yet listed for this piece and open to it.
        var b = board;
        int from = c.pointId, pieceId = c.id;
        ref int stamps = ref MemoryMarshal.GetArrayDataReference(stamp);
        ref byte cells = ref MemoryMarshal.GetArrayDataReference(b.cells);
        ref byte open = ref Unsafe.Add(ref MemoryMarshal.GetReference(OpenTo), (c.team & 1) * 8);
        ref int seen = ref MemoryMarshal.GetArrayDataReference(visited);
        ref int queue = ref MemoryMarshal.GetArrayDataReference(squadQueue);
        ref byte rail = ref MemoryMarshal.GetArrayDataReference(b.railLinks4);
        int vg = NextVisit();
        Unsafe.Add(ref seen, b.Wall) = vg;
        Unsafe.Add(ref seen, from) = vg;
        queue = from;
        int head = 0, tail = 1;
        while (head < tail)
        {
            ref byte four = ref Unsafe.Add(ref rail, Unsafe.Add(ref queue, head++) * 4);
            for (int j = 0; j < 4; j++)
            {
                int id = Unsafe.Add(ref four, j);
                int code = Unsafe.Add(ref cells, id);
                ref int sn = ref Unsafe.Add(ref seen, id);
                int fresh = sn != vg ? 1 : 0;
                sn = vg;
                Unsafe.Add(ref queue, tail) = id;
                tail += fresh & (int)((uint)((code & Grid.TeamBits) - 1) >> 31);
                sink.Put(count, pieceId, id, MoveKind.Squad);
                count += fresh & (Unsafe.Add(ref stamps, id) != gen ? 1 : 0) & Unsafe.Add(ref open, code) & Kept(sink, code);
            }
        }
        return count;
    }

    /// <summary>1 when a move onto a point of code <paramref name="code"/> is kept by the sink: always, or only onto a
    /// piece for a sink of attacks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Kept<TSink>(in TSink sink, int code) where TSink : IMoveSink, allows ref struct =>
        sink.AttacksOnly ? (code & Grid.TeamBits) != 0 ? 1 : 0 : 1;

    private int NextVisit()
    {
        if (++visitGeneration == int.MaxValue)
        {
            Array.Clear(visited);
            visitGeneration = 1;
        }
        return visitGeneration;
    }

    /// <summary>The piece a listed move moves.</summary>
    public Chess PieceOf(in Move move) => board.pieceById[move.PieceId];

    /// <summary>The point a listed move goes to.</summary>
    public Grid TargetOf(in Move move) => board.grid[move.TargetId];

    /// <summary><see cref="OpenTo"/> of each team in every 16-byte lane, looked up by code with a byte shuffle.</summary>
    private static readonly Vector512<byte> OpenToTeam0 = Vector512.Create(Vector128.Create(1, 0, 1, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, (byte)0));
    private static readonly Vector512<byte> OpenToTeam1 = Vector512.Create(Vector128.Create(1, 1, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, (byte)0));

    /// <summary>By team, then by point code (<see cref="Grid.cells"/>): 1 when a piece of that team may move there.
    /// Code 3 (both team bits) is the wall.</summary>
    private static ReadOnlySpan<byte> OpenTo =>
    [
        // team 0: empty, team 0, team 1, -, camp empty, camp team 0, camp team 1, -
        1, 0, 1, 0, 1, 0, 0, 0,
        // team 1
        1, 1, 0, 0, 1, 0, 0, 0,
    ];
}
