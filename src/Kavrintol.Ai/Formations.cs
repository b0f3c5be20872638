using Kavrintol.Rules;
using RulesFormations = Kavrintol.Rules.Formations;

namespace Kavrintol.Ai;

/// <summary>Formations a computer player sets up: sound and varied. The flag stands on one of the two headquarters
/// (either, at random), landmines lie in the two back rows, mostly round the flag's headquarters, one bomb mostly
/// guards the flag and the other the middle or the front, the other headquarters holds a low piece or a decoy mine,
/// engineers lean to the rails and the strong pieces to the middle and front. Every formation keeps the placement
/// rules (<see cref="RulesFormations.IsValid"/>); an area is laid out alike on either board, so one formation
/// serves a seat of either.</summary>
public static class Formations
{
    /// <summary>Pieces of one seat.</summary>
    public const int PieceCount = RulesFormations.PieceCount;
    private const int Count = PieceCount;

    /// <summary>A new formation (chessIDs by position index, as <see cref="Board.ApplyFormation"/> takes it).</summary>
    public static int[] Create(Random rng)
    {
        var formation = new int[Count];
        Fill(rng, formation);
        return formation;
    }

    /// <summary>Writes a formation drawn with <paramref name="rng"/> into <paramref name="formation"/> (25 entries).</summary>
    public static void Fill(Random rng, Span<int> formation)
    {
        ArgumentNullException.ThrowIfNull(rng);
        if (formation.Length < Count)
            throw new ArgumentException("a formation has 25 entries", nameof(formation));
        Span<bool> taken = stackalloc bool[Count];
        taken.Clear();
        formation[..Count].Fill(-1);

        // The flag, and the headquarters it does not take.
        bool left = rng.Next(2) == 0;
        int flagX = left ? 1 : 3, otherX = left ? 3 : 1;
        Put(formation, taken, RulesFormations.IndexOf(flagX, 0), 0);

        // Landmines: each one by the flag (beside it or in front of it) most of the time, else anywhere in the back
        // rows; now and then one as a decoy on the other headquarters.
        Span<int> mineIds = [22, 23, 24];
        Shuffle(rng, mineIds);
        int mi = 0;
        if (rng.Next(5) == 0)
            Put(formation, taken, RulesFormations.IndexOf(otherX, 0), mineIds[mi++]);
        Span<int> near = [RulesFormations.IndexOf(flagX - 1, 0), RulesFormations.IndexOf(flagX + 1, 0), RulesFormations.IndexOf(flagX, 1)];
        Span<int> back = stackalloc int[10];
        int backCount = 0;
        for (int i = 0; i < Count; i++)
        {
            if (RulesFormations.PositionOf(i).y < 2)
                back[backCount++] = i;
        }
        for (; mi < mineIds.Length; mi++)
        {
            int at = rng.Next(100) < 75 ? FreeOf(rng, near, taken) : -1;
            if (at < 0)
                at = FreeOf(rng, back[..backCount], taken);
            Put(formation, taken, at, mineIds[mi]);
        }

        // Bombs: one by the flag (where a mine is not), the other in the middle rows or just behind the front.
        Span<int> bombIds = [20, 21];
        Span<int> guard = [near[0], near[1], near[2], RulesFormations.IndexOf(flagX - 1, 1), RulesFormations.IndexOf(flagX + 1, 1)];
        int bomb = rng.Next(100) < 70 ? FreeOf(rng, guard, taken) : -1;
        Put(formation, taken, bomb >= 0 ? bomb : FreeWhere(rng, taken, (_, y) => y is >= 1 and <= 3, NotFront), bombIds[0]);
        Put(formation, taken, FreeWhere(rng, taken, (_, y) => y is >= 2 and <= 4, NotFront), bombIds[1]);

        // The other headquarters, if no mine took it: a low piece most often, sometimes a Battalion.
        int otherHq = RulesFormations.IndexOf(otherX, 0);
        Span<int> lowIds = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
        if (!taken[otherHq])
            Put(formation, taken, otherHq, TakeFree(rng, lowIds, formation));

        // Engineers lean to the rails (rows 1 and 5, the side columns); the strong pieces to rows 2..5.
        Span<int> engineers = [1, 2, 3];
        foreach (int id in engineers)
        {
            if (Used(formation, id))
                continue;
            Put(formation, taken, FreeWhere(rng, taken, rng.Next(100) < 60 ? (x, y) => y is 1 or 5 || x is 0 or 4 : (_, y) => y > 0), id);
        }
        Span<int> strong = [19, 18, 17, 16];
        foreach (int id in strong)
            Put(formation, taken, FreeWhere(rng, taken, rng.Next(100) < 75 ? (_, y) => y >= 2 : (_, y) => y >= 1), id);

        // The rest anywhere free.
        Span<int> rest = stackalloc int[Count];
        int restCount = 0;
        for (int id = 1; id < Count; id++)
        {
            if (!Used(formation, id))
                rest[restCount++] = id;
        }
        Shuffle(rng, rest[..restCount]);
        int r = 0;
        for (int i = 0; i < Count; i++)
        {
            if (!taken[i])
                Put(formation, taken, i, rest[r++]);
        }
    }

    private static bool NotFront(int x, int y) => y != 5;

    private static void Put(Span<int> formation, Span<bool> taken, int index, int chessId)
    {
        formation[index] = chessId;
        taken[index] = true;
    }

    private static bool Used(ReadOnlySpan<int> formation, int chessId) => formation[..Count].Contains(chessId);

    /// <summary>A free entry of <paramref name="among"/>, at random; −1 when none.</summary>
    private static int FreeOf(Random rng, ReadOnlySpan<int> among, ReadOnlySpan<bool> taken)
    {
        int seen = 0, pick = -1;
        foreach (int i in among)
        {
            if (i >= 0 && !taken[i] && rng.Next(++seen) == 0)
                pick = i;
        }
        return pick;
    }

    /// <summary>A free position, at random, where <paramref name="where"/> holds; when none does, any free one where
    /// <paramref name="allowed"/> holds (by default any free one).</summary>
    private static int FreeWhere(Random rng, ReadOnlySpan<bool> taken, Func<int, int, bool> where, Func<int, int, bool>? allowed = null)
    {
        int seen = 0, pick = -1, any = -1, anySeen = 0;
        for (int i = 0; i < Count; i++)
        {
            if (taken[i])
                continue;
            var (x, y) = RulesFormations.PositionOf(i);
            if (allowed is not null && !allowed(x, y))
                continue;
            if (rng.Next(++anySeen) == 0)
                any = i;
            if (where(x, y) && rng.Next(++seen) == 0)
                pick = i;
        }
        return pick >= 0 ? pick : any;
    }

    /// <summary>An id of <paramref name="among"/> the formation does not use yet, at random.</summary>
    private static int TakeFree(Random rng, ReadOnlySpan<int> among, ReadOnlySpan<int> formation)
    {
        int seen = 0, pick = -1;
        foreach (int id in among)
        {
            if (!Used(formation, id) && rng.Next(++seen) == 0)
                pick = id;
        }
        return pick;
    }

    private static void Shuffle(Random rng, Span<int> items)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
