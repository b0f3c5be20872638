using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading.RateLimiting;
using Kavrintol.Server.Data;
using Kavrintol.Server.Login;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Kavrintol.Server.Web;

/// <summary>
/// The web API the game client calls beside the game server, under "/kavrin_tol/" on the HTTP port (the paths keep
/// the names installed clients call), and the operator console under "/admin". Every answer of the API is JSON
/// written by System.Text.Json; each address has its own rate limit; a bad request gets a 4xx answer and changes
/// nothing; an error never shows its details to the caller.
/// </summary>
public static partial class WebApi
{
    public const string Base = "/kavrin_tol";
    public const string ApiPolicy = "web-api", ConsoleLoginPolicy = "console-login";

    /// <summary>The largest nickname form accepted, in bytes.</summary>
    public const int FormLimit = 2048;

    /// <summary>The largest body the server reads at all on that path: a form over <see cref="FormLimit"/> but within
    /// this is read and dropped, so the client hears the refusal; a larger one ends the connection.</summary>
    public const int DrainLimit = 64 * 1024;

    private const string JsonType = "application/json; charset=utf-8";

    public static void AddKavrintolWeb(this IServiceCollection services, IConfiguration configuration, ServerOptions server)
    {
        var section = configuration.GetSection(WebApiOptions.Section);
        services.Configure<WebApiOptions>(section);
        var web = section.Get<WebApiOptions>() ?? new WebApiOptions();
        services.AddSingleton(sp => new WebStore(GameDb.Factory(sp.GetRequiredService<ServerOptions>())));
        services.AddSingleton<Rankings>();
        services.AddSingleton<InfoService>();
        services.AddSingleton<ServerCounters>();
        services.AddSingleton<Moderation>();
        services.AddSingleton<ConsoleSessions>();
        services.AddSingleton<RenameGuard>();
        services.AddSingleton<PhotoFolder>();

        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.AddPolicy(ApiPolicy, c => RateLimitPartition.GetTokenBucketLimiter(Address(c), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, web.RequestBurst),
                TokensPerPeriod = Math.Max(1, web.RequestsPerSecond),
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
            o.AddPolicy(ConsoleLoginPolicy, c => RateLimitPartition.GetFixedWindowLimiter(Address(c), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, web.ConsoleLoginsPerMinute),
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));
        });

        // The console's pages live in this assembly, which is not always the entry one (tests, the desktop's
        // embedded server).
        var mvc = services.AddRazorPages(o => o.RootDirectory = "/Web/Admin");
        var assembly = typeof(WebApi).Assembly;
        if (!mvc.PartManager.ApplicationParts.Any(p => p.Name == assembly.GetName().Name))
            mvc.AddApplicationPart(assembly);
        // The antiforgery keys live as long as the console's sessions do: in this process's memory.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "kavrintol_console_af";
            o.Cookie.Path = "/admin";
            o.Cookie.SameSite = Microsoft.AspNetCore.Http.SameSiteMode.Strict;
        });
    }

    /// <summary>The error page (nothing of an error reaches the caller), the rate limiter and the console's gate.</summary>
    public static void UseKavrintolWeb(this WebApplication app)
    {
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = async c =>
            {
                c.Response.StatusCode = StatusCodes.Status500InternalServerError;
                c.Response.ContentType = "text/plain; charset=utf-8";
                await c.Response.WriteAsync("server error");
            },
        });
        app.UseRateLimiter();
        app.UseWhen(c => ConsoleGate.Guards(c.Request.Path), b => b.Use(ConsoleGate.Check));
    }

    public static void MapKavrintolWeb(this WebApplication app)
    {
        var api = app.MapGroup(Base).RequireRateLimiting(ApiPolicy);
        api.MapGet("/get_info.php", GetInfo);
        api.MapGet("/get_my_rank_score.php", GetMyRank);
        api.MapGet("/get_rank_list.php", GetRankList);
        api.MapPost("/update_pname.php", UpdateName).WithMetadata(new RequestSizeLimitAttribute(DrainLimit));
        api.MapGet("/photo/{file}", Photo);
        api.MapGet("/privacy_policy.php", (HttpContext c) => PrivacyPolicy.Page(c.Request.Query["l"]));
        app.MapRazorPages();
    }

    private static string Address(HttpContext c) => c.Connection.RemoteIpAddress?.ToString() ?? "?";

    /// <summary>The query value when it is given once and no longer than <paramref name="max"/>; otherwise null.</summary>
    internal static string? One(StringValues values, int max) =>
        values.Count == 1 && values[0] is { } v && v.Length <= max ? v : null;

    private static IResult Json<T>(T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, int status = 200) =>
        new JsonBytes(JsonSerializer.SerializeToUtf8Bytes(value, type), status);

    /// <summary>A JSON answer already written, with its status.</summary>
    private sealed class JsonBytes(byte[] body, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext c)
        {
            c.Response.StatusCode = status;
            c.Response.ContentType = JsonType;
            c.Response.ContentLength = body.Length;
            return c.Response.Body.WriteAsync(body, c.RequestAborted).AsTask();
        }
    }

    private static async Task<IResult> GetInfo(HttpContext c, InfoService info)
    {
        var q = c.Request.Query;
        string? p = q.ContainsKey("p") ? One(q["p"], 8) : "", l = q.ContainsKey("l") ? One(q["l"], 8) : "", country = q.ContainsKey("c") ? One(q["c"], 16) : "";
        if (p is null || l is null || country is null)
            return Results.BadRequest();
        return Json(await info.AnswerAsync(l, country, c.RequestAborted), WebJson.Default.InfoAnswer);
    }

    private static async Task<IResult> GetMyRank(HttpContext c, Rankings rankings)
    {
        if (One(c.Request.Query["i"], 64) is not { Length: > 0 } id)
            return Results.BadRequest();
        var snapshot = await rankings.CurrentAsync(c.RequestAborted);
        // -1 is "not ranked" to the client (a user with no counted match, or an unknown id).
        int rank = snapshot.ScoreRanks.TryGetValue(id, out int r) ? r : -1;
        return Json(new MyRankAnswer(rank, rankings.Frequency), WebJson.Default.MyRankAnswer);
    }

    private static async Task<IResult> GetRankList(HttpContext c, Rankings rankings)
    {
        var q = c.Request.Query;
        string? s = q.ContainsKey("s") ? One(q["s"], 4) : "0";
        string? t = One(q["t"], 8);
        if (s is null || !int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int first) || t is null || !Rankings.IsType(t))
            return Results.BadRequest();
        var snapshot = await rankings.CurrentAsync(c.RequestAborted);
        if (first == 0)
            return new JsonBytes(snapshot.Answers[t], StatusCodes.Status200OK);
        return Json(snapshot.Lists[t].Skip(first).ToArray(), WebJson.Default.RankRowArray);
    }

    private static async Task<IResult> UpdateName(HttpContext c, GameStore games, WebStore web, RenameGuard guard, ILogger<WebStore> log)
    {
        var failed = new NameAnswer("0");
        if (c.Request.ContentLength > FormLimit)
            return Json(failed, WebJson.Default.NameAnswer, StatusCodes.Status413PayloadTooLarge);
        if (!c.Request.HasFormContentType)
            return Json(failed, WebJson.Default.NameAnswer, StatusCodes.Status415UnsupportedMediaType);
        IFormCollection form;
        try
        {
            c.Features.Set<IFormFeature>(new FormFeature(c.Request, new FormOptions
            {
                ValueCountLimit = 8,
                KeyLengthLimit = 8,
                ValueLengthLimit = 512,
                MultipartBodyLengthLimit = FormLimit,
            }));
            form = await c.Request.ReadFormAsync(c.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            int status = e is BadHttpRequestException b ? b.StatusCode : StatusCodes.Status400BadRequest;
            return Json(failed, WebJson.Default.NameAnswer, status);
        }
        string? id = One(form["i"], 64), name = One(form["n"], 64), version = One(form["v"], 9), secret = One(form["ky"], 128);
        if (id is not { Length: > 0 } || name is null || version is null || secret is not { Length: > 0 }
            || !int.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return Json(failed, WebJson.Default.NameAnswer, StatusCodes.Status400BadRequest);
        string address = Address(c);
        if (guard.IsBlocked(address, id))
            return Json(failed, WebJson.Default.NameAnswer, StatusCodes.Status429TooManyRequests);
        var user = await games.FindUserAsync(id, c.RequestAborted);
        if (user is null || user.Banned || !guard.SecretMatches(user, secret))
        {
            guard.Failed(address, id);
            log.LogInformation("nickname change of {UserId} from {Address} refused: {Reason}", id, address,
                user is null ? "unknown user" : user.Banned ? "banned" : "wrong secret");
            return Json(failed, WebJson.Default.NameAnswer, StatusCodes.Status403Forbidden);
        }
        var result = await web.RenameAsync(id, name, c.RequestAborted);
        log.LogInformation("nickname change of {UserId}: {Result}", id, result);
        return result switch
        {
            RenameResult.Done => Json(new NameAnswer("1"), WebJson.Default.NameAnswer),
            RenameResult.Taken => Json(new NameAnswer("-1"), WebJson.Default.NameAnswer),
            _ => Json(failed, WebJson.Default.NameAnswer, StatusCodes.Status400BadRequest),
        };
    }

    private static IResult Photo(string file, HttpContext c, PhotoFolder photos)
    {
        if (!file.EndsWith(".png", StringComparison.Ordinal) || !PlainId().IsMatch(file.AsSpan(0, file.Length - 4)))
            return Results.BadRequest();
        if (photos.Find(file[..^4]) is not { } info)
            return Results.NotFound();
        c.Response.Headers.CacheControl = "public, max-age=86400";
        var tag = new EntityTagHeaderValue($"\"{info.LastWriteTimeUtc.Ticks:x}-{info.Length:x}\"");
        return Results.File(info.FullName, "image/png", lastModified: info.LastWriteTimeUtc, entityTag: tag);
    }

    /// <summary>A photo id: 1 to 64 letters, digits, "_" or "-" (nothing that could walk out of the folder).</summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    internal static partial Regex PlainId();
}

/// <summary>The folder of the player photos, "{id}.png" each.</summary>
public sealed class PhotoFolder(IOptions<ServerOptions> server, IOptions<WebApiOptions> web)
{
    public string Root { get; } = Path.GetFullPath(Path.Combine(server.Value.DataFolder,
        string.IsNullOrWhiteSpace(web.Value.PhotoFolder) ? "photos" : web.Value.PhotoFolder));

    /// <summary>The photo of a plain id, or null when there is none.</summary>
    public FileInfo? Find(string plainId)
    {
        if (!WebApi.PlainId().IsMatch(plainId))
            return null;
        string path = Path.GetFullPath(Path.Combine(Root, plainId + ".png"));
        if (!path.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        var info = new FileInfo(path);
        return info.Exists ? info : null;
    }
}

/// <summary>Checks the per-user secret of a nickname change and limits failed attempts (per address and per user,
/// apart from the login's own count).</summary>
public sealed class RenameGuard
{
    private readonly LoginAttemptLimiter limiter;
    private readonly PasswordHasher<UserAccount> hasher;

    public RenameGuard(ServerOptions options, TimeProvider clock)
    {
        limiter = new LoginAttemptLimiter(options, clock);
        hasher = new PasswordHasher<UserAccount>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = Math.Max(1, options.SecretHashIterations),
        }));
    }

    public bool IsBlocked(string address, string userId) => limiter.IsBlocked(address, userId);

    public void Failed(string address, string userId) => limiter.Failed(address, userId);

    public bool SecretMatches(UserAccount user, string secret) =>
        secret != LoginService.ShippedDefaultPassword && hasher.VerifyHashedPassword(user, user.SecretHash, secret) != PasswordVerificationResult.Failed;
}
