using Kavrintol.Rules;

namespace Kavrintol.Ai.Tests;

/// <summary>Checks that an answer depends only on what a seat may know: two pieces of one owner that the seat does
/// not know trade kinds in the referee's position, the seat's view must stay the same, and so must the answer.</summary>
public static class LeakCheck
{
    /// <summary>Asserts that <paramref name="decide"/> chooses the same action for <paramref name="seat"/> after each of
    /// <paramref name="swaps"/> random trades of kinds between two hidden pieces of one owner (pieces of different
    /// kinds, on the board or off it). Each call gets a new view. The position is left as it was.</summary>
    /// <returns>The number of trades checked (0 when the seat knows every piece of every other owner).</returns>
    public static int AssertSameDecision(Func<SeatView, MatchAction> decide, Referee referee, int seat, Random rng, int swaps = 4) =>
        AssertSameResult(decide, referee, seat, rng, swaps);

    /// <summary><see cref="AssertSameDecision"/> for any answer, compared by <paramref name="comparer"/> (default equality).</summary>
    public static int AssertSameResult<T>(Func<SeatView, T> decide, Referee referee, int seat, Random rng, int swaps = 4,
        IEqualityComparer<T>? comparer = null)
    {
        comparer ??= EqualityComparer<T>.Default;
        var before = new SeatView();
        referee.FillView(seat, before);
        var first = decide(before);
        var again = new SeatView();
        referee.FillView(seat, again);
        Assert.True(comparer.Equals(first, decide(again)), $"seat {seat}: the answer differs for the same view ({first})");

        var pieces = before.Pieces;
        var pairs = new List<(int, int)>();
        for (int a = 0; a < pieces.Length; a++)
        {
            for (int b = a + 1; b < pieces.Length; b++)
            {
                if (pieces[a].OwnerSeat == pieces[b].OwnerSeat && pieces[a].OwnerSeat != seat && !pieces[a].KindKnown
                    && !pieces[b].KindKnown && referee.Piece(a).Type != referee.Piece(b).Type)
                    pairs.Add((a, b));
            }
        }
        int checkedSwaps = 0;
        for (int i = 0; i < swaps && pairs.Count > 0; i++)
        {
            var (a, b) = pairs[rng.Next(pairs.Count)];
            Chess pa = referee.Piece(a), pb = referee.Piece(b);
            Trade(pa, pb);
            try
            {
                var after = new SeatView();
                referee.FillView(seat, after);
                Assert.True(before.SameAs(after), $"seat {seat}: trading the kinds of hidden pieces {a} and {b} changed its view");
                var answer = decide(after);
                Assert.True(comparer.Equals(first, answer),
                    $"seat {seat}: with pieces {a} ({pb.Type}) and {b} ({pa.Type}) trading kinds the answer is {answer}, not {first}");
            }
            finally
            {
                Trade(pa, pb);
            }
            checkedSwaps++;
        }
        return checkedSwaps;
    }

    private static void Trade(Chess a, Chess b)
    {
        (a.chessID, b.chessID) = (b.chessID, a.chessID);
        a.RefreshType();
        b.RefreshType();
    }
}
