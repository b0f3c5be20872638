using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Options;

namespace Kavrintol.Server.Web;

/// <summary>One row of a ranking list as the client reads it.</summary>
public sealed record RankRow(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("nickname")] string NickName,
    [property: JsonPropertyName("win")] int Win,
    [property: JsonPropertyName("draw")] int Draw,
    [property: JsonPropertyName("lose")] int Lose,
    [property: JsonPropertyName("score")] int Score);

/// <summary>The three rankings as computed at one moment, with each list's answer ready to send.</summary>
public sealed class RankSnapshot
{
    public required DateTime ComputedUtc { get; init; }

    public required IReadOnlyDictionary<string, RankRow[]> Lists { get; init; }

    public required IReadOnlyDictionary<string, byte[]> Answers { get; init; }

    /// <summary>Every ranked user's place in the score ranking, from 1.</summary>
    public required IReadOnlyDictionary<string, int> ScoreRanks { get; init; }
}

/// <summary>
/// The rankings of the web API. "sc": every user with a counted match by total score; "day": the users with a
/// match that finished in the last 24 hours by the score those matches gave them (their wins, draws and losses
/// counted over the same matches); "all": by total wins. Ties go to fewer losses, then to the smaller user id
/// (ordinal). Each list holds the top rows only. A ranking is computed at most once per refresh interval: the
/// first request after it ran out starts the next computation and is answered from the last one meanwhile.
/// </summary>
public sealed class Rankings(WebStore store, IOptionsMonitor<WebApiOptions> options, TimeProvider clock, ILogger<Rankings> log)
{
    public const string ByScore = "sc", ByDay = "day", ByWins = "all";

    private readonly SemaphoreSlim computing = new(1, 1);
    private volatile RankSnapshot? current;

    public static bool IsType(string t) => t is ByScore or ByDay or ByWins;

    /// <summary>The refresh interval in whole minutes, as the client shows it ("freq").</summary>
    public string Frequency => ((int)Math.Ceiling(Math.Max(0, options.CurrentValue.RankingRefreshSeconds) / 60.0)).ToString(CultureInfo.InvariantCulture);

    public async ValueTask<RankSnapshot> CurrentAsync(CancellationToken ct = default)
    {
        var s = current;
        if (s is not null && Age(s) < Interval)
            return s;
        // A ranking past its interval is still served while the next one is computed; one twice as old (or none,
        // or any with no interval) is waited for.
        if (s is not null && Age(s) < 2 * Interval)
        {
            if (computing.Wait(0))
                _ = Task.Run(async () =>
                {
                    try
                    {
                        current = await ComputeAsync(CancellationToken.None);
                    }
                    catch (Exception e)
                    {
                        log.LogWarning(e, "rankings could not be computed; the last ones are kept");
                    }
                    finally
                    {
                        computing.Release();
                    }
                }, CancellationToken.None);
            return s;
        }
        await computing.WaitAsync(ct);
        try
        {
            s = current;
            if (s is not null && Age(s) < Interval)
                return s;
            s = await ComputeAsync(ct);
            current = s;
            return s;
        }
        finally
        {
            computing.Release();
        }
    }

    /// <summary>Forgets the computed rankings, so the next request computes them again.</summary>
    public void Invalidate() => current = null;

    private TimeSpan Interval => TimeSpan.FromSeconds(Math.Max(0, options.CurrentValue.RankingRefreshSeconds));

    private TimeSpan Age(RankSnapshot s) => clock.GetUtcNow().UtcDateTime - s.ComputedUtc;

    private async Task<RankSnapshot> ComputeAsync(CancellationToken ct)
    {
        var started = clock.GetTimestamp();
        var now = clock.GetUtcNow().UtcDateTime;
        int rows = Math.Clamp(options.CurrentValue.RankingRows, 1, 1000);
        var users = await store.RankSourcesAsync(ct);

        var byScore = users.ToArray();
        Array.Sort(byScore, (a, b) => Order(a.Score, b.Score, a.Losses, b.Losses, a.UserId, b.UserId));
        var ranks = new Dictionary<string, int>(byScore.Length, StringComparer.Ordinal);
        for (int i = 0; i < byScore.Length; i++)
            ranks[byScore[i].UserId] = i + 1;

        var byWins = users.ToArray();
        Array.Sort(byWins, (a, b) => Order(a.Wins, b.Wins, a.Losses, b.Losses, a.UserId, b.UserId));

        var names = users.ToDictionary(u => u.UserId, u => u.NickName, StringComparer.Ordinal);
        var day = (await store.RecentSeatsAsync(now.AddHours(-24), ct))
            .GroupBy(s => s.UserId, StringComparer.Ordinal)
            .Select(g => new RankSource(g.Key, names.GetValueOrDefault(g.Key), g.Count(s => s.Outcome == 1), g.Count(s => s.Outcome == 0),
                g.Count(s => s.Outcome == -1), g.Sum(s => s.ScoreChange)))
            .ToArray();
        Array.Sort(day, (a, b) => Order(a.Score, b.Score, a.Losses, b.Losses, a.UserId, b.UserId));

        var lists = new Dictionary<string, RankRow[]>
        {
            [ByScore] = Top(byScore, rows),
            [ByDay] = Top(day, rows),
            [ByWins] = Top(byWins, rows),
        };
        var answers = lists.ToDictionary(kv => kv.Key, kv => JsonSerializer.SerializeToUtf8Bytes(kv.Value, WebJson.Default.RankRowArray));
        log.LogInformation("rankings computed: {Users} ranked users, {Day} of the last day, in {Ms} ms",
            byScore.Length, day.Length, (int)clock.GetElapsedTime(started).TotalMilliseconds);
        return new RankSnapshot { ComputedUtc = now, Lists = lists, Answers = answers, ScoreRanks = ranks };
    }

    /// <summary>The higher key first, then fewer losses, then the smaller id.</summary>
    private static int Order(int keyA, int keyB, int lossesA, int lossesB, string idA, string idB)
    {
        int c = keyB.CompareTo(keyA);
        if (c != 0)
            return c;
        c = lossesA.CompareTo(lossesB);
        return c != 0 ? c : string.CompareOrdinal(idA, idB);
    }

    private static RankRow[] Top(RankSource[] sorted, int rows) =>
        [.. sorted.Take(rows).Select(u => new RankRow(u.UserId, u.NickName ?? "", u.Wins, u.Draws, u.Losses, u.Score))];
}
