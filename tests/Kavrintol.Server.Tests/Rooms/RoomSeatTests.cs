/*
 * Checks who may sit in a room and what brings a match to its start. The tests follow a room from
 * joining and leaving through the roster, formations and ready changes to "sg", which starts the
 * match, and "cs", which confirms it. A start not confirmed in time is aborted with "pb". The rest
 * covers seats filled by computers after a wait, people who fall silent, and which seats chat
 * reaches. Where a test sends something false, it keeps the rest of the message valid, so that the
 * refusal has one cause.
 */
using Kavrintol.Server.Rooms;

namespace Kavrintol.Server.Tests.Rooms;

public sealed class RoomSeatTests
{
    [Fact]
    public void Users_take_the_lowest_free_seat_and_a_fifth_is_refused()
    {
        var f = new RoomFixture();
        // The list is built at once, so the four joins have run, in order, before the fifth user
        // tries.
        int[] seats = [.. Enumerable.Range(0, 4).Select(n => f.Join(n).EffectsOf<SeatTaken>().Single().Seat)];
        Assert.Equal([0, 1, 2, 3], seats);
        Assert.Equal(JoinRefusal.RoomFull, f.Join(4).EffectsOf<JoinRefused>().Single().Reason);
    }

    [Fact]
    public void A_leave_before_the_start_frees_the_seat_with_pl_and_the_user_gets_it_back()
    {
        var f = new RoomFixture();
        for (int n = 0; n < 3; n++)
            f.Join(n);
        var left = f.Room.Leave("user2", f.Now).Single("pl");
        Assert.Equal((SendTarget.All, 2), (left.Target, left.Params.GetInt("pi")));
        f.Room.Leave("user0", f.Now);
        // Seats 0 and 2 are both free. User 2 gets seat 2 and not the lowest, so the room
        // remembers who left; user 3 is new and takes 0.
        Assert.Equal(2, f.Join(2).EffectsOf<SeatTaken>().Single().Seat);
        Assert.Equal(0, f.Join(3).EffectsOf<SeatTaken>().Single().Seat);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void During_the_match_only_a_seated_user_gets_in_and_it_gets_its_own_seat(bool throughJoin)
    {
        var f = new RoomFixture();
        f.StartAndConfirm();
        var drop = f.Room.Disconnect("user2", f.Now);
        var dropped = drop.Single("pc");
        // The notice goes to everybody but the dropped seat, with st 0 for dropped; the return
        // below gives st 1.
        Assert.Equal((SendTarget.AllBut, 2, 2, 0), (dropped.Target, dropped.Seat, dropped.Params.GetInt("pi"), dropped.Params.GetInt("st")));
        var back = throughJoin ? f.Join(2) : f.Room.Reconnect("user2", f.Now);
        Assert.Equal(1, back.Single("pc").Params.GetInt("st"));
        if (throughJoin)
            Assert.Equal(new SeatTaken(2, "user2", true), back.EffectsOf<SeatTaken>().Single());
        // User 7 has no seat in this match, so it is turned away because the match runs, not
        // because the room is full.
        Assert.Equal(JoinRefusal.MatchRunning, f.Join(7).EffectsOf<JoinRefused>().Single().Reason);
    }

    [Fact]
    public void In_sm_is_answered_to_all_with_the_records_of_the_database_not_the_client()
    {
        var f = new RoomFixture();
        f.Join(0);
        f.Join(1);
        // The claimed record and name differ from those user 1 joined with, so a room that
        // believed them would show 999 or "forged".
        var claim = RoomFixture.Si(1).PutIntArray("gr", [999, 999, 999]).PutInt("sc", 999).PutUtfString("nn", "forged");
        var ap = f.Send(1, "in.sm", claim).Single("ap");
        Assert.Equal(SendTarget.All, ap.Target);
        var p = ap.Params;
        Assert.Equal(["user0", "user1", "", ""], p.GetUtfStringArray("id")!);
        // The text joins the first three numbers of the user's record: user 1 has 11, 1 and 21.
        // Empty seats give an empty text here and 0 in the number arrays, so there are four
        // entries in each case.
        Assert.Equal(["10,0,20", "11,1,21", "", ""], p.GetUtfStringArray("gr")!);
        Assert.Equal([0, 100, 0, 0], p.GetIntArray("sc")!);
        Assert.Equal([0, 1, 0, 0], p.GetIntArray("et")!);
        Assert.Equal(["Nick0", "Nick1", "", ""], p.GetUtfStringArray("nn")!);
        Assert.Equal(["photo0", "photo1", "", ""], p.GetUtfStringArray("pt")!);
        Assert.Equal([0, 0, 0, 0], p.GetIntArray("st")!);
        Assert.Equal(new bool[4], p.GetBoolArray("is")!);
    }

    [Fact]
    public void Ready_is_relayed_without_the_formation_and_unready_takes_it_back()
    {
        var f = new RoomFixture();
        f.Join(0);
        f.Join(1);
        var rc = f.Ready(1).Single("rc");
        Assert.Equal(SendTarget.All, rc.Target);
        // The formation stays with the server until the start; the relay tells the others just
        // that the seat is ready.
        Assert.Equal((1, true, false), (rc.Params.GetInt("si"), rc.Params.GetBool("ir"), rc.Params.ContainsKey("cs")));
        Assert.True(f.Room.IsReady(1));
        Assert.Equal(1, f.Send(0, "in.sm").Single("ap").Params.GetIntArray("st")![1]);
        Assert.False(f.Ready(1, ready: false).Single("rc").Params.GetBool("ir"));
        Assert.False(f.Room.IsReady(1));
    }

    [Theory]
    [InlineData("short", "24 pieces")]
    [InlineData("other seat", "a piece outside")]
    [InlineData("flag forward", "placement rules")]
    [InlineData("twice", "two pieces on one point")]
    [InlineData("garbage", "does not parse")]
    public void A_formation_that_breaks_the_rules_is_refused_and_nothing_is_relayed(string fault, string why)
    {
        var entries = RoomFixture.FormationOf(1).Split('|');
        // Each case breaks one rule. "twice" and "garbage" put a 25th entry back after taking 24,
        // so the count is right and the refusal comes from that entry.
        string text = fault switch
        {
            "short" => string.Join('|', entries[..24]),
            "other seat" => RoomFixture.FormationOf(2),
            // The flag (chessID 0) swapped with whatever stands at the front (position 5 is column 0, row 5).
            "flag forward" => SwapIds(entries, "0", entries[5].Split(',')[0]),
            "twice" => string.Join('|', entries[..24].Append(entries[0])),
            _ => string.Join('|', entries[..24].Append("x,1,0,0")),
        };
        var f = new RoomFixture();
        f.Join(0);
        f.Join(1);
        var output = f.Send(1, "in.rc", RoomFixture.Si(1).PutBool("ir", true).PutUtfString("cs", text));
        Assert.True(output.Refused());
        Assert.Contains(why, output.EffectsOf<RoomLog>().Single().Text);
        Assert.False(f.Room.IsReady(1));
    }

    /// <summary>
    /// Only the first field, the id, changes places. The positions stay as they were, so the
    /// formation is still complete and without doubles, and just the placement is wrong.
    /// </summary>
    private static string SwapIds(string[] entries, string a, string b) => string.Join('|', entries.Select(e =>
    {
        var p = e.Split(',');
        p[0] = p[0] == a ? b : p[0] == b ? a : p[0];
        return string.Join(',', p);
    }));

    [Fact]
    public void A_ready_change_in_another_seats_name_is_refused()
    {
        var f = new RoomFixture();
        f.Join(0);
        f.Join(1);
        // The formation is a valid one for seat 1, so the refusal comes from seat 0 speaking for
        // another seat.
        var output = f.Send(0, "in.rc", RoomFixture.Si(1).PutBool("ir", true).PutUtfString("cs", RoomFixture.FormationOf(1)));
        Assert.True(output.Refused());
        Assert.False(f.Room.IsReady(1));
    }

    [Fact]
    public void Four_ready_start_the_match_with_the_four_formations_and_a_seeded_first_player()
    {
        var f = new RoomFixture();
        var output = f.Start();
        // The last ready is relayed before the start, so clients see the fourth seat ready first.
        Assert.Equal(["rc", "sg"], output.Commands());
        var sg = output.Single("sg").Params;
        // The start carries the seat whose ready completed the four, here 3, and the formations in
        // seat order.
        Assert.Equal(3, sg.GetInt("si"));
        Assert.Equal(Enumerable.Range(0, 4).Select(RoomFixture.FormationOf), sg.GetUtfStringArray("cs"));
        // This repeats the draws of the room from the same seed: one number is skipped, and the
        // next, from 0 to 3, is the first player. Another draw in the room before the start would
        // break this check.
        var rng = new Random(RoomFixture.Seed);
        rng.Next();
        Assert.Equal(rng.Next(4), sg.GetInt("pi"));
        Assert.Equal(sg.GetInt("pi"), f.Current);
        Assert.Single(output.EffectsOf<GameStarted>());
        Assert.Equal(RoomStage.Starting, f.Room.Stage);
    }

    [Fact]
    public void The_start_is_confirmed_with_cs_once_all_four_confirmed()
    {
        var f = new RoomFixture();
        f.Start();
        // Three confirmations send nothing; the fourth triggers "cs" to all.
        for (int s = 0; s < 3; s++)
            Assert.Empty(f.Send(s, "in.cs").Sends);
        Assert.Equal(SendTarget.All, f.Send(3, "in.cs").Single("cs").Target);
        Assert.Equal(RoomStage.Playing, f.Room.Stage);
        // Eleven seconds are past the limit of 10 for confirming, which no longer applies once the
        // match is playing.
        Assert.Empty(f.Advance(11).EffectsOf<StartFailed>());
    }

    [Theory]
    [InlineData("time-out")]
    [InlineData("in.pb")]
    [InlineData("leave")]
    public void A_start_that_is_not_confirmed_fails_with_pb(string how)
    {
        var f = new RoomFixture();
        f.Start();
        for (int s = 0; s < 3; s++)
            f.Send(s, "in.cs");
        // Seat 3 has not confirmed, yet nothing happens at 9.9 seconds. The last 0.1 reaches the
        // limit of 10, while the other two cases end the start before it.
        Assert.Empty(f.Advance(9.9).Sends);
        var output = how switch
        {
            "time-out" => f.Advance(0.1),
            "in.pb" => f.Send(3, "in.pb"),
            _ => f.Room.Leave("user3", f.Now),
        };
        Assert.Equal(SendTarget.All, output.Single("pb").Target);
        Assert.Single(output.EffectsOf<StartFailed>());
        Assert.Equal(RoomStage.Aborted, f.Room.Stage);
    }

    [Fact]
    public void After_the_bot_wait_every_empty_seat_asks_once_for_a_computer_player_which_readies_itself()
    {
        var f = new RoomFixture();
        f.Join(0);
        Assert.Empty(f.Advance(19).EffectsOf<ComputerNeeded>());
        // The wait is 20 seconds, 19 and 1. The three empty seats are asked for together, in seat
        // order, and five seconds later not again, though they are still empty.
        var asked = f.Advance(1).EffectsOf<ComputerNeeded>().ToArray();
        Assert.Equal([1, 2, 3], asked.Select(c => c.Seat));
        Assert.All(asked, c => Assert.Equal(ComputerReason.RoomWaited, c.Reason));
        Assert.Empty(f.Advance(5).EffectsOf<ComputerNeeded>());
        for (int s = 1; s < 4; s++)
        {
            var seated = f.Room.SeatComputer(s, new RoomUser("cpu" + s, "Computer", "avatar", default), f.Now);
            Assert.Equal("cpu" + s, seated.Single("ap").Params.GetUtfStringArray("id")![s]);
        }
        // A seated computer does not get ready inside the room: its messages come from BotSeats
        // and go in like those of a client.
        foreach (var input in BotSeats.Chores(f.Room))
            f.Send(input.Seat, input.Command, input.Data);
        Assert.All([1, 2, 3], s => Assert.True(f.Room.IsReady(s)));
        // The person readies last, so this ready is the fourth and its output ends with the start.
        Assert.Equal("sg", f.Ready(0).Sends[^1].Command);
    }

    [Fact]
    public void A_person_silent_for_the_keep_alive_time_is_reported_once_and_ga_al_keeps_it()
    {
        var f = new RoomFixture();
        f.Join(0);
        f.Join(1);
        f.Advance(60);
        f.Send(1, "ga.al");
        // User 0 has now been silent for 90 seconds but user 1 for only 30, as "ga.al" at 60
        // started its time again.
        var silent = f.Advance(30).EffectsOf<UserSilent>().ToArray();
        Assert.Equal([new UserSilent(0, "user0")], silent);
        Assert.Empty(f.Advance(1).EffectsOf<UserSilent>());
    }

    /// <summary>
    /// A target of -1 reaches the four seats, the sender included; a seat number reaches that seat
    /// alone, without the sender; 10 reaches nobody.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { 0, 1, 2, 3 })]
    [InlineData(2, new[] { 2 })]
    [InlineData(10, new int[0])]
    public void Chat_reaches_the_seats_its_target_names(int target, int[] reached)
    {
        var f = new RoomFixture();
        f.StartAndConfirm();
        var output = f.Send(0, "ga.sn", RoomFixture.Si(0).PutUtfString("mg", "hello").PutInt("ti", target));
        var emoji = f.Send(0, "ga.se", RoomFixture.Si(0).PutUtfString("ei", "e3").PutInt("ti", target));
        foreach (var (o, command) in new[] { (output, "sn"), (emoji, "se") })
        {
            // Asking seat by seat checks who gets the message, whether it went out as one send to
            // all or as several.
            Assert.Equal(reached, Enumerable.Range(0, 4).Where(s => o.Sends.Any(m => m.Reaches(s))));
            Assert.All(o.Sends, m => Assert.Equal(command, m.Command));
        }
    }
}
