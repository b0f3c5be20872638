/*
 * Drives the board's message link in both directions: calls on Link are compared with the request
 * they send, and Receive feeds in server messages whose effect is read from the game, the dialogs
 * and the log. SeatAndStart gives a running match, while tests of the roster and the start send
 * "ap" and "sg" themselves. A received action is checked by its "ai" against the turn and by the
 * awaited echo in requestActionStr, then played or queued behind one still being shown. When that
 * check fails, the board shows "wrong_message" and goes back to the menu to rejoin.
 */
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Protocol;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Online;

/// <summary>The board's game messages over a stand-in connection: what goes out, how what comes in is checked and
/// played, the roster and the start.</summary>
public sealed class GameMessageTests
{
    /// <summary>
    /// Gives the keys with their value types, such as "si:Int,ai:Int", in the order of Entries, and
    /// "" for an empty object. Tests that use it therefore fix the order and types of the keys, but
    /// not the values.
    /// </summary>
    private static string Form(SFSObject o) => string.Join(",", o.Entries.Select(e => e.Key + ":" + e.Value.Type));

    /// <summary>
    /// The last column tells whether the call must leave the loading display on. Optional keys are
    /// left out rather than sent empty: "dead-one" passes -1 and has no "p2", and "not-ready" has
    /// no "cs".
    /// </summary>
    [Theory]
    [InlineData("pass", "ga.ps", "si:Int,ai:Int", true)]
    [InlineData("resign", "ga.rs", "si:Int,ai:Int", true)]
    [InlineData("draw", "ga.dw", "si:Int", true)]
    [InlineData("reply", "ga.dr", "si:Int,ia:Bool", false)]
    [InlineData("dead", "ga.pd", "pi:Int,p2:Int", false)]
    [InlineData("dead-one", "ga.pd", "pi:Int", false)]
    [InlineData("end", "ga.ge", "pi:Int,wi:Int", true)]
    [InlineData("alive", "ga.al", "", false)]
    [InlineData("ready", "in.rc", "si:Int,ir:Bool,cs:UtfString", true)]
    [InlineData("not-ready", "in.rc", "si:Int,ir:Bool", true)]
    [InlineData("chat-team", "ga.sn", "si:Int,mg:UtfString,ti:Int", false)]
    [InlineData("emoji", "ga.se", "si:Int,ei:UtfString,ti:Int", false)]
    public void Every_outgoing_message_has_its_command_keys_and_types(string what, string command, string form, bool loading)
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart();
        // Loading is switched off first, so that what is read after the call comes from the call
        // and not from the start of the match.
        h.Dialogs.Loading.StopLoading();
        var link = h.Link;
        switch (what)
        {
            case "pass": link.TellServerToPass(0); break;
            case "resign": link.TellServerIWantToResign(); break;
            case "draw": link.TellServerIWantToDraw(); break;
            case "reply": link.ReplyDrawRequest(true); break;
            case "dead": link.TellServerAPlayerIsDead(1, 3); break;
            case "dead-one": link.TellServerAPlayerIsDead(1, -1); break;
            case "end": link.TellServerEndGame(1, 3); break;
            case "alive": link.TellServerThatImAlive(); break;
            case "ready": link.TellServerReadyStateChange(true, "1,0,1,1"); break;
            case "not-ready": link.TellServerReadyStateChange(false, ""); break;
            case "chat-team": link.SendInputMessage("hi", true); break;
            case "emoji": link.SendEmoji("e1", false); break;
        }
        var sent = h.Requests[^1];
        Assert.Equal(command, sent.Command);
        Assert.Equal(BoardLinkHarness.RoomId, sent.RoomId);
        Assert.Equal(form, Form(sent.Params));
        Assert.Equal(loading, h.Dialogs.Loading.IsLoading);
        // The form covers only the type of "ti", so its value is checked here: a team message
        // carries 2.
        if (what == "chat-team")
            Assert.Equal(2, sent.Params.GetInt("ti"));
    }

    [Fact]
    public void A_move_is_kept_with_its_expected_echo_and_without_a_room_nothing_is_sent()
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart();
        string move = h.AnyMoveOfCurrent();
        h.Link.TellServerMoveChess(move, h.Game.turnId);
        var sent = h.Requests[^1];
        Assert.Equal(("ga.mc", "si:Int,ai:Int,as:UtfString", move), (sent.Command, Form(sent.Params), sent.Params.GetUtfString("as")));
        Assert.Equal(move, h.Link.requestActionStr);
        // The link keeps the same object it sent, not an equal one. A resend relies on this to go
        // out unchanged.
        Assert.Same(sent.Params, h.Link.lastMessage.messageObj);
        Assert.True(h.Link.isWaitingServerFeedback);

        int before = h.Requests.Count;
        // Without a room the pass is dropped quietly: no exception is expected, and the request
        // count stays as it was.
        h.Hub.sfsRoom = null;
        h.Link.TellServerToPass(0);
        Assert.Equal(before, h.Requests.Count);
    }

    [Fact]
    public void The_start_announces_the_player_and_the_roster_seats_everyone_from_the_own_seat()
    {
        // From seat 2 the local seat is (server seat - 2 + 4) % 4 + 1, so server seat 0 gives 2 %
        // 4 + 1 = 3. Local seats count from 1, which is why the check skips index 0 of players.
        using var h = new BoardLinkHarness(mySeat: 2);
        var info = h.Requests[0];
        Assert.Equal(("in.sm", "et:Int,gr:IntArray,sc:Int,nn:UtfString,pi:UtfString"), (info.Command, Form(info.Params)));

        h.Receive("ap", BoardLinkHarness.Roster(states: [1, 0, 0, 0]));
        var players = h.Game.players;
        // Seats 3, 0 and 1 become local seats 2, 3 and 4; seat 0, the partner, is local seat 3.
        Assert.Equal([2, 3, 0, 1], players.Skip(1).Select(p => p!.serverIndex));
        Assert.Same(players[1], h.Hub.me);
        Assert.Equal(("C", 0, 30), (players[1]!.nickname, players[1]!.group, players[1]!.score));
        // The roster marks server seat 0 as ready, and the flag has to land at its local seat 3.
        // Reading the states by server index would set the wrong entry.
        Assert.True(h.Game.seatReady[3]);
        Assert.False(h.Game.seatReady[2]);
        // The roster cancelled the 7 s wait.
        h.Advance(8);
        Assert.DoesNotContain(h.Connection.Sent, m => m is LeaveRoomRequest);
    }

    /// <summary>
    /// Both halves wait past the 7 s limit for a roster. One that lacks the own id seats nobody but
    /// still counts as an answer, so the board stays in the room; with no roster at all it leaves
    /// and goes to match again.
    /// </summary>
    [Fact]
    public void A_roster_without_the_own_id_changes_nothing_and_still_cancels_the_wait_while_no_roster_changes_table()
    {
        using (var h = new BoardLinkHarness())
        {
            h.Receive("ap", BoardLinkHarness.Roster(ids: ["x0", "x1", "", ""]));
            Assert.All(h.Game.players, p => Assert.Null(p));
            h.Advance(8);
            Assert.DoesNotContain(h.Connection.Sent, m => m is LeaveRoomRequest);
        }
        using (var h = new BoardLinkHarness())
        {
            h.Advance(7.5f);
            Assert.Contains(h.Connection.Sent, m => m is LeaveRoomRequest { RoomId: BoardLinkHarness.RoomId });
            Assert.Equal(GamePage.JoinRoom, h.Hub.targetMainMenuScenePage);
            Assert.Equal(["MainMenu"], h.Board.Scenes);
        }
    }

    /// <summary>
    /// The own seat is 1 and "pi" is 2, so a board that took itself for the starting player would
    /// fail. The room id and the nicknames must be stored by the time play starts.
    /// </summary>
    [Fact]
    public void The_start_message_seats_the_formations_starts_play_and_is_confirmed_within_ten_seconds()
    {
        using var h = new BoardLinkHarness(mySeat: 1);
        h.Receive("ap", BoardLinkHarness.Roster());
        h.Receive("sg", SFSObject.NewInstance().PutInt("si", 3).PutUtfStringArray("cs", BoardLinkHarness.Formations()).PutInt("pi", 2));
        Assert.Equal(Phase.Playing, h.Game.phase);
        Assert.Equal(2, h.Game.currentPlayer!.serverIndex);
        Assert.Equal("in.cs", h.Commands[^1]);
        Assert.Equal(BoardLinkHarness.RoomId, ReplayDataUtil.GetInt(ReplayDataUtil.LastRoomID, -1, true));
        Assert.Equal(["A", "B", "C", "D"], ReplayDataUtil.GetStringArray(ReplayDataUtil.NicknameList, false) ?? []);
        // Without "cs" from the server the start fails after 10 s: "in.pb" and the message.
        h.Advance(10.2f);
        Assert.Equal("in.pb", h.Commands[^1]);
        Assert.Equal("left_table_in_game", h.ShownMessage);
        Assert.Equal(Phase.End, h.Game.phase);
    }

    /// <summary>
    /// The turn is checked first: an "ai" off by one gives -1 even when the awaited echo matches.
    /// With the right "ai", nothing awaited or the same action gives 1, and a different awaited
    /// action gives 0.
    /// </summary>
    [Theory]
    // awaited echo, "ai" offset from the board's turn, expected action → result
    [InlineData("", 0, "p1", 1)]
    [InlineData("p1", 0, "p1", 1)]
    [InlineData("p0", 0, "215-422-2", 0)]
    [InlineData("", 1, "p1", -1)]
    [InlineData("p1", -1, "p1", -1)]
    public void A_received_action_is_checked_against_the_turn_and_the_awaited_echo(string awaited, int aiOffset, string expected, int result)
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart();
        h.Link.requestActionStr = awaited;
        var obj = SFSObject.NewInstance().PutInt("ai", h.Game.turnId + aiOffset);
        Assert.Equal(result, h.Link.CheckValidMessage(obj, expected));
        // The awaited echo is cleared whatever the result, so one received action uses it up even
        // when it is refused.
        Assert.Equal("", h.Link.requestActionStr);
    }

    [Fact]
    public void The_own_move_echo_ends_the_wait_and_plays_and_another_seats_action_while_awaiting_an_own_pass_reloads()
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart();
        string move = h.AnyMoveOfCurrent();
        h.Link.TellServerMoveChess(move, h.Game.turnId);
        h.Receive("mc", h.Action(0, 1).PutUtfString("as", move));
        Assert.False(h.Link.isWaitingServerFeedback);
        // The turn moves on only once the move has been shown, so the board has to come to rest
        // before turnId and currentPlayer are read.
        h.Board.WaitIdle();
        h.Advance(1);
        Assert.Equal(1, h.Game.turnId);
        Assert.Equal(1, h.Game.currentPlayer!.serverIndex);
        Assert.Null(h.ShownMessage);

        // Seat 1 is on turn; this board waits for the echo of a pass of its own, and seat 1's move arrives.
        h.Link.requestActionStr = "p0";
        h.Receive("mc", h.Action(1, 2).PutUtfString("as", h.AnyMoveOfCurrent()));
        Assert.Equal("wrong_message", h.ShownMessage);
        // No button is pressed: about two seconds after the message the board reloads by itself,
        // marked to rejoin the match.
        h.Advance(2.1f);
        Assert.Equal(["MainMenu"], h.Board.Scenes);
        Assert.True(h.Hub.rejoinAfterConnectionLost);
    }

    /// <summary>
    /// Each action must carry the turn it will be played at, counting those still waiting before
    /// it. In "0 0 1" the second repeats a turn and in "0 2" one is skipped, and both end in a
    /// reload.
    /// </summary>
    [Theory]
    // Seats 1, 2 and 3 act back to back, each "ai" as the server numbers it; seat 0 (this board) is on turn after them.
    [InlineData("mc mc mc", "0 1 2", true)]
    [InlineData("mc ps mc", "0 1 2", true)]
    [InlineData("es mc ps", "0 1 2", true)]
    [InlineData("ps ps ps", "0 1 2", true)]
    [InlineData("mc mc mc", "0 0 1", false)]
    [InlineData("mc ps", "0 2", false)]
    public void Actions_arriving_back_to_back_are_checked_at_the_turn_they_will_play_at(string codes, string ais, bool follows)
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart(firstSeat: 1);
        var code = codes.Split(' ');
        var ai = ais.Split(' ').Select(int.Parse).ToArray();
        for (int i = 0; i < code.Length; i++)
        {
            // Seat 0 belongs to this board, so the actions begin at seat 1. For i = 2 the seat is
            // 3 and the next one is (3 + 1) % 4 = 0.
            int seat = i + 1;
            var obj = h.Action(seat, (seat + 1) % 4, tp: 1 + i, ai: ai[i]);
            // The move is asked for by seat, not for the current player, because the board may
            // still be showing an earlier seat's action.
            if (code[i] == "mc")
                obj.PutUtfString("as", h.AnyMoveOf(seat));
            else if (code[i] == "es")
                obj.PutInt("wi", -1);
            else
                obj.PutInt("pc", 4);
            // One frame apart: the board still shows the first action when the others come.
            h.Receive(code[i], obj);
        }
        // A queue that isn't empty proves that actions really had to wait; otherwise the case
        // would not test checking ahead of play.
        if (follows)
            Assert.NotEmpty(h.Game.actionQueue);
        h.Board.WaitIdle();
        h.Advance(4);
        if (follows)
        {
            Assert.Null(h.ShownMessage);
            // Passes and escapes use up a turn just as moves do, so three actions bring turnId to
            // 3.
            Assert.Equal(code.Length, h.Game.turnId);
            Assert.Same(h.Hub.me, h.Game.currentPlayer);
            Assert.Empty(h.Game.actionQueue);
            Assert.Equal(0, h.Game.skippedActions);
        }
        else
        {
            Assert.Equal("wrong_message", h.ShownMessage);
            Assert.Equal(["MainMenu"], h.Board.Scenes);
        }
    }

    /// <summary>
    /// The follow-up depends on "wi": 1 queues "-x1", 9 queues "-d9" and -1 queues nothing. The
    /// passState column is sent only with "ps", where -1 makes the pass an escape.
    /// </summary>
    [Theory]
    // A pass the server turned into an escape plays as that seat's escape with the result it brings.
    [InlineData("ps", -1, 1, "-x1")]
    [InlineData("es", 9, 9, "-d9")]
    [InlineData("es", -1, -1, null)]
    public void An_escape_of_another_seat_is_played_with_its_follow_up(string code, int passState, int wi, string? followUp)
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart(firstSeat: 1);
        var obj = h.Action(1, 2).PutInt("wi", wi);
        if (code == "ps")
            obj.PutInt("pc", passState);
        h.Receive(code, obj);
        Assert.True(h.Game.GetPlayerByServerIndex(1)!.isEscaped);
        if (followUp is null)
            Assert.Empty(h.Game.actionQueue);
        else
            Assert.Equal([followUp], h.Game.actionQueue.Select(a => a.actionString));
    }

    [Fact]
    public void The_result_before_the_end_is_dropped_and_the_board_ends_the_match_itself_after_eight_seconds()
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart();
        // This early result names group 1, while the wait below is given group 0. Ending with 0
        // shows that the early one was not kept for later.
        h.Receive("ge", SFSObject.NewInstance().PutInt("wi", 1));
        Assert.Equal(Phase.Playing, h.Game.phase);
        h.Game.phase = Phase.End;
        h.Link.WaitForGameEndMessage(0, false);
        // 7.5 s and then 8.2 s bracket the eight second wait. Until it is over the winner stays at
        // -1, which means no result yet.
        h.Advance(7.5f);
        Assert.Equal(-1, h.Game.resultWinnerGroup);
        h.Advance(0.7f);
        Assert.Equal(0, h.Game.resultWinnerGroup);
    }

    [Fact]
    public void Player_states_during_the_match_mark_drops_returns_and_leaves_and_ignore_odd_seats()
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart();
        var b = h.Game.GetPlayerByServerIndex(1)!;
        h.Receive("pc", SFSObject.NewInstance().PutInt("pi", 1).PutInt("st", 0));
        Assert.True(b.isDisconnected);
        h.Receive("pc", SFSObject.NewInstance().PutInt("pi", 1).PutInt("st", 1));
        Assert.False(b.isDisconnected);
        // Seat 7 does not exist and seat 0 is this board's own. Neither message may throw, and the
        // own player must stay Playing although the second one reports a leave.
        h.Receive("pc", SFSObject.NewInstance().PutInt("pi", 7).PutInt("st", 2));
        h.Receive("pc", SFSObject.NewInstance().PutInt("pi", 0).PutInt("st", 2));
        Assert.Equal(PlayerState.Playing, h.Hub.me!.state);
        h.Receive("pc", SFSObject.NewInstance().PutInt("pi", 1).PutInt("st", 2));
        Assert.Equal(PlayerState.Left, b.state);
        Assert.Contains(h.Game.presentation.ChatLines, l => l.EndsWith("player_left", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("zz", "{}")]
    [InlineData("mc", "as:int")]
    [InlineData("ps", "si:missing")]
    [InlineData("ap", "id:string")]
    [InlineData("pc", "st:bool")]
    public void A_message_that_does_not_fit_its_form_is_logged_once_and_never_throws(string code, string fault)
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart();
        var obj = fault switch
        {
            "as:int" => h.Action(0, 1).PutInt("as", 5),
            "si:missing" => SFSObject.NewInstance().PutInt("ai", 0),
            "id:string" => BoardLinkHarness.Roster().PutUtfString("id", "u0"),
            "st:bool" => SFSObject.NewInstance().PutInt("pi", 1).PutBool("st", true),
            _ => SFSObject.NewInstance(),
        };
        // Starting the match may already have written to the log, so entries are counted from
        // here. The rules are also described before and after, to show that a bad message changes
        // nothing on the board.
        int warnings = h.Board.Log.Entries.Count;
        var before = FakeMatchServerDescribe(h);
        h.Receive(code, obj);
        Assert.Equal(0, h.Board.Log.ErrorCount);
        Assert.Equal(before, FakeMatchServerDescribe(h));
        // A faulty action can't simply be skipped, since the board would then fall behind the
        // match, so "mc" and "ps" also show "wrong_message". Other known codes are only logged,
        // and the unknown "zz" leaves no entry.
        bool action = code is "mc" or "ps";
        Assert.Equal(code == "zz" ? 0 : 1, h.Board.Log.Entries.Count - warnings);
        Assert.Equal(action ? "wrong_message" : null, h.ShownMessage);
    }

    private static string FakeMatchServerDescribe(BoardLinkHarness h) => Match.FakeMatchServer.Describe(h.Game.rules);
}
