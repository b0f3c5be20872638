/*
 * Pins the arithmetic at the end of a match in three separate steps. Score turns the winning team,
 * the seats and the ranked flag into one result per seat, Apply books such a result on a Player,
 * and NextWinStreak carries the run of wins on. The tests share no state.
 */
using Kavrintol.Rules;

namespace Kavrintol.Rules.Tests;

/// <summary>
/// In a ranked match a fled seat pays 8 whatever its team's outcome, and its result is not counted.
/// With team 0 winning and seats "0 1! 0 1", seat 1 gets L-8x and its partner L0 instead of L-4.
/// Unranked matches change no score, but a fled seat still goes uncounted.
/// </summary>
public class MatchScoringTests
{
    /// <summary>
    /// Seats as "team" or "team!" (fled) or "-" (empty); the answers as outcome letter and change, with "x" when the
    /// seat's count does not rise.
    /// </summary>
    [Theory]
    [InlineData(0, "0 1 0 1", true, "W+4 L-4 W+4 L-4")]
    [InlineData(1, "0 1 0! 1", true, "L0 W+4 L-8x W+4")]
    [InlineData(0, "0 1! 0 1", true, "W+4 L-8x W+4 L0")]
    [InlineData(1, "0! 1 0 1", true, "L-8x W+4 L0 W+4")]
    [InlineData(0, "0 1 0! 1", true, "W+4 L-4 W-8x L-4")]
    [InlineData(null, "0 1 0 1!", true, "D0 D0 D0 D-8x")]
    [InlineData(1, "0 1 0! 1", false, "L0 W0 L0x W0")]
    [InlineData(2, "1 2 - -", true, "L-4 W+4 - -")]
    [InlineData(null, "1 2 - -", false, "D0 D0 - -")]
    public void Each_seat_gets_its_team_s_outcome_and_the_score_rule(int? winner, string seats, bool ranked, string expected)
    {
        // An empty seat stays in the array as null, so results keep their seat index. "1!" becomes
        // team 1 with the fled flag set.
        var atEnd = seats.Split(' ')
            .Select(s => s == "-" ? (SeatAtEnd?)null : new SeatAtEnd(int.Parse(s.TrimEnd('!'), System.Globalization.CultureInfo.InvariantCulture), s.EndsWith('!')))
            .ToArray();

        var scores = MatchScoring.Score(winner, atEnd, ranked);

        // Only gains need an added plus, since a negative number prints its own minus: Lose, -8
        // and uncounted reads "L-8x".
        Assert.Equal(expected, string.Join(" ", scores.Select(s => s is not { } v ? "-"
            : v.Outcome.ToString()[..1] + (v.ScoreChange > 0 ? "+" : "") + v.ScoreChange.ToString(System.Globalization.CultureInfo.InvariantCulture) + (v.CountsResult ? "" : "x"))));
    }

    [Theory]
    [InlineData(MatchOutcome.Win, 4, true, 21, 1, 0, 0)]
    [InlineData(MatchOutcome.Draw, 0, true, 17, 0, 1, 0)]
    [InlineData(MatchOutcome.Lose, -4, true, 13, 0, 0, 1)]
    [InlineData(MatchOutcome.Lose, -8, false, 9, 0, 0, 0)]
    public void Applying_a_score_changes_the_score_and_the_count_of_the_outcome(MatchOutcome outcome, int change, bool counts, int score, int wins, int draws, int losses)
    {
        // Starting at 17 shows the change is added and not assigned: 17 - 8 = 9, and with counts
        // false no counter moves.
        var p = new Player { score = 17 };
        MatchScoring.Apply(p, new SeatScore(outcome, change, counts));
        Assert.Equal((score, wins, draws, losses), (p.score, p.winCount, p.drawCount, p.loseCount));
    }

    [Theory]
    [InlineData(2, MatchOutcome.Win, 3)]
    [InlineData(0, MatchOutcome.Win, 1)]
    [InlineData(5, MatchOutcome.Draw, 0)]
    [InlineData(5, MatchOutcome.Lose, 0)]
    public void The_run_of_wins_grows_with_a_win_and_ends_otherwise(int streak, MatchOutcome outcome, int next) =>
        Assert.Equal(next, MatchScoring.NextWinStreak(streak, outcome));
}
