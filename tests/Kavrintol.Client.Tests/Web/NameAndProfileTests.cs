/*
 * Exercises the choice of a nickname, from random suggestions through the local check to the
 * server's answer, and the profile dialog that shows a player's record. Harness saves a user id
 * and key and gives web requests the answer the test supplies. The dialog tests act through the
 * menu or the board and read the dialogs, the stores and the recorded requests. The generator
 * tests need no harness: inside a TestScope they replace the generator's table, language or random
 * source.
 */
using System.Net;
using Kavrintol.Client.Entity;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Web;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Web;

/// <summary>The nickname dialog, the random names and the profile dialog.</summary>
public sealed class NameAndProfileTests
{
    /// <summary>
    /// The delegate is called again for each request and returns the body to send. The text "500",
    /// or null, stands for a server error instead of a body.
    /// </summary>
    private static WebHarness Harness(Func<string> updated) => new(w =>
    {
        PrefsUtil.SaveValue(PrefsUtil.UserId, "u7", false);
        PrefsUtil.SaveValue(PrefsUtil.Password, "s3cret-key", true);
        w.Web.Answer = (r, _) => Task.FromResult(updated() is { } body && body != "500"
            ? FakeWebApi.Ok(body)
            : new HttpResponseMessage(HttpStatusCode.InternalServerError));
    });

    /// <summary>
    /// The length limit lies between 15 letters, which pass, and 16, which do not. A space is
    /// allowed inside a name, as in "Tom_1 x", but not at either end.
    /// </summary>
    [Theory]
    [InlineData("", "nickname_invaid_char")]
    [InlineData("abcdefghijklmno", null)]
    [InlineData("abcdefghijklmnop", "nickname_too_long")]
    [InlineData("Tom ", "nickname_invaid_char")]
    [InlineData(" Tom", "nickname_invaid_char")]
    [InlineData("a-b", "nickname_invaid_char")]
    [InlineData("Tom_1 x", null)]
    [InlineData("諸葛子龍", null)]
    public void A_name_is_checked_before_anything_is_sent(string name, string? error)
    {
        using var h = Harness(() => """{"updated":"1"}""");
        h.Menu.ShowNameDialog();
        var d = h.NameDialog;
        Assert.True(d.isDisplaying);
        // The dialog opens with a name already filled in, which the test then replaces.
        Assert.NotEqual("", d.inputName.Value);
        d.inputName.Value = name;
        // Closing is also submitting: the name is checked first, and a request goes out only if it
        // passes.
        d.OnCloseClicked(null);
        h.Settle();

        if (error is null)
        {
            var sent = Assert.Single(h.Web.Requests);
            Assert.Equal("POST", sent.Method);
            Assert.Equal(new Dictionary<string, string> { ["i"] = "u7", ["n"] = name, ["v"] = "18", ["ky"] = "s3cret-key" }, sent.Form);
            Assert.False(d.isDisplaying);
            // The default is true, so reading false proves that the flag was written once the name
            // was accepted.
            Assert.False(PrefsUtil.GetBool(PrefsUtil.IsFirstPlay, true, false));
            Assert.Equal(name, h.App.Hub.myNickName);
            Assert.Equal(name, h.Menu.lblName.Text);
        }
        else
        {
            Assert.Empty(h.Web.Requests);
            Assert.True(d.isDisplaying);
            Assert.True(d.lblError.Active);
            // The label may wrap its text, so line breaks are turned back into spaces before
            // comparing.
            Assert.Equal(h.L(error), d.lblError.Text.Replace("\n", " ", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("""{"updated":"-1"}""", "nickname_used")]
    [InlineData("""{"updated":"0"}""", "update_failed")]
    [InlineData("500", "update_failed")]
    public void A_refused_or_failed_change_is_told_and_the_dialog_stays(string answer, string message)
    {
        using var h = Harness(() => answer);
        h.Menu.ShowNameDialog();
        // The suggested name is submitted as it stands, so the outcome depends on the answer
        // alone.
        h.NameDialog.OnCloseClicked(null);
        h.Settle();

        Assert.True(h.MessageShown(message));
        Assert.True(h.NameDialog.isDisplaying);
        Assert.True(PrefsUtil.GetBool(PrefsUtil.IsFirstPlay, true, false));
        // The key travels in the request, so a failure must not carry it into the log.
        Assert.DoesNotContain(h.Log.Entries, e => e.Message.Contains("s3cret-key", StringComparison.Ordinal));

        // Closing the message leaves the name dialog, which Back does not close without a name taken.
        h.Message.PressButton(0);
        h.Step(0.1f);
        h.App.Loop.Input.Keys.Tap(Kavrintol.Engine.Key.Back);
        h.Step(0.1f);
        Assert.True(h.NameDialog.isDisplaying);
    }

    [Fact]
    public void Half_the_names_are_surname_and_given_name_the_other_half_given_name_and_extension()
    {
        using var scope = new TestScope();
        var names = NameGenerator.GetInstance();
        // A header, one full row and one blank row. If the blank row were taken as names, draws
        // other than "Sn" and "ne" would turn up.
        names.ReadResource = _ => "surname,name,ext\nS,n,e\n ,,\n";
        names.Random = new Random(7);
        var drawn = Enumerable.Range(0, 4000).Select(_ => names.GetName()).ToList();
        Assert.All(drawn, n => Assert.Contains(n, new[] { "Sn", "ne" }));
        int first = drawn.Count(n => n == "Sn");
        // With even odds 4000 draws give 2000 on average with a standard deviation of about 32, so
        // the range allows nearly five deviations. The fixed seed makes the draws repeatable.
        Assert.InRange(first, 1850, 2150);
        Assert.Equal(["S"], names.surnameList);
    }

    [Theory]
    [InlineData("ZH-CN", "张")]
    [InlineData("ZH-HK", "張")]
    [InlineData("EN-US", "張")]
    public void The_name_table_follows_the_language_at_first_use(string language, string surname)
    {
        using var scope = new TestScope();
        var names = NameGenerator.GetInstance();
        // Has to be set before the table is read, since the language decides which surnames are
        // loaded.
        names.Language = () => language;
        names.ReadCSV();
        Assert.Contains(surname, names.surnameList);
        Assert.True(names.nameList.Count >= 50 && names.nameExtList.Count >= 20);
        Assert.DoesNotContain("surname", names.surnameList);
        var hub = GameUtil.GetInstance();
        names.Random = new Random(3);
        // Suggestions must pass the dialog's own check, where null means no error; otherwise a
        // player could be offered a name that is then refused.
        Assert.All(Enumerable.Range(0, 200).Select(_ => names.GetName()), n => Assert.Null(DialogName.CheckName(n, hub)));
    }

    [Fact]
    public void The_own_profile_shows_the_id_and_another_players_hides_it()
    {
        using var h = new WebHarness();
        h.App.Hub.myId = "u7";
        var me = PlayerRecords.NewSeatRecord(1, "u7", "Me", GameUtil.DEFAULT_PHOTO, 0, 0, 5);
        me.winCount = 3;
        h.App.Hub.me = me;
        h.App.Hub.isLoggedIn = true;
        h.Menu.BtnInfoClicked();
        Assert.True(h.Profile.isDisplaying);
        Assert.Equal("Me", h.Profile.lblName.Text);
        Assert.Equal("3", h.Profile.lblWin.Text);
        Assert.True(h.Profile.lblId!.Active);
        Assert.Equal("ID: u7", h.Profile.lblId.Text);

        // The dialog is still open from the own profile, so the ID line must be switched off, not
        // merely left unset.
        h.Profile.UpdatePlayerInfo(new Player(2, "x9", "Other", "", 1, 1, 5, null));
        Assert.False(h.Profile.lblId.Active);
        Assert.Equal(SeatPictures.Swatch(1, false), h.Profile.imgPhoto!.SpriteName);
    }

    [Fact]
    public void On_the_board_a_panel_opens_its_players_profile_and_an_empty_seat_nothing()
    {
        using var h = new WebHarness();
        h.Menu.Btn2PlayClicked();
        h.Step(0.3f);
        var game = h.App.CurrentParts!.Game!;
        var dialogs = h.App.CurrentParts.DialogController!;
        var profile = (DialogProfile)dialogs.DialogProfile!;

        // A game for two leaves seat 3 empty. It is tried first, while no profile is open that
        // could hide a wrong result.
        dialogs.OnPlayer3Clicked();
        Assert.False(profile.isDisplaying);
        dialogs.OnPlayer2Clicked();
        Assert.True(profile.isDisplaying);
        Assert.Same(game.players[2], profile.Shown);
    }
}
