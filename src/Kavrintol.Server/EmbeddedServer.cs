namespace Kavrintol.Server;

/// <summary>
/// The server run inside another program (the desktop client on a machine where no server answers): SQLite in
/// the given folder, localhost clustering, the given ports on loopback, quiet logs. Disposing stops it.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private EmbeddedServer(WebApplication app, TimeSpan startTime)
    {
        this.app = app;
        StartTime = startTime;
    }

    /// <summary>The server's services (its store, for a program or test that reads what it recorded).</summary>
    public IServiceProvider Services => app.Services;

    /// <summary>How long the start took (database brought up to date, silo and listeners up).</summary>
    public TimeSpan StartTime { get; }

    public static async Task<EmbeddedServer> StartAsync(string dataFolder, int socketPort, int httpPort, int siloPort = 11111,
        int gatewayPort = 30000, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        Directory.CreateDirectory(dataFolder);
        string[] args =
        [
            $"--{ServerOptions.Section}:DataFolder={dataFolder}",
            $"--{ServerOptions.Section}:SocketPort={socketPort}",
            $"--{ServerOptions.Section}:HttpPort={httpPort}",
            $"--{ServerOptions.Section}:SiloPort={siloPort}",
            $"--{ServerOptions.Section}:GatewayPort={gatewayPort}",
            "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Kavrintol=Information",
            "--Logging:LogLevel:Orleans=Error",
        ];
        var app = ServerHost.Build(args);
        try
        {
            var took = await ServerHost.StartAsync(app, ct);
            return new EmbeddedServer(app, took);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await app.StopAsync(stop.Token);
        }
        finally
        {
            await app.DisposeAsync();
        }
    }
}
