using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;
using Kavrintol.Rules;
using Kavrintol.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;

namespace Kavrintol.Client.Tests.Online;

/// <summary>One client app in an ambient scope of its own: its hub, stores, dialogs and screens are its own, and
/// everything it does runs in that scope. Its clock is the app's manual one, advanced a frame at a time.</summary>
internal sealed class ClientApp : IDisposable
{
    private readonly ExecutionContext context;
    private AmbientScope? scope;
    private bool disposed;

    public ClientApp(string folder, int port)
    {
        Folder = folder;
        KavrintolApp? made = null;
        ExecutionContext? inside = null;
        ExecutionContext.Run(ExecutionContext.Capture()!, _ =>
        {
            scope = AmbientScope.Open();
            StoreRegistry.Use(folder, null, _ => { });
            Screens.Register();
            made = new KavrintolApp(new HeadlessPlatform(), new NullAudio(), ["--server", $"127.0.0.1:{port}"], Log, useDataFolder: false);
            made.Start();
            inside = ExecutionContext.Capture();
        }, null);
        App = made!;
        context = inside!;
    }

    public string Folder { get; }

    public KavrintolApp App { get; }

    public MemoryLog Log { get; } = new();

    public GameController? Game => App.CurrentParts?.Game;

    public T Run<T>(Func<T> work)
    {
        T result = default!;
        ExecutionContext.Run(context.CreateCopy(), _ => result = work(), null);
        return result;
    }

    public void Run(Action work) => ExecutionContext.Run(context.CreateCopy(), _ => work(), null);

    public void Frame() => Run(() => App.Update(1f / 60));

    /// <summary>Presses and releases the pointer over a point of the board, as a person would.</summary>
    public void Tap(Grid g) => Run(() =>
    {
        var game = Game!;
        var pixel = game.camera.WorldToScreen(game.GridPosition(g));
        App.Loop.Input.Pointer.Down(pixel);
        App.Update(1f / 60);
        App.Loop.Input.Pointer.Up(pixel);
        App.Update(1f / 60);
    });

    /// <summary>A person's turn: a random legal move by two taps, a pass when none is left, and from
    /// <paramref name="resignFrom"/> on the resignation.</summary>
    public void PlayTurn(Random rng, int resignFrom) => Run(() =>
    {
        var game = Game!;
        if (game.turnId >= resignFrom)
        {
            game.OnResignClicked();
            App.CurrentParts!.Dialogs!.PressButton(0);
            return;
        }
        var moves = new Move[512];
        int n = game.rules.ListMoves(game.currentPlayer!, moves);
        if (n == 0)
        {
            game.OnPassClicked();
            return;
        }
        var move = moves[rng.Next(n)];
        var from = game.rules.PieceOf(move).grid!;
        var to = game.rules.TargetOf(move);
        Tap(from);
        Tap(to);
    });

    /// <summary>This app's seat on the server.</summary>
    public int Seat => Run(() => App.Hub.me?.serverIndex ?? -1);

    public bool OnTurn => Run(() => Game is { phase: Phase.Playing, canAction: true } g && g.currentPlayer == App.Hub.me && g.actionQueue.Count == 0);

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Run(() =>
        {
            App.Screens.Unload();
            App.Hub.smartFox?.Disconnect();
            scope?.Dispose();
        });
    }
}

/// <summary>The real game server in this process on free loopback ports, with settings of the test's choosing.</summary>
internal sealed class OnlineServer : IAsyncDisposable
{
    private OnlineServer(WebApplication app, int port)
    {
        App = app;
        Port = port;
    }

    public WebApplication App { get; }

    public IServiceProvider Services => App.Services;

    public int Port { get; }

    /// <summary>Starts a server on free ports; ports another program took between the choice and the start are
    /// chosen again (other tests on this machine start servers too).</summary>
    public static async Task<OnlineServer> StartAsync(string folder, IReadOnlyDictionary<string, string>? settings = null)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await TryStartAsync(folder, settings);
            }
            catch (IOException e) when (attempt < 4 && e.GetBaseException() is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
            {
            }
        }
    }

    private static async Task<OnlineServer> TryStartAsync(string folder, IReadOnlyDictionary<string, string>? settings)
    {
        Directory.CreateDirectory(folder);
        var ports = FreePorts(4);
        var values = new Dictionary<string, string?>
        {
            ["Server:SocketPort"] = ports[0].ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Server:HttpPort"] = ports[1].ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Server:SiloPort"] = ports[2].ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Server:GatewayPort"] = ports[3].ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Server:DataFolder"] = folder,
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Orleans"] = "Error",
        };
        foreach (var (k, v) in settings ?? new Dictionary<string, string>())
            values[k] = v;
        var app = ServerHost.Build([], c => c.AddInMemoryCollection(values));
        try
        {
            await ServerHost.StartAsync(app);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return new OnlineServer(app, ports[0]);
    }

    public static int[] FreePorts(int n)
    {
        var listeners = Enumerable.Range(0, n).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        listeners.ForEach(l => l.Start());
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await App.StopAsync(stop.Token);
        await App.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}

internal static class OnlineApps
{
    /// <summary>Frames of 1/60 s for one app, about as fast as real time (the network needs real time), until the
    /// condition holds.</summary>
    public static async Task RunUntil(KavrintolApp app, Func<bool> condition, string what, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(seconds))
                Assert.Fail($"not {what} after {watch.Elapsed.TotalSeconds:0} s");
            app.Update(1f / 60);
            await Task.Delay(10);
        }
    }

    /// <summary>Frames for every app (the network needs real time between them) until the condition holds.</summary>
    public static async Task RunUntil(IReadOnlyList<ClientApp> apps, Func<bool> condition, string what, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(seconds))
                Assert.Fail($"not {what} after {watch.Elapsed.TotalSeconds:0} s");
            foreach (var a in apps)
                a.Frame();
            await Task.Delay(1);
        }
    }

    /// <summary>Every board has shown the same last action and waits for the same seat (or all are over).</summary>
    public static bool Settled(IReadOnlyList<ClientApp> apps)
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

    /// <summary>The boards as the server's seats read them, one text per app.</summary>
    public static List<string> Boards(IReadOnlyList<ClientApp> apps) =>
        [.. apps.Select(a => a.Run(() => Match.FakeMatchServer.Describe(a.Game!.rules)))];
}
