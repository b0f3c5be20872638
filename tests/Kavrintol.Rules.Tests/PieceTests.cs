/*
 * Covers the pieces themselves: numbers and kinds, battles, swaps, formations and the text that
 * carries a seat's pieces. PieceTests checks the rules on emptied or freshly set boards.
 * PieceStringTests writes a seat's pieces with GetPlayerChessesString and reads them back with
 * SetPlayerChesses, including damaged text. Tests that change a board mostly end with
 * AssertInvariants, to show that pieces and points still match.
 */
using Kavrintol.Rules;

namespace Kavrintol.Rules.Tests;

public class PieceTests
{
    /// <summary>
    /// The second argument is the kind to fall back on, which comes back only for numbers outside
    /// the table.
    /// </summary>
    [Theory]
    [InlineData(0, ChessType.Flag)]
    [InlineData(1, ChessType.Squad)]
    [InlineData(3, ChessType.Squad)]
    [InlineData(6, ChessType.Platoon)]
    [InlineData(9, ChessType.Company)]
    [InlineData(11, ChessType.Battalion)]
    [InlineData(12, ChessType.Regiment)]
    [InlineData(15, ChessType.Brigadier)]
    [InlineData(17, ChessType.Division)]
    [InlineData(18, ChessType.Corps)]
    [InlineData(19, ChessType.Supreme)]
    [InlineData(21, ChessType.Bomb)]
    [InlineData(24, ChessType.Landmine)]
    public void Kind_follows_the_piece_number(int chessID, ChessType kind) =>
        Assert.Equal(kind, Chess.KindOf(chessID, ChessType.Corps));

    /// <summary>
    /// A seat's numbers run from 0 to 24, so 25 and -1 are the nearest values outside on either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(25)]
    [InlineData(-1)]
    public void A_number_outside_the_table_keeps_the_kind(int chessID) =>
        Assert.Equal(ChessType.Corps, Chess.KindOf(chessID, ChessType.Corps));

    /// <summary>
    /// A Bomb on either side takes both pieces, even against a Landmine or the Flag. Without a
    /// Bomb, a Landmine falls only to the Squad in these rows, while the Supreme dies on it and the
    /// mine stays. Equal ranks remove each other.
    /// </summary>
    [Theory]
    // attacker, defender, attacker dies, defender dies
    [InlineData(ChessType.Squad, ChessType.Landmine, false, true)]
    [InlineData(ChessType.Supreme, ChessType.Landmine, true, false)]
    [InlineData(ChessType.Bomb, ChessType.Landmine, true, true)]
    [InlineData(ChessType.Bomb, ChessType.Flag, true, true)]
    [InlineData(ChessType.Squad, ChessType.Bomb, true, true)]
    [InlineData(ChessType.Supreme, ChessType.Bomb, true, true)]
    [InlineData(ChessType.Bomb, ChessType.Supreme, true, true)]
    [InlineData(ChessType.Squad, ChessType.Flag, false, true)]
    [InlineData(ChessType.Regiment, ChessType.Regiment, true, true)]
    [InlineData(ChessType.Corps, ChessType.Division, false, true)]
    [InlineData(ChessType.Platoon, ChessType.Company, true, false)]
    public void Battle(ChessType attacker, ChessType defender, bool attackerDies, bool defenderDies) =>
        Assert.Equal((attackerDies, defenderDies), MatchState.Fight(attacker, defender));

    [Theory]
    [InlineData(ChessType.Squad, ChessType.Landmine, "attacker")]
    [InlineData(ChessType.Supreme, ChessType.Landmine, "defender")]
    [InlineData(ChessType.Regiment, ChessType.Regiment, "empty")]
    public void Battle_leaves_the_target_point_to_the_winner(ChessType attacker, ChessType defender, string holder)
    {
        var m = TestBoards.Empty();
        var a = m.Place(1, 0, 2, attacker);
        var d = m.Place(1, 0, 1, defender, 2);
        // Taken before the battle, since a beaten defender no longer stands on its point.
        var point = d.grid!;
        // BeginMove starts the attack and PlayDeathChess completes it; the holder of the point is
        // checked only after both, when attackedChess must be null again.
        m.BeginMove(a, point);
        m.PlayDeathChess();
        // "empty" matches neither name and falls to null: both pieces are gone and nobody holds
        // the point.
        var expected = holder switch { "attacker" => a, "defender" => d, _ => null };
        Assert.Same(expected, point.chess);
        Assert.Null(m.attackedChess);
        TestBoards.AssertInvariants(m);
    }

    /// <summary>
    /// Both pieces must be allowed on the point they would receive, whichever one is held. A
    /// Landmine at (0,0) cannot trade with a Company at (0,2), and the same pair is refused with
    /// the Company held. The Flag may only go between (1,0) and (3,0) here, and a Bomb may go to
    /// (0,4) but not to (1,5).
    /// </summary>
    [Theory]
    // held piece at (x, y) of seat 1, tapped piece at (x, y), allowed
    [InlineData(ChessType.Landmine, 0, 0, ChessType.Company, 2, 1, true)]
    [InlineData(ChessType.Landmine, 0, 0, ChessType.Company, 0, 2, false)]
    [InlineData(ChessType.Company, 0, 2, ChessType.Landmine, 0, 0, false)]
    [InlineData(ChessType.Bomb, 0, 2, ChessType.Company, 1, 5, false)]
    [InlineData(ChessType.Company, 1, 5, ChessType.Bomb, 0, 2, false)]
    [InlineData(ChessType.Bomb, 0, 2, ChessType.Company, 0, 4, true)]
    [InlineData(ChessType.Flag, 1, 0, ChessType.Company, 3, 0, true)]
    [InlineData(ChessType.Flag, 1, 0, ChessType.Company, 2, 0, false)]
    [InlineData(ChessType.Company, 2, 0, ChessType.Flag, 1, 0, false)]
    [InlineData(ChessType.Landmine, 0, 1, ChessType.Bomb, 2, 0, true)]
    public void Swap_rules(ChessType held, int hx, int hy, ChessType tapped, int tx, int ty, bool allowed)
    {
        var m = TestBoards.Empty();
        var h = m.Place(1, hx, hy, held);
        var t = m.Place(1, tx, ty, tapped);
        m.selectedChess = h;
        Assert.Equal(allowed, m.isCanSwap(t));
    }

    [Fact]
    public void Swapping_exchanges_points_and_list_entries()
    {
        var m = TestBoards.Start();
        var a = m.board.chess[0];
        var b = m.board.chess[5];
        // The points are saved first, because the swap overwrites both grid references.
        var (ga, gb) = (a.grid!, b.grid!);
        m.SwapPoints(a, b);
        Assert.Same(gb, a.grid);
        Assert.Same(ga, b.grid);
        // The list entries trade places as well, so that a list index keeps standing for the same
        // formation position: index 0 still belongs to the piece on (0,0).
        Assert.Same(b, m.board.chess[0]);
        Assert.Same(a, m.board.chess[5]);
        TestBoards.AssertInvariants(m);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Built_in_formations_keep_the_placement_rules(int id)
    {
        Assert.True(Formations.IsValid(Formations.EmptySlot(id)));
        // Default formations are checked for ids 1 to 5 only, the empty-slot ones for all eight.
        if (id <= 5)
            Assert.True(Formations.IsValid(Formations.Default(id)));
    }

    [Fact]
    public void Formation_positions_run_by_column_from_the_back_row_skipping_camps()
    {
        Assert.Equal((0, 0), Formations.PositionOf(0));
        // Column 0 uses indexes 0 to 5, so (1,0) is 6 and (1,1) is 7. The camp at (1,2) has no
        // index, which makes (1,3) number 8. Columns 1 and 2 hold nine numbered points together,
        // so column 3 starts at 6 + 9 = 15.
        Assert.Equal((1, 0), Formations.PositionOf(6));
        Assert.Equal((1, 3), Formations.PositionOf(8));
        Assert.Equal((3, 0), Formations.PositionOf(15));
        Assert.Equal((4, 5), Formations.PositionOf(24));
        // A camp has no place in a formation and gives -1. An unknown slot id such as 99 falls
        // back to default formation 1.
        Assert.Equal(-1, Formations.IndexOf(2, 3));
        Assert.Equal(Formations.EmptySlot(99), Formations.Default(1));
    }
}

/// <summary>
/// An entry reads piece number, seat index from 0, x and y, and entries are joined by "|".
/// "22,0,0,0" is piece 22 of seat 0 on (0,0).
/// </summary>
public class PieceStringTests
{
    [Fact]
    public void Writes_each_piece_of_the_seat_in_list_order()
    {
        var m = TestBoards.Start();
        var text = m.board.GetPlayerChessesString(m, m.players[1]);
        var entries = text.Split('|');
        Assert.Equal(25, entries.Length);
        // Built-in formation 1 puts the flag (0) on position 6, the headquarters (1, 0).
        Assert.Equal("0,0,1,0", entries[6]);
        Assert.Equal("22,0,0,0", entries[0]);
        Assert.Equal("", m.board.GetPlayerChessesString(m, null));
    }

    [Fact]
    public void An_eaten_first_piece_starts_the_text_with_0()
    {
        var m = TestBoards.Start();
        // An eaten piece is written as a bare 0 without seat or point, but it keeps its place in
        // the text.
        m.board.chess[0].isEaten = true;
        Assert.StartsWith("0|", m.board.GetPlayerChessesString(m, m.players[1]));
    }

    [Fact]
    public void Round_trips_a_formation_of_another_seat()
    {
        var writer = TestBoards.Start();
        writer.board.ApplyFormation(1, Formations.Default(3));
        var text = writer.board.GetPlayerChessesString(writer, writer.players[1]);

        // The reader sits in server seat 1: the writer's seat 0 is its local seat 4.
        var players = TestBoards.Seats(4);
        // The remainder gives local seats 1, 2, 3 and 4 the server indexes 1, 2, 3 and 0, so seat
        // 0 in the text belongs to local seat 4.
        for (int i = 1; i <= 4; i++)
            players[i].serverIndex = i % 4;
        var reader = new MatchState(BoardTemplate.Create(4), players);
        // The result is the number of entries skipped, so 0 means that every piece was taken over.
        Assert.Equal(0, reader.board.SetPlayerChesses(reader, 4, text));
        Assert.Equal(Formations.Default(3), reader.board.GetFormation(4));
        TestBoards.AssertInvariants(reader);
    }

    /// <summary>
    /// Rejected entries include a wrong number of fields, text where a number belongs and a point
    /// off the board such as (9,9). Empty text has no entry to reject, hence 0.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("garbage", 1)]
    [InlineData("1,2,3", 1)]
    [InlineData("1,0,9,9", 1)]
    [InlineData("x,0,1,1", 1)]
    [InlineData("1,0,1,1,5", 1)]
    [InlineData("0|3,0,0,0|", 1)]
    public void Bad_entries_leave_their_piece_untouched(string text, int skipped)
    {
        var m = TestBoards.Start();
        // ToList takes the snapshot now; a lazy query would be read only after the call and see
        // the changed pieces.
        var before = m.board.chess.Where(c => c.playerID == 1).Select(c => (c.chessID, c.grid)).ToList();
        Assert.Equal(skipped, m.board.SetPlayerChesses(m, 1, text));
        var after = m.board.chess.Where(c => c.playerID == 1).Select(c => (c.chessID, c.grid)).ToList();
        // The row starting with 0 also holds the well-formed entry "3,0,0,0", so its pieces need
        // not stay as they were. The invariants must hold for it all the same.
        if (!text.StartsWith('0'))
            Assert.Equal(before, after);
        TestBoards.AssertInvariants(m);
    }

    [Fact]
    public void Two_entries_naming_one_point_keep_one_piece_per_point()
    {
        var m = TestBoards.Start();
        // Both entries are well formed, so none is skipped. The later one wins the point: piece 6
        // ends on (0,5), and piece 5 must not be left sharing it.
        Assert.Equal(0, m.board.SetPlayerChesses(m, 1, "5,0,0,5|6,0,0,5"));
        TestBoards.AssertInvariants(m);
        Assert.Equal(6, m.At(1, 0, 5).chess!.chessID);
    }

    [Fact]
    public void Seat_index_0_or_empty_text_is_ignored()
    {
        var m = TestBoards.Start();
        // Seats count from 1 here, so index 0 names no player. Ignored input reports 0, the same
        // as a text without bad entries.
        Assert.Equal(0, m.board.SetPlayerChesses(m, 0, "1,0,0,0"));
        Assert.Equal(0, m.board.SetPlayerChesses(m, 1, null));
    }
}
