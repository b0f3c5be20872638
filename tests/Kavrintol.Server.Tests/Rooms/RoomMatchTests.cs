/*
 * Checks a running match as clients see it: relays, refusals, time-outs, passes, escapes,
 * resignations, scoring, the end report and seats handed to a computer. A test gets a confirmed
 * match from Started, sends actions through the fixture, and reads the sends and effects that come
 * back as well as the room's state. Seats are computed from the seat on turn, because the first
 * player is drawn: the next seat is (seat + 1) % 4, the partner seat ^ 2, and the team seat & 1.
 * In the messages, 9 as pi means no seat is named as next, and 9 as wi means a draw.
 */
using Kavrintol.Protocol;
using Kavrintol.Server.Rooms;

namespace Kavrintol.Server.Tests.Rooms;

public sealed class RoomMatchTests
{
    private static RoomFixture Started(RoomOptions? options = null)
    {
        var f = new RoomFixture(options);
        f.StartAndConfirm();
        return f;
    }

    [Fact]
    public void A_move_is_relayed_to_all_with_its_si_and_ai_and_the_next_seat_and_the_seconds_since_the_start()
    {
        var f = Started();
        int first = f.Current;
        string move = f.LegalMove();
        // The 7.6 seconds are cut down, not rounded, so tp is 7.
        f.Now += TimeSpan.FromSeconds(7.6);
        var mc = f.Move(move).Single("mc");
        Assert.Equal(SendTarget.All, mc.Target);
        var p = mc.Params;
        Assert.Equal((first, 0, move, (first + 1) % 4, 7), (p.GetInt("si"), p.GetInt("ai"), p.GetUtfString("as"), p.GetInt("pi"), p.GetInt("tp")));
        Assert.Equal(1, f.Turn);
        Assert.Equal((first + 1) % 4, f.Current);
    }

    /// <summary>
    /// After the first send the turn is 1 while the copy still says ai 0. It would count as late if
    /// the room did not recognise it as the action it has just taken, so it ends in an Info log and
    /// not in a refusal.
    /// </summary>
    [Fact]
    public void An_exact_resend_is_dropped_without_a_relay()
    {
        var f = Started();
        int first = f.Current;
        string move = f.LegalMove();
        var message = f.Action(first).PutUtfString("as", move);
        Assert.Single(f.Send(first, "ga.mc", message).Sends);
        // The clone is a separate object with equal content, so the resend is known by what it
        // says.
        var again = f.Send(first, "ga.mc", message.Clone());
        Assert.Empty(again.Sends);
        Assert.Contains(again.EffectsOf<RoomLog>(), l => l.Kind == RoomLogKind.Info && l.Text.Contains("resend"));
        Assert.Equal(1, f.Turn);
    }

    [Theory]
    [InlineData("forged si", "forged")]
    [InlineData("missing si", "forged")]
    [InlineData("out of turn", "not its turn")]
    [InlineData("late ai", "late")]
    [InlineData("early ai", "late")]
    [InlineData("no ai", "late")]
    [InlineData("illegal", "illegal")]
    [InlineData("garbage", "no move")]
    [InlineData("another's piece", "no move")]
    public void A_refused_action_relays_nothing_and_changes_nothing(string fault, string why)
    {
        var f = Started();
        // One move first brings the turn to 1, so that ai 0 is a turn already past and ai 2 one
        // still to come.
        f.Move();
        int seat = f.Current, other = (seat + 1) % 4;
        string move = f.LegalMove();
        var data = fault switch
        {
            "forged si" => RoomFixture.Si(other).PutInt("ai", f.Turn).PutUtfString("as", move),
            "missing si" => SFSObject.NewInstance().PutInt("ai", f.Turn).PutUtfString("as", move),
            "out of turn" => f.Action(other).PutUtfString("as", move),
            "late ai" => f.Action(seat, 0).PutUtfString("as", move),
            "early ai" => f.Action(seat, f.Turn + 1).PutUtfString("as", move),
            "no ai" => RoomFixture.Si(seat).PutUtfString("as", move),
            "illegal" => f.Action(seat).PutUtfString("as", f.IllegalMove()),
            "garbage" => f.Action(seat).PutUtfString("as", "9x9-;;"),
            // A legal move of this seat, written as if the previous seat made it.
            _ => f.Action(seat).PutUtfString("as", move[..^1] + other),
        };
        // For "out of turn" the sender and si are both the other seat. Otherwise the message would
        // be refused as forged before the turn mattered.
        int from = fault == "out of turn" ? other : seat;
        var before = f.Room.Snapshot().RulesActions.Length;
        var output = f.Send(from, "ga.mc", data);
        Assert.True(output.Refused());
        Assert.Contains(why, output.EffectsOf<RoomLog>().Single().Text);
        // The turn, the seat on turn and the number of recorded rule actions all stay as they were
        // after the single opening move.
        Assert.Equal((1, seat, before), (f.Turn, f.Current, f.Room.Snapshot().RulesActions.Length));
    }

    [Fact]
    public void A_silent_player_is_passed_for_after_the_round_time_and_the_grace()
    {
        var f = Started();
        int seat = f.Current;
        // The limit is 23 seconds in all: nothing happens at 22.9, and the tick at exactly 23
        // passes for the player.
        Assert.Empty(f.Advance(22.9).Sends);
        var ps = f.Advance(0.1).Single("ps").Params;
        // The pass made by the room is marked td and uses up the budget like one the player sends:
        // pc is 4, down from 5.
        Assert.Equal((seat, 0, 4, true, (seat + 1) % 4, 23), (ps.GetInt("si"), ps.GetInt("ai"), ps.GetInt("pc"), ps.GetBool("td"), ps.GetInt("pi"), ps.GetInt("tp")));
        Assert.Equal(4, f.Room.PassesLeft(seat));
        // The next turn has its own full time.
        Assert.Empty(f.Advance(22.9).Sends);
        Assert.Equal((seat + 1) % 4, f.Advance(0.1).Single("ps").Params.GetInt("si"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Past_the_pass_budget_a_pass_becomes_an_escape_with_negative_pc(bool timedOut)
    {
        // With a budget of 1 the first pass leaves pc 0, which is still a pass. The second finds
        // nothing left, so the seat goes out and pc is -1.
        var f = Started(new RoomOptions { PassBudget = 1 });
        int seat = f.Current;
        Assert.Equal(0, f.Pass().Single("ps").Params.GetInt("pc"));
        // The other three seats move once each, which brings the turn back to the seat that has
        // spent its budget.
        for (int s = 1; s < 4; s++)
            f.Move();
        Assert.Equal(seat, f.Current);
        var output = timedOut ? f.Advance(23) : f.Pass();
        // The command stays "ps" although the seat is out; the negative pc tells clients so, and
        // the action log holds the text of an escape.
        var ps = output.Single("ps").Params;
        Assert.Equal((seat, -1, -1, (seat + 1) % 4), (ps.GetInt("si"), ps.GetInt("pc"), ps.GetInt("wi"), ps.GetInt("pi")));
        Assert.Equal(timedOut, ps.GetBool("td"));
        Assert.False(f.Room.SeatIn(seat));
        Assert.Equal("-e" + seat + (seat + 1) % 4, f.Room.ActionLog[^1].Text);
    }

    [Fact]
    public void A_seat_out_is_skipped_in_pi_and_an_escape_off_turn_leaves_the_turn_where_it_is()
    {
        var f = Started();
        int seat = f.Current, next = (seat + 1) % 4;
        // An escape off turn names no next seat, so pi is 9, and wi -1 says that the match goes
        // on.
        var es = f.Escape(next).Single("es").Params;
        Assert.Equal((next, 9, -1), (es.GetInt("si"), es.GetInt("pi"), es.GetInt("wi")));
        Assert.Equal((0, seat), (f.Turn, f.Current));
        // If seat 1 is on turn and seat 2 fled, the turns now run 3, 0, 1.
        Assert.Equal((seat + 2) % 4, f.Move().Single("mc").Params.GetInt("pi"));
        Assert.Equal((seat + 3) % 4, f.Move().Single("mc").Params.GetInt("pi"));
        Assert.Equal(seat, f.Move().Single("mc").Params.GetInt("pi"));
    }

    [Fact]
    public void A_resignation_of_the_second_partner_ends_the_match_and_gives_the_result_in_wi()
    {
        // Forty passes are ten for each seat, within the budget of 20, so nobody drops out. They
        // also bring the match to the 40 actions a result needs, and the turn back to the first
        // player.
        var f = Started(new RoomOptions { PassBudget = 20 });
        for (int i = 0; i < 40; i++)
            f.Pass();
        int loser = f.Current;
        // The partner flees off turn, so the seat on turn does not change and its resignation
        // takes out the last of the team. With loser 1 the partner is 3 and the winning team 0.
        f.Escape(loser ^ 2);
        var rs = f.Resign().Single("rs").Params;
        Assert.Equal(((loser & 1) ^ 1, 9), (rs.GetInt("wi"), rs.GetInt("pi")));
        Assert.Equal(RoomStage.Ended, f.Room.Stage);
        Assert.Equal((loser & 1) ^ 1, f.Room.Snapshot().WinnerTeam);
    }

    /// <summary>
    /// The last three numbers are the score changes of the winners, of the seat loser ^ 2, and of
    /// the seat loser. In the first row the winners get 4, the partner who fled loses 8, and the
    /// seat that stayed to resign loses nothing.
    /// </summary>
    [Theory]
    // The losing team: the seat on turn resigns after its partner fled.
    [InlineData(40, false, 4, -8, 0)]
    // Fewer than 40 actions: a draw whatever the table says, except for the one who fled.
    [InlineData(8, false, 0, -8, 0)]
    // Both partners resign: nobody fled, the loss counts fully.
    [InlineData(40, true, 4, -4, -4)]
    public void The_end_scores_every_seat_by_the_shared_rule(int passes, bool bothResign, int winnerChange, int fledOrFirstChange, int partnerChange)
    {
        var f = Started(new RoomOptions { PassBudget = 20 });
        for (int i = 0; i < passes; i++)
            f.Pass();
        int loser = f.Current;
        RoomOutput last;
        if (bothResign)
        {
            // The resignation hands the turn to an opponent. Its move brings on the partner, whose
            // own resignation ends the match.
            f.Resign();
            f.Move();
            last = f.Resign();
        }
        else
        {
            f.Escape(loser ^ 2);
            last = f.Resign();
        }
        var record = last.EffectsOf<MatchFinished>().Single().Match;
        var bySeat = record.Seats.ToDictionary(r => r.Seat);
        Assert.Equal(winnerChange, bySeat[loser ^ 1].Score.ScoreChange);
        Assert.Equal(winnerChange, bySeat[(loser + 3) % 4].Score.ScoreChange);
        Assert.Equal(fledOrFirstChange, bySeat[bothResign ? loser ^ 2 : loser ^ 2].Score.ScoreChange);
        Assert.Equal(partnerChange, bySeat[loser].Score.ScoreChange);
        Assert.Equal(!bothResign, bySeat[loser ^ 2].Escaped);
        // A match of 8 passes, an escape and a resignation has 10 actions, so the record names no
        // winner although one team is out.
        Assert.Equal(passes >= 40 ? (loser & 1) ^ 1 : null, record.WinnerTeam);
        Assert.Equal(f.Room.ActionLog.Select(a => a.Text), record.Actions.Select(a => a.Text));
    }

    [Fact]
    public void Ge_goes_out_once_on_the_first_end_report_and_a_different_report_is_logged()
    {
        var f = Started(new RoomOptions { PassBudget = 20 });
        for (int i = 0; i < 40; i++)
            f.Pass();
        int loser = f.Current;
        f.Escape(loser ^ 2);
        f.Resign();
        int winner = (loser & 1) ^ 1;
        // The report names the wrong team on purpose: the answer must carry the room's own winner,
        // and the difference is logged.
        var first = f.Send(0, "ga.ge", SFSObject.NewInstance().PutInt("pi", loser).PutInt("wi", winner ^ 1));
        Assert.Equal(winner, first.Single("ge").Params.GetInt("wi"));
        Assert.Contains(first.EffectsOf<RoomLog>(), l => l.Kind == RoomLogKind.Disagreement);
        var second = f.Send(1, "ga.ge", SFSObject.NewInstance().PutInt("pi", loser).PutInt("wi", winner));
        // The second report is right but comes after "ge" went out, so it causes neither a send
        // nor a log. The later tick shows that the wait does not send it again.
        Assert.Empty(second.Sends);
        Assert.Empty(second.Effects);
        Assert.Empty(f.Advance(10).Sends);
    }

    [Fact]
    public void Without_an_end_report_ge_goes_out_after_the_wait()
    {
        var f = Started();
        int seat = f.Current;
        f.Escape(seat ^ 2);
        f.Resign();
        // The wait is 5 seconds from the end of the match. An escape and a resignation are too few
        // actions for a result, so wi is 9.
        Assert.Empty(f.Advance(4.9).Sends);
        Assert.Equal(9, f.Advance(0.1).Single("ge").Params.GetInt("wi"));
    }

    [Fact]
    public void Reports_of_the_match_that_disagree_with_the_room_are_logged()
    {
        var f = Started();
        // Seat 2 is still in the match, so the claim about it contradicts the room. The end report
        // below does too, as the match is still running, and neither is relayed.
        var pd = f.Send(1, "ga.pd", SFSObject.NewInstance().PutInt("pi", 2));
        Assert.Empty(pd.Sends);
        Assert.Contains(pd.EffectsOf<RoomLog>(), l => l.Kind == RoomLogKind.Disagreement);
        var ge = f.Send(1, "ga.ge", SFSObject.NewInstance().PutInt("pi", 2).PutInt("wi", 0));
        Assert.Empty(ge.Sends);
        Assert.Contains(ge.EffectsOf<RoomLog>(), l => l.Kind == RoomLogKind.Disagreement);
    }

    [Fact]
    public void A_person_who_leaves_the_match_is_shown_as_dropped_until_a_computer_takes_over_and_is_scored_as_fled()
    {
        var f = Started();
        int seat = f.Current;
        var left = f.Room.Leave("user" + (seat ^ 2), f.Now);
        // In "pc", st 0 means dropped and 1 present; the seat counts as present again once a
        // computer holds it.
        Assert.Equal(0, left.Single("pc").Params.GetInt("st"));
        Assert.Equal(new ComputerNeeded(seat ^ 2, ComputerReason.PlayerLeft), left.EffectsOf<ComputerNeeded>().Single());
        var taken = f.Room.SeatComputer(seat ^ 2, null, f.Now);
        Assert.Equal(1, taken.Single("pc").Params.GetInt("st"));
        Assert.True(f.Room.IsComputerSeat(seat ^ 2));
        // Both opponents flee, which ends the match while the computer still plays the partner's
        // seat.
        f.Escape(seat ^ 1);
        var record = f.Escape(seat ^ 3).EffectsOf<MatchFinished>().Single().Match;
        // Too few actions for a result: a draw, in which only those who fled lose points.
        Assert.Null(record.WinnerTeam);
        Assert.Equal(0, record.Seats[seat].Score.ScoreChange);
        var leaver = record.Seats[seat ^ 2];
        // The seat is recorded under the person who left, not the computer that finished for them,
        // and costs that person 8 points even in a draw.
        Assert.Equal(("user" + (seat ^ 2), false, true, -8), (leaver.UserId, leaver.IsComputer, leaver.Escaped, leaver.Score.ScoreChange));
    }

    [Fact]
    public void Leaving_after_the_seat_is_out_shows_it_as_left()
    {
        var f = Started();
        int seat = f.Current;
        f.Escape(seat ^ 1);
        // The seat had already fled, so nobody has to play on for it: st is 2 and no computer is
        // asked for.
        var left = f.Room.Leave("user" + (seat ^ 1), f.Now);
        Assert.Equal(2, left.Single("pc").Params.GetInt("st"));
        Assert.Empty(left.EffectsOf<ComputerNeeded>());
    }

    [Fact]
    public void A_computer_answer_that_comes_after_its_turn_ran_out_is_refused_as_late_and_a_returning_person_takes_the_seat_back()
    {
        var f = Started();
        int seat = f.Current;
        f.Room.Leave("user" + seat, f.Now);
        f.Room.SeatComputer(seat, null, f.Now);
        var turn = BotSeats.TurnToThink(f.Room, TimeSpan.FromSeconds(1), new Kavrintol.Rules.SeatView());
        Assert.NotNull(turn);
        Assert.Equal((seat, 0), (turn.Seat, turn.Turn));
        var buffer = new Kavrintol.Rules.MatchAction[256];
        f.Room.RulesReferee!.ListActions(seat, buffer);
        // The answer is put into message form while its turn still runs, so it carries ai 0. The
        // 23 seconds then bring the turn to 1, and the room refuses it like a late message from a
        // person.
        var answer = BotSeats.ToInput(f.Room, turn, buffer[0])!.Value;
        f.Advance(23);
        Assert.True(f.Send(answer.Seat, answer.Command, answer.Data).Refused());
        f.Join(seat);
        Assert.False(f.Room.IsComputerSeat(seat));
        // The turn has passed and a person holds the seat again, so the same thought no longer
        // gives a message.
        Assert.Null(BotSeats.ToInput(f.Room, turn, buffer[0]));
    }
}
