/*
 * Runs the protocol client against real loopback connections and checks its events, their order
 * and the reasons it gives for a loss. A small TCP server plays the other end, using the same
 * codec to read frames; one test uses an HTTP listener to do so over a WebSocket. Most tests
 * connect a pair, take the Connected event off the queue, exchange frames and then read events
 * until the loss. Waits on the network and on events carry a guard token, so a missing event fails
 * the test instead of blocking it.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Kavrintol.Protocol;

namespace Kavrintol.Protocol.Tests;

public sealed class ProtocolClientTests
{
    /// <summary>Only keeps a broken test from hanging the run; nothing is asserted about time.</summary>
    private static CancellationToken Guard() => new CancellationTokenSource(TimeSpan.FromSeconds(20)).Token;

    /// <summary>A one-connection TCP server on a free loopback port.</summary>
    private sealed class TinyServer : IDisposable
    {
        /// <summary>
        /// Port 0 makes the system pick a free port, which can be read only after the listener has
        /// started.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Null until a connection is accepted, so AcceptAsync must finish before anything is sent,
        /// received or closed.
        /// </summary>
        private Socket? socket;
        /// <summary>
        /// Bytes received but not yet read as a frame. They are kept between calls because one
        /// socket read can bring several frames or part of one.
        /// </summary>
        private byte[] pending = [];

        public TinyServer() => listener.Start();

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public async Task AcceptAsync() => socket = await listener.AcceptSocketAsync(Guard());

        public Task SendAsync(byte[] bytes) => socket!.SendAsync(bytes, SocketFlags.None, Guard()).AsTask();

        /// <summary>
        /// Tries to read a frame from the kept bytes first and goes to the socket only when they
        /// are not enough, so a frame that arrived together with an earlier one is returned without
        /// waiting.
        /// </summary>
        public async Task<Message> ReceiveAsync()
        {
            while (true)
            {
                var buffer = new ReadOnlySequence<byte>(pending);
                var status = WireCodec.TryReadFrame(ref buffer, out var message, out var failure);
                Assert.NotEqual(FrameStatus.Invalid, status);
                if (status == FrameStatus.Frame)
                {
                    // TryReadFrame has moved the buffer past the frame, so what is left belongs to
                    // the next call.
                    pending = buffer.ToArray();
                    return message!;
                }
                var chunk = new byte[4096];
                int n = await socket!.ReceiveAsync(chunk, SocketFlags.None, Guard());
                // A read of zero bytes means the peer closed its side; without this check the loop
                // would go round without ever getting more data.
                Assert.True(n > 0, "the client closed the connection");
                pending = [.. pending, .. chunk.AsSpan(0, n)];
            }
        }

        /// <summary>
        /// Ends the accepted connection only; the listener runs until Dispose.
        /// </summary>
        public void CloseConnection() => socket!.Dispose();

        public void Dispose()
        {
            socket?.Dispose();
            listener.Stop();
        }
    }

    /// <summary>
    /// Connect returns before the connection is up, so the server accepts next and the Connected
    /// event is awaited last. Taking that event here means the first event a test reads is one it
    /// caused. The caller disposes both objects.
    /// </summary>
    private static async Task<(ProtocolClient Client, TinyServer Server)> ConnectedPair()
    {
        var server = new TinyServer();
        var client = new ProtocolClient();
        client.Connect("127.0.0.1", server.Port);
        await server.AcceptAsync();
        Assert.Equal(ClientEventKind.Connected, (await client.ReadEventAsync(Guard())).Kind);
        Assert.True(client.IsConnected);
        return (client, server);
    }

    [Fact]
    public async Task A_request_reaches_the_server_and_its_answers_come_back_in_order_then_the_loss()
    {
        var (client, server) = await ConnectedPair();
        using var _ = server;
        using var __ = client;

        Assert.True(client.SendRoomRequest("ga.mc", WireSamples.Move(), 12));
        var got = Assert.IsType<ExtensionRequest>(await server.ReceiveAsync());
        Assert.Equal(("ga.mc", 12), (got.Command, got.RoomId));
        Assert.True(got.Params.ContentEquals(WireSamples.Move()));

        // Many frames in one write, one of them larger than the client's first receive buffer.
        var answers = Enumerable.Range(0, 100).Select(i => (Message)new ExtensionResponse("mc", WireSamples.Move().PutInt("n", i), 12))
            .Append(new LoginOk("u", SFSObject.NewInstance().PutUtfString("big", new string('b', 4000))))
            .ToList();
        await server.SendAsync(answers.SelectMany(m => WireCodec.EncodeFrame(m)).ToArray());
        // Closed straight after the write, so the client has to deliver all 101 answers before it
        // reports the loss.
        server.CloseConnection();

        var events = new List<ClientEvent>();
        while (events.Count == 0 || events[^1].Kind != ClientEventKind.ConnectionLost)
            events.Add(await client.ReadEventAsync(Guard()));

        // Comparing encoded frames covers every field, parameters included, and also the order of
        // the answers.
        Assert.Equal(answers.Select(m => WireCodec.EncodeFrame(m)), events.SkipLast(1).Select(e => WireCodec.EncodeFrame(e.Message!)));
        Assert.All(events.SkipLast(1), e => Assert.Equal(ClientEventKind.Received, e.Kind));
        Assert.False(string.IsNullOrEmpty(events[^1].Reason));
        Assert.False(client.IsConnected);
        // After the loss, sending reports false and does not throw.
        Assert.False(client.Send(new LeaveRoomRequest(12)));
    }

    [Fact]
    public async Task A_garbage_frame_from_the_server_ends_the_connection_with_a_reason()
    {
        var (client, server) = await ConnectedPair();
        using var _ = server;
        using var __ = client;

        // Keeps the valid four-byte length prefix and replaces the body with 0xC1, a byte
        // MessagePack never uses, so the failure comes from decoding and not from the length.
        await server.SendAsync([.. WireCodec.EncodeFrame(new Disconnected("x")).AsSpan(0, 4), 0xC1, 0xC1, 0xC1, 0xC1, 0xC1, 0xC1, 0xC1, 0xC1]);

        var lost = await client.ReadEventAsync(Guard());
        Assert.Equal(ClientEventKind.ConnectionLost, lost.Kind);
        Assert.StartsWith("bad frame from the server", lost.Reason);
        // The spare garbage bytes must not produce a second event.
        Assert.False(client.TryDequeue(out var _));
    }

    [Fact]
    public async Task The_servers_last_word_is_the_reason_of_the_loss()
    {
        var (client, server) = await ConnectedPair();
        using var _ = server;
        using var __ = client;

        await server.SendAsync(WireCodec.EncodeFrame(new Disconnected("replaced by a newer login")));
        server.CloseConnection();

        Assert.IsType<Disconnected>((await client.ReadEventAsync(Guard())).Message);
        var lost = await client.ReadEventAsync(Guard());
        // The text of the last Disconnected message becomes the reason, in place of a plain report
        // that the socket closed.
        Assert.Equal((ClientEventKind.ConnectionLost, "replaced by a newer login"), (lost.Kind, lost.Reason));
    }

    [Fact]
    public async Task Connecting_to_a_closed_port_fails_with_a_reason()
    {
        int port;
        // Opens a listener just to learn a free port and closes it again, so nothing is listening
        // when the client tries.
        using (var probe = new TinyServer())
            port = probe.Port;
        using var client = new ProtocolClient();

        client.Connect("127.0.0.1", port);

        var failed = await client.ReadEventAsync(Guard());
        Assert.Equal(ClientEventKind.ConnectFailed, failed.Kind);
        Assert.False(string.IsNullOrEmpty(failed.Reason));
        Assert.False(client.IsConnected);
        // A client takes one Connect call only, even when that attempt failed.
        Assert.Throws<InvalidOperationException>(() => client.Connect("127.0.0.1", port));
    }

    [Fact]
    public async Task A_disconnect_is_reported_once_as_manual_and_events_wait_until_asked_for()
    {
        var (client, server) = await ConnectedPair();
        using var _ = server;
        await server.SendAsync(WireCodec.EncodeFrame(new ModeratorMessage("hello", "admin")));
        var moderator = await client.ReadEventAsync(Guard());

        client.Disconnect();
        client.Disconnect();

        var handed = new List<ClientEvent>();
        // The moderator message was already taken by ReadEventAsync, so the single event left is
        // the loss, although Disconnect was called twice.
        Assert.Equal(1, client.ProcessEvents(handed.Add));
        Assert.Equal("hello", Assert.IsType<ModeratorMessage>(moderator.Message).Text);
        Assert.Equal((ClientEventKind.ConnectionLost, ClientEvent.ManualReason), (handed[0].Kind, handed[0].Reason));
        Assert.Equal(0, client.ProcessEvents(handed.Add));
    }

    [Fact]
    public async Task Requests_sent_while_connecting_go_out_once_connected()
    {
        using var server = new TinyServer();
        using var client = new ProtocolClient();
        client.Connect("127.0.0.1", server.Port);

        // Called without waiting for the Connected event. True means the request was taken for
        // sending, not that it has gone out.
        Assert.True(client.Login("guest", "x", SFSObject.NewInstance().PutInt("ve", 120)));
        Assert.True(client.QuickJoin(MatchExpression.FreeGameRoom(null), [ZoneConstants.RoomGroup], null));
        await server.AcceptAsync();

        // The login must arrive before the join, so the order of the calls is kept. The zone is
        // filled in by the client.
        var login = Assert.IsType<LoginRequest>(await server.ReceiveAsync());
        Assert.Equal(("guest", ZoneConstants.ZoneName, 120), (login.UserName, login.Zone, login.Params.GetInt("ve")));
        Assert.Equal([ZoneConstants.RoomGroup], Assert.IsType<QuickJoinGameRequest>(await server.ReceiveAsync()).Groups);
    }

    [Fact]
    public async Task Over_a_websocket_the_same_frames_travel_as_binary_messages()
    {
        int port;
        // HttpListener cannot choose a free port by itself, so one is borrowed from a short-lived
        // listener.
        using (var probe = new TinyServer())
            port = probe.Port;
        using var http = new HttpListener();
        http.Prefixes.Add($"http://127.0.0.1:{port}/ws/");
        http.Start();
        using var client = new ProtocolClient();

        client.Connect(new Uri($"ws://127.0.0.1:{port}/ws"));
        // GetContextAsync takes no cancellation token, so the guard is applied to the wait.
        var context = await http.GetContextAsync().WaitAsync(Guard());
        using var ws = (await context.AcceptWebSocketAsync(null)).WebSocket;
        Assert.Equal(ClientEventKind.Connected, (await client.ReadEventAsync(Guard())).Kind);

        client.LeaveRoom(5);
        var buffer = new byte[1024];
        var got = await ws.ReceiveAsync(buffer, Guard());
        await ws.SendAsync(WireCodec.EncodeFrame(new RoomJoinError(ErrorCodes.RoomFull, "full")), System.Net.WebSockets.WebSocketMessageType.Binary, true, Guard());
        await ws.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "bye", Guard());

        Assert.Equal(System.Net.WebSockets.WebSocketMessageType.Binary, got.MessageType);
        Assert.True(got.EndOfMessage);
        // The buffer is larger than the message, so only the received part is decoded. It is a
        // whole frame with its length prefix, as over TCP.
        Assert.Equal(new LeaveRoomRequest(5), WireCodec.TryDecodeFrame(buffer.AsMemory(0, got.Count)).Message);
        Assert.Equal(new RoomJoinError(ErrorCodes.RoomFull, "full"), (await client.ReadEventAsync(Guard())).Message);
        Assert.Equal(ClientEventKind.ConnectionLost, (await client.ReadEventAsync(Guard())).Kind);
    }

    /// <summary>
    /// The digits are day, hour, minute, second, milliseconds in three places and the given digit:
    /// 03 14 05 06 070 8. A null or empty group gives the name prefix CAS but the group id NR1.
    /// </summary>
    [Theory]
    [InlineData("NR1", "NR1_031405060708", "NR1")]
    [InlineData(null, "CAS_031405060708", "NR1")]
    [InlineData("", "CAS_031405060708", "NR1")]
    [InlineData("NR2", "NR2_031405060708", "NR2")]
    public void A_game_room_is_named_by_group_local_time_and_a_digit(string? group, string name, string groupId)
    {
        var settings = GameRoomSettings.Create(group, new DateTime(2026, 5, 3, 14, 5, 6, 70), 8);

        Assert.Equal(
            new RoomSettings(name, groupId, 4, 0, true, true, null, 4, true, ZoneConstants.ExtensionId, ZoneConstants.ExtensionClass),
            settings);
    }
}
