/*
 * Starts a server with test settings, sends HTTP requests to it and tears it down again.
 * StartAsync is the way in, since the constructor is private: it merges the settings, creates the
 * PostgreSQL database if asked, then starts the server on them. Tests pass paths from ServerPaths
 * to GetJsonAsync, or call RenameAsync, and dispose the instance when done.
 */
using System.Net;
using System.Text.Json;
using Kavrintol.Server.Tests.Cluster;
using Kavrintol.Server.Tests.EndToEnd;

namespace Kavrintol.Server.Tests.Web;

/// <summary>A live server for the web API's tests (on SQLite, or on a scratch PostgreSQL database), with rankings
/// recomputed at every request and an HTTP client on its port.</summary>
internal sealed class WebServer : IAsyncDisposable
{
    public const string AdminKey = "console-test-key";

    /// <summary>
    /// Null when StartAsync ran without postgres; otherwise owned by this instance and disposed
    /// with it.
    /// </summary>
    private readonly ScratchDatabase? database;

    private WebServer(LiveServer server, ScratchDatabase? database)
    {
        Server = server;
        this.database = database;
        Http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.HttpPort}/"), Timeout = TimeSpan.FromSeconds(20) };
    }

    public LiveServer Server { get; }

    public HttpClient Http { get; }

    public static async Task<WebServer> StartAsync(bool postgres = false, IReadOnlyDictionary<string, string>? more = null)
    {
        // Copied, so the overrides below don't alter the shared FastSettings.
        var settings = new Dictionary<string, string>(LiveServer.FastSettings)
        {
            ["Server:AdminKey"] = AdminKey,
            ["WebApi:RankingRefreshSeconds"] = "0",
            ["WebApi:RequestsPerSecond"] = "1000",
            ["WebApi:RequestBurst"] = "1000",
        };
        ScratchDatabase? db = null;
        if (postgres)
        {
            db = await ScratchDatabase.CreateAsync("web");
            settings["Server:Database"] = "Postgres";
            settings["Server:PostgresConnectionString"] = db.ConnectionString;
        }
        // Applied last, so a caller's value wins over every default above, including the database
        // keys.
        foreach (var (k, v) in more ?? new Dictionary<string, string>())
            settings[k] = v;
        // Until the constructor has run, no WebServer exists to dispose the database, so a failed
        // start must do it here before rethrowing.
        try
        {
            return new WebServer(await LiveServer.StartAsync(settings: settings), db);
        }
        catch
        {
            if (db is not null)
                await db.DisposeAsync();
            throw;
        }
    }

    public async Task<JsonElement> GetJsonAsync(string path)
    {
        using var r = await Http.GetAsync(path);
        Assert.True(r.StatusCode == HttpStatusCode.OK, $"{path}: {(int)r.StatusCode}");
        Assert.StartsWith("application/json", r.Content.Headers.ContentType?.ToString());
        // Clone detaches the element from its JsonDocument, so callers can keep it without holding
        // the document.
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>Posts the nickname form; the status and the "updated" answer.</summary>
    public async Task<(HttpStatusCode Status, string? Updated)> RenameAsync(string id, string name, string secret, string version = "18")
    {
        // The status is returned rather than asserted, so tests can also check refused renames.
        using var r = await Http.PostAsync(ServerPaths.Rename, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["i"] = id, ["n"] = name, ["v"] = version, ["ky"] = secret,
        }));
        return (r.StatusCode, Updated(await r.Content.ReadAsStringAsync()));
    }

    public static string? Updated(string body)
    {
        try
        {
            return JsonDocument.Parse(body).RootElement.GetProperty("updated").GetString();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The database goes last because the server uses it until it has stopped.
        Http.Dispose();
        await Server.DisposeAsync();
        if (database is not null)
            await database.DisposeAsync();
    }
}

internal static class ServerPaths
{
    /// <summary>
    /// No leading slash: the path is resolved against the client's BaseAddress.
    /// </summary>
    public const string Rename = "kavrin_tol/update_pname.php";

    public static string RankList(string type) => $"kavrin_tol/get_rank_list.php?s=0&t={type}";

    /// <summary>
    /// Escaping keeps an id such as "a&amp;b" in one parameter, as "a%26b".
    /// </summary>
    public static string MyRank(string id) => $"kavrin_tol/get_my_rank_score.php?i={Uri.EscapeDataString(id)}";
}
