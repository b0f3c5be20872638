/*
 * Sends a moderator message through Moderation, which stores it before trying to deliver it, and
 * shows the latest 20 from the store. A POST renders the page directly with either Note or Error
 * set.
 */
using Kavrintol.Server.Data;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Kavrintol.Server.Web.Admin;

/// <summary>A moderator message to one user or to everyone connected, and the messages sent last.</summary>
public sealed class MessagesModel(Moderation moderation, WebStore store) : PageModel
{
    public List<ModeratorNote> Sent { get; private set; } = [];

    public string? Note { get; private set; }

    public string? Error { get; private set; }

    public async Task OnGetAsync() => Sent = await store.RecentModeratorMessagesAsync(20);

    public async Task<IActionResult> OnPostAsync([FromForm] string? to, [FromForm] string? text)
    {
        // A blank recipient becomes null, which SendAsync takes as everyone.
        to = string.IsNullOrWhiteSpace(to) ? null : to.Trim();
        if (string.IsNullOrWhiteSpace(text) || text.Length > Moderation.MaxText || to?.Length > 64)
            Error = $"A message is 1 to {Moderation.MaxText} characters.";
        else
        {
            int? reached = await moderation.SendAsync(to, text);
            // A null count arises only for a named user who is not connected, so the first arm can
            // rely on "to" being set.
            Note = reached switch
            {
                null => $"Kept for {to}, who is not connected now.",
                _ when to is null => $"Sent to {reached} connected users.",
                _ => $"Sent to {to}.",
            };
        }
        // Read after sending, so the list can include the new message.
        Sent = await store.RecentModeratorMessagesAsync(20);
        return Page();
    }
}
