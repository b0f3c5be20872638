using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Kavrintol.Server.Web;

/// <summary>
/// The operator console's sessions: the admin key, entered once on the login page, opens a session named by a
/// random 256-bit token in a cookie. Only the token's hash is kept; a session ends when unused for the configured
/// hours, at logout, or when the process stops.
/// </summary>
public sealed class ConsoleSessions(IOptionsMonitor<ServerOptions> server, IOptionsMonitor<WebApiOptions> web, TimeProvider clock)
{
    public const string CookieName = "kavrintol_console";

    private readonly ConcurrentDictionary<string, DateTimeOffset> lastUse = new(StringComparer.Ordinal);

    /// <summary>False while no admin key is set: the console is then closed.</summary>
    public bool Enabled => !string.IsNullOrEmpty(server.CurrentValue.AdminKey);

    public bool KeyMatches(string? key)
    {
        string expected = server.CurrentValue.AdminKey;
        return !string.IsNullOrEmpty(expected) && key is not null
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(expected));
    }

    /// <summary>A new session; its token.</summary>
    public string Open()
    {
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        lastUse[Hash(token)] = clock.GetUtcNow();
        return token;
    }

    /// <summary>Whether the token names a live session (its use is noted).</summary>
    public bool IsValid(string? token)
    {
        if (!Enabled || string.IsNullOrEmpty(token) || token.Length > 128)
            return false;
        string h = Hash(token);
        var now = clock.GetUtcNow();
        if (!lastUse.TryGetValue(h, out var last))
            return false;
        if (now - last > TimeSpan.FromHours(Math.Max(1, web.CurrentValue.ConsoleSessionHours)))
        {
            lastUse.TryRemove(h, out _);
            return false;
        }
        lastUse[h] = now;
        return true;
    }

    public void Close(string? token)
    {
        if (!string.IsNullOrEmpty(token))
            lastUse.TryRemove(Hash(token), out _);
    }

    public CookieOptions CookieOptions(HttpContext c) => new()
    {
        HttpOnly = true,
        Secure = c.Request.IsHttps,
        SameSite = SameSiteMode.Strict,
        Path = "/admin",
        IsEssential = true,
    };

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
