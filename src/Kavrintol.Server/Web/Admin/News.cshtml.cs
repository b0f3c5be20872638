/*
 * Edits the settings and news rows from which InfoService builds its answers. Each POST handler
 * validates, writes to the store, invalidates the InfoService snapshot and then reloads the page's
 * data. Load reads the store directly and not that snapshot, so the page shows what is stored,
 * also after a refused form.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Kavrintol.Server.Web.Admin;

/// <summary>The info service's settings: the newest and the lowest allowed client version, the update address,
/// and the news of each language and country.</summary>
public sealed class NewsModel(WebStore store, InfoService info, TimeProvider clock) : PageModel
{
    public List<NewsItem> Items { get; private set; } = [];

    public int Newest { get; private set; }

    public int Lowest { get; private set; }

    public string UpdateUrl { get; private set; } = "";

    public string? Note { get; private set; }

    public string? Error { get; private set; }

    public async Task OnGetAsync() => await Load();

    public async Task<IActionResult> OnPostVersionAsync([FromForm] int newest, [FromForm] int lowest, [FromForm] string? url)
    {
        url = (url ?? "").Trim();
        // Equal versions pass: newest 18 with lowest 18 is accepted, while lowest 19 with newest
        // 18 is refused.
        if (newest is < 0 or > 100_000 || lowest is < 0 or > 100_000 || lowest > newest || url.Length > 512)
            Error = "The versions are 0 to 100000, the lowest no greater than the newest; the address at most 512 characters.";
        else
        {
            await store.SaveSettingsAsync(new Dictionary<string, string>
            {
                [WebStore.NewestVersionKey] = newest.ToString(System.Globalization.CultureInfo.InvariantCulture),
                [WebStore.LowestVersionKey] = lowest.ToString(System.Globalization.CultureInfo.InvariantCulture),
                [WebStore.UpdateUrlKey] = url,
            });
            // Without this, InfoService could go on answering from its old snapshot for up to ten
            // seconds.
            info.Invalidate();
            Note = "Version saved.";
        }
        await Load();
        return Page();
    }

    public async Task<IActionResult> OnPostSaveAsync([FromForm] string? language, [FromForm] string? country, [FromForm] string? newsId,
        [FromForm] int interval, [FromForm] string? title, [FromForm] string? content)
    {
        string c = InfoService.Country(country);
        // Country returns an empty string both for blank input and for an invalid code, so the two
        // are told apart here: blank is allowed and makes the item the language's fallback, while
        // "u-s" normalises to nothing and is refused.
        bool countryOk = string.IsNullOrWhiteSpace(country) || c.Length > 0;
        if (language is not ("sc" or "tc") || !countryOk || string.IsNullOrWhiteSpace(newsId) || newsId.Length > 64
            || interval is < 0 or > 3650 || string.IsNullOrWhiteSpace(title) || title.Length > 200
            || string.IsNullOrWhiteSpace(content) || content.Length > 4000)
            Error = "News needs a language, an id, a title and a text (a country is up to 8 letters or digits).";
        else
        {
            await store.SaveNewsAsync(new NewsItem
            {
                Language = language, Country = c, NewsId = newsId.Trim(), IntervalDays = interval, Title = title.Trim(), Content = content.Trim(),
            }, clock.GetUtcNow().UtcDateTime);
            info.Invalidate();
            Note = "News saved.";
        }
        await Load();
        return Page();
    }

    public async Task<IActionResult> OnPostDeleteAsync([FromForm] long id)
    {
        // When nothing was deleted, the snapshot is kept and no note is shown; the reload still
        // refreshes the list.
        if (await store.DeleteNewsAsync(id))
        {
            info.Invalidate();
            Note = "News deleted.";
        }
        await Load();
        return Page();
    }

    private async Task Load()
    {
        Items = await store.NewsAsync();
        var s = await store.SettingsAsync();
        // A missing or unparsable setting falls back to the default InfoService uses, so page and
        // clients agree on an unset version.
        Newest = int.TryParse(s.GetValueOrDefault(WebStore.NewestVersionKey), out int n) ? n : InfoService.DefaultNewestVersion;
        Lowest = int.TryParse(s.GetValueOrDefault(WebStore.LowestVersionKey), out int l) ? l : 0;
        UpdateUrl = s.GetValueOrDefault(WebStore.UpdateUrlKey) ?? "";
    }
}
