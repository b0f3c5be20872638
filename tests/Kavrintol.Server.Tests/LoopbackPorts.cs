using System.Net;
using System.Net.Sockets;

namespace Kavrintol.Server.Tests;

internal static class LoopbackPorts
{
    /// <summary>Distinct ports nothing listens on now (bound to port 0 and released).</summary>
    public static int[] Free(int n)
    {
        var listeners = Enumerable.Range(0, n).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        listeners.ForEach(l => l.Start());
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }
}
