using Kavrintol.Rules;

namespace Kavrintol.Ai;

/// <summary>A full match made from one seat's view and a draw of the hidden kinds, for search: one match and its
/// referee, kept and written over again for every draw (only while nothing is applied on it).</summary>
internal sealed class SearchPosition
{
    public readonly MatchState State;
    public readonly Referee Referee;
    private readonly Chess[] pieces;
    private readonly Grid[] points;
    private readonly int[] used = new int[SearchKinds.Count];

    public SearchPosition(int playerCount)
    {
        State = MatchState.CreateAbsolute(playerCount);
        Referee = new Referee(State);
        pieces = new Chess[State.board.chess.Length];
        foreach (var c in State.board.chess)
            pieces[c.id] = c;
        points = State.board.grid;
    }

    public int PieceCount => pieces.Length;

    /// <summary>Sets every piece where <paramref name="view"/> shows it, with the kind <paramref name="kinds"/> gives
    /// it, and the seats, the turn and the action count as the view has them.</summary>
    public void Load(SeatView view, ReadOnlySpan<ChessType> kinds)
    {
        if (Referee.Depth != 0)
            throw new InvalidOperationException("a position is loaded only with nothing applied on it");
        foreach (var g in points)
            g.chess = null;
        var shown = view.Pieces;
        int seats = pieces.Length / Formations.PieceCount;
        for (int s = 0; s < seats; s++)
        {
            Array.Clear(used);
            for (int id = s * Formations.PieceCount; id < (s + 1) * Formations.PieceCount; id++)
            {
                var c = pieces[id];
                int k = SearchKinds.IndexOf(kinds[id]);
                c.chessID = SearchKinds.FirstNumber[k] + Math.Min(used[k]++, SearchKinds.PerSeat[k] - 1);
                c.RefreshType();
                c.grid = null;
                int point = shown[id].PointId;
                c.active = point >= 0;
                if (point >= 0)
                    c.PlaceOnGrid(points[point]);
            }
        }
        var players = State.players;
        for (int s = 0; s < seats; s++)
        {
            var p = players[s + 1]!;
            p.state = view.SeatOut[s] ? PlayerState.Died : PlayerState.Playing;
            p.passChance = view.PassChances[s];
            p.isEscaped = false;
        }
        State.currentPlayer = (uint)view.CurrentSeat < (uint)seats ? players[view.CurrentSeat + 1] : null;
        State.stepCount = view.StepCount;
        State.phase = view.Phase == Phase.End || State.currentPlayer is null ? Phase.End : Phase.Playing;
        State.selectedChess = State.attackedChess = State.deadSelfChess = State.deadTargetChess = null;
        State.player1DeadServerIndex = State.player2DeadServerIndex = -1;
    }
}
