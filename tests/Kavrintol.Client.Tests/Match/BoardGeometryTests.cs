/*
 * Checks where BoardGeometry.PointPosition puts the points of the boards from BoardTemplate, first
 * for chosen cells with known coordinates and then for the symmetry of the whole two-player and
 * four-player boards.
 */
using System.Numerics;
using Kavrintol.Client.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

public class BoardGeometryTests
{
    [Theory]
    [InlineData(4, 1, 0, 0, -20f, -90f)]   // seat 1 at the bottom
    [InlineData(4, 2, 0, 0, -90f, 20f)]    // seat 2 on the left
    [InlineData(4, 3, 0, 0, 20f, 90f)]     // seat 3 at the top
    [InlineData(4, 4, 0, 0, 90f, -20f)]    // seat 4 on the right
    [InlineData(4, 5, 1, 1, 0f, 0f)]       // the centre
    [InlineData(2, 1, 0, 0, -32f, -75f)]
    [InlineData(2, 1, 2, 5, 0f, -12.5f)]
    [InlineData(2, 2, 0, 0, 32f, 75f)]     // seat 2 turned half round
    public void A_point_lies_on_its_cell_with_the_board_centred(int players, int area, int x, int y, float wx, float wy)
    {
        var board = BoardTemplate.Create(players);
        // Single also fails if the area and cell name no point or more than one.
        var g = board.grid.Single(p => p.playerID == area && p.x == x && p.y == y);
        Assert.Equal(new Vector2(wx, wy), BoardGeometry.PointPosition(g, players));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void Points_lie_apart_and_the_board_turned_half_round_covers_itself(int players)
    {
        var positions = BoardTemplate.Create(players).grid.Select(g => BoardGeometry.PointPosition(g, players)).ToList();
        // Equal counts mean that no two points share a place.
        Assert.Equal(positions.Count, positions.Distinct().Count());
        // A half turn about the centre negates both coordinates: seat 1's (-20, -90) must meet
        // seat 3's (20, 90). The comparison is exact, so even a small rounding difference would
        // fail.
        Assert.All(positions, p => Assert.Contains(-p, positions));
    }
}
