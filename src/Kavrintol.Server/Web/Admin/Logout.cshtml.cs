/*
 * Ends the console session on POST, in the session store and in the browser; a GET only redirects
 * and leaves the session open.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Kavrintol.Server.Web.Admin;

public sealed class LogoutModel(ConsoleSessions sessions) : PageModel
{
    public IActionResult OnGet() => Redirect("/admin");

    public IActionResult OnPost()
    {
        sessions.Close(Request.Cookies[ConsoleSessions.CookieName]);
        // Uses the login's cookie options because a browser drops a cookie only when its path
        // matches.
        Response.Cookies.Delete(ConsoleSessions.CookieName, sessions.CookieOptions(HttpContext));
        return Redirect(ConsoleGate.LoginPath);
    }
}
