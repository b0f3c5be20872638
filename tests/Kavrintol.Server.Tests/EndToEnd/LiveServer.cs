using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Kavrintol.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kavrintol.Server.Tests.EndToEnd;

/// <summary>One line the server logged.</summary>
internal sealed record LogLine(string Category, LogLevel Level, string Text, Exception? Error);

/// <summary>Keeps every log line of the server's own code (and every warning of anything) for a test to read.</summary>
internal sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<LogLine> lines = new();

    public IReadOnlyList<LogLine> Lines => [.. lines];

    public int Count => lines.Count;

    /// <summary>Lines logged since the <paramref name="mark"/>-th.</summary>
    public IEnumerable<LogLine> Since(int mark) => lines.Skip(mark);

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Sink(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue(new LogLine(category, logLevel, formatter(state, exception), exception));
    }
}

/// <summary>
/// The real server (host, Orleans silo, database, Kestrel) in this process on free loopback ports, with a data
/// folder of its own. The folder outlives a <see cref="StopAsync"/>, so a second server can start on the same
/// database; it is removed when the test disposes the owner it was made with.
/// </summary>
internal sealed class LiveServer : IAsyncDisposable
{
    /// <summary>Short turns (the test clients answer at once, so no turn runs out unless a test wants it to, even on a
    /// busy machine), a small pass budget, and a long wait before computer players sit down, so four test clients
    /// fill a room.</summary>
    public static readonly IReadOnlyDictionary<string, string> FastSettings = new Dictionary<string, string>
    {
        ["Server:RoundTimeSeconds"] = "5",
        ["Server:PassBudget"] = "3",
        ["Server:BotWaitSeconds"] = "600",
    };

    private readonly bool ownsFolder;
    private bool stopped;

    private LiveServer(WebApplication app, string folder, bool ownsFolder, int socketPort, int httpPort, CapturedLog log)
    {
        App = app;
        Folder = folder;
        this.ownsFolder = ownsFolder;
        SocketPort = socketPort;
        HttpPort = httpPort;
        Log = log;
    }

    public WebApplication App { get; }

    public string Folder { get; }

    public int SocketPort { get; }

    public int HttpPort { get; }

    public CapturedLog Log { get; }

    public GameStore Store => App.Services.GetRequiredService<GameStore>();

    public Uri HealthUri => new($"http://127.0.0.1:{HttpPort}/health");

    /// <summary>Starts a server; on <paramref name="folder"/> (an earlier server's) or a new temporary one.</summary>
    public static async Task<LiveServer> StartAsync(string? folder = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        bool owns = folder is null;
        folder ??= Directory.CreateTempSubdirectory("kavrintol-e2e-").FullName;
        var ports = LoopbackPorts.Free(4);
        var values = new Dictionary<string, string?>
        {
            ["Server:SocketPort"] = ports[0].ToString(),
            ["Server:HttpPort"] = ports[1].ToString(),
            ["Server:SiloPort"] = ports[2].ToString(),
            ["Server:GatewayPort"] = ports[3].ToString(),
            ["Server:DataFolder"] = folder,
            // The console shows warnings only; the captured log sees the server's information lines too.
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Kavrintol"] = "Information",
            ["Logging:Console:LogLevel:Default"] = "Warning",
        };
        foreach (var (k, v) in settings ?? FastSettings)
            values[k] = v;
        var app = ServerHost.Build([], c => c.AddInMemoryCollection(values));
        var log = new CapturedLog();
        app.Services.GetRequiredService<ILoggerFactory>().AddProvider(log);
        var server = new LiveServer(app, folder, owns, ports[0], ports[1], log);
        await ServerHost.StartAsync(app);
        return server;
    }

    /// <summary>Stops the host and lets go of the database file; the folder stays.</summary>
    public async Task StopAsync()
    {
        if (stopped)
            return;
        stopped = true;
        await App.StopAsync();
        await App.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>A client connected over TCP to this server (the connection is made before it returns).</summary>
    public Task<TestPlayer> ConnectAsync(string name) => TestPlayer.ConnectAsync(name, SocketPort);

    public async Task<string> HealthAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        return await http.GetStringAsync(HealthUri);
    }

    /// <summary>Lines that show an exception got out of a request's handling into a connection's loop, or a crash.</summary>
    public IEnumerable<LogLine> Escaped() =>
        Log.Lines.Where(l => l.Level >= LogLevel.Error || (l.Category == typeof(Net.FrameLoop).FullName && l.Error is not null));

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (!ownsFolder)
            return;
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
