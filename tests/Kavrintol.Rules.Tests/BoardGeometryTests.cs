using Kavrintol.Rules;

namespace Kavrintol.Rules.Tests;

public class BoardGeometryTests
{
    [Theory]
    [InlineData(4, 129)]
    [InlineData(2, 60)]
    public void Board_has_every_point_once_with_symmetric_links(int players, int points)
    {
        var board = BoardTemplate.Create(players);
        Assert.Equal(points, board.grid.Length);
        Assert.Equal(players * 25, board.chess.Length);
        foreach (var g in board.grid)
        {
            Assert.Equal(g.ConnectedGrid.Length, g.ConnectedGrid.Distinct().Count());
            foreach (var n in g.ConnectedGrid)
                Assert.Contains(g, n.ConnectedGrid);
            Assert.Equal(g.Type == GridType.Rail, g.Rail.Length > 0);
            Assert.All(g.Rail, id => Assert.True(id > 0));
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void Rail_links_follow_each_other_on_a_line_and_no_road_leaves_an_area(int players)
    {
        var board = BoardTemplate.Create(players);
        foreach (var g in board.grid)
        {
            foreach (var n in g.ConnectedGrid)
            {
                if (g.IsRail && n.IsRail)
                    Assert.True(board.railLines.Any(l => Adjacent(l, g, n)), $"{g} - {n} lies on no line");
                else
                    Assert.Equal(g.playerID, n.playerID);
            }
        }
        foreach (var line in board.railLines)
        {
            Assert.Equal(line.Length, line.Distinct().Count());
            for (int i = 1; i < line.Length; i++)
                Assert.Contains(line[i], line[i - 1].ConnectedGrid);
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void Two_points_sharing_two_lines_run_between_them_alike_on_both(int players)
    {
        // A run takes whichever line the two points share; where they share two, the way must not depend on it.
        var board = BoardTemplate.Create(players);
        static Grid[] Between(Grid[] line, Grid a, Grid b)
        {
            int i = Array.IndexOf(line, a), j = Array.IndexOf(line, b);
            return i < j ? line[i..(j + 1)] : [.. line[j..(i + 1)].Reverse()];
        }
        foreach (var g in board.grid)
        {
            foreach (var other in board.grid)
            {
                var shared = g.Rail.Intersect(other.Rail).ToList();
                if (other == g || shared.Count == 0)
                    continue;
                Assert.True(shared.Count <= 2, $"{g} and {other} share {shared.Count} lines");
                var ways = shared.Select(id => Between(board.railLines[id - 1], g, other)).ToList();
                Assert.All(ways, w => Assert.Equal(ways[0], w));
            }
        }
    }

    private static bool Adjacent(Grid[] line, Grid a, Grid b)
    {
        int i = Array.IndexOf(line, a);
        return i >= 0 && ((i > 0 && line[i - 1] == b) || (i < line.Length - 1 && line[i + 1] == b));
    }

    [Fact]
    public void Area_layout_links_camps_diagonally_and_headquarters_by_road()
    {
        var m = TestBoards.Start();
        string Links(int x, int y) => string.Join(" ", m.At(1, x, y).ConnectedGrid.Select(TestBoards.Name).Order());
        // A camp reaches all eight neighbours.
        Assert.Equal("1:0,1 1:0,2 1:0,3 1:1,1 1:1,3 1:2,1 1:2,2 1:2,3", Links(1, 2));
        // A headquarters: its row neighbours and the rail point in front of it.
        Assert.Equal("1:0,0 1:1,1 1:2,0", Links(1, 0));
        // Area 1's front-row corner: along its front row, down its side, round the bend, into the centre.
        Assert.Equal("1:0,4 1:1,4 1:1,5 2:4,5 5:0,0", Links(0, 5));
        // The middle of the front row is no junction with the centre... except x = 2.
        Assert.DoesNotContain(m.At(1, 1, 5).ConnectedGrid, g => g.playerID == 5);
        Assert.Contains(m.At(5, 1, 0), m.At(1, 2, 5).ConnectedGrid);
    }

    [Fact]
    public void Lines_are_straight_runs_and_each_corner_bend_joins_the_two_side_columns()
    {
        var m = TestBoards.Start();
        string Points(int id) => string.Join(" ", m.board.railLines[id - 1].Select(TestBoards.Name));
        int LineOf(params (int a, int x, int y)[] pts) =>
            pts.Select(p => m.At(p.a, p.x, p.y).Rail).Aggregate((l, r) => [.. l.Intersect(r)]).Single();
        // Area 1's left side, the centre's column 0 and area 3's right side are one straight line.
        LineOf((1, 0, 1), (1, 0, 5), (5, 0, 0), (5, 0, 2), (3, 4, 5), (3, 4, 1));
        // Each bend carries one area's side column on along its neighbour's: nothing else lies on that line.
        Assert.Equal("1:0,1 1:0,2 1:0,3 1:0,4 1:0,5 2:4,5 2:4,4 2:4,3 2:4,2 2:4,1", Points(LineOf((1, 0, 1), (2, 4, 1))));
        Assert.Equal("1:4,1 1:4,2 1:4,3 1:4,4 1:4,5 4:0,5 4:0,4 4:0,3 4:0,2 4:0,1", Points(LineOf((1, 4, 1), (4, 0, 1))));
        Assert.Equal("2:0,1 2:0,2 2:0,3 2:0,4 2:0,5 3:4,5 3:4,4 3:4,3 3:4,2 3:4,1", Points(LineOf((2, 0, 1), (3, 4, 1))));
        Assert.Equal("3:0,1 3:0,2 3:0,3 3:0,4 3:0,5 4:4,5 4:4,4 4:4,3 4:4,2 4:4,1", Points(LineOf((3, 0, 1), (4, 4, 1))));
        // A front row is a line of its own: it meets the bend at its corner point but runs on with neither the
        // bend nor the neighbour's front row or side column.
        Assert.Equal("1:0,5 1:1,5 1:2,5 1:3,5 1:4,5", Points(LineOf((1, 0, 5), (1, 2, 5), (1, 4, 5))));
        Assert.Empty(m.At(1, 1, 5).Rail.Intersect(m.At(2, 1, 5).Rail));
        Assert.Empty(m.At(1, 1, 5).Rail.Intersect(m.At(2, 4, 3).Rail));
        Assert.Empty(m.At(1, 0, 3).Rail.Intersect(m.At(2, 3, 5).Rail));
        // Back rail rows are lines of their own.
        Assert.Empty(m.At(1, 1, 1).Rail.Intersect(m.At(1, 1, 5).Rail));
        // 4 back rows, 4 front rows, 6 lines through the centre, 4 bends with their side columns.
        Assert.Equal(18, m.board.railLines.Length);
        Assert.Equal(18, m.board.grid.SelectMany(g => g.Rail).Distinct().Count());
    }

    [Fact]
    public void Every_point_round_trips_through_virtual_coordinates()
    {
        foreach (int players in new[] { 4, 2 })
        {
            var m = TestBoards.Start(players);
            foreach (var current in m.players.Skip(1))
            {
                m.currentPlayer = current;
                foreach (var g in m.board.grid)
                    Assert.Same(g, m.GetRealGrid(m.GetVirtualX(g), m.GetVirtualY(g)));
            }
        }
    }

    [Theory]
    [InlineData(8, 7, "5:0,0")]
    [InlineData(7, 7, "5:0,0")]
    [InlineData(10, 11, "5:1,2")]
    [InlineData(6, 5, null)]
    [InlineData(5, 5, null)]
    [InlineData(6, 9, null)]
    [InlineData(12, 3, null)]
    [InlineData(9, 6, null)]
    [InlineData(9, 12, null)]
    [InlineData(0, 0, null)]
    [InlineData(18, 18, null)]
    [InlineData(7, 0, "1:0,0")]
    [InlineData(0, 7, "2:4,0")]
    [InlineData(7, 18, "3:4,0")]
    [InlineData(18, 7, "4:0,0")]
    public void GetRealGrid_four_players(int x, int y, string? expected)
    {
        var m = TestBoards.Start();
        var g = m.GetRealGrid(x, y);
        Assert.Equal(expected, g is null ? null : TestBoards.Name(g));
    }

    [Fact]
    public void GetRealGrid_two_players_turns_with_the_player_on_turn()
    {
        var m = TestBoards.Start(2);
        for (int x = 0; x < 5; x++)
            Assert.Null(m.GetRealGrid(x, 6));
        Assert.Equal("1:0,0", TestBoards.Name(m.GetRealGrid(0, 0)!));
        Assert.Equal("2:4,5", TestBoards.Name(m.GetRealGrid(0, 7)!));
        m.currentPlayer = m.players[2];
        Assert.Equal("2:0,0", TestBoards.Name(m.GetRealGrid(0, 0)!));
        Assert.Equal("1:4,5", TestBoards.Name(m.GetRealGrid(0, 7)!));
    }

    [Fact]
    public void Rail_matrix_has_the_rail_cells_and_blocks_occupied_points()
    {
        var m = TestBoards.Start();
        var target = m.At(1, 0, 1);
        m.setRail(target);
        int open = 0;
        foreach (var v in m.matrixRail)
            open += v;
        int railPoints = m.board.grid.Count(g => g.IsRail && g.chess is not null && g != target);
        Assert.Equal(109 - railPoints, open);
        Assert.Equal(1, m.matrixRail[7, 1]);
        Assert.Equal(0, m.matrixRail[8, 1]);

        var two = TestBoards.Empty(2);
        two.setRail(null);
        int cells = 0;
        foreach (var v in two.matrixRail)
            cells += v;
        Assert.Equal(35, cells);
    }

    [Fact]
    public void Seat_mapping_both_ways()
    {
        var players = TestBoards.Seats(4);
        // The local player sits in server seat 2: seat 3 is local 2, seat 0 local 3, seat 1 local 4.
        for (int i = 1; i <= 4; i++)
            players[i].serverIndex = (i - 1 + 2) % 4;
        var m = new MatchState(BoardTemplate.Create(4), players);
        Assert.Equal([3, 4, 1, 2, 5], m.serverIndexToLocalIndexMapping!);
        Assert.Equal(4, m.GetServerIndexByLocalIndex(5));
        Assert.Equal(0, m.GetLocalIndexByServerIndex(5));
        Assert.Equal(0, m.GetLocalIndexByServerIndex(-1));
        Assert.Equal(0, m.GetServerIndexByLocalIndex(7));
        Assert.Equal(3, m.GetServerIndexByLocalIndex(2));
    }

    [Theory]
    // seat of the writer, centre point, what it sends
    [InlineData(0, 2, 0, 2, 0)]
    [InlineData(1, 2, 0, 0, 0)]
    [InlineData(2, 2, 0, 0, 2)]
    [InlineData(3, 2, 0, 2, 2)]
    public void Centre_points_are_sent_in_seat_0_view_and_read_back(int seat, int x, int y, int sx, int sy)
    {
        MatchState ClientIn(int s)
        {
            var players = TestBoards.Seats(4);
            for (int i = 1; i <= 4; i++)
                players[i].serverIndex = (i - 1 + s) % 4;
            return new MatchState(BoardTemplate.Create(4), players);
        }
        var writer = ClientIn(seat);
        int wx = x, wy = y;
        writer.ConvertGridXYToServerMessage(5, ref wx, ref wy);
        Assert.Equal((sx, sy), (wx, wy));
        // Every client reads the same physical point: the writer gets back what it wrote.
        writer.ConvertGridXYFromServerMessage(5, ref wx, ref wy);
        Assert.Equal((x, y), (wx, wy));
        // Points of other areas are never turned.
        int ax = 3, ay = 1;
        writer.ConvertGridXYToServerMessage(2, ref ax, ref ay);
        Assert.Equal((3, 1), (ax, ay));
    }

    [Fact]
    public void Seat_3_reads_seat_1s_message_as_the_same_physical_point()
    {
        // Seat 1 writes its centre point (2, 0) as (0, 0); for seat 3, seat 0 is local 2 and (0, 0) becomes (0, 2).
        var players = TestBoards.Seats(4);
        for (int i = 1; i <= 4; i++)
            players[i].serverIndex = (i - 1 + 3) % 4;
        var m = new MatchState(BoardTemplate.Create(4), players);
        Assert.Equal(2, m.serverIndexToLocalIndexMapping![0]);
        int x = 0, y = 0;
        m.ConvertGridXYFromServerMessage(5, ref x, ref y);
        Assert.Equal((0, 2), (x, y));
    }

    [Fact]
    public void Position_string_is_seat_x_y()
    {
        var m = TestBoards.Start();
        Assert.Equal("2,3,5", m.At(3, 3, 5).GetPositionString(2));
    }
}
