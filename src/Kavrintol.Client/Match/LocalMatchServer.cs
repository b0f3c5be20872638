namespace Kavrintol.Client.Match;

/// <summary>
/// The link of a match played on this device: every seat is played here and the board's own rules referee it,
/// so what the board sends comes straight back as the server would relay it. Local and online play thus take
/// the same road through the board: send, relay, action queue.
/// </summary>
public sealed class LocalMatchServer : GameSFSController
{
    /// <summary>The pause before the other seats of a local table turn ready, and again before play starts.</summary>
    public const float ReadyDelay = 1.8f;

    private IMatchClient? board;
    private Rules.MatchState? rules;
    private Action<string, float, Action>? later;

    /// <summary>Joins the link to the board it serves; <paramref name="schedule"/> runs a named action after a
    /// delay on the board's clock (the board cancels it by that name).</summary>
    public void Attach(IMatchClient client, Rules.MatchState state, Action<string, float, Action> schedule)
    {
        board = client;
        rules = state;
        later = schedule;
    }

    /// <summary>The other seats of a local table are ready a moment after this one; play starts a moment later.</summary>
    public override void TellServerReadyStateChange(bool isReady, string chessString)
    {
        if (!isReady || board is not { } b || later is not { } run)
            return;
        run("AllPlayerReady", ReadyDelay, () =>
        {
            b.OnAllSeatsReady();
            run("StartAfterReady", ReadyDelay, b.OnMatchStarted);
        });
    }

    public override bool AllSeatsPlayHere => true;

    /// <summary>The board checked the move with its rules before sending it; it comes back at once.</summary>
    public override void TellServerMoveChess(string actionServerForm, int turnId) => board?.OnMoveRelayed(actionServerForm, -1);

    /// <summary>A pass of the seat on turn; the next seat is the next one still in, round the table.</summary>
    public override void TellServerToPass(int turnId)
    {
        if (rules?.currentPlayer is not { } p || board is null)
            return;
        var next = rules.players[rules.GetNextPlayerIndex(p)];
        board.OnPassRelayed(p.serverIndex, next?.serverIndex ?? p.serverIndex, -1);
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
        board.OnResignRelayed(me.serverIndex, next, -1);
    }

    /// <summary>The board's rules are the referee here: their result is the result.</summary>
    public override void WaitForGameEndMessage(int winnerGroupID, bool isDraw) =>
        board?.OnMatchEnded(winnerGroupID, isDraw);
}
