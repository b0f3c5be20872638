/*
 * Measures a game server under simulated load and prints the figures to the console.
 * Driver.RunAsync gets a ServerUnderTest, takes a memory baseline, starts the WorkerProcess
 * children and takes them through connecting, idling, matching, a paced phase and a burst. Each
 * step is a text command that AskAll sends to the workers at once; their JSON answers are summed
 * by Merge into one Status. Window brackets a measured span with a reset and a status, and Report
 * prints it. The order matters: the baseline precedes the first connection, and the workers are
 * told to quit before the server is killed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Kavrintol.Load;

// The load program: a driving process that starts (or attaches to) one server and runs worker processes of
// simulated players against it, phase by phase, then prints the figures. With --worker it is one of those workers.
if (args.Contains("--worker"))
    return await Worker.RunAsync(args);
var options = LoadOptions.Parse(args);
return await Driver.RunAsync(options);

namespace Kavrintol.Load
{
    /// <summary>
    /// Runs the phases one after the other. It holds no state between calls; all that lives through
    /// a run is in the locals of RunAsync.
    /// </summary>
    internal static class Driver
    {
        private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

        public static async Task<int> RunAsync(LoadOptions o)
        {
            var started = Stopwatch.StartNew();
            // Done before a child process is started, because the server and the workers inherit
            // the limit in force at their start. The value asked for is 1,048,576 files.
            var limits = ProcFs.RaiseOpenFileLimit(1 << 20);
            Say($"open files: soft {limits.Soft}, hard {limits.Hard}{(limits.Note.Length > 0 ? " (" + limits.Note + ")" : "")}");
            // Without an explicit count this is connections divided by PerWorker, rounded up:
            // 20,000 connections at 9,000 each give 28,999 / 9,000 = 3 workers. The lower bound of
            // 1 covers a run with no connections.
            int workerCount = o.Workers > 0 ? o.Workers : Math.Max(1, (o.Connections + o.PerWorker - 1) / o.PerWorker);
            Say($"{o.Connections} connections, {o.Rooms} rooms, {workerCount} worker process(es); rate {o.Rate}/s for {o.Duration} s after {o.Warmup} s; burst {o.Burst} s; cap {o.Cap} s");

            // Disposed when the method is left, which comes after the finally block below, so the
            // workers have gone by the time a server started here is killed. An attached server is
            // left running.
            await using var server = o.Attach is null ? await ServerUnderTest.StartAsync(o) : ServerUnderTest.Attach(o);
            var workers = new List<WorkerProcess>();
            using var cap = new CancellationTokenSource(TimeSpan.FromSeconds(o.Cap));
            // Environment.Exit does not run the finally block or the disposal above, so the
            // children are killed by hand first. Exit code 2 tells a capped run from a finished
            // one, which returns 0. Leaving the method normally disposes the source and with it
            // the timer.
            cap.Token.Register(() =>
            {
                Console.Error.WriteLine($"[load] hard cap of {o.Cap} s reached: stopping");
                foreach (var w in workers)
                    w.Kill();
                server.Kill();
                Environment.Exit(2);
            });
            try
            {
                Say($"server: pid {server.Pid}, socket port {server.Port}; first login answered {Ms(server.FirstLogin)} after the process started; the server's own start (database, silo, Kestrel) {server.SelfReportedStart}");
                await Task.Delay(2000);
                // Read before a worker exists; the memory per idle connection further down is the
                // growth from this sample.
                var baseline = server.Sample(o.Counters);
                Say($"server at rest: RSS {Mb(baseline.RssKb)}, GC heap {Mb(baseline.GcHeapKb)}, {baseline.Threads} threads, {baseline.OpenFiles} open files");

                // Rooms first (four connections each), then the idle connections, spread evenly.
                int idleConnections = o.Connections - o.Rooms * 4;
                for (int k = 0; k < workerCount; k++)
                {
                    // The first workers take the remainder: 10 rooms on 3 workers become 4, 3 and
                    // 3. The idle connections are split the same way, so the shares add up to the
                    // totals asked for.
                    int rooms = o.Rooms / workerCount + (k < o.Rooms % workerCount ? 1 : 0);
                    int idleHere = idleConnections / workerCount + (k < idleConnections % workerCount ? 1 : 0);
                    workers.Add(WorkerProcess.Start(o, k, server.Host, server.Port, rooms * 4 + idleHere, rooms));
                }

                // ---- connect and log in ----
                var t = Stopwatch.StartNew();
                // AskAll returns when the slowest worker has answered, so the time printed next
                // covers the whole set of connections.
                var connected = Merge(await AskAll(workers, "connect"));
                Say($"connected and logged in: {connected.LoggedIn} of {o.Connections} in {t.Elapsed.TotalSeconds:0.0} s ({connected.LoginFailures} failed{(connected.LastLoss.Length > 0 ? ": " + connected.LastLoss : "")})");

                // ---- idle ----
                await Task.Delay(TimeSpan.FromSeconds(o.IdleSettle));
                var idle = server.Sample(o.Counters);
                var idleStatus = Merge(await AskAll(workers, "status"));
                // The divisor is the number still logged in after the settling time, not the
                // number asked for, so failed logins do not make a connection look cheaper. At 0
                // the division is skipped.
                int held = idleStatus.LoggedIn;
                Say($"idle: {held} connections held; server RSS {Mb(idle.RssKb)}, GC heap {Mb(idle.GcHeapKb)}, {idle.Threads} threads, {idle.OpenFiles} open files");
                if (held > 0)
                {
                    // Growth per held connection: 400,000 KiB more RSS over 2,000 connections
                    // prints 200.0 KiB. The heap part is left out unless both samples have a
                    // reading, since -1 stands for none.
                    Say($"server memory per idle connection: RSS {(idle.RssKb - baseline.RssKb) * 1024.0 / held / 1024:0.0} KiB" +
                        (idle.GcHeapKb > 0 && baseline.GcHeapKb > 0 ? $", GC heap {(idle.GcHeapKb - baseline.GcHeapKb) * 1024.0 / held / 1024:0.0} KiB" : ""));
                }
                Say($"load processes: RSS {Mb(idleStatus.RssKb)} in all ({(held > 0 ? idleStatus.RssKb / (double)held : 0):0.0} KiB per connection)");

                // ---- matching ----
                t.Restart();
                await AskAll(workers, "match");
                Status playing;
                var lastSaid = TimeSpan.Zero;
                // Polls once a second until the rooms asked for are playing or 180 s have passed.
                // Running out of time is not an error: the later phases go on with the rooms that
                // did start.
                while (true)
                {
                    await Task.Delay(1000);
                    playing = Merge(await AskAll(workers, "status"));
                    if (playing.RoomsPlaying >= o.Rooms || t.Elapsed > TimeSpan.FromSeconds(180))
                        break;
                    // The assignment inside the condition is reached only when 5 s have gone by
                    // since the last progress line, so it both tests the interval and starts the
                    // next one.
                    if (t.Elapsed - lastSaid >= TimeSpan.FromSeconds(5) && (lastSaid = t.Elapsed) > TimeSpan.Zero)
                        Say($"  matching: {playing.InRoom} in rooms, {playing.RoomsPlaying} rooms playing, {playing.Joins} joins, {playing.Creates} creations ({playing.CreateRefused} refused)");
                }
                Say($"matched: {playing.RoomsPlaying} of {o.Rooms} rooms playing after {t.Elapsed.TotalSeconds:0.0} s ({playing.Joins} joins, {playing.Creates} rooms asked for, {playing.CreateRefused} names taken, {playing.StartsFailed} starts failed)");

                // ---- paced ----
                if (o.Duration > 0)
                {
                    Say("paced phase begins");
                    // Each worker gets an equal share of the total rate, 1,000/s each for 2,000/s
                    // on two workers. The invariant culture keeps the decimal separator a point on
                    // a machine with any locale.
                    await AskAll(workers, "rate " + (o.Rate / workerCount).ToString(Inv));
                    // The workers already act at the target rate here; Window sends its reset only
                    // after this wait, so the measured span begins with the load under way.
                    await Task.Delay(TimeSpan.FromSeconds(o.Warmup));
                    var steady = await Window(server, workers, o.Duration, o.Counters);
                    Report($"paced at {o.Rate}/s", steady, o.Duration);
                }

                // ---- burst ----
                if (o.Burst > 0)
                {
                    Say("burst begins");
                    await AskAll(workers, "burst");
                    // One second for the change from the paced load to the burst before the window
                    // is opened.
                    await Task.Delay(1000);
                    var burst = await Window(server, workers, o.Burst, o.Counters);
                    Report("burst", burst, o.Burst);
                    await AskAll(workers, "pause");
                }
                Say($"done in {started.Elapsed.TotalSeconds:0} s");
                return 0;
            }
            finally
            {
                // Runs after a failed phase too, so an exception does not leave workers behind.
                // QuitAsync kills a worker that does not leave in time.
                foreach (var w in workers)
                    await w.QuitAsync();
            }
        }

        /// <summary>
        /// Both CPU figures are in cores, that is CPU seconds per second of wall time; Server is
        /// the sample taken after the window.
        /// </summary>
        private sealed record WindowResult(Status Status, double ServerCpu, double LoadCpu, ServerSample Server);

        /// <summary>
        /// Measures one span of load. Apart from the CPU time, where the earlier value is
        /// subtracted, the figures come straight from the last status, so they describe this span
        /// only as far as the workers start counting afresh on "reset".
        /// </summary>
        private static async Task<WindowResult> Window(ServerUnderTest server, List<WorkerProcess> workers, int seconds, bool counters)
        {
            var before = Merge(await AskAll(workers, "reset"));
            double cpu0 = server.CpuSeconds();
            var watch = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            // The server's CPU time and the clock are read before the workers are asked and the
            // server is sampled. Sampling can force a full collection and run diagnostic tools,
            // and that work must stay out of the server's figure.
            double cpu1 = server.CpuSeconds();
            double elapsed = watch.Elapsed.TotalSeconds;
            var after = Merge(await AskAll(workers, "status"));
            var sample = server.Sample(counters);
            // 45 CPU seconds over 30 s of wall time give 1.5 cores. A server whose pid is not
            // known gives NaN, which passes through the division to the printout.
            return new WindowResult(after, (cpu1 - cpu0) / elapsed, (after.CpuSeconds - before.CpuSeconds) / elapsed, sample);
        }

        /// <summary>
        /// Rates are divided by the nominal length of the window, whereas the CPU figures in the
        /// result were divided by the measured one.
        /// </summary>
        private static void Report(string what, WindowResult r, int seconds)
        {
            var s = r.Status;
            Say($"{what}: {s.Relays / (double)seconds:0} relayed actions/s ({s.Relays} in {seconds} s, each to four seats; {s.Frames / (double)seconds:0} frames/s received), " +
                $"{s.RoomsPlaying} rooms playing, {s.Open} connections open, {s.MatchesEnded} matches ended");
            Say($"  relay latency, echo at the sender: p50 {s.Echo.PercentileMs(0.5):0.00} ms, p99 {s.Echo.PercentileMs(0.99):0.00} ms, max {s.Echo.MaxMs():0.0} ms ({s.Echo.Count} samples)");
            Say($"  relay latency, at the other seats: p50 {s.Others.PercentileMs(0.5):0.00} ms, p99 {s.Others.PercentileMs(0.99):0.00} ms, max {s.Others.MaxMs():0.0} ms ({s.Others.Count} samples)");
            // The percentage is of the whole machine: 1.5 cores on 8 processors print as 19%.
            Say($"  server CPU {r.ServerCpu:0.00} cores ({r.ServerCpu * 100 / Environment.ProcessorCount:0}% of {Environment.ProcessorCount}), RSS {Mb(r.Server.RssKb)}, GC heap {Mb(r.Server.GcHeapKb)}; load processes CPU {r.LoadCpu:0.00} cores");
            Say($"  faults: {s.Lost} connections lost{(s.LastLoss.Length > 0 ? " (last: " + s.LastLoss + ")" : "")}, {s.Broken} rooms out of step, {s.Stalled} actions without a relay in 10 s");
        }

        /// <summary>
        /// Sends the command to the workers in parallel and keeps the answers in the order of the
        /// list. If one worker fails, the exception reaches the caller once the others have
        /// finished.
        /// </summary>
        private static async Task<List<JsonElement>> AskAll(List<WorkerProcess> workers, string command) =>
            [.. await Task.WhenAll(workers.Select(w => w.AskAsync(command)))];

        /// <summary>
        /// Adds the workers' answers into one Status. A property missing from an answer throws, so
        /// the names here must match what the workers write; an empty list gives zeros.
        /// </summary>
        private static Status Merge(List<JsonElement> answers)
        {
            var s = new Status();
            foreach (var a in answers)
            {
                s.Open += a.GetProperty("open").GetInt32();
                s.LoggedIn += a.GetProperty("loggedIn").GetInt32();
                s.InRoom += a.GetProperty("inRoom").GetInt32();
                s.RoomsPlaying += a.GetProperty("roomsPlaying").GetInt32();
                s.Relays += a.GetProperty("relays").GetInt64();
                s.Frames += a.GetProperty("frames").GetInt64();
                s.Lost += a.GetProperty("lost").GetInt64();
                s.LoginFailures += a.GetProperty("loginFailures").GetInt64();
                s.MatchesEnded += a.GetProperty("matchesEnded").GetInt64();
                s.Broken += a.GetProperty("broken").GetInt64();
                s.Stalled += a.GetProperty("stalled").GetInt64();
                s.Joins += a.GetProperty("joins").GetInt64();
                s.Creates += a.GetProperty("creates").GetInt64();
                s.CreateRefused += a.GetProperty("createRefused").GetInt64();
                s.StartsFailed += a.GetProperty("startsFailed").GetInt64();
                s.CpuSeconds += a.GetProperty("cpuSeconds").GetDouble();
                s.RssKb += a.GetProperty("rssKb").GetInt64();
                // A text cannot be summed: the last worker in the list with a non-empty loss wins,
                // and empty ones do not overwrite it.
                if (a.GetProperty("lastLoss").GetString() is { Length: > 0 } loss)
                    s.LastLoss = loss;
                // The bucket counts are added before a percentile is taken, because percentiles of
                // single workers could not be combined into one for the whole run. The position in
                // the array is the bucket index.
                s.Echo.Merge([.. a.GetProperty("echo").EnumerateArray().Select(e => e.GetInt64())]);
                s.Others.Merge([.. a.GetProperty("others").EnumerateArray().Select(e => e.GetInt64())]);
            }
            return s;
        }

        internal static void Say(string text) => Console.WriteLine($"[load] {text}");

        /// <summary>
        /// Negative sizes mark a value that could not be read and print as a question mark; 1,536
        /// KiB print as 1.5 MiB.
        /// </summary>
        private static string Mb(long kb) => kb < 0 ? "?" : $"{kb / 1024.0:0.0} MiB";

        private static string Ms(TimeSpan t) => $"{t.TotalMilliseconds:0} ms";
    }

    /// <summary>
    /// Totals over the workers, filled in by Merge. The fields are plain sums starting at zero, and
    /// the two histograms exist from the start, so they can be merged into at once.
    /// </summary>
    internal sealed class Status
    {
        public int Open, LoggedIn, InRoom, RoomsPlaying;
        public long Relays, Frames, Lost, LoginFailures, MatchesEnded, Broken, Stalled, Joins, Creates, CreateRefused, StartsFailed, RssKb;
        public double CpuSeconds;
        public string LastLoss = "";
        public LatencyHistogram Echo { get; } = new();
        public LatencyHistogram Others { get; } = new();
    }

    /// <summary>A worker process and its line protocol.</summary>
    internal sealed class WorkerProcess
    {
        private readonly Process process;
        /// <summary>
        /// Answers carry no id and belong to a command only by their order, so one command at a
        /// time may be under way. Two callers reading together could take each other's answers.
        /// </summary>
        private readonly SemaphoreSlim one = new(1);

        private WorkerProcess(Process process) => this.process = process;

        public static WorkerProcess Start(LoadOptions o, int k, string host, int port, int connections, int rooms)
        {
            // Input and output are redirected because they carry the protocol; errors go straight
            // to this console, so a worker's crash text is seen even when no command is waiting
            // for an answer.
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = false,
                UseShellExecute = false,
            };
            // The worker is this same program, started through dotnet with its own assembly as the
            // first argument; "--worker" then selects the other branch at the top.
            info.ArgumentList.Add(typeof(Worker).Assembly.Location);
            foreach (var a in new[]
                     {
                         "--worker", "--host", host, "--port", port.ToString(CultureInfo.InvariantCulture),
                         "--connections", connections.ToString(CultureInfo.InvariantCulture), "--rooms", rooms.ToString(CultureInfo.InvariantCulture),
                         // Each worker matches in a room group of its own, so a room's four seats are in one process.
                         "--group", k == 0 ? o.Group : o.Group + "w" + k.ToString(CultureInfo.InvariantCulture),
                         "--seed", (o.Seed + k).ToString(CultureInfo.InvariantCulture),
                         "--connect-concurrency", o.ConnectConcurrency.ToString(CultureInfo.InvariantCulture),
                         "--match-concurrency", o.MatchConcurrency.ToString(CultureInfo.InvariantCulture),
                     })
                info.ArgumentList.Add(a);
            return new WorkerProcess(Process.Start(info)!);
        }

        public async Task<JsonElement> AskAsync(string command)
        {
            await one.WaitAsync();
            try
            {
                await process.StandardInput.WriteLineAsync(command);
                await process.StandardInput.FlushAsync();
                while (true)
                {
                    // A null line means the worker has closed its output. The exception frees the
                    // semaphore through the finally block and, during a phase, ends the run.
                    string line = await process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException($"worker {process.Id} ended");
                    // Only a line starting with '@' is an answer; others are passed on to the
                    // console and the reading goes on. The element is cloned so that it no longer
                    // depends on the document it was parsed from.
                    if (line.StartsWith('@'))
                        return JsonDocument.Parse(line[1..]).RootElement.Clone();
                    Console.WriteLine("[worker] " + line);
                }
            }
            finally
            {
                one.Release();
            }
        }

        public async Task QuitAsync()
        {
            try
            {
                if (!process.HasExited)
                {
                    // Each wait has 10 s of its own, so a stuck worker holds up the end by about
                    // 20 s at most. The time-out only gives up waiting; the catch below then kills
                    // the process.
                    await AskAsync("quit").WaitAsync(TimeSpan.FromSeconds(10));
                    await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
                }
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException or IOException)
            {
                Kill();
            }
        }

        public void Kill()
        {
            try
            {
                process.Kill();
            }
            catch (InvalidOperationException)
            {
            }
        }
    }

    /// <summary>
    /// -1 in a field means that the figure could not be read or was not asked for.
    /// </summary>
    internal sealed record ServerSample(long RssKb, long GcHeapKb, long Threads, int OpenFiles);

    /// <summary>The server being measured: a child process on free loopback ports with a temporary data folder, or
    /// one that already runs.</summary>
    internal sealed class ServerUnderTest : IAsyncDisposable
    {
        /// <summary>
        /// Stays null for an attached server, which is how Kill and DisposeAsync know to leave it
        /// alone.
        /// </summary>
        private Process? process;
        private string? folder;

        public string Host { get; private set; } = "127.0.0.1";
        public int Port { get; private set; }
        public int Pid { get; private set; }
        public TimeSpan FirstLogin { get; private set; }
        public string SelfReportedStart { get; private set; } = "?";
        private string? logPath;

        /// <summary>
        /// Expects host:port. Without a pid on the command line Pid is 0, and then CpuSeconds and
        /// Sample give NaN and -1 instead of figures; FirstLogin stays zero, as no start was timed.
        /// </summary>
        public static ServerUnderTest Attach(LoadOptions o)
        {
            var parts = o.Attach!.Split(':');
            return new ServerUnderTest { Host = parts[0], Port = int.Parse(parts[1], CultureInfo.InvariantCulture), Pid = o.ServerPid };
        }

        public static async Task<ServerUnderTest> StartAsync(LoadOptions o)
        {
            string dll = o.ServerDll ?? FindServerDll();
            var ports = FreePorts(4);
            var s = new ServerUnderTest { Port = ports[0] };
            s.folder = Directory.CreateTempSubdirectory("kavrintol-load-").FullName;
            s.logPath = Path.Combine(s.folder, "server.log");
            var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, WorkingDirectory = s.folder };
            // The shell only sends the server's output to a file (nothing here has to drain a pipe), then becomes the server.
            var serverArgs = new List<string>
            {
                dll,
                $"--Server:SocketPort={ports[0]}", $"--Server:HttpPort={ports[1]}", $"--Server:SiloPort={ports[2]}", $"--Server:GatewayPort={ports[3]}",
                $"--Server:DataFolder={s.folder}",
                // No computer players, no timed-out turns while the load waits between phases, no user cap.
                "--Server:BotWaitSeconds=86400", "--Server:RoundTimeSeconds=3600", "--Server:MaxUsers=1000000",
                "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Kavrintol.Server=Information",
                "--Logging:LogLevel:Kavrintol.Server.Net=Warning", "--Logging:LogLevel:Kavrintol.Server.Login=Warning",
                "--Logging:LogLevel:Kavrintol.Server.Grains=Warning", "--Logging:LogLevel:Kavrintol.Server.Rooms=Warning",
            };
            serverArgs.AddRange(o.ServerArgs);
            info.ArgumentList.Add("-c");
            // With exec the shell is replaced by dotnet under the same pid, so s.Pid is the server
            // itself for /proc, the diagnostic tools and Kill. The "sh" added next fills $0, and
            // the arguments after it arrive unchanged through "$@". The log path comes through the
            // environment and so needs no quoting.
            info.ArgumentList.Add("exec dotnet \"$@\" >\"$KAVRINTOL_LOAD_LOG\" 2>&1");
            info.ArgumentList.Add("sh");
            foreach (var a in serverArgs)
                info.ArgumentList.Add(a);
            info.Environment["KAVRINTOL_LOAD_LOG"] = s.logPath;
            foreach (var kv in o.ServerEnv)
            {
                // An entry has the form NAME=value and is cut at the first '=', so the value may
                // hold more of them: A=b=c sets A to b=c.
                int eq = kv.IndexOf('=');
                info.Environment[kv[..eq]] = kv[(eq + 1)..];
            }
            // Started just before the process, so the time to the first login includes the shell
            // and the runtime's own start.
            var watch = Stopwatch.StartNew();
            s.process = Process.Start(info)!;
            s.Pid = s.process.Id;
            s.FirstLogin = await FirstLoginAsync(s.Port, s.process, watch);
            // Read only after a login was answered, when the server has had the chance to log its
            // start; otherwise the fallback text is used.
            s.SelfReportedStart = s.ReadStartLine();
            return s;
        }

        private string ReadStartLine()
        {
            try
            {
                foreach (var line in File.ReadLines(logPath!))
                {
                    // Keeps what lies between the marker and the next colon: from "server up in
                    // 1.8 s: ready" it would return "1.8 s".
                    int at = line.IndexOf("server up in ", StringComparison.Ordinal);
                    if (at >= 0)
                        return line[(at + "server up in ".Length)..].Split(':')[0];
                }
            }
            catch (IOException)
            {
            }
            return "not in the log";
        }

        /// <summary>Time from the process start to the answer of a guest login on the socket port.</summary>
        private static async Task<TimeSpan> FirstLoginAsync(int port, Process server, Stopwatch watch)
        {
            var until = TimeSpan.FromSeconds(60);
            while (watch.Elapsed < until)
            {
                // A server that fails on startup is reported with its exit code right away instead
                // of after the full 60 s.
                if (server.HasExited)
                    throw new InvalidOperationException($"the server ended at once (exit code {server.ExitCode})");
                try
                {
                    // Each attempt uses a new socket. Until the server listens, connecting fails
                    // with a SocketException, which is swallowed, and the next try comes 20 ms
                    // later; the result can be late by about that much.
                    using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    await socket.ConnectAsync(IPAddress.Loopback, port);
                    var frame = Kavrintol.Protocol.WireCodec.EncodeFrame(new Kavrintol.Protocol.LoginRequest(
                        Kavrintol.Protocol.ZoneConstants.GuestName, "", Kavrintol.Protocol.ZoneConstants.ZoneName, new Kavrintol.Protocol.SFSObject()));
                    await socket.SendAsync(frame);
                    var buffer = new byte[4096];
                    int n = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
                    // Any bytes count as the answer and they are not decoded. A count of 0 means
                    // the server closed the connection, so the loop tries again. Silence for 10 s
                    // raises a TimeoutException that is not caught here.
                    if (n > 0)
                        return watch.Elapsed;
                }
                catch (SocketException)
                {
                }
                await Task.Delay(20);
            }
            throw new TimeoutException("the server did not answer a login within 60 s");
        }

        private static string FindServerDll()
        {
            // Climbs from the folder of this program to the root and takes the first ancestor with
            // a Release build of the server below it, so the working directory does not matter.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "src", "Kavrintol.Server", "bin", "Release", "net10.0", "Kavrintol.Server.dll");
                if (File.Exists(candidate))
                    return candidate;
            }
            throw new FileNotFoundException("Kavrintol.Server.dll not found: build src/Kavrintol.Server -c Release, or give --server PATH");
        }

        private static int[] FreePorts(int n)
        {
            // Port 0 lets the system choose. The listeners are all open together before the first
            // is stopped, so the same port cannot be handed out twice.
            var listeners = Enumerable.Range(0, n).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
            listeners.ForEach(l => l.Start());
            var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
            listeners.ForEach(l => l.Stop());
            return ports;
        }

        public double CpuSeconds() => Pid > 0 ? ProcFs.CpuSeconds(Pid) : double.NaN;

        /// <summary>The server's memory and threads; with <paramref name="counters"/> after a full collection, with the GC heap.</summary>
        public ServerSample Sample(bool counters)
        {
            if (Pid <= 0)
                return new ServerSample(-1, -1, -1, -1);
            long heap = -1;
            // The heap is read only after a collection was asked for. RSS, threads and files are
            // read last, so with counters on they too show the state after it; the two tools make
            // such a sample take 5 s or more.
            if (counters && ForceCollection(Pid))
                heap = GcHeapKb(Pid);
            return new ServerSample(ProcFs.RssKb(Pid), heap, ProcFs.Threads(Pid), ProcFs.OpenFiles(Pid));
        }

        /// <summary>The GC heap size as the runtime's counters tell it, through dotnet-counters when it is installed; -1 otherwise.</summary>
        private static long GcHeapKb(int pid)
        {
            string tool = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".dotnet", "tools", "dotnet-counters");
            if (!File.Exists(tool))
                return -1;
            // Pid and tick count keep the names of successive samples apart.
            string file = Path.Combine(Path.GetTempPath(), $"kavrintol-load-counters-{pid}-{Environment.TickCount64}.json");
            try
            {
                var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "collect", "-p", pid.ToString(CultureInfo.InvariantCulture), "--counters", "System.Runtime", "--format", "json", "-o", file, "--duration", "00:00:00:03" })
                    info.ArgumentList.Add(a);
                using var p = Process.Start(info)!;
                // Standard output is drained so that the tool cannot block on a full pipe; the 20
                // s below begin when that output ends.
                p.StandardOutput.ReadToEnd();
                if (!p.WaitForExit(20_000))
                {
                    p.Kill();
                    return -1;
                }
                return ParseHeap(File.ReadAllText(file));
            }
            catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                return -1;
            }
            finally
            {
                // Deleting a file that was never written does not throw, so this serves the
                // failing paths as well.
                File.Delete(file);
            }
        }

        /// <summary>The GC heap after the last collection: the sizes of the generations in the latest report, added.</summary>
        internal static long ParseHeap(string json)
        {
            using var doc = JsonDocument.Parse(json);
            var byGeneration = new Dictionary<string, double>();
            foreach (var e in doc.RootElement.GetProperty("Events").EnumerateArray())
            {
                // Later events overwrite earlier ones with the same tags, which leaves the newest
                // size per generation. If gen0 reports 1 MiB and then 2 MiB, and gen2 10 MiB, the
                // sum is 12 MiB and the result 12,288 KiB.
                if (e.GetProperty("name").GetString() is { } name && name.StartsWith("dotnet.gc.last_collection.heap.size", StringComparison.Ordinal))
                    byGeneration[e.GetProperty("tags").GetString() ?? ""] = e.GetProperty("value").GetDouble();
            }
            // The counter is in bytes and the result in KiB. With no matching event -1 is
            // returned, so a missing counter is not taken for an empty heap.
            return byGeneration.Count == 0 ? -1 : (long)(byGeneration.Values.Sum() / 1024);
        }

        /// <summary>A full blocking collection in the server, through dotnet-trace's GC-heap-collect keyword, so the
        /// heap and RSS read next hold live data only. False when dotnet-trace is not installed.</summary>
        private static bool ForceCollection(int pid)
        {
            string tool = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".dotnet", "tools", "dotnet-trace");
            if (!File.Exists(tool))
                return false;
            string file = Path.Combine(Path.GetTempPath(), $"kavrintol-load-gc-{pid}-{Environment.TickCount64}.nettrace");
            try
            {
                var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                // The trace itself is thrown away; what matters is that opening the session with
                // this keyword makes the server's runtime collect.
                foreach (var a in new[] { "collect", "-p", pid.ToString(CultureInfo.InvariantCulture), "--providers", "Microsoft-Windows-DotNETRuntime:0x800000:4", "--duration", "00:00:00:02", "-o", file })
                    info.ArgumentList.Add(a);
                using var p = Process.Start(info)!;
                p.StandardOutput.ReadToEnd();
                if (!p.WaitForExit(20_000))
                    p.Kill();
                // True tells that the tool was run; its exit code is not read.
                return true;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                return false;
            }
            finally
            {
                File.Delete(file);
            }
        }

        public void Kill()
        {
            try
            {
                process?.Kill();
            }
            catch (InvalidOperationException)
            {
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (process is not null)
            {
                Kill();
                // The folder holds the server's data and its log, so deletion waits until the
                // process has ended and writes no more. If it still fails with an IOException, the
                // folder stays behind and the run's result is not affected.
                await process.WaitForExitAsync();
                if (folder is not null)
                {
                    try
                    {
                        Directory.Delete(folder, recursive: true);
                    }
                    catch (IOException)
                    {
                    }
                }
            }
        }
    }
}
