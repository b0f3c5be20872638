/*
 * Capture flattens a match into parallel arrays indexed by slot in the board's piece list, and
 * Restore writes them back into the same piece and point objects. The constructor sizes the arrays
 * from its match and captures at once, so Restore has a position to return to from the start.
 */
namespace Kavrintol.Rules;

/// <summary>A copy of everything that changes on a board during play: each piece's point, number, visibility
/// and face, each seat's state, whose turn it is and the action count. Restoring it puts the board back exactly.</summary>
/// <remarks>The arrays are allocated once; capturing and restoring allocate nothing.</remarks>
public sealed class PositionSnapshot
{
    private readonly int[] pieceGrid;
    private readonly int[] pieceId;
    private readonly byte[] pieceFlags;
    /// <summary>
    /// Holds the piece objects themselves, so Restore also brings back their order in the list.
    /// </summary>
    private readonly Chess[] order;
    private readonly PlayerState[] states;
    private int current;
    private int steps;
    private Phase phase;

    public PositionSnapshot(MatchState match)
    {
        int n = match.board.chess.Length;
        pieceGrid = new int[n];
        pieceId = new int[n];
        pieceFlags = new byte[n];
        order = new Chess[n];
        states = new PlayerState[match.players.Length];
        Capture(match);
    }

    public void Capture(MatchState match)
    {
        var list = match.board.chess;
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            order[i] = c;
            // The point's id doubles as its index in board.grid on restore; -1 means off the
            // board.
            pieceGrid[i] = c.grid?.id ?? -1;
            pieceId[i] = c.chessID;
            // An active, flipped, uneaten piece gives 1 | 2 = 3.
            pieceFlags[i] = (byte)((c.active ? 1 : 0) | (c.isFlipped ? 2 : 0) | (c.isEaten ? 4 : 0));
        }
        for (int i = 0; i < states.Length && i < match.players.Length; i++)
            states[i] = match.players[i]?.state ?? PlayerState.Preparing;
        current = match.currentPlayer?.index ?? 0;
        steps = match.stepCount;
        phase = match.phase;
    }

    public void Restore(MatchState match)
    {
        // Every point is emptied first, because the loop below fills only occupied ones and a
        // point vacated by the restore would otherwise keep its piece.
        foreach (var g in match.board.grid)
            g.chess = null;
        var list = match.board.chess;
        var grids = match.board.grid;
        for (int i = 0; i < list.Length; i++)
        {
            var c = order[i];
            list[i] = c;
            c.chessID = pieceId[i];
            c.RefreshType();
            c.active = (pieceFlags[i] & 1) != 0;
            c.isFlipped = (pieceFlags[i] & 2) != 0;
            c.isEaten = (pieceFlags[i] & 4) != 0;
            int gi = pieceGrid[i];
            c.grid = gi >= 0 ? grids[gi] : null;
            if (c.grid is not null)
                c.grid.chess = c;
        }
        for (int i = 0; i < states.Length && i < match.players.Length; i++)
        {
            if (match.players[i] is { } p)
                p.state = states[i];
        }
        // Index 0, stored when nobody was on turn, becomes null again.
        match.currentPlayer = current > 0 && current < match.players.Length ? match.players[current] : null;
        match.stepCount = steps;
        match.phase = phase;
        // These fields describe a move under way and are not captured, so they are reset rather
        // than left over from the abandoned position.
        match.selectedChess = match.attackedChess = match.deadSelfChess = match.deadTargetChess = match.battleAttacker = null;
        match.player1DeadServerIndex = match.player2DeadServerIndex = -1;
    }
}
