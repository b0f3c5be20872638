/*
 * Measures how fast the built server answers HTTP requests while its database is full, and ends
 * with an exit code a script can check. Main migrates and seeds the database from this process,
 * and only then starts the server on the same data folder or connection string, so both sides must
 * work from the same ServerOptions. Once the health check answers, each phase goes through
 * PacedAsync, which collects timings, and the measured ones go on to Report. The seeding and the
 * rename requests agree on accounts through UserId and Secret. Cleanup runs in a fixed order:
 * server process, connection pools, scratch database, folder.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kavrintol.Server;
using Kavrintol.Server.Data;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavrintol.WebLoad;

/// <summary>
/// Load on the web API (not a test): seeds a fresh SQLite database (or, with --postgres, a scratch database on the
/// PostgreSQL server of KAVRINTOL_TEST_POSTGRES) with many users (records and a day of finished
/// matches), starts the built server on it as its own process, and sends requests at a fixed rate (open loop: a
/// slow answer never holds back the next request): the rank lists, then nickname changes. Prints p50/p99/max and whether the targets hold.
/// </summary>
public static class Program
{
    /// <summary>
    /// Hashed into every seeded account and sent as "ky" with every rename, so one value fits
    /// whichever user is drawn.
    /// </summary>
    private const string Secret = "web-load-secret";

    /// <summary>
    /// Returns 0 when no measured request failed and 1 otherwise. A missed latency target shows
    /// only in the printed report, and failures during warm-up are not counted.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        int users = Arg(args, "--users", 100_000);
        int rate = Arg(args, "--rate", 2000);
        int seconds = Arg(args, "--duration", 20);
        int renameRate = Arg(args, "--rename-rate", 200);
        int renameSeconds = Arg(args, "--rename-duration", 10);
        bool postgres = args.Contains("--postgres");
        string folder = Directory.CreateTempSubdirectory("kavrintol-webload-").FullName;
        Process? server = null;
        string? scratch = null, admin = null;
        try
        {
            var watch = Stopwatch.StartNew();
            var options = new ServerOptions { DataFolder = folder };
            if (postgres)
            {
                admin = Environment.GetEnvironmentVariable("KAVRINTOL_TEST_POSTGRES")
                    ?? throw new InvalidOperationException("--postgres needs KAVRINTOL_TEST_POSTGRES (eval \"$(.ci/postgres.sh start)\")");
                // The name is set before the database is created, so the finally block also runs
                // its drop when creation fails; IF EXISTS makes that harmless. The random suffix
                // keeps parallel runs on one server apart.
                scratch = "kavrintol_webload_" + Guid.NewGuid().ToString("N")[..12];
                await PostgresAsync(admin, $"CREATE DATABASE \"{scratch}\"");
                options.Database = DatabaseProvider.Postgres;
                // Keeps the host and login of the admin connection and changes only the database
                // name.
                options.PostgresConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = scratch }.ConnectionString;
            }
            var store = new GameStore(GameDb.Factory(options));
            // Must come before seeding, which writes to the tables with raw INSERT or COPY
            // statements.
            await store.MigrateAsync();
            if (postgres)
                await SeedPostgresAsync(options, users);
            else
                await SeedAsync(options, users);
            Console.WriteLine($"seeded {users:N0} users and their matches on {options.Database} in {watch.Elapsed.TotalSeconds:0.0} s");

            // The order matters: StartServer reads these as socket, HTTP, silo and gateway port,
            // and the client below uses ports[1].
            var ports = FreePorts(4);
            server = StartServer(folder, ports, options);
            // Requests beyond 512 at once wait in the client for a connection, and that wait
            // counts in their latency, because the clock starts before SendAsync.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            {
                // The trailing slash is needed: without it, relative addresses such as
                // "get_rank_list.php" would replace the last path segment instead of going below
                // it.
                BaseAddress = new Uri($"http://127.0.0.1:{ports[1]}/kavrin_tol/"),
                Timeout = TimeSpan.FromSeconds(10),
            };
            await WaitHealthyAsync(http, ports[1]);

            string[] types = ["sc", "day", "all"];
            var first = Stopwatch.StartNew();
            (await http.GetAsync("get_rank_list.php?s=0&t=sc")).EnsureSuccessStatusCode();
            Console.WriteLine($"first rank list (computes the three rankings): {first.Elapsed.TotalMilliseconds:0} ms");
            // Warm-up: the first list request computes the rankings.
            await PacedAsync(http, rate, 3, i => new HttpRequestMessage(HttpMethod.Get, $"get_rank_list.php?s=0&t={types[i % 3]}"));
            // At the defaults this is 2000 * 20 = 40,000 requests, cycling through the three list
            // types. The body must begin with a first entry, so an empty list counts as a failure
            // even with status 200.
            var list = await PacedAsync(http, rate, seconds, i => new HttpRequestMessage(HttpMethod.Get, $"get_rank_list.php?s=0&t={types[i % 3]}"),
                body => body.StartsWith("[{\"id\":", StringComparison.Ordinal));
            Report($"get_rank_list.php at {rate}/s for {seconds} s", list, 10);

            // A fixed seed repeats the same users on each run. Random is not thread-safe, but
            // renameOf runs only on the pacer thread, and the two rename phases follow one
            // another.
            var rng = new Random(5);
            Func<int, HttpRequestMessage> renameOf = i =>
            {
                int user = rng.Next(users);
                return new HttpRequestMessage(HttpMethod.Post, "update_pname.php")
                {
                    Content = new FormUrlEncodedContent(new Dictionary<string, string>
                    {
                        ["i"] = UserId(user), ["n"] = $"r{i}_{user}", ["v"] = "18", ["ky"] = Secret,
                    }),
                };
            };
            // The offset keeps warm-up nicknames apart from measured ones: for user 7, request 0
            // sends "r1000000_7" here and "r0_7" below. This holds while the measured phase has no
            // more than 1,000,000 requests.
            await PacedAsync(http, renameRate, 2, i => renameOf(1_000_000 + i));
            var rename = await PacedAsync(http, renameRate, renameSeconds, renameOf, body => body == "{\"updated\":\"1\"}");
            Report($"update_pname.php at {renameRate}/s for {renameSeconds} s", rename, 20);
            return list.Failures == 0 && rename.Failures == 0 ? 0 : 1;
        }
        finally
        {
            // Also covers a run that failed before the server was started, when this is still
            // null. The process must be gone before its database and folder are removed.
            if (server is { HasExited: false })
            {
                server.Kill(entireProcessTree: true);
                await server.WaitForExitAsync();
            }
            // Pooled connections stay open after disposal and would keep the SQLite file or the
            // scratch database in use.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Npgsql.NpgsqlConnection.ClearAllPools();
            if (scratch is not null && admin is not null)
                await PostgresAsync(admin, $"DROP DATABASE IF EXISTS \"{scratch}\" WITH (FORCE)");
            try
            {
                // A file still held open only leaves a temporary folder behind; it must not
                // replace the result of the run.
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Pads to seven digits: 42 gives "load0000042". The account's row Id is i + 1, so that user
    /// has Id 43.
    /// </summary>
    private static string UserId(int i) => "load" + i.ToString("D7", CultureInfo.InvariantCulture);

    /// <summary>Users with records (one prepared statement in one transaction) and one match a day for a tenth of them.</summary>
    private static async Task SeedAsync(ServerOptions options, int users)
    {
        var hasher = new PasswordHasher<UserAccount>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = options.SecretHashIterations,
        }));
        // One hash serves all users, because the hashing is slow by design and repeating it per
        // user would dominate the seeding. The default hasher does not use the user argument, so
        // null is enough.
        string hash = hasher.HashPassword(null!, Secret);
        await using var db = GameDb.Factory(options)();
        var c = db.Database.GetDbConnection();
        await c.OpenAsync();
        // A single transaction spares SQLite a commit for each row.
        await using var tx = await c.BeginTransactionAsync();
        var now = DateTime.UtcNow;
        var rng = new Random(1);
        await using (var u = Command(c, tx, "INSERT INTO Users (Id, UserId, NickName, SecretHash, DeviceId, Banned, AdsOff, CreatedUtc) VALUES ($id, $uid, $nick, $hash, 'load', 0, 0, $now)",
            "$id", "$uid", "$nick", "$hash", "$now"))
        await using (var r = Command(c, tx, "INSERT INTO Records (UserAccountId, Wins, Draws, Losses, Score, Escapes) VALUES ($id, $w, $d, $l, $s, 0)",
            "$id", "$w", "$d", "$l", "$s"))
        {
            for (int i = 0; i < users; i++)
            {
                // Keep this draw order in step with SeedPostgresAsync: the same seed and order
                // give both databases the same records. The score can be negative: 30 wins and 150
                // losses give -480.
                int w = rng.Next(200), d = rng.Next(20), l = rng.Next(200);
                // Users 0, 3, 6 and so on get no nickname, so the lists also meet accounts without
                // one. The explicit Id is what the record row refers to.
                Set(u, i + 1, UserId(i), i % 3 == 0 ? null : "n" + i.ToString(CultureInfo.InvariantCulture), hash, now);
                await u.ExecuteNonQueryAsync();
                Set(r, i + 1, w, d, l, (w - l) * 4);
                await r.ExecuteNonQueryAsync();
            }
        }
        await using (var m = Command(c, tx, "INSERT INTO Matches (RoomName, RoomId, Seats, WinnerTeam, ScoreChanges, ActionLog, StartedUtc, FinishedUtc) VALUES ('load', 1, $seats, $win, '4,-4,4,-4', '', $at, $at)",
            "$seats", "$win", "$at"))
        {
            // 100,000 users give 10,000 matches; fewer than 10 users give none.
            for (int i = 0; i < users / 10; i++)
            {
                string seats = string.Join(',', Enumerable.Range(0, 4).Select(_ => UserId(rng.Next(users))));
                // Goes back at most 1,379 minutes, just under 23 hours, so every match lies within
                // the last day when seeded.
                Set(m, seats, 0, now.AddMinutes(-rng.Next(23 * 60)));
                await m.ExecuteNonQueryAsync();
            }
        }
        await tx.CommitAsync();
    }

    /// <summary>
    /// Runs one statement on its own connection and outside a transaction, since PostgreSQL refuses
    /// CREATE DATABASE and DROP DATABASE inside one.
    /// </summary>
    private static async Task PostgresAsync(string connectionString, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(connectionString);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>The same users, records and matches as <see cref="SeedAsync"/>, by binary COPY.</summary>
    private static async Task SeedPostgresAsync(ServerOptions options, int users)
    {
        var hasher = new PasswordHasher<UserAccount>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = options.SecretHashIterations,
        }));
        string hash = hasher.HashPassword(null!, Secret);
        await using var c = new Npgsql.NpgsqlConnection(options.PostgresConnectionString);
        await c.OpenAsync();
        var now = DateTime.UtcNow;
        var rng = new Random(1);
        // Binary COPY does not convert values: each row must write its columns in the listed order
        // and with the matching type, hence the cast to long and the explicit timestamp type.
        await using (var w = await c.BeginBinaryImportAsync("COPY \"Users\" (\"Id\", \"UserId\", \"NickName\", \"SecretHash\", \"DeviceId\", \"Banned\", \"AdsOff\", \"CreatedUtc\") FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < users; i++)
            {
                await w.StartRowAsync();
                await w.WriteAsync((long)(i + 1));
                await w.WriteAsync(UserId(i));
                if (i % 3 == 0)
                    await w.WriteNullAsync();
                else
                    await w.WriteAsync("n" + i.ToString(CultureInfo.InvariantCulture));
                await w.WriteAsync(hash);
                await w.WriteAsync("load");
                await w.WriteAsync(false);
                await w.WriteAsync(false);
                await w.WriteAsync(now, NpgsqlTypes.NpgsqlDbType.TimestampTz);
            }
            // Without this call, disposing the importer cancels the COPY and no rows are kept.
            await w.CompleteAsync();
        }
        // A connection can run only one COPY at a time, so records need a second pass over the
        // users, unlike the paired inserts in SeedAsync.
        await using (var w = await c.BeginBinaryImportAsync("COPY \"Records\" (\"UserAccountId\", \"Wins\", \"Draws\", \"Losses\", \"Score\", \"Escapes\") FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < users; i++)
            {
                int wins = rng.Next(200), d = rng.Next(20), l = rng.Next(200);
                await w.StartRowAsync();
                await w.WriteAsync((long)(i + 1));
                await w.WriteAsync(wins);
                await w.WriteAsync(d);
                await w.WriteAsync(l);
                await w.WriteAsync((wins - l) * 4);
                await w.WriteAsync(0);
            }
            await w.CompleteAsync();
        }
        await using (var w = await c.BeginBinaryImportAsync("COPY \"Matches\" (\"RoomName\", \"RoomId\", \"Seats\", \"WinnerTeam\", \"ScoreChanges\", \"ActionLog\", \"StartedUtc\", \"FinishedUtc\") FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < users / 10; i++)
            {
                var at = now.AddMinutes(-rng.Next(23 * 60));
                await w.StartRowAsync();
                await w.WriteAsync("load");
                await w.WriteAsync(1);
                await w.WriteAsync(string.Join(',', Enumerable.Range(0, 4).Select(_ => UserId(rng.Next(users)))));
                await w.WriteAsync(0);
                await w.WriteAsync("4,-4,4,-4");
                await w.WriteAsync("");
                await w.WriteAsync(at, NpgsqlTypes.NpgsqlDbType.TimestampTz);
                await w.WriteAsync(at, NpgsqlTypes.NpgsqlDbType.TimestampTz);
            }
            await w.CompleteAsync();
        }
        // COPY wrote explicit Ids without advancing the sequence, so the next generated Id would
        // collide with a seeded one. ANALYZE gives the planner statistics for the freshly loaded
        // tables.
        await using var fix = new Npgsql.NpgsqlCommand("SELECT setval(pg_get_serial_sequence('\"Users\"', 'Id'), (SELECT max(\"Id\") FROM \"Users\")); ANALYZE;", c);
        await fix.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Adds the parameters in the order of the names, which Set relies on, and prepares the
    /// statement once for reuse on every row.
    /// </summary>
    private static DbCommand Command(DbConnection c, DbTransaction tx, string sql, params string[] names)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (string n in names)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            cmd.Parameters.Add(p);
        }
        cmd.Prepare();
        return cmd;
    }

    /// <summary>
    /// Fills parameters by position, not by name, so the values must follow the order given to
    /// Command. Null becomes DBNull.
    /// </summary>
    private static void Set(DbCommand cmd, params object?[] values)
    {
        for (int i = 0; i < values.Length; i++)
            cmd.Parameters[i].Value = values[i] ?? DBNull.Value;
    }

    /// <summary>
    /// Both arrays are in Stopwatch ticks and indexed by send order. Failed requests keep their
    /// latency too.
    /// </summary>
    private sealed record Result(long[] LatencyTicks, long[] LagTicks, int Failures);

    /// <summary>
    /// Requests at a fixed rate for the given seconds, sent from a thread of their own; each latency from the
    /// request's send to its whole answer. How late each send was against its due time is kept apart, so a
    /// generator that fell behind on a busy machine shows as lag, not as the server's time.
    /// </summary>
    private static async Task<Result> PacedAsync(HttpClient http, int rate, int seconds, Func<int, HttpRequestMessage> make, Func<string, bool>? answered = null)
    {
        int total = rate * seconds;
        var latencies = new long[total];
        var lags = new long[total];
        var tasks = new Task[total];
        int failures = 0;
        var clock = Stopwatch.StartNew();

        // Runs on the pacer thread up to its first incomplete await. Each call writes only its own
        // latency slot, so just the shared failure count needs Interlocked.
        async Task One(int n, HttpRequestMessage request, long sent)
        {
            try
            {
                using var r = await http.SendAsync(request);
                string body = await r.Content.ReadAsStringAsync();
                // Without an answered check the comparison is null == false, which is false, so
                // the status code alone decides.
                if (!r.IsSuccessStatusCode || answered?.Invoke(body) == false)
                    Interlocked.Increment(ref failures);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // A client timeout arrives as TaskCanceledException and counts as a failure. Other
                // exceptions stay in the task and surface at WhenAll.
                Interlocked.Increment(ref failures);
            }
            latencies[n] = clock.ElapsedTicks - sent;
        }

        var pacer = new Thread(() =>
        {
            for (int i = 0; i < total; i++)
            {
                // Computed from the index rather than the previous send, so a delay does not shift
                // later requests: at 2000/s, request 3 is due at 1.5 ms.
                long due = (long)(i * (double)Stopwatch.Frequency / rate);
                while (clock.ElapsedTicks < due)
                {
                    // More than a millisecond ahead it gives up its time slice; closer than that
                    // it spins, because being switched out could miss the due time.
                    if (due - clock.ElapsedTicks > Stopwatch.Frequency / 1000)
                        Thread.Sleep(0);
                    else
                        Thread.SpinWait(20);
                }
                // Built before the send time is taken, so the cost of building shows as lag and
                // not as latency.
                var request = make(i);
                long sent = clock.ElapsedTicks;
                lags[i] = sent - due;
                tasks[i] = One(i, request, sent);
            }
        }) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
        pacer.Start();
        // The pacer must finish first, because WhenAll rejects an array that still has null slots.
        // The blocking Join is moved to a pool thread to keep this method asynchronous.
        await Task.Run(pacer.Join);
        await Task.WhenAll(tasks);
        return new Result(latencies, lags, failures);
    }

    /// <summary>
    /// Needs at least one request, since the percentiles and the maximum have no value for an empty
    /// result.
    /// </summary>
    private static void Report(string what, Result r, double targetMs)
    {
        var sorted = r.LatencyTicks.Select(t => t * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        // Nearest rank: with 2000 samples, p99 is index ceil(1980) - 1 = 1979, leaving 20 slower
        // ones. Min keeps the index inside the array.
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        double p99 = P(0.99);
        double lag = r.LagTicks.Max() * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"{what}: {sorted.Length:N0} requests, {r.Failures} failed; p50 {P(0.5):0.00} ms, p99 {p99:0.00} ms, p99.9 {P(0.999):0.00} ms, max {sorted[^1]:0.00} ms (sender at most {lag:0.0} ms late); target p99 <= {targetMs} ms: {(p99 <= targetMs && r.Failures == 0 ? "met" : "NOT met")}");
    }

    private static Process StartServer(string folder, int[] ports, ServerOptions options)
    {
        string dll = Path.Combine(RepoRoot(), "src", "Kavrintol.Server", "bin", "Release", "net10.0", "Kavrintol.Server.dll");
        if (!File.Exists(dll))
            throw new FileNotFoundException("build the server first: dotnet build src/Kavrintol.Server -c Release", dll);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList quotes each argument itself, so a folder or connection string with spaces
        // arrives whole.
        foreach (string a in new[]
        {
            dll, $"--Server:DataFolder={folder}", $"--Server:SocketPort={ports[0]}", $"--Server:HttpPort={ports[1]}",
            $"--Server:SiloPort={ports[2]}", $"--Server:GatewayPort={ports[3]}",
            // One address sends everything here: the per-address limit is lifted for the measurement.
            "--WebApi:RequestsPerSecond=1000000", "--WebApi:RequestBurst=1000000",
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Kavrintol=Warning",
            $"--Server:Database={options.Database}",
        })
            start.ArgumentList.Add(a);
        if (options.PostgresConnectionString is { } cs)
            start.ArgumentList.Add($"--Server:PostgresConnectionString={cs}");
        var p = Process.Start(start)!;
        // The output is thrown away but must still be read: a full pipe would block the server in
        // the middle of the measurement.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } line) Console.Error.WriteLine("server: " + line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Tries up to 300 times with 100 ms between, so about 30 seconds plus the requests' own time.
    /// A refused connection and any status but 200 both mean "not yet".
    /// </summary>
    private static async Task WaitHealthyAsync(HttpClient http, int port)
    {
        for (int i = 0; i < 300; i++)
        {
            try
            {
                using var r = await http.GetAsync($"http://127.0.0.1:{port}/health");
                if (r.StatusCode == HttpStatusCode.OK)
                    return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not start");
    }

    /// <summary>
    /// Walks up from the folder of the running binary, so the benchmark works from any current
    /// directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Kavrintol.sln")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("Kavrintol.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Holds all listeners open together so the system gives n different ports, then releases them
    /// for the server to bind.
    /// </summary>
    private static int[] FreePorts(int n)
    {
        var listeners = Enumerable.Range(0, n).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        listeners.ForEach(l => l.Start());
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }

    /// <summary>
    /// Takes the argument after the name. A missing or unreadable number silently gives the
    /// fallback: "--rate abc" runs at 2000.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}
