/*
 * Runs the ranking dialog against prepared answers to its two requests, one for the player's own
 * rank and one for the list. Opening it asks for the rank and then the list, while changing the
 * tab asks for a list only. The tests open it from the menu, let the loop settle or step it by a
 * set time, and read the labels, rows and recorded requests. The failure tests delay or spoil the
 * list, or leave out the user id, to check the ten-second limit, the loading indicator and the
 * message.
 */
using System.Net;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Web;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests.Web;

/// <summary>The ranking dialog's tabs, its own rank line, its numbering and its failures.</summary>
public sealed class RankingTests
{
    /// <summary>
    /// The entries carry no rank, so the numbers 1 to 5 in the rows can come only from their
    /// position.
    /// </summary>
    private const string List = """
        [{"id":"a","nickname":"Amber","win":9,"draw":1,"lose":2,"score":300},
         {"id":"b","nickname":"Birch","win":7,"draw":0,"lose":3,"score":250},
         {"id":"c","nickname":"Cedar","win":6,"draw":2,"lose":3,"score":210},
         {"id":"d","nickname":"Dune","win":5,"draw":0,"lose":5,"score":180},
         {"id":"e","nickname":"Elm","win":1,"draw":0,"lose":0,"score":104}]
        """;

    private static WebHarness Harness(string myRank = """{"rank":5,"freq":"10"}""", string list = List) => new(w =>
    {
        // Taken out so that the recorded requests are the dialog's own, which the tests count and
        // compare in order.
        w.App.Main.checkUpdate = null;
        PrefsUtil.SaveValue(PrefsUtil.UserId, "u7", false);
        PrefsUtil.SaveValue(PrefsUtil.Score, 120, false);
        w.Web.Json(new() { ["get_my_rank_score.php"] = myRank, ["get_rank_list.php"] = list });
    });

    /// <summary>
    /// A row without a label of this name makes the call throw, which fails the test.
    /// </summary>
    private static string Cell(Kavrintol.Engine.Node row, string name) => ((Label)row.FindChild(name)!).Text;

    [Fact]
    public void The_score_tab_opens_first_numbers_ranks_from_one_and_gives_the_top_three_a_trophy()
    {
        using var h = Harness();
        h.Menu.BtnRankClicked();
        h.Settle();

        var r = h.Ranking;
        Assert.Equal(["get_my_rank_score.php?i=u7", "get_rank_list.php?s=0&t=sc"], h.Web.Requests.Select(q => q.Endpoint + q.Uri.Query));
        // The rank 5 comes from the server's answer, but the 120 is the score saved on this
        // machine.
        Assert.Equal(h.L("my_rank") + " 5  (120" + h.L("game_dialog_profile_lblScoreTitle") + ")", r.lblMyInfo.Text);
        Assert.Equal("10" + h.L("minute_once"), r.lblUpdateFrequency.Text);
        Assert.Equal(["1", "2", "3", "4", "5"], r.itemObjects.Select(row => Cell(row, "LblRank")));
        Assert.Equal(["Amber", "Birch", "Cedar", "Dune", "Elm"], r.itemObjects.Select(row => Cell(row, "LblName")));
        Assert.Equal("300", Cell(r.itemObjects[0], "LblScore"));
        Assert.Equal([true, true, true, false, false], r.itemObjects.Select(row => row.FindChild("ImgTrophy")!.Active));
        Assert.False(h.Dialogs.Loading.IsLoading);

        // The selected tab again sends nothing; another tab asks only for its list and shows the game records.
        r.BtnTab1Clicked();
        h.Settle();
        Assert.Equal(2, h.Web.Requests.Count);
        r.BtnTab4Clicked();
        h.Settle();
        Assert.Equal("get_rank_list.php?s=0&t=sc", h.Web.Requests.Last().Endpoint + h.Web.Requests.Last().Uri.Query);
        Assert.True(r.lblWinRateRule.Active);
        // The fourth tab sends the same query as the first, so only the row's text tells them
        // apart: Amber's score of 300 gives way to a record that contains her 9 wins.
        Assert.NotEqual("300", Cell(r.itemObjects[0], "LblScore"));
        Assert.Contains("9", Cell(r.itemObjects[0], "LblScore"), StringComparison.Ordinal);
        r.BtnTab2Clicked();
        h.Settle();
        // Compares the last five characters only, since t ends the query.
        Assert.Equal("t=day", h.Web.Requests.Last().Uri.Query[^5..]);

        // Closed on another tab, it opens on the first again.
        r.OnCloseClicked(null);
        h.Menu.BtnRankClicked();
        h.Settle();
        Assert.Equal(0, r.tabId);
        Assert.Equal("get_rank_list.php?s=0&t=sc", h.Web.Requests.Last().Endpoint + h.Web.Requests.Last().Uri.Query);
    }

    /// <summary>
    /// A rank of -1 reads as not ranked, 0 is shown as a number, and an answer without a rank gives
    /// a question mark.
    /// </summary>
    [Theory]
    [InlineData("""{"rank":-1}""", "not_ranked")]
    [InlineData("""{"rank":0}""", "0")]
    [InlineData("""{}""", "?")]
    public void The_own_rank_line_tells_unranked_and_unknown(string answer, string shown)
    {
        using var h = Harness(answer);
        h.Menu.BtnRankClicked();
        h.Settle();
        string expected = shown == "not_ranked" ? h.L("not_ranked") : shown;
        Assert.StartsWith(h.L("my_rank") + " " + expected + "  (", h.Ranking.lblMyInfo.Text, StringComparison.Ordinal);
        // The list is filled whatever the rank answer was.
        Assert.Equal(5, h.Ranking.players.Count);
    }

    [Fact]
    public void No_list_within_ten_seconds_tells_no_connection_and_a_late_list_is_still_shown()
    {
        // Holds the list's answer back until the test completes it, so the test decides how late
        // the list arrives.
        var release = new TaskCompletionSource();
        using var h = new WebHarness(w =>
        {
            PrefsUtil.SaveValue(PrefsUtil.UserId, "u7", false);
            w.Web.Answer = async (r, _) =>
            {
                if (r.Endpoint == "get_rank_list.php")
                    await release.Task;
                return r.Endpoint == "get_my_rank_score.php" ? new HttpResponseMessage(HttpStatusCode.InternalServerError) : FakeWebApi.Ok(List);
            };
        });
        h.Menu.BtnRankClicked();
        // The rank request fails: the list is asked for a frame later all the same.
        h.WaitFor(() => h.Web.To("get_rank_list.php").Any(), "the list asked for");
        Assert.True(h.Dialogs.Loading.IsLoading);
        // 9.8 seconds stay short of the limit and 0.3 more make 10.1, so the message must appear
        // between the two checks.
        h.Step(9.8f);
        Assert.False(h.Message.isDisplaying);
        h.Step(0.3f);
        Assert.True(h.MessageShown("no_connection"));
        Assert.False(h.Message.cancellable);
        Assert.False(h.Dialogs.Loading.IsLoading);

        release.SetResult();
        // The request was not given up at the limit: its answer still fills the list behind the
        // message.
        h.Settle();
        Assert.Equal(5, h.Ranking.players.Count);
    }

    [Fact]
    public void A_list_request_that_fails_stops_the_indicator_and_shows_nothing_more()
    {
        // This answer arrives but is not JSON, so the request fails at once instead of running
        // into the time limit.
        using var h = Harness(list: "<html>");
        h.Menu.BtnRankClicked();
        h.Settle();
        Assert.False(h.Dialogs.Loading.IsLoading);
        Assert.Empty(h.Ranking.players);
        // Goes past ten seconds to show that the limit no longer counts once the request has
        // ended.
        h.Step(11);
        Assert.False(h.Message.isDisplaying);
    }

    [Fact]
    public void Without_a_saved_user_id_nothing_is_asked()
    {
        // Unlike the harness used above, this one saves no user id.
        using var h = new WebHarness();
        h.Menu.BtnRankClicked();
        h.Step(11);
        Assert.True(h.Ranking.isDisplaying);
        // Requests to get_info.php are let through, since they are not among those the dialog
        // makes.
        Assert.DoesNotContain(h.Web.Requests, r => r.Endpoint != "get_info.php");
        Assert.False(h.Message.isDisplaying);
    }
}
