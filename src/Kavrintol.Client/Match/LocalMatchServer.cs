using Kavrintol.Ai;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

/// <summary>
/// The link of a match played on this device: the board's own rules referee it, so what the board sends comes
/// straight back as the server would relay it. Local and online play thus take the same road through the board:
/// send, relay, action queue. Each seat is a person's (the board takes its moves from its input) or a computer
/// player's: the link keeps its own copy of the match in the absolute frame, applies every relayed action to it,
/// and when a computer player's seat is on turn asks that player on a worker, with the seat's view of the copy;
/// the answer comes back through the frame loop's inbox and is relayed to the board like any other move.
/// </summary>
public sealed class LocalMatchServer : GameSFSController
{
    /// <summary>The pause before the other seats of a local table turn ready, and again before play starts.</summary>
    public const float ReadyDelay = 1.8f;

    private IMatchClient? board;
    private Rules.MatchState? rules;
    private Action<string, float, Action>? later;
    private LoopInbox? inbox;
    private ILog log = SharedLog.Current;

    private Rules.MatchState? match;
    private Referee? referee;
    private IComputerPlayer?[] computers = [];
    /// <summary>One per computer player: it is asked one request at a time, even while a late one is still thought of.</summary>
    private object[] gates = [];
    /// <summary>Counts the actions applied to the copy (and the stops): an answer asked before the last of them
    /// is late and dropped.</summary>
    private int ticket;
    private bool stopped;

    /// <summary>Joins the link to the board it serves; <paramref name="schedule"/> runs a named action after a
    /// delay on the board's clock (the board cancels it by that name); computer players' answers arrive through
    /// <paramref name="answers"/>, the board's frame loop's inbox.</summary>
    public void Attach(IMatchClient client, Rules.MatchState state, Action<string, float, Action> schedule, LoopInbox? answers = null, ILog? log = null)
    {
        board = client;
        rules = state;
        later = schedule;
        inbox = answers;
        if (log is not null)
            this.log = log;
    }

    /// <summary>Who plays each seat (by absolute seat); taken from the settings when the person turns ready, unless
    /// it was set before.</summary>
    public SeatChoice[]? Seats { get; set; }

    /// <summary>Makes the computer player of a seat: seat, the table's player count, its strength.</summary>
    public Func<int, int, Strength, IComputerPlayer> MakeComputer { get; set; } = (seat, _, strength) => new SearchPlayer(seat, strength);

    /// <summary>Runs a computer player's thinking: on a worker by default; tests run it where it is asked.</summary>
    public Action<Action> RunThinking { get; set; } = work => Task.Run(work);

    /// <summary>The match's seed: with the seat and the action count it fixes each answer.</summary>
    public int Seed { get; set; } = Environment.TickCount;

    /// <summary>Seconds of a turn; a computer player's budget stays well within them.</summary>
    public float TurnSeconds { get; set; } = 30f;

    /// <summary>The copy of the match the link referees in the absolute frame (null until play starts).</summary>
    public Referee? Referee => referee;

    /// <summary>Requests asked of computer players, and answers relayed, since play started.</summary>
    public int Asked { get; private set; }

    public int Relayed { get; private set; }

    /// <summary>Answers dropped: late (the turn moved on), or refused by the copy's rules.</summary>
    public int Dropped { get; private set; }

    /// <summary>The time a computer player of <paramref name="strength"/> may spend on a move: its own measure,
    /// and at most a third of the turn.</summary>
    public static TimeSpan BudgetFor(Strength strength, float turnSeconds)
    {
        double own = strength switch
        {
            Strength.Easy => 0.25,
            Strength.Hard => 4,
            _ => 1,
        };
        return TimeSpan.FromSeconds(Math.Max(0, Math.Min(own, turnSeconds / 3)));
    }

    /// <summary>The other seats of a local table are ready a moment after this one; play starts a moment later.</summary>
    public override void TellServerReadyStateChange(bool isReady, string chessString)
    {
        if (!isReady || board is not { } b || later is not { } run)
            return;
        run("AllPlayerReady", ReadyDelay, () =>
        {
            Seats ??= LocalSeats.Load(rules?.playerCount ?? 4);
            // A computer player sets up a formation of its own, drawn from the match's seed.
            for (int seat = 0; seat < Seats.Length; seat++)
            {
                if (Seats[seat].IsComputer)
                    b.OnFormationChosen(seat, Ai.Formations.Create(new Random(unchecked((Seed * 31) + seat))));
            }
            b.OnAllSeatsReady();
            run("StartAfterReady", ReadyDelay, () =>
            {
                b.OnMatchStarted();
                BeginPlay();
            });
        });
    }

    public override bool RefereesHere => true;

    /// <summary>Before play every seat is arranged here; once it starts, the seats given to people.</summary>
    public override bool PersonPlays(int seat) =>
        Seats is not { } seats || (uint)seat >= (uint)seats.Length || !seats[seat].IsComputer;

    /// <summary>The board checked the move with its rules before sending it; it comes back at once.</summary>
    public override void TellServerMoveChess(string actionServerForm, int turnId)
    {
        ApplyMove(actionServerForm);
        board?.OnMoveRelayed(actionServerForm, -1);
        AskIfComputer();
    }

    /// <summary>A pass of the seat on turn; the next seat is the next one still in, round the table.</summary>
    public override void TellServerToPass(int turnId)
    {
        if (rules?.currentPlayer is not { } p || board is null)
            return;
        Apply(MatchAction.ForPass(p.serverIndex));
        var next = rules.players[rules.GetNextPlayerIndex(p)];
        board.OnPassRelayed(p.serverIndex, next?.serverIndex ?? p.serverIndex, -1);
        AskIfComputer();
    }

    /// <summary>The seat on turn ran out of time with no pass left: the board puts it out, and so does the copy.</summary>
    public override void TellServerPassOnLocalTimeout()
    {
        if (rules?.currentPlayer is { } p)
            Apply(MatchAction.ForTimeOut(p.serverIndex));
        AskIfComputer();
    }

    /// <summary>The board's own player resigns, at any time: the turn passes on when it was on turn, and stays
    /// where it is otherwise.</summary>
    public override void TellServerIWantToResign()
    {
        if (rules?.Me is not { } me || board is null || me.IsEnded())
            return;
        var current = rules.currentPlayer;
        int next = current is null || current == me
            ? rules.players[rules.GetNextPlayerIndex(me)]?.serverIndex ?? me.serverIndex
            : current.serverIndex;
        // Off its turn the rules know a seat leaving only as an escape; the copy is put out either way.
        if (!Apply(MatchAction.ForResign(me.serverIndex)))
            Apply(MatchAction.ForEscape(me.serverIndex));
        board.OnResignRelayed(me.serverIndex, next, -1);
        AskIfComputer();
    }

    /// <summary>A draw offer of the seat that plays here: every other seat still in answers it in turn, a computer
    /// player by its evaluation of its team's chances, a person at this device when the board asks. All agreeing
    /// end the match drawn; the first refusal ends the offer.</summary>
    public override void TellServerIWantToDraw()
    {
        Send("TellServerIWantToDraw");
        if (stopped || rules is not { phase: Phase.Playing or Phase.Moving } state || referee is not { } r || gameController is not { } game)
            return;
        var from = state.currentPlayer is { } current && PersonPlays(current.serverIndex) ? current : state.Me;
        if (from is null)
            return;
        game.drawChance--;
        game.recorder.RecordDrawChance(game.drawChance);
        game.SetDrawButtonActive(false);
        var asked = new List<int>();
        for (int step = 1; step < state.playerCount; step++)
        {
            int seat = (from.serverIndex + step) % state.playerCount;
            if (state.GetPlayerByServerIndex(seat) is { } p && !p.IsEnded())
                asked.Add(seat);
        }
        int offer = ++drawOffer;
        AskForDraw(offer, from, asked, 0);
    }

    private int drawOffer;

    /// <summary>Draw offers answered by every seat asked, and refused.</summary>
    public int DrawsAgreed { get; private set; }

    public int DrawsRefused { get; private set; }

    private void AskForDraw(int offer, Player from, List<int> seats, int next)
    {
        if (stopped || offer != drawOffer || gameController is not { } game || referee is not { } r)
            return;
        if (next >= seats.Count)
        {
            DrawsAgreed++;
            WaitForGameEndMessage(0, true);
            return;
        }
        int seat = seats[next];
        void Answered(bool agrees)
        {
            if (stopped || offer != drawOffer)
                return;
            if (agrees)
            {
                AskForDraw(offer, from, seats, next + 1);
                return;
            }
            DrawsRefused++;
            if (game.GetPlayerByServerIndex(seat) is { } refusing)
                game.ShowDrawRejectedDialog(refusing);
        }
        if ((uint)seat < (uint)computers.Length && computers[seat] is { } computer)
        {
            var view = new SeatView();
            r.FillView(seat, view);
            var post = inbox;
            var gate = gates[seat];
            RunThinking(() =>
            {
                bool agrees;
                try
                {
                    lock (gate)
                        agrees = computer.AcceptsDraw(view);
                }
                catch (Exception e)
                {
                    log.Error($"local match: the computer player of seat {seat} failed to answer a draw offer", e);
                    agrees = false;
                }
                if (post is null)
                    Answered(agrees);
                else
                    post.Post(() => Answered(agrees));
            });
            return;
        }
        if (game.GetPlayerByServerIndex(seat) is { } person)
            game.AskSeatForDraw(person, from, Answered);
    }

    /// <summary>The board's rules are the referee here: their result is the result.</summary>
    public override void WaitForGameEndMessage(int winnerGroupID, bool isDraw)
    {
        Stop();
        board?.OnMatchEnded(winnerGroupID, isDraw);
    }

    /// <summary>The board is left or the match is over: answers still being thought of are dropped.</summary>
    public void Stop()
    {
        stopped = true;
        ticket++;
    }

    // ---- the copy of the match ----

    /// <summary>Play started on the board: the copy takes every seat's formation and pass chances from it and the
    /// computer players take their seats; the first is asked when it is on turn.</summary>
    private void BeginPlay()
    {
        if (rules is not { phase: Phase.Playing } state)
            return;
        int count = state.playerCount == 2 ? 2 : 4;
        var copy = Rules.MatchState.CreateAbsolute(count);
        for (int seat = 0; seat < count; seat++)
        {
            var player = state.GetPlayerByServerIndex(seat);
            copy.board.SetPlayerChesses(copy, seat + 1, state.board.GetPlayerChessesString(state, player));
            if (copy.GetPlayerByServerIndex(seat) is { } mirror && player is not null)
                mirror.passChance = player.passChance;
        }
        copy.InitChess();
        copy.phase = Phase.Playing;
        copy.currentPlayer = copy.GetPlayerByServerIndex(state.currentPlayer?.serverIndex ?? 0);
        StartOn(copy, count);
    }

    private void StartOn(Rules.MatchState copy, int count)
    {
        match = copy;
        referee = new Referee(copy);
        computers = new IComputerPlayer?[count];
        gates = [.. Enumerable.Range(0, count).Select(_ => new object())];
        for (int seat = 0; seat < count; seat++)
        {
            if (Seats is { } seats && seat < seats.Length && seats[seat].IsComputer)
                computers[seat] = MakeComputer(seat, count, seats[seat].Strength);
        }
        stopped = false;
        ticket++;
        AskIfComputer();
    }

    /// <summary>An interrupted match is resumed: the board stands at its start (every seat's formation) and
    /// <paramref name="history"/> holds the recorded action of every turn since, in the board's own form. The copy is
    /// set up from the formations as at the start and plays the history through its rules, so every seat's view (and
    /// with it what a computer player may know) is the one it had when the match stopped. False, and no copy, when
    /// the rules refuse a recorded action.</summary>
    public bool ResumePlay(IReadOnlyList<string> history)
    {
        Seats ??= LocalSeats.Load(rules?.playerCount ?? 4);
        BeginPlay();
        if (referee is not { } r || match is not { } m || rules is not { } state)
            return false;
        foreach (string action in history)
        {
            int seat = r.CurrentSeat;
            bool done;
            if (action.Length == 0)
                done = Apply(MatchAction.ForTimeOut(seat));
            else if (action.StartsWith("--", StringComparison.Ordinal))
                done = Apply(MatchAction.ForPass(action[2] - '1'));
            else if (action.StartsWith("-r", StringComparison.Ordinal))
                done = Apply(MatchAction.ForResign(action[2] - '1')) || Apply(MatchAction.ForEscape(action[2] - '1'));
            else if (action.StartsWith("-e", StringComparison.Ordinal))
                done = Apply(MatchAction.ForEscape(action[2] - '1'));
            else
                done = ReplayMove(state, m, r, action);
            if (!done)
            {
                log.Warn($"local match: the resumed history stops at \"{action}\", which the rules refuse");
                Stop();
                match = null;
                referee = null;
                return false;
            }
        }
        ticket++;
        return true;
    }

    /// <summary>A recorded move in the board's form ("124-114-1"), played on the copy (a local table's areas and
    /// points are the copy's).</summary>
    private bool ReplayMove(Rules.MatchState state, Rules.MatchState copy, Referee r, string action)
    {
        if (!state.TryReadMove(action, false, out var mv) || state.GridAt(mv.FromArea, mv.FromX, mv.FromY) is not { } from
            || state.GridAt(mv.ToArea, mv.ToX, mv.ToY) is not { } to || copy.board.grid[from.id].chess is not { } piece)
            return false;
        return Apply(MatchAction.ForMove(mv.MoverDigit >= 1 ? mv.MoverDigit - 1 : r.CurrentSeat, piece, copy.board.grid[to.id]));
    }

    /// <summary>Once the board shows where the match stopped, the seat on turn is asked when a computer plays it.</summary>
    public void ContinueResumed() => AskIfComputer();

    /// <summary>A match left on purpose is not offered for resuming.</summary>
    public override void TellServerToEscape()
    {
        base.TellServerToEscape();
        LocalMatchResume.Clear();
    }

    public override void StopGame()
    {
        base.StopGame();
        LocalMatchResume.Clear();
    }

    /// <summary>Applies an action to the copy; false (and nothing changed) when its rules refuse it.</summary>
    private bool Apply(in MatchAction action)
    {
        if (referee is not { } r)
            return false;
        if (!r.TryApply(action, out _, out var why))
        {
            log.Warn($"local match: the copy refused {action} ({why})");
            return false;
        }
        ticket++;
        return true;
    }

    private void ApplyMove(string actionServerForm)
    {
        if (match is not { } m || !m.TryReadMove(actionServerForm, true, out var mv))
            return;
        var piece = m.GridAt(mv.FromArea, mv.FromX, mv.FromY)?.chess;
        var target = m.GridAt(mv.ToArea, mv.ToX, mv.ToY);
        if (piece is null || target is null)
        {
            log.Warn($"local match: the copy has no piece or point for \"{actionServerForm}\"");
            return;
        }
        Apply(MatchAction.ForMove(mv.MoverDigit >= 0 ? mv.MoverDigit : referee!.CurrentSeat, piece, target));
    }

    // ---- computer players ----

    /// <summary>When a computer player's seat is on turn in the copy, asks it for its action with what its seat may
    /// know; the answer is handed to the loop's inbox.</summary>
    private readonly MatchAction[] actionBuffer = new MatchAction[1];

    private void AskIfComputer()
    {
        if (stopped || referee is not { } r || match is not { phase: Phase.Playing })
            return;
        int seat = r.CurrentSeat;
        if ((uint)seat >= (uint)computers.Length || computers[seat] is not { } player)
            return;
        // A seat with no move and no pass left has nothing to answer: its clock runs out, and the rules put it out.
        if (r.ListActions(seat, actionBuffer) == 0)
            return;
        var view = new SeatView();
        r.FillView(seat, view);
        var strength = Seats is { } seats && seat < seats.Length ? seats[seat].Strength : Strength.Normal;
        var request = new MoveRequest(view, BudgetFor(strength, TurnSeconds), unchecked(((Seed * 31) + r.State.stepCount) * 31 + seat));
        int asked = ticket;
        var post = inbox;
        var gate = gates[seat];
        Asked++;
        RunThinking(() =>
        {
            MatchAction answer;
            try
            {
                lock (gate)
                    answer = player.ChooseAction(request);
            }
            catch (Exception e)
            {
                log.Error($"local match: the computer player of seat {seat} failed", e);
                return;
            }
            if (post is null)
                Answer(asked, seat, answer);
            else
                post.Post(() => Answer(asked, seat, answer));
        });
    }

    private bool held;
    private Action? heldAnswer;

    /// <summary>The board's clocks stand still (paused, under a dialog, the window away): a computer player's answer
    /// waits until they run again, and is then relayed as it would have been.</summary>
    public void Hold(bool isHeld)
    {
        held = isHeld;
        if (held || heldAnswer is not { } answer)
            return;
        heldAnswer = null;
        answer();
    }

    /// <summary>An answer that waits for the hold to end.</summary>
    public bool HasHeldAnswer => heldAnswer is not null;

    /// <summary>A computer player's answer, on the loop's thread: relayed to the board as a server relays a move or a
    /// pass, unless the turn has moved on or the rules refuse it (then its clock runs out as any seat's).</summary>
    private void Answer(int asked, int seat, MatchAction answer)
    {
        if (held && !stopped)
        {
            heldAnswer = () => Answer(asked, seat, answer);
            return;
        }
        if (stopped || asked != ticket || board is not { } b || match is not { } m || referee is not { } r || r.CurrentSeat != seat)
        {
            Dropped++;
            return;
        }
        if (answer.Seat != seat || r.Check(answer) != MoveRefusal.None)
        {
            log.Warn($"local match: the computer player of seat {seat} answered {answer}, which the rules refuse");
            Dropped++;
            return;
        }
        switch (answer.Kind)
        {
            case ActionKind.Move:
                var piece = r.Piece(answer.PieceId);
                string text = m.GetActionString(piece.grid, r.Point(answer.TargetId), r.PlayerOf(seat), true);
                Apply(answer);
                Relayed++;
                b.OnMoveRelayed(text, -1);
                break;
            case ActionKind.Pass:
                Apply(answer);
                Relayed++;
                b.OnPassRelayed(seat, r.CurrentSeat >= 0 ? r.CurrentSeat : seat, -1);
                break;
            default:
                // Leaving the table is a person's choice; a computer player's other answers wait for its clock.
                Dropped++;
                return;
        }
        AskIfComputer();
    }
}
