/*
 * Checks what stops the clocks of a match and what lets them run: the player's pause, a dialog,
 * and the limit of the setting phase. Where a clock must stand still, the test advances time far
 * enough for a running one to show. A computer's answer that arrives during a pause is held by the
 * local link and relayed after the resume. The last theory plays real turns through MatchDriver to
 * reach the twentieth.
 */
using Kavrintol.Ai;
using Kavrintol.Client.BoardScreen;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

/// <summary>The local match's pause and its setting clock on the manual clock.</summary>
public sealed class MatchPauseTests
{
    private static SeatChoice[] MeAgainstComputers(int playerCount)
    {
        var seats = LocalSeats.Default(playerCount);
        seats[0] = SeatChoice.Person;
        return seats;
    }

    [Fact]
    public void A_paused_match_keeps_the_computer_players_answer_until_it_is_resumed()
    {
        using var h = new MatchHarness(2, seats: MeAgainstComputers(2));
        h.LocalLink.MakeComputer = (seat, count, _) => new RandomPlayer(seat, count);
        h.ReadyAndStart();
        var game = h.Game;
        game.OnPassClicked();
        // The pause is set before another frame runs. The computer's answer comes through the
        // loop's inbox at the next frame, so it finds the match already paused and has to be held.
        game.SetPaused(true);
        h.Advance(3 * game.roundTime);
        Assert.True(h.LocalLink.HasHeldAnswer);
        Assert.Equal(0, h.LocalLink.Relayed);
        Assert.Same(game.players[2], game.currentPlayer);
        Assert.Equal(0f, game.curTime);

        game.SetPaused(false);
        h.Advance(1f);
        h.WaitIdle();
        Assert.Equal(1, h.LocalLink.Relayed);
        Assert.False(h.LocalLink.HasHeldAnswer);
        Assert.Same(game.players[1], game.currentPlayer);
    }

    [Fact]
    public void Only_a_local_match_can_be_paused_and_its_own_dialogs_hold_its_clock()
    {
        using var online = MatchHarness.OnlineInSeat0();
        online.Game.SetPaused(true);
        Assert.False(online.Game.isPausedByPlayer);
        online.Game.presentation.ShowDialog(new MatchDialog("", "resign_confirm", ["ok"], null, true));
        online.Advance(2f);
        // The online clock ran on for the whole 2 s despite the dialog; the range leaves room for
        // frame rounding.
        Assert.InRange(online.Game.curTime, 1.9f, 2.1f);

        using var local = new MatchHarness();
        local.ReadyAndStart();
        float before = local.Game.curTime;
        local.Game.presentation.ShowDialog(new MatchDialog("", "resign_confirm", ["ok"], null, true));
        local.Advance(2f);
        Assert.Equal(before, local.Game.curTime);
    }

    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        ["setting_time_left"] = "Set up: #",
        ["setting_time_ready"] = "Start: #",
        ["setting_time_warning"] = "Hurry",
    };

    /// <summary>
    /// Time left is rounded up to whole seconds: 300 - 269.5 is 30.5 and shows as 0:31. The ready
    /// phase counts down from 900 s, so 40.5 s leaves 859.5 and shows as 14:20.
    /// </summary>
    [Theory]
    [InlineData(10f, false, "Set up: 4:50", false)]
    [InlineData(269.5f, false, "Set up: 0:31", false)]
    [InlineData(271f, false, "Set up: 0:29", true)]
    [InlineData(40.5f, true, "Start: 14:20", false)]
    public void The_setting_clock_shows_the_time_left_and_warns_in_the_last_30_seconds_without_a_dialog(float seconds, bool ready, string text, bool warned)
    {
        using var h = new MatchHarness();
        var game = h.Game;
        // The phase is set directly because readying through the button would also bring the other
        // seats' readiness and the start within a few seconds.
        if (ready)
            game.phase = Phase.Ready;
        var ui = new Node("Ui");
        var clock = new SettingClock(ui, game, k => Texts.GetValueOrDefault(k, k));
        int warnings = 0;
        clock.Warned += () => warnings++;
        h.Loop.AddFrameCallback(_ => clock.Update());
        h.Advance(seconds);
        Assert.True(clock.Root.Active);
        Assert.Equal(text, clock.lblTime.Text);
        Assert.Equal(warned, clock.Warning.Active);
        // Update runs every frame, yet the event must be raised once and not again for each frame
        // inside the last 30 seconds.
        Assert.Equal(warned ? 1 : 0, warnings);
        Assert.Null(game.presentation.Top);
        // The warning takes no time: the limit still leaves the table when it comes.
        if (warned)
        {
            // For 271 s this adds 29.5 s, which ends half a second past the limit of 300 s.
            h.Advance(GameController.SettingTimeLimit - seconds + 0.5f);
            Assert.True(GameUtil.GetInstance().isTimeoutLeaveTable);
            Assert.False(clock.Root.Active);
        }
    }

    [Fact]
    public void A_pause_in_the_setting_phase_stops_its_clock()
    {
        using var h = new MatchHarness();
        var game = h.Game;
        h.Advance(5f);
        game.SetPaused(true);
        // 400 s is more than the 295 s left, so a clock that ran on would have reached the limit
        // and left the table.
        h.Advance(400f);
        Assert.InRange(game.SettingTimeLeft!.Value, 294.9f, 295.1f);
        Assert.False(GameUtil.GetInstance().isTimeoutLeaveTable);
        game.SetPaused(false);
        h.Advance(1f);
        Assert.InRange(game.SettingTimeLeft!.Value, 293.9f, 294.1f);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Either_board_counts_its_turns_and_offers_surrender_from_the_twentieth(int playerCount)
    {
        using var h = new MatchHarness(playerCount);
        h.ReadyAndStart();
        var game = h.Game;
        var rng = new Random(5);
        for (int turn = 0; turn < 20 && game.phase != Phase.End; turn++)
        {
            // A move and a time-out each raise the number by one, so it equals the turns already
            // played.
            Assert.Equal(turn, game.turnId);
            if (game.currentPlayer == game.me)
                Assert.False(game.resignButtonShown, $"turn {turn}");
            if (!MatchDriver.TapRandomMove(h, rng))
                MatchDriver.TimeOut(h);
        }
        Assert.Equal(20, game.turnId);
        // The button is checked on my own turn, so the other seats are timed out until it comes
        // round.
        while (game.currentPlayer != game.me && game.phase != Phase.End)
            MatchDriver.TimeOut(h);
        Assert.True(game.resignButtonShown);
    }
}
