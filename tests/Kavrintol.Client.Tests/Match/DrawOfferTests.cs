/*
 * Checks how a draw offer runs on an online board and on a local one. The online test makes an
 * offer, receives one and follows the draw button on a manual clock. The local theory seats
 * computer players with scripted answers, answers the dialogs itself, and then looks at the result
 * and at which seats were asked. Both set turnId to 40 by hand, because the button is not offered
 * before that turn, and call SetDrawButton to have it worked out again.
 */
using Kavrintol.Ai;
using Kavrintol.Client.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

/// <summary>The draw button of an online board while offers are pending.</summary>
public sealed class DrawOfferTests
{
    [Fact]
    public void An_own_offer_hides_the_draw_button_for_fifteen_seconds_and_an_incoming_one_restarts_the_wait()
    {
        using var h = MatchHarness.OnlineInSeat0();
        var game = h.Game;
        game.turnId = 40;
        game.SetDrawButton();
        Assert.True(game.drawButtonShown);

        game.OnDrawClicked();
        game.SetDrawButton();
        Assert.Equal(["TellServerIWantToDraw"], game.gameSFSController.Sent.Where(s => s.Contains("Draw", StringComparison.Ordinal)));
        Assert.False(game.drawButtonShown);
        // The incoming offer comes 10 s after the own one. After 14.5 s more, 24.5 s have gone by
        // since the own offer, so only a restarted wait still hides the button; one more second
        // makes 15.5 s since the incoming offer.
        h.Advance(10);
        game.ShowDrawRequestDialog(game.players[2]!);
        Assert.Equal("P2", game.presentation.DrawOfferFrom);
        h.Advance(14.5f);
        Assert.True(game.isInDrawCheckingProcess);
        Assert.False(game.drawButtonShown);
        h.Advance(1);

        Assert.False(game.isInDrawCheckingProcess);
        Assert.True(game.drawButtonShown);
    }

    /// <summary>A computer player that moves at random and answers draw offers as it is told.</summary>
    private sealed class Answering(int seat, bool agrees) : IComputerPlayer
    {
        private readonly RandomPlayer moves = new(seat);

        public int Seat => seat;

        public int Asked { get; private set; }

        public MatchAction ChooseAction(in MoveRequest request) => moves.ChooseAction(request);

        public bool AcceptsDraw(SeatView view)
        {
            Asked++;
            return agrees;
        }
    }

    /// <summary>Four seats: the person at seat 0 offers; <paramref name="answers"/> are seats 1-3's answers, "P" a
    /// person's seat that answers yes ("P+") or no ("P-") through the board's question.</summary>
    [Theory]
    [InlineData("yes yes yes", true, 0)]
    [InlineData("yes no yes", false, 1)]
    [InlineData("no yes yes", false, 1)]
    [InlineData("yes P+ yes", true, 1)]
    [InlineData("yes P- yes", false, 2)]
    public void A_local_draw_offer_is_answered_by_every_other_seat_and_all_agreeing_end_the_match_drawn(string answers, bool drawn, int dialogs)
    {
        var given = answers.Split(' ');
        var seats = new SeatChoice[4];
        seats[0] = SeatChoice.Person;
        for (int i = 1; i < 4; i++)
            seats[i] = given[i - 1].StartsWith('P') ? SeatChoice.Person : SeatChoice.Computer(Strength.Easy);
        using var h = new MatchHarness(seats: seats);
        var players = new Answering?[4];
        // The hook also keeps each computer player in the array, so its count can be read at the
        // end; a person's seat leaves its entry null.
        h.LocalLink.MakeComputer = (seat, _, _) => players[seat] = new Answering(seat, given[seat - 1] == "yes");
        h.ReadyAndStart();
        var game = h.Game;
        game.turnId = 40;
        game.SetDrawButton();
        Assert.True(game.drawButtonShown);

        game.OnDrawClicked();
        h.Advance(0.2f);
        int shown = 0;
        // Closes dialogs until none is left, and the limit of three keeps a returning dialog from
        // looping forever. A refusal brings a dialog of its own, so "yes P- yes" counts 2: the
        // question and that one.
        while (game.presentation.Top is { } top && shown < 3)
        {
            shown++;
            // Searching the whole of the answers is enough, since no case has more than one person
            // besides seat 0.
            bool yes = top.Buttons.Contains("yes") && answers.Contains("P+", StringComparison.Ordinal);
            game.presentation.Press(top.Buttons.Contains("yes") ? (yes ? "yes" : "no") : top.Buttons[0]);
            h.Advance(0.2f);
        }
        Assert.Equal(dialogs, shown);
        Assert.Equal(drawn, game.phase == Phase.End);
        Assert.Equal(drawn, game.resultDraw);
        Assert.Equal(2, game.drawChance);
        // The seats after the first refusal are not asked.
        int firstNo = Array.FindIndex(given, a => a is "no" or "P-");
        for (int seat = 1; seat < 4; seat++)
        {
            // Seat s answers with given[s - 1]. For "no yes yes" firstNo is 0, so seat 1 is asked
            // once and seats 2 and 3 not at all; it is -1 when nobody refuses.
            if (players[seat] is { } p)
                Assert.Equal(firstNo < 0 || seat - 1 <= firstNo ? 1 : 0, p.Asked);
        }
    }
}
