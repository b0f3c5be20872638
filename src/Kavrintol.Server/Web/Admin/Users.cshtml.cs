/*
 * Searches users and applies bans and renames, carrying the search text "q" through each POST so
 * the same result list is shown again afterwards. Bans go through Moderation because a ban must
 * also close the user's current session; renames go straight to the store. Each action sets Note
 * or Error, then reloads the list so it reflects the change.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Kavrintol.Server.Web.Admin;

/// <summary>Finds users by id or nickname; bans them, lifts bans, renames them (the players' own nickname rule).</summary>
public sealed class UsersModel(WebStore store, Moderation moderation) : PageModel
{
    public string Q { get; private set; } = "";

    public List<UserRow> Users { get; private set; } = [];

    public string? Note { get; private set; }

    public string? Error { get; private set; }

    public async Task OnGetAsync(string? q) => await Load(q);

    public async Task<IActionResult> OnPostBanAsync([FromForm] string? id, [FromForm] bool banned, [FromForm] string? q)
    {
        // The id is checked before the call, so an empty or overlong one gets the same answer as
        // an unknown user.
        if (string.IsNullOrEmpty(id) || id.Length > 64 || !await moderation.SetBannedAsync(id, banned))
            Error = "No such user.";
        else
            Note = banned ? $"{id} is banned." : $"{id} is no longer banned.";
        await Load(q);
        return Page();
    }

    public async Task<IActionResult> OnPostRenameAsync([FromForm] string? id, [FromForm] string? name, [FromForm] string? q)
    {
        // A missing name is passed as an empty string, leaving the nickname rule to the store's
        // result.
        var result = string.IsNullOrEmpty(id) || id.Length > 64 ? RenameResult.UnknownUser : await store.RenameAsync(id, name ?? "");
        switch (result)
        {
            case RenameResult.Done: Note = $"{id} is now called {name}."; break;
            case RenameResult.Taken: Error = "Another user has that name."; break;
            case RenameResult.Invalid: Error = "A nickname is 1 to 15 letters, digits, \"_\" or spaces, with no space at either end."; break;
            default: Error = "No such user."; break;
        }
        await Load(q);
        return Page();
    }

    private async Task Load(string? q)
    {
        Q = (q ?? "").Trim();
        // An overlong search is cut to its first 64 characters, not refused, and Q then holds the
        // text actually searched for.
        if (Q.Length > 64)
            Q = Q[..64];
        Users = await store.SearchUsersAsync(Q, 50);
    }
}
