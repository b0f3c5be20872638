/*
 * Checks what the online board does when the game server answers late, answers normally or stays
 * silent. A test builds a BoardLinkHarness, starts a match or a return to one, moves the clock on
 * with Advance, and then reads the sent requests, the dialogs, the loaded scenes and the flags on
 * Hub. StartedWithOwnMove and Returning set up the two situations that several tests share. Times
 * add up over successive Advance calls, so changing one step shifts the later ones against the
 * limits of 3, 8, 12, 20 and 60 seconds.
 */
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Protocol;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Online;

/// <summary>Delivery, liveness and the return to a running match over a stand-in connection.</summary>
public sealed class DeliveryTests
{
    /// <summary>
    /// Leaves the board just after its own move was sent and before an echo, with the clock not yet
    /// advanced, so callers count their seconds from the send. The caller owns the harness and has
    /// to dispose it.
    /// </summary>
    private static BoardLinkHarness StartedWithOwnMove(out string move)
    {
        var h = new BoardLinkHarness();
        h.SeatAndStart();
        move = h.AnyMoveOfCurrent();
        h.Link.TellServerMoveChess(move, h.Game.turnId);
        return h;
    }

    [Fact]
    public void A_move_without_echo_is_resent_once_unchanged_and_an_echo_after_the_resend_still_ends_the_wait()
    {
        using var h = StartedWithOwnMove(out string move);
        // At 3.1 s the first send and one resend are out. Assert.Same demands the very same
        // parameter object, so a resend that rebuilt an equal message would fail here.
        h.Advance(3.1f);
        var sends = h.Requests.Where(r => r.Command == "ga.mc").ToList();
        Assert.Equal(2, sends.Count);
        Assert.Same(sends[0].Params, sends[1].Params);
        // The echo comes at 4.0 s, and the six seconds after it run to 10 s, past the point where
        // an unanswered move would bring the dialog.
        h.Advance(0.9f);
        h.Receive("mc", h.Action(0, 1).PutUtfString("as", move));
        h.Advance(6);
        Assert.False(h.Link.dialogNetworkDelay!.isDisplaying);
        Assert.Equal(2, h.Requests.Count(r => r.Command == "ga.mc"));
    }

    [Fact]
    public void Eight_seconds_without_echo_bring_the_delay_dialog_which_rejoins_by_itself_three_seconds_later()
    {
        using var h = StartedWithOwnMove(out _);
        // 7.9 s and then 8.1 s bracket the limit from both sides. The 3.5 s that follow reach 11.6
        // s, beyond the dialog's own three seconds.
        h.Advance(7.9f);
        Assert.False(h.Link.dialogNetworkDelay!.isDisplaying);
        h.Advance(0.2f);
        Assert.True(h.Link.dialogNetworkDelay.isDisplaying);
        h.Advance(3.5f);
        Assert.Contains(h.Connection.Sent, m => m is LeaveRoomRequest);
        Assert.Contains("disconnect", h.Connection.Calls);
        Assert.Equal(["MainMenu"], h.Board.Scenes);
        Assert.True(h.Hub.rejoinAfterConnectionLost);
        Assert.Equal(GamePage.JoinRoom, h.Hub.targetMainMenuScenePage);
    }

    [Fact]
    public void Closing_the_delay_dialog_with_back_within_three_seconds_stops_its_rejoin()
    {
        using var h = StartedWithOwnMove(out _);
        h.Advance(8.2f);
        // What the Back key does to the top dialog when it may be cancelled.
        Assert.True(h.Link.dialogNetworkDelay!.cancellable);
        h.Link.dialogNetworkDelay.OnCloseClicked(null);
        Assert.False(h.Link.dialogNetworkDelay!.isDisplaying);
        // The clock reaches 12.2 s, well past the time at which the open dialog would have left
        // the room.
        h.Advance(4);
        Assert.DoesNotContain(h.Connection.Sent, m => m is LeaveRoomRequest);
        Assert.Empty(h.Board.Scenes);
    }

    [Fact]
    public void An_own_escape_ends_the_match_at_once_so_neither_its_echo_nor_the_delay_path_follows()
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart();
        h.Link.TellServerToEscape();
        Assert.Equal(Phase.End, h.Game.phase);
        Assert.Equal((1, 2), (h.Hub.me!.escapeTimes, h.Hub.me.score));
        // The echo arrives when the phase is already End. Nine seconds then pass the delay limit,
        // and escapeTimes still being 1 shows that the escape was not counted a second time.
        h.Receive("es", h.Action(0, 1).PutInt("wi", -1));
        h.Advance(9);
        Assert.False(h.Link.dialogNetworkDelay!.isDisplaying);
        Assert.Null(h.ShownMessage);
        Assert.Equal(1, h.Hub.me.escapeTimes);
    }

    [Fact]
    public void With_the_delay_dialog_showing_no_resend_or_ping_is_scheduled()
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart();
        // The dialog is hidden again before the clock moves, so a resend or ping wrongly scheduled
        // while it was showing would have nine seconds to appear. The pass itself still goes out
        // once.
        h.Link.dialogNetworkDelay!.ShowDialog(true);
        h.Link.TellServerToPass(0);
        h.Link.PingServer(true);
        h.Link.dialogNetworkDelay.HideDialog(true);
        h.Advance(9);
        Assert.Single(h.Requests, r => r.Command == "ga.ps");
        Assert.DoesNotContain(h.Requests, r => r.Command == "gc");
        Assert.False(h.Link.dialogNetworkDelay.isDisplaying);
    }

    [Fact]
    public void Twelve_seconds_into_another_turn_the_board_pings_and_eight_silent_seconds_later_shows_the_delay()
    {
        using var h = new BoardLinkHarness();
        // With seat 1 on turn this board awaits no echo of its own. The first ping is out at 12.2
        // s, the second at 16.2 s, and the dialog shows by 20.2 s, eight seconds after the first
        // ping.
        h.SeatAndStart(firstSeat: 1);
        h.Advance(12.2f);
        Assert.Single(h.Requests, r => r.Command == "gc" && r.RoomId is null);
        h.Advance(4);
        Assert.Equal(2, h.Requests.Count(r => r.Command == "gc"));
        Assert.False(h.Link.dialogNetworkDelay!.isDisplaying);
        h.Advance(4);
        Assert.True(h.Link.dialogNetworkDelay.isDisplaying);
    }

    [Fact]
    public void A_ping_answer_ends_the_series_and_sixty_quiet_seconds_send_the_keep_alive()
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart(firstSeat: 1);
        h.Advance(12.2f);
        h.Connection.Answer(new ExtensionResponse("gc", SFSObject.NewInstance(), null));
        // This reaches 22.2 s, where an unanswered series would already have sent its second ping
        // and shown the dialog.
        h.Advance(10);
        Assert.Single(h.Requests, r => r.Command == "gc");
        Assert.False(h.Link.dialogNetworkDelay!.isDisplaying);
        Assert.DoesNotContain("ga.al", h.Commands);
        // The total is now 62.2 s since the start but only 50 s since the ping answer, so the
        // answer must not restart the sixty second count.
        h.Advance(40);
        Assert.Contains("ga.al", h.Commands);
    }

    [Fact]
    public void A_lost_connection_asks_to_reconnect_and_ok_returns_to_the_running_match()
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart();
        // Lose only queues the event, and the message can't show until frames have passed and the
        // event has been handed out.
        h.Connection.Lose("test");
        h.Step();
        h.Step();
        Assert.Equal("conn_lost", h.ShownMessage);
        Assert.True(h.Link.isShowingConnectionLostDialog);
        h.Dialogs.Messages.PressButton(0);
        h.Advance(0.5f);
        Assert.Equal(["MainMenu"], h.Board.Scenes);
        Assert.True(h.Hub.rejoinAfterConnectionLost);
    }

    [Theory]
    [InlineData(Phase.Setting, true, false)]
    [InlineData(Phase.Ready, true, false)]
    [InlineData(Phase.Playing, true, true)]
    [InlineData(Phase.End, false, false)]
    public void A_reload_matches_afresh_before_the_start_and_returns_to_the_match_while_it_runs(Phase phase, bool toMenu, bool rejoin)
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart();
        // The phase is set by hand on a started match, so the rows differ in nothing else. End is
        // the one phase in which a reload loads no scene.
        h.Game.phase = phase;
        h.Link.ForceReloadGame(true);
        Assert.Equal(toMenu ? ["MainMenu"] : [], h.Board.Scenes);
        Assert.Equal(rejoin, h.Hub.rejoinAfterConnectionLost);
        Assert.Equal(rejoin, h.Hub.isFromResume);
    }

    /// <summary>
    /// The flag has to be set in beforeStart because the board asks for the match ("ga.gg") while
    /// the harness is being built. The asserts here fix that request for the callers, which go on
    /// to answer it or leave it unanswered.
    /// </summary>
    private static BoardLinkHarness Returning()
    {
        var h = new BoardLinkHarness(beforeStart: hub => hub.isRejoin = true);
        Assert.Equal("ga.gg", h.Commands[^1]);
        Assert.Equal(-1, h.Requests[^1].Params.GetInt("la"));
        return h;
    }

    [Fact]
    public void A_rejoin_answer_of_a_room_still_setting_up_restores_only_the_roster()
    {
        using var h = Returning();
        h.Receive("gg", BoardLinkHarness.Roster().PutInt("se", 0));
        Assert.Equal(Phase.Setting, h.Game.phase);
        Assert.Equal(4, h.Game.players.Count(p => p is not null));
        Assert.False(h.Hub.isRejoin);
        // 21 s is past the 20 s wait for the answer, so a wait left running would show its message
        // here.
        h.Advance(21);
        Assert.Null(h.ShownMessage);
    }

    [Fact]
    public void A_rejoin_answer_of_an_ended_room_cancels_the_wait_and_does_nothing_else_while_no_answer_asks_to_retry()
    {
        using (var h = Returning())
        {
            h.Receive("gg", SFSObject.NewInstance().PutInt("se", 2));
            h.Advance(21);
            Assert.Null(h.ShownMessage);
            Assert.All(h.Game.players, p => Assert.Null(p));
        }
        using (var h = Returning())
        {
            // The second harness gets no answer at all: the message appears once 20 s are over,
            // and its first button sends "ga.gg" again.
            h.Advance(20.2f);
            Assert.Equal("game_ended_probably", h.ShownMessage);
            h.Dialogs.Messages.PressButton(0);
            Assert.Equal("ga.gg", h.Commands[^1]);
        }
    }

    [Fact]
    public void While_returning_actions_only_fill_the_rejoin_list_and_a_leave_only_marks_the_stored_states()
    {
        using var h = Returning();
        // The leave at the end needs a stored list to mark. Only the entry at index 2, the seat
        // named by "pi", may change, while the player object stays Preparing.
        ReplayDataUtil.SaveIntegerArray(ReplayDataUtil.PlayerStates, [2, 2, 2, 2], false);
        h.Receive("ap", BoardLinkHarness.Roster());
        h.Receive("mc", h.Action(1, 2, tp: 5, ai: 77).PutUtfString("as", "100-101-1"));
        h.Receive("ps", h.Action(2, 3, tp: 6, ai: 78).PutInt("pc", 3));
        h.Receive("es", h.Action(3, 0, tp: 7, ai: 79).PutInt("wi", -1));
        h.Receive("rs", h.Action(1, 2, tp: 8, ai: 80).PutInt("wi", 1));
        h.Receive("dr", SFSObject.NewInstance().PutBool("aa", true));
        h.Receive("pc", SFSObject.NewInstance().PutInt("pi", 2).PutInt("st", 2));
        // Seven messages give six entries. The move string is kept as it came, the resignation
        // adds "-r12" and then "-x1" for its "wi" of 1, the escape with "wi" -1 adds only "-e30",
        // and the roster and the leave add nothing.
        Assert.Equal(["100-101-1", "--23", "-e30", "-r12", "-x1", "-d0"], h.Game.actionQueueDuringGettingRejoinData.Select(a => a.actionString));
        Assert.Empty(h.Game.actionQueue);
        Assert.Null(h.ShownMessage);
        Assert.Equal([2, 2, GameSFSController.LeftWithoutEscape, 2], ReplayDataUtil.GetIntArray(ReplayDataUtil.PlayerStates, false) ?? []);
        Assert.Equal(PlayerState.Preparing, h.Game.GetPlayerByServerIndex(2)!.state);
    }

    [Fact]
    public void A_player_who_had_fled_is_told_so_on_return()
    {
        using var h = Returning();
        // An "se" of 1 is neither the 0 nor the 2 of the tests above, so it is "ep" that brings
        // the message and ends the match.
        h.Receive("gg", SFSObject.NewInstance().PutBool("ep", true).PutInt("se", 1));
        Assert.Equal("force_escaped", h.ShownMessage);
        Assert.Equal(Phase.End, h.Game.phase);
    }
}
