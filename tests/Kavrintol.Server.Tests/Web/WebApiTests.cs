/*
 * Drives the web API over HTTP against a started server and checks both the answers and what is
 * left in the store. The main scenario runs unchanged on SQLite and on Postgres: it plays one
 * match to its end, renames players, compares the rankings with an order worked out in the test,
 * then sends bad requests and expects no change. The other tests cover version and news lookup,
 * photo paths and the request rate. Each test starts its own server, so settings, files and rate
 * counts don't carry over between them.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Kavrintol.Server.Tests.Cluster;
using Kavrintol.Server.Tests.EndToEnd;
using Kavrintol.Server.Web;
using Microsoft.Extensions.DependencyInjection;

namespace Kavrintol.Server.Tests.Web;

/// <summary>The web API against the real server: a match played through it moves the rankings, nicknames keep the
/// rule and belong to their owner, bad requests change nothing.</summary>
public sealed class WebApiTests
{
    [Fact]
    public Task On_sqlite() => Scenario(postgres: false);

    [PostgresFact]
    public Task On_postgres() => Scenario(postgres: true);

    /// <summary>
    /// The steps build on each other: the empty rankings are read before the match, the names are
    /// set before the rows that show them are compared, and the malformed requests come last so
    /// their effect can be measured against a settled list.
    /// </summary>
    private static async Task Scenario(bool postgres)
    {
        await using var web = await WebServer.StartAsync(postgres);
        Assert.Empty((await web.GetJsonAsync(ServerPaths.RankList("sc"))).EnumerateArray());

        using var table = await Table.StartAsync(web.Server, 11);
        var mine = await web.GetJsonAsync(ServerPaths.MyRank(table.BySeat[0].UserId));
        Assert.Equal(-1, mine.GetProperty("rank").GetInt32()); // no counted match yet
        // This count travels as a JSON string; GetString would throw on a number.
        Assert.Equal("0", mine.GetProperty("freq").GetString());
        await table.PlayAllAsync(11);
        // Read only once the match is played out; the value stays nullable and goes as it is to
        // FirstMatchRecord.
        int? winner = table.Boards[0].WinnerTeam;

        // Renames: the owner's own, a name already set, another user's id, names that break the rule.
        var (p0, p1) = (table.BySeat[0], table.BySeat[1]);
        // RenameAsync gives the status and the body. "1" means renamed, "-1" a name already in
        // use, still with status 200, and "0" a refusal with a 4xx status.
        Assert.Equal((HttpStatusCode.OK, "1"), await web.RenameAsync(p0.UserId, "Alpha_1", p0.Secret));
        Assert.Equal((HttpStatusCode.OK, "-1"), await web.RenameAsync(p1.UserId, "Alpha_1", p1.Secret));
        // A genuine secret, but of another user: it must open only its owner's id.
        Assert.Equal((HttpStatusCode.Forbidden, "0"), await web.RenameAsync(p0.UserId, "Taken over", p1.Secret));
        Assert.Equal((HttpStatusCode.OK, "1"), await web.RenameAsync(p1.UserId, "紅色 將軍", p1.Secret));
        // Sixteen characters is one over the limit; the fifteen accepted just below pin the
        // boundary from the other side.
        foreach (string bad in new[] { "", new string('x', 16), "bad!", " lead", "trail " })
            Assert.Equal((HttpStatusCode.BadRequest, "0"), await web.RenameAsync(p0.UserId, bad, p0.Secret));
        Assert.Equal((HttpStatusCode.OK, "1"), await web.RenameAsync(table.BySeat[2].UserId, new string('y', 15), table.BySeat[2].Secret));

        // The rankings as defined: one counted match each, so "day" equals "sc" here; "all" orders by wins.
        var seats = Enumerable.Range(0, 4).Select(s =>
        {
            var (counts, score) = MatchEndToEndTests.FirstMatchRecord(s, winner);
            return (Id: table.BySeat[s].UserId, W: counts[0], D: counts[1], L: counts[2], Score: score);
        }).ToList();
        // Equal scores go to the player with fewer losses, then to the lower id in ordinal order.
        // Partners with the same result tie on the first two, so without the id their order would
        // be arbitrary and the comparison could fail by chance.
        var byScore = seats.OrderByDescending(s => s.Score).ThenBy(s => s.L).ThenBy(s => s.Id, StringComparer.Ordinal).ToList();
        var byWins = seats.OrderByDescending(s => s.W).ThenBy(s => s.L).ThenBy(s => s.Id, StringComparer.Ordinal).ToList();
        var names = new Dictionary<string, string> { [p0.UserId] = "Alpha_1", [p1.UserId] = "紅色 將軍", [table.BySeat[2].UserId] = new string('y', 15) };
        foreach (var (type, expected) in new[] { ("sc", byScore), ("day", byScore), ("all", byWins) })
        {
            var rows = (await web.GetJsonAsync(ServerPaths.RankList(type))).EnumerateArray().ToList();
            // Compares order and length together, so the index into the expected list below can't
            // run out of range.
            Assert.Equal(expected.Select(s => s.Id), rows.Select(r => r.GetProperty("id").GetString()));
            for (int i = 0; i < rows.Count; i++)
            {
                var (id, w, d, l, score) = expected[i];
                // Seat 3 was never renamed and must show an empty nickname, not a missing field.
                Assert.Equal(names.GetValueOrDefault(id, ""), rows[i].GetProperty("nickname").GetString());
                Assert.Equal([w, d, l, score], new[] { "win", "draw", "lose", "score" }.Select(k => rows[i].GetProperty(k).GetInt32()));
            }
        }
        // The rank is the one-based place in the score order: the first entry gets 1, the last 4.
        for (int i = 0; i < 4; i++)
            Assert.Equal(i + 1, (await web.GetJsonAsync(ServerPaths.MyRank(byScore[i].Id))).GetProperty("rank").GetInt32());

        // Malformed and oversized requests: 4xx, and nothing changes.
        string before = await web.Http.GetStringAsync(ServerPaths.RankList("sc"));
        var form = (string body) => new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
        // The requests are held as delegates, so each is sent only when its turn comes in the
        // loop. Most of the rename forms carry the right id and secret, which leaves the defect
        // named beside them as the reason for refusal.
        var cases = new (string What, Func<Task<HttpResponseMessage>> Send)[]
        {
            ("oversized form", () => web.Http.PostAsync(ServerPaths.Rename, form($"i={p0.UserId}&v=18&ky={p0.Secret}&n=" + new string('z', 5000)))),
            ("json body", () => web.Http.PostAsync(ServerPaths.Rename, new StringContent($"{{\"i\":\"{p0.UserId}\",\"n\":\"Json\"}}", Encoding.UTF8, "application/json"))),
            ("no secret", () => web.Http.PostAsync(ServerPaths.Rename, form($"i={p0.UserId}&n=Nosecret&v=18"))),
            ("version not a number", () => web.Http.PostAsync(ServerPaths.Rename, form($"i={p0.UserId}&n=Badversion&v=x&ky={p0.Secret}"))),
            ("id twice", () => web.Http.PostAsync(ServerPaths.Rename, form($"i={p0.UserId}&i={p1.UserId}&n=Twice&v=18&ky={p0.Secret}"))),
            ("too many fields", () => web.Http.PostAsync(ServerPaths.Rename, form(string.Join('&', Enumerable.Range(0, 20).Select(i => $"f{i}=1"))))),
            ("unknown ranking", () => web.Http.GetAsync("kavrin_tol/get_rank_list.php?s=0&t=week")),
            ("negative first row", () => web.Http.GetAsync("kavrin_tol/get_rank_list.php?s=-1&t=sc")),
            ("no user id", () => web.Http.GetAsync("kavrin_tol/get_my_rank_score.php")),
            ("long user id", () => web.Http.GetAsync(ServerPaths.MyRank(new string('k', 200)))),
            ("long country", () => web.Http.GetAsync("kavrin_tol/get_info.php?p=A&l=sc&c=" + new string('C', 40))),
        };
        foreach (var (what, send) in cases)
        {
            using var r = await send();
            // A 5xx fails too: bad input has to be turned down, not end in a server error.
            Assert.True((int)r.StatusCode is >= 400 and < 500, $"{what}: {(int)r.StatusCode}");
            // Lines of a .NET stack trace start this way, so the body must not carry one.
            Assert.DoesNotContain("   at ", await r.Content.ReadAsStringAsync());
        }
        Assert.Equal(before, await web.Http.GetStringAsync(ServerPaths.RankList("sc")));
        // Asks the store itself, past the web layer, whether one of the refused renames got
        // through.
        Assert.Equal("Alpha_1", (await web.Server.Store.FindUserAsync(p0.UserId))!.NickName);
        Assert.Empty(web.Server.Escaped());
    }

    [Fact]
    public async Task Version_and_news_come_by_language_then_country()
    {
        await using var web = await WebServer.StartAsync();
        var store = web.Server.App.Services.GetRequiredService<WebStore>();
        var now = DateTime.UtcNow;
        await store.SaveNewsAsync(new NewsItem { Language = "sc", NewsId = "n1", IntervalDays = 3, Title = "新闻", Content = "简体" }, now);
        await store.SaveNewsAsync(new NewsItem { Language = "tc", Country = "TW", NewsId = "n2", IntervalDays = 5, Title = "新聞", Content = "繁體" }, now);
        await store.SaveSettingsAsync(new Dictionary<string, string> { ["vgu"] = "20", ["vfu"] = "19", ["url"] = "https://example.org/get" });
        // The rows above were written straight to the store, so InfoService is told to drop what
        // it holds before it is asked.
        web.Server.App.Services.GetRequiredService<InfoService>().Invalidate();

        // The first item names no country and serves sc for CN. The tc item is for TW only, so tc
        // with HK gets empty strings rather than news meant for another country. The unknown
        // language zz still finds n2 through its country, and lower-case tw matches the stored TW.
        foreach (var (query, id, title) in new[] { ("l=sc&c=CN", "n1", "新闻"), ("l=tc&c=TW", "n2", "新聞"), ("l=tc&c=HK", "", ""), ("l=zz&c=tw", "n2", "新聞") })
        {
            var info = await web.GetJsonAsync("kavrin_tol/get_info.php?p=A&" + query);
            Assert.Equal(id, info.GetProperty("nid").GetString());
            Assert.Equal(title, info.GetProperty("nti").GetString());
            // Saved as text, the two versions come back as JSON numbers, and they are present even
            // in the answer that has no news.
            Assert.Equal(20, info.GetProperty("vgu").GetInt32());
            Assert.Equal(19, info.GetProperty("vfu").GetInt32());
            Assert.Equal("https://example.org/get", info.GetProperty("url").GetString());
        }
        using var page = await web.Http.GetAsync("kavrin_tol/privacy_policy.php?l=sc");
        // ContentType may carry a charset as well; MediaType compares the type alone.
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains("隐私政策", await page.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Photo_ids_are_plain_ids_and_never_reach_past_the_folder()
    {
        await using var web = await WebServer.StartAsync();
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
        string photos = Path.Combine(web.Server.Folder, "photos");
        Directory.CreateDirectory(photos);
        await File.WriteAllBytesAsync(Path.Combine(photos, "p_1.png"), png);
        // Files beside and above the folder that a walk out of it would find.
        await File.WriteAllBytesAsync(Path.Combine(web.Server.Folder, "x.png"), png);
        // A real image in a subfolder: an id that let a slash through would find it and answer 200
        // instead of failing for want of a file.
        Directory.CreateDirectory(Path.Combine(photos, "a"));
        await File.WriteAllBytesAsync(Path.Combine(photos, "a", "b.png"), png);

        using (var ok = await web.Http.GetAsync("kavrin_tol/photo/p_1.png"))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            Assert.Equal("image/png", ok.Content.Headers.ContentType?.MediaType);
            Assert.Equal(png, await ok.Content.ReadAsByteArrayAsync());
            Assert.True(ok.Headers.CacheControl?.Public);
            Assert.NotNull(ok.Headers.ETag);
        }
        // The client's Uri collapses plain dot segments before sending, so the percent-encoded
        // forms are what carry dots and slashes to the server. The rest try a backslash, an
        // upper-case extension, no extension, an empty id, a null character and a file that
        // doesn't exist.
        foreach (string path in new[] { "../x.png", "..%2fx.png", "%2e%2e%2fx.png", "%2e%2e.png", "..", "a/b.png", "a%2fb.png", "a%5cb.png",
            "p_1.PNG", "p_1", ".png", "p%00.png", "nope.png" })
        {
            using var r = await web.Http.GetAsync("kavrin_tol/photo/" + path);
            Assert.True(r.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"{path}: {(int)r.StatusCode}");
        }
    }

    [Fact]
    public async Task An_address_over_its_rate_gets_429()
    {
        // With a burst of 3 and one request per second, ten requests in a row go over the limit
        // unless the loop takes about seven seconds.
        await using var web = await WebServer.StartAsync(more: new Dictionary<string, string>
        {
            ["WebApi:RequestsPerSecond"] = "1",
            ["WebApi:RequestBurst"] = "3",
        });
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 10; i++)
        {
            using var r = await web.Http.GetAsync(ServerPaths.RankList("sc"));
            codes.Add(r.StatusCode);
        }
        Assert.Equal(HttpStatusCode.OK, codes[0]);
        // Only the presence of a 429 is checked, not its place, since that depends on how fast the
        // loop runs.
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        // Asked straight after the loop from the same address, so an OK here shows that this path
        // is outside the limit.
        using var health = await web.Http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode); // the game's own endpoints are not limited
    }
}
