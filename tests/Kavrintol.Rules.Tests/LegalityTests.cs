/*
 * Tests the verdict on single moves from several entry points. Setup builds a small position from
 * a text row, and its first piece is then asked about one target point. CanMove gives the expected
 * verdict, kind and reason, and the selection-based members, the move listing and the referee must
 * agree with it. WhyNot may give a finer reason than CanMove when only a turn on the rails would
 * reach the target. The last tests change one condition each, the phase or the piece, around a
 * step that is otherwise legal.
 */
using Kavrintol.Rules;

namespace Kavrintol.Rules.Tests;

/// <summary>The one legality path: each rule that refuses a move, with its reason, and the old members agreeing.</summary>
public class LegalityTests
{
    /// <summary>Pieces as "area:x,y Kind [seat]" separated by "|"; the first one moves.</summary>
    private static (MatchState m, Chess piece) Setup(string pieces)
    {
        var m = TestBoards.Empty();
        Chess? first = null;
        foreach (var entry in pieces.Split('|'))
        {
            // "1:0,3 Company 2" gives point, kind and owning seat, so a piece can stand in another
            // seat's area. Without the third word, 0 is passed as the seat.
            var w = entry.Trim().Split(' ');
            var g = m.At(w[0]);
            var c = m.Place(g.playerID, g.x, g.y, Enum.Parse<ChessType>(w[1]), w.Length > 2 ? int.Parse(w[2]) : 0);
            // Only the first entry sets this, so the order in a row matters: swapping two entries
            // changes which piece is asked to move.
            first ??= c;
        }
        return (m, first!);
    }

    /// <summary>
    /// Seats 1 and 3 are partners here: a Company of seat 3 on the target gives OwnTeam, while one
    /// of seat 2 can be taken. The step from (0,1) to (4,5) needs a turn, so the Squad gets there
    /// and the Regiment has NoWay.
    /// </summary>
    [Theory]
    [InlineData("1:0,1 Regiment", "1:0,5", MoveRefusal.None, MoveKind.Line)]
    [InlineData("1:0,1 Regiment", "1:0,2", MoveRefusal.None, MoveKind.Step)]
    [InlineData("1:0,1 Squad", "1:4,5", MoveRefusal.None, MoveKind.Squad)]
    [InlineData("1:0,1 Regiment | 1:0,3 Company 2", "1:0,3", MoveRefusal.None, MoveKind.Line)]
    // A piece standing in a camp can never be attacked (the full test used to allow it).
    [InlineData("1:1,1 Regiment | 1:1,2 Company 2", "1:1,2", MoveRefusal.TargetInCamp, MoveKind.None)]
    [InlineData("1:2,2 Bomb | 1:2,3 Flag 2", "1:2,3", MoveRefusal.TargetInCamp, MoveKind.None)]
    // The piece's own point is no move (the line run used to find a way back to itself).
    [InlineData("1:0,1 Regiment", "1:0,1", MoveRefusal.OwnPoint, MoveKind.None)]
    [InlineData("1:0,1 Squad", "1:0,1", MoveRefusal.OwnPoint, MoveKind.None)]
    [InlineData("1:2,2 Company", "1:2,2", MoveRefusal.OwnPoint, MoveKind.None)]
    [InlineData("1:3,0 Flag", "1:3,1", MoveRefusal.NeverMoves, MoveKind.None)]
    [InlineData("1:0,1 Landmine", "1:0,2", MoveRefusal.NeverMoves, MoveKind.None)]
    [InlineData("1:1,0 Regiment", "1:1,1", MoveRefusal.OnHeadquarters, MoveKind.None)]
    [InlineData("1:0,1 Regiment | 1:0,2 Company", "1:0,2", MoveRefusal.OwnTeam, MoveKind.None)]
    [InlineData("1:0,1 Regiment | 1:0,5 Company 3", "1:0,5", MoveRefusal.OwnTeam, MoveKind.None)]
    [InlineData("1:0,1 Regiment | 1:0,3 Company", "1:0,5", MoveRefusal.NoWay, MoveKind.None)]
    [InlineData("1:0,1 Regiment", "1:4,5", MoveRefusal.NoWay, MoveKind.None)]
    public void Each_rule_refuses_with_its_reason(string pieces, string target, MoveRefusal why, MoveKind kind)
    {
        var (m, piece) = Setup(pieces);
        var to = m.At(target);
        Assert.Equal(why == MoveRefusal.None, m.CanMove(piece, to, out var k, out var reason));
        Assert.Equal((why, kind), (reason, k));
        // canMoveChess and DecideMoveKind take no piece and work from the selection, so it must be
        // set before they are called.
        m.selectedChess = piece;
        Assert.Equal(why == MoveRefusal.None, m.canMoveChess(to));
        // For the other refusals the row's None is the verdict of the full test, so it is not
        // demanded from DecideMoveKind.
        if (why is MoveRefusal.None or MoveRefusal.OwnPoint or MoveRefusal.NoWay)
            Assert.Equal(kind, m.DecideMoveKind(to));
        // ListMoves fills the buffer from the start and returns the count; only the first n slots
        // hold moves.
        var moves = new Move[256];
        int n = m.ListMoves(m.players[piece.playerID]!, moves);
        Assert.Equal(why == MoveRefusal.None, moves.AsSpan(0, n).Contains(new Move(piece, to, kind)));
    }

    /// <summary>
    /// The Regiment going to (4,5) gets NoWay from CanMove but RailTurnEngineerOnly here. In the
    /// fourth row a Company blocks the straight run to (0,5), yet a way with turns remains, so the
    /// reason is again the engineer's.
    /// </summary>
    [Theory]
    // A way that only turns on the rails is an engineer's: told apart from no way at all.
    [InlineData("1:0,1 Regiment", "1:4,5", MoveRefusal.RailTurnEngineerOnly)]
    [InlineData("1:0,1 Squad", "1:4,5", MoveRefusal.None)]
    [InlineData("1:2,2 Company", "1:4,5", MoveRefusal.NoWay)]
    [InlineData("1:0,1 Regiment | 1:0,3 Company", "1:0,5", MoveRefusal.RailTurnEngineerOnly)]
    [InlineData("1:3,0 Flag", "1:3,1", MoveRefusal.NeverMoves)]
    public void Why_not_names_the_engineers_turn(string pieces, string target, MoveRefusal why)
    {
        var (m, piece) = Setup(pieces);
        Assert.Equal(why, m.WhyNot(piece, m.At(target)));
    }

    [Theory]
    [InlineData("1:1,1 Regiment | 1:1,2 Company 2", "1:1,2", MoveRefusal.TargetInCamp)]
    [InlineData("1:0,3 Squad | 1:1,2 Company 4", "1:1,2", MoveRefusal.TargetInCamp)]
    [InlineData("1:0,1 Regiment", "1:0,1", MoveRefusal.OwnPoint)]
    [InlineData("1:0,1 Squad", "1:0,1", MoveRefusal.OwnPoint)]
    [InlineData("1:0,1 Regiment", "1:0,2", MoveRefusal.None)]
    public void A_relayed_move_goes_through_the_same_test(string pieces, string target, MoveRefusal why)
    {
        var (m, piece) = Setup(pieces);
        var referee = new Referee(m);
        // The move is written as text and parsed back before it is applied. The parsed action must
        // equal one built directly, where seat 0 is the player with playerID 1.
        string text = m.GetActionString(piece.grid, m.At(target), m.currentPlayer, isServerMessage: true);
        Assert.True(ActionNotation.TryParseAction(m, text, out var action, out _), text);
        Assert.Equal(MatchAction.ForMove(0, piece, m.At(target)), action);
        // Kept before applying, because piece.grid changes once a move succeeds.
        var from = piece.grid;
        Assert.Equal(why == MoveRefusal.None, referee.TryApply(action, out _, out var reason));
        Assert.Equal(why, reason);
        if (why != MoveRefusal.None)
        {
            // A refusal must leave no trace: same point, nothing to undo and no step counted.
            Assert.Same(from, piece.grid);
            Assert.Equal(0, referee.Depth);
            Assert.Equal(0, m.stepCount);
        }
    }

    [Theory]
    [InlineData(Phase.Setting)]
    [InlineData(Phase.Moving)]
    [InlineData(Phase.End)]
    public void Nothing_moves_outside_play(Phase phase)
    {
        var (m, piece) = Setup("1:0,1 Regiment");
        // The step from (0,1) to (0,2) is legal during play, so the phase alone causes the
        // refusal.
        m.phase = phase;
        Assert.False(m.CanMove(piece, m.At("1:0,2"), out _, out var why));
        Assert.Equal(MoveRefusal.NotPlaying, why);
    }

    [Fact]
    public void A_piece_off_the_board_does_not_move()
    {
        var (m, piece) = Setup("1:0,1 Regiment");
        var spare = m.board.chess.First(c => c.playerID == 1 && !c.active);
        Assert.False(m.CanMove(spare, m.At("1:0,2"), out _, out var why));
        Assert.Equal(MoveRefusal.PieceInactive, why);
        // The same target is open to the piece on the board, which ties the refusal above to the
        // inactive piece and not to the point.
        Assert.True(m.CanMove(piece, m.At("1:0,2"), out _, out _));
    }
}
