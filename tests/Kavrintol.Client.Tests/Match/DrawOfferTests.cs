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

    [Fact]
    public void Offline_the_draw_button_sends_nothing()
    {
        using var h = new MatchHarness();
        h.ReadyAndStart();
        h.Game.OnDrawClicked();
        Assert.False(h.Game.isInDrawCheckingProcess);
        Assert.DoesNotContain(h.Game.gameSFSController.Sent, s => s.Contains("Draw", StringComparison.Ordinal));
    }
}
