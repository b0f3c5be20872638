using System.Globalization;
using System.Net.Sockets;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Web;

/// <summary>The device services the client asks the machine for. Each answers a neutral value when the machine has
/// no such service: "" for texts, false for the internet check.</summary>
public interface INativeServices
{
    /// <summary>The country code of the system's region, upper case; "" when the system names none.</summary>
    string GetCountryCode();

    /// <summary>A stable id of this installation.</summary>
    string GetDeviceId();

    /// <summary>Whether the configured game server was reachable at the last probe; never blocks.</summary>
    bool HaveInternetConnection();
}

/// <summary>A machine without device services.</summary>
public sealed class NoNativeServices : INativeServices
{
    public static NoNativeServices Instance { get; } = new();

    public string GetCountryCode() => "";

    public string GetDeviceId() => "";

    public bool HaveInternetConnection() => false;
}

/// <summary>
/// The desktop's device services: the country of the system's region; an id made once per installation and kept in
/// the file "device_id" of the data folder; and an internet check that connects to the configured game server's
/// socket port (a short TCP connect on the thread pool, at most one at a time). The check answers the last probe's
/// result at once and starts a new probe when that result is older than <see cref="ProbeMaxAge"/>; before the first
/// probe has answered it says reachable, since the connection attempt itself then tells. A server on this machine
/// that the desktop program starts itself counts as reachable.
/// </summary>
public sealed class DesktopNativeServices : INativeServices
{
    public const string DeviceIdFile = "device_id";
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan ProbeMaxAge = TimeSpan.FromSeconds(5);

    private readonly Func<string?> dataFolder;
    private readonly GameServerAddress server;
    private readonly bool startsLocalServer;
    private readonly ILog log;
    private readonly Lock gate = new();
    private string? deviceId;
    private bool reachable = true;
    private long lastProbeTicks = long.MinValue;
    private Task? probe;

    /// <param name="startsLocalServer">The program starts a server on this machine when none answers there.</param>
    public DesktopNativeServices(Func<string?> dataFolder, GameServerAddress server, bool startsLocalServer, ILog log)
    {
        this.dataFolder = dataFolder;
        this.server = server;
        this.startsLocalServer = startsLocalServer;
        this.log = log;
    }

    /// <summary>The region the country is read from (tests give their own).</summary>
    public Func<string> RegionName { get; init; } = () => RegionInfo.CurrentRegion.TwoLetterISORegionName;

    public string GetCountryCode()
    {
        try
        {
            string code = RegionName();
            // The invariant culture's region is "IV", which is no country.
            return code is { Length: 2 } && code != "IV" && code.All(char.IsAsciiLetter) ? code.ToUpperInvariant() : "";
        }
        catch (ArgumentException)
        {
            return "";
        }
    }

    public string GetDeviceId()
    {
        if (deviceId is not null)
            return deviceId;
        string? folder = dataFolder();
        string? path = folder is { Length: > 0 } ? Path.Combine(folder, DeviceIdFile) : null;
        if (path is not null)
        {
            try
            {
                if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } stored && stored.All(char.IsAsciiHexDigit))
                    return deviceId = stored;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn($"device id: {DeviceIdFile} could not be read ({e.GetType().Name}); a new id is made");
            }
        }
        deviceId = Guid.NewGuid().ToString("N");
        if (path is not null)
        {
            try
            {
                File.WriteAllText(path, deviceId);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn($"device id: {DeviceIdFile} could not be written ({e.GetType().Name}); the id lasts for this run");
            }
        }
        return deviceId;
    }

    public bool HaveInternetConnection()
    {
        if (startsLocalServer && server.IsLoopback)
            return true;
        lock (gate)
        {
            long now = Environment.TickCount64;
            if (probe is null && (lastProbeTicks == long.MinValue || now - lastProbeTicks > (long)ProbeMaxAge.TotalMilliseconds))
                probe = Task.Run(Probe);
            return reachable;
        }
    }

    /// <summary>Completes when the probe running now (if any) has answered.</summary>
    public Task WhenProbed()
    {
        lock (gate)
            return probe ?? Task.CompletedTask;
    }

    private async Task Probe()
    {
        bool ok;
        try
        {
            using var client = new TcpClient();
            using var cancel = new CancellationTokenSource(ProbeTimeout);
            await client.ConnectAsync(server.Host, server.SocketPort, cancel.Token).ConfigureAwait(false);
            ok = true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException or ArgumentException)
        {
            ok = false;
        }
        lock (gate)
        {
            if (reachable && !ok)
                log.Info($"internet check: the game server at {server.Host}:{server.SocketPort} does not answer");
            reachable = ok;
            lastProbeTicks = Environment.TickCount64;
            probe = null;
        }
    }
}
