/*
 * Runs a draw offer through the real GameController and DialogController, with the harness
 * supplying clock, input and texts. The constructor wires the two together: the game shows offers
 * through the dialogs, and the draw dialog answers through the game's server link. Tests then
 * raise an offer from another seat, answer it, refuse it or let time pass, and read the replies
 * from the link's Sent list. The offer lasts ten seconds, so many tests run the clock beyond that
 * to catch a late second reply.
 */
using Kavrintol.Client.App;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Dialogs;

/// <summary>Another seat's draw offer on an online board, shown and answered through the board screen's draw dialog.</summary>
public sealed class DrawOfferDialogTests : IDisposable
{
    private readonly DialogHarness h = new();
    private readonly DialogController dialogs;
    private readonly GameController game;

    public DrawOfferDialogTests()
    {
        // Must be set before the game is built, because the game and its presentation receive this
        // delegate itself; a later change to h.Texts would not reach them. The "#" in player_xx is
        // where the name goes, so Bo's offer reads "Bo offers a draw."
        h.Texts = key => key switch
        {
            "player_xx" => "# ",
            "draw_request" => "offers a draw.",
            "draw_rejected" => "declined the draw.",
            _ => key,
        };
        h.Hub.PlayerCount = 4;
        dialogs = new DialogController(h.Loop, h.Services);
        h.Ui.AddChild(dialogs.Root);
        game = new GameController(h.Loop, h.Ui, new Camera2D(), MatchMode.Online,
            presentation: new ScreenPresentation(dialogs.Messages, h.Texts, dialogs.DialogDraw), localize: h.Texts, services: h.Services);
        // Ties the game to the loop, so that Frame and Advance move the game as well as the
        // dialogs.
        h.Loop.AddFrameCallback(game.Update);
        // Set after construction because the game needs the dialogs first and the dialogs then
        // need the game.
        dialogs.Match = game;
        dialogs.Server = game.gameSFSController;
        // Seat 0 is the local player; the offers in these tests come from seats 1 and 3.
        h.Hub.me = Seat(0, "Me");
        game.phase = Phase.Playing;
    }

    public void Dispose()
    {
        game.Dispose();
        h.Dispose();
    }

    private static Player Seat(int serverSeat, string name) =>
        new(serverSeat + 1, "u" + serverSeat, name, GameUtil.DEFAULT_PHOTO, serverSeat % 2, serverSeat, 5, null) { state = PlayerState.Playing };

    private DialogDraw Draw => dialogs.DialogDraw;

    /// <summary>
    /// Keeps just the draw replies, in sending order, so other requests on the link do not disturb
    /// the counts. The list is built anew at each read.
    /// </summary>
    private List<string> Replies => [.. game.gameSFSController.Sent.Where(s => s.StartsWith("ReplyDrawRequest", StringComparison.Ordinal))];

    /// <summary>A shown text with its line breaks undone.</summary>
    private static string Words(string text) => string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    [Theory]
    [InlineData(true, "ReplyDrawRequest True")]
    [InlineData(false, "ReplyDrawRequest False")]
    public void An_offer_from_another_seat_opens_the_draw_dialog_and_its_answer_goes_out_once(bool accept, string expected)
    {
        game.ShowDrawRequestDialog(Seat(1, "Bo"));
        h.Frame();

        Assert.True(Draw.isActive);
        Assert.Equal("Bo offers a draw.", Words(Draw.lblMessage.Text));
        Assert.False(dialogs.DialogMessage.isDisplaying); // no raw text in the message dialog
        Assert.True(game.isInDrawCheckingProcess);
        var button = accept ? Draw.btnAccept : Draw.btnReject;
        button.Click();
        // A second press before the answer has gone out must not produce a second reply. The 12 s
        // that follow also pass the ten second limit, so a timeout left running would show up too.
        button.Click();
        Assert.Empty(Replies); // the answer goes a frame after the press
        h.Advance(12);

        Assert.Equal([expected], Replies);
        Assert.False(Draw.Root.Active);
        Assert.Equal(accept ? 2 : 1, h.Clicks); // accepting clicks, and closing clicks
    }

    [Fact]
    public void An_offer_left_alone_for_ten_seconds_is_refused_once()
    {
        game.ShowDrawRequestDialog(Seat(3, "Cy"));

        h.Advance(9.9);
        Assert.Empty(Replies);
        // Brings the total to 10.1 s, just past the limit; at 9.9 s nothing may have been sent.
        h.Advance(0.2);
        Assert.Equal(["ReplyDrawRequest False"], Replies);
        Assert.False(Draw.Root.Active);
        h.Advance(11);
        Assert.Single(Replies);
    }

    [Fact]
    public void A_second_offer_after_an_answer_is_answered_again()
    {
        game.ShowDrawRequestDialog(Seat(1, "Bo"));
        h.Frame();
        Draw.OnRejectClicked();
        h.Advance(1);
        game.ShowDrawRequestDialog(Seat(3, "Cy"));
        // Ends about 11.1 s after the first offer and 10.1 s after the second. A timer left from
        // the first would add a third reply, and a second offer without its own timer would leave
        // one.
        h.Advance(10.1);

        Assert.Equal(["ReplyDrawRequest False", "ReplyDrawRequest False"], Replies);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_refusal_closes_the_offer_without_an_answer_and_names_who_refused_unless_it_was_me(bool byMe, bool told)
    {
        game.ShowDrawRequestDialog(Seat(1, "Bo"));
        h.Frame();

        // The refusal settles the offer, so no reply is due, not even once the 11 s below have
        // passed the limit. A message follows when someone else refused.
        game.ShowDrawRejectedDialog(byMe ? h.Hub.me! : Seat(3, "Cy"));
        h.Advance(11);

        Assert.False(Draw.Root.Active);
        Assert.Empty(Replies);
        Assert.False(game.isInDrawCheckingProcess);
        Assert.Equal(told, dialogs.DialogMessage.isDisplaying);
        if (told)
            Assert.Equal("Cy declined the draw.", Words(dialogs.DialogMessage.lblMessage.Text));
    }
}
