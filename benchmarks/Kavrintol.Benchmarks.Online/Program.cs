using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;
using Kavrintol.Rules;
using Kavrintol.Server;

namespace Kavrintol.Benchmarks.Online;

/// <summary>
/// Online play on loopback, measured with whole headless client apps (each with its own data folder and session state)
/// and the game server started in this process the way the desktop program starts it when none answers:
/// 1. the first client: from its start (the server started by its launcher, the login) and from "Play online" to the
///    board in the setting phase; then three more clients, each from "Play online" on the running server;
/// 2. relayed moves: from the tap that sends a move to its animation starting on each of the other three boards;
/// 3. idle frames of a match in play: bytes allocated on the frame thread per frame, with the messages that arrived.
/// Bounded: every wait gives up after a fixed time. Usage: Kavrintol.Benchmarks.Online [moves] [idle frames]
/// (20 moves and 600 frames, ten seconds of play, by default); "--types" also prints the types of sampled allocations.
/// </summary>
internal static class Program
{
    private const float Step = 1f / 60;

    private static async Task<int> Main(string[] args)
    {
        int moves = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        int idleFrames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        string root = Path.Combine(Path.GetTempPath(), "kavrintol-online-bench-" + Environment.ProcessId);
        var ports = FreePorts(4);
        var launcher = new InProcessServer(Path.Combine(root, "server"), ports);
        var apps = new List<ClientApp>();
        try
        {
            // 1. The first client starts the server through its launcher and logs in; then "Play online".
            var cold = Stopwatch.StartNew();
            apps.Add(new ClientApp(Path.Combine(root, "client0"), ports[0], launcher));
            await RunUntil(apps, () => apps[0].App.Hub.isLoggedIn, "the first client logged in", 30);
            double loggedIn = cold.Elapsed.TotalMilliseconds;
            var press = Stopwatch.StartNew();
            apps[0].Run(() => apps[0].App.CurrentParts!.Menu!.Btn4PlayClicked());
            await RunUntil(apps, () => InSetting(apps[0]), "the first board in the setting phase", 30);
            double firstBoard = press.Elapsed.TotalMilliseconds;
            Console.WriteLine($"first client, server started by its launcher in {launcher.StartMilliseconds:0} ms: logged in {loggedIn:0} ms after its start; "
                + $"\"Play online\" to the board in the setting phase {firstBoard:0} ms; start to board {cold.Elapsed.TotalMilliseconds:0} ms");

            var warm = new List<double>();
            for (int i = 1; i < 4; i++)
            {
                var a = new ClientApp(Path.Combine(root, "client" + i), ports[0], launcher);
                apps.Add(a);
                await RunUntil(apps, () => a.App.Hub.isLoggedIn, $"client {i} logged in", 30);
                press.Restart();
                a.Run(() => a.App.CurrentParts!.Menu!.Btn4PlayClicked());
                await RunUntil(apps, () => InSetting(a), $"board {i} in the setting phase", 30);
                warm.Add(press.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"server running: \"Play online\" to the board in the setting phase {string.Join(", ", warm.Select(w => w.ToString("0", CultureInfo.InvariantCulture)))} ms");

            await RunUntil(apps, () => apps.All(a => a.Game!.players.Count(p => p is not null) == 4), "four seated on every board", 30);
            foreach (var a in apps)
                a.Run(() => a.Game!.readyPanel!.OnReadyClikced());
            await RunUntil(apps, () => apps.All(a => a.Game!.phase == Phase.Playing), "playing on every board", 30);
            await RunUntil(apps, () => Settled(apps), "settled at the start", 30);

            // 2. Relayed moves.
            var rng = new Random(11);
            var list = new Move[512];
            var latencies = new List<double>();
            for (int m = 0; m < moves; m++)
            {
                var onTurn = apps.Single(a => a.Run(() => a.Game!.currentPlayer == a.App.Hub.me));
                var others = apps.Where(a => a != onTurn).ToList();
                int turn = onTurn.Game!.turnId;
                bool moved = onTurn.Run(() =>
                {
                    var game = onTurn.Game!;
                    int n = game.rules.ListMoves(game.currentPlayer!, list);
                    if (n == 0)
                        return false;
                    var move = list[rng.Next(n)];
                    onTurn.Tap(game.rules.PieceOf(move).grid!);
                    onTurn.Tap(game.rules.TargetOf(move), release: false);
                    return true;
                });
                if (!moved)
                    break;
                // The move leaves with the release; from then on every other board is watched for its animation.
                var sent = Stopwatch.StartNew();
                onTurn.Release();
                var seen = new double[others.Count];
                while (seen.Any(s => s == 0) && sent.Elapsed < TimeSpan.FromSeconds(10))
                {
                    for (int i = 0; i < others.Count; i++)
                    {
                        others[i].Frame();
                        if (seen[i] == 0 && others[i].Game!.phase == Phase.Moving)
                            seen[i] = sent.Elapsed.TotalMilliseconds;
                    }
                    onTurn.Frame();
                }
                if (seen.Any(s => s == 0))
                    throw new TimeoutException($"move {m}: not shown on every board within 10 s");
                latencies.AddRange(seen);
                await RunUntil(apps, () => Settled(apps) && (apps[0].Game!.turnId != turn || apps[0].Game!.phase == Phase.End), $"settled after move {m}", 30);
                if (apps[0].Game!.phase == Phase.End)
                    break;
            }
            latencies.Sort();
            Console.WriteLine($"relayed move to its animation on the other boards ({latencies.Count} sightings): median {Percentile(latencies, 0.5):0.0} ms, "
                + $"95th {Percentile(latencies, 0.95):0.0} ms, max {latencies[^1]:0.0} ms");

            // 3. Idle frames in play: nobody moves (the clock of the seat on turn runs; frames stay under the round time,
            // so no time-out message comes), all four apps framed in turn on this thread.
            for (int i = 0; i < 120; i++)
            {
                foreach (var a in apps)
                    a.Frame();
            }
            GC.Collect();
            using var sampler = args.Contains("--types") ? new AllocationSampler() : null;
            long before = GC.GetAllocatedBytesForCurrentThread();
            int gen0 = GC.CollectionCount(0);
            int allocating = 0;
            long most = 0;
            for (int f = 0; f < idleFrames; f++)
            {
                foreach (var a in apps)
                {
                    long at = GC.GetAllocatedBytesForCurrentThread();
                    a.Frame();
                    long spent = GC.GetAllocatedBytesForCurrentThread() - at;
                    if (spent > 0)
                        allocating++;
                    most = Math.Max(most, spent);
                }
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{idleFrames} idle frames of each of the four clients: {bytes} bytes allocated on the frame thread, "
                + $"{(double)bytes / idleFrames / apps.Count:0.0} per client frame; {allocating} of {idleFrames * apps.Count} client frames allocated (at most {most} bytes); "
                + $"{GC.CollectionCount(0) - gen0} gen-0 collections");
            sampler?.Print();
            return 0;
        }
        finally
        {
            foreach (var a in apps)
                a.Dispose();
            await launcher.DisposeAsync();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static bool InSetting(ClientApp a) =>
        a.App.Screens.Current?.Name == Screens.Game && a.Game is { phase: Phase.Setting } g && g.players.Count(p => p is not null) >= 1;

    private static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    private static int[] FreePorts(int n)
    {
        var listeners = Enumerable.Range(0, n).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        listeners.ForEach(l => l.Start());
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }

    /// <summary>Frames for every app, with real time between them for the network, until the condition holds.</summary>
    private static async Task RunUntil(IReadOnlyList<ClientApp> apps, Func<bool> condition, string what, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new TimeoutException($"not {what} after {watch.Elapsed.TotalSeconds:0} s");
            foreach (var a in apps)
                a.Frame();
            await Task.Delay(1);
        }
    }

    private static bool Settled(IReadOnlyList<ClientApp> apps)
    {
        var boards = apps.Select(a => a.Game).ToList();
        if (boards.Any(g => g is null))
            return false;
        if (boards.All(g => g!.phase == Phase.End))
            return true;
        var first = boards[0]!;
        return boards.All(g => g!.phase == Phase.Playing && g.actionQueue.Count == 0 && !g.isRestoring && g.turnId == first.turnId
            && g.currentPlayer?.serverIndex == first.currentPlayer?.serverIndex);
    }

    /// <summary>The runtime's allocation samples (one about every 100 KB) by type, while it is alive.</summary>
    private sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, int> types = [];

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames is null)
                return;
            int i = e.PayloadNames.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload?[i] as string ?? "?" : "?";
            lock (types)
                types[type] = types.GetValueOrDefault(type) + 1;
        }

        public void Print()
        {
            lock (types)
            {
                foreach (var (type, n) in types.OrderByDescending(t => t.Value))
                    Console.WriteLine($"  sampled {n} x {type}");
            }
        }
    }

    /// <summary>Starts the game server in this process when nothing answers, as the desktop program's launcher does,
    /// but on free ports (the desktop's uses the zone's fixed HTTP and silo ports).</summary>
    private sealed class InProcessServer(string folder, int[] ports) : IGameServerLauncher, IAsyncDisposable
    {
        private readonly SemaphoreSlim gate = new(1, 1);
        private EmbeddedServer? server;

        public double StartMilliseconds { get; private set; }

        public async Task<bool> EnsureRunningAsync(GameServerAddress address, CancellationToken ct = default)
        {
            if (server is null && await address.AnswersAsync(TimeSpan.FromSeconds(1), ct))
                return true;
            await gate.WaitAsync(ct);
            try
            {
                server ??= await EmbeddedServer.StartAsync(folder, ports[0], ports[1], ports[2], ports[3], ct);
                StartMilliseconds = server.StartTime.TotalMilliseconds;
                return true;
            }
            finally
            {
                gate.Release();
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (server is { } s)
                await s.DisposeAsync();
        }
    }

    /// <summary>One client app in an ambient scope of its own: its hub, stores, dialogs and screens are its own.</summary>
    private sealed class ClientApp : IDisposable
    {
        private readonly ExecutionContext context;
        private AmbientScope? scope;
        private System.Numerics.Vector2 held;
        private ContextCallback? frame;

        public ClientApp(string folder, int port, IGameServerLauncher launcher)
        {
            KavrintolApp? made = null;
            ExecutionContext? inside = null;
            ExecutionContext.Run(ExecutionContext.Capture()!, _ =>
            {
                scope = AmbientScope.Open();
                StoreRegistry.Use(folder, null, _ => { });
                Screens.Register();
                made = new KavrintolApp(new HeadlessPlatform(), new NullAudio(), ["--server", $"127.0.0.1:{port}"], new MemoryLog(),
                    useDataFolder: false, serverLauncher: launcher);
                made.Start();
                inside = ExecutionContext.Capture();
            }, null);
            App = made!;
            context = inside!;
        }

        public KavrintolApp App { get; }

        public GameController? Game => App.CurrentParts?.Game;

        public T Run<T>(Func<T> work)
        {
            T result = default!;
            ExecutionContext.Run(context.CreateCopy(), _ => result = work(), null);
            return result;
        }

        public void Run(Action work) => ExecutionContext.Run(context.CreateCopy(), _ => work(), null);

        /// <summary>One frame in the app's scope; the callback is made once, so a frame costs the harness nothing.</summary>
        public void Frame() => ExecutionContext.Run(context, frame ??= _ => App.Update(Step), null);

        /// <summary>Presses the pointer over a point of the board, as a person would (and lets go unless told not to).</summary>
        public void Tap(Grid g, bool release = true)
        {
            var game = Game!;
            held = game.camera.WorldToScreen(game.GridPosition(g));
            App.Loop.Input.Pointer.Down(held);
            App.Update(Step);
            if (release)
                Release();
        }

        public void Release() => Run(() =>
        {
            App.Loop.Input.Pointer.Up(held);
            App.Update(Step);
        });

        public void Dispose() => Run(() =>
        {
            App.Screens.Unload();
            App.Hub.smartFox?.Disconnect();
            scope?.Dispose();
        });
    }
}
