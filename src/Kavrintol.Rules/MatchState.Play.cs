namespace Kavrintol.Rules;

public sealed partial class MatchState
{
    /// <summary>Plays a listed move at once, without presentation: the piece moves, the battle is resolved, its
    /// outcome played and the action counted. The turn does not pass; call <see cref="EndTurn"/>.</summary>
    public DeathResult PlayMove(in Move move)
    {
        phase = Phase.Moving;
        BeginMove(board.pieceById[move.PieceId], board.grid[move.TargetId]);
        stepCount++;
        var result = PlayDeathChess();
        selectedChess = null;
        return result;
    }

    /// <summary>A pass: the action is counted.</summary>
    public void PlayPass()
    {
        phase = Phase.Moving;
        stepCount++;
    }

    /// <summary>Ends the current turn: tests the end of the match and, unless it is over, gives the turn to the
    /// next player still in.</summary>
    public MatchEnd EndTurn()
    {
        var end = TestMatchEnd();
        player1DeadServerIndex = -1;
        player2DeadServerIndex = -1;
        if (end != MatchEnd.None || phase == Phase.End)
            return end;
        PassTurn();
        return MatchEnd.None;
    }

    /// <summary>The end-of-match test of either board: on the four-player board a team is out when both partners
    /// are out; on the two-player board the match is over when either player is out. When the match is over the
    /// phase becomes <see cref="Phase.End"/>.</summary>
    public MatchEnd TestMatchEnd()
    {
        if (playerCount == 4)
            return TestGameEnd();
        var (meOut, otherOut) = TeamsOut();
        var end = meOut && otherOut ? MatchEnd.Draw : meOut ? MatchEnd.LocalTeamLost : otherOut ? MatchEnd.LocalTeamWon : MatchEnd.None;
        if (end != MatchEnd.None)
            phase = Phase.End;
        return end;
    }

    /// <summary>The turn goes to the next player still in, round the table; the match plays on.</summary>
    public void PassTurn()
    {
        phase = Phase.Playing;
        if (currentPlayer is not null)
            currentPlayer = players[GetNextPlayerIndex(currentPlayer)];
    }
}
