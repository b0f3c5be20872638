using Kavrintol.Rules;

namespace Kavrintol.Ai.Tests;

/// <summary>The searching player decides from its seat's view alone: in positions of recorded random matches, two
/// hidden pieces of one enemy owner trading kinds change none of its decisions (same seed).</summary>
public class SearchLeakTests
{
    [Theory]
    [InlineData(4, 11)]
    [InlineData(4, 12)]
    [InlineData(2, 13)]
    public void Trading_two_hidden_enemy_kinds_changes_no_decision(int playerCount, int seed)
    {
        var rng = new Random(seed);
        var referee = Matches.RandomStart(playerCount, rng);
        var buffer = new MatchAction[512];
        int checkedSwaps = 0;
        for (int ply = 0; ply < 90 && referee.State.phase == Phase.Playing; ply++)
        {
            if (ply % 15 == 0)
            {
                int seat = referee.CurrentSeat;
                // A fresh player for each question: what it remembers from earlier views plays no part here.
                MatchAction Decide(SeatView view) =>
                    new SearchPlayer(seat, Strength.Easy).ChooseAction(new MoveRequest(view, TimeSpan.FromMinutes(1), seed * 1000 + ply));
                checkedSwaps += LeakCheck.AssertSameDecision(Decide, referee, seat, rng, swaps: 3);
            }
            if (!Matches.PlayRandom(referee, rng, buffer))
                break;
        }
        Assert.True(checkedSwaps > 0);
    }
}
