namespace Kavrintol.Server.Web;

/// <summary>
/// Lets only an open console session through to the console's pages; any other request goes to the login page.
/// The login page itself and the two endpoints that take the admin key in a header are outside the gate.
/// </summary>
internal static class ConsoleGate
{
    public const string LoginPath = "/admin/login";

    public static bool Guards(PathString path) =>
        path.StartsWithSegments("/admin") && !path.StartsWithSegments(LoginPath)
        && !path.StartsWithSegments("/admin/message") && !path.StartsWithSegments("/admin/where");

    public static async Task Check(HttpContext c, Func<Task> next)
    {
        var sessions = c.RequestServices.GetRequiredService<ConsoleSessions>();
        Harden(c.Response);
        if (!sessions.IsValid(c.Request.Cookies[ConsoleSessions.CookieName]))
        {
            c.Response.Redirect(LoginPath);
            return;
        }
        await next();
    }

    /// <summary>The console's pages are never cached, framed or given scripts from elsewhere.</summary>
    public static void Harden(HttpResponse r)
    {
        r.Headers.CacheControl = "no-store";
        r.Headers.XFrameOptions = "DENY";
        r.Headers.XContentTypeOptions = "nosniff";
        r.Headers.ContentSecurityPolicy = "default-src 'self'; style-src 'self' 'unsafe-inline'; script-src 'self' 'unsafe-inline'; frame-ancestors 'none'";
        r.Headers["Referrer-Policy"] = "no-referrer";
    }
}
