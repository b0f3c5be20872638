/*
 * Drives the client headless against a faked web API and checks the version dialog, the news
 * panel, photo loading and the addresses the web client builds. Most tests create a WebHarness,
 * whose callback sets the web answers and preferences before the app starts. Step then moves the
 * manual clock until a request is due, and Settle waits for the answers and lets the loop read
 * them; only after that do the dialogs show the outcome. The news rule and the host rule are
 * tested without an app. APIUtil is reached as one shared instance and preferences through static
 * calls, so each test sets the values it relies on.
 */
using System.Globalization;
using System.Net;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Web;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests.Web;

/// <summary>The version check after start, the news rules and how the web client takes failures.</summary>
public sealed class VersionAndNewsTests
{
    /// <summary>
    /// A fixed day, handed to APIUtil through Now, so that the ages in NewsCases do not depend on
    /// the machine's clock.
    /// </summary>
    private static readonly DateTime Today = new(2026, 12, 26, 0, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The invariant culture matters: "/" in a format stands for the culture's date separator, so
    /// another culture could write a different text.
    /// </summary>
    private static string Day(int daysAgo) => Today.AddDays(-daysAgo).ToString("MM/dd/yyyy", CultureInfo.InvariantCulture);

    /// <summary>
    /// Sets the number of finished matches through the win count alone. It writes to the current
    /// stores, so it must run after they are set up.
    /// </summary>
    private static void FinishedMatches(int wins) => PrefsUtil.SaveValue(PrefsUtil.WinCount, wins, false);

    [Fact]
    public void An_optional_update_offers_yes_and_no_and_yes_opens_the_update_address()
    {
        // The callback runs before App.Start, so the answer is in place before the first request
        // can go out.
        using var h = new WebHarness(w =>
        {
            w.App.Hub.countryCode = "TX";
            w.Web.Json(new() { ["get_info.php"] = """{"vgu":19,"vfu":18,"url":"https://example.org/get"}""" });
        });
        // The harness has already run 0.1 s of frames. The check is therefore delayed: nothing is
        // sent yet, and the next half second brings the request.
        Assert.Empty(h.Web.Requests);
        h.Step(0.5f);
        h.Settle();

        var request = Assert.Single(h.Web.Requests);
        Assert.Equal("/kavrin_tol/get_info.php", request.Uri.AbsolutePath);
        // The whole query is compared, so the order of the parameters counts too.
        Assert.Equal("?p=A&l=tc&c=HK", request.Uri.Query);
        Assert.True(h.MessageShown("new_version"));
        Assert.Equal(2, h.MessageButtons);
        // Button 0 is the "yes" of the two. The three frames of the next step give the press time
        // to take effect.
        h.Message.PressButton(0);
        h.Step(0.1f);
        Assert.Equal(["https://example.org/get"], h.Platform.OpenedUrls);
        Assert.False(h.Platform.QuitRequested);
    }

    [Fact]
    public void A_forced_update_has_one_button_that_opens_the_store_page_and_quits()
    {
        // Together with the other cases this fits a client version of 18: vgu 18 brings no dialog,
        // vgu 19 with vfu 18 an optional one, and vfu 19 a forced one.
        using var h = new WebHarness(w => w.Web.Json(new() { ["get_info.php"] = """{"vgu":20,"vfu":19}""" }));
        h.Step(0.6f);
        h.Settle();

        Assert.True(h.MessageShown("new_version_f"));
        Assert.Equal(1, h.MessageButtons);
        Assert.False(h.Message.cancellable);
        h.Message.PressButton(0);
        h.Step(0.1f);
        // The answer has no "url", so the store page is opened instead.
        Assert.Equal([APIUtil.StorePage], h.Platform.OpenedUrls);
        Assert.True(h.Platform.QuitRequested);
    }

    [Fact]
    public void The_version_check_asks_again_while_the_host_refuses_the_connection_and_not_after_an_http_error()
    {
        // The decrement gives 1, 0, then -1: two requests throw and the third is answered.
        // Interlocked is used because answers run on the thread pool. A request to any endpoint
        // would use up a refusal.
        int refusals = 2;
        using var h = new WebHarness(w => w.Web.Answer = (r, _) => Interlocked.Decrement(ref refusals) >= 0
            ? throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused")
            : Task.FromResult(r.Endpoint == "get_info.php" ? FakeWebApi.Ok("""{"vgu":19,"vfu":18}""") : new HttpResponseMessage(HttpStatusCode.InternalServerError)));
        // The first pass waits out the start delay, later ones the retry interval. Each must add
        // exactly one request, which rules out both a missing and a doubled retry.
        for (int i = 0; i < 3; i++)
        {
            h.Step(i == 0 ? 0.5f : APIUtil.InfoRetrySeconds);
            h.Settle();
            Assert.Equal(i + 1, h.Web.To("get_info.php").Count());
        }
        Assert.True(h.MessageShown("new_version"));

        // An HTTP error is an answer: no second try.
        using var refused = new WebHarness(w => w.Web.Answer = (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.ServiceUnavailable)));
        refused.Step(0.5f);
        refused.Settle();
        // Three intervals leave ample time for a retry, so a single recorded request means that
        // none was planned.
        refused.Step(APIUtil.InfoRetrySeconds * 3);
        refused.Settle();
        Assert.Single(refused.Web.To("get_info.php"));
    }

    [Theory]
    [InlineData(18, 1, true)]
    [InlineData(0, 0, false)]
    public void The_current_version_gets_no_dialog_and_news_waits_for_a_finished_match(int newest, int finished, bool newsShown)
    {
        // The doubled dollar sign keeps single braces as JSON text and fills in only the doubled
        // ones. The match count is stored here so that it stands before the answer is read.
        using var h = new WebHarness(w =>
        {
            FinishedMatches(finished);
            w.Web.Json(new() { ["get_info.php"] = $$"""{"vgu":{{newest}},"nid":"n1","nin":3,"nti":"Season","nco":"Spring event"}""" });
        });
        h.Step(0.6f);
        h.Settle();
        // Gives the panel time to finish its move, because its position is compared exactly below.
        h.Step(0.5f);

        Assert.False(h.Message.isDisplaying);
        Assert.Equal(newsShown, h.News.isDisplaying);
        if (newsShown)
        {
            Assert.Equal("Season", h.News.lblTitle.Text);
            Assert.Equal(Vector3Of(0, 0), new System.Numerics.Vector2(h.News.Root.LocalPosition.X, h.News.Root.LocalPosition.Y));
        }
    }

    /// <summary>
    /// Returns only X and Y, so the panel's depth stays out of the comparison.
    /// </summary>
    private static System.Numerics.Vector2 Vector3Of(float x, float y) => new(x, y);

    /// <summary>
    /// A record is the news id, "_" and the day it was shown. With interval 3, a record 2 days old
    /// hides the news and stays as it is, while one 3 days old shows it and is replaced by today's.
    /// A null "before" means nothing is stored, and a null "after" that nothing was written.
    /// </summary>
    public static TheoryData<string, int, int, string[]?, bool, string[]?> NewsCases => new()
    {
        // news id, its interval, finished matches, "nvd" before, shown, "nvd" after
        { "n1", 3, 0, null, false, null },
        { "", 3, 1, null, false, null },
        { "n1", 3, 1, null, true, ["n1_" + Day(0)] },
        { "n1", 3, 1, ["n1_" + Day(2)], false, ["n1_" + Day(2)] },
        { "n1", 3, 1, ["n1_" + Day(3)], true, ["n1_" + Day(0)] },
        // No interval in the answer (0 days): shown at every start.
        { "n1", 0, 1, ["n1_" + Day(0)], true, ["n1_" + Day(0)] },
        // Another news shown more than 30 days ago goes; 30 days or less stays.
        { "n1", 3, 1, ["old_" + Day(31)], true, ["n1_" + Day(0)] },
        { "n1", 3, 1, ["old_" + Day(30)], true, ["old_" + Day(30), "n1_" + Day(0)] },
        // At most one stale entry goes per call: the later one; an unreadable date counts as the earliest.
        { "n1", 3, 1, ["a_" + Day(40), "b_" + Day(35)], true, ["a_" + Day(40), "n1_" + Day(0)] },
        { "n1", 3, 1, ["a_13/45/2026"], true, ["n1_" + Day(0)] },
        // The stale entry goes also when the news itself is due again; one seen recently keeps the list as it was.
        { "n1", 3, 1, ["old_" + Day(50), "n1_" + Day(5)], true, ["n1_" + Day(0)] },
        { "n1", 3, 1, ["old_" + Day(50), "n1_" + Day(1)], false, ["n1_" + Day(1)] },
        // An entry without a date is skipped and kept.
        { "n1", 3, 1, ["junk", "n1_" + Day(1)], false, ["junk", "n1_" + Day(1)] },
    };

    [Theory]
    [MemberData(nameof(NewsCases))]
    public void News_is_shown_by_its_viewed_record(string id, int interval, int finished, string[]? before, bool shown, string[]? after)
    {
        // No app is started and no request sent: the news fields are set directly on the shared
        // APIUtil instance.
        using var scope = new TestScope();
        FinishedMatches(finished);
        // Null skips the save, so the key is absent rather than holding an empty list.
        if (before is not null)
            PrefsUtil.SaveStringList(PrefsUtil.NewsViewed, [.. before], false);
        var api = APIUtil.GetInstance();
        api.Now = () => Today;
        api.newsId = id;
        api.newsTitle = "Title";
        api.newsContent = "Text";
        api.newsInterval = interval;

        // The call also updates the stored record, so it is made once, and the next check reads
        // what it left behind.
        Assert.Equal(shown, api.NeedDisplayNews());
        Assert.Equal(after, PrefsUtil.GetStringList(PrefsUtil.NewsViewed, false)?.ToArray());
    }

    /// <summary>
    /// "500", "throw" and "hang" select a behaviour in the test's switch. The others are sent as
    /// the body of a 200 answer: empty, broken JSON, and JSON that is not an object.
    /// </summary>
    public static TheoryData<string> BadAnswers => new() { "500", "", "{not json", "[1,2]", "throw", "hang" };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_failed_info_request_is_ignored_and_logged_once(string answer)
    {
        // One finished match is stored so that the missing news comes from the failed answer and
        // not from the match rule. The short timeout ends the "hang" case, which would otherwise
        // outlast the wait in Settle.
        using var h = new WebHarness(w =>
        {
            FinishedMatches(1);
            w.Web.Answer = async (_, ct) => answer switch
            {
                "500" => new HttpResponseMessage(HttpStatusCode.InternalServerError),
                "throw" => throw new HttpRequestException("refused"),
                "hang" => await Hang(ct),
                _ => FakeWebApi.Ok(answer),
            };
        }, timeout: TimeSpan.FromMilliseconds(200));
        h.Step(0.6f);
        h.Settle();
        // A second request beside the one from the start: both fail, yet the log may hold only one
        // entry for the endpoint.
        h.Api.CheckUpdate(h.App.Loop, "EN-US", "");
        h.Settle();

        Assert.Equal(2, h.Web.Requests.Count);
        Assert.False(h.Message.isDisplaying);
        Assert.False(h.News.isDisplaying);
        Assert.False(h.Api.HasNews());
        Assert.Equal(1, h.Log.Entries.Count(e => e.Message.Contains("get_info.php", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Ends only when the client's timeout cancels the token; the delay then throws, so the answer
    /// after it is not reached.
    /// </summary>
    private static async Task<HttpResponseMessage> Hang(CancellationToken ct)
    {
        await Task.Delay(Timeout.Infinite, ct);
        return new HttpResponseMessage(HttpStatusCode.OK);
    }

    [Fact]
    public void The_news_panel_shows_no_news_without_news_and_a_second_opening_does_not_restart_it()
    {
        // Without a callback the fake API answers 404, so there is no news to show.
        using var h = new WebHarness();
        h.Menu.BtnNewsClicked();
        h.Step(0.1f + 0.2f);
        Assert.True(h.News.isDisplaying);
        Assert.Equal(h.L("no_news"), h.News.lblTitle.Text);
        // Taken while the panel is still moving. Only its Z is used later, so that the checks turn
        // on X and Y.
        var halfway = h.News.Root.LocalPosition;
        h.Menu.ShowNews();
        // Two frames after the second opening the panel must not be back at its starting point.
        h.Step(0.04f);
        Assert.NotEqual(new System.Numerics.Vector3(-331, 350, halfway.Z), h.News.Root.LocalPosition);
        h.Step(0.3f);
        Assert.Equal(new System.Numerics.Vector3(0, 0, halfway.Z), h.News.Root.LocalPosition);
        Assert.Equal(1f, h.News.Root.Scale.X, 3);

        // Closing hides the panel and puts it back at its starting point at once: no frame runs
        // before the checks.
        h.News.BtnCloseClicked();
        Assert.False(h.News.Root.Active);
        Assert.Equal(new System.Numerics.Vector2(-331, 350), new System.Numerics.Vector2(h.News.Root.LocalPosition.X, h.News.Root.LocalPosition.Y));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("a b")]
    public void A_photo_id_that_is_not_plain_never_reaches_a_path_or_the_network(string id)
    {
        using var h = new WebHarness();
        Assert.Null(h.Api.PhotoPath(id));
        // The null callback is never needed, as the id is refused before anything is requested.
        h.Api.LoadPhotoFromInternet(h.App.Loop, null, id);
        // The bytes begin with the PNG signature, so the refusal is due to the id and not to the
        // content.
        Assert.Null(h.Api.SavePhotoToFile([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0], id, true));
        // The version check is not due yet at this point, so even one request would have to come
        // from the photo calls.
        Assert.Empty(h.Web.Requests);
        Assert.False(Directory.Exists(Path.Combine(h.Folder, "photo")));
    }

    [Fact]
    public void A_downloaded_photo_is_cached_as_a_hidden_file()
    {
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 1, 2, 3];
        // Every address gets the image, but only the photo is requested, because the version check
        // is still waiting for its delay.
        using var h = new WebHarness(w => w.Web.Answer = (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(png) }));
        byte[]? shown = null;
        h.Api.LoadPhotoFromInternet(h.App.Loop, b => shown = b, "p_42");
        h.Settle();

        Assert.Equal("/kavrin_tol/photo/p_42.png", Assert.Single(h.Web.Requests).Uri.AbsolutePath);
        Assert.Equal(png, shown);
        Assert.True(h.Api.IsPhotoExist("p_42"));
        // The leading dot is what hides the file. The folder is the test's own, set through
        // DataFolder in the harness.
        Assert.Equal(png, File.ReadAllBytes(Path.Combine(h.Folder, "photo", ".p_42.png")));
    }

    /// <summary>
    /// The scheme in the setting does not decide: the last case asks for http on a remote host and
    /// gets https, with its port kept.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:8080", "http://127.0.0.1:8080/kavrin_tol/")]
    [InlineData("http://localhost:9000", "http://localhost:9000/kavrin_tol/")]
    [InlineData("api.example.org", "https://api.example.org/kavrin_tol/")]
    [InlineData("http://api.example.org:8443", "https://api.example.org:8443/kavrin_tol/")]
    public void Hosts_on_this_machine_use_http_and_every_other_host_https(string setting, string expected)
    {
        // One option sets both the API base and the info base.
        var settings = WebSettings.FromArgs([WebSettings.ApiOption, setting], new MemoryLog());
        Assert.Equal(expected, settings.ApiBase);
        Assert.Equal(expected, settings.InfoBase);
    }

    [Fact]
    public void The_privacy_page_is_on_the_info_host()
    {
        using var h = new WebHarness();
        // Only the part up to "?" is compared, which leaves the query free to change.
        Assert.StartsWith("http://127.0.0.1:8080/kavrin_tol/privacy_policy.php?", h.App.About.PrivacyUrl("EN-US"), StringComparison.Ordinal);
    }

    [Fact]
    public void Query_values_are_escaped()
    {
        using var h = new WebHarness();
        // Unescaped, this value would end "i" at "a" and add a parameter "t". Escaped, "&" becomes
        // %26 and "=" becomes %3D, so it stays one value.
        h.Api.GetMyRankScore(h.App.Loop, "a&t=all", _ => { });
        h.Settle();
        Assert.Equal("?i=a%26t%3Dall", Assert.Single(h.Web.Requests).Uri.Query);
    }
}
