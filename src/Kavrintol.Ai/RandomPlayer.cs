using Kavrintol.Rules;

namespace Kavrintol.Ai;

/// <summary>The plainest computer player: a legal action of its seat chosen uniformly by the request's seed. It
/// lays out the board as its seat's view shows it (the pieces whose kinds it does not know keep some kind, which no
/// move of its own depends on) and asks a referee over that board for its seat's actions. A pass is listed among
/// the moves while a chance is left; with no move and no chance it still passes (the referee decides what that
/// costs).</summary>
public sealed class RandomPlayer : IComputerPlayer
{
    private readonly MatchState board;
    private readonly Chess[] pieceById;
    private readonly MatchAction[] actions = new MatchAction[1024];

    /// <param name="seat">The absolute seat it plays (0–3).</param>
    /// <param name="playerCount">4, or 2 on the two-player board.</param>
    public RandomPlayer(int seat, int playerCount = 4)
    {
        Seat = seat;
        board = MatchState.CreateAbsolute(playerCount == 2 ? 2 : 4);
        pieceById = new Chess[board.board.chess.Length];
        foreach (var c in board.board.chess)
            pieceById[c.id] = c;
    }

    public int Seat { get; }

    public MatchAction ChooseAction(in MoveRequest request)
    {
        var view = request.View;
        LayOut(view);
        if (view.CurrentSeat != Seat || view.Phase != Phase.Playing)
            return MatchAction.ForPass(Seat);
        int n = new Referee(board).ListActions(Seat, actions);
        if (n == 0)
            return MatchAction.ForPass(Seat);
        return actions[new Random(request.Seed).Next(n)];
    }

    /// <summary>Draws are for people to offer; it takes none.</summary>
    public bool AcceptsDraw(SeatView view) => false;

    /// <summary>The board as the view has it: every piece on its point (or off the board), the kinds it knows, the
    /// seats out, the pass chances and the seat on turn.</summary>
    private void LayOut(SeatView view)
    {
        foreach (var g in board.board.grid)
            g.chess = null;
        var pieces = view.Pieces;
        for (int id = 0; id < pieces.Length && id < pieceById.Length; id++)
        {
            var c = pieceById[id];
            var p = pieces[id];
            if (p.KindKnown)
                c.Type = p.Kind;
            if (p.PointId >= 0)
            {
                c.active = true;
                c.grid = board.board.grid[p.PointId];
                c.grid.chess = c;
            }
            else
            {
                c.active = false;
                c.grid = null;
            }
        }
        for (int s = 0; s < 4; s++)
        {
            if (board.GetPlayerByServerIndex(s) is not { } player)
                continue;
            player.state = view.SeatOut[s] ? PlayerState.Died : PlayerState.Playing;
            player.passChance = view.PassChances[s];
        }
        board.currentPlayer = board.GetPlayerByServerIndex(view.CurrentSeat);
        board.phase = view.Phase;
    }
}
