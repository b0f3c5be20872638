using System.Globalization;
using Kavrintol.Protocol;
using Kavrintol.Rules;

namespace Kavrintol.Server.Rooms;

public sealed partial class RoomState
{
    private MatchState? match;
    private Referee? referee;
    private readonly List<RecordedAction> rulesActions = [];
    private readonly List<LoggedAction> log = [];
    private int firstSeat = -1;
    private TimeSpan matchStart;
    private int turnCounter;
    private TimeSpan turnStartedAt;
    private int drawOfferer = -1;
    private readonly int[] drawAnswers = new int[Seats];
    private TimeSpan drawSince;
    private readonly int[] drawOffers = new int[Seats];
    private int? winnerTeam;
    private bool agreedDraw;
    private TimeSpan endedAt;
    private bool endSent;

    /// <summary>The seat on turn, −1 when no match runs.</summary>
    public int CurrentSeat => MatchRunning && referee is not null ? referee.CurrentSeat : -1;

    /// <summary>The clients' turn number ("ai" of the next action): actions that passed the turn.</summary>
    public int TurnCounter => turnCounter;

    /// <summary>The seat that had the first turn, −1 before the start.</summary>
    public int FirstSeat => firstSeat;

    /// <summary>The match's action log in the clients' queue forms.</summary>
    public IReadOnlyList<LoggedAction> ActionLog => log;

    /// <summary>The seat's four formation string as sent in "sg", null when it has none.</summary>
    public string? FormationOf(int seat) =>
        (uint)seat < Seats && seats[seat]?.Formation is { } f ? FormationText.Write(seat, f) : null;

    /// <summary>The rules state of the match, null before the start. Read only.</summary>
    public MatchState? Match => match;

    /// <summary>Whether the seat is still in the match (not out of the rules).</summary>
    public bool SeatIn(int seat) => referee?.PlayerOf(seat) is { } p && !p.IsEnded();

    /// <summary>The seat's pass chances left, 0 before the start.</summary>
    public int PassesLeft(int seat) => referee?.PlayerOf(seat)?.passChance ?? 0;

    /// <summary>The seat that offered the open draw, −1 when none.</summary>
    public int DrawOfferer => drawOfferer;

    /// <summary>The seat's answer to the open draw offer (<see cref="DrawNotAsked"/> ...).</summary>
    public int DrawAnswerOf(int seat) => drawOfferer >= 0 && (uint)seat < Seats ? drawAnswers[seat] : DrawNotAsked;

    /// <summary>Fills what <paramref name="seat"/> may know of the match (for a computer player); false before the start.</summary>
    public bool FillView(int seat, SeatView view)
    {
        if (referee is null || (uint)seat >= Seats)
            return false;
        referee.FillView(seat, view);
        return true;
    }

    /// <summary>Whole seconds since the match began ("tp").</summary>
    public int SecondsSinceStart(TimeSpan now) => Math.Max(0, (int)(now - matchStart).TotalSeconds);

    // ---- start ----

    private void StartMatch(int lastReady, TimeSpan now, RoomOutput output)
    {
        firstSeat = rng.Next(Seats);
        matchStart = now;
        turnStartedAt = now;
        BuildMatch();
        stage = RoomStage.Starting;
        var formations = new string[Seats];
        for (int s = 0; s < Seats; s++)
            formations[s] = FormationText.Write(s, seats[s]!.Formation);
        output.ToAll(ServerConstants.START_GAME, SFSObject.NewInstance()
            .PutInt(ServerConstants.SENDER_INDEX, lastReady)
            .PutUtfStringArray(ParamKeys.Formations, formations)
            .PutInt(ServerConstants.PLAYER_INDEX, firstSeat));
        output.Effects.Add(new GameStarted());
    }

    /// <summary>The rules state from the four formations and the first seat, before any action.</summary>
    private void BuildMatch()
    {
        match = MatchState.CreateAbsolute(Seats, options.PassBudget);
        for (int s = 0; s < Seats; s++)
        {
            if (seats[s]?.Formation is { } f)
                match.board.ApplyFormation(s + 1, f);
        }
        match.currentPlayer = match.players[firstSeat + 1];
        referee = new Referee(match);
    }

    // ---- actions ----

    private void PlayerAction(int at, string command, SFSObject data, TimeSpan now, RoomOutput output)
    {
        if (!OwnSeat(at, data, command, output))
            return;
        var seat = seats[at]!;
        bool hasAi = data.GetType(ParamKeys.ActionId) == ParamType.Int;
        int ai = data.GetInt(ParamKeys.ActionId);
        if (hasAi && seat.LastActionId == ai && seat.LastCommand == command)
        {
            output.Log(RoomLogKind.Info, $"resend of {command} (ai {ai}) from seat {at} dropped");
            return;
        }
        if (!MatchRunning || referee is null || match is null)
        {
            output.Log(RoomLogKind.Refused, $"{command} from seat {at} refused: no match running");
            return;
        }
        if (!hasAi || ai != turnCounter)
        {
            output.Log(RoomLogKind.Refused, $"{command} from seat {at} refused: late or out of order (ai {(hasAi ? ai.ToString(CultureInfo.InvariantCulture) : "none")}, turn {turnCounter})");
            return;
        }
        if (!SeatIn(at))
        {
            output.Log(RoomLogKind.Refused, $"{command} from seat {at} refused: the seat is out");
            return;
        }
        bool escape = command == ServerConstants.ACT_GAME + ServerConstants.ESCAPE;
        if (!escape && referee.CurrentSeat != at)
        {
            output.Log(RoomLogKind.Refused, $"{command} from seat {at} refused: not its turn (seat {referee.CurrentSeat} is on turn)");
            return;
        }
        MatchAction action;
        switch (command)
        {
            case ServerConstants.ACT_GAME + ServerConstants.MOVE_CHESS:
                string? text = data.GetUtfString(ParamKeys.ActionString);
                if (!ActionNotation.TryParseAction(match, text, out action, out _) || action.Kind != ActionKind.Move || action.Seat != at)
                {
                    output.Log(RoomLogKind.Refused, $"ga.mc from seat {at} refused: \"{Clip(text)}\" is no move of its own piece");
                    return;
                }
                break;
            case ServerConstants.ACT_GAME + ServerConstants.PASS:
                // A pass with no chance left is the room's to turn into an escape, as for a silent player.
                action = PassesLeft(at) > 0 ? MatchAction.ForPass(at) : MatchAction.ForEscape(at);
                break;
            case ServerConstants.ACT_GAME + ServerConstants.RESIGN:
                action = MatchAction.ForResign(at);
                break;
            default:
                action = MatchAction.ForEscape(at);
                break;
        }
        if (!Apply(action, command, data, serverMade: false, now, output, out var why))
        {
            output.Log(RoomLogKind.Refused, $"{command} from seat {at} refused: illegal ({why})");
            return;
        }
        seat.LastActionId = ai;
        seat.LastCommand = command;
    }

    /// <summary>The seat on turn let its time run out: its turn is passed for it, or, with no pass left, it escapes.</summary>
    private void TimeOut(TimeSpan now, RoomOutput output)
    {
        int at = referee!.CurrentSeat;
        if (at < 0)
            return;
        var action = PassesLeft(at) > 0 ? MatchAction.ForPass(at) : MatchAction.ForEscape(at);
        var data = SFSObject.NewInstance().PutInt(ServerConstants.SENDER_INDEX, at).PutInt(ParamKeys.ActionId, turnCounter);
        if (!Apply(action, ServerConstants.ACT_GAME + ServerConstants.PASS, data, serverMade: true, now, output, out var why))
        {
            output.Log(RoomLogKind.Refused, $"time-out of seat {at} could not be applied ({why})");
            turnStartedAt = now;
            return;
        }
        output.Log(RoomLogKind.Info, $"seat {at} timed out: {(action.Kind == ActionKind.Pass ? "pass" : "escape")}");
    }

    /// <summary>Applies an action through the referee and relays it to all with "pi" and "tp" (and "pc"/"td"/"wi"
    /// for passes, escapes and resignations); false (nothing changed) when the referee refuses it.</summary>
    private bool Apply(in MatchAction action, string command, SFSObject data, bool serverMade, TimeSpan now, RoomOutput output, out MoveRefusal why)
    {
        var rules = referee!;
        int seat = action.Seat;
        bool onTurn = rules.CurrentSeat == seat;
        string moveText = "";
        if (action.Kind == ActionKind.Move && !ActionNotation.TryFormat(match!, action, out moveText))
        {
            why = MoveRefusal.BadAction;
            return false;
        }
        if (!rules.TryApply(action, out var result, out why))
            return false;
        rulesActions.Add(RecordedAction.Of(action));
        output.Changed = true;
        int id = turnCounter;
        bool passesTurn = action.Kind != ActionKind.Escape || onTurn;
        int next = result.Ended || !passesTurn ? ZoneConstants.NoNextSeat : result.NextSeat;
        int tp = SecondsSinceStart(now);
        var relay = SFSObject.NewInstance()
            .PutInt(ServerConstants.SENDER_INDEX, seat)
            .PutInt(ParamKeys.ActionId, data.GetInt(ParamKeys.ActionId));
        string bare = command[ServerConstants.ACT_GAME.Length..];
        string entry;
        int wi = -1;
        switch (action.Kind)
        {
            case ActionKind.Move:
                relay.PutUtfString(ParamKeys.ActionString, data.GetUtfString(ParamKeys.ActionString) ?? moveText);
                entry = data.GetUtfString(ParamKeys.ActionString) ?? moveText;
                break;
            case ActionKind.Pass:
                relay.PutInt(ParamKeys.PassState, rules.PlayerOf(seat)?.passChance ?? 0);
                entry = ActionNotation.WritePass(seat, next);
                break;
            case ActionKind.Resign:
                wi = result.Ended ? (result.WinningTeam >= 0 ? result.WinningTeam : ZoneConstants.DrawReported) : -1;
                relay.PutInt(ParamKeys.WinningTeam, wi);
                entry = ActionNotation.WriteResign(seat, next);
                break;
            default:
                wi = !result.Ended ? -1 : result.CountsAsDraw ? ZoneConstants.DrawReported : result.WinningTeam;
                if (bare == ServerConstants.PASS)
                    relay.PutInt(ParamKeys.PassState, -1);
                relay.PutInt(ParamKeys.WinningTeam, wi);
                entry = ActionNotation.WriteEscape(seat, next);
                break;
        }
        if (serverMade)
            relay.PutBool(ParamKeys.Disconnected, true);
        relay.PutInt(ServerConstants.PLAYER_INDEX, next).PutInt(ServerConstants.TIME_PASSED, tp);
        output.ToAll(bare, relay);
        log.Add(new LoggedAction(id, entry, tp));
        if (wi >= 0)
        {
            bool draw = wi > ZoneConstants.DrawAbove;
            string follow = action.Kind == ActionKind.Resign ? "-x" + wi.ToString(CultureInfo.InvariantCulture)
                : (draw ? "-d" : "-x") + wi.ToString(CultureInfo.InvariantCulture);
            log.Add(new LoggedAction(id + (passesTurn ? 1 : 0), follow, -1));
        }
        if (passesTurn)
        {
            turnCounter++;
            turnStartedAt = now;
        }
        if (result.Ended)
            EndMatch(result.CountsAsDraw ? null : result.WinningTeam, agreed: false, now, output);
        else if (drawOfferer >= 0)
            RecountDraw(output, now);
        return true;
    }

    private static string Clip(string? text) =>
        text is null ? "" : text.Length <= 16 ? text : text[..16] + "...";

    // ---- draw ----

    private void OfferDraw(int at, SFSObject data, TimeSpan now, RoomOutput output)
    {
        if (!OwnSeat(at, data, "ga.dw", output))
            return;
        string? refusal = !MatchRunning ? "no match running"
            : !SeatIn(at) ? "the seat is out"
            : drawOfferer >= 0 ? "another offer is open"
            : turnCounter < options.DrawMinimumTurns ? "too early"
            : drawOffers[at] >= options.DrawOffersPerSeat ? "no offers left"
            : null;
        if (refusal is not null)
        {
            output.Log(RoomLogKind.Refused, $"ga.dw from seat {at} refused: {refusal}");
            return;
        }
        drawOffers[at]++;
        drawOfferer = at;
        drawSince = now;
        for (int s = 0; s < Seats; s++)
            drawAnswers[s] = s != at && SeatIn(s) ? DrawPending : DrawNotAsked;
        output.Changed = true;
        output.Send(SendTarget.AllBut, at, ServerConstants.DRAW_REQUEST, SFSObject.NewInstance().PutInt(ServerConstants.SENDER_INDEX, at));
    }

    private void AnswerDraw(int at, SFSObject data, TimeSpan now, RoomOutput output)
    {
        if (!OwnSeat(at, data, "ga.dr", output))
            return;
        if (drawOfferer < 0 || drawAnswers[at] != DrawPending)
        {
            output.Log(RoomLogKind.Refused, $"ga.dr from seat {at} refused: no offer waits for its answer");
            return;
        }
        drawAnswers[at] = data.GetBool(ParamKeys.Agrees) ? DrawAgreed : DrawRefused;
        output.Changed = true;
        RecountDraw(output, now);
    }

    /// <summary>A refusal closes the offer at once; when every seat asked (and still in) agreed, the match ends drawn.</summary>
    private void RecountDraw(RoomOutput output, TimeSpan now)
    {
        bool waiting = false;
        for (int s = 0; s < Seats; s++)
        {
            if (drawAnswers[s] == DrawNotAsked)
                continue;
            if (!SeatIn(s))
            {
                drawAnswers[s] = DrawNotAsked;
                continue;
            }
            if (drawAnswers[s] == DrawRefused)
            {
                CloseDraw(s, output);
                return;
            }
            waiting |= drawAnswers[s] == DrawPending;
        }
        if (waiting)
            return;
        drawOfferer = -1;
        Array.Clear(drawAnswers);
        output.ToAll(ServerConstants.DRAW_REPLY, SFSObject.NewInstance().PutBool(ParamKeys.Actions, true));
        log.Add(new LoggedAction(turnCounter, ActionNotation.WriteEnd(0, isDraw: true), -1));
        EndMatch(null, agreed: true, now, output);
    }

    private void DrawSilence(RoomOutput output)
    {
        int silent = Array.IndexOf(drawAnswers, DrawPending);
        output.Log(RoomLogKind.Info, $"seat {silent} did not answer the draw offer: refused");
        CloseDraw(silent, output);
    }

    private void CloseDraw(int refusing, RoomOutput output)
    {
        drawOfferer = -1;
        Array.Clear(drawAnswers);
        output.Changed = true;
        output.ToAll(ServerConstants.DRAW_REPLY, SFSObject.NewInstance().PutBool(ParamKeys.Actions, false).PutInt(ParamKeys.RefusingSeat, refusing));
    }

    // ---- end ----

    private void EndMatch(int? winner, bool agreed, TimeSpan now, RoomOutput output)
    {
        stage = RoomStage.Ended;
        winnerTeam = winner;
        agreedDraw = agreed;
        endedAt = now;
        drawOfferer = -1;
        Array.Clear(drawAnswers);
        output.Changed = true;
        output.Effects.Add(new MatchFinished(Record()));
    }

    private MatchRecord Record()
    {
        var atEnd = new SeatAtEnd?[Seats];
        for (int s = 0; s < Seats; s++)
            atEnd[s] = new SeatAtEnd(s & 1, Fled(s));
        var scores = MatchScoring.Score(winnerTeam, atEnd, ranked: true);
        var results = new SeatResult[Seats];
        for (int s = 0; s < Seats; s++)
        {
            var seat = seats[s];
            results[s] = new SeatResult(s, seat?.UserId ?? "", seat?.IsComputer ?? true, atEnd[s]!.Value.Escaped, scores[s]!.Value);
        }
        return new MatchRecord(winnerTeam, agreedDraw, results, [.. log], match?.stepCount ?? 0, matchStart, endedAt);
    }

    /// <summary>The seat's player fled: it escaped, or it left the match and did not come back while a computer
    /// played on for it.</summary>
    private bool Fled(int s) =>
        referee?.PlayerOf(s) is { isEscaped: true } || seats[s] is { IsComputer: false, LeftForGood: true };

    /// <summary>The "wi" of the end: the winning team, 9 for a draw.</summary>
    private int EndTeam => winnerTeam ?? ZoneConstants.DrawReported;

    private void SendEnd(RoomOutput output)
    {
        endSent = true;
        output.Changed = true;
        output.ToAll(ServerConstants.GAME_ENDED, SFSObject.NewInstance().PutInt(ParamKeys.WinningTeam, EndTeam));
    }

    /// <summary>"ga.ge": a client's end of the match, compared with the room's own; the first one after the end
    /// is answered to all with the room's "ge".</summary>
    private void EndReport(int at, SFSObject data, RoomOutput output)
    {
        int reported = data.GetInt(ParamKeys.WinningTeam);
        if (stage != RoomStage.Ended)
        {
            output.Log(RoomLogKind.Disagreement, $"seat {at} reports the end (wi {reported}) while the match goes on");
            return;
        }
        bool reportedDraw = reported > ZoneConstants.DrawAbove;
        bool same = winnerTeam is { } w ? !reportedDraw && reported == w : reportedDraw;
        if (!same)
            output.Log(RoomLogKind.Disagreement, $"seat {at} reports wi {reported}, the room has {EndTeam}");
        if (!endSent)
            SendEnd(output);
    }

    /// <summary>"ga.pd": seats a client saw put out, compared with the room's own.</summary>
    private void CompareDeaths(int at, SFSObject data, RoomOutput output)
    {
        Span<int> reported = [data.ContainsKey(ServerConstants.PLAYER_INDEX) ? data.GetInt(ServerConstants.PLAYER_INDEX) : -1,
            data.ContainsKey(ParamKeys.SecondSeat) ? data.GetInt(ParamKeys.SecondSeat) : -1];
        foreach (int s in reported)
        {
            if (s >= 0 && (referee is null || (uint)s >= Seats || SeatIn(s)))
                output.Log(RoomLogKind.Disagreement, $"seat {at} reports seat {s} out, the room has it in play");
        }
    }

    // ---- rejoin ----

    /// <summary>"ga.gg": what a returning client needs, to it alone: "se" 2 for an ended room; "se" 0 and the roster
    /// while the room prepares; "se" 1, the roster, the actions after "la" with their times (or the last action's
    /// time and the seat on turn) while the match runs; "ep" when the asker had fled.</summary>
    private void AnswerRejoin(int at, SFSObject data, TimeSpan now, RoomOutput output)
    {
        SFSObject answer;
        if (stage is RoomStage.Ended or RoomStage.Aborted)
        {
            answer = SFSObject.NewInstance();
            answer.PutInt(ParamKeys.RoomStage, 2);
        }
        else
        {
            answer = Roster();
            answer.PutInt(ParamKeys.RoomStage, MatchRunning ? 1 : 0);
            if (MatchRunning)
            {
                int from = Math.Max(0, data.GetInt(ParamKeys.LastKnownAction) + 1);
                answer.PutInt(ServerConstants.TIME_PASSED, SecondsSinceStart(now));
                answer.PutInt(ParamKeys.FirstActionId, from);
                answer.PutInt(ServerConstants.PLAYER_INDEX, CurrentSeat);
                var missed = log.Where(e => e.Id >= from).ToArray();
                if (missed.Length > 0)
                {
                    answer.PutUtfStringArray(ParamKeys.Actions, [.. missed.Select(e => e.Text)]);
                    answer.PutIntArray(ParamKeys.ActionTimes, [.. missed.Select(e => e.Time)]);
                }
                else
                {
                    answer.PutInt(ParamKeys.LastActionTime, log.Count > 0 ? log[^1].Time : -1);
                }
            }
        }
        if (Fled(at))
            answer.PutBool(ParamKeys.Escaped, true);
        output.Send(SendTarget.One, at, ServerConstants.GET_REJOIN_DATA, answer);
    }

    // ---- snapshot ----

    /// <summary>The room as plain data (deep copies: later inputs do not change it).</summary>
    public RoomSnapshot Snapshot() => new()
    {
        Options = options,
        BotSeed = botSeed,
        Stage = stage,
        Seats = [.. seats.Select(s => s?.ToSnapshot())],
        FormerSeats = new Dictionary<string, int>(formerSeats, StringComparer.Ordinal),
        ComputerRequested = (bool[])computerRequested.Clone(),
        WaitingSince = waitingSince,
        FirstSeat = firstSeat,
        MatchStart = matchStart,
        RulesActions = [.. rulesActions],
        Log = [.. log],
        TurnCounter = turnCounter,
        TurnStartedAt = turnStartedAt,
        DrawOfferer = drawOfferer,
        DrawAnswers = (int[])drawAnswers.Clone(),
        DrawSince = drawSince,
        DrawOffers = (int[])drawOffers.Clone(),
        WinnerTeam = winnerTeam,
        AgreedDraw = agreedDraw,
        EndedAt = endedAt,
        EndSent = endSent,
    };

    /// <summary>The room a snapshot was taken of: the same seats, timers, log and rules state (rebuilt by replaying
    /// the applied actions through the referee). <paramref name="rng"/> serves what is still to be drawn.</summary>
    /// <exception cref="InvalidDataException">The snapshot does not describe a room (a replayed action is refused).</exception>
    public static RoomState Restore(RoomSnapshot snapshot, Random rng)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(rng);
        if (snapshot.Version != RoomSnapshot.CurrentVersion || snapshot.Seats.Length != Seats)
            throw new InvalidDataException($"room snapshot version {snapshot.Version} with {snapshot.Seats.Length} seats");
        var room = new RoomState(snapshot.Options ?? new RoomOptions(), rng, snapshot.BotSeed)
        {
            stage = snapshot.Stage,
            waitingSince = snapshot.WaitingSince,
            firstSeat = snapshot.FirstSeat,
            matchStart = snapshot.MatchStart,
            turnCounter = snapshot.TurnCounter,
            turnStartedAt = snapshot.TurnStartedAt,
            drawOfferer = snapshot.DrawOfferer,
            drawSince = snapshot.DrawSince,
            winnerTeam = snapshot.WinnerTeam,
            agreedDraw = snapshot.AgreedDraw,
            endedAt = snapshot.EndedAt,
            endSent = snapshot.EndSent,
        };
        for (int s = 0; s < Seats; s++)
        {
            room.seats[s] = snapshot.Seats[s] is { } seat ? Seat.FromSnapshot(seat) : null;
            room.computerRequested[s] = s < snapshot.ComputerRequested.Length && snapshot.ComputerRequested[s];
            room.drawAnswers[s] = s < snapshot.DrawAnswers.Length ? snapshot.DrawAnswers[s] : DrawNotAsked;
            room.drawOffers[s] = s < snapshot.DrawOffers.Length ? snapshot.DrawOffers[s] : 0;
        }
        foreach (var (user, seat) in snapshot.FormerSeats)
            room.formerSeats[user] = seat;
        room.log.AddRange(snapshot.Log);
        if (snapshot.Stage != RoomStage.Preparing && (uint)snapshot.FirstSeat < Seats)
        {
            if (room.seats.Any(s => s?.Formation is null))
                throw new InvalidDataException("a started room without four formations");
            room.BuildMatch();
            foreach (var a in snapshot.RulesActions)
            {
                if (!room.referee!.TryApply(a.ToAction(), out _, out var why))
                    throw new InvalidDataException($"replayed action {a} refused: {why}");
                room.rulesActions.Add(a);
            }
        }
        return room;
    }
}
