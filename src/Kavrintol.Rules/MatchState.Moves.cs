namespace Kavrintol.Rules;

/// <summary>The three ways a piece moves, tried in this order.</summary>
public enum MoveKind
{
    None = 0,
    /// <summary>One step along a link.</summary>
    Step = 1,
    /// <summary>A run along one rail line.</summary>
    Line = 2,
    /// <summary>An engineer's run over the rail network.</summary>
    Squad = 3,
}

public sealed partial class MatchState
{
    private readonly PathFinder pathFinder;
    private readonly (int X, int Y)[] finderPath = new (int X, int Y)[BoardTemplate.FourPlayerMatrixSide * BoardTemplate.FourPlayerMatrixSide];
    private readonly Grid[] squadQueue;
    private readonly int[] stamp;
    private int stampGeneration;

    /// <summary>The A* finder used by the engineer's run (weight 2, limit 1000 cells).</summary>
    public PathFinder PathFinder => pathFinder;

    /// <summary>The full legality test of a move of <see cref="selectedChess"/> onto <paramref name="movedGrid"/>.</summary>
    public bool canMoveChess(Grid? movedGrid)
    {
        var piece = selectedChess;
        if (piece?.grid is null || movedGrid is null)
            return false;
        if (!piece.CanEverMove || piece.grid.Type == GridType.Camp)
            return false;
        if (isMovedGridChessSameGroup(movedGrid))
            return false;
        if (phase != Phase.Playing)
            return false;
        return DecideMoveKind(movedGrid) != MoveKind.None;
    }

    /// <summary>Which kind of move carries <see cref="selectedChess"/> onto <paramref name="movedGrid"/>, by the order
    /// of trying (one step, one line, the engineer's network); <see cref="MoveKind.None"/> when none is open.
    /// Checks only the way, not who stands at the target.</summary>
    public MoveKind DecideMoveKind(Grid movedGrid)
    {
        var piece = selectedChess;
        if (piece?.grid is null)
            return MoveKind.None;
        if (isMoveConnectedGrid(movedGrid))
            return MoveKind.Step;
        if (isMoveLine(movedGrid))
            return MoveKind.Line;
        if (piece.Type == ChessType.Squad && piece.grid.Type == GridType.Rail && isMoveSquad(movedGrid))
            return MoveKind.Squad;
        return MoveKind.None;
    }

    /// <summary>The target holds a piece of the moving piece's own team (own or partner's).</summary>
    public bool isMovedGridChessSameGroup(Grid movedGrid)
    {
        var target = movedGrid.chess;
        var piece = selectedChess;
        return target is not null && piece is not null && target != piece && GroupOf(target) == GroupOf(piece);
    }

    public bool isMoveConnectedGrid(Grid movedGrid)
    {
        var from = selectedChess?.grid;
        return from is not null && movedGrid.IsConnectedTo(from);
    }

    public bool isMoveLine(Grid movedGrid) => FindLineBranch(movedGrid, out _) > 0;

    /// <summary>The path of a run along one rail line: from the point next to the piece up to the target.</summary>
    public bool GetLinePath(Grid movedGrid, List<Grid> path)
    {
        path.Clear();
        int n = FindLineBranch(movedGrid, out var branch);
        if (n == 0)
            return false;
        for (int i = n - 1; i >= 0; i--)
            path.Add(branch[i]);
        return true;
    }

    private Grid[]? branchBuffer;

    /// <summary>Walks the line shared by the target and the moving piece's point, from the target outwards, one
    /// branch per rail neighbour of the target. Returns the length of the successful branch up to the point next
    /// to the piece (target first), or 0.</summary>
    private int FindLineBranch(Grid movedGrid, out Grid[] branch)
    {
        branch = branchBuffer ??= new Grid[board.grid.Length + 1];
        var from = selectedChess?.grid;
        if (from is null || movedGrid.Rail.Length == 0)
            return 0;
        int line = 0;
        foreach (int id in movedGrid.Rail)
        {
            if (from.HasRail(id))
            {
                line = id;
                break;
            }
        }
        if (line == 0)
            return 0;

        foreach (var first in movedGrid.ConnectedGrid)
        {
            if (!first.IsRail || !first.HasRail(line))
                continue;
            int gen = NextStamp();
            int count = 0;
            branch[count++] = movedGrid;
            stamp[movedGrid.id] = gen;
            branch[count++] = first;
            stamp[first.id] = gen;
            for (int i = 1; i < count; i++)
            {
                var entry = branch[i];
                if (entry.chess is not null)
                    break; // the line is blocked beyond an occupied point
                foreach (var n in entry.ConnectedGrid)
                {
                    if (n == from)
                        return i + 1;
                    if (n.IsRail && n.HasRail(line) && stamp[n.id] != gen && n.chess is null)
                    {
                        stamp[n.id] = gen;
                        branch[count++] = n;
                    }
                }
            }
        }
        return 0;
    }

    private int NextStamp()
    {
        if (++stampGeneration == int.MaxValue)
        {
            Array.Clear(stamp);
            stampGeneration = 1;
        }
        return stampGeneration;
    }

    /// <summary>An engineer's run over the rail network onto <paramref name="movedGrid"/> is open.</summary>
    public bool isMoveSquad(Grid movedGrid) => SearchSquad(movedGrid) > 0;

    private int SearchSquad(Grid movedGrid)
    {
        var from = selectedChess?.grid;
        if (from is null)
            return 0;
        setRail(movedGrid);
        return pathFinder.FindPath(matrixRail, GetVirtualX(from), GetVirtualY(from),
            GetVirtualX(movedGrid), GetVirtualY(movedGrid), finderPath);
    }

    /// <summary>The path of an engineer's run: the finder's cells from the start end, skipping the gap and connector
    /// cells, the centre's in-between cells, cells without a point and the piece's own point.</summary>
    public bool GetSquadPath(Grid movedGrid, List<Grid> path)
    {
        path.Clear();
        int n = SearchSquad(movedGrid);
        if (n == 0)
            return false;
        var from = selectedChess!.grid;
        for (int i = n - 1; i >= 0; i--)
        {
            var (x, y) = finderPath[i];
            if (x is 6 or 12 || y is 6 or 12)
                continue;
            if ((x is 7 or 9 or 11 && y is 8 or 10) || (y is 7 or 9 or 11 && x is 8 or 10))
                continue;
            var g = GetRealGrid(x, y);
            if (g is null || g == from)
                continue;
            path.Add(g);
        }
        return path.Count > 0;
    }

    /// <summary>The path of a move of the given kind (for a step, just the target).</summary>
    public bool GetPath(MoveKind kind, Grid movedGrid, List<Grid> path)
    {
        switch (kind)
        {
            case MoveKind.Step:
                path.Clear();
                path.Add(movedGrid);
                return true;
            case MoveKind.Line:
                return GetLinePath(movedGrid, path);
            case MoveKind.Squad:
                return GetSquadPath(movedGrid, path);
            default:
                path.Clear();
                return false;
        }
    }

    /// <summary>Starts a move of <paramref name="piece"/> onto <paramref name="target"/>: the piece leaves its point at
    /// once and the battle rule decides the target (the outcome is played by <see cref="PlayDeathChess"/>).</summary>
    public void BeginMove(Chess piece, Grid target)
    {
        selectedChess = piece;
        var crashed = target.chess == piece ? null : target.chess;
        if (piece.grid is not null && piece.grid.chess == piece)
            piece.grid.chess = null;
        piece.grid = target;
        CheckChessDead(crashed, target);
    }
}
