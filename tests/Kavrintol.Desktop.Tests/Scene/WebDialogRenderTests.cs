/*
 * Drives the web-backed dialogs of the main menu in three languages, with a message handler
 * standing in for the server. Start installs that handler before the app starts; the test then
 * opens each dialog through its own click methods, lets frames pass and renders it. Requests are
 * answered outside the frame loop, so WaitForAnswers must come before the frames that take the
 * answers in. Profile and news data are set directly on the hub and the API object instead of
 * being fetched.
 */
using System.Net;
using System.Text;
using Kavrintol.Client.App;
using Kavrintol.Client.Entity;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Web;
using Kavrintol.Desktop.Scene;
using Kavrintol.Engine;

namespace Kavrintol.Desktop.Tests.Scene;

/// <summary>The ranking, profile, nickname and news dialogs drawn offscreen in each language, over a fake web API.</summary>
[Collection(RenderCollection.Name)]
public sealed class WebDialogRenderTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "kavrintol-render-web-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Answers the ranking requests with a list of twelve players.</summary>
    private sealed class RankingApi(bool chinese) : HttpMessageHandler
    {
        /// <summary>
        /// Both name lists are indexed by 0 to 11, so each needs at least twelve entries.
        /// </summary>
        private static readonly string[] Latin = ["Amber", "Birch_77", "Cedar", "Dune Rider", "Elm", "Fern", "Gale", "Hawk", "Iris", "Jade", "Kestrel", "Lark"];
        private static readonly string[] Han = ["李小龙", "王大侠", "諸葛子龍", "张将军", "陈志明", "林美玲", "黄飞虎", "周啸天", "吴俊杰", "郑家豪", "赵云飞", "孙一鸣"];

        /// <summary>
        /// A path ending in get_my_rank_score.php gets the player's own rank; any other request
        /// gets the list, whatever it asked for. Entry 3, for example, has 31 wins, 0 draws, 8
        /// losses and a score of 529, and scores fall by 37 from one entry to the next.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string path = request.RequestUri!.AbsolutePath;
            string body = path.EndsWith("get_my_rank_score.php", StringComparison.Ordinal)
                ? """{"rank":27,"freq":"1"}"""
                : "[" + string.Join(",", Enumerable.Range(0, 12).Select(i =>
                    $$"""{"id":"u{{i}}","nickname":"{{(chinese ? Han : Latin)[i]}}","win":{{40 - (3 * i)}},"draw":{{i % 3}},"lose":{{5 + i}},"score":{{640 - (37 * i)}}}""")) + "]";
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }

    private KavrintolApp Start(string language)
    {
        var app = new KavrintolApp(new HeadlessPlatform { SystemLanguage = language }, new NullAudio(), ["--data-dir", dataDir], new MemoryLog());
        // Installed before Start, so requests made from then on reach the fake handler. Any
        // language that does not begin with "en" gets the Chinese names.
        Kavrintol.Client.Web.WebClient.Install(app, WebSettings.Default, NoNativeServices.Instance, handler: new RankingApi(!language.StartsWith("en", StringComparison.Ordinal)));
        app.Main.checkUpdate = null;
        // A fixed seed makes the generator draw the same random sequence on each run, which keeps
        // generated names steady between pictures.
        NameGenerator.GetInstance().Random = new Random(11);
        PrefsUtil.SaveValue(PrefsUtil.UserId, "u27", false);
        PrefsUtil.SaveValue(PrefsUtil.Score, 212, false);
        app.Start();
        // 90 frames are one and a half simulated seconds, after which the test expects the main
        // menu to be the current page.
        Frames(app, 90);
        return app;
    }

    /// <summary>Every web request sent has its answer in the loop's inbox (bounded in real time).</summary>
    private static void WaitForAnswers() => Assert.True(APIUtil.GetInstance().WhenIdle().Wait(TimeSpan.FromSeconds(20)), "the web answers did not come");

    private static void Frames(KavrintolApp app, int n)
    {
        for (int i = 0; i < n; i++)
            app.Update(1f / 60);
    }

    private static RenderedImage Render(KavrintolApp app, string name) => RenderedImage.Of(app.Screens.Current!, name);

    [Theory]
    [InlineData("en-US", "en")]
    [InlineData("zh-CN", "cn")]
    [InlineData("zh-HK", "hk")]
    public void Ranking_profile_name_and_news_are_drawn(string language, string suffix)
    {
        // A fresh session, name table and web client for each language.
        using var scope = AmbientScope.Open();
        // Started inside the scope opened just above, so that what the app and the web client
        // install belongs to this language's case.
        var app = Start(language);
        try
        {
            var menu = (GUIMainMenu)app.Hub.currentGamePage!;
            var dialogs = app.CurrentParts!.DialogController!;

            menu.BtnRankClicked();
            WaitForAnswers();
            // These frames hand the first answers to the dialog. Handling them may send further
            // requests, hence the second wait before the frames that lead up to the picture.
            Frames(app, 2);
            WaitForAnswers();
            Frames(app, 30);
            var ranking = (DialogRanking)dialogs.DialogRanking!;
            Assert.Equal(12, ranking.players.Count);
            Assert.True(Render(app, "web-ranking-" + suffix).DistinctColours() > 300);
            ranking.BtnTab3Clicked();
            WaitForAnswers();
            Frames(app, 30);
            Render(app, "web-ranking-all-" + suffix);
            ranking.OnCloseClicked(null);
            Frames(app, 30);

            // Puts the hub into a logged-in state by hand, with the user id and score that Start
            // saved. This must be done before the profile is opened, since no login takes place
            // here.
            app.Hub.myId = "u27";
            var me = PlayerRecords.NewSeatRecord(1, "u27", language.StartsWith("en", StringComparison.Ordinal) ? "Marshal_Lee" : "李小龙", GameUtil.DEFAULT_PHOTO, 0, 0, 5);
            me.score = 212;
            me.winCount = 31;
            me.loseCount = 12;
            me.drawCount = 4;
            me.escapeTimes = 1;
            app.Hub.me = me;
            app.Hub.isLoggedIn = true;
            menu.BtnInfoClicked();
            Frames(app, 30);
            Assert.True(Render(app, "web-profile-" + suffix).DistinctColours() > 300);
            dialogs.DialogProfile!.OnCloseClicked(null);
            Frames(app, 30);

            dialogs.DialogName!.ShowDialog(true);
            Frames(app, 30);
            Render(app, "web-name-" + suffix);
            var name = (DialogName)dialogs.DialogName;
            // The name ends in a space, and the picture after the close click records how the
            // dialog responds. HideDialog then puts the dialog away so that it does not cover the
            // news.
            name.inputName.Value = "Tom ";
            name.OnCloseClicked(null);
            Frames(app, 10);
            Render(app, "web-name-error-" + suffix);
            name.HideDialog(true);
            Frames(app, 30);

            var api = APIUtil.GetInstance();
            // The news is filled in before the click because the fake handler has no news reply.
            // The texts carry a [url] tag, so link markup is drawn as well.
            api.newsId = "n1";
            (api.newsTitle, api.newsContent) = suffix switch
            {
                "en" => ("Spring tournament", "The spring tournament opens on Saturday. Win three matches in a row to earn a badge, and see the rankings for the top hundred players. [url=https://example.org/news]Read more[/url]"),
                "cn" => ("春季锦标赛", "春季锦标赛将于周六开幕。连胜三局即可获得徽章，排行榜前一百名玩家另有奖励。[url=https://example.org/news]查看详情[/url]"),
                _ => ("春季錦標賽", "春季錦標賽將於週六開幕。連勝三局即可獲得徽章，排行榜前一百名玩家另有獎勵。[url=https://example.org/news]查看詳情[/url]"),
            };
            menu.BtnNewsClicked();
            Frames(app, 60);
            Assert.True(Render(app, "web-news-" + suffix).DistinctColours() > 300);
        }
        finally
        {
            // Runs even when an assertion fails, and before the scope closes and Dispose deletes
            // the data folder.
            app.Screens.Unload();
        }
    }
}
