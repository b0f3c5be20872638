using System.Text.Json;
using Kavrintol.Ai;
using Kavrintol.Protocol;
using Kavrintol.Rules;
using Kavrintol.Server.Bots;
using Kavrintol.Server.Data;
using Kavrintol.Server.Net;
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
/// sends to the seats' sessions (on whichever silo each is), acts on the room's effects and ticks the room's
/// timers. With storage shared by several silos it saves the room after every change, before anything of the
/// change goes out, so another silo can take it over from storage with nothing lost; with the one process's
/// memory storage (which dies with the process) a room's actions are saved when it deactivates, and its seat
/// changes at once. Its computer
/// seats play through the same room inputs as people: their chores (ready, start confirmation, draw answers) after
/// every change, and their moves thought on the silo's <see cref="ComputerPlayerPool"/>, whose answer comes back as
/// a call of this grain and counts only for the turn it was thought for.
/// </summary>
public sealed class RoomGrain(
    [PersistentState("room", ServerHost.RoomStorage)] IPersistentState<RoomGrainState> saved,
    GameStore store,
    ComputerPlayerPool pool,
    ConnectionHub localHub,
    IOptionsMonitor<ServerOptions> options,
    TimeProvider clock,
    ILogger<RoomGrain> log) : Grain, IRoomGrain
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = false };
    private RoomState room = null!;
    private IGrainTimer? ticker;

    // Storage shared by silos (a change is saved before it is relayed), or this process's memory (saved on
    // deactivation); and whether a change waits for that.
    private bool durable;
    private bool unsaved;

    // The computer seats of this activation: their players (made on first use), what each is thinking on (one
    // question at a time, so a player is never used by two workers), the turn each last asked about and the draw
    // answers that came back.
    private readonly IComputerPlayer?[] players = new IComputerPlayer?[RoomState.Seats];
    private readonly Thinking?[] thinking = new Thinking?[RoomState.Seats];
    private readonly int[] askedTurn = [-1, -1, -1, -1];
    private readonly DrawAnswer?[] drawAnswers = new DrawAnswer?[RoomState.Seats];

    private sealed record Thinking(BotTurn? Move, int Turn, int Offerer, TimeSpan Since);

    private sealed record DrawAnswer(int Turn, int Offerer, bool Agrees);

    private int Id => (int)this.GetPrimaryKeyLong();

    private TimeSpan Now => clock.GetUtcNow() - DateTimeOffset.UnixEpoch;

    public override async Task OnActivateAsync(CancellationToken ct)
    {
        var s = options.CurrentValue;
        durable = s.Clustering == ClusteringMode.AdoNet;
        var roomOptions = new RoomOptions
        {
            RoundTime = TimeSpan.FromSeconds(s.RoundTimeSeconds),
            PassBudget = s.PassBudget,
            BotWait = TimeSpan.FromSeconds(s.BotWaitSeconds),
            KeepAlive = TimeSpan.FromSeconds(s.IdleSeconds),
        };
        var snap = saved.State.Snapshot is { } json ? JsonSerializer.Deserialize<RoomSnapshot>(json, Json) : null;
        bool restored = snap is not null;
        room = snap is not null ? RoomState.Restore(snap, Random.Shared) : new RoomState(roomOptions, new Random());
        ticker = this.RegisterGrainTimer(Tick, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        // A room taken over from storage: its computer seats owe what they owed (a move on turn is asked again).
        if (restored)
            await RunComputers();
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct)
    {
        if (!unsaved)
            return;
        try
        {
            await Save();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning(e, "room {Room}: could not be saved on deactivation", Id);
        }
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

    public async Task ComputerAnswer(int seat, int turn, ComputerMove move)
    {
        if ((uint)seat >= RoomState.Seats)
            return;
        var asked = thinking[seat];
        if (asked is { Move: not null } && asked.Turn == turn)
            thinking[seat] = null;
        if (room.TurnCounter != turn || room.CurrentSeat != seat || !room.IsComputerSeat(seat))
        {
            log.LogDebug("room {Room}: computer answer of seat {Seat} for turn {Turn} is stale (turn {Now}), dropped", Id, seat, turn, room.TurnCounter);
            await RunComputers();
            return;
        }
        var botTurn = asked?.Move is { } m && m.Turn == turn ? m : new BotTurn(seat, turn, default);
        var action = move.ToAction(seat);
        var output = Feed(botTurn, action);
        if (output is null || output.Sends.Count == 0 && output.EffectsOf<RoomLog>().Any(l => l.Kind == RoomLogKind.Refused))
        {
            log.LogWarning("room {Room}: the computer player of seat {Seat} chose {Kind}, which the room refused; it passes", Id, seat, action.Kind);
            output = Feed(botTurn, MatchAction.ForPass(seat)) ?? new RoomOutput();
        }
        await Apply(output);
    }

    public Task<RoomView> Describe()
    {
        var seats = new RoomSeatView[RoomState.Seats];
        for (int i = 0; i < seats.Length; i++)
            seats[i] = new RoomSeatView(room.UserIdOf(i), room.IsComputerSeat(i), room.IsConnected(i));
        return Task.FromResult(new RoomView(room.Stage.ToString(), seats, room.CurrentSeat, room.TurnCounter));
    }

    public async Task ComputerDraw(int seat, int turn, int offerer, bool agrees)
    {
        if ((uint)seat >= RoomState.Seats)
            return;
        if (thinking[seat] is { Move: null } asked && asked.Turn == turn && asked.Offerer == offerer)
            thinking[seat] = null;
        drawAnswers[seat] = new DrawAnswer(turn, offerer, agrees);
        await RunComputers();
    }

    /// <summary>A computer player's action into the room as its request; null when it has no request form.</summary>
    private RoomOutput? Feed(BotTurn turn, in MatchAction action) =>
        BotSeats.ToInput(room, turn, action) is { } input ? room.Request(input.Seat, input.Command, input.Data, Now) : null;

    private async Task Tick(CancellationToken ct)
    {
        var output = room.Tick(Now);
        if (output.Sends.Count > 0 || output.Effects.Count > 0 || output.Changed)
            await Apply(output);
        else
            await RunComputers();
    }

    private static void Merge(RoomOutput into, RoomOutput more)
    {
        into.Sends.AddRange(more.Sends);
        into.Effects.AddRange(more.Effects);
    }

    /// <summary>Acts on a change of the room, then lets the computer seats do what they owe after it.</summary>
    private async Task Apply(RoomOutput output, bool force = false)
    {
        await Handle(output, force);
        await RunComputers();
    }

    private async Task Handle(RoomOutput output, bool force = false)
    {
        bool listingChanged = force;
        foreach (var effect in output.Effects)
        {
            if (effect is GameStarted)
            {
                saved.State.StartedUtc = clock.GetUtcNow().UtcDateTime;
                listingChanged = true;
            }
        }
        if (listingChanged)
            saved.State.Listing = Listing();
        // Shared storage holds the change before any seat hears of it; memory storage only when seats change.
        if (output.Changed || force)
        {
            if (durable || force)
                await Save();
            else
                unsaved = true;
        }
        Deliver(output.Sends);
        List<int>? wanted = null;
        foreach (var effect in output.Effects)
        {
            switch (effect)
            {
                case RoomLog l:
                    log.LogInformation("room {Room}: {Kind} {Text}", Id, l.Kind, l.Text);
                    break;
                case UserSilent u when saved.State.Sessions.TryGetValue(u.UserId, out var s):
                    s.Hub.Close(s.SessionId, "silent too long").Ignore();
                    break;
                case ComputerNeeded c:
                    log.LogInformation("room {Room}: a computer player takes seat {Seat} ({Reason})", Id, c.Seat, c.Reason);
                    (wanted ??= []).Add(c.Seat);
                    break;
                case MatchFinished f:
                    await Record(f.Match);
                    break;
            }
        }
        if (listingChanged)
            await GrainFactory.GetGrain<ILobbyGrain>(0).Update(saved.State.Listing!);
        foreach (int seat in wanted ?? [])
            await Handle(room.SeatComputer(seat, ComputerProfile(seat), Now), force: true);
    }

    private async Task Save()
    {
        saved.State.Snapshot = JsonSerializer.Serialize(room.Snapshot(), Json);
        await saved.WriteStateAsync();
        unsaved = false;
    }

    private RoomUser ComputerProfile(int seat) =>
        new($"cpu-{Id}-{seat}", $"Computer {seat + 1}", "", default, IsComputer: true);

    // ---- computer seats ----

    /// <summary>The computer seats' chores, one at a time as the room changes under them (a ready can start the
    /// match, which asks for confirmations), then their questions to the pool: a move for the seat on turn, a draw
    /// answer for an open offer.</summary>
    private async Task RunComputers()
    {
        for (int step = 0; step < 32 && NextChore() is { } chore; step++)
            await Handle(room.Request(chore.Seat, chore.Command, chore.Data, Now));
        AskForMoves();
    }

    private RoomInput? NextChore()
    {
        foreach (var chore in BotSeats.Chores(room, seat => KnownDrawAnswer(seat) ?? false))
        {
            if (chore.Command != ServerConstants.ACT_GAME + ServerConstants.DRAW_REPLY || KnownDrawAnswer(chore.Seat) is not null)
                return chore;
            AskForDraw(chore.Seat);
        }
        return null;
    }

    private bool? KnownDrawAnswer(int seat) =>
        drawAnswers[seat] is { } a && a.Turn == room.TurnCounter && a.Offerer == room.DrawOfferer ? a.Agrees : null;

    /// <summary>False while the seat's player thinks on another question; a question unanswered for far longer than
    /// a turn is given up, and its player too (a worker may still hold it).</summary>
    private bool Free(int seat)
    {
        if (thinking[seat] is not { } t)
            return true;
        if (Now - t.Since < room.Options.TurnLimit * 2)
            return false;
        log.LogWarning("room {Room}: the computer player of seat {Seat} never answered for turn {Turn}; a new one takes over", Id, seat, t.Turn);
        thinking[seat] = null;
        players[seat] = null;
        return true;
    }

    private IComputerPlayer PlayerOf(int seat) => players[seat] ??= pool.NewPlayer(seat);

    private void AskForMoves()
    {
        for (int seat = 0; seat < RoomState.Seats; seat++)
        {
            if (!room.IsComputerSeat(seat))
            {
                // A person plays the seat (again): a later take-over starts from a fresh player.
                if (thinking[seat] is null)
                    players[seat] = null;
                continue;
            }
            if (room.CurrentSeat != seat || askedTurn[seat] == room.TurnCounter || !Free(seat))
                continue;
            if (BotSeats.TurnToThink(room, pool.MoveBudget, new SeatView()) is not { } turn)
                continue;
            askedTurn[seat] = turn.Turn;
            thinking[seat] = new Thinking(turn, turn.Turn, -1, Now);
            var self = this.AsReference<IRoomGrain>();
            int s = seat;
            pool.Think(PlayerOf(seat), turn.Request, action => self.ComputerAnswer(s, turn.Turn, ComputerMove.Of(action)), $"room {Id} seat {seat}");
        }
    }

    private void AskForDraw(int seat)
    {
        if (!Free(seat))
            return;
        var view = new SeatView();
        if (!room.FillView(seat, view))
            return;
        int turn = room.TurnCounter, offerer = room.DrawOfferer;
        thinking[seat] = new Thinking(null, turn, offerer, Now);
        var self = this.AsReference<IRoomGrain>();
        pool.Appraise(PlayerOf(seat), view, agrees => self.ComputerDraw(seat, turn, offerer, agrees), $"room {Id} seat {seat}");
    }

    /// <summary>Each frame is encoded once; the seats on this silo get it straight into their queues, those on
    /// another silo in one call per silo with everything for its sessions.</summary>
    private void Deliver(List<RoomSend> sends)
    {
        if (sends.Count == 0)
            return;
        var local = localHub.Reference;
        Dictionary<IConnectionHub, Dictionary<long, List<byte[]>>>? remote = null;
        foreach (var send in sends)
        {
            byte[]? frame = null;
            for (int seat = 0; seat < RoomState.Seats; seat++)
            {
                if (!send.Reaches(seat) || room.UserIdOf(seat) is not { } uid || room.IsComputerSeat(seat)
                    || !saved.State.Sessions.TryGetValue(uid, out var session))
                    continue;
                frame ??= WireCodec.EncodeFrame(new ExtensionResponse(send.Command, send.Params, Id));
                if (session.Hub.Equals(local))
                {
                    localHub.DeliverHere(session.SessionId, frame);
                    continue;
                }
                remote ??= [];
                if (!remote.TryGetValue(session.Hub, out var bySession))
                    remote[session.Hub] = bySession = [];
                if (!bySession.TryGetValue(session.SessionId, out var list))
                    bySession[session.SessionId] = list = [];
                list.Add(frame);
            }
        }
        if (remote is null)
            return;
        foreach (var (hub, bySession) in remote)
        {
            if (bySession.Count == 1 && bySession.First() is var (one, frames))
                hub.Deliver(one, [.. frames]).Ignore();
            else
                hub.DeliverMany([.. bySession.Keys], [.. bySession.Values.Select(f => f.ToArray())]).Ignore();
        }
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
