using Kavrintol.Rules;

namespace Kavrintol.Ai;

/// <summary>Draws whole positions a seat cannot tell from the match it sees: every piece where its view puts it,
/// the seats, turn, action count and pass chances as the view says, and every piece the seat does not know given a
/// kind of its belief set, each owner with exactly its 25 pieces (a proper assignment of piece numbers).</summary>
/// <remarks>
/// <para>The position is built once, in the absolute frame, with one <see cref="Rules.Referee"/> over it; each
/// <see cref="Sample"/> only gives the hidden pieces new kinds, so nothing is allocated per sample. The referee
/// plays on with make and undo from there (its logs start empty at the view's position); it must be back at the
/// position (<see cref="Referee.Depth"/> 0) before the next sample.</para>
/// <para>Each owner's kinds are drawn piece by piece in random order, each kind with the weight of its copies still
/// free, while a complete assignment of the others is kept at hand (a matching of pieces to piece numbers), so no
/// draw ever has to be taken back: a kind is drawn only when some completion of the other pieces keeps every belief
/// set and count.</para>
/// </remarks>
public sealed class Determinizer
{
    private const int N = Formations.PieceCount;

    private readonly Chess[] byId;
    private readonly int[] owners;
    /// <summary>Per owner with hidden pieces: the piece ids, their belief sets and a complete assignment found at the start.</summary>
    private readonly int[][] ids;
    private readonly ushort[][] masks;
    private readonly int[][] baseAssignment;
    private readonly int[] pieceSlot = new int[N];
    private readonly int[] slotPiece = new int[N];
    private readonly bool[] fixedPiece = new bool[N];
    private readonly int[] order = new int[N];
    private readonly int[] visit = new int[N];
    private int visitGeneration;
    /// <summary>While a piece is rerouted: the one number left free, tried first at every step of the path.</summary>
    private int freeSlot = -1;
    private ushort[] current = [];
    /// <summary>Per owner with hidden pieces, by piece and kind bit: the weight of the kind on the point the piece
    /// started on (<see cref="StartPrior"/>); null when every kind weighs only by its free copies.</summary>
    private readonly double[][]? startWeights;
    /// <summary>Drawn by start, a piece that has never moved is a kind that moves less likely by e^(−m / this), m the
    /// moves its owner has made (a bomb by the root of that), never below <see cref="StillFloor"/>: owners move
    /// their fighting pieces and leave landmines, the flag and often bombs where they stood.</summary>
    private const double StillMoves = 40, StillFloor = 0.15;
    /// <summary>By kind bit: the first piece number of that kind (the numbers of a kind follow each other).</summary>
    private static readonly int[] FirstNumber = BuildFirstNumbers();

    private static int[] BuildFirstNumbers()
    {
        var first = new int[KindSet.KindCount];
        for (int j = N - 1; j >= 0; j--)
            first[KindSet.BitOfNumber(j)] = j;
        for (int j = 0; j < N; j++)
        {
            int k = KindSet.BitOfNumber(j);
            if (j - first[k] >= KindSet.Copies(k))
                throw new InvalidOperationException("the piece numbers of a kind do not follow each other");
        }
        return first;
    }

    /// <summary>A sampler for the seat of <paramref name="view"/>, with its beliefs read from that view.</summary>
    /// <exception cref="ArgumentException">The view is not of a referee in the absolute frame
    /// (<see cref="MatchState.CreateAbsolute"/>), or the beliefs leave an owner no assignment.</exception>
    public Determinizer(SeatView view, Beliefs beliefs)
        : this(view, beliefs, byStart: false)
    {
    }

    /// <summary>A sampler as above; with <paramref name="byStart"/>, a hidden piece's kinds are drawn also by how
    /// likely sound formations put each on the point it started on, and by whether it has moved since (everyone
    /// sees both).</summary>
    public Determinizer(SeatView view, Beliefs beliefs, bool byStart)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(beliefs);
        var pieces = view.Pieces;
        int playerCount = pieces.Length == 2 * N ? 2 : 4;
        if (pieces.Length != playerCount * N)
            throw new ArgumentException("a view of a whole board is needed", nameof(view));
        Seat = view.Seat;
        var state = MatchState.CreateAbsolute(playerCount, 0);
        var board = state.board;
        byId = new Chess[board.chess.Length];
        foreach (var c in board.chess)
            byId[c.id] = c;
        foreach (var c in byId)
        {
            if (pieces[c.id].OwnerSeat != c.serverID)
                throw new ArgumentException("the view is not of a match in the absolute frame", nameof(view));
            if (c.grid is not null)
                c.grid.chess = null;
            c.grid = null;
        }
        foreach (var c in byId)
        {
            var pv = pieces[c.id];
            c.active = pv.PointId >= 0;
            if (c.active)
                c.PlaceOnGrid(board.grid[pv.PointId]);
        }
        for (int s = 0; s < playerCount; s++)
        {
            var p = state.GetPlayerByServerIndex(s)!;
            p.passChance = view.PassChances[s];
            p.state = view.SeatOut[s] ? PlayerState.Died : PlayerState.Playing;
        }
        state.currentPlayer = view.CurrentSeat >= 0 ? state.GetPlayerByServerIndex(view.CurrentSeat) : null;
        state.stepCount = view.StepCount;
        state.phase = view.Phase;

        // Owners with a hidden piece keep their sets; the others are placed once, by the kinds the view shows.
        var hidden = new List<int>();
        ids = new int[playerCount][];
        masks = new ushort[playerCount][];
        baseAssignment = new int[playerCount][];
        for (int s = 0; s < playerCount; s++)
        {
            ids[s] = new int[N];
            masks[s] = new ushort[N];
            baseAssignment[s] = new int[N];
            bool any = false;
            for (int i = 0; i < N; i++)
            {
                int id = s * N + i;
                ids[s][i] = id;
                masks[s][i] = pieces[id].KindKnown ? KindSet.Of(pieces[id].Kind) : beliefs.MaskOf(id);
                any |= KindSet.Size(masks[s][i]) > 1;
            }
            if (!Match(s))
                throw new ArgumentException($"the beliefs leave seat {s} no assignment of its kinds", nameof(beliefs));
            pieceSlot.AsSpan().CopyTo(baseAssignment[s]);
            Write(s);
            if (any)
                hidden.Add(s);
        }
        owners = [.. hidden];
        var starts = view.StartPoints;
        if (byStart && starts.Length == pieces.Length)
        {
            startWeights = new double[playerCount][];
            var moved = new bool[pieces.Length];
            Span<int> ownerMoves = stackalloc int[4];
            ownerMoves.Clear();
            foreach (var mv in view.Moves)
            {
                if ((uint)mv.PieceId < (uint)moved.Length)
                    moved[mv.PieceId] = true;
                if ((uint)mv.Seat < 4u)
                    ownerMoves[mv.Seat]++;
            }
            foreach (int s in owners)
            {
                var w = startWeights[s] = new double[N * KindSet.KindCount];
                double still = Math.Max(StillFloor, Math.Exp(-ownerMoves[s] / StillMoves));
                for (int i = 0; i < N; i++)
                {
                    int id = ids[s][i];
                    int start = starts[id];
                    for (int k = 0; k < KindSet.KindCount; k++)
                    {
                        double v = (uint)start < (uint)board.grid.Length ? StartPrior.Of(board.grid[start], k) : 1;
                        if (!moved[id] && k != KindSet.LandmineBit && k != 0)
                            v *= k == KindSet.BombBit ? Math.Sqrt(still) : still;
                        w[i * KindSet.KindCount + k] = v;
                    }
                }
            }
        }
        Referee = new Referee(state);
    }

    /// <summary>The seat whose view the samples keep.</summary>
    public int Seat { get; }

    /// <summary>The referee over the sampled position; the same object for every sample.</summary>
    public Referee Referee { get; }

    public MatchState State => Referee.State;

    /// <summary>Gives every hidden piece a new kind drawn with <paramref name="rng"/> and returns the referee, at the
    /// view's position with the view's seat on turn. The same seed gives the same sample.</summary>
    /// <exception cref="InvalidOperationException">The referee has actions applied (undo them first).</exception>
    public Referee Sample(Random rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        if (Referee.Depth != 0)
            throw new InvalidOperationException("undo the referee's actions before the next sample");
        foreach (int s in owners)
        {
            Draw(s, rng);
            Write(s);
        }
        return Referee;
    }

    /// <summary>Writes the assignment in <see cref="pieceSlot"/> into owner <paramref name="s"/>'s pieces.</summary>
    private void Write(int s)
    {
        var list = ids[s];
        for (int i = 0; i < N; i++)
        {
            var c = byId[list[i]];
            c.chessID = pieceSlot[i];
            c.RefreshType();
        }
    }

    /// <summary>Any complete assignment of owner <paramref name="s"/>'s pieces to piece numbers (augmenting paths).</summary>
    private bool Match(int s)
    {
        current = masks[s];
        Array.Fill(pieceSlot, -1);
        Array.Fill(slotPiece, -1);
        Array.Clear(fixedPiece);
        for (int p = 0; p < N; p++)
        {
            NextVisit();
            if (!Augment(p))
                return false;
        }
        return true;
    }

    private void Draw(int s, Random rng)
    {
        current = masks[s];
        baseAssignment[s].AsSpan().CopyTo(pieceSlot);
        for (int p = 0; p < N; p++)
            slotPiece[pieceSlot[p]] = p;
        Array.Clear(fixedPiece);
        for (int i = 0; i < N; i++)
            order[i] = i;
        for (int i = N - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        Span<int> free = stackalloc int[KindSet.KindCount];
        free.Clear();
        for (int j = 0; j < N; j++)
            free[KindSet.BitOfNumber(j)]++;
        var weights = startWeights?[s];
        foreach (int p in order)
        {
            ushort options = current[p];
            while (true)
            {
                int k = weights is null ? Choose(options, free, rng) : Choose(options, free, weights.AsSpan(p * KindSet.KindCount, KindSet.KindCount), rng);
                int own = pieceSlot[p];
                if (KindSet.BitOfNumber(own) == k)
                {
                    fixedPiece[p] = true;
                    free[k]--;
                    break;
                }
                if (Reroute(p, k))
                {
                    free[k]--;
                    break;
                }
                options &= (ushort)~(1 << k);
            }
        }
    }

    /// <summary>A kind of <paramref name="options"/>, each with the weight of its free copies.</summary>
    private static int Choose(ushort options, ReadOnlySpan<int> free, Random rng)
    {
        int total = 0;
        for (int bits = options; bits != 0; bits &= bits - 1)
            total += free[System.Numerics.BitOperations.TrailingZeroCount(bits)];
        if (total == 0)
            return System.Numerics.BitOperations.TrailingZeroCount(options);
        int pick = rng.Next(total);
        for (int bits = options; ; bits &= bits - 1)
        {
            int k = System.Numerics.BitOperations.TrailingZeroCount(bits);
            pick -= free[k];
            if (pick < 0)
                return k;
        }
    }

    /// <summary>A kind of <paramref name="options"/>, each with the weight of its free copies times its own weight.</summary>
    private static int Choose(ushort options, ReadOnlySpan<int> free, ReadOnlySpan<double> weight, Random rng)
    {
        double total = 0;
        for (int bits = options; bits != 0; bits &= bits - 1)
        {
            int k = System.Numerics.BitOperations.TrailingZeroCount(bits);
            total += free[k] * weight[k];
        }
        if (total <= 0)
            return System.Numerics.BitOperations.TrailingZeroCount(options);
        double pick = rng.NextDouble() * total;
        int last = -1;
        for (int bits = options; bits != 0; bits &= bits - 1)
        {
            int k = System.Numerics.BitOperations.TrailingZeroCount(bits);
            if (free[k] == 0)
                continue;
            last = k;
            pick -= free[k] * weight[k];
            if (pick < 0)
                return k;
        }
        return last;
    }

    /// <summary>Fixes piece <paramref name="p"/> on a number of kind <paramref name="k"/> held by a piece not yet fixed,
    /// finding that piece another number; false (changing nothing) when no completion allows it.</summary>
    private bool Reroute(int p, int k)
    {
        int old = pieceSlot[p];
        for (int j = FirstNumber[k], end = j + KindSet.Copies(k); j < end; j++)
        {
            int q = slotPiece[j];
            if (q < 0 || fixedPiece[q])
                continue;
            fixedPiece[p] = true;
            pieceSlot[p] = j;
            slotPiece[j] = p;
            slotPiece[old] = -1;
            pieceSlot[q] = -1;
            NextVisit();
            visit[j] = visitGeneration;
            freeSlot = old;
            bool found = Augment(q);
            freeSlot = -1;
            if (found)
                return true;
            fixedPiece[p] = false;
            pieceSlot[p] = old;
            slotPiece[old] = p;
            pieceSlot[q] = j;
            slotPiece[j] = q;
        }
        return false;
    }

    private void NextVisit()
    {
        if (++visitGeneration == int.MaxValue)
        {
            Array.Clear(visit);
            visitGeneration = 1;
        }
    }

    /// <summary>Finds unassigned piece <paramref name="q"/> a number, moving pieces not yet fixed along an augmenting path.</summary>
    private bool Augment(int q)
    {
        int f = freeSlot;
        if (f >= 0 && slotPiece[f] < 0 && (current[q] >> KindSet.BitOfNumber(f) & 1) != 0)
        {
            pieceSlot[q] = f;
            slotPiece[f] = q;
            return true;
        }
        for (int bits = current[q]; bits != 0; bits &= bits - 1)
        {
            int k = System.Numerics.BitOperations.TrailingZeroCount(bits);
            for (int t = FirstNumber[k], end = t + KindSet.Copies(k); t < end; t++)
            {
                if (visit[t] == visitGeneration)
                    continue;
                visit[t] = visitGeneration;
                int r = slotPiece[t];
                if (r < 0 || (!fixedPiece[r] && Augment(r)))
                {
                    pieceSlot[q] = t;
                    slotPiece[t] = q;
                    return true;
                }
            }
        }
        return false;
    }
}
