using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Kavrintol.Server.Tests.Cluster;

/// <summary>A test that needs the PostgreSQL server named by KAVRINTOL_TEST_POSTGRES; skipped without it.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "KAVRINTOL_TEST_POSTGRES";

    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"{Variable} is not set: start PostgreSQL with eval \"$(.ci/postgres.sh start)\" to run the multi-silo tests";
    }
}

/// <summary>A fresh, empty database on the test PostgreSQL server, dropped at the end.</summary>
internal sealed class ScratchDatabase : IAsyncDisposable
{
    private readonly string admin;

    private ScratchDatabase(string admin, string name)
    {
        this.admin = admin;
        Name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = false }.ConnectionString;
    }

    public string Name { get; }

    public string ConnectionString { get; }

    public static async Task<ScratchDatabase> CreateAsync(string tag)
    {
        string admin = Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)!;
        var db = new ScratchDatabase(admin, $"kavrintol_{tag}_{Guid.NewGuid():N}"[..40]);
        await db.ExecuteOnServerAsync($"CREATE DATABASE \"{db.Name}\"");
        return db;
    }

    public async Task<T> ScalarAsync<T>(string sql)
    {
        await using var c = new NpgsqlConnection(ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        return (T)(await cmd.ExecuteScalarAsync())!;
    }

    private async Task ExecuteOnServerAsync(string sql)
    {
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await ExecuteOnServerAsync($"DROP DATABASE IF EXISTS \"{Name}\" WITH (FORCE)");
    }
}

/// <summary>
/// One silo as its own process (the server's program from this test's output folder) on free loopback ports, with
/// ADO.NET clustering, grain storage and the game database on PostgreSQL, and Orleans' failure detection shortened
/// so that a killed silo is declared dead within seconds. <see cref="Kill"/> ends it the hard way.
/// </summary>
internal sealed class SiloProcess : IAsyncDisposable
{
    public const string AdminKey = "cluster-test-key";

    private readonly Process process;
    private readonly List<string> output = [];

    private SiloProcess(Process process, int[] ports)
    {
        this.process = process;
        SocketPort = ports[0];
        HttpPort = ports[1];
        SiloPort = ports[2];
    }

    public int SocketPort { get; }

    public int HttpPort { get; }

    public int SiloPort { get; }

    /// <summary>From the process start to /health answering.</summary>
    public TimeSpan StartTime { get; private set; }

    public bool HasExited => process.HasExited;

    /// <summary>The command line of one silo as README.md documents it, plus the short failure detection.</summary>
    public static string[] Arguments(string connectionString, int[] ports) =>
    [
        "--Server:Database=Postgres", "--Server:Clustering=AdoNet", $"--Server:PostgresConnectionString={connectionString}",
        $"--Server:SocketPort={ports[0]}", $"--Server:HttpPort={ports[1]}", $"--Server:SiloPort={ports[2]}", $"--Server:GatewayPort={ports[3]}",
        $"--Server:AdminKey={AdminKey}", "--Server:RoundTimeSeconds=300", "--Server:BotWaitSeconds=600",
        "--Orleans:Membership:ProbeTimeout=00:00:01", "--Orleans:Membership:NumMissedProbesLimit=2",
        "--Orleans:Membership:NumVotesForDeathDeclaration=1", "--Orleans:Membership:TableRefreshTimeout=00:00:02",
        "--Orleans:Membership:IAmAliveTablePublishTimeout=00:00:02", "--Orleans:Membership:DeathVoteExpirationTimeout=00:00:10",
        "--Orleans:Membership:ExtendProbeTimeoutDuringDegradation=false", "--Orleans:Messaging:ResponseTimeout=00:00:05",
        "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Kavrintol=Information",
    ];

    /// <summary>Starts a silo; a port taken by someone else between choosing it and binding it means another try
    /// on other ports.</summary>
    public static async Task<SiloProcess> StartAsync(string connectionString)
    {
        for (int attempt = 1; ; attempt++)
        {
            var silo = await TryStartAsync(connectionString);
            if (!silo.HasExited)
                return silo;
            string log = silo.Log;
            await silo.DisposeAsync();
            Assert.True(attempt < 3 && log.Contains("address already in use", StringComparison.OrdinalIgnoreCase),
                "the silo exited during its start:\n" + log);
        }
    }

    private static async Task<SiloProcess> TryStartAsync(string connectionString)
    {
        var ports = LoopbackPorts.Free(4);
        string dll = Path.Combine(AppContext.BaseDirectory, "Kavrintol.Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in Arguments(connectionString, ports))
            info.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        var silo = new SiloProcess(Process.Start(info)!, ports);
        silo.process.OutputDataReceived += (_, e) => silo.Keep(e.Data);
        silo.process.ErrorDataReceived += (_, e) => silo.Keep(e.Data);
        silo.process.BeginOutputReadLine();
        silo.process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        while (true)
        {
            if (silo.process.HasExited)
            {
                silo.process.WaitForExit(); // the last lines of its output
                return silo;
            }
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the silo did not answer /health within a minute:\n" + silo.Log);
            try
            {
                if (await http.GetStringAsync($"http://127.0.0.1:{silo.HttpPort}/health") == "ok")
                    break;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(50);
        }
        silo.StartTime = watch.Elapsed;
        return silo;
    }

    public string Log
    {
        get
        {
            lock (output)
                return string.Join('\n', output.TakeLast(60));
        }
    }

    private void Keep(string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.Add(line);
    }

    /// <summary>The silo port of a grain's activation (asked of this silo; "room", "user" or "lobby"), or null.</summary>
    public async Task<int?> SiloPortOfAsync(string grain, object? id = null)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{HttpPort}/admin/where?grain={grain}&id={id}");
        request.Headers.Add("X-Admin-Key", AdminKey);
        using var response = await http.SendAsync(request);
        if (response.StatusCode == HttpStatusCode.NotFound)
            return null;
        response.EnsureSuccessStatusCode();
        using var json = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        string silo = json.RootElement.GetProperty("silo").GetString()!;
        return int.Parse(silo[(silo.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Ends the process at once (SIGKILL): no shutdown, no goodbye to the cluster or the clients.</summary>
    public void Kill()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }
}
