using Kavrintol.Rules;

namespace Kavrintol.Ai;

/// <summary>What one seat may conclude about every piece's kind from its view alone: for each piece (by
/// <see cref="Chess.id"/>) the set of kinds (<see cref="KindSet"/>) it may still be. Pieces the seat knows have one
/// kind; the others narrow as the match shows them:</summary>
/// <remarks>
/// <list type="bullet">
/// <item>where a piece began: the flag starts on a headquarters, landmines in the two back rows, bombs off the
/// front row;</item>
/// <item>moves: a piece that moved is neither a landmine nor the flag; one that took a way only an engineer may run is
/// an engineer;</item>
/// <item>battles: the two kinds of every battle give its outcome (kept for the whole match, so what is learnt
/// later of one side narrows the other);</item>
/// <item>flags and Supremes: the Supreme is the owner's piece that died in the battle of the action that showed its
/// flag; before that action (and before the owner went out) no piece of the owner that died in battle was its
/// Supreme; before the owner went out (and before the match ended) no piece of the owner killed in battle was its
/// flag;</item>
/// <item>counts: each owner has a fixed number of each kind; a kind whose every copy is placed is taken from the
/// owner's other pieces, and a kind that only as many pieces may still be as it has copies is what those pieces are.</item>
/// </list>
/// <para>All of it is narrowed to a fixed point. The sets depend only on the view: <see cref="Update"/> with the next
/// view of the same match gives what <see cref="Rebuild"/> from that view gives. It assumes a match that began from
/// formations keeping the placement rules, each owner with the full set of 25 pieces.</para>
/// </remarks>
public sealed class Beliefs
{
    private ushort[] masks = [];
    private int[] owner = [];
    private Grid[] points = [];
    private int pieceCount;
    private int movesSeen;
    private int battlesSeen;
    private int stepSeen = -1;
    private MoveRecord lastMove;
    private BattleRecord lastBattle;
    private BattleRecord[] battles = new BattleRecord[64];
    private int battleCount;
    /// <summary>Pieces of each owner, by owner seat (0..3).</summary>
    private readonly int[][] piecesOf = new int[4][];
    private readonly int[] ownerCount = new int[4];

    /// <summary>Beliefs of the seat of <paramref name="view"/>, built from it.</summary>
    public Beliefs(SeatView view) => Rebuild(view);

    /// <summary>Beliefs of the seat of <paramref name="view"/>; with <paramref name="publicOnly"/>, what every seat may
    /// conclude from what all of them see (the placement, the moves, the battles, the flags shown and the counts),
    /// taking no piece's kind from the view but a flag shown: what anyone watching knows of every piece.</summary>
    public Beliefs(SeatView view, bool publicOnly)
    {
        PublicOnly = publicOnly;
        Rebuild(view);
    }

    /// <summary>Reads no kind from the view but a flag shown.</summary>
    public bool PublicOnly { get; }

    public int Seat { get; private set; } = -1;

    /// <summary>By <see cref="Chess.id"/>: the kinds each piece may be.</summary>
    public ReadOnlySpan<ushort> Masks => masks.AsSpan(0, pieceCount);

    /// <summary>The kinds piece <paramref name="pieceId"/> may be.</summary>
    public ushort MaskOf(int pieceId) => masks[pieceId];

    /// <summary>May piece <paramref name="pieceId"/> be a <paramref name="kind"/>?</summary>
    public bool May(int pieceId, ChessType kind) => KindSet.Contains(masks[pieceId], kind);

    /// <summary>The absolute seat that owns piece <paramref name="pieceId"/>.</summary>
    public int OwnerOf(int pieceId) => owner[pieceId];

    /// <summary>Every piece of owner <paramref name="seat"/>, by id.</summary>
    public ReadOnlySpan<int> PiecesOf(int seat) => (uint)seat < 4 && piecesOf[seat] is { } p ? p.AsSpan(0, ownerCount[seat]) : default;

    /// <summary>Forgets everything and reads <paramref name="view"/> from its start.</summary>
    public void Rebuild(SeatView view)
    {
        var pieces = view.Pieces;
        pieceCount = pieces.Length;
        if (masks.Length != pieceCount)
        {
            masks = new ushort[pieceCount];
            owner = new int[pieceCount];
        }
        int areas = Math.Max(2, pieceCount / Formations.PieceCount);
        points = Geometry(areas == 2 ? 2 : 4);
        Seat = view.Seat;
        Array.Fill(ownerCount, 0);
        for (int id = 0; id < pieceCount; id++)
        {
            masks[id] = KindSet.All;
            int o = pieces[id].OwnerSeat & 3;
            owner[id] = o;
            piecesOf[o] ??= new int[Formations.PieceCount];
            if (ownerCount[o] == piecesOf[o].Length)
                Array.Resize(ref piecesOf[o], piecesOf[o].Length * 2);
            piecesOf[o][ownerCount[o]++] = id;
        }
        var starts = view.StartPoints;
        for (int id = 0; id < pieceCount && id < starts.Length; id++)
        {
            if ((uint)starts[id] < (uint)points.Length)
                masks[id] &= StartSet(points[starts[id]]);
        }
        movesSeen = 0;
        battlesSeen = 0;
        battleCount = 0;
        stepSeen = -1;
        Absorb(view);
    }

    /// <summary>Reads what <paramref name="view"/> adds to the last view read. A view that does not follow on from it
    /// (another seat or match, or an earlier position) is read from its start.</summary>
    public void Update(SeatView view)
    {
        if (!FollowsOn(view))
        {
            Rebuild(view);
            return;
        }
        Absorb(view);
    }

    private bool FollowsOn(SeatView view)
    {
        if (view.Seat != Seat || view.Pieces.Length != pieceCount || view.StepCount < stepSeen)
            return false;
        var moves = view.Moves;
        var log = view.Battles;
        if (moves.Length < movesSeen || log.Length < battlesSeen)
            return false;
        if (movesSeen > 0 && moves[movesSeen - 1] != lastMove)
            return false;
        if (battlesSeen > 0 && log[battlesSeen - 1] != lastBattle)
            return false;
        for (int id = 0; id < pieceCount; id++)
        {
            if (view.Pieces[id].OwnerSeat != owner[id])
                return false;
        }
        return true;
    }

    /// <summary>The kinds that may stand on <paramref name="start"/> when the match begins.</summary>
    private static ushort StartSet(Grid start)
    {
        ushort set = KindSet.All;
        if (start.Type != GridType.Camp)
            set &= (ushort)~KindSet.Of(ChessType.Flag);
        if (start.y >= 2)
            set &= (ushort)~KindSet.Of(ChessType.Landmine);
        if (start.y == 5)
            set &= (ushort)~KindSet.Of(ChessType.Bomb);
        return set;
    }

    private void Absorb(SeatView view)
    {
        var pieces = view.Pieces;
        for (int id = 0; id < pieceCount; id++)
        {
            if (pieces[id].KindKnown && (!PublicOnly || (pieces[id].Kind == ChessType.Flag && view.FlagShownAt[owner[id]] >= 0)))
                Narrow(id, KindSet.Of(pieces[id].Kind));
        }
        var moves = view.Moves;
        for (int i = movesSeen; i < moves.Length; i++)
        {
            var m = moves[i];
            if ((uint)m.PieceId >= (uint)pieceCount)
                continue;
            Narrow(m.PieceId, m.EngineerRun ? KindSet.Of(ChessType.Squad)
                : (ushort)(KindSet.All & ~(KindSet.Of(ChessType.Flag) | KindSet.Of(ChessType.Landmine))));
        }
        movesSeen = moves.Length;
        if (movesSeen > 0)
            lastMove = moves[movesSeen - 1];
        var log = view.Battles;
        for (int i = battlesSeen; i < log.Length; i++)
        {
            if (battleCount == battles.Length)
                Array.Resize(ref battles, battles.Length * 2);
            battles[battleCount++] = log[i];
        }
        battlesSeen = log.Length;
        if (battlesSeen > 0)
            lastBattle = log[battlesSeen - 1];
        stepSeen = view.StepCount;

        // Flags and Supremes, by the actions that showed the flags and put seats out.
        ushort notSupreme = (ushort)~KindSet.Of(ChessType.Supreme), notFlag = (ushort)~KindSet.Of(ChessType.Flag);
        for (int b = 0; b < battleCount; b++)
        {
            ref var r = ref battles[b];
            for (int side = 0; side < 2; side++)
            {
                bool dies = side == 0
                    ? r.Outcome is BattleOutcome.AttackerDied or BattleOutcome.BothDied
                    : r.Outcome is BattleOutcome.DefenderDied or BattleOutcome.BothDied;
                if (!dies)
                    continue;
                int id = side == 0 ? r.AttackerId : r.DefenderId;
                int s = side == 0 ? r.AttackerSeat : r.DefenderSeat;
                if ((uint)id >= (uint)pieceCount || (uint)s >= 4)
                    continue;
                int shown = view.FlagShownAt[s], outAt = view.OutAt[s];
                long supremeUntil = Math.Min(shown < 0 ? long.MaxValue : shown, outAt < 0 ? long.MaxValue : outAt);
                if (r.Ply == shown)
                    Narrow(id, KindSet.Of(ChessType.Supreme));
                else if (r.Ply < supremeUntil)
                    Narrow(id, notSupreme);
                long flagUntil = Math.Min(outAt < 0 ? long.MaxValue : outAt, view.Phase == Phase.End ? view.StepCount : long.MaxValue);
                if (side == 1 && r.Ply < flagUntil)
                    Narrow(id, notFlag);
            }
        }
        Propagate();
    }

    /// <summary>Narrows a set; a narrowing that would leave nothing (a view the assumptions do not fit) is ignored.</summary>
    private bool Narrow(int id, ushort keep)
    {
        ushort old = masks[id], now = (ushort)(old & keep);
        if (now == old || now == 0)
            return false;
        masks[id] = now;
        return true;
    }

    /// <summary>Battles and counts, until nothing changes.</summary>
    private void Propagate()
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int b = 0; b < battleCount; b++)
            {
                ref var r = ref battles[b];
                if ((uint)r.AttackerId >= (uint)pieceCount || (uint)r.DefenderId >= (uint)pieceCount)
                    continue;
                var (a, d) = KindSet.Battle(masks[r.AttackerId], masks[r.DefenderId], r.Outcome);
                changed |= Narrow(r.AttackerId, a);
                changed |= Narrow(r.DefenderId, d);
            }
            for (int s = 0; s < 4; s++)
                changed |= CountOwner(s);
        }
    }

    private bool CountOwner(int s)
    {
        var ids = PiecesOf(s);
        if (ids.Length != Formations.PieceCount)
            return false;
        bool changed = false;
        Span<int> singles = stackalloc int[KindSet.KindCount];
        Span<int> candidates = stackalloc int[KindSet.KindCount];
        singles.Clear();
        candidates.Clear();
        foreach (int id in ids)
        {
            ushort m = masks[id];
            if (KindSet.Size(m) == 1)
                singles[System.Numerics.BitOperations.TrailingZeroCount(m)]++;
            for (int bits = m; bits != 0; bits &= bits - 1)
                candidates[System.Numerics.BitOperations.TrailingZeroCount(bits)]++;
        }
        for (int k = 0; k < KindSet.KindCount; k++)
        {
            ushort bit = (ushort)(1 << k);
            int copies = KindSet.Copies(k);
            if (singles[k] >= copies && candidates[k] > singles[k])
            {
                foreach (int id in ids)
                {
                    if (masks[id] != bit)
                        changed |= Narrow(id, (ushort)~bit);
                }
            }
            else if (candidates[k] == copies && singles[k] < copies)
            {
                foreach (int id in ids)
                {
                    if ((masks[id] & bit) != 0)
                        changed |= Narrow(id, bit);
                }
            }
        }
        return changed;
    }

    private static Grid[]? geometry2;
    private static Grid[]? geometry4;

    /// <summary>The points of the board for <paramref name="playerCount"/> seats, by id (the geometry is public).</summary>
    internal static Grid[] Geometry(int playerCount) => playerCount == 2
        ? geometry2 ??= BoardTemplate.Create(2).grid
        : geometry4 ??= BoardTemplate.Create(4).grid;

    /// <summary>The sets as text, one piece a line, for messages.</summary>
    public string Describe(int ownerSeat) =>
        string.Join(" ", PiecesOf(ownerSeat).ToArray().Select(id => $"{id}:{KindSet.Describe(masks[id])}"));
}
