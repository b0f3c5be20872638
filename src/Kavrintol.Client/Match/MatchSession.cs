using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

/// <summary>What a queued action is, read from its text.</summary>
public enum QueuedKind
{
    /// <summary>A move "aXY-aXY-s".</summary>
    Move,
    /// <summary>"--" seat, next seat.</summary>
    Pass,
    /// <summary>"-e" seat, next seat.</summary>
    Escape,
    /// <summary>"-r" seat, next seat.</summary>
    Resign,
    /// <summary>The recorded end of a match as a draw ("-d…").</summary>
    Draw,
    /// <summary>The recorded end of a match with a winner ("-x…").</summary>
    Result,
    /// <summary>Text that is no action.</summary>
    Unknown,
}

/// <summary>A queued action read once: its kind, the seat it names and the next seat (−1 when absent).</summary>
public readonly record struct QueuedAction(QueuedKind Kind, string Text, int Seat, int NextSeat, int TimePassed)
{
    public static QueuedAction Read(ArmyAction action)
    {
        string s = action.actionString;
        // An entry that starts with "-" is never a move, however long it is: a pass, escape or resignation whose next
        // seat came negative ("--0-1") has five characters and is still a pass.
        if (s.Length > 0 && s[0] == '-')
        {
            if (s.Length < 3 || !char.IsAsciiDigit(s[2]))
                return new(QueuedKind.Unknown, s, -1, -1, action.timePassed);
            var kind = s[1] switch
            {
                '-' => QueuedKind.Pass,
                'e' => QueuedKind.Escape,
                'r' => QueuedKind.Resign,
                'd' => QueuedKind.Draw,
                'x' => QueuedKind.Result,
                _ => QueuedKind.Unknown,
            };
            return new(kind, s, s[2] - '0', ReadNextSeat(s.AsSpan(3)), action.timePassed);
        }
        if (s.Length >= 5)
            return new(QueuedKind.Move, s, -1, -1, action.timePassed);
        return new(QueuedKind.Unknown, s, -1, -1, action.timePassed);
    }

    /// <summary>The next seat written after the seat digit: its number, or −1 when it is absent, negative or no number.</summary>
    private static int ReadNextSeat(ReadOnlySpan<char> rest) =>
        rest.Length > 0 && int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : -1;

    /// <summary>The recorded end of a match, which still plays once the match is over.</summary>
    public bool IsEnd => Kind is QueuedKind.Draw or QueuedKind.Result;
}

/// <summary>
/// The match apart from its view: the rules it plays on, the link that feeds it, the action queue (and the list
/// kept while a rejoin fetches the match), the turn clock, the turn and action counters. The board screen's
/// controller presents what the session plays; the session has no nodes, sounds or dialogs.
/// </summary>
public sealed class MatchSession
{
    /// <summary>The match is being rebuilt from its record and the missed actions (no waits, nothing heard).</summary>
    public bool isRestoring;

    /// <summary>Seats 2-4 marked ready in the setting phase (index by local seat).</summary>
    public readonly bool[] seatReady = new bool[5];

    public MatchSession(MatchState rules, IMatchServer link, Func<DateTime> now)
    {
        Rules = rules;
        Link = link;
        this.now = now;
    }

    private readonly Func<DateTime> now;

    public MatchState Rules { get; }

    /// <summary>Where the board's own actions go and from where (through the board) the relayed ones come.</summary>
    public IMatchServer Link { get; }

    public readonly List<ArmyAction> actionQueue = [];
    public readonly List<ArmyAction> actionQueueDuringGettingRejoinData = [];

    /// <summary>Actions of the queue that could not be played (logged), for inspection.</summary>
    public int skippedActions;

    /// <summary>Seconds of a turn, and the seconds of the current turn gone.</summary>
    public float roundTime = 30.9f;
    public float curTime;
    /// <summary>The player on turn may act on this device now.</summary>
    public bool canAction = true;
    /// <summary>Local seat that the next turn switch gives the turn to (0 or less: the next one round the table).</summary>
    public int targetNextPlayerIndex = -1;
    /// <summary>Server time of the action being played (−1 when none).</summary>
    public int lastMoveTime = -1;
    public int turnId;
    /// <summary>The local form of the action of this turn, recorded with the turn.</summary>
    public string thisTurnMovingString = "";
    /// <summary>When the server's start message arrived (set by the server link).</summary>
    public DateTime? matchStartTime;

    /// <summary>What the match keeps in the match-state store (set once the board has made it).</summary>
    public MatchRecorder? Recorder { get; set; }

    /// <summary>The end of a turn, apart from its presentation: the turn is counted on either board (the step label
    /// and the surrender threshold read it) and its snapshot recorded on the four-player board (a two-player match
    /// records its start and its result only), the end of the match tested and, unless it is over, the seats' states
    /// kept. True when the match is over.</summary>
    public bool EndTurn(bool record, bool testEnd, Player? me)
    {
        bool keep = record && Rules.playerCount == 4;
        if (record)
        {
            turnId++;
            if (keep)
                Recorder?.RecordTurn(turnId, thisTurnMovingString);
            else
                Recorder?.CloseUnrecordedTurn(turnId, thisTurnMovingString);
        }
        thisTurnMovingString = "";
        if (testEnd && TestEnd(me))
            return true;
        if (keep)
            Recorder?.RecordPlayerStates();
        return false;
    }

    /// <summary>The end-of-match test by the rules of either board: true when the match is over. The link hears of
    /// players put out and of the end; the server answers with the result, a local link at once.</summary>
    public bool TestEnd(Player? me)
    {
        int firstOut = Rules.player1DeadServerIndex, secondOut = Rules.player2DeadServerIndex;
        var end = Rules.TestMatchEnd();
        Rules.player1DeadServerIndex = Rules.player2DeadServerIndex = -1;
        bool restoring = isRestoring;
        var current = Rules.currentPlayer;
        if (end == MatchEnd.None)
        {
            if (!restoring && firstOut >= 0 && (current == me || me?.serverIndex == firstOut || me?.serverIndex == secondOut || me?.serverIndex == 0))
                Link.TellServerAPlayerIsDead(firstOut, secondOut);
            return false;
        }
        int winner = Rules.WinnerGroup(end);
        RestoreEnded();
        if (!restoring && current == me)
            Link.TellServerEndGame(winner, firstOut);
        Link.WaitForGameEndMessage(winner, end == MatchEnd.Draw);
        return true;
    }

    /// <summary>The turn goes on: to the seat the server (or the relayed move) named, or the one after it when it
    /// is out; without one the rules pass it round the table. The player on turn may act here when it plays here.</summary>
    public void GiveTurnToNext(Player? me)
    {
        var players = Rules.players;
        if (targetNextPlayerIndex > 0 && targetNextPlayerIndex < players.Length && players[targetNextPlayerIndex] is { } target)
            Rules.currentPlayer = target.IsEnded() ? players[Rules.GetNextPlayerIndex(target)] : target;
        else
            Rules.PassTurn();
        targetNextPlayerIndex = 0;
        canAction = PlaysHere(Rules.currentPlayer, me);
    }

    /// <summary>The player's moves are taken from this device's input: the own seat online, or a seat given to a
    /// person in a local match (not one a computer player plays).</summary>
    public bool PlaysHere(Player? p, Player? me) => p is not null && (Link.RefereesHere ? Link.PersonPlays(p.serverIndex) : p == me);

    /// <summary>Ends the restore mode (the board mirrors it to the hub).</summary>
    public Action RestoreEnded { get; set; } = () => { };

    /// <summary>One more action of the match, kept for a return to it.</summary>
    public void AddStepCount()
    {
        Rules.stepCount++;
        Recorder?.RecordStepCount(Rules.stepCount);
    }

    public void AddToActionQueue(string actionStr, int timePassed, bool isInRejoinProcess) =>
        (isInRejoinProcess ? actionQueueDuringGettingRejoinData : actionQueue).Add(new ArmyAction(actionStr ?? "", timePassed));

    /// <summary>An action arriving now has to wait: one is being shown or others wait before it.</summary>
    public bool IsBusy => Rules.phase == Phase.Moving || actionQueue.Count > 0;

    /// <summary>Takes the oldest queued action. Once the match is over only a recorded end still plays; anything
    /// else empties the queue.</summary>
    public bool TryTakeNext(out QueuedAction action)
    {
        action = default;
        if (actionQueue.Count == 0)
            return false;
        var next = QueuedAction.Read(actionQueue[0]);
        if (Rules.phase == Phase.End && !next.IsEnd)
        {
            actionQueue.Clear();
            return false;
        }
        actionQueue.RemoveAt(0);
        action = next;
        return true;
    }

    /// <summary>Drops from the rejoin list what the restored actions already cover.</summary>
    public void CheckDuplicatedActionDuringRejoin()
    {
        if (actionQueue.Count == 0 || actionQueueDuringGettingRejoinData.Count == 0)
            return;
        int t = actionQueue[^1].timePassed;
        actionQueueDuringGettingRejoinData.RemoveAll(a =>
            (a.timePassed >= 0 && a.timePassed <= t)
            || (a.timePassed < 0 && actionQueue.Exists(q => q.actionString == a.actionString)));
    }

    /// <summary>Continues the server's clock of the last action: the seconds since the start message (less 2 s of
    /// delivery) beyond the action's server time are already gone. True when that set the clock forward.</summary>
    public bool SyncActionTime(int serverActionTimePassed)
    {
        curTime = 0;
        if (serverActionTimePassed <= 0 || matchStartTime is not { } start)
            return false;
        int e = (int)(now() - start).TotalSeconds - 2;
        if (serverActionTimePassed >= e)
            return false;
        curTime = e - serverActionTimePassed;
        return true;
    }

    /// <summary>Runs the turn clock; true in the frame in which it runs out.</summary>
    public bool AdvanceClock(float dt)
    {
        if (curTime >= roundTime)
            return false;
        curTime += dt;
        if (curTime < roundTime)
            return false;
        curTime = roundTime;
        return true;
    }

    /// <summary>Seconds left of the turn.</summary>
    public float TimeLeft => roundTime - curTime;
}
