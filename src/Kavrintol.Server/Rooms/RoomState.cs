using System.Globalization;
using Kavrintol.Protocol;
using Kavrintol.Rules;

namespace Kavrintol.Server.Rooms;

/// <summary>
/// One game room as a pure state machine: users join, leave, drop and return, their room requests come in, and
/// time passes (<see cref="Tick"/>); each input says what to send to whom and what the host must do. No sockets,
/// no database, no clock of its own: the host passes "now" with every input. Seats are 0..3, team = seat &amp; 1.
/// </summary>
/// <remarks>The match is refereed with the shared <see cref="Referee"/> over a <see cref="MatchState"/> in the
/// absolute frame; the room keeps the clients' turn number, the turn timer, the draw vote and the action log for
/// returning players. Bad input never throws: it gets a log line and nothing is relayed. Not thread-safe: one
/// input at a time.</remarks>
public sealed partial class RoomState
{
    public const int Seats = 4;
    /// <summary>Draw answers by seat (<see cref="RoomSnapshot.DrawAnswers"/>).</summary>
    public const int DrawNotAsked = 0, DrawPending = 1, DrawRefused = 2, DrawAgreed = 3;

    private readonly RoomOptions options;
    private readonly Random rng;
    private readonly int botSeed;
    private readonly Seat?[] seats = new Seat?[Seats];
    private readonly Dictionary<string, int> formerSeats = new(StringComparer.Ordinal);
    private readonly bool[] computerRequested = new bool[Seats];
    private TimeSpan? waitingSince;
    private RoomStage stage;

    /// <summary>A new, empty room. <paramref name="rng"/> picks the first player of the match and the seed of the
    /// computer seats.</summary>
    public RoomState(RoomOptions options, Random rng)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(rng);
        this.options = options;
        this.rng = rng;
        botSeed = rng.Next();
    }

    private RoomState(RoomOptions options, Random rng, int botSeed)
    {
        this.options = options;
        this.rng = rng;
        this.botSeed = botSeed;
    }

    public RoomOptions Options => options;
    public RoomStage Stage => stage;
    public int BotSeed => botSeed;

    /// <summary>The match runs (started and not over).</summary>
    public bool MatchRunning => stage is RoomStage.Starting or RoomStage.Playing;

    /// <summary>The seat of <paramref name="userId"/>, −1 when it has none.</summary>
    public int SeatOf(string userId)
    {
        for (int s = 0; s < Seats; s++)
        {
            if (seats[s] is { } seat && string.Equals(seat.UserId, userId, StringComparison.Ordinal))
                return s;
        }
        return -1;
    }

    public bool IsTaken(int seat) => (uint)seat < Seats && seats[seat] is not null;

    /// <summary>A computer plays the seat now (seated as one, or taking over for a person who left).</summary>
    public bool IsComputerSeat(int seat) => (uint)seat < Seats && seats[seat] is { } s && (s.IsComputer || s.ComputerPlays);

    public string? UserIdOf(int seat) => (uint)seat < Seats ? seats[seat]?.UserId : null;

    public bool IsReady(int seat) => (uint)seat < Seats && seats[seat] is { Ready: true };

    public bool IsConfirmed(int seat) => (uint)seat < Seats && seats[seat] is { Confirmed: true };

    public bool IsConnected(int seat) => (uint)seat < Seats && seats[seat] is { Connected: true };

    /// <summary>The seats taken.</summary>
    public int Occupied => seats.Count(s => s is not null);

    /// <summary>When the seat was last heard from.</summary>
    public TimeSpan LastHeard(int seat) => (uint)seat < Seats && seats[seat] is { } s ? s.LastHeard : TimeSpan.Zero;

    // ---- membership ----

    /// <summary>A user enters the room: a returning user (matched by user id) gets its old seat back, a new one
    /// the lowest free seat while the room is preparing. During a match only a returning user is let in.</summary>
    public RoomOutput Join(RoomUser user, TimeSpan now)
    {
        var output = new RoomOutput();
        if (user is null || string.IsNullOrEmpty(user.UserId))
        {
            output.Effects.Add(new JoinRefused(user?.UserId ?? "", JoinRefusal.BadUser));
            return output;
        }
        int at = SeatOf(user.UserId);
        if (at >= 0)
        {
            Return(at, now, output);
            output.Effects.Add(new SeatTaken(at, user.UserId, Returning: true));
            return output;
        }
        if (stage != RoomStage.Preparing)
        {
            output.Effects.Add(new JoinRefused(user.UserId, JoinRefusal.MatchRunning));
            return output;
        }
        int free = formerSeats.TryGetValue(user.UserId, out int former) && seats[former] is null ? former : Array.IndexOf(seats, null);
        if (free < 0)
        {
            output.Effects.Add(new JoinRefused(user.UserId, JoinRefusal.RoomFull));
            return output;
        }
        seats[free] = Seat.For(user, now);
        formerSeats.Remove(user.UserId);
        computerRequested[free] = false;
        RestartWait(now);
        output.Changed = true;
        output.Effects.Add(new SeatTaken(free, user.UserId, Returning: false));
        if (user.IsComputer)
            output.ToAll(ServerConstants.ALL_PLAYER_INFO, Roster());
        return output;
    }

    /// <summary>Seats a computer player the host made after <see cref="ComputerNeeded"/>: on an empty seat while the
    /// room prepares (it is announced to all with "ap"), or in the place of a person who left the running match
    /// (the others see that seat come back with "pc").</summary>
    public RoomOutput SeatComputer(int seat, RoomUser? profile, TimeSpan now)
    {
        var output = new RoomOutput();
        if ((uint)seat >= Seats)
        {
            output.Log(RoomLogKind.Refused, $"no seat {seat} for a computer player");
            return output;
        }
        computerRequested[seat] = false;
        if (stage == RoomStage.Preparing)
        {
            if (seats[seat] is not null || profile is null)
            {
                output.Log(RoomLogKind.Info, $"seat {seat} is taken; the computer player is not needed");
                return output;
            }
            seats[seat] = Seat.For(profile with { IsComputer = true }, now);
            RestartWait(now);
            output.Changed = true;
            output.Effects.Add(new SeatTaken(seat, profile.UserId, Returning: false));
            output.ToAll(ServerConstants.ALL_PLAYER_INFO, Roster());
            return output;
        }
        if (stage == RoomStage.Playing && seats[seat] is { LeftForGood: true, ComputerPlays: false } s && SeatIn(seat))
        {
            s.ComputerPlays = true;
            output.Changed = true;
            output.Send(SendTarget.AllBut, seat, ServerConstants.PLAYER_STATE_CHANGE, StateChange(seat, PlayerStateChange.Back));
            output.Log(RoomLogKind.Info, $"a computer player takes over seat {seat}");
            return output;
        }
        output.Log(RoomLogKind.Info, $"seat {seat} needs no computer player now");
        return output;
    }

    /// <summary>A user leaves the room. Before the match its seat is freed ("pl"); while the start is being confirmed
    /// the start fails ("pb"); during the match a seat still in play waits for a computer player (the others see it
    /// as disconnected until one takes over), and a seat already out is shown as left.</summary>
    public RoomOutput Leave(string userId, TimeSpan now)
    {
        var output = new RoomOutput();
        int at = SeatOf(userId);
        if (at < 0)
            return output;
        var seat = seats[at]!;
        switch (stage)
        {
            case RoomStage.Preparing:
                FreeSeat(at, now, output);
                break;
            case RoomStage.Starting:
                seat.Connected = false;
                seat.LeftForGood = true;
                FailStart(output, $"seat {at} left before the start was confirmed");
                break;
            case RoomStage.Playing:
                if (seat.LeftForGood || seat.IsComputer)
                    break;
                bool wasConnected = seat.Connected;
                seat.Connected = false;
                output.Changed = true;
                if (!SeatIn(at))
                {
                    // Out of the match already: the others show it as gone.
                    output.Send(SendTarget.AllBut, at, ServerConstants.PLAYER_STATE_CHANGE, StateChange(at, PlayerStateChange.Left));
                    break;
                }
                // Still in play: the seat must keep its turns, so the clients see a drop, not a leave (which would put
                // the seat out on their boards) until a computer player takes over.
                seat.LeftForGood = true;
                if (wasConnected && !seat.ComputerPlays)
                    output.Send(SendTarget.AllBut, at, ServerConstants.PLAYER_STATE_CHANGE, StateChange(at, PlayerStateChange.Disconnected));
                output.Effects.Add(new ComputerNeeded(at, ComputerReason.PlayerLeft));
                break;
            default:
                seat.Connected = false;
                output.Changed = true;
                break;
        }
        return output;
    }

    /// <summary>A user's connection dropped. Before the match that is a leave; during it the seat stays, its turns
    /// run out on the turn timer, and the others see "pc" 0.</summary>
    public RoomOutput Disconnect(string userId, TimeSpan now)
    {
        int at = SeatOf(userId);
        if (at < 0)
            return new RoomOutput();
        if (stage == RoomStage.Preparing)
            return Leave(userId, now);
        var output = new RoomOutput();
        var seat = seats[at]!;
        if (!seat.Connected)
            return output;
        seat.Connected = false;
        output.Changed = true;
        if (MatchRunning && !seat.ComputerPlays && !seat.IsComputer)
            output.Send(SendTarget.AllBut, at, ServerConstants.PLAYER_STATE_CHANGE, StateChange(at, PlayerStateChange.Disconnected));
        return output;
    }

    /// <summary>A user's connection is back (a new login joined to the same seat, or the same session resumed).</summary>
    public RoomOutput Reconnect(string userId, TimeSpan now)
    {
        var output = new RoomOutput();
        int at = SeatOf(userId);
        if (at >= 0)
            Return(at, now, output);
        return output;
    }

    private void Return(int at, TimeSpan now, RoomOutput output)
    {
        var seat = seats[at]!;
        bool wasAway = !seat.Connected || seat.ComputerPlays || seat.LeftForGood;
        seat.LastHeard = now;
        seat.SilenceReported = false;
        if (!wasAway)
            return;
        bool computerWasPlaying = seat.ComputerPlays;
        seat.Connected = true;
        seat.LeftForGood = false;
        seat.ComputerPlays = false;
        output.Changed = true;
        if (MatchRunning && !computerWasPlaying)
            output.Send(SendTarget.AllBut, at, ServerConstants.PLAYER_STATE_CHANGE, StateChange(at, PlayerStateChange.Back));
        if (computerWasPlaying)
            output.Log(RoomLogKind.Info, $"seat {at} is played by its person again");
    }

    private void FreeSeat(int at, TimeSpan now, RoomOutput output)
    {
        var seat = seats[at]!;
        if (!seat.IsComputer)
            formerSeats[seat.UserId] = at;
        seats[at] = null;
        output.Changed = true;
        RestartWait(now);
        var data = SFSObject.NewInstance().PutInt(ServerConstants.PLAYER_INDEX, at);
        output.ToAll(ServerConstants.PLAYER_LEFT, data);
    }

    /// <summary>The wait for the fourth player restarts with every change of the seats; it stops while the room is
    /// full or holds no person.</summary>
    private void RestartWait(TimeSpan now)
    {
        bool anyPerson = seats.Any(s => s is { IsComputer: false });
        waitingSince = anyPerson && Array.IndexOf(seats, null) >= 0 ? now : null;
    }

    // ---- requests ----

    /// <summary>A room extension request from <paramref name="seat"/> (the seat of the connection it came on, or a
    /// computer seat): the full command ("in.rc", "ga.mc", ...) and its parameters.</summary>
    public RoomOutput Request(int seat, string command, SFSObject? data, TimeSpan now)
    {
        var output = new RoomOutput();
        if ((uint)seat >= Seats || seats[seat] is not { } who)
        {
            output.Log(RoomLogKind.Refused, $"{Safe(command)} from seat {seat}, which nobody holds");
            return output;
        }
        who.LastHeard = now;
        who.SilenceReported = false;
        data ??= SFSObject.NewInstance();
        if (WrongKey(command, data) is { } wrong)
        {
            output.Log(RoomLogKind.Refused, $"{Safe(command)} from seat {seat} refused: \"{wrong.Key}\" is a {data.GetType(wrong.Key)}, not a {wrong.Type}");
            return output;
        }
        try
        {
            Dispatch(seat, command ?? "", data, now, output);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            output.Log(RoomLogKind.Refused, $"{Safe(command)} from seat {seat} failed: {e.GetType().Name}");
        }
        return output;
    }

    /// <summary>The keys each command reads and the type each must have when it is there: a value of another type
    /// would read as 0, false or null and be taken for something the client did not say.</summary>
    private static readonly Dictionary<string, (string Key, ParamType Type)[]> ReadKeys = new(StringComparer.Ordinal)
    {
        [ServerConstants.ACT_INIT + ServerConstants.READY_CHANGE] =
            [(ServerConstants.SENDER_INDEX, ParamType.Int), (ParamKeys.IsReady, ParamType.Bool), (ParamKeys.Formations, ParamType.UtfString)],
        [ServerConstants.ACT_GAME + ServerConstants.MOVE_CHESS] =
            [(ServerConstants.SENDER_INDEX, ParamType.Int), (ParamKeys.ActionId, ParamType.Int), (ParamKeys.ActionString, ParamType.UtfString)],
        [ServerConstants.ACT_GAME + ServerConstants.PASS] = [(ServerConstants.SENDER_INDEX, ParamType.Int), (ParamKeys.ActionId, ParamType.Int)],
        [ServerConstants.ACT_GAME + ServerConstants.ESCAPE] = [(ServerConstants.SENDER_INDEX, ParamType.Int), (ParamKeys.ActionId, ParamType.Int)],
        [ServerConstants.ACT_GAME + ServerConstants.RESIGN] = [(ServerConstants.SENDER_INDEX, ParamType.Int), (ParamKeys.ActionId, ParamType.Int)],
        [ServerConstants.ACT_GAME + ServerConstants.DRAW_REQUEST] = [(ServerConstants.SENDER_INDEX, ParamType.Int)],
        [ServerConstants.ACT_GAME + ServerConstants.DRAW_REPLY] = [(ServerConstants.SENDER_INDEX, ParamType.Int), (ParamKeys.Agrees, ParamType.Bool)],
        [ServerConstants.ACT_GAME + ServerConstants.PLAYER_DIE] = [(ServerConstants.PLAYER_INDEX, ParamType.Int), (ParamKeys.SecondSeat, ParamType.Int)],
        [ServerConstants.ACT_GAME + ServerConstants.GAME_ENDED] = [(ParamKeys.WinningTeam, ParamType.Int)],
        [ServerConstants.ACT_GAME + ServerConstants.GET_REJOIN_DATA] = [(ParamKeys.LastKnownAction, ParamType.Int)],
        [ServerConstants.ACT_GAME + ServerConstants.SEND_INPUT_MESSAGE] =
            [(ServerConstants.SENDER_INDEX, ParamType.Int), (ParamKeys.Message, ParamType.UtfString), (ParamKeys.ChatTarget, ParamType.Int)],
        [ServerConstants.ACT_GAME + ServerConstants.SEND_EMOJI] =
            [(ServerConstants.SENDER_INDEX, ParamType.Int), (ParamKeys.EmojiId, ParamType.UtfString), (ParamKeys.ChatTarget, ParamType.Int)],
    };

    /// <summary>The first key the command reads that is there with another type, or null.</summary>
    private static (string Key, ParamType Type)? WrongKey(string? command, SFSObject data)
    {
        if (command is null || !ReadKeys.TryGetValue(command, out var keys))
            return null;
        foreach (var k in keys)
        {
            if (data.GetType(k.Key) is { } t && t != k.Type)
                return k;
        }
        return null;
    }

    private void Dispatch(int seat, string command, SFSObject data, TimeSpan now, RoomOutput output)
    {
        switch (command)
        {
            case ServerConstants.ACT_INIT + ServerConstants.SEND_MY_INFO:
                AnswerInfo(seat, output);
                break;
            case ServerConstants.ACT_INIT + ServerConstants.READY_CHANGE:
                ReadyChange(seat, data, now, output);
                break;
            case ServerConstants.ACT_INIT + ServerConstants.CAN_START_GAME:
                ConfirmStart(seat, output);
                break;
            case ServerConstants.ACT_INIT + ServerConstants.PLAYER_LEFT_BEFORE_START:
                if (stage == RoomStage.Starting)
                    FailStart(output, $"seat {seat} gave up waiting for the start");
                else
                    output.Log(RoomLogKind.Refused, $"in.pb from seat {seat} with no start pending");
                break;
            case ServerConstants.ACT_GAME + ServerConstants.MOVE_CHESS:
            case ServerConstants.ACT_GAME + ServerConstants.PASS:
            case ServerConstants.ACT_GAME + ServerConstants.ESCAPE:
            case ServerConstants.ACT_GAME + ServerConstants.RESIGN:
                PlayerAction(seat, command, data, now, output);
                break;
            case ServerConstants.ACT_GAME + ServerConstants.DRAW_REQUEST:
                OfferDraw(seat, data, now, output);
                break;
            case ServerConstants.ACT_GAME + ServerConstants.DRAW_REPLY:
                AnswerDraw(seat, data, now, output);
                break;
            case ServerConstants.ACT_GAME + ServerConstants.PLAYER_DIE:
                CompareDeaths(seat, data, output);
                break;
            case ServerConstants.ACT_GAME + ServerConstants.GAME_ENDED:
                EndReport(seat, data, output);
                break;
            case ServerConstants.ACT_GAME + ServerConstants.GET_REJOIN_DATA:
                AnswerRejoin(seat, data, now, output);
                break;
            case ServerConstants.ACT_GAME + ServerConstants.ALIVE:
                break;
            case ServerConstants.ACT_GAME + ServerConstants.SEND_INPUT_MESSAGE:
                Chat(seat, ServerConstants.SEND_INPUT_MESSAGE, ParamKeys.Message, data, output);
                break;
            case ServerConstants.ACT_GAME + ServerConstants.SEND_EMOJI:
                Chat(seat, ServerConstants.SEND_EMOJI, ParamKeys.EmojiId, data, output);
                break;
            default:
                output.Log(RoomLogKind.Refused, $"unknown command {Safe(command)} from seat {seat}");
                break;
        }
    }

    /// <summary>"in.sm": the roster. Before the match to the whole room; later only to the asker, whose board is
    /// still in its setting phase (a roster rebuilds a client's board).</summary>
    private void AnswerInfo(int seat, RoomOutput output)
    {
        if (stage == RoomStage.Preparing)
            output.ToAll(ServerConstants.ALL_PLAYER_INFO, Roster());
        else
            output.Send(SendTarget.One, seat, ServerConstants.ALL_PLAYER_INFO, Roster());
    }

    private void ReadyChange(int at, SFSObject data, TimeSpan now, RoomOutput output)
    {
        if (stage != RoomStage.Preparing)
        {
            output.Log(RoomLogKind.Refused, $"in.rc from seat {at} after the start");
            return;
        }
        if (!OwnSeat(at, data, "in.rc", output))
            return;
        var seat = seats[at]!;
        bool ready = data.GetBool(ParamKeys.IsReady);
        if (ready)
        {
            if (!FormationText.TryRead(at, data.GetUtfString(ParamKeys.Formations), out var formation, out var why))
            {
                output.Log(RoomLogKind.Refused, $"in.rc from seat {at}: formation refused, {why}");
                return;
            }
            seat.Formation = formation;
        }
        else
        {
            seat.Formation = null;
        }
        seat.Ready = ready;
        output.Changed = true;
        output.ToAll(ServerConstants.READY_CHANGE, SFSObject.NewInstance().PutInt(ServerConstants.SENDER_INDEX, at).PutBool(ParamKeys.IsReady, ready));
        if (seats.All(s => s is { Ready: true }))
            StartMatch(at, now, output);
    }

    private void ConfirmStart(int at, RoomOutput output)
    {
        if (stage != RoomStage.Starting)
        {
            if (stage != RoomStage.Playing)
                output.Log(RoomLogKind.Refused, $"in.cs from seat {at} with no start pending");
            return;
        }
        seats[at]!.Confirmed = true;
        output.Changed = true;
        if (seats.All(s => s is { Confirmed: true }))
        {
            stage = RoomStage.Playing;
            output.ToAll(ServerConstants.CAN_START_GAME, SFSObject.NewInstance());
        }
    }

    private void FailStart(RoomOutput output, string reason)
    {
        stage = RoomStage.Aborted;
        output.Changed = true;
        output.ToAll(ServerConstants.PLAYER_LEFT_BEFORE_START, SFSObject.NewInstance());
        output.Effects.Add(new StartFailed());
        output.Log(RoomLogKind.Info, "start failed: " + reason);
    }

    private void Chat(int at, string command, string key, SFSObject data, RoomOutput output)
    {
        if (!OwnSeat(at, data, "chat", output))
            return;
        string? text = data.GetUtfString(key);
        if (string.IsNullOrEmpty(text))
        {
            output.Log(RoomLogKind.Refused, $"empty chat from seat {at}");
            return;
        }
        int target = data.ContainsKey(ParamKeys.ChatTarget) ? data.GetInt(ParamKeys.ChatTarget) : -1;
        var relay = SFSObject.NewInstance().PutInt(ServerConstants.SENDER_INDEX, at).PutUtfString(key, text).PutInt(ParamKeys.ChatTarget, target);
        if (target == -1)
            output.ToAll(command, relay);
        else if ((uint)target < Seats)
            output.Send(SendTarget.One, target, command, relay);
    }

    /// <summary>"si" must be present and name the sender's own seat.</summary>
    private static bool OwnSeat(int at, SFSObject data, string what, RoomOutput output)
    {
        if (data.GetType(ServerConstants.SENDER_INDEX) == ParamType.Int && data.GetInt(ServerConstants.SENDER_INDEX) == at)
            return true;
        string claimed = data.GetType(ServerConstants.SENDER_INDEX) == ParamType.Int
            ? data.GetInt(ServerConstants.SENDER_INDEX).ToString(CultureInfo.InvariantCulture) : "none";
        output.Log(RoomLogKind.Refused, $"{what} from seat {at} refused: forged seat (si {claimed})");
        return false;
    }

    // ---- time ----

    /// <summary>Time passes: the start confirmation, the draw answers, the turn timer, the end report, the wait for
    /// the fourth player and the keep-alive are checked against <paramref name="now"/>.</summary>
    public RoomOutput Tick(TimeSpan now)
    {
        var output = new RoomOutput();
        if (stage == RoomStage.Starting && now - matchStart >= options.StartConfirmTimeout)
            FailStart(output, "not every seat confirmed in time");
        if (MatchRunning)
        {
            if (drawOfferer >= 0 && now - drawSince >= options.DrawAnswerTimeout)
                DrawSilence(output);
            if (MatchRunning && now - turnStartedAt >= options.TurnLimit)
                TimeOut(now, output);
        }
        if (stage == RoomStage.Ended && !endSent && now - endedAt >= options.EndReportWait)
            SendEnd(output);
        if (stage == RoomStage.Preparing && waitingSince is { } since && now - since >= options.BotWait)
        {
            for (int s = 0; s < Seats; s++)
            {
                if (seats[s] is null && !computerRequested[s])
                {
                    computerRequested[s] = true;
                    output.Changed = true;
                    output.Effects.Add(new ComputerNeeded(s, ComputerReason.RoomWaited));
                }
            }
        }
        if (stage is RoomStage.Preparing or RoomStage.Starting or RoomStage.Playing)
        {
            for (int s = 0; s < Seats; s++)
            {
                if (seats[s] is { IsComputer: false, ComputerPlays: false, Connected: true, SilenceReported: false } seat
                    && now - seat.LastHeard >= options.KeepAlive)
                {
                    seat.SilenceReported = true;
                    output.Changed = true;
                    output.Effects.Add(new UserSilent(s, seat.UserId));
                }
            }
        }
        return output;
    }

    // ---- roster ----

    /// <summary>The roster by seat ("ap", and the roster keys of "gg").</summary>
    private SFSObject Roster()
    {
        var ids = new string[Seats];
        var escapes = new int[Seats];
        var states = new int[Seats];
        var away = new bool[Seats];
        var scores = new int[Seats];
        var records = new string[Seats];
        var names = new string[Seats];
        var photos = new string[Seats];
        for (int s = 0; s < Seats; s++)
        {
            if (seats[s] is not { } seat)
            {
                ids[s] = records[s] = names[s] = photos[s] = "";
                continue;
            }
            ids[s] = seat.UserId;
            escapes[s] = seat.Record.Escapes;
            scores[s] = seat.Record.Score;
            records[s] = seat.Record.CountsText;
            names[s] = seat.NickName;
            photos[s] = seat.PhotoId;
            away[s] = !seat.Connected && !seat.ComputerPlays && !seat.IsComputer;
            states[s] = StateCode(s);
        }
        return SFSObject.NewInstance()
            .PutUtfStringArray(ParamKeys.UserIds, ids)
            .PutIntArray(ParamKeys.Escapes, escapes)
            .PutIntArray(ParamKeys.States, states)
            .PutBoolArray(ParamKeys.DisconnectedFlags, away)
            .PutIntArray(ParamKeys.Score, scores)
            .PutUtfStringArray(ParamKeys.Records, records)
            .PutUtfStringArray(ParamKeys.NickName, names)
            .PutUtfStringArray(ParamKeys.PhotoIds, photos);
    }

    private int StateCode(int s)
    {
        if (stage == RoomStage.Preparing || referee is null)
            return seats[s] is { Ready: true } ? PlayerStateCodes.Ready : PlayerStateCodes.Preparing;
        var player = referee.PlayerOf(s);
        if (player is null || !player.IsEnded())
            return PlayerStateCodes.Playing;
        return player.isEscaped ? PlayerStateCodes.Left : PlayerStateCodes.Died;
    }

    private static SFSObject StateChange(int seat, int change) =>
        SFSObject.NewInstance().PutInt(ServerConstants.PLAYER_INDEX, seat).PutInt(ParamKeys.States, change);

    private static string Safe(string? command) =>
        command is null ? "(none)" : command.Length <= 8 && command.All(c => char.IsAsciiLetterOrDigit(c) || c == '.') ? command : "(odd command)";

    /// <summary>One taken seat.</summary>
    private sealed class Seat
    {
        public string UserId = "";
        public string NickName = "";
        public string PhotoId = "";
        public PlayerRecord Record;
        public bool IsComputer;
        public bool ComputerPlays;
        public bool Connected = true;
        public bool LeftForGood;
        public bool Ready;
        public int[]? Formation;
        public bool Confirmed;
        public TimeSpan LastHeard;
        public bool SilenceReported;
        public int LastActionId = -1;
        public string? LastCommand;

        public static Seat For(RoomUser user, TimeSpan now) => new()
        {
            UserId = user.UserId,
            NickName = user.NickName ?? "",
            PhotoId = user.PhotoId ?? "",
            Record = user.Record,
            IsComputer = user.IsComputer,
            LastHeard = now,
        };

        public SeatSnapshot ToSnapshot() => new()
        {
            UserId = UserId,
            NickName = NickName,
            PhotoId = PhotoId,
            Record = Record,
            IsComputer = IsComputer,
            ComputerPlays = ComputerPlays,
            Connected = Connected,
            LeftForGood = LeftForGood,
            Ready = Ready,
            Formation = Formation is null ? null : (int[])Formation.Clone(),
            Confirmed = Confirmed,
            LastHeard = LastHeard,
            SilenceReported = SilenceReported,
            LastActionId = LastActionId,
            LastCommand = LastCommand,
        };

        public static Seat FromSnapshot(SeatSnapshot s) => new()
        {
            UserId = s.UserId,
            NickName = s.NickName,
            PhotoId = s.PhotoId,
            Record = s.Record,
            IsComputer = s.IsComputer,
            ComputerPlays = s.ComputerPlays,
            Connected = s.Connected,
            LeftForGood = s.LeftForGood,
            Ready = s.Ready,
            Formation = s.Formation is null ? null : (int[])s.Formation.Clone(),
            Confirmed = s.Confirmed,
            LastHeard = s.LastHeard,
            SilenceReported = s.SilenceReported,
            LastActionId = s.LastActionId,
            LastCommand = s.LastCommand,
        };
    }
}
