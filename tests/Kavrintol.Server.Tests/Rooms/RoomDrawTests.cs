/*
 * Checks how a room handles a draw offer: agreement, refusal, silence and offers made out of
 * place. Offered starts a match and has the current seat send "ga.dw"; Answer then replies for
 * another seat with "ga.dr". Each test reads the returned output for messages and effects, and
 * moves the room's time itself through Advance.
 */
using Kavrintol.Server.Rooms;

namespace Kavrintol.Server.Tests.Rooms;

public sealed class RoomDrawTests
{
    /// <summary>
    /// Returns with the offer still open and checks on the way that "dw" went to everyone but the
    /// offering seat.
    /// </summary>
    private static RoomFixture Offered(out int offerer)
    {
        // With no minimum number of turns, the offer is valid right after the start.
        var f = new RoomFixture(new RoomOptions { DrawMinimumTurns = 0 });
        f.StartAndConfirm();
        offerer = f.Current;
        var dw = f.Send(offerer, "ga.dw", RoomFixture.Si(offerer)).Single("dw");
        Assert.Equal((SendTarget.AllBut, offerer, offerer), (dw.Target, dw.Seat, dw.Params.GetInt("si")));
        return f;
    }

    private static RoomOutput Answer(RoomFixture f, int seat, bool agrees) =>
        f.Send(seat, "ga.dr", RoomFixture.Si(seat).PutBool("ia", agrees));

    [Fact]
    public void When_all_agree_one_dr_ends_the_match_drawn()
    {
        var f = Offered(out int offerer);
        // The other seats are counted on from the offerer modulo 4: offerer 3 is answered by 0, 1
        // and 2. Agreement stays silent until the third answer.
        Assert.Empty(Answer(f, (offerer + 1) % 4, true).Sends);
        Assert.Empty(Answer(f, (offerer + 2) % 4, true).Sends);
        var output = Answer(f, (offerer + 3) % 4, true);
        var dr = output.Single("dr");
        Assert.Equal((SendTarget.All, true, false), (dr.Target, dr.Params.GetBool("aa"), dr.Params.ContainsKey("di")));
        var record = output.EffectsOf<MatchFinished>().Single().Match;
        Assert.True(record.AgreedDraw);
        Assert.Null(record.WinnerTeam);
        Assert.All(record.Seats, r => Assert.Equal(0, r.Score.ScoreChange));
        Assert.Equal("-d0", f.Room.ActionLog[^1].Text);
        Assert.Equal(9, f.Advance(5).Single("ge").Params.GetInt("wi"));
    }

    [Fact]
    public void One_refusal_closes_the_offer_at_once_naming_the_refusing_seat()
    {
        var f = Offered(out int offerer);
        Answer(f, (offerer + 1) % 4, true);
        var dr = Answer(f, (offerer + 2) % 4, false).Single("dr").Params;
        Assert.Equal((false, (offerer + 2) % 4), (dr.GetBool("aa"), dr.GetInt("di")));
        Assert.Equal(RoomStage.Playing, f.Room.Stage);
        // The refusal closed the offer, so even the seat that had not answered yet comes too late.
        Assert.True(Answer(f, (offerer + 3) % 4, true).Refused());
    }

    [Fact]
    public void A_seat_silent_for_the_answer_time_refuses()
    {
        var f = Offered(out int offerer);
        // Two seats agree, which leaves offerer + 2 as the one that time must decide for.
        Answer(f, (offerer + 1) % 4, true);
        Answer(f, (offerer + 3) % 4, true);
        Assert.DoesNotContain(f.Advance(11.9).Sends, s => s.Command == "dr");
        // Completes 12.0 after 11.9 brought no result; the silent seat is then named as if it had
        // refused.
        var dr = f.Advance(0.1).Single("dr").Params;
        Assert.Equal((false, (offerer + 2) % 4), (dr.GetBool("aa"), dr.GetInt("di")));
        Assert.Equal(RoomStage.Playing, f.Room.Stage);
    }

    /// <summary>
    /// Each text both selects the setup and must appear in the room's log entry, so rewording the
    /// log message breaks the test.
    /// </summary>
    [Theory]
    [InlineData("too early")]
    [InlineData("another offer is open")]
    [InlineData("no offers left")]
    public void An_offer_out_of_place_is_refused(string why)
    {
        var f = new RoomFixture(new RoomOptions { DrawMinimumTurns = why == "too early" ? 40 : 0, DrawOffersPerSeat = 1 });
        f.StartAndConfirm();
        int seat = f.Current;
        if (why != "too early")
        {
            // The first offer is valid. Left unanswered, it blocks the second as still open; once
            // refused, it is closed but has used up the single offer per seat.
            f.Send(seat, "ga.dw", RoomFixture.Si(seat));
            if (why == "no offers left")
                Answer(f, (seat + 1) % 4, false);
        }
        var output = f.Send(seat, "ga.dw", RoomFixture.Si(seat));
        Assert.True(output.Refused());
        Assert.Contains(why, output.EffectsOf<RoomLog>().Single().Text);
    }
}
