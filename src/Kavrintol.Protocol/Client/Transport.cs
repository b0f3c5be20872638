using System.Net.Sockets;
using System.Net.WebSockets;

namespace Kavrintol.Protocol;

/// <summary>The byte stream under a <see cref="ProtocolClient"/>: a TCP socket or a WebSocket.</summary>
internal abstract class Transport
{
    /// <summary>True when several frames may go out in one write; a WebSocket sends each frame as its own message.</summary>
    public abstract bool JoinsFrames { get; }

    public abstract Task ConnectAsync(CancellationToken cancel);

    public abstract ValueTask SendAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel);

    /// <summary>Receives some bytes; 0 when the other side has closed.</summary>
    public abstract ValueTask<int> ReceiveAsync(Memory<byte> into, CancellationToken cancel);

    /// <summary>Closes at once; pending calls end with an exception or 0. Safe to call more than once.</summary>
    public abstract void Close();
}

internal sealed class TcpTransport(string host, int port) : Transport
{
    private readonly Socket socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };

    public override bool JoinsFrames => true;

    public override Task ConnectAsync(CancellationToken cancel) => socket.ConnectAsync(host, port, cancel).AsTask();

    public override async ValueTask SendAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel)
    {
        while (!bytes.IsEmpty)
        {
            int sent = await socket.SendAsync(bytes, SocketFlags.None, cancel).ConfigureAwait(false);
            bytes = bytes[sent..];
        }
    }

    public override ValueTask<int> ReceiveAsync(Memory<byte> into, CancellationToken cancel) =>
        socket.ReceiveAsync(into, SocketFlags.None, cancel);

    public override void Close() => socket.Dispose();
}

internal sealed class WebSocketTransport(Uri uri) : Transport
{
    private readonly ClientWebSocket socket = new();

    public override bool JoinsFrames => false;

    public override Task ConnectAsync(CancellationToken cancel) => socket.ConnectAsync(uri, cancel);

    public override ValueTask SendAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel) =>
        socket.SendAsync(bytes, WebSocketMessageType.Binary, endOfMessage: true, cancel);

    public override async ValueTask<int> ReceiveAsync(Memory<byte> into, CancellationToken cancel)
    {
        while (true)
        {
            var result = await socket.ReceiveAsync(into, cancel).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // Answer the close so the server's closing handshake completes.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancel).ConfigureAwait(false);
                return 0;
            }
            if (result.MessageType == WebSocketMessageType.Text)
                throw new WebSocketException("a text message where frames belong");
            if (result.Count > 0)
                return result.Count;
        }
    }

    public override void Close()
    {
        socket.Abort();
        socket.Dispose();
    }
}
