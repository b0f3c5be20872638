namespace Kavrintol.Protocol;

/// <summary>
/// The hard limits of the wire, checked by the decoder before anything is allocated and by the encoder before a
/// frame is written. A frame that breaks one is refused whole.
/// </summary>
public sealed record WireLimits
{
    /// <summary>The limits both ends use unless told otherwise.</summary>
    public static WireLimits Default { get; } = new();

    /// <summary>Largest payload of one frame in bytes (the 4-byte length prefix not counted).</summary>
    public int MaxFrameBytes { get; init; } = 64 * 1024;

    /// <summary>Deepest nesting of parameter objects (a message's own parameter object is depth 1).</summary>
    public int MaxDepth { get; init; } = 8;

    /// <summary>Longest string in UTF-8 bytes (keys and values alike).</summary>
    public int MaxStringBytes { get; init; } = 4 * 1024;

    /// <summary>Most entries of one array or one parameter object.</summary>
    public int MaxEntries { get; init; } = 1024;
}

/// <summary>Why a frame was refused.</summary>
public enum WireError : byte
{
    None = 0,
    /// <summary>The length prefix announces more than <see cref="WireLimits.MaxFrameBytes"/>.</summary>
    FrameTooLong,
    /// <summary>The length prefix is zero.</summary>
    EmptyFrame,
    /// <summary>Parameter objects nested deeper than <see cref="WireLimits.MaxDepth"/>.</summary>
    TooDeep,
    /// <summary>A string longer than <see cref="WireLimits.MaxStringBytes"/>.</summary>
    StringTooLong,
    /// <summary>An array or object with more than <see cref="WireLimits.MaxEntries"/> entries.</summary>
    TooManyEntries,
    /// <summary>A value of another MessagePack type than the field takes (also a missing value where null is not allowed).</summary>
    BadType,
    /// <summary>A value of the right type that the field does not take (unknown enum value, invalid UTF-8, duplicate key, wrong field count).</summary>
    BadValue,
    /// <summary>The payload ends inside a value.</summary>
    Truncated,
    /// <summary>Bytes left over after the message.</summary>
    TrailingBytes,
    /// <summary>A message kind tag this side does not know.</summary>
    UnknownKind,
}

/// <summary>The outcome of decoding one frame: the message, or the reason it was refused.</summary>
public readonly record struct WireDecodeResult(Message? Message, WireError Error, string? ErrorText)
{
    public bool IsOk => Message is not null;

    internal static WireDecodeResult Ok(Message message) => new(message, WireError.None, null);

    internal static WireDecodeResult Fail(WireError error, string text) => new(null, error, text);

    public override string ToString() => IsOk ? Message!.ToString() : $"{Error}: {ErrorText}";
}

/// <summary>What <see cref="WireCodec.TryReadFrame"/> found at the start of a buffer.</summary>
public enum FrameStatus : byte
{
    /// <summary>One whole frame was decoded and consumed.</summary>
    Frame,
    /// <summary>The buffer holds only the start of a frame (or nothing): read more and try again. Nothing was consumed.</summary>
    NeedMoreData,
    /// <summary>The frame is refused; the stream cannot be resynchronised and the connection should be closed.</summary>
    Invalid,
}

/// <summary>The tag that names a message's record on the wire. Values are fixed: never renumber one.</summary>
public enum MessageKind : byte
{
    LoginRequest = 1,
    ExtensionRequest = 2,
    QuickJoinGameRequest = 3,
    FindRoomsRequest = 4,
    JoinRoomRequest = 5,
    CreateRoomRequest = 6,
    LeaveRoomRequest = 7,

    LoginOk = 32,
    LoginError = 33,
    ExtensionResponse = 34,
    RoomJoined = 35,
    RoomJoinError = 36,
    RoomAdded = 37,
    RoomCreationError = 38,
    RoomFindResult = 39,
    ModeratorMessage = 40,
    Disconnected = 41,
}
