/*
 * Checks that a room can be picked up again: by a client that asks "ga.gg" for what it missed, and
 * by a server that restores a snapshot. A request carries la, the last turn the client knows, and
 * the answer's se tells whether the room is preparing (0), playing (1) or ended (2). The snapshot
 * test compares a room with its restored copy as JSON, through the views of the seats, and by the
 * answers to the same later calls. The last test lets four computer players finish a match, with
 * BotSeats turning their choices into ordinary requests.
 */
using System.Text.Json;
using Kavrintol.Ai;
using Kavrintol.Protocol;
using Kavrintol.Rules;
using Kavrintol.Server.Rooms;

namespace Kavrintol.Server.Tests.Rooms;

public sealed class RoomRejoinTests
{
    /// <summary>
    /// With la -1 the client knows no turn and gets the actions from the start; with 0 it gets
    /// those after turn 0.
    /// </summary>
    private static SFSObject Asking(int la) => SFSObject.NewInstance().PutInt("la", la);

    [Theory]
    [InlineData("move")]
    [InlineData("pass")]
    [InlineData("time-out")]
    [InlineData("escape on turn")]
    [InlineData("escape off turn")]
    [InlineData("resign")]
    [InlineData("pass past the budget")]
    public void A_returning_client_gets_the_actions_after_the_last_turn_it_knows(string kind)
    {
        // A budget of 0 makes the very first pass an escape.
        var f = new RoomFixture(new RoomOptions { PassBudget = kind == "pass past the budget" ? 0 : 5 });
        f.StartAndConfirm();
        f.Now += TimeSpan.FromSeconds(3);
        string firstMove = f.LegalMove();
        f.Move(firstMove);
        int seat = f.Current, next = (seat + 1) % 4, known = f.Turn;
        f.Now += TimeSpan.FromSeconds(4);
        string move = kind == "move" ? f.LegalMove() : "";
        // The first move comes at 3 seconds and the second action at 7. For the time-out the clock
        // goes from 7 to 30 in one tick, and the action gets the time of that tick, not 26, when
        // the limit of 23 seconds ran out.
        int tp = kind == "time-out" ? 30 : 7;
        // The text holds the acting seat and then the next one. With seat 1 on turn a pass is
        // "--12", a resignation "-r12", an escape "-e12", and an escape of seat 2 off turn "-e29".
        string expected = kind switch
        {
            "move" => move,
            "pass" or "time-out" => $"--{seat}{next}",
            "escape off turn" => $"-e{next}9",
            "resign" => $"-r{seat}{next}",
            _ => $"-e{seat}{next}",
        };
        _ = kind switch
        {
            "move" => f.Move(move),
            "pass" or "pass past the budget" => f.Pass(),
            "time-out" => f.Advance(23),
            "escape on turn" => f.Escape(seat),
            "escape off turn" => f.Escape(next),
            _ => f.Resign(),
        };
        var all = f.Send(2, "ga.gg", Asking(-1)).Single("gg").Params;
        Assert.Equal(0, all.GetInt("sa"));
        Assert.Equal([firstMove, expected], all.GetUtfStringArray("aa")!);
        Assert.Equal([3, tp], all.GetIntArray("at")!);

        // The client knows turn 0, so the list starts at sa 1 and leaves out the first move. It
        // goes to the asking seat alone.
        var gg = f.Send(2, "ga.gg", Asking(known - 1)).Single("gg");
        Assert.Equal((SendTarget.One, 2), (gg.Target, gg.Seat));
        var p = gg.Params;
        Assert.Equal((1, known, tp, f.Current), (p.GetInt("se"), p.GetInt("sa"), p.GetInt("tp"), p.GetInt("pi")));
        Assert.Equal([expected], p.GetUtfStringArray("aa")!);
        Assert.Equal([tp], p.GetIntArray("at")!);
        Assert.Equal(["user0", "user1", "user2", "user3"], p.GetUtfStringArray("id")!);
    }

    [Fact]
    public void With_nothing_missed_the_answer_gives_the_last_action_time_and_the_seat_on_turn()
    {
        var f = new RoomFixture();
        f.StartAndConfirm();
        f.Now += TimeSpan.FromSeconds(5);
        f.Move();
        f.Now += TimeSpan.FromSeconds(6);
        var p = f.Send(1, "ga.gg", Asking(f.Turn - 1)).Single("gg").Params;
        // lt is the time of the last action, 5, and tp the time of asking, 5 + 6 = 11. The key
        // "aa" is left out, not sent empty.
        Assert.Equal((1, 5, 11, f.Current, false), (p.GetInt("se"), p.GetInt("lt"), p.GetInt("tp"), p.GetInt("pi"), p.ContainsKey("aa")));
    }

    [Fact]
    public void A_room_still_preparing_answers_se_0_with_the_roster()
    {
        var f = new RoomFixture();
        f.Join(0);
        f.Ready(0);
        var p = f.Send(0, "ga.gg", Asking(-1)).Single("gg").Params;
        // Empty seats keep their place in the arrays, so the index is the seat number.
        Assert.Equal((0, 1), (p.GetInt("se"), p.GetIntArray("st")![0]));
        Assert.Equal(["user0", "", "", ""], p.GetUtfStringArray("id")!);
    }

    [Fact]
    public void An_ended_room_answers_se_2_and_a_player_who_fled_gets_ep()
    {
        var f = new RoomFixture();
        f.StartAndConfirm();
        int seat = f.Current;
        f.Escape(seat ^ 1);
        // The match goes on without this player, so se is still 1; ep and the status 4 at its own
        // index tell it that it is out.
        var fled = f.Send(seat ^ 1, "ga.gg", Asking(-1)).Single("gg").Params;
        Assert.True(fled.ContainsKey("ep"));
        Assert.Equal(1, fled.GetInt("se"));
        Assert.Equal(4, fled.GetIntArray("st")![seat ^ 1]);
        // This leaves one seat of each team out, so whichever of the other two resigns next ends
        // the match. The move in between only hands the turn on.
        f.Resign();
        f.Move();
        f.Resign();
        Assert.Equal(RoomStage.Ended, f.Room.Stage);
        var ended = f.Send(seat ^ 3, "ga.gg", Asking(-1)).Single("gg").Params;
        // An ended room answers with se alone, so a client must not expect the roster here.
        Assert.Equal((2, 1), (ended.GetInt("se"), ended.Size));
    }

    // ---- snapshots ----

    private static string Json(RoomState room) => JsonSerializer.Serialize(room.Snapshot());

    [Theory]
    [InlineData("preparing")]
    [InlineData("starting")]
    [InlineData("playing")]
    [InlineData("draw open")]
    [InlineData("ended")]
    public void A_room_restored_from_its_snapshot_is_the_same_room(string where)
    {
        // A draw may be asked for from the first turn, so the "draw open" case needs no long
        // match.
        var f = new RoomFixture(new RoomOptions { DrawMinimumTurns = 0, PassBudget = 3 });
        if (where == "preparing")
        {
            f.Join(0);
            f.Join(1);
            f.Ready(1);
            // User 0 leaves before the start, so the snapshot holds a freed seat next to one that
            // is ready.
            f.Room.Leave("user0", f.Now);
        }
        else
        {
            f.Start();
            if (where != "starting")
            {
                for (int s = 0; s < 4; s++)
                    f.Send(s, "in.cs");
                // Moves, a pass, a time-out, an escape off turn and a lost connection fill the
                // snapshot with different kinds of state, beyond a bare opening.
                for (int i = 0; i < 6; i++)
                    f.Move();
                f.Pass();
                f.Advance(23);
                f.Escape((f.Current + 1) % 4);
                f.Room.Disconnect("user" + f.Current, f.Now);
            }
            if (where == "draw open")
                f.Send(f.Current, "ga.dw", RoomFixture.Si(f.Current));
            if (where == "ended")
            {
                int seat = f.Current;
                f.Escape(seat ^ 2);
                f.Resign(seat);
            }
        }
        string before = Json(f.Room);
        // The copy is read back from the JSON text, so state lost in writing or reading shows up.
        // Its random source has another seed, so these comparisons must not depend on new draws.
        var copy = RoomState.Restore(JsonSerializer.Deserialize<RoomSnapshot>(before)!, new Random(1));
        Assert.Equal(before, Json(copy));
        // Before the start there is no referee, and the views are not compared.
        if (f.Room.RulesReferee is { } rules)
        {
            var (a, b) = (new SeatView(), new SeatView());
            for (int s = 0; s < 4; s++)
            {
                rules.FillView(s, a);
                copy.RulesReferee!.FillView(s, b);
                Assert.True(a.SameAs(b));
            }
        }
        // Both rooms answer what comes next alike.
        var later = f.Now + TimeSpan.FromSeconds(30);
        // Thirty seconds exceed the limits for a turn, for confirming a start and for the end
        // report, so this tick can bring out a lost timer. It changes both rooms, and the request
        // after it compares them again.
        Assert.Equal(Describe(f.Room.Tick(later)), Describe(copy.Tick(later)));
        Assert.Equal(Describe(f.Room.Request(1, "ga.gg", Asking(-1), later)), Describe(copy.Request(1, "ga.gg", Asking(-1), later)));
    }

    private static string Describe(RoomOutput o) =>
        string.Join("\n", o.Sends.Select(s => $"{s.Target} {s.Seat} {s.Command} {s.Params}").Concat(o.Effects.Select(e => e.ToString() ?? "")));

    // ---- computer seats ----

    [Fact]
    public void Four_computer_seats_play_a_whole_match_through_the_room()
    {
        var room = new RoomState(new RoomOptions(), new Random(11));
        var now = TimeSpan.FromHours(1);
        for (int s = 0; s < 4; s++)
            room.Join(new RoomUser("cpu" + s, "Computer " + s, "avatar", default, IsComputer: true), now);
        var players = Enumerable.Range(0, 4).Select(s => (IComputerPlayer)new GreedyPlayer(s)).ToArray();
        var view = new SeatView();
        var relayed = new List<RoomSend>();
        MatchRecord? finished = null;
        // Every output goes through here: the sends are kept for counting, the first finished
        // match is remembered, and a single refusal fails the test.
        void Feed(RoomOutput o)
        {
            relayed.AddRange(o.Sends);
            finished ??= o.EffectsOf<MatchFinished>().SingleOrDefault()?.Match;
            Assert.DoesNotContain(o.EffectsOf<RoomLog>(), l => l.Kind == RoomLogKind.Refused);
        }
        // The bound on steps makes a match that never ends fail the stage check below instead of
        // hanging the test.
        for (int step = 0; step < 5000 && room.Stage != RoomStage.Ended; step++)
        {
            // Chores cover what a seat must send besides its turns, such as getting ready, so they
            // are asked for in each step.
            foreach (var chore in BotSeats.Chores(room))
                Feed(room.Request(chore.Seat, chore.Command, chore.Data, now));
            now += TimeSpan.FromSeconds(1);
            if (BotSeats.TurnToThink(room, TimeSpan.FromMilliseconds(50), view) is { } turn)
            {
                var action = players[turn.Seat].ChooseAction(turn.Request);
                var input = BotSeats.ToInput(room, turn, action);
                Assert.NotNull(input);
                Feed(room.Request(input.Value.Seat, input.Value.Command, input.Value.Data, now));
            }
            Feed(room.Tick(now));
        }
        Assert.Equal(RoomStage.Ended, room.Stage);
        Assert.NotNull(finished);
        // Ten more seconds outlast the wait for an end report, so "ge" must have gone out by now,
        // and just once.
        Feed(room.Tick(now + TimeSpan.FromSeconds(10)));
        Assert.Single(relayed, s => s.Command == "ge");
        var actions = relayed.Where(s => s.Command is "mc" or "ps" or "es" or "rs").ToList();
        // Recorded actions with a negative time have no relay of their own and are left out of the
        // count.
        Assert.Equal(finished.Actions.Count(a => a.Time >= 0), actions.Count);
        // Every relayed action carries the turn it was made in, one after another.
        Assert.Equal(Enumerable.Range(0, actions.Count), actions.Select(a => a.Params.GetInt("ai")));
        Assert.True(finished.Steps >= actions.Count);
    }
}
