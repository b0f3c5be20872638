/*
 * Checks how Evaluation.Score orders positions when the true kinds are known. TrueWorth makes the
 * table of worths that Score takes, and the tests compare scores between seats along a random
 * match, or between two small boards from SearchPositionTests.Build.
 */
using Kavrintol.Rules;
using static Kavrintol.Ai.Tests.SearchPositionTests;

namespace Kavrintol.Ai.Tests;

/// <summary>The evaluation: one rule for both teams, material, and a flag with an enemy next to it.</summary>
public class EvaluationTests
{
    /// <summary>
    /// The table is indexed by piece id and depends on kind, not place, so one table serves a whole
    /// match.
    /// </summary>
    private static double[] TrueWorth(Referee r)
    {
        var worth = new double[r.State.board.chess.Length];
        foreach (var c in r.State.board.chess)
            worth[c.id] = Evaluation.Worth(c.Type);
        return worth;
    }

    [Fact]
    public void The_two_teams_see_one_value_with_opposite_signs()
    {
        var rng = new Random(5);
        var m = MatchState.CreateAbsolute(4);
        for (int s = 1; s <= 4; s++)
            m.board.ApplyFormation(s, Formations.Create(rng));
        var r = new Referee(m);
        var eval = new Evaluation(4);
        var worth = TrueWorth(r);
        var actions = new MatchAction[1024];
        for (int ply = 0; ply < 150 && m.phase == Phase.Playing; ply++)
        {
            // Seats 0 and 2 are partners and must agree exactly; seat 1 is an opponent, compared
            // to 9 decimals.
            Assert.Equal(eval.Score(r, 0, worth), -eval.Score(r, 1, worth), 9);
            Assert.Equal(eval.Score(r, 0, worth), eval.Score(r, 2, worth));
            int n = r.ListActions(r.CurrentSeat, actions);
            r.TryApply(actions[rng.Next(n)], out _, out _);
        }
    }

    [Theory]
    [InlineData(ChessType.Platoon)]
    [InlineData(ChessType.Supreme)]
    [InlineData(ChessType.Bomb)]
    public void An_enemy_piece_fewer_is_better(ChessType kind)
    {
        // The company stands on both boards, so Build adds no platoon for seat 1 and the boards
        // differ by one piece.
        var with = Build([new(1, kind, 2, 2, 4), new(1, ChessType.Company, 2, 0, 4)]);
        var without = Build([new(1, ChessType.Company, 2, 0, 4)]);
        var eval = new Evaluation(4);
        Assert.True(eval.Score(without, 0, TrueWorth(without)) > eval.Score(with, 0, TrueWorth(with)));
    }

    [Fact]
    public void An_enemy_next_to_the_flag_costs_more_than_the_piece_is_worth()
    {
        var far = Build([new(1, ChessType.Division, 2, 2, 4)]);
        // Build puts seat 0's flag on (1, 0) of area 1, right beside this point.
        var near = Build([new(1, ChessType.Division, 1, 2, 0)]);
        var eval = new Evaluation(4);
        double drop = eval.Score(far, 0, TrueWorth(far)) - eval.Score(near, 0, TrueWorth(near));
        Assert.True(drop > Evaluation.Worth(ChessType.Division), $"drop {drop}");
    }
}
