/*
 * Checks the posted admin key and, on a match, opens a session in ConsoleSessions and gives its
 * token to the browser as the cookie ConsoleGate looks for on the guarded pages. Both handlers
 * call Harden themselves because the gate does not cover the login path. While no admin key is
 * set, both only report that the console is closed.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.AspNetCore.RateLimiting;

namespace Kavrintol.Server.Web.Admin;

/// <summary>The admin key, entered once, opens a console session.</summary>
[EnableRateLimiting(WebApi.ConsoleLoginPolicy)]
public sealed class LoginModel(ConsoleSessions sessions, ILogger<LoginModel> log) : PageModel
{
    public string? Error { get; private set; }

    public void OnGet()
    {
        ConsoleGate.Harden(Response);
        if (!sessions.Enabled)
            Error = "The console is closed: the server has no admin key.";
    }

    public IActionResult OnPost([FromForm] string? key)
    {
        ConsoleGate.Harden(Response);
        string address = HttpContext.Connection.RemoteIpAddress?.ToString() ?? "?";
        if (!sessions.Enabled)
        {
            Error = "The console is closed: the server has no admin key.";
            return Page();
        }
        // The length is tested first, so a key over 256 characters is refused without being
        // encoded and compared.
        if (key is null || key.Length > 256 || !sessions.KeyMatches(key))
        {
            log.LogWarning("console login from {Address} refused: wrong key", address);
            Error = "That is not the admin key.";
            return Page();
        }
        Response.Cookies.Append(ConsoleSessions.CookieName, sessions.Open(), sessions.CookieOptions(HttpContext));
        log.LogInformation("console login from {Address}", address);
        return Redirect("/admin");
    }
}
