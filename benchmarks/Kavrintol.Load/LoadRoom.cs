using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kavrintol.Protocol;
using Kavrintol.Rules;

namespace Kavrintol.Load;

/// <summary>
/// The players of one server room in this process, and the room's match as the shared referee sees it, rebuilt
/// from the relays: it tells which seat is on turn and which moves are legal, so the simulated player on turn
/// sends a legal move with the right action id. Every relay reaches the four seats; the first copy to arrive is
/// applied, each copy is timed against the send.
/// </summary>
public sealed class LoadRoom(int id, int passBudget)
{
    private const int SentSlots = 16;
    private readonly long[] sentAt = new long[SentSlots];
    private readonly int[] sentAi = new int[SentSlots];
    [ThreadStatic]
    private static MatchAction[]? listed;

    public int Id { get; } = id;

    public Lock Gate { get; } = new();

    public LoadConnection?[] Seats { get; } = new LoadConnection?[4];

    public MatchState? Match { get; private set; }

    public Referee? Referee { get; private set; }

    public bool Playing { get; private set; }

    public bool Ended { get; set; }

    /// <summary>The relays and the local referee disagreed: the room is left alone.</summary>
    public bool Broken { get; set; }

    /// <summary>The action id of the next action (the turn counter of the room).</summary>
    public int NextAi { get; private set; }

    public int NextSeat { get; private set; } = -1;

    /// <summary>An action was sent and its relay has not come back yet.</summary>
    public bool Waiting { get; private set; }

    public int ActionsApplied { get; private set; }

    /// <summary>The formation text a seat sends when it gets ready (the piece string "id,seat,x,y|...").</summary>
    public static string FormationText(int seat, int[] formation)
    {
        var sb = new StringBuilder(25 * 9);
        for (int i = 0; i < formation.Length; i++)
        {
            var (x, y) = Formations.PositionOf(i);
            if (i > 0)
                sb.Append('|');
            sb.Append(formation[i].ToString(CultureInfo.InvariantCulture)).Append(',').Append(seat.ToString(CultureInfo.InvariantCulture))
                .Append(',').Append(x.ToString(CultureInfo.InvariantCulture)).Append(',').Append(y.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static int[] ReadFormation(string text)
    {
        var result = new int[Formations.PieceCount];
        foreach (var entry in text.Split('|'))
        {
            var f = entry.Split(',');
            int index = Formations.IndexOf(int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture));
            result[index] = int.Parse(f[0], CultureInfo.InvariantCulture);
        }
        return result;
    }

    /// <summary>"sg": the four formations and the first seat; the match is built as the server builds it.</summary>
    public void Start(string[] formations, int firstSeat)
    {
        if (Match is not null)
            return;
        var match = MatchState.CreateAbsolute(4, passBudget);
        for (int s = 0; s < 4; s++)
            match.board.ApplyFormation(s + 1, ReadFormation(formations[s]));
        match.currentPlayer = match.players[firstSeat + 1];
        Match = match;
        Referee = new Referee(match);
        NextSeat = firstSeat;
        NextAi = 0;
    }

    /// <summary>"cs": every seat confirmed, the match runs.</summary>
    public bool Confirm()
    {
        if (Playing || Match is null)
            return false;
        Playing = true;
        return true;
    }

    /// <summary>The message the seat on turn sends now: a random legal move, a pass when it has none; null when
    /// nothing is to be sent.</summary>
    public (LoadConnection From, string Command, SFSObject Data)? NextAction(Random random)
    {
        if (!Playing || Ended || Broken || Waiting || Referee is not { } referee || Match is not { } match)
            return null;
        int seat = NextSeat;
        if ((uint)seat >= 4 || Seats[seat] is not { } from || from.Stage != PlayerStage.InRoom)
            return null;
        var actions = listed ??= new MatchAction[1024];
        int n = referee.ListActions(seat, actions);
        int moves = 0;
        for (int i = 0; i < n; i++)
        {
            if (actions[i].Kind == ActionKind.Move)
                actions[moves++] = actions[i];
        }
        var data = SFSObject.NewInstance().PutInt(ServerConstants.SENDER_INDEX, seat).PutInt(ParamKeys.ActionId, NextAi);
        string command;
        if (moves > 0 && ActionNotation.TryFormat(match, actions[random.Next(moves)], out var text))
        {
            data.PutUtfString(ParamKeys.ActionString, text);
            command = ServerConstants.ACT_GAME + ServerConstants.MOVE_CHESS;
        }
        else
        {
            command = ServerConstants.ACT_GAME + ServerConstants.PASS;
        }
        int slot = NextAi % SentSlots;
        sentAi[slot] = NextAi;
        sentAt[slot] = Stopwatch.GetTimestamp();
        Waiting = true;
        return (from, command, data);
    }

    /// <summary>When the action with id <paramref name="ai"/> was sent from here, or 0.</summary>
    public long SentAt(int ai) => ai >= 0 && sentAi[ai % SentSlots] == ai ? sentAt[ai % SentSlots] : 0;

    /// <summary>A relayed action ("mc", "ps", "es", "rs"). True when this copy was the first (and was applied).</summary>
    public bool Relay(string command, SFSObject data, out bool ended)
    {
        ended = false;
        if (Referee is not { } referee || Match is not { } match)
            return false;
        int ai = data.GetInt(ParamKeys.ActionId);
        int seat = data.GetInt(ServerConstants.SENDER_INDEX);
        bool passesTurn = command != ServerConstants.ESCAPE || seat == referee.CurrentSeat;
        if (ai < NextAi || (ai == NextAi - 1 && !passesTurn))
            return false; // a copy of a relay already applied
        if (ai > NextAi)
        {
            Broken = true;
            return false;
        }
        MatchAction action;
        switch (command)
        {
            case ServerConstants.MOVE_CHESS:
                if (!ActionNotation.TryParseAction(match, data.GetUtfString(ParamKeys.ActionString), out action, out _))
                {
                    Broken = true;
                    return false;
                }
                break;
            case ServerConstants.PASS:
                action = data.GetInt(ParamKeys.PassState) < 0 ? MatchAction.ForEscape(seat) : MatchAction.ForPass(seat);
                break;
            case ServerConstants.RESIGN:
                action = MatchAction.ForResign(seat);
                break;
            default:
                action = MatchAction.ForEscape(seat);
                break;
        }
        if (!referee.TryApply(action, out var result, out _))
        {
            Broken = true;
            return false;
        }
        ActionsApplied++;
        if (passesTurn)
            NextAi = ai + 1;
        Waiting = false;
        int next = data.GetInt(ServerConstants.PLAYER_INDEX);
        if (result.Ended || next == ZoneConstants.NoNextSeat)
        {
            Ended = true;
            ended = true;
        }
        else
        {
            NextSeat = next;
            if (referee.CurrentSeat != next)
                Broken = true;
        }
        return true;
    }
}
