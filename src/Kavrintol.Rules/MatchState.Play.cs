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
    /// next player still in. On the two-player board the match is over when either player is out.</summary>
    public MatchEnd EndTurn()
    {
        MatchEnd end;
        if (playerCount == 4)
        {
            end = TestGameEnd();
        }
        else
        {
            bool meOut = IsSeatEnded(1), otherOut = IsSeatEnded(2);
            end = meOut && otherOut ? MatchEnd.Draw : meOut ? MatchEnd.LocalTeamLost : otherOut ? MatchEnd.LocalTeamWon : MatchEnd.None;
            if (end != MatchEnd.None)
                phase = Phase.End;
        }
        player1DeadServerIndex = -1;
        player2DeadServerIndex = -1;
        if (end != MatchEnd.None || phase == Phase.End)
            return end;
        phase = Phase.Playing;
        if (currentPlayer is not null)
            currentPlayer = players[GetNextPlayerIndex(currentPlayer)];
        return MatchEnd.None;
    }
}
