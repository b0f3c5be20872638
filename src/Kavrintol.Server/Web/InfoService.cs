using System.Globalization;

namespace Kavrintol.Server.Web;

/// <summary>
/// The version and news answer of every language and country, read from the database at most every few seconds
/// (and at once after the operator changed it on this silo). News is looked up by language and country, then by
/// language alone (the item with no country); with neither the news fields are empty.
/// </summary>
public sealed class InfoService(WebStore store, TimeProvider clock)
{
    /// <summary>The newest version when the operator has set none: the version clients ship with, so none is asked to update.</summary>
    public const int DefaultNewestVersion = 18;

    private static readonly TimeSpan Keep = TimeSpan.FromSeconds(10);
    private readonly SemaphoreSlim loading = new(1, 1);
    private volatile Snapshot? current;

    private sealed record Snapshot(DateTimeOffset At, Dictionary<(string, string), NewsItem> News, int Newest, int Lowest, string Url);

    public static string Language(string? l) => l == "sc" ? "sc" : "tc";

    public static string Country(string? c)
    {
        string s = (c ?? "").Trim().ToUpperInvariant();
        return s.Length is > 0 and <= 8 && s.All(char.IsAsciiLetterOrDigit) ? s : "";
    }

    public async Task<InfoAnswer> AnswerAsync(string? language, string? country, CancellationToken ct = default)
    {
        var s = await CurrentAsync(ct);
        string l = Language(language), c = Country(country);
        var news = (c.Length > 0 ? s.News.GetValueOrDefault((l, c)) : null) ?? s.News.GetValueOrDefault((l, ""));
        return new InfoAnswer(news?.NewsId ?? "", news?.IntervalDays ?? 0, news?.Title ?? "", news?.Content ?? "", s.Newest, s.Url, s.Lowest);
    }

    public void Invalidate() => current = null;

    private async ValueTask<Snapshot> CurrentAsync(CancellationToken ct)
    {
        var s = current;
        if (s is not null && clock.GetUtcNow() - s.At < Keep)
            return s;
        await loading.WaitAsync(ct);
        try
        {
            s = current;
            if (s is not null && clock.GetUtcNow() - s.At < Keep)
                return s;
            var news = (await store.NewsAsync(ct)).ToDictionary(n => (n.Language, n.Country));
            var settings = await store.SettingsAsync(ct);
            s = new Snapshot(clock.GetUtcNow(), news, Int(settings, WebStore.NewestVersionKey, DefaultNewestVersion),
                Int(settings, WebStore.LowestVersionKey, 0), settings.GetValueOrDefault(WebStore.UpdateUrlKey) ?? "");
            current = s;
            return s;
        }
        finally
        {
            loading.Release();
        }
    }

    private static int Int(Dictionary<string, string> settings, string key, int fallback) =>
        settings.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : fallback;
}
