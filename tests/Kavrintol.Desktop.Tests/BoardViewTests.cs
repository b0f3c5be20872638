/*
 * Checks the picture of the board as data, without a graphics device. BoardScene gives a board and
 * a layout for a surface size, BoardView.Build turns them into points, links and pieces, and the
 * tests compare these with the grid and the pieces they came from. Screen Y grows downward, so a
 * larger Y is nearer the bottom. The last tests cover the letterboxing of the window and the
 * labels of the pieces.
 */
using Kavrintol.Desktop.Rendering;
using Kavrintol.Rules;
using Microsoft.Xna.Framework;

namespace Kavrintol.Desktop.Tests;

public sealed class BoardViewTests
{
    private static BoardView Build(int width = 1280, int height = 800) =>
        BoardView.Build(BoardScene.CreateShowcaseBoard(), BoardScene.LayoutFor(new Point(width, height)));

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 480)]
    [InlineData(1000, 2000)]
    public void The_board_fits_its_surface_centred_with_seat_one_at_the_bottom(int width, int height)
    {
        var view = Build(width, height);
        var bounds = view.Layout.Bounds;
        Assert.True(bounds.Left >= 0 && bounds.Top >= 0 && bounds.Right <= width && bounds.Bottom <= height, $"{bounds}");
        // One pixel of slack allows for rounding to whole pixels.
        Assert.InRange(view.Layout.Centre.X, width / 2f - 1, width / 2f + 1);
        Assert.InRange(view.Layout.Centre.Y, height / 2f - 1, height / 2f + 1);

        var seatOne = view.Points.Where(p => p.Grid.playerID == 1).Select(p => p.Position.Y).ToList();
        Assert.All(seatOne, y => Assert.True(y > view.Layout.Centre.Y));
        // The headquarters row is the one nearest the bottom edge.
        float back = view.Points.Where(p => p.Grid.playerID == 1 && p.Grid.y == 0).Max(p => p.Position.Y);
        // Equal to the lowest point of the seat, so no other row lies below row 0.
        Assert.Equal(seatOne.Max(), back);
    }

    [Fact]
    public void Links_between_two_rail_points_are_rails_and_the_rest_roads()
    {
        var view = Build();
        // Also a check in itself: two points at one position would throw here, and a link that
        // ends away from any point would throw at the lookup below.
        var byPosition = view.Points.ToDictionary(p => p.Position, p => p.Grid);
        foreach (var link in view.Links)
        {
            var a = byPosition[link.From];
            var b = byPosition[link.To];
            Assert.Equal(a.IsRail && b.IsRail, link.IsRail);
            // A road stays within one seat's area; only rails may join two seats.
            if (!link.IsRail)
                Assert.Equal(a.playerID, b.playerID);
        }
        Assert.Contains(view.Links, l => !l.IsRail);
    }

    [Fact]
    public void The_four_corner_bends_are_quarter_arcs_that_carry_the_side_columns_on()
    {
        var view = Build();
        var bends = view.Links.Where(l => l.IsBend).ToList();
        Assert.Equal(4, bends.Count);
        // Finds a point of the same seat as the given end; Single fails if there is none or more
        // than one.
        Vector2 At(Grid end, int x, int y) => view.Points.Single(p => p.Grid.playerID == end.playerID && p.Grid.x == x && p.Grid.y == y).Position;
        foreach (var bend in bends)
        {
            Assert.DoesNotContain(view.Points, p => p.Position == bend.ArcCentre);
            Assert.Equal(2f * view.Layout.Unit, bend.ArcRadius, 3);
            // skip
            Assert.Equal(2f * view.Layout.Unit, Vector2.Distance(bend.To, bend.ArcCentre), 3);
            // A quarter turn: the two ends seen from the centre are at right angles.
            Assert.Equal(0f, Vector2.Dot(bend.From - bend.ArcCentre, bend.To - bend.ArcCentre), 3);
            foreach (var endAt in new[] { bend.From, bend.To })
            {
                var end = view.Points.Single(p => p.Position == endAt).Grid;
                Assert.Equal(5, end.y);
                var radius = endAt - bend.ArcCentre;
                // The side column runs into the arc along its tangent; the front row meets it square.
                var side = At(end, end.x, 4) - endAt;
                // The neighbour one column inward: column 1 beside column 0, otherwise column 3.
                var front = At(end, end.x == 0 ? 1 : 3, 5) - endAt;
                // A zero dot product means that the side column is at right angles to the radius,
                // and so runs along the tangent.
                Assert.Equal(0f, Vector2.Dot(radius, side), 3);
                // A zero cross product means that the front row lies in line with the radius.
                Assert.Equal(0f, radius.X * front.Y - radius.Y * front.X, 3);
            }
        }
        // Four different centres, so no corner is drawn twice while another is missed.
        Assert.Equal(4, bends.Select(b => b.ArcCentre).Distinct().Count());
    }

    [Fact]
    public void Face_down_pieces_carry_no_label_and_face_up_ones_their_kind()
    {
        var board = BoardTemplate.Create(4);
        // Turns the pieces of seat 1 face up, so that both cases occur on one board.
        board.FlipPlayerChesses(1);
        var view = BoardView.Build(board, BoardScene.LayoutFor(new Point(1280, 800)));
        Assert.Equal(100, view.Pieces.Count);
        foreach (var piece in view.Pieces)
        {
            if (piece.Chess.playerID == 1)
                Assert.Equal(PieceNames.Of(piece.Chess.Type, PieceLabelLanguage.Chinese), piece.Label);
            else
                Assert.Equal("", piece.Label);
            // The colour follows serverID, while the check for a label above goes by playerID.
            Assert.Equal(BoardPalette.Seat(piece.Chess.serverID), piece.Fill);
        }
    }

    [Fact]
    public void Dead_and_hidden_pieces_are_not_drawn()
    {
        var board = BoardScene.CreateShowcaseBoard();
        board.HidePlayerChesses(2);
        var dead = board.chess[0];
        // The point must let go of the piece first, because the next line drops the piece's way to
        // it.
        dead.grid!.chess = null;
        dead.grid = null;
        var view = BoardView.Build(board, BoardScene.LayoutFor(new Point(1280, 800)));
        // The exact count also catches a living piece that has gone missing, which the check below
        // would not notice.
        Assert.Equal(74, view.Pieces.Count);
        Assert.DoesNotContain(view.Pieces, p => p.Chess == dead || p.Chess.playerID == 2);
    }

    /// <summary>
    /// The surface keeps a ratio of 1.6 and the spare space is split evenly. At 1600 by 800 the
    /// height allows a width of 1280, so 160 is left on each side; at 1280 by 1000 the bars are 100
    /// above and below. A width of zero gives an empty rectangle.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 0, 0, 1280, 800)]
    [InlineData(2560, 1600, 0, 0, 2560, 1600)]
    [InlineData(1600, 800, 160, 0, 1280, 800)]
    [InlineData(1280, 1000, 0, 100, 1280, 800)]
    [InlineData(800, 480, 16, 0, 768, 480)]
    [InlineData(0, 600, 0, 0, 0, 0)]
    public void The_design_surface_is_letterboxed_keeping_its_aspect(int w, int h, int x, int y, int rw, int rh) =>
        Assert.Equal(new Rectangle(x, y, rw, rh), KavrintolGame.Letterbox(w, h));

    [Fact]
    public void Every_kind_has_a_chinese_and_an_english_label()
    {
        // Runs over the enum itself, so a newly added kind is tested without a change here.
        foreach (var kind in Enum.GetValues<ChessType>())
        {
            Assert.Equal(2, PieceNames.Of(kind, PieceLabelLanguage.Chinese).Length);
            // A capital followed by one to three letters, so two to four in all.
            Assert.Matches("^[A-Z][A-Za-z]{1,3}$", PieceNames.Of(kind, PieceLabelLanguage.English));
        }
    }
}
