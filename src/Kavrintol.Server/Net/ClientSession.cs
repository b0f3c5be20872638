using System.Threading.Channels;
using Kavrintol.Protocol;

namespace Kavrintol.Server.Net;

/// <summary>
/// One connection of a client, over TCP or a WebSocket: what it has told us (login, joined room), when it was
/// last heard, and its queue of outgoing frames, written by the transport's own loop.
/// </summary>
public sealed class ClientSession
{
    private readonly Channel<byte[]> outgoing = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(4096) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    private readonly CancellationTokenSource closed = new();
    private long lastHeardTicks;

    public ClientSession(long id, string address, TimeProvider clock)
    {
        Id = id;
        Address = address;
        Clock = clock;
        Heard();
    }

    public long Id { get; }

    public string Address { get; }

    public TimeProvider Clock { get; }

    public string? UserId { get; set; }

    /// <summary>The room the user is in, or null.</summary>
    public int? RoomId { get; set; }

    public string? CloseReason { get; private set; }

    public CancellationToken Closed => closed.Token;

    public ChannelReader<byte[]> Outgoing => outgoing.Reader;

    public DateTimeOffset LastHeard => new(Interlocked.Read(ref lastHeardTicks), TimeSpan.Zero);

    public void Heard() => Interlocked.Exchange(ref lastHeardTicks, Clock.GetUtcNow().UtcTicks);

    public bool IsHeardWithin(TimeSpan span) => !closed.IsCancellationRequested && Clock.GetUtcNow() - LastHeard <= span;

    public void Send(Message message) => SendFrame(WireCodec.EncodeFrame(message));

    public void SendFrame(byte[] frame) => outgoing.Writer.TryWrite(frame);

    /// <summary>Says why (when there is something to say) and closes; the transport loops end.</summary>
    public void Close(string reason, bool tellClient = true)
    {
        lock (closed)
        {
            if (CloseReason is not null)
                return;
            CloseReason = reason;
        }
        if (tellClient)
            outgoing.Writer.TryWrite(WireCodec.EncodeFrame(new Disconnected(reason)));
        outgoing.Writer.TryComplete();
    }

    /// <summary>Ends the reading side as well (called by the transport when the writer has flushed the last frame).</summary>
    public void Abort()
    {
        CloseReason ??= "closed";
        outgoing.Writer.TryComplete();
        closed.Cancel();
    }
}
