/*
 * Checks the formations that Formations.Create makes, first as arrays over a thousand seeds and
 * then as laid out on a board by Matches.RandomStart.
 */
using Kavrintol.Rules;
using RulesFormations = Kavrintol.Rules.Formations;

namespace Kavrintol.Ai.Tests;

public class FormationsTests
{
    [Fact]
    public void A_thousand_seeded_formations_keep_the_placement_rules_and_all_differ()
    {
        var seen = new HashSet<string>();
        int flagLeft = 0, mineByFlag = 0, bombByFlag = 0;
        for (int seed = 0; seed < 1000; seed++)
        {
            var f = Formations.Create(new Random(seed));
            Assert.True(RulesFormations.IsValid(f), $"seed {seed}: {string.Join(",", f)}");
            // Add returns false for a formation already seen.
            Assert.True(seen.Add(string.Join(",", f)), $"seed {seed} repeats a formation");
            Assert.Equal(f, Formations.Create(new Random(seed)));
            // The array maps a place to a piece number, and number 0 is the flag.
            int flag = Array.IndexOf(f, 0);
            var (fx, _) = RulesFormations.PositionOf(flag);
            flagLeft += fx == 1 ? 1 : 0;
            // With the flag on (1, 0) these are (0, 0), (2, 0) and (1, 1). The guard below adds
            // the diagonals (0, 1) and (2, 1).
            int[] near = [RulesFormations.IndexOf(fx - 1, 0), RulesFormations.IndexOf(fx + 1, 0), RulesFormations.IndexOf(fx, 1)];
            mineByFlag += near.Any(i => f[i] >= 22) ? 1 : 0;
            int[] guard = [.. near, RulesFormations.IndexOf(fx - 1, 1), RulesFormations.IndexOf(fx + 1, 1)];
            bombByFlag += guard.Any(i => f[i] is 20 or 21) ? 1 : 0;
        }
        // Either headquarters may hold the flag; mines and a bomb mostly guard it.
        Assert.InRange(flagLeft, 400, 600);
        // These are tendencies, not rules, so only a share of the thousand is asked for.
        Assert.True(mineByFlag > 900, $"{mineByFlag} of 1000 with a mine by the flag");
        Assert.True(bombByFlag > 600, $"{bombByFlag} of 1000 with a bomb by the flag");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Formations_set_up_either_board_by_the_placement_rules(int playerCount)
    {
        var rng = new Random(playerCount);
        var r = Matches.RandomStart(playerCount, rng);
        foreach (var c in r.State.board.chess)
        {
            var g = c.grid!;
            // Each check reads "not this kind, or well placed", so other kinds pass: flags need a
            // Camp, landmines the two back rows, bombs any row but y = 5.
            Assert.True(c.Type != ChessType.Flag || g.Type == GridType.Camp, $"{c}");
            Assert.True(c.Type != ChessType.Landmine || g.y < 2, $"{c}");
            Assert.True(c.Type != ChessType.Bomb || g.y != 5, $"{c}");
            Assert.NotEqual(GridType.LineCamp, g.Type);
        }
    }
}
