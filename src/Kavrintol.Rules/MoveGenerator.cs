namespace Kavrintol.Rules;

/// <summary>A legal move: a piece, its target and the kind of move that carries it there.</summary>
public readonly record struct Move(Chess Piece, Grid Target, MoveKind Kind);

public sealed partial class MatchState
{
    private int[]? visited;
    private int visitGeneration;

    /// <summary>Lists every legal move of <paramref name="player"/> into <paramref name="moves"/>: each target once,
    /// with the first kind of move that reaches it. Attacks on a piece standing in a camp are not listed.</summary>
    /// <remarks>Agrees with <see cref="canMoveChess"/> for every target; the engineer's network is searched once per
    /// piece on the rail links instead of once per target. Allocates nothing.</remarks>
    /// <returns>The number of moves written; stops when <paramref name="moves"/> is full.</returns>
    public int ListMoves(Player player, Span<Move> moves)
    {
        int count = 0;
        visited ??= new int[board.grid.Length];
        foreach (var c in board.chess)
        {
            if (!c.active || c.playerID != player.index)
                continue;
            var from = c.grid;
            if (from is null || !c.CanEverMove || from.Type == GridType.Camp)
                continue;
            int gen = NextStamp();
            int group = GroupOf(c);

            foreach (var n in from.ConnectedGrid)
                Consider(n, MoveKind.Step, c, group, gen, moves, ref count);

            if (!from.IsRail)
                continue;
            for (int li = 0; li < from.Rail.Length; li++)
            {
                int line = from.Rail[li];
                foreach (var start in from.lineNeighbours[li])
                {
                    Grid prev = from, cur = start;
                    while (cur != from)
                    {
                        Consider(cur, MoveKind.Line, c, group, gen, moves, ref count);
                        if (cur.chess is not null)
                            break;
                        var next = NextOnLine(cur, line, prev);
                        if (next is null)
                            break;
                        prev = cur;
                        cur = next;
                    }
                }
            }

            if (c.Type != ChessType.Squad)
                continue;
            if (++visitGeneration == int.MaxValue)
            {
                Array.Clear(visited);
                visitGeneration = 1;
            }
            int vg = visitGeneration;
            int head = 0, tail = 0;
            visited[from.id] = vg;
            squadQueue[tail++] = from;
            while (head < tail)
            {
                var p = squadQueue[head++];
                foreach (var n in p.railLinks)
                {
                    if (visited[n.id] == vg)
                        continue;
                    visited[n.id] = vg;
                    Consider(n, MoveKind.Squad, c, group, gen, moves, ref count);
                    if (n.chess is null)
                        squadQueue[tail++] = n;
                }
            }
        }
        return count;
    }

    private static Grid? NextOnLine(Grid cur, int line, Grid prev)
    {
        for (int i = 0; i < cur.Rail.Length; i++)
        {
            if (cur.Rail[i] != line)
                continue;
            foreach (var n in cur.lineNeighbours[i])
            {
                if (n != prev)
                    return n;
            }
        }
        return null;
    }

    private void Consider(Grid target, MoveKind kind, Chess piece, int group, int gen, Span<Move> moves, ref int count)
    {
        if (stamp[target.id] == gen)
            return;
        var other = target.chess;
        if (other is not null && (GroupOf(other) == group || target.Type == GridType.LineCamp))
            return;
        stamp[target.id] = gen;
        if (count < moves.Length)
            moves[count++] = new Move(piece, target, kind);
    }
}
