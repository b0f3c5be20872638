/*
 * Carries frames between clients and the dispatcher over two transports, and closes sessions that
 * fall silent. Each transport opens a session in the hub, starts a writer task that drains the
 * session's outgoing queue, and runs the shared FrameLoop over a PipeReader; the WebSocket side
 * first copies its messages into a Pipe to get one. Shutdown goes in two steps: Close completes
 * the queue so the writer can send what is left, then the writer calls Abort, which cancels Closed
 * and releases a read that is still waiting.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Net.WebSockets;
using Kavrintol.Protocol;
using Microsoft.AspNetCore.Connections;

namespace Kavrintol.Server.Net;

/// <summary>
/// Reads frames from a byte stream and hands each message to the dispatcher, one at a time. A frame that breaks a
/// limit or does not decode closes this connection only, with a log line.
/// </summary>
public sealed class FrameLoop(SessionDispatcher dispatcher, ConnectionHub hub, ILogger<FrameLoop> log)
{
    public async Task RunAsync(ClientSession session, PipeReader input, CancellationToken ct)
    {
        try
        {
            while (!ct.IsCancellationRequested)
            {
                var result = await input.ReadAsync(ct);
                var buffer = result.Buffer;
                // One read can hold several frames, or only part of one. The loop takes frames off
                // the front of buffer until the codec needs more data.
                while (true)
                {
                    var status = WireCodec.TryReadFrame(ref buffer, out var message, out var failure);
                    if (status == FrameStatus.NeedMoreData)
                        break;
                    if (status == FrameStatus.Invalid)
                    {
                        log.LogWarning("session {Session} ({Address}): bad frame ({Error}: {Text}); closing", session.Id, session.Address, failure.Error, failure.ErrorText);
                        session.Close("bad frame");
                        // Marks everything read as consumed, because after a bad frame the loop
                        // reads no further from this stream.
                        input.AdvanceTo(buffer.End);
                        return;
                    }
                    // A handler that throws costs only its own message, and the loop goes on with
                    // the next frame. Cancellation is let through to end the whole loop.
                    try
                    {
                        await dispatcher.HandleAsync(session, message!, ct);
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        log.LogWarning(e, "session {Session}: a {Kind} failed", session.Id, message!.GetType().Name);
                    }
                }
                // Consumed up to the unfinished frame, examined to the end: the leftover bytes are
                // kept, and the next ReadAsync waits for new ones. Passing only buffer.Start would
                // make it return at once with the same partial frame, and the loop would spin.
                input.AdvanceTo(buffer.Start, buffer.End);
                if (result.IsCompleted || result.IsCanceled)
                    return;
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or ConnectionAbortedException or WebSocketException)
        {
            log.LogDebug("session {Session}: connection ended: {Error}", session.Id, e.Message);
        }
        finally
        {
            // Runs however the loop ends. Close keeps an earlier reason if there is one, and
            // completing the queue is what lets the writer task finish. The session has left the
            // hub by the time ClosedAsync runs, so a lookup by its id no longer finds it.
            session.Close("connection closed", tellClient: false);
            hub.Remove(session);
            await dispatcher.ClosedAsync(session);
        }
    }
}

/// <summary>The framed protocol on the socket port.</summary>
public sealed class FramedConnectionHandler(FrameLoop loop, ConnectionHub hub) : ConnectionHandler
{
    /// <summary>Most bytes written before a flush when frames queue up.</summary>
    private const int FlushBytes = 64 * 1024;

    public override async Task OnConnectedAsync(ConnectionContext connection)
    {
        var session = hub.Open(connection.RemoteEndPoint?.ToString() is { } ep ? HostOf(ep) : "?");
        var output = connection.Transport.Output;
        var writer = Task.Run(async () =>
        {
            try
            {
                // Every frame queued by now goes out with one flush (one send on the socket), up to a bound.
                var queue = session.Outgoing;
                bool open = true;
                while (open && await queue.WaitToReadAsync())
                {
                    long batched = 0;
                    // The size is checked before a frame is taken, so a batch can pass the bound
                    // by part of one frame: at 65,000 bytes a 2,000-byte frame is still added, and
                    // 67,000 go out together.
                    while (batched < FlushBytes && queue.TryRead(out var frame))
                    {
                        output.Write(frame);
                        batched += frame.Length;
                    }
                    var flush = await output.FlushAsync();
                    // A completed flush means the transport no longer takes output, so the frames
                    // still queued are dropped.
                    open = !flush.IsCompleted;
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ConnectionResetException)
            {
            }
            // A graceful close: the last frames (a "disconnected" with its reason) reach the client before the FIN.
            await output.CompleteAsync();
            // Comes after the output is completed, since cancelling Closed earlier could end the
            // connection before the last frames are out.
            session.Abort();
        });
        // Wakes a read that is waiting on a silent client once the writer has aborted the session;
        // RunAsync then sees IsCanceled or the cancelled token and returns.
        using var reg = session.Closed.Register(() => connection.Transport.Input.CancelPendingRead());
        await loop.RunAsync(session, connection.Transport.Input, session.Closed);
        await writer;
    }

    /// <summary>
    /// Cuts the port off at the last colon, so IPv6 colons survive: "[::1]:9000" gives "[::1]".
    /// Text with no colon, or with its only colon at the start, comes back unchanged.
    /// </summary>
    internal static string HostOf(string endPoint)
    {
        int colon = endPoint.LastIndexOf(':');
        return colon > 0 ? endPoint[..colon] : endPoint;
    }
}

/// <summary>The same frames as binary WebSocket messages on /ws.</summary>
public sealed class WebSocketFrames(FrameLoop loop, ConnectionHub hub, ILogger<WebSocketFrames> log)
{
    public async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var session = hub.Open(context.Connection.RemoteIpAddress?.ToString() ?? "?");
        var pipe = new Pipe();
        var reading = Task.Run(async () =>
        {
            try
            {
                while (socket.State == WebSocketState.Open && !session.Closed.IsCancellationRequested)
                {
                    var memory = pipe.Writer.GetMemory(4096);
                    var r = await socket.ReceiveAsync(memory, session.Closed);
                    if (r.MessageType == WebSocketMessageType.Close)
                        break;
                    if (r.MessageType == WebSocketMessageType.Text)
                    {
                        log.LogWarning("session {Session}: a text message on /ws; closing", session.Id);
                        session.Close("bad frame");
                        break;
                    }
                    // Only the bytes are passed on, not the message boundaries, so a frame may
                    // span several WebSocket messages or share one with others.
                    pipe.Writer.Advance(r.Count);
                    if (r.EndOfMessage || r.Count > 0)
                        await pipe.Writer.FlushAsync();
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
            }
            // Completing the pipe tells FrameLoop that the input has ended. It handles the frames
            // already buffered, then closes the session, which in turn ends the writing task.
            await pipe.Writer.CompleteAsync();
        });
        var writing = Task.Run(async () =>
        {
            try
            {
                // Ends when the queue is completed and empty, so a last "disconnected" frame goes
                // out before the close handshake starts.
                await foreach (var frame in session.Outgoing.ReadAllAsync())
                    await socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
                if (socket.State == WebSocketState.Open)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, session.CloseReason, CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
            }
            // Also runs after a failed send, and frees the reading task if it is still waiting in
            // ReceiveAsync.
            session.Abort();
        });
        await loop.RunAsync(session, pipe.Reader, session.Closed);
        // Both tasks use the socket, so they must finish before the using disposes it.
        await Task.WhenAll(reading, writing);
    }
}

/// <summary>Closes sessions silent for longer than the idle time (a logged-in user keeps itself alive with
/// "ga.al" every 60 s).</summary>
public sealed class IdleSweeper(ConnectionHub hub, Microsoft.Extensions.Options.IOptionsMonitor<ServerOptions> options, ILogger<IdleSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Sessions are checked every 5 s, so a silent one can outlast the limit by about that
        // long: with a limit of 120 s it closes somewhere between 120 and 125 s.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(5));
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            var limit = TimeSpan.FromSeconds(options.CurrentValue.IdleSeconds);
            foreach (var s in hub.Sessions)
            {
                // IsHeardWithin is also false for an aborted session, and a closing one may stay
                // in the hub for a while. The CloseReason check keeps both from being logged and
                // closed again on each tick.
                if (!s.IsHeardWithin(limit) && s.CloseReason is null)
                {
                    log.LogInformation("session {Session} ({UserId}) silent for {Seconds} s; closing", s.Id, s.UserId, (int)limit.TotalSeconds);
                    s.Close("idle");
                }
            }
        }
    }
}
