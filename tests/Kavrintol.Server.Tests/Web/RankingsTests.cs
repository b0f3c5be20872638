using Kavrintol.Rules;
using Kavrintol.Server.Data;
using Kavrintol.Server.Web;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kavrintol.Server.Tests.Web;

/// <summary>The three rankings over a store with two finished matches, one of them older than a day.</summary>
public sealed class RankingsTests
{
    [Fact]
    public async Task Score_day_and_wins_order_as_defined_and_the_day_keeps_only_its_own_matches()
    {
        using var db = await TempDatabase.CreateAsync();
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        var now = clock.Now.UtcDateTime;
        var u = new Dictionary<char, string>();
        foreach (char c in "ABCDE")
            u[c] = (await db.Store.CreateGuestAsync("h", "d", null, now)).UserId;

        // 30 hours ago A, B, C, D: team 0 (A and C) won. An hour ago E, B, A, D: team 1 (B and D) won.
        await Finish(db.Store, [u['A'], u['B'], u['C'], u['D']], winner: 0, now.AddHours(-30));
        await Finish(db.Store, [u['E'], u['B'], u['A'], u['D']], winner: 1, now.AddHours(-1));

        var rankings = new Rankings(new WebStore(GameDb.Factory(db.Options)), new TestOptions<WebApiOptions>(new WebApiOptions()), clock,
            NullLogger<Rankings>.Instance);
        var s = await rankings.CurrentAsync();

        // Totals: C +4 (1-0), A, B, D 0 (1-1), E -4 (0-1). The day: B and D +4, A and E -4; C played no match in it.
        string[] ById(string letters) => [.. letters.Select(c => u[c]).Order(StringComparer.Ordinal)];
        Assert.Equal([u['C'], .. ById("ABD"), u['E']], s.Lists["sc"].Select(r => r.Id));
        Assert.Equal([.. ById("BD"), .. ById("AE")], s.Lists["day"].Select(r => r.Id));
        Assert.Equal([u['C'], .. ById("ABD"), u['E']], s.Lists["all"].Select(r => r.Id));
        Assert.All(s.Lists["day"].Take(2), r => Assert.Equal((1, 0, 0, 4), (r.Win, r.Draw, r.Lose, r.Score)));
        Assert.Equal(1, s.ScoreRanks[u['C']]);
        Assert.Equal(5, s.ScoreRanks[u['E']]);

        // Within the interval the same rankings are served, whatever the store says meanwhile.
        await Finish(db.Store, [u['E'], u['C'], u['A'], u['B']], winner: 0, now);
        clock.Now += TimeSpan.FromSeconds(30);
        Assert.Same(s, await rankings.CurrentAsync());
    }

    private static Task Finish(GameStore store, string[] seats, int winner, DateTime at)
    {
        var ends = Enumerable.Range(0, 4).Select(i => (SeatAtEnd?)new SeatAtEnd(i & 1, false)).ToArray();
        var scores = MatchScoring.Score(winner, ends, ranked: true);
        return store.RecordFinishedMatchAsync(new FinishedMatchReport(1, "NR1_t", winner,
            [.. seats.Select((id, i) => new SeatResult(id, scores[i], false))], [], at.AddMinutes(-10), at));
    }
}
