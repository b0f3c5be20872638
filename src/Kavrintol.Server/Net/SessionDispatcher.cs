/*
 * Routes each message of a client session by its type and by two fields of the session: UserId,
 * which is null until a login succeeds, and RoomId, the room it sits in. HandleAsync is the entry
 * for messages and ClosedAsync for the end of the connection. Joins from a quick join, a direct
 * join or a new room all end in TryJoin, which sets RoomId, while LeaveCurrent clears it. The
 * lobby grain finds and creates rooms, and each room grain decides who may enter.
 */
using Kavrintol.Protocol;
using Kavrintol.Server.Grains;
using Kavrintol.Server.Login;

namespace Kavrintol.Server.Net;

/// <summary>
/// What a session's messages do: the login first, then zone requests, room matching and room requests, handed to
/// the services and grains. A message out of place is answered or dropped with a log line, never thrown.
/// </summary>
public sealed class SessionDispatcher(
    LoginService login,
    ZoneRequests zone,
    ConnectionHub hub,
    IGrainFactory grains,
    Web.ServerCounters counters,
    ILogger<SessionDispatcher> log)
{
    private ILobbyGrain Lobby => grains.GetGrain<ILobbyGrain>(0);

    public async Task HandleAsync(ClientSession session, Message message, CancellationToken ct)
    {
        session.Heard();
        // Until Login sets UserId, a login request is the only message acted on, so the code below
        // can rely on a user id.
        if (session.UserId is null)
        {
            if (message is LoginRequest request)
                await Login(session, request, ct);
            else
                Drop(session, message, "before a login");
            return;
        }
        switch (message)
        {
            case ExtensionRequest { RoomId: null } r:
                if (await zone.HandleAsync(session.UserId, r, ct) is { } answer)
                    session.Send(answer);
                break;
            // Case order matters: requests without a room went to the zone above, this case takes
            // the joined room's, and the next one catches those for another room.
            case ExtensionRequest { RoomId: { } roomId } r when roomId == session.RoomId:
                // An empty command or one over 16 characters is ignored without an answer or a log
                // line.
                if (r.Command.Length is > 0 and <= 16)
                {
                    // Counted before the room sees the command, so actions the room refuses count
                    // too.
                    if (r.Command.StartsWith(ServerConstants.ACT_GAME, StringComparison.Ordinal))
                        counters.Action();
                    await Room(roomId).Request(session.UserId, r.Command, r.Params ?? new SFSObject());
                }
                break;
            case ExtensionRequest r:
                Drop(session, r, $"for room {r.RoomId}, not the joined one");
                break;
            case QuickJoinGameRequest q:
                await QuickJoin(session, q);
                break;
            case FindRoomsRequest f:
                var found = await Lobby.Find(ConditionDto.Of(f.Expression), f.Group ?? "", f.Limit);
                session.Send(new RoomFindResult([.. found.Select(r => r.ToInfo())]));
                break;
            case JoinRoomRequest j:
                // Leaving first clears RoomId, so a client in room 7 that sends RoomToLeave 7 and
                // RoomId 7 passes the already-joined check and joins afresh.
                await LeaveCurrent(session, j.RoomToLeave);
                await JoinRoom(session, j.RoomId, j.Password);
                break;
            case CreateRoomRequest c:
                await Create(session, c.Settings);
                break;
            case LeaveRoomRequest l:
                if (l.RoomId == session.RoomId)
                    await LeaveCurrent(session, l.RoomId);
                break;
            case LoginRequest:
                Drop(session, message, "a second login on one connection");
                break;
            default:
                Drop(session, message, "not a request");
                break;
        }
    }

    /// <summary>The connection is gone: the room hears of it, the user is free for another session.</summary>
    public async Task ClosedAsync(ClientSession session)
    {
        // A connection that never logged in holds no seat and no user, so there is nothing to give
        // back.
        if (session.UserId is not { } user)
            return;
        try
        {
            if (session.RoomId is { } roomId)
                await Room(roomId).Disconnected(user);
            await grains.GetGrain<IUserGrain>(user).Release(session.Id);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException or ObjectDisposedException)
        {
            log.LogInformation("session {Session} of {UserId} closed while the cluster was not reachable: {Error}", session.Id, user, e.Message);
        }
    }

    private async Task Login(ClientSession session, LoginRequest request, CancellationToken ct)
    {
        var outcome = await login.LoginAsync(request, new LoginPeer(session.Address, session.Id), ct);
        switch (outcome)
        {
            case LoginAccepted ok:
                // This opens the gate in HandleAsync. A refused login leaves UserId null, so the
                // client may try again on the same connection.
                session.UserId = ok.UserId;
                hub.MarkLoggedIn();
                session.Send(new LoginOk(ok.UserId, ok.Data));
                break;
            case LoginRefused no:
                session.Send(new LoginError(no.ErrorCode, no.Reason));
                break;
        }
    }

    private IRoomGrain Room(int id) => grains.GetGrain<IRoomGrain>(id);

    private async Task QuickJoin(ClientSession session, QuickJoinGameRequest q)
    {
        await LeaveCurrent(session, q.RoomToLeave);
        var candidates = await Lobby.Match(ConditionDto.Of(q.Expression), q.Groups ?? [], 8);
        // Candidates are tried in the order the lobby gave, since a room can still refuse.
        // Refusals stay silent, and the client gets one error only when none took it.
        foreach (var c in candidates)
        {
            if (await TryJoin(session, c.Id, null))
                return;
        }
        session.Send(new RoomJoinError(ErrorCodes.RoomNotFound, "no free room"));
    }

    private async Task JoinRoom(ClientSession session, int roomId, string? password)
    {
        if (session.RoomId == roomId)
        {
            session.Send(new RoomJoinError(ErrorCodes.AlreadyJoined, "already in that room"));
            return;
        }
        if (await Lobby.Get(roomId) is null)
        {
            session.Send(new RoomJoinError(ErrorCodes.RoomNotFound, "no such room"));
            return;
        }
        if (!await TryJoin(session, roomId, password, sendError: true))
            return;
    }

    private async Task<bool> TryJoin(ClientSession session, int roomId, string? password, bool sendError = false)
    {
        var answer = await Room(roomId).Join(session.UserId!, hub.AddressOf(session), password);
        // The old room is left only after the new one accepted, so a refused join keeps the
        // session where it was.
        if (answer.ErrorCode == 0 && answer.Room is { } room)
        {
            // A session sits in one room: joining another leaves the one it was in, even unasked.
            if (session.RoomId is { } previous && previous != roomId)
                await Room(previous).Leave(session.UserId!);
            session.RoomId = roomId;
            session.Send(new RoomJoined(room.ToInfo()));
            return true;
        }
        if (sendError)
            session.Send(new RoomJoinError(answer.ErrorCode, "cannot join the room"));
        return false;
    }

    private async Task Create(ClientSession session, RoomSettings settings)
    {
        string name = settings.Name ?? "";
        string group = string.IsNullOrEmpty(settings.GroupId) ? ZoneConstants.RoomGroup : settings.GroupId;
        // A name needs 1 to 64 characters and a group at most 32; a missing group has already
        // become the default one.
        if (name.Length is 0 or > 64 || group.Length > 32)
        {
            session.Send(new RoomCreationError(ErrorCodes.RoomNotFound, "bad room name"));
            return;
        }
        // An id of 0 means the lobby made no room.
        int id = await Lobby.Create(name, group, settings.Password);
        if (id == 0)
        {
            session.Send(new RoomCreationError(ErrorCodes.RoomNotFound, "a room of that name exists"));
            return;
        }
        var listing = await Lobby.Get(id);
        // The room gets its listing before anyone is told of it or joins it.
        await Room(id).Open(listing!);
        session.Send(new RoomAdded(listing!.ToInfo()));
        // The current room is left only now, so a failed creation does not cost the user the seat.
        await LeaveCurrent(session, session.RoomId);
        await TryJoin(session, id, settings.Password, sendError: true);
    }

    private async Task LeaveCurrent(ClientSession session, int? roomId)
    {
        // Does nothing for null or for a room other than the current one: in room 7, a request to
        // leave 5 changes nothing.
        if (roomId is { } id && id == session.RoomId)
        {
            session.RoomId = null;
            await Room(id).Leave(session.UserId!);
        }
    }

    private void Drop(ClientSession session, Message message, string why) =>
        log.LogInformation("session {Session} ({Address}): {Kind} dropped, {Why}", session.Id, session.Address, message.GetType().Name, why);
}
