using System.Buffers;
using System.Buffers.Binary;
using MessagePack;

namespace Kavrintol.Protocol;

/// <summary>
/// The frames of the wire. A frame is a 4-byte big-endian payload length followed by the payload: one message
/// in MessagePack. Over a WebSocket the same frames travel as binary messages (one frame per message when we
/// send; a reader treats the payloads as one byte stream, so any split is accepted).
/// Every method is thread-safe. Decoding never throws: a refused frame comes back as an error with its reason.
/// Encoding re-encodes a decoded message byte for byte.
/// </summary>
public static class WireCodec
{
    /// <summary>Bytes of the length prefix.</summary>
    public const int PrefixBytes = 4;

    // Each thread encodes into its own scratch buffer, then copies the payload behind its length prefix.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? scratch;

    private const int ScratchKeptBytes = 256 * 1024;

    /// <summary>The kind tag of a message on the wire.</summary>
    public static MessageKind KindOf(Message message) => message switch
    {
        LoginRequest => MessageKind.LoginRequest,
        ExtensionRequest => MessageKind.ExtensionRequest,
        QuickJoinGameRequest => MessageKind.QuickJoinGameRequest,
        FindRoomsRequest => MessageKind.FindRoomsRequest,
        JoinRoomRequest => MessageKind.JoinRoomRequest,
        CreateRoomRequest => MessageKind.CreateRoomRequest,
        LeaveRoomRequest => MessageKind.LeaveRoomRequest,
        LoginOk => MessageKind.LoginOk,
        LoginError => MessageKind.LoginError,
        ExtensionResponse => MessageKind.ExtensionResponse,
        RoomJoined => MessageKind.RoomJoined,
        RoomJoinError => MessageKind.RoomJoinError,
        RoomAdded => MessageKind.RoomAdded,
        RoomCreationError => MessageKind.RoomCreationError,
        RoomFindResult => MessageKind.RoomFindResult,
        ModeratorMessage => MessageKind.ModeratorMessage,
        Disconnected => MessageKind.Disconnected,
        _ => throw new ArgumentException($"{message.GetType().Name} has no wire form", nameof(message)),
    };

    /// <summary>Writes one frame (prefix and payload) of the message.</summary>
    /// <exception cref="WireEncodeException">The message breaks a limit or has a null where none is allowed;
    /// nothing was written.</exception>
    public static void WriteFrame(IBufferWriter<byte> output, Message message, WireLimits? limits = null)
    {
        if (!TryWriteFrame(output, message, out var error, limits))
            throw error!;
    }

    /// <summary>Writes one frame of the message, or writes nothing and says why the message cannot be sent.</summary>
    public static bool TryWriteFrame(IBufferWriter<byte> output, Message message, out WireEncodeException? error, WireLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        var buffer = Encode(message, limits ?? WireLimits.Default, out error);
        if (buffer is null)
            return false;
        var payload = buffer.WrittenSpan;
        var span = output.GetSpan(PrefixBytes + payload.Length);
        BinaryPrimitives.WriteInt32BigEndian(span, payload.Length);
        payload.CopyTo(span[PrefixBytes..]);
        output.Advance(PrefixBytes + payload.Length);
        Release(buffer);
        return true;
    }

    /// <summary>One frame (prefix and payload) of the message as a new array.</summary>
    /// <exception cref="WireEncodeException">The message breaks a limit or has a null where none is allowed.</exception>
    public static byte[] EncodeFrame(Message message, WireLimits? limits = null)
    {
        var buffer = Encode(message, limits ?? WireLimits.Default, out var error) ?? throw error!;
        var frame = new byte[PrefixBytes + buffer.WrittenCount];
        BinaryPrimitives.WriteInt32BigEndian(frame, buffer.WrittenCount);
        buffer.WrittenSpan.CopyTo(frame.AsSpan(PrefixBytes));
        Release(buffer);
        return frame;
    }

    /// <summary>Decodes a payload (the bytes after a length prefix) that must hold exactly one message.</summary>
    public static WireDecodeResult TryDecodePayload(ReadOnlySequence<byte> payload, WireLimits? limits = null)
    {
        limits ??= WireLimits.Default;
        if (payload.Length == 0)
            return WireDecodeResult.Fail(WireError.EmptyFrame, "an empty payload");
        if (payload.Length > limits.MaxFrameBytes)
            return WireDecodeResult.Fail(WireError.FrameTooLong, $"a payload of {payload.Length} bytes, more than {limits.MaxFrameBytes}");
        return WireDecoder.Decode(payload, limits);
    }

    /// <summary>Decodes a buffer that must hold exactly one whole frame, prefix included.</summary>
    public static WireDecodeResult TryDecodeFrame(ReadOnlyMemory<byte> frame, WireLimits? limits = null)
    {
        var buffer = new ReadOnlySequence<byte>(frame);
        switch (TryReadFrame(ref buffer, out var message, out var failure, limits))
        {
            case FrameStatus.Frame when buffer.Length == 0:
                return WireDecodeResult.Ok(message!);
            case FrameStatus.Frame:
                return WireDecodeResult.Fail(WireError.TrailingBytes, $"{buffer.Length} bytes after the frame");
            case FrameStatus.NeedMoreData:
                return WireDecodeResult.Fail(WireError.Truncated, "the buffer ends inside the frame");
            default:
                return failure;
        }
    }

    /// <summary>
    /// Reads the first frame of a received byte stream. On <see cref="FrameStatus.Frame"/> the frame is consumed
    /// (<paramref name="buffer"/> now starts after it). On <see cref="FrameStatus.NeedMoreData"/> nothing is
    /// consumed. On <see cref="FrameStatus.Invalid"/> <paramref name="failure"/> says why; an announced length over the limit is
    /// refused as soon as the prefix is in, without waiting for its payload.
    /// </summary>
    public static FrameStatus TryReadFrame(ref ReadOnlySequence<byte> buffer, out Message? message, out WireDecodeResult failure, WireLimits? limits = null)
    {
        message = null;
        failure = default;
        if (buffer.Length < PrefixBytes)
            return FrameStatus.NeedMoreData;
        limits ??= WireLimits.Default;
        Span<byte> prefix = stackalloc byte[PrefixBytes];
        buffer.Slice(0, PrefixBytes).CopyTo(prefix);
        uint length = BinaryPrimitives.ReadUInt32BigEndian(prefix);
        if (length > (uint)limits.MaxFrameBytes)
        {
            failure = WireDecodeResult.Fail(WireError.FrameTooLong, $"a frame of {length} bytes announced, more than {limits.MaxFrameBytes}");
            return FrameStatus.Invalid;
        }
        if (length == 0)
        {
            failure = WireDecodeResult.Fail(WireError.EmptyFrame, "a frame of 0 bytes announced");
            return FrameStatus.Invalid;
        }
        if (buffer.Length - PrefixBytes < length)
            return FrameStatus.NeedMoreData;
        var result = WireDecoder.Decode(buffer.Slice(PrefixBytes, length), limits);
        if (!result.IsOk)
        {
            failure = result;
            return FrameStatus.Invalid;
        }
        message = result.Message;
        buffer = buffer.Slice(PrefixBytes + length);
        return FrameStatus.Frame;
    }

    private static ArrayBufferWriter<byte>? Encode(Message message, WireLimits limits, out WireEncodeException? error)
    {
        ArgumentNullException.ThrowIfNull(message);
        var buffer = scratch ?? new ArrayBufferWriter<byte>(1024);
        scratch = null; // taken: an encoding on this thread that began inside this one gets its own
        buffer.ResetWrittenCount();
        try
        {
            var w = new MessagePackWriter(buffer);
            WireEncoder.Write(ref w, message, limits);
            w.Flush();
        }
        catch (WireEncodeException e)
        {
            error = e;
            Release(buffer);
            return null;
        }
        if (buffer.WrittenCount > limits.MaxFrameBytes)
        {
            error = new WireEncodeException(WireError.FrameTooLong, $"{KindOf(message)} of {buffer.WrittenCount} bytes, more than {limits.MaxFrameBytes}");
            Release(buffer);
            return null;
        }
        error = null;
        return buffer;
    }

    private static void Release(ArrayBufferWriter<byte> buffer)
    {
        if (buffer.Capacity <= ScratchKeptBytes)
            scratch = buffer;
    }
}
