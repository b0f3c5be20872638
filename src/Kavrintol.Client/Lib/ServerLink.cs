using Kavrintol.Protocol;

namespace Kavrintol.Client.Lib;

/// <summary>
/// The game-server connection the screens share (kept in <see cref="GameUtil.smartFox"/>). What happens on it is
/// queued and handed to the listeners only inside <see cref="ProcessEvents"/>, which the screen's connection part
/// calls on its fixed step, so every handler runs on the loop's thread. One object makes one connection: a new
/// attempt takes a new object.
/// </summary>
public interface ISmartFox
{
    bool IsConnected { get; }

    /// <summary>Connecting has started and neither succeeded nor failed yet.</summary>
    bool IsConnecting { get; }

    /// <summary>The logged-in user, once the login answer has been handled.</summary>
    SFSUser? MySelf { get; }

    /// <summary>The room joined last (it may have been left since: see <see cref="ISFSRoom.IsJoined"/>).</summary>
    ISFSRoom? LastJoinedRoom { get; }

    /// <summary>The rooms the user is in now.</summary>
    IReadOnlyList<ISFSRoom> JoinedRooms { get; }

    /// <summary>Starts connecting; the outcome comes as a <see cref="SFSEventType.Connection"/> event.</summary>
    void Connect(SFSConfig config);

    /// <summary>Queues a request for the server. False (nothing sent) when the connection is not up or the request
    /// cannot be encoded (logged).</summary>
    bool Send(Message request);

    /// <summary>Hands the events queued so far to their listeners, in order.</summary>
    void ProcessEvents();

    void AddEventListener(SFSEventType type, Action<SFSEvent> listener);

    void RemoveEventListener(SFSEventType type, Action<SFSEvent> listener);

    void RemoveAllEventListeners();

    void Disconnect();
}

/// <summary>A room the user has joined.</summary>
public interface ISFSRoom
{
    int Id { get; }

    string Name { get; }

    /// <summary>The room group (the server name of a <c>RoomGroup</c>).</summary>
    string GroupId { get; }

    /// <summary>False once the user has left it.</summary>
    bool IsJoined { get; }
}

/// <summary>The logged-in user as the server named it.</summary>
public sealed record SFSUser(string Name);

/// <summary>Where to connect: host, socket port, HTTP port and zone.</summary>
public sealed record SFSConfig(string Host, int Port, int HttpPort, string Zone)
{
    public static SFSConfig From(GameServerAddress address) =>
        new(address.Host, address.SocketPort, address.HttpPort, ZoneConstants.ZoneName);
}

public enum SFSEventType
{
    /// <summary>The outcome of <see cref="ISmartFox.Connect"/>: <see cref="SFSEvent.Success"/>, or the reason.</summary>
    Connection,
    /// <summary>The connection is gone; <see cref="SFSEvent.Reason"/> says why.</summary>
    ConnectionLost,
    /// <summary>A <see cref="LoginOk"/>.</summary>
    Login,
    /// <summary>A <see cref="Protocol.LoginError"/>.</summary>
    LoginError,
    /// <summary>An <see cref="Protocol.ExtensionResponse"/> of the zone or of a joined room.</summary>
    ExtensionResponse,
    /// <summary>A <see cref="RoomJoined"/>; the room is the connection's <see cref="ISmartFox.LastJoinedRoom"/>.</summary>
    RoomJoin,
    /// <summary>A <see cref="Protocol.RoomJoinError"/>.</summary>
    RoomJoinError,
    /// <summary>A <see cref="RoomAdded"/>.</summary>
    RoomAdd,
    /// <summary>A <see cref="Protocol.RoomCreationError"/>.</summary>
    RoomCreationError,
    /// <summary>A <see cref="Protocol.RoomFindResult"/>.</summary>
    RoomFindResult,
    /// <summary>A <see cref="Protocol.ModeratorMessage"/>.</summary>
    ModeratorMessage,
}

/// <summary>One event of the connection: its type, the server's message when one caused it, and for
/// <see cref="SFSEventType.Connection"/> and <see cref="SFSEventType.ConnectionLost"/> the outcome and reason.</summary>
public sealed record SFSEvent(SFSEventType Type, Message? Message = null, bool Success = true, string? Reason = null)
{
    public static SFSEvent Of(Message message) => message switch
    {
        LoginOk => new(SFSEventType.Login, message),
        LoginError => new(SFSEventType.LoginError, message),
        ExtensionResponse => new(SFSEventType.ExtensionResponse, message),
        RoomJoined => new(SFSEventType.RoomJoin, message),
        RoomJoinError => new(SFSEventType.RoomJoinError, message),
        RoomAdded => new(SFSEventType.RoomAdd, message),
        RoomCreationError => new(SFSEventType.RoomCreationError, message),
        RoomFindResult => new(SFSEventType.RoomFindResult, message),
        ModeratorMessage => new(SFSEventType.ModeratorMessage, message),
        _ => throw new ArgumentException($"{message.GetType().Name} is not an event of the connection", nameof(message)),
    };

    /// <summary>Whether a message from the server becomes an event (a <see cref="Disconnected"/> only names the reason of the loss that follows).</summary>
    public static bool IsEvent(Message message) => message is LoginOk or LoginError or ExtensionResponse or RoomJoined or RoomJoinError
        or RoomAdded or RoomCreationError or RoomFindResult or ModeratorMessage;
}

/// <summary>What the online client is configured with besides the server's address.</summary>
public sealed record OnlineSettings
{
    public static OnlineSettings Default { get; } = new();

    /// <summary>The client's version code, sent as "ve".</summary>
    public int VersionCode { get; init; } = 18;

    /// <summary>The device type sent as "dt".</summary>
    public string DeviceType { get; init; } = "A";

    /// <summary>The login's own password field: a placeholder; the real password travels as "pw".</summary>
    public string LoginPlaceholderPassword { get; init; } = "-";

    /// <summary>What "pwd" holds before the server has handed this installation its secret.</summary>
    public string DefaultPassword { get; init; } = "blankEntry";

    /// <summary>The password sent when returning to a room by id (rooms this client creates have none).</summary>
    public string RoomPassword { get; init; } = "kv";
}
