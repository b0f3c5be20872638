using System.Numerics;
using Kavrintol.Rules;

namespace Kavrintol.Ai;

/// <summary>Draws the hidden kinds of a match as one seat may believe them: every piece (by id) gets a kind, the
/// pieces the seat knows their own, each other seat's pieces together exactly that seat's set of kinds.</summary>
internal interface IPositionSampler
{
    /// <summary>Takes in what a view shows; views of one seat come in the order of play.</summary>
    void Observe(SeatView view);

    /// <summary>Writes a kind for every piece into <paramref name="kinds"/> (indexed by piece id).</summary>
    void Draw(Random rng, Span<ChessType> kinds);
}

/// <summary>A plain sampler: the kinds a seat knows stay; a hidden piece may be any kind its owner has left, except
/// what the rules forbid where it stands or what it did (a piece that moved is neither the flag nor a landmine, the
/// flag stands on a headquarters, a landmine in the two back rows, no bomb in the front row at the start) and what
/// its battles with pieces of known kind showed.</summary>
internal sealed class SearchSampler : IPositionSampler
{
    private ushort[] mask = [];
    private int[] lastPoint = [];
    private int[] ownerOf = [];
    private ChessType[] known = [];
    private bool[] isKnown = [];
    private bool[] alive = [];
    private readonly bool[] seatOut = new bool[4];
    private int battlesSeen;
    private int seat = -1;
    private readonly SearchGeometry? fixedGeometry;
    private SearchGeometry geometry = null!;
    private readonly List<int> order = new(25);

    public SearchSampler()
    {
    }

    internal SearchSampler(SearchGeometry geometry) => fixedGeometry = geometry;

    public void Observe(SeatView view)
    {
        var pieces = view.Pieces;
        if (pieces.Length != mask.Length || view.Seat != seat || view.Battles.Length < battlesSeen)
            Reset(view);
        for (int s = 0; s < 4; s++)
            seatOut[s] = view.SeatOut[s];
        for (int id = 0; id < pieces.Length; id++)
        {
            var p = pieces[id];
            isKnown[id] = p.KindKnown;
            known[id] = p.Kind;
            alive[id] = p.PointId >= 0;
            if (p.KindKnown)
            {
                mask[id] = SearchKinds.Bit(p.Kind);
                lastPoint[id] = p.PointId;
                continue;
            }
            if (p.PointId >= 0)
            {
                int point = p.PointId;
                bool ownArea = geometry.AreaSeat[point] == p.OwnerSeat;
                if (!(ownArea && geometry.IsHeadquarters[point]))
                    mask[id] &= unchecked((ushort)~SearchKinds.Bit(ChessType.Flag));
                if (!(ownArea && geometry.Row[point] <= 1))
                    mask[id] &= unchecked((ushort)~SearchKinds.Bit(ChessType.Landmine));
                if (lastPoint[id] >= 0 && lastPoint[id] != point)
                    mask[id] &= unchecked((ushort)~(SearchKinds.Bit(ChessType.Flag) | SearchKinds.Bit(ChessType.Landmine)));
            }
            lastPoint[id] = p.PointId;
        }
        var battles = view.Battles;
        for (int i = battlesSeen; i < battles.Length; i++)
            Learn(battles[i], pieces);
        battlesSeen = battles.Length;
        // A seat still in whose flag is shown has lost its Supreme; one whose flag is hidden still has it.
        Span<bool> shown = stackalloc bool[4];
        for (int id = 0; id < pieces.Length; id++)
        {
            if (pieces[id].KindKnown && pieces[id].Kind == ChessType.Flag && pieces[id].OwnerSeat != seat)
                shown[pieces[id].OwnerSeat & 3] = true;
        }
        ushort supreme = SearchKinds.Bit(ChessType.Supreme);
        for (int id = 0; id < pieces.Length; id++)
        {
            if (isKnown[id] || seatOut[ownerOf[id] & 3])
                continue;
            bool deadPiece = !alive[id];
            if (shown[ownerOf[id] & 3] ? !deadPiece : deadPiece)
            {
                if ((mask[id] & ~supreme) != 0)
                    mask[id] &= unchecked((ushort)~supreme);
            }
        }
    }

    private void Reset(SeatView view)
    {
        int n = view.Pieces.Length;
        geometry = fixedGeometry ?? SearchGeometry.ForPieces(n);
        mask = new ushort[n];
        Array.Fill(mask, SearchKinds.All);
        lastPoint = new int[n];
        Array.Fill(lastPoint, -1);
        ownerOf = new int[n];
        known = new ChessType[n];
        isKnown = new bool[n];
        alive = new bool[n];
        battlesSeen = 0;
        seat = view.Seat;
        var pieces = view.Pieces;
        for (int id = 0; id < n; id++)
        {
            ownerOf[id] = pieces[id].OwnerSeat;
            int point = pieces[id].PointId;
            // Bombs never start in the front row; only the opening view shows where pieces started.
            if (view.StepCount == 0 && point >= 0 && geometry.Row[point] == 5)
                mask[id] &= unchecked((ushort)~SearchKinds.Bit(ChessType.Bomb));
        }
    }

    private void Learn(in BattleRecord b, ReadOnlySpan<PieceView> pieces)
    {
        mask[b.AttackerId] &= unchecked((ushort)~(SearchKinds.Bit(ChessType.Flag) | SearchKinds.Bit(ChessType.Landmine)));
        bool attackerDies = b.Outcome is BattleOutcome.AttackerDied or BattleOutcome.BothDied;
        bool defenderDies = b.Outcome is BattleOutcome.DefenderDied or BattleOutcome.BothDied;
        if (pieces[b.AttackerId].KindKnown && !pieces[b.DefenderId].KindKnown)
        {
            var a = pieces[b.AttackerId].Kind;
            mask[b.DefenderId] = Narrow(mask[b.DefenderId], k => MatchState.Fight(a, k) == (attackerDies, defenderDies));
        }
        else if (pieces[b.DefenderId].KindKnown && !pieces[b.AttackerId].KindKnown)
        {
            var d = pieces[b.DefenderId].Kind;
            mask[b.AttackerId] = Narrow(mask[b.AttackerId], k => MatchState.Fight(k, d) == (attackerDies, defenderDies));
        }
    }

    private static ushort Narrow(ushort m, Func<ChessType, bool> fits)
    {
        ushort kept = 0;
        for (int k = 0; k < SearchKinds.Count; k++)
        {
            if ((m >> k & 1) != 0 && fits(SearchKinds.KindAt(k)))
                kept |= (ushort)(1 << k);
        }
        return kept != 0 ? kept : m;
    }

    public void Draw(Random rng, Span<ChessType> kinds)
    {
        int n = mask.Length;
        int seats = n / Formations.PieceCount;
        Span<int> left = stackalloc int[SearchKinds.Count];
        for (int s = 0; s < seats; s++)
        {
            int first = s * Formations.PieceCount;
            for (int attempt = 0; ; attempt++)
            {
                if (DrawSeat(rng, s, first, kinds, left, strict: attempt < 4))
                    break;
            }
        }
    }

    /// <summary>One try at seat <paramref name="s"/>'s hidden pieces (its ids run from <paramref name="first"/>).
    /// Not strict: a piece that no kind left fits takes any kind left.</summary>
    private bool DrawSeat(Random rng, int s, int first, Span<ChessType> kinds, Span<int> left, bool strict)
    {
        SearchKinds.PerSeat.CopyTo(left);
        order.Clear();
        for (int id = first; id < first + Formations.PieceCount; id++)
        {
            if (isKnown[id])
            {
                kinds[id] = known[id];
                left[SearchKinds.IndexOf(known[id])]--;
            }
            else
            {
                order.Add(id);
            }
        }
        if (order.Count == 0)
            return true;
        // The flag first: a seat still in has it on the board.
        if (left[0] > 0)
        {
            int candidates = 0, pick = -1;
            foreach (int id in order)
            {
                if ((mask[id] & 1) != 0 && (alive[id] || seatOut[s & 3]) && rng.Next(++candidates) == 0)
                    pick = id;
            }
            if (pick < 0)
            {
                if (strict)
                    return false;
                pick = order[0];
            }
            kinds[pick] = ChessType.Flag;
            left[0]--;
            order.Remove(pick);
        }
        // The most constrained pieces next, ties in random order.
        for (int i = order.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        order.Sort((a, b) => BitOperations.PopCount(mask[a]).CompareTo(BitOperations.PopCount(mask[b])));
        foreach (int id in order)
        {
            int total = 0;
            for (int k = 1; k < SearchKinds.Count; k++)
            {
                if (left[k] > 0 && (mask[id] >> k & 1) != 0)
                    total += left[k];
            }
            bool any = total > 0;
            if (!any)
            {
                if (strict)
                    return false;
                for (int k = 1; k < SearchKinds.Count; k++)
                    total += Math.Max(left[k], 0);
                if (total == 0)
                {
                    kinds[id] = ChessType.Squad;
                    continue;
                }
            }
            int r = rng.Next(total);
            for (int k = 1; k < SearchKinds.Count; k++)
            {
                if (left[k] <= 0 || (any && (mask[id] >> k & 1) == 0))
                    continue;
                r -= left[k];
                if (r < 0)
                {
                    kinds[id] = SearchKinds.KindAt(k);
                    left[k]--;
                    break;
                }
            }
        }
        return true;
    }
}
