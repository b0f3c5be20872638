/*
 * Drives one simulated client over TCP, from connect to close. ConnectAsync opens the socket and
 * starts ReceiveLoop, which runs on its own, cuts the incoming bytes into frames and hands each
 * message to the worker, while Send writes whole frames from the caller's thread. Both directions
 * share Stage: once it is Closed, Send drops messages and Lost reports nothing. Socket failures in
 * either direction end in Lost, which tells the worker and completes LoggedIn and Joined.
 */
using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kavrintol.Protocol;

namespace Kavrintol.Load;

/// <summary>Where a simulated player is on its way from login to a match.</summary>
public enum PlayerStage
{
    Connecting,
    LoggedIn,
    Matching,
    InRoom,
    Closed,
}

/// <summary>
/// One simulated player: a plain socket speaking the frames of <see cref="WireCodec"/>. Lighter than a
/// <see cref="ProtocolClient"/> (no event queue, no send task, one small receive buffer): received messages are
/// handed to the worker on the socket's own completion, with the time they arrived.
/// </summary>
public sealed class LoadConnection(Worker owner, int index)
{
    private const int FirstBufferBytes = 512;
    /// <summary>
    /// One frame may take several socket writes, so the lock is held for the whole frame; otherwise
    /// two senders could mix their bytes.
    /// </summary>
    private readonly Lock sendGate = new();
    private Socket? socket;

    public int Index { get; } = index;

    public PlayerStage Stage { get; set; } = PlayerStage.Connecting;

    public string? UserId { get; set; }

    public int RoomId { get; set; } = -1;

    public string? RoomName { get; set; }

    public int Seat { get; set; } = -1;

    public LoadRoom? Room { get; set; }

    public bool ReadySent { get; set; }

    /// <summary>Plays in a room (the first rooms × 4 connections); the others stay logged in and idle.</summary>
    public bool Plays { get; init; }

    public long StageSince { get; set; } = Stopwatch.GetTimestamp();

    public long LastSent { get; private set; } = Stopwatch.GetTimestamp();

    public TaskCompletionSource LoggedIn { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TaskCompletionSource Joined { get; set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task ConnectAsync(IPEndPoint server, CancellationToken ct)
    {
        var s = new Socket(server.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await s.ConnectAsync(server, ct);
        socket = s;
        _ = ReceiveLoop(s);
    }

    public void Send(Message message)
    {
        var frame = WireCodec.EncodeFrame(message);
        var s = socket;
        if (s is null || Stage == PlayerStage.Closed)
            return;
        try
        {
            lock (sendGate)
            {
                int sent = 0;
                while (sent < frame.Length)
                    sent += s.Send(frame, sent, frame.Length - sent, SocketFlags.None);
            }
            LastSent = Stopwatch.GetTimestamp();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Lost("send failed: " + e.Message);
        }
    }

    public void SendRoom(string command, SFSObject data)
    {
        if (RoomId >= 0)
            Send(new ExtensionRequest(command, data, RoomId));
    }

    public void Close()
    {
        // Closed is set before the socket goes, so the receive loop's failure that follows returns
        // early from Lost and a planned close is not reported as a loss.
        Stage = PlayerStage.Closed;
        try
        {
            socket?.Dispose();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void Lost(string why)
    {
        if (Stage == PlayerStage.Closed)
            return;
        Stage = PlayerStage.Closed;
        owner.ConnectionLost(this, why);
        // Both tasks complete normally, not with an exception, so a waiter has to look at Stage to
        // tell a loss from success.
        LoggedIn.TrySetResult();
        Joined.TrySetResult();
    }

    private async Task ReceiveLoop(Socket s)
    {
        byte[] buffer = new byte[FirstBufferBytes];
        int start = 0, end = 0;
        try
        {
            while (true)
            {
                int n = await s.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None).ConfigureAwait(false);
                if (n == 0)
                {
                    Lost("the server closed the connection");
                    return;
                }
                // Taken once per receive and before decoding, so the time spent on earlier frames
                // of the same batch does not count as latency of the later ones.
                long now = Stopwatch.GetTimestamp();
                end += n;
                var pending = new ReadOnlySequence<byte>(buffer, start, end - start);
                while (true)
                {
                    var status = WireCodec.TryReadFrame(ref pending, out var message, out var failure);
                    if (status == FrameStatus.NeedMoreData)
                        break;
                    if (status == FrameStatus.Invalid)
                    {
                        Lost("bad frame from the server: " + failure);
                        s.Dispose();
                        return;
                    }
                    owner.OnMessage(this, message!, now);
                }
                start = end - (int)pending.Length;
                if (start == end)
                {
                    start = end = 0;
                }
                else if (end == buffer.Length)
                {
                    // The buffer must have room before the next receive, since a receive into no
                    // space would return 0 and look like a close. With start 400 and end 512, the
                    // 112 pending bytes move to the front and 400 become free; with start 0 one
                    // partial frame fills the buffer, so it doubles.
                    var next = start == 0 ? new byte[buffer.Length * 2] : buffer;
                    buffer.AsSpan(start, end - start).CopyTo(next);
                    end -= start;
                    start = 0;
                    buffer = next;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Lost(e.Message);
        }
    }
}
