using Kavrintol.Protocol;
using Kavrintol.Server.Bots;
using Orleans.Concurrency;

namespace Kavrintol.Server.Grains;

/// <summary>
/// The connections of one silo, seen from any grain: frames to a session, a liveness question, a close. Each
/// silo makes one and hands its reference to the grains its sessions talk to, so a room's seats may sit on
/// different silos.
/// </summary>
public interface IConnectionHub : IGrainObserver
{
    /// <summary>Writes whole frames (prefix and payload) to the session; a gone session drops them.</summary>
    [OneWay]
    Task Deliver(long sessionId, byte[][] frames);

    /// <summary>Frames to several sessions at once: <paramref name="frames"/>[i] to <paramref name="sessionIds"/>[i].</summary>
    [OneWay]
    Task DeliverMany(long[] sessionIds, byte[][][] frames);

    /// <summary>True when the session is open and was heard within the given seconds.</summary>
    Task<bool> IsLive(long sessionId, int withinSeconds);

    [OneWay]
    Task Close(long sessionId, string reason);
}

/// <summary>One user's presence in the cluster: the session that owns it.</summary>
public interface IUserGrain : IGrainWithStringKey
{
    /// <summary>Takes the user for the session unless another session of it is still answering.</summary>
    Task<bool> Claim(SessionAddress session, int liveSeconds);

    Task Release(long sessionId);

    Task<SessionAddress?> Current();
}

/// <summary>The zone's rooms: listing, matching, finding by name, creating.</summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    /// <summary>Rooms of the groups that match, fullest first (a quick join tries them in turn).</summary>
    Task<RoomListing[]> Match(ConditionDto[] conditions, string[] groups, int limit);

    /// <summary>Rooms of the group that match, including rooms emptied within the keep time.</summary>
    Task<RoomListing[]> Find(ConditionDto[] conditions, string group, int limit);

    /// <summary>A new room's id, or 0 when the name is taken.</summary>
    Task<int> Create(string name, string group, string? password);

    Task<RoomListing?> Get(int roomId);

    /// <summary>A room tells how it stands after every change of its users or its start.</summary>
    Task Update(RoomListing listing);

    /// <summary>Every listed room with users in it, by id, at most <paramref name="limit"/> (the operator's view).</summary>
    Task<RoomListing[]> Occupied(int limit);
}

/// <summary>A game room: seats, the room's messages and its match.</summary>
public interface IRoomGrain : IGrainWithIntegerKey
{
    /// <summary>Names a new room (once, right after the lobby made it).</summary>
    Task Open(RoomListing listing);

    /// <summary>Seats the user (its old seat when it returns); the room-join error code, or 0 with the room.</summary>
    Task<JoinAnswer> Join(string userId, SessionAddress session, string? password);

    Task Leave(string userId);

    /// <summary>The user's connection is gone (it may come back).</summary>
    Task Disconnected(string userId);

    /// <summary>A room request of a seated user ("in.xx" or "ga.xx").</summary>
    Task Request(string userId, string command, SFSObject parameters);

    /// <summary>A computer seat's move, thought for the given turn; dropped when that turn is over.</summary>
    Task ComputerAnswer(int seat, int turn, ComputerMove move);

    /// <summary>The room's seats, stage and turn as the operator sees them.</summary>
    Task<RoomView> Describe();

    /// <summary>A computer seat's answer to the draw offer of <paramref name="offerer"/> made in the given turn.</summary>
    Task ComputerDraw(int seat, int turn, int offerer, bool agrees);
}

/// <summary>One seat of a room for the operator: its user (null when free), whether a computer plays it, whether
/// its user is connected.</summary>
[GenerateSerializer]
public sealed record RoomSeatView([property: Id(0)] string? UserId, [property: Id(1)] bool Computer, [property: Id(2)] bool Connected);

/// <summary>A room for the operator: its stage, seats, the seat on turn (-1 when no match runs) and the turn number.</summary>
[GenerateSerializer]
public sealed record RoomView([property: Id(0)] string Stage, [property: Id(1)] RoomSeatView[] Seats, [property: Id(2)] int CurrentSeat,
    [property: Id(3)] int TurnCounter);

[GenerateSerializer]
public sealed record JoinAnswer([property: Id(0)] int ErrorCode, [property: Id(1)] RoomListing? Room);
