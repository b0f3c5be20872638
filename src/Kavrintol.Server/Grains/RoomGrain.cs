using System.Text.Json;
using Kavrintol.Protocol;
using Kavrintol.Server.Data;
using Kavrintol.Server.Rooms;
using Microsoft.Extensions.Options;
using StoreSeat = Kavrintol.Server.Data.SeatResult;

namespace Kavrintol.Server.Grains;

/// <summary>What a room grain keeps in grain storage: its listing, where its users' sessions are, and the
/// room's own snapshot.</summary>
[GenerateSerializer]
public sealed class RoomGrainState
{
    [Id(0)] public RoomListing? Listing { get; set; }
    [Id(1)] public Dictionary<string, SessionAddress> Sessions { get; set; } = [];
    [Id(2)] public string? Snapshot { get; set; }
    [Id(3)] public DateTime StartedUtc { get; set; }
}

/// <summary>
/// A thin shell over <see cref="RoomState"/>: it turns requests into the room's inputs, delivers what the room
/// sends to the seats' sessions (on whichever silo each is), acts on the room's effects, ticks the room's
/// timers, and saves the room after every change, so another silo can take it over from storage.
/// </summary>
public sealed class RoomGrain(
    [PersistentState("room", ServerHost.RoomStorage)] IPersistentState<RoomGrainState> saved,
    GameStore store,
    IOptionsMonitor<ServerOptions> options,
    TimeProvider clock,
    ILogger<RoomGrain> log) : Grain, IRoomGrain
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = false };
    private RoomState room = null!;
    private IGrainTimer? ticker;

    private int Id => (int)this.GetPrimaryKeyLong();

    private TimeSpan Now => clock.GetUtcNow() - DateTimeOffset.UnixEpoch;

    public override Task OnActivateAsync(CancellationToken ct)
    {
        var s = options.CurrentValue;
        var roomOptions = new RoomOptions
        {
            RoundTime = TimeSpan.FromSeconds(s.RoundTimeSeconds),
            PassBudget = s.PassBudget,
            BotWait = TimeSpan.FromSeconds(s.BotWaitSeconds),
            KeepAlive = TimeSpan.FromSeconds(s.IdleSeconds),
        };
        room = saved.State.Snapshot is { } json && JsonSerializer.Deserialize<RoomSnapshot>(json, Json) is { } snap
            ? RoomState.Restore(snap, Random.Shared)
            : new RoomState(roomOptions, new Random());
        ticker = this.RegisterGrainTimer(Tick, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        return Task.CompletedTask;
    }

    public async Task Open(RoomListing listing)
    {
        if (saved.State.Listing is not null)
            return;
        saved.State.Listing = listing;
        await saved.WriteStateAsync();
    }

    public async Task<JoinAnswer> Join(string userId, SessionAddress session, string? password)
    {
        if (saved.State.Listing is not { } listing)
            return new JoinAnswer(ErrorCodes.RoomNotFound, null);
        if (!string.IsNullOrEmpty(listing.Password) && listing.Password != password && room.SeatOf(userId) < 0)
            return new JoinAnswer(ErrorCodes.WrongRoomPassword, null);
        var account = await store.FindUserAsync(userId);
        var r = RecordView.Of(account?.Record);
        var user = new RoomUser(userId, account?.NickName ?? "", account?.PhotoId ?? "", new Rooms.PlayerRecord(r.Wins, r.Draws, r.Losses, r.Score, r.Escapes));
        var output = room.Join(user, Now);
        if (output.EffectsOf<JoinRefused>().FirstOrDefault() is { } refused)
            return new JoinAnswer(refused.Reason == JoinRefusal.BadUser ? ErrorCodes.RoomNotFound : ErrorCodes.RoomFull, null);
        saved.State.Sessions[userId] = session;
        if (output.EffectsOf<SeatTaken>().Any(t => t.Returning))
            Merge(output, room.Reconnect(userId, Now));
        await Apply(output, force: true);
        return new JoinAnswer(0, Listing());
    }

    public async Task Leave(string userId)
    {
        if (room.SeatOf(userId) < 0)
            return;
        var output = room.Leave(userId, Now);
        saved.State.Sessions.Remove(userId);
        await Apply(output, force: true);
    }

    public async Task Disconnected(string userId)
    {
        if (room.SeatOf(userId) < 0)
            return;
        saved.State.Sessions.Remove(userId);
        await Apply(room.Disconnect(userId, Now), force: true);
    }

    public async Task Request(string userId, string command, SFSObject parameters)
    {
        int seat = room.SeatOf(userId);
        if (seat < 0)
        {
            log.LogInformation("room {Room}: {Command} from {UserId}, who has no seat here, dropped", Id, command, userId);
            return;
        }
        await Apply(room.Request(seat, command, parameters, Now));
    }

    private async Task Tick(CancellationToken ct)
    {
        var output = room.Tick(Now);
        if (output.Sends.Count > 0 || output.Effects.Count > 0 || output.Changed)
            await Apply(output);
    }

    private static void Merge(RoomOutput into, RoomOutput more)
    {
        into.Sends.AddRange(more.Sends);
        into.Effects.AddRange(more.Effects);
    }

    private async Task Apply(RoomOutput output, bool force = false)
    {
        Deliver(output.Sends);
        bool listingChanged = force;
        foreach (var effect in output.Effects)
        {
            switch (effect)
            {
                case RoomLog l:
                    log.LogInformation("room {Room}: {Kind} {Text}", Id, l.Kind, l.Text);
                    break;
                case GameStarted:
                    saved.State.StartedUtc = clock.GetUtcNow().UtcDateTime;
                    listingChanged = true;
                    break;
                case UserSilent u when saved.State.Sessions.TryGetValue(u.UserId, out var s):
                    s.Hub.Close(s.SessionId, "silent too long").Ignore();
                    break;
                case ComputerNeeded c:
                    log.LogInformation("room {Room}: seat {Seat} wants a computer player ({Reason}); not seated by this host yet", Id, c.Seat, c.Reason);
                    break;
                case MatchFinished f:
                    await Record(f.Match);
                    break;
            }
        }
        if (output.Changed || force)
        {
            saved.State.Snapshot = JsonSerializer.Serialize(room.Snapshot(), Json);
            await saved.WriteStateAsync();
        }
        if (listingChanged)
        {
            saved.State.Listing = Listing();
            await GrainFactory.GetGrain<ILobbyGrain>(0).Update(saved.State.Listing);
        }
    }

    private void Deliver(List<RoomSend> sends)
    {
        if (sends.Count == 0)
            return;
        var byHub = new Dictionary<(IConnectionHub Hub, long Session), List<byte[]>>();
        foreach (var send in sends)
        {
            byte[]? frame = null;
            for (int seat = 0; seat < RoomState.Seats; seat++)
            {
                if (!send.Reaches(seat) || room.UserIdOf(seat) is not { } uid || room.IsComputerSeat(seat)
                    || !saved.State.Sessions.TryGetValue(uid, out var session))
                    continue;
                frame ??= WireCodec.EncodeFrame(new ExtensionResponse(send.Command, send.Params, Id));
                var key = (session.Hub, session.SessionId);
                if (!byHub.TryGetValue(key, out var list))
                    byHub[key] = list = [];
                list.Add(frame);
            }
        }
        foreach (var ((hub, sessionId), frames) in byHub)
            hub.Deliver(sessionId, [.. frames]).Ignore();
    }

    private async Task Record(MatchRecord match)
    {
        var listing = saved.State.Listing!;
        var seats = new StoreSeat[RoomState.Seats];
        for (int i = 0; i < seats.Length; i++)
            seats[i] = new StoreSeat(null, null, false);
        foreach (var s in match.Seats)
            seats[s.Seat] = new StoreSeat(s.IsComputer ? null : s.UserId, s.Score, s.Escaped);
        try
        {
            await store.RecordFinishedMatchAsync(new FinishedMatchReport(Id, listing.Name, match.WinnerTeam, seats,
                [.. match.Actions.Select(a => a.Text)], saved.State.StartedUtc, clock.GetUtcNow().UtcDateTime));
        }
        catch (Exception e)
        {
            log.LogError(e, "room {Room}: the finished match could not be written", Id);
        }
    }

    private RoomListing Listing()
    {
        var l = saved.State.Listing!;
        bool anyone = saved.State.Sessions.Count > 0;
        return l with
        {
            GameStarted = room.Stage != RoomStage.Preparing,
            UserCount = room.Occupied,
            EmptySinceUtc = anyone ? null : l.EmptySinceUtc ?? clock.GetUtcNow().UtcDateTime,
        };
    }
}
