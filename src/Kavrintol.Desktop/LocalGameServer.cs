using Kavrintol.Client.Lib;
using Kavrintol.Engine;
using Kavrintol.Server;

namespace Kavrintol.Desktop;

/// <summary>
/// Starts the game server inside this program when the address is this machine and nothing answers there, so
/// "Play online" works on a fresh machine; its data (the accounts and records of the people who play here) live
/// in a "server" folder beside the client's saves. It stops when the program ends.
/// </summary>
public sealed class LocalGameServer(Func<string> dataFolder, ILog log) : IGameServerLauncher, IAsyncDisposable
{
    private readonly SemaphoreSlim gate = new(1, 1);
    private EmbeddedServer? server;

    /// <summary>The ports of the silo itself (cluster and gateway), on loopback.</summary>
    public int SiloPort { get; init; } = 11111;

    public int GatewayPort { get; init; } = 30000;

    public bool IsRunning => server is not null;

    public async Task<bool> EnsureRunningAsync(GameServerAddress address, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (server is null && await address.AnswersAsync(TimeSpan.FromSeconds(1), ct))
            return true;
        if (!address.IsLoopback)
            return false;
        await gate.WaitAsync(ct);
        try
        {
            if (server is not null)
                return true;
            string folder = dataFolder();
            server = await EmbeddedServer.StartAsync(folder, address.SocketPort, address.HttpPort, SiloPort, GatewayPort, ct);
            log.Info($"No game server answered on port {address.SocketPort}: started one here in {server.StartTime.TotalMilliseconds:0} ms (data in {folder}).");
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.Warn($"No game server answered on port {address.SocketPort}, and this program could not start one: {e.GetBaseException().Message}");
            return false;
        }
        finally
        {
            gate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await gate.WaitAsync();
        try
        {
            if (server is { } s)
            {
                server = null;
                await s.DisposeAsync();
            }
        }
        finally
        {
            gate.Release();
        }
    }
}
