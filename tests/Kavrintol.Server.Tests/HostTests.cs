/*
 * Tests a whole server inside the test process by speaking the framed protocol to it over TCP,
 * plus one HTTP health request. TestServer.StartAsync builds and starts the host on free ports
 * with a data folder of its own, and each test disposes its server at the end, which also removes
 * that folder. RawClient.ConnectAsync opens a connection, after which a test alternates sends and
 * receives; messages come back one at a time in the order of arrival. The tests log in as guests
 * first where they need a user, then send room or extension requests and compare the answers.
 */
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Kavrintol.Protocol;
using Kavrintol.Server.Login;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;

namespace Kavrintol.Server.Tests;

/// <summary>A whole server in this process on free loopback ports, with its own SQLite file.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Created by StartAsync and handed to the server as its data folder, so it has to outlive the
    /// host; DisposeAsync deletes it last.
    /// </summary>
    private readonly string folder;

    private TestServer(WebApplication app, string folder, int socketPort, int httpPort)
    {
        this.folder = folder;
        App = app;
        SocketPort = socketPort;
        HttpPort = httpPort;
    }

    public WebApplication App { get; }

    public int SocketPort { get; }

    public int HttpPort { get; }

    /// <summary>
    /// Holds what ServerHost.StartAsync returned, so it is zero until the host has started.
    /// </summary>
    public TimeSpan StartTime { get; private set; }

    public static async Task<TestServer> StartAsync()
    {
        // All four come from one call because Free keeps its listeners open until each port is
        // read, which makes the ports distinct. Separate calls could return the same port twice.
        var ports = LoopbackPorts.Free(4);
        string folder = Directory.CreateTempSubdirectory("kavrintol-host-").FullName;
        var app = ServerHost.Build([], c => c.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:SocketPort"] = ports[0].ToString(),
            ["Server:HttpPort"] = ports[1].ToString(),
            ["Server:SiloPort"] = ports[2].ToString(),
            ["Server:GatewayPort"] = ports[3].ToString(),
            ["Server:DataFolder"] = folder,
            ["Logging:LogLevel:Default"] = "Warning",
        }));
        var server = new TestServer(app, folder, ports[0], ports[1]);
        server.StartTime = await ServerHost.StartAsync(app);
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        // Pooled SQLite connections can keep the database file open after the host is gone, and on
        // Windows an open file blocks the delete below. Hence the order: stop, dispose, clear the
        // pools, delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // A file that is still held leaves the folder behind instead of failing a test that
            // has already passed.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A client that speaks the framed protocol over a plain TCP socket.</summary>
internal sealed class RawClient : IAsyncDisposable
{
    private readonly TcpClient tcp = new();
    /// <summary>
    /// The reader and the stream stay null until ConnectAsync has connected, so instances are to be
    /// made through that method.
    /// </summary>
    private PipeReader reader = null!;
    private NetworkStream stream = null!;

    public static async Task<RawClient> ConnectAsync(int port)
    {
        var c = new RawClient();
        await c.tcp.ConnectAsync(IPAddress.Loopback, port);
        c.stream = c.tcp.GetStream();
        // The reader keeps unread bytes between calls, so two frames that arrive in one packet are
        // handed out by two calls of ReceiveAsync.
        c.reader = PipeReader.Create(c.stream);
        return c;
    }

    public Task SendAsync(Message m) => stream.WriteAsync(WireCodec.EncodeFrame(m)).AsTask();

    /// <summary>
    /// Skips the codec, which lets a test send bytes that EncodeFrame would not be asked to
    /// produce.
    /// </summary>
    public Task SendRawAsync(byte[] bytes) => stream.WriteAsync(bytes).AsTask();

    /// <summary>The next message, or null when the server closed the connection.</summary>
    public async Task<Message?> ReceiveAsync()
    {
        // One limit covers the whole message, however many reads it takes; when it runs out,
        // ReadAsync throws and the test fails.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var r = await reader.ReadAsync(cts.Token);
            var buffer = r.Buffer;
            var status = WireCodec.TryReadFrame(ref buffer, out var message, out _);
            if (status == FrameStatus.Frame)
            {
                // Consumes just the frame that was read. Bytes after it count as unexamined, so
                // the next ReadAsync returns them at once instead of waiting for the network.
                reader.AdvanceTo(buffer.Start);
                return message;
            }
            Assert.NotEqual(FrameStatus.Invalid, status);
            // The frame is incomplete: its bytes are kept but marked as examined up to the end, so
            // the next ReadAsync waits for more. Without the second argument the loop would spin
            // on the same bytes.
            reader.AdvanceTo(buffer.Start, buffer.End);
            // Checked after the parse, so a full frame that arrives together with the close is
            // still returned. A partial frame left at the close gives null.
            if (r.IsCompleted)
                return null;
        }
    }

    /// <summary>Messages until one of type T (the others are skipped).</summary>
    public async Task<T> ReceiveAsync<T>() where T : Message
    {
        // The time limit applies to each message anew, not to the whole wait. A closed connection
        // fails the assertion rather than looping.
        while (true)
        {
            var m = await ReceiveAsync();
            Assert.NotNull(m);
            if (m is T t)
                return t;
        }
    }

    /// <summary>
    /// Takes the very next message as the answer, so it belongs directly after ConnectAsync, before
    /// other traffic can arrive.
    /// </summary>
    public async Task<LoginOk> LoginGuestAsync()
    {
        await SendAsync(new LoginRequest(ZoneConstants.GuestName, "x", ZoneConstants.ZoneName,
            new SFSObject().PutInt(ParamKeys.Version, 1).PutUtfString(ParamKeys.DeviceType, "A")
                .PutUtfString(ParamKeys.DeviceId, "").PutUtfString(ParamKeys.Password, LoginService.ShippedDefaultPassword)));
        var m = await ReceiveAsync();
        return Assert.IsType<LoginOk>(m);
    }

    public async ValueTask DisposeAsync()
    {
        await reader.CompleteAsync();
        tcp.Dispose();
    }
}

public sealed class HostTests
{
    [Fact]
    public async Task The_host_starts_on_free_ports_and_answers_health()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient();

        string body = await http.GetStringAsync($"http://127.0.0.1:{server.HttpPort}/health");

        Assert.Equal("ok", body);
    }

    [Fact]
    public async Task Four_guests_on_raw_sockets_quick_join_one_room_and_all_hear_the_roster()
    {
        await using var server = await TestServer.StartAsync();
        var clients = new List<RawClient>();
        // The clients are closed in the finally block, before the server, whose disposal comes at
        // the end of the method.
        try
        {
            var rooms = new List<int>();
            var ids = new List<string>();
            for (int i = 0; i < 4; i++)
            {
                var c = await RawClient.ConnectAsync(server.SocketPort);
                clients.Add(c);
                var ok = await c.LoginGuestAsync();
                ids.Add(ok.UserName);
                await c.SendAsync(new QuickJoinGameRequest(MatchExpression.FreeGameRoom(null), [ZoneConstants.RoomGroup], null));
                // Read without a type filter, because both a join and a join error are valid here;
                // any other message fails the type check below.
                var first = await c.ReceiveAsync();
                if (first is RoomJoinError)
                {
                    // No free room: the client creates one and the server places it there.
                    await c.SendAsync(new CreateRoomRequest(new RoomSettings("NR1_test", ZoneConstants.RoomGroup, 4, 0, true, true, null, 4, true,
                        ZoneConstants.ExtensionId, ZoneConstants.ExtensionClass)));
                    first = await c.ReceiveAsync<RoomJoined>();
                }
                rooms.Add(Assert.IsType<RoomJoined>(first).Room.Id);
            }
            Assert.Equal(4, ids.Distinct().Count());
            // The first client may have to create the room, but the later ones must find it: a
            // second room would give two ids here.
            Assert.Single(rooms.Distinct());

            // Sent after all four have joined, and rooms[0] serves for each client because the ids
            // were just shown to be equal.
            for (int i = 0; i < 4; i++)
                await clients[i].SendAsync(new ExtensionRequest(ServerConstants.ACT_INIT + ServerConstants.SEND_MY_INFO, new SFSObject(), rooms[0]));
            foreach (var c in clients)
            {
                ExtensionResponse ap;
                // Skips rosters that are not full yet: with two ids and two empty strings the
                // count is 2, so the loop reads on. A roster without the array ends the loop and
                // fails the comparison.
                do
                    ap = await c.ReceiveAsync<ExtensionResponse>();
                while (ap.Command != ServerConstants.ALL_PLAYER_INFO || ap.Params.GetUtfStringArray(ParamKeys.UserIds)?.Count(x => x.Length > 0) < 4);
                // Compares order as well as content: each client joined before the next one
                // connected, so the roster must list the ids in joining order.
                Assert.Equal(ids, ap.Params.GetUtfStringArray(ParamKeys.UserIds)!);
            }
        }
        finally
        {
            foreach (var c in clients)
                await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_bad_frame_closes_only_its_own_connection()
    {
        await using var server = await TestServer.StartAsync();
        await using var good = await RawClient.ConnectAsync(server.SocketPort);
        await using var bad = await RawClient.ConnectAsync(server.SocketPort);
        await good.LoginGuestAsync();

        await bad.SendRawAsync([0, 0, 0, 3, 0xc1, 0xc1, 0xc1]);

        // The server may announce the end or simply close; both pass, while another kind of
        // message or silence until the time limit fails.
        var last = await bad.ReceiveAsync();
        Assert.True(last is null or Disconnected);
        // Asked after the other connection has ended, so an answer shows that this session
        // survived it.
        await good.SendAsync(new ExtensionRequest(ServerConstants.GET_MY_RECORD, new SFSObject(), null));
        var record = await good.ReceiveAsync<ExtensionResponse>();
        Assert.Equal(ServerConstants.GET_MY_RECORD, record.Command);
        Assert.Equal([0, 0, 0], record.Params.GetIntArray(ParamKeys.Records)!);
    }
}
