using Kavrintol.Client.Lib;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

/// <summary>An action relayed by the server (or restored): its text and the server's time of it (−1 when none).</summary>
public sealed record ArmyAction(string actionString, int timePassed);

public sealed partial class GameController
{
    public List<ArmyAction> actionQueue => session.actionQueue;
    public List<ArmyAction> actionQueueDuringGettingRejoinData => session.actionQueueDuringGettingRejoinData;

    /// <summary>Actions of the queue that could not be played (logged), for inspection.</summary>
    public int skippedActions => session.skippedActions;

    public string GetActionString(Grid? fromGrid, Grid? targetGrid, Player? turnPlayer, bool isServerMessage) =>
        rules.GetActionString(fromGrid, targetGrid, turnPlayer, isServerMessage);

    public void AddStepCount() => session.AddStepCount();

    public void AddToActionQueue(string actionStr, int timePassed, bool isInRejoinProcess) =>
        session.AddToActionQueue(actionStr, timePassed, isInRejoinProcess);

    /// <summary>A move relayed while the board is idle.</summary>
    public void PlayerMove(string actionStr, int timePassed, int playerLocalIndex)
    {
        AddStepCount();
        lastMoveTime = timePassed;
        MoveChess(actionStr, true, playerLocalIndex);
    }

    /// <summary>A relayed action: played at once while the board is idle, queued while a move is shown.</summary>
    public void OnRelayedAction(string actionStr, int timePassed, int nextPlayerLocalIndex = -1)
    {
        bool busy = session.IsBusy;
        AddToActionQueue(actionStr, timePassed, false);
        if (!busy)
            PlayActionInQueue();
    }

    // ---- arrivals from the referee ----

    void IMatchClient.OnMoveRelayed(string actionServerForm, int timePassed) => OnRelayedAction(actionServerForm, timePassed);

    void IMatchClient.OnPassRelayed(int seat, int nextSeat, int timePassed) => OnRelayedAction(QueuedForm('-', seat, nextSeat), timePassed);

    void IMatchClient.OnResignRelayed(int seat, int nextSeat, int timePassed) => OnRelayedAction(QueuedForm('r', seat, nextSeat), timePassed);

    void IMatchClient.OnMatchEnded(int winnerGroup, bool isDraw) => GameEnded(winnerGroup, isDraw);

    void IMatchClient.OnAllSeatsReady() => AllPlayerReady();

    void IMatchClient.OnFormationChosen(int seat, int[] formation)
    {
        int local = rules.GetLocalIndexByServerIndex(seat);
        if (local <= 1 || phase is not (Phase.Setting or Phase.Ready) || !Kavrintol.Rules.Formations.IsValid(formation))
        {
            loop.Log.Warn($"a formation for seat {seat} is not taken");
            return;
        }
        board.ApplyFormation(local, formation);
        foreach (var c in board.chess)
        {
            if (c.playerID == local)
                RefreshChessView(c);
        }
    }

    void IMatchClient.OnMatchStarted()
    {
        if (phase == Phase.Ready && IsAllPlayerReady())
            GameStart();
    }

    /// <summary>The queued form of a seat's pass, escape or resignation: "-" kind, seat, next seat.</summary>
    private static string QueuedForm(char kind, int seat, int nextSeat) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"-{kind}{seat}{(nextSeat is >= 0 and <= 9 ? nextSeat.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")}");

    public void PlayActionInQueueDelay(float f) => Invoke("PlayActionInQueue", Wait(f), PlayActionInQueue);

    /// <summary>Plays the oldest queued action, or finishes a restore when the queue is empty.</summary>
    public void PlayActionInQueue()
    {
        using var saves = Storage.StoreRegistry.Batch();
        if (actionQueue.Count == 0)
        {
            if (isRestoring)
            {
                UpdatePlayerLeftStatesFromSave();
                EndRestore();
                // What arrived while the board was being rebuilt follows it, shown as any relayed action.
                if (TakeRejoinQueue())
                {
                    PlayActionInQueue();
                    return;
                }
                if (currentPlayer == me)
                    ShowPleaseMove();
            }
            return;
        }
        if (!session.TryTakeNext(out var action))
            return;
        switch (action.Kind)
        {
            case QueuedKind.Move:
                AddStepCount();
                lastMoveTime = action.TimePassed;
                MoveChess(action.Text, true, -1);
                break;
            case QueuedKind.Pass:
                PlayerPassed(action.Seat, action.NextSeat, action.TimePassed);
                break;
            case QueuedKind.Escape:
                PlayerEscaped(action.Seat, action.NextSeat, action.TimePassed);
                break;
            case QueuedKind.Resign:
                PlayerResigned(action.Seat, action.NextSeat, action.TimePassed);
                break;
            case QueuedKind.Draw:
                GameEnded(action.Seat, true);
                break;
            case QueuedKind.Result:
                GameEnded(action.Seat, false);
                break;
            default:
                Skip($"queued action \"{action.Text}\" is not understood");
                PlayActionInQueue();
                break;
        }
    }

    private void Skip(string why)
    {
        session.skippedActions++;
        loop.Log.Warn(why);
    }

    /// <summary>Drops from the rejoin list what the restored actions already cover.</summary>
    public void CheckDuplicatedActionDuringRejoin() => session.CheckDuplicatedActionDuringRejoin();

    /// <summary>Plays a move string (and, in a replay, the recorded non-move forms) on the board.</summary>
    public void MoveChess(string command, bool isServerMessage, int targetNextPlayerIndex)
    {
        using var saves = Storage.StoreRegistry.Batch();
        if (string.IsNullOrEmpty(command))
            return;
        if (rules.TryReadMove(command, isServerMessage, out var mv))
        {
            if (isServerMessage && targetNextPlayerIndex <= 0)
            {
                var moverSeat = mv.MoverDigit >= 0 ? GetPlayerByServerIndex(mv.MoverDigit) : null;
                targetNextPlayerIndex = moverSeat is null ? 0 : GetNextPlayerIndex(moverSeat);
            }
            this.targetNextPlayerIndex = targetNextPlayerIndex;
            var from = rules.GridAt(mv.FromArea, mv.FromX, mv.FromY);
            var target = rules.GridAt(mv.ToArea, mv.ToX, mv.ToY);
            var piece = from?.chess;
            if (piece is null || target is null)
            {
                Skip($"move \"{command}\" names no piece or no point");
                if (!isReplay)
                    PlayActionInQueue();
                return;
            }
            if (!isReplay)
            {
                // The server checked the move; this board's rules check it again. A move they refuse means the boards
                // disagree: it is not played (a battle resolved here would not be the server's), and the turn passes
                // so the match goes on.
                int moverSeatIndex = mv.MoverDigit >= 0 ? mv.MoverDigit : currentPlayer?.serverIndex ?? -1;
                var why = Referee.Check(MatchAction.ForMove(moverSeatIndex, piece, target));
                if (why != MoveRefusal.None)
                {
                    Skip($"move \"{command}\" is refused by the rules ({why}); not played");
                    SwitchPlayerDelay(0);
                    return;
                }
                thisTurnMovingString = GetActionString(piece.grid, target, currentPlayer, false);
            }
            else
            {
                replayController.IsPlaying = true;
            }
            if (!StartMove(piece, target))
            {
                // A recorded move with no way to its target: the record is damaged; the replay goes on without it.
                Skip($"move \"{command}\" has no way on this board; not played");
                replayController.IsPlaying = false;
            }
            return;
        }
        if (!isReplay || command.Length < 3)
            return;
        int seat = char.IsAsciiDigit(command[2]) ? command[2] - '0' : 0;

        // The nickname on a seat's panel (a replay seats the record's players).
        string? SeatName(int s) => s >= 1 && s < players.Length && players[s] is { } p ? p.NickName : null;
        switch (command[1])
        {
            case '-':
                // A replay's notices are shown beside the board and pass by themselves: auto-play goes on under them.
                if (SeatName(seat) is { } passer)
                    presentation.ShowNotice(Localize("game_dialog_message_lblPlayerSkip").Replace("#", passer, StringComparison.Ordinal));
                break;
            case 'e':
            case 'r':
                if (SeatName(seat) is { } leaver)
                    presentation.ShowNotice(Localize("player_xx").Replace("#", leaver, StringComparison.Ordinal) + Localize(command[1] == 'e' ? "escape" : "resign"));
                replayController.UpdatePlayerChessActive();
                break;
            case 'd':
                presentation.ShowDialog(new MatchDialog("", "game_draw", ["ok"], null, true));
                break;
            default:
                presentation.ShowDialog(new MatchDialog("", seat == 0 ? "game_win" : "game_lose", ["ok"], null, true));
                replayController.UpdatePlayerChessActive();
                break;
        }
    }
}
