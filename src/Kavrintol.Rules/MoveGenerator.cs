namespace Kavrintol.Rules;

/// <summary>A legal move: a piece (by <see cref="Chess.id"/>), its target point (by <see cref="Grid.id"/>) and the
/// kind of move that carries it there. Plain numbers, so filling a list of moves costs no reference writes.</summary>
public readonly record struct Move(short PieceId, short TargetId, MoveKind Kind)
{
    public Move(Chess piece, Grid target, MoveKind kind)
        : this((short)piece.id, (short)target.id, kind)
    {
    }
}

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
        var (first, end) = board.SeatRange(player.index);
        var list = board.chess;
        for (int pi = first; pi < end; pi++)
        {
            var c = list[pi];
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
            foreach (var ray in from.lineRays)
            {
                for (int k = 0; k < ray.Length; k++)
                {
                    var cur = ray[k];
                    Consider(cur, MoveKind.Line, c, group, gen, moves, ref count);
                    if (cur.chess is not null)
                        break;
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
                var links = squadQueue[head++].railLinks;
                for (int k = 0; k < links.Length; k++)
                {
                    var n = links[k];
                    int id = n.id;
                    if (visited[id] == vg)
                        continue;
                    visited[id] = vg;
                    var other = n.chess;
                    if (other is null)
                    {
                        squadQueue[tail++] = n;
                        if (stamp[id] != gen && count < moves.Length)
                        {
                            stamp[id] = gen;
                            moves[count++] = new Move((short)c.id, (short)id, MoveKind.Squad);
                        }
                    }
                    else if (other.team != group && stamp[id] != gen && count < moves.Length)
                    {
                        // rail points are never camps, so an opponent here may be attacked
                        stamp[id] = gen;
                        moves[count++] = new Move((short)c.id, (short)id, MoveKind.Squad);
                    }
                }
            }
        }
        return count;
    }

    /// <summary>The piece a listed move moves.</summary>
    public Chess PieceOf(in Move move) => board.pieceById[move.PieceId];

    /// <summary>The point a listed move goes to.</summary>
    public Grid TargetOf(in Move move) => board.grid[move.TargetId];

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Consider(Grid target, MoveKind kind, Chess piece, int group, int gen, Span<Move> moves, ref int count)
    {
        if (stamp[target.id] == gen)
            return;
        var other = target.chess;
        if (other is not null && (GroupOf(other) == group || target.Type == GridType.LineCamp))
            return;
        stamp[target.id] = gen;
        if (count < moves.Length)
            moves[count++] = new Move((short)piece.id, (short)target.id, kind);
    }
}
