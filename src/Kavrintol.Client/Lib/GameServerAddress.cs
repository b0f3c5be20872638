using System.Globalization;
using System.Net.Sockets;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;
using Kavrintol.Protocol;

namespace Kavrintol.Client.Lib;

/// <summary>
/// Where the game server is: this machine by default, or "--server host[:port]" (an IPv6 address in brackets,
/// "[::1]:9933"). The HTTP port stays the zone's.
/// </summary>
public sealed record GameServerAddress(string Host, int SocketPort, int HttpPort)
{
    public const string Option = "--server";
    public const string DefaultHost = "127.0.0.1";

    public static GameServerAddress LocalDefault { get; } = new(DefaultHost, ZoneConstants.SocketPort, ZoneConstants.HttpPort);

    /// <summary>True for this machine's loopback: a server the desktop program may start itself.</summary>
    public bool IsLoopback => Host is "127.0.0.1" or "localhost" or "::1";

    /// <summary>The address the command line asks for; a bad value is logged and the default kept.</summary>
    public static GameServerAddress FromArgs(string[] args, ILog? log = null)
    {
        string? value = CommandLine.GetOption(args, Option);
        if (value is null)
            return LocalDefault;
        if (TryParse(value, out var address))
            return address;
        (log ?? ConsoleLog.Instance).Warn($"{Option} needs host or host:port (port 1 to 65535), not '{value}'; using {LocalDefault.Host}:{LocalDefault.SocketPort}.");
        return LocalDefault;
    }

    public static bool TryParse(string value, out GameServerAddress address)
    {
        address = LocalDefault;
        value = value.Trim();
        string host = value;
        string? port = null;
        if (value.StartsWith('['))
        {
            int close = value.IndexOf(']', StringComparison.Ordinal);
            if (close < 2)
                return false;
            host = value[1..close];
            string rest = value[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                    return false;
                port = rest[1..];
            }
        }
        else if (value.Count(c => c == ':') == 1)
        {
            int colon = value.IndexOf(':', StringComparison.Ordinal);
            host = value[..colon];
            port = value[(colon + 1)..];
        }
        if (host.Length == 0 || host.Length > 253 || host.Any(c => char.IsWhiteSpace(c) || c is '/' or '\\' or '@' or '?' or '#'))
            return false;
        int socketPort = ZoneConstants.SocketPort;
        if (port is not null && (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out socketPort) || socketPort is < 1 or > 65535))
            return false;
        address = new GameServerAddress(host, socketPort, ZoneConstants.HttpPort);
        return true;
    }

    /// <summary>True when something accepts a connection on the socket port within the time.</summary>
    public async Task<bool> AnswersAsync(TimeSpan within, CancellationToken ct = default)
    {
        using var client = new TcpClient();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(within);
        try
        {
            await client.ConnectAsync(Host, SocketPort, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException && !ct.IsCancellationRequested)
        {
            return false;
        }
    }
}

/// <summary>Makes sure a game server answers at an address: the desktop program starts one on this machine when
/// none does.</summary>
public interface IGameServerLauncher
{
    /// <summary>True when a server answers at the address (perhaps one just started); false when none does and
    /// none could be started (the reason is logged).</summary>
    Task<bool> EnsureRunningAsync(GameServerAddress address, CancellationToken ct = default);
}

/// <summary>Starts nothing: the server answers or it does not.</summary>
public sealed class NoServerLauncher : IGameServerLauncher
{
    public static NoServerLauncher Instance { get; } = new();

    public Task<bool> EnsureRunningAsync(GameServerAddress address, CancellationToken ct = default) =>
        address.AnswersAsync(TimeSpan.FromSeconds(2), ct);
}
