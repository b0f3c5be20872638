using Kavrintol.Client.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

/// <summary>Whole local matches played by taps and clock advances, whose replay records are pinned.</summary>
public class ScriptedMatchTests
{
    /// <summary>Thirty turns of tapped moves; then the local player resigns and its partner lets the clock run
    /// out until no pass is left, while the other seats keep moving: the local team loses.</summary>
    private static List<string> PlayFourPlayerScript()
    {
        using var h = new MatchHarness();
        var game = h.Game;
        h.ReadyAndStart();
        var rng = new Random(7);
        bool resigned = false;
        for (int turn = 0; turn < 400 && game.phase != Phase.End; turn++)
        {
            int seat = game.currentPlayer!.index;
            if (seat == 1 && turn >= 30 && !resigned)
            {
                MatchDriver.Resign(h);
                resigned = true;
            }
            else if (seat == 3 && resigned)
            {
                MatchDriver.TimeOut(h);
            }
            else if (!MatchDriver.TapRandomMove(h, rng))
            {
                MatchDriver.TimeOut(h);
            }
        }
        Assert.Equal(Phase.End, game.phase);
        Assert.False(game.resultDraw, $"steps {game.stepCount} turns {game.turnId} states {string.Join(",", game.players.Skip(1).Take(4).Select(p => p!.state))} last {string.Join(" / ", h.ReplayRecord().TakeLast(4).Select(e => e.Split("|")[^1]))}");
        Assert.Equal(2, game.resultWinnerGroup);
        Assert.Contains("lose", game.presentation.Effects);
        return h.ReplayRecord();
    }

    [Fact]
    public void Four_player_match_to_its_result_matches_the_golden_record()
    {
        var record = PlayFourPlayerScript();
        Assert.Equal("-x1", record[^1].Split('|')[^1]);
        MatchDriver.AssertGolden("local-four-player.txt", record);
    }

    [Fact]
    public void Same_inputs_give_the_same_record() =>
        Assert.Equal(PlayFourPlayerScript(), PlayFourPlayerScript());

    [Fact]
    public void Two_player_match_to_its_result_matches_the_golden_record()
    {
        using var h = new MatchHarness(playerCount: 2);
        var game = h.Game;
        h.ReadyAndStart();
        var rng = new Random(3);
        for (int turn = 0; turn < 100 && game.phase != Phase.End; turn++)
        {
            if (game.currentPlayer!.index == 1)
                MatchDriver.TimeOut(h);
            else
                MatchDriver.TapRandomMove(h, rng);
        }
        Assert.Equal(Phase.End, game.phase);
        var record = h.ReplayRecord();
        // A two-player match records its starting position and its result only; fewer than 40 actions: a draw.
        Assert.Equal(6, record.Count);
        Assert.Equal("-d0", record[^1].Split('|')[^1]);
        Assert.Equal("player3|1|3|3", record[2]);
        MatchDriver.AssertGolden("local-two-player.txt", record);
    }
}
