using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

public class TurnClockTests
{
    [Fact]
    public void A_20_9_s_clock_shows_20_turns_red_at_10_and_shows_nothing_at_0()
    {
        using var h = new MatchHarness(setup: hub => hub.roundTime = 20.9f);
        h.ReadyAndStart();
        var game = h.Game;
        h.Clock.Step(MatchHarness.Frame);
        Assert.Equal("20", game.timerText[1]);
        Assert.False(game.timerRed);
        h.Advance(game.roundTime - 10.5f - game.curTime);
        Assert.Equal("10", game.timerText[1]);
        Assert.False(game.timerRed);
        h.Advance(0.7f);
        Assert.Equal("09", game.timerText[1]);
        Assert.True(game.timerRed);
        Assert.True(AudioUtil.GetInstance().IsCountDownPlaying, string.Join(",", h.Audio.Calls));
        // The clock runs out: a pass in a local match, and the next seat's clock starts full.
        h.Advance(11f);
        Assert.Same(game.players[2], game.currentPlayer);
        Assert.Equal(4, game.players[1]!.passChance);
        Assert.Equal("--1", h.ReplayRecord()[^1].Split('|')[^1]);
    }

    [Fact]
    public void A_relayed_action_continues_the_servers_clock_after_the_turn_passes()
    {
        using var h = MatchHarness.OnlineInSeat0();
        var game = h.Game;
        // The match started 30 s ago; the server stamped the pass 20 s into the match: 30 − 2 − 20 = 8 s are gone.
        game.matchStartTime = GameUtil.GetInstance().Now().AddSeconds(-30);
        game.PlayerPassed(0, 1, 20);
        h.Advance(0.6f);
        Assert.Same(game.players[2], game.currentPlayer);
        Assert.InRange(game.curTime, 8f, 8.7f);
    }

    [Theory]
    [InlineData(false, 301f)]
    [InlineData(true, 901f)]
    public void Too_long_in_setting_or_ready_removes_the_player_from_the_table(bool ready, float seconds)
    {
        using var h = new MatchHarness(mode: MatchMode.Online);
        var game = h.Game;
        if (ready)
            game.phase = Phase.Ready;
        h.Advance(seconds - 2f);
        Assert.False(GameUtil.GetInstance().isTimeoutLeaveTable);
        h.Advance(2.5f);
        Assert.True(GameUtil.GetInstance().isTimeoutLeaveTable);
        Assert.Equal(Phase.End, game.phase);
        Assert.Contains("TellServerChangeTable False", game.gameSFSController.Sent);
    }

    [Fact]
    public void A_local_table_left_too_long_in_setting_goes_back_to_the_menu_which_tells_of_the_time_out()
    {
        using var h = new MatchHarness();
        h.Advance(301f);
        Assert.True(GameUtil.GetInstance().isTimeoutLeaveTable);
        Assert.Equal([GameUtil.SCENE_MAIN_MENU], h.Scenes);
    }

    [Theory]
    [InlineData(20.9f, "20")]
    [InlineData(61.5f, "01")]
    [InlineData(-3f, "00")]
    public void Timer_text_is_the_whole_seconds_mod_60(float t, string text) =>
        Assert.Equal(text, GameController.getTimerString(t));
}
