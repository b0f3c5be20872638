using System.Buffers;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Kavrintol.Protocol;

/// <summary>
/// The protocol-level client of the game server, used by the game, the tests and the load program alike.
/// Network I/O runs on its own tasks; what happens on the connection is queued as <see cref="ClientEvent"/>s that
/// the caller takes when it asks (<see cref="ProcessEvents"/>, <see cref="TryDequeue"/>,
/// <see cref="ReadEventAsync"/>), so a game loop handles them on its own thread. Sending only queues an encoded
/// frame and never waits for the network.
/// One object makes one connection: to connect again after a loss, make a new one.
/// </summary>
public sealed class ProtocolClient : IDisposable
{
    /// <summary>How many rooms a find-rooms request asks for unless told.</summary>
    public const int DefaultFindLimit = 32;

    private const int Idle = 0, Connecting = 1, Connected = 2, Closed = 3;
    private const int FirstReceiveBytes = 2048;
    private const int SendBatchBytes = 64 * 1024;

    private readonly WireLimits limits;
    private readonly Channel<ClientEvent> events = Channel.CreateUnbounded<ClientEvent>(new UnboundedChannelOptions { SingleWriter = false, SingleReader = false });
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
    private readonly CancellationTokenSource stop = new();
    private readonly Lock gate = new();
    private int state = Idle;
    private Transport? transport;

    public ProtocolClient(WireLimits? limits = null) => this.limits = limits ?? WireLimits.Default;

    /// <summary>How long a connection attempt may take before it fails.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The zone <see cref="Login"/> logs in to.</summary>
    public string Zone { get; init; } = ZoneConstants.ZoneName;

    public bool IsConnected => Volatile.Read(ref state) == Connected;

    public bool IsConnecting => Volatile.Read(ref state) == Connecting;

    /// <summary>Events waiting to be taken.</summary>
    public int PendingEvents => events.Reader.Count;

    /// <summary>Starts connecting over TCP; the outcome comes as an event.</summary>
    public void Connect(string host, int port)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(port);
        Start(new TcpTransport(host, port));
    }

    /// <summary>Starts connecting over a WebSocket (ws://host:8080/ws); the same frames travel as binary messages.</summary>
    public void Connect(Uri webSocketUri)
    {
        ArgumentNullException.ThrowIfNull(webSocketUri);
        Start(new WebSocketTransport(webSocketUri));
    }

    /// <summary>
    /// Queues a message for the server. False (and nothing sent) when the client is not connecting or connected.
    /// </summary>
    /// <exception cref="WireEncodeException">The message breaks a wire limit or has a null where none is allowed.</exception>
    public bool Send(Message message)
    {
        int now = Volatile.Read(ref state);
        if (now is not (Connecting or Connected))
            return false;
        return outgoing.Writer.TryWrite(WireCodec.EncodeFrame(message, limits));
    }

    /// <summary>Closes the connection at once (frames still queued are dropped). A connected client gets a
    /// <see cref="ClientEventKind.ConnectionLost"/> with <see cref="ClientEvent.ManualReason"/>, a connecting one a
    /// <see cref="ClientEventKind.ConnectFailed"/>.</summary>
    public void Disconnect() => Close(ClientEvent.ManualReason);

    public void Dispose() => Disconnect();

    /// <summary>Hands the events queued so far to <paramref name="handler"/> on the calling thread, in order
    /// (events that arrive meanwhile wait for the next call). Returns how many were handed over.</summary>
    public int ProcessEvents(Action<ClientEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        int count = events.Reader.Count;
        int done = 0;
        while (done < count && events.Reader.TryRead(out var e))
        {
            done++;
            handler(e);
        }
        return done;
    }

    public bool TryDequeue(out ClientEvent clientEvent)
    {
        bool got = events.Reader.TryRead(out var e);
        clientEvent = e!;
        return got;
    }

    /// <summary>Waits for the next event (for tests and the load program; a game loop polls instead).</summary>
    public ValueTask<ClientEvent> ReadEventAsync(CancellationToken cancel = default) => events.Reader.ReadAsync(cancel);

    // ---- the request vocabulary ----

    public bool Login(string userName, string password, SFSObject parameters) =>
        Send(new LoginRequest(userName, password, Zone, parameters));

    public bool SendZoneRequest(string command, SFSObject parameters) => Send(new ExtensionRequest(command, parameters, null));

    public bool SendRoomRequest(string command, SFSObject parameters, int roomId) => Send(new ExtensionRequest(command, parameters, roomId));

    public bool QuickJoin(MatchExpression expression, string[] groups, int? roomToLeave) =>
        Send(new QuickJoinGameRequest(expression, groups, roomToLeave));

    public bool FindRooms(MatchExpression expression, string group, int limit = DefaultFindLimit) =>
        Send(new FindRoomsRequest(expression, group, limit));

    public bool JoinRoom(int roomId, string? password, int? roomToLeave) => Send(new JoinRoomRequest(roomId, password, roomToLeave));

    public bool CreateRoom(RoomSettings settings) => Send(new CreateRoomRequest(settings));

    public bool LeaveRoom(int roomId) => Send(new LeaveRoomRequest(roomId));

    // ---- the connection ----

    private void Start(Transport t)
    {
        lock (gate)
        {
            if (state != Idle)
                throw new InvalidOperationException("this client has already connected once; make a new one to connect again");
            transport = t;
            state = Connecting;
        }
        _ = Task.Run(() => RunAsync(t));
    }

    private async Task RunAsync(Transport t)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(ConnectTimeout);
            try
            {
                await t.ConnectAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                Close($"no answer within {ConnectTimeout.TotalSeconds:0.#} s");
                return;
            }
        }
        catch (Exception e)
        {
            Close(Describe(e));
            return;
        }

        lock (gate)
        {
            if (state != Connecting)
                return; // closed while connecting; the event is already queued
            state = Connected;
            events.Writer.TryWrite(ClientEvent.Connected);
        }
        var sending = SendLoopAsync(t);
        await ReceiveLoopAsync(t).ConfigureAwait(false);
        await sending.ConfigureAwait(false);
    }

    private async Task SendLoopAsync(Transport t)
    {
        var reader = outgoing.Reader;
        var batch = new ArrayBufferWriter<byte>(4096);
        try
        {
            while (await reader.WaitToReadAsync(stop.Token).ConfigureAwait(false))
            {
                if (!t.JoinsFrames)
                {
                    while (reader.TryRead(out var frame))
                        await t.SendAsync(frame, stop.Token).ConfigureAwait(false);
                    continue;
                }
                batch.ResetWrittenCount();
                while (batch.WrittenCount < SendBatchBytes && reader.TryRead(out var frame))
                    batch.Write(frame);
                await t.SendAsync(batch.WrittenMemory, stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            Close(Describe(e));
        }
    }

    private async Task ReceiveLoopAsync(Transport t)
    {
        byte[] buffer = new byte[FirstReceiveBytes];
        int start = 0, end = 0;
        string? serverReason = null;
        try
        {
            while (true)
            {
                var pending = new ReadOnlySequence<byte>(buffer, start, end - start);
                while (true)
                {
                    var status = WireCodec.TryReadFrame(ref pending, out var message, out var failure, limits);
                    if (status == FrameStatus.NeedMoreData)
                        break;
                    if (status == FrameStatus.Invalid)
                    {
                        Close("bad frame from the server: " + failure);
                        return;
                    }
                    if (message is Disconnected d)
                        serverReason = d.Reason;
                    events.Writer.TryWrite(ClientEvent.Received(message!));
                }
                start = end - (int)pending.Length;
                if (start == end)
                {
                    start = end = 0;
                }
                else if (end == buffer.Length)
                {
                    // Keep the start of the pending frame, at the front of a buffer large enough for it.
                    var next = start == 0 ? new byte[Math.Min(buffer.Length * 2, WireCodec.PrefixBytes + limits.MaxFrameBytes)] : buffer;
                    buffer.AsSpan(start, end - start).CopyTo(next);
                    end -= start;
                    start = 0;
                    buffer = next;
                }
                int received = await t.ReceiveAsync(buffer.AsMemory(end), stop.Token).ConfigureAwait(false);
                if (received == 0)
                {
                    Close(serverReason ?? "the server closed the connection");
                    return;
                }
                end += received;
            }
        }
        catch (Exception e)
        {
            Close(Describe(e));
        }
    }

    // Every fault of the I/O tasks (socket errors, a reset, the cancellation that Close itself causes) ends the
    // connection with its reason; nothing escapes these tasks.

    /// <summary>Ends the connection once: the first caller's reason is the one reported.</summary>
    private void Close(string reason)
    {
        Transport? t;
        lock (gate)
        {
            if (state == Closed)
                return;
            events.Writer.TryWrite(state == Connected ? ClientEvent.ConnectionLost(reason) : ClientEvent.ConnectFailed(reason));
            state = Closed;
            t = transport;
        }
        outgoing.Writer.TryComplete();
        stop.Cancel();
        t?.Close();
    }

    private static string Describe(Exception e) => e switch
    {
        SocketException s => s.SocketErrorCode + ": " + s.Message,
        OperationCanceledException => "cancelled",
        _ => e.Message,
    };
}
