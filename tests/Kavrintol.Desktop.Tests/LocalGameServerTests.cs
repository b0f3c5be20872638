/*
 * Runs LocalGameServer for real: it starts a server on free loopback ports, logs a guest in
 * through ProtocolClient, then disposes the launcher and checks that the address has gone silent.
 * A second test makes sure that an address on another machine does not start anything here.
 */
using System.Net;
using System.Net.Sockets;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;
using Kavrintol.Protocol;

namespace Kavrintol.Desktop.Tests;

public sealed class LocalGameServerTests
{
    [Fact]
    public async Task With_nothing_answering_on_this_machine_the_program_starts_a_server_a_guest_can_log_in_to()
    {
        var ports = FreePorts(4);
        var address = new GameServerAddress("127.0.0.1", ports[0], ports[1]);
        string folder = Directory.CreateTempSubdirectory("kavrintol-local-server-").FullName;
        var log = new MemoryLog();
        var launcher = new LocalGameServer(() => folder, log) { SiloPort = ports[2], GatewayPort = ports[3] };
        try
        {
            // Nothing may answer beforehand, otherwise the success that follows could come from a
            // server that was already running.
            Assert.False(await address.AnswersAsync(TimeSpan.FromSeconds(1)));
            Assert.True(await launcher.EnsureRunningAsync(address));
            Assert.True(launcher.IsRunning);
            // The second call must find the running server and start nothing, which is why the log
            // may hold just one "started one here" entry.
            Assert.True(await launcher.EnsureRunningAsync(address));
            Assert.Single(log.Entries, l => l.Message.Contains("started one here", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(folder, "kavrintol.db")));

            using var client = new ProtocolClient();
            client.Connect(address.Host, address.SocketPort);
            client.Login(ZoneConstants.GuestName, "-", SFSObject.NewInstance().PutInt(ParamKeys.Version, 1));
            var answer = await NextMessage(client);
            var ok = Assert.IsType<LoginOk>(answer);
            // The guest name is only a request for an account: the server must answer with a user
            // name of its own choosing.
            Assert.NotEqual(ZoneConstants.GuestName, ok.UserName);
        }
        finally
        {
            // Disposal sits in the finally block so that a failed assertion does not leave the
            // server running and its ports taken.
            await launcher.DisposeAsync();
        }
        Assert.False(launcher.IsRunning);
        Assert.False(await address.AnswersAsync(TimeSpan.FromSeconds(1)));
        // Pooled SQLite connections keep the database file open after use, and on Windows an open
        // file would make deleting the folder fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task A_server_elsewhere_is_never_started_here()
    {
        var log = new MemoryLog();
        // The folder callback throws, so a launcher that asked for its data folder here would
        // break the test.
        await using var launcher = new LocalGameServer(() => throw new InvalidOperationException("no folder asked"), log);
        // A documentation-range address: nothing answers, and it is not this machine.
        Assert.False(await launcher.EnsureRunningAsync(new GameServerAddress("192.0.2.1", 9933, 8080)));
        Assert.False(launcher.IsRunning);
    }

    private static async Task<Message> NextMessage(ProtocolClient client)
    {
        // The ten seconds cover the whole wait, not each event. When they run out the read is
        // cancelled and the test fails instead of hanging.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var e = await client.ReadEventAsync(cts.Token);
            // Events without a message are passed over, except the two failure kinds below, which
            // end the test at once.
            if (e.Message is { } m)
                return m;
            Assert.NotEqual(ClientEventKind.ConnectFailed, e.Kind);
            Assert.NotEqual(ClientEventKind.ConnectionLost, e.Kind);
        }
    }

    private static int[] FreePorts(int n)
    {
        // Port 0 lets the system pick a free port. All listeners are open together before any port
        // is read, so the numbers differ from each other.
        var listeners = Enumerable.Range(0, n).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        listeners.ForEach(l => l.Start());
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }
}
