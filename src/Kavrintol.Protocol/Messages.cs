namespace Kavrintol.Protocol;

/// <summary>One message of the wire: a request of a client or an answer or event of the server. Every frame
/// carries exactly one.</summary>
public abstract record Message;

// ---- client to server ----

/// <summary>Login to a zone: the user name (a saved user id, or "guest"), a placeholder password and the real
/// login parameters ("ve", "cc", "dt", "di", "pw").</summary>
public sealed record LoginRequest(string UserName, string Password, string Zone, SFSObject Params) : Message;

/// <summary>An extension request: to the zone when <paramref name="RoomId"/> is null, else to that joined room.</summary>
public sealed record ExtensionRequest(string Command, SFSObject Params, int? RoomId) : Message;

/// <summary>Join any game room of the groups that matches the expression, leaving <paramref name="RoomToLeave"/>.</summary>
public sealed record QuickJoinGameRequest(MatchExpression Expression, string[] Groups, int? RoomToLeave) : Message;

/// <summary>Find the rooms of a group that match the expression (at most <paramref name="Limit"/>).</summary>
public sealed record FindRoomsRequest(MatchExpression Expression, string Group, int Limit) : Message;

/// <summary>Join a room by id, with its password when it has one.</summary>
public sealed record JoinRoomRequest(int RoomId, string? Password, int? RoomToLeave) : Message;

/// <summary>Create a game room; the server places the creator in it (a room-join event follows).</summary>
public sealed record CreateRoomRequest(RoomSettings Settings) : Message;

public sealed record LeaveRoomRequest(int RoomId) : Message;

// ---- server to client ----

public sealed record LoginOk(string UserName, SFSObject Data) : Message;

public sealed record LoginError(int ErrorCode, string Reason) : Message;

/// <summary>An extension response or room message: from the zone when <paramref name="RoomId"/> is null.</summary>
public sealed record ExtensionResponse(string Command, SFSObject Params, int? RoomId) : Message;

public sealed record RoomJoined(RoomInfo Room) : Message;

public sealed record RoomJoinError(int ErrorCode, string Reason) : Message;

public sealed record RoomAdded(RoomInfo Room) : Message;

public sealed record RoomCreationError(int ErrorCode, string Reason) : Message;

public sealed record RoomFindResult(RoomInfo[] Rooms) : Message;

public sealed record ModeratorMessage(string Text, string Sender) : Message;

/// <summary>The server closes the connection and says why (kicked, idle, replaced by a newer login, bad frame).</summary>
public sealed record Disconnected(string Reason) : Message;

// ---- shared parts ----

/// <summary>What a client may know of a room.</summary>
public sealed record RoomInfo(
    int Id,
    string Name,
    string GroupId,
    bool IsGame,
    bool IsPrivate,
    bool GameStarted,
    int UserCount,
    int MaxUsers,
    int SpectatorCount,
    int MaxSpectators);

/// <summary>The settings of a room to create.</summary>
public sealed record RoomSettings(
    string Name,
    string GroupId,
    int MaxUsers,
    int MaxSpectators,
    bool IsGame,
    bool IsPublic,
    string? Password,
    int MinPlayersToStart,
    bool NotifyGameStarted,
    string ExtensionId,
    string ExtensionClass);

/// <summary>What a room condition looks at.</summary>
public enum RoomField : byte
{
    /// <summary>The reserved room variable set when the match starts.</summary>
    GameStarted = 1,
    /// <summary>True for a room with a password.</summary>
    IsPrivate = 2,
    Name = 3,
    /// <summary>True while the room has a free seat.</summary>
    HasFreePlayerSlots = 4,
}

public enum MatchOp : byte
{
    Equals = 1,
    NotEquals = 2,
}

/// <summary>One condition of a match expression: a boolean field against a bool, the name against a string.</summary>
public sealed record RoomCondition(RoomField Field, MatchOp Op, bool BoolValue, string? TextValue)
{
    public static RoomCondition Flag(RoomField field, MatchOp op, bool value) => new(field, op, value, null);

    public static RoomCondition Name(MatchOp op, string value) => new(RoomField.Name, op, false, value);

    public bool Matches(RoomInfo room)
    {
        bool equal = Field switch
        {
            RoomField.GameStarted => room.GameStarted == BoolValue,
            RoomField.IsPrivate => room.IsPrivate == BoolValue,
            RoomField.HasFreePlayerSlots => (room.UserCount < room.MaxUsers) == BoolValue,
            RoomField.Name => string.Equals(room.Name, TextValue, StringComparison.Ordinal),
            _ => false,
        };
        return Op == MatchOp.Equals ? equal : Op == MatchOp.NotEquals && !equal;
    }
}

/// <summary>Conditions that must all hold (an empty expression matches every room).</summary>
public sealed record MatchExpression(RoomCondition[] Conditions)
{
    public bool Matches(RoomInfo room) => Array.TrueForAll(Conditions, c => c.Matches(room));

    /// <summary>The quick-join expression of the game: not started, not private, and not the room last joined.</summary>
    public static MatchExpression FreeGameRoom(string? notNamed)
    {
        var conditions = new List<RoomCondition>
        {
            RoomCondition.Flag(RoomField.GameStarted, MatchOp.Equals, false),
            RoomCondition.Flag(RoomField.IsPrivate, MatchOp.Equals, false),
        };
        if (!string.IsNullOrEmpty(notNamed))
            conditions.Add(RoomCondition.Name(MatchOp.NotEquals, notNamed));
        return new MatchExpression([.. conditions]);
    }

    public static MatchExpression NameIs(string name) => new([RoomCondition.Name(MatchOp.Equals, name)]);
}
