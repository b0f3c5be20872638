/*
 * Tests LeakCheck itself: a decision that reads hidden kinds must make it fail and still leave the
 * kinds untraded, while one that uses the view alone must pass.
 */
using Kavrintol.Rules;

namespace Kavrintol.Ai.Tests;

public class LeakCheckTests
{
    [Fact]
    public void A_decision_that_reads_a_hidden_kind_is_caught_and_the_position_is_left_as_it_was()
    {
        var r = Matches.RandomStart(4, new Random(3));
        string before = string.Join(",", r.State.board.chess.Select(c => c.chessID));
        // Cheats: its "move" is a digest of the true kinds of the pieces it may not know.
        MatchAction Cheat(SeatView view)
        {
            int digest = 0;
            for (int id = 0; id < view.Pieces.Length; id++)
            {
                // Kinds are weighted by id and order, so a trade shows where a plain sum would
                // stay equal.
                if (!view.Pieces[id].KindKnown)
                    digest = digest * 31 + id * (int)r.Piece(id).Type;
            }
            return MatchAction.ForMove(view.Seat, digest, 0);
        }
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => LeakCheck.AssertSameDecision(Cheat, r, 0, new Random(1), swaps: 3));
        Assert.Equal(before, string.Join(",", r.State.board.chess.Select(c => c.chessID)));

        var honest = LeakCheck.AssertSameDecision(view => view.Moves.Length == 0 ? MatchAction.ForPass(view.Seat) : default, r, 0, new Random(1));
        // Four is the default for swaps, so no trade was skipped.
        Assert.Equal(4, honest);
    }
}
