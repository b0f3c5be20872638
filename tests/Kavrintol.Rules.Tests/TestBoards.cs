using Kavrintol.Rules;

namespace Kavrintol.Rules.Tests;

/// <summary>Builds matches for tests: four seats in server order (local seat i = server seat i - 1).</summary>
internal static class TestBoards
{
    public static Player[] Seats(int playerCount)
    {
        var players = new Player[playerCount + 1];
        for (int i = 1; i <= playerCount; i++)
            players[i] = new Player { index = i, serverIndex = i - 1, group = (i - 1) % 2, state = PlayerState.Playing, nickname = $"P{i}" };
        return players;
    }

    /// <summary>A match in play with every seat's pieces on their starting points.</summary>
    public static MatchState Start(int playerCount = 4)
    {
        var m = new MatchState(BoardTemplate.Create(playerCount), Seats(playerCount));
        m.InitChess();
        m.phase = Phase.Playing;
        m.currentPlayer = m.players[1];
        return m;
    }

    /// <summary>A match in play with no piece on the board; place pieces with <see cref="Place"/>.</summary>
    public static MatchState Empty(int playerCount = 4)
    {
        var m = Start(playerCount);
        foreach (var c in m.board.chess)
        {
            if (c.grid is not null)
                c.grid.chess = null;
            c.grid = null;
            c.active = false;
        }
        return m;
    }

    /// <summary>Puts an unused piece of <paramref name="ownerSeat"/> of the given kind on area point (x, y).</summary>
    public static Chess Place(this MatchState m, int area, int x, int y, ChessType kind, int ownerSeat = 0)
    {
        int seat = ownerSeat == 0 ? Math.Min(area, m.playerCount) : ownerSeat;
        var point = m.board.GetGrid(area, x, y) ?? throw new ArgumentException($"no point {area}:{x},{y}");
        var piece = m.board.chess.FirstOrDefault(c => c.playerID == seat && !c.active && c.Type == kind)
            ?? throw new InvalidOperationException($"seat {seat} has no spare {kind}");
        piece.active = true;
        piece.PlaceOnGrid(point);
        return piece;
    }

    public static Grid At(this MatchState m, int area, int x, int y) =>
        m.board.GetGrid(area, x, y) ?? throw new ArgumentException($"no point {area}:{x},{y}");

    /// <summary>Parses "area:x,y".</summary>
    public static Grid At(this MatchState m, string name)
    {
        var parts = name.Split(':', ',');
        return m.At(int.Parse(parts[0]), int.Parse(parts[1]), int.Parse(parts[2]));
    }

    public static string Name(Grid g) => $"{g.playerID}:{g.x},{g.y}";

    /// <summary>Every target the full legality test allows for <paramref name="piece"/>.</summary>
    public static List<Grid> LegalTargets(this MatchState m, Chess piece)
    {
        var saved = m.selectedChess;
        m.selectedChess = piece;
        var list = m.board.grid.Where(m.canMoveChess).ToList();
        m.selectedChess = saved;
        return list;
    }

    /// <summary>The invariants every position keeps: one piece per point and the two references agree,
    /// pieces off the board have no point, and the board's point codes name each occupant's team.</summary>
    public static void AssertInvariants(MatchState m)
    {
        foreach (var g in m.board.grid)
        {
            int code = (g.chess is null ? 0 : g.chess.team + 1) | (g.Type == GridType.LineCamp ? Grid.CampBit : 0);
            Assert.True(code == m.board.cells[g.id], $"point {g} has code {m.board.cells[g.id]}, not {code}");
            if (g.chess is { } c)
            {
                Assert.True(c.grid == g, $"point {g} holds {c} whose point is {c.grid}");
                Assert.True(c.active, $"point {g} holds a hidden piece {c}");
            }
        }
        foreach (var c in m.board.chess)
        {
            if (c.active)
            {
                Assert.True(c.grid is not null, $"shown piece {c} has no point");
                Assert.True(c.grid!.chess == c, $"piece {c} is not on its point");
            }
            else
            {
                Assert.True(c.grid is null, $"hidden piece {c} still has a point");
            }
        }
    }
}
