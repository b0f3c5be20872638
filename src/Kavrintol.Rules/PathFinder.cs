namespace Kavrintol.Rules;

/// <summary>A* search over a square byte grid: 0 is a wall, any other value the cost of entering the cell.</summary>
/// <remarks>
/// Four neighbours, Manhattan heuristic scaled by <see cref="HeuristicWeight"/>, at most <see cref="SearchLimit"/>
/// cells closed. The start cell may be a wall. The path is returned end first. All buffers are allocated once,
/// so a search allocates nothing.
/// </remarks>
public sealed class PathFinder
{
    public const int DefaultHeuristicWeight = 2;
    public const int DefaultSearchLimit = 1000;

    public int HeuristicWeight { get; set; } = DefaultHeuristicWeight;
    public int SearchLimit { get; set; } = DefaultSearchLimit;

    private readonly int side;
    private readonly int[] g;
    private readonly int[] parent;
    private readonly int[] openStamp;
    private readonly int[] closedStamp;
    private readonly int[] heap;
    private readonly int[] heapF;
    private readonly int[] heapOrder;
    private int heapCount;
    private int generation;
    private int order;

    public PathFinder(int side)
    {
        if (side <= 0 || (side & (side - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(side), "the grid side must be a power of two");
        this.side = side;
        int n = side * side;
        g = new int[n];
        parent = new int[n];
        openStamp = new int[n];
        closedStamp = new int[n];
        heap = new int[n * 4];
        heapF = new int[n * 4];
        heapOrder = new int[n * 4];
    }

    public int Side => side;

    /// <summary>Searches a path; writes its cells end first into <paramref name="path"/>.</summary>
    /// <returns>The number of cells written, or 0 when no path was found within the limit (or it does not fit).</returns>
    public int FindPath(byte[,] grid, int startX, int startY, int endX, int endY, Span<(int X, int Y)> path)
    {
        if (grid.GetLength(0) != side || grid.GetLength(1) != side)
            throw new ArgumentException("grid size does not match the finder", nameof(grid));
        if (!Inside(startX, startY) || !Inside(endX, endY) || grid[endX, endY] == 0)
            return 0;

        if (++generation == int.MaxValue)
        {
            Array.Clear(openStamp);
            Array.Clear(closedStamp);
            generation = 1;
        }
        heapCount = 0;
        order = 0;
        int start = startY * side + startX;
        int end = endY * side + endX;
        g[start] = 0;
        parent[start] = start;
        openStamp[start] = generation;
        Push(start, Heuristic(startX, startY, endX, endY));

        int closed = 0;
        while (heapCount > 0)
        {
            int cur = Pop();
            if (closedStamp[cur] == generation)
                continue; // a stale heap entry of a cell already closed
            closedStamp[cur] = generation;
            if (cur == end)
                return WritePath(start, end, path);
            if (++closed > SearchLimit)
                return 0;
            int cx = cur & (side - 1), cy = cur / side;
            for (int dir = 0; dir < 4; dir++)
            {
                int nx = cx + (dir == 0 ? 1 : dir == 1 ? -1 : 0);
                int ny = cy + (dir == 2 ? 1 : dir == 3 ? -1 : 0);
                if (!Inside(nx, ny))
                    continue;
                byte cost = grid[nx, ny];
                if (cost == 0)
                    continue;
                int next = ny * side + nx;
                if (closedStamp[next] == generation)
                    continue;
                int ng = g[cur] + cost;
                if (openStamp[next] == generation && g[next] <= ng)
                    continue;
                openStamp[next] = generation;
                g[next] = ng;
                parent[next] = cur;
                Push(next, ng + Heuristic(nx, ny, endX, endY));
            }
        }
        return 0;
    }

    private int WritePath(int start, int end, Span<(int X, int Y)> path)
    {
        int count = 0;
        int cur = end;
        while (true)
        {
            if (count >= path.Length)
                return 0;
            path[count++] = (cur & (side - 1), cur / side);
            if (cur == start)
                return count;
            cur = parent[cur];
        }
    }

    private bool Inside(int x, int y) => (uint)x < (uint)side && (uint)y < (uint)side;

    private int Heuristic(int x, int y, int ex, int ey) => HeuristicWeight * (Math.Abs(x - ex) + Math.Abs(y - ey));

    // A binary min-heap on (f, insertion order): equal f values come out first in, first out, so a search
    // always returns the same path for the same grid.
    private void Push(int cell, int f)
    {
        int i = heapCount++;
        int o = order++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (Less(heapF[p], heapOrder[p], f, o))
                break;
            heap[i] = heap[p];
            heapF[i] = heapF[p];
            heapOrder[i] = heapOrder[p];
            i = p;
        }
        heap[i] = cell;
        heapF[i] = f;
        heapOrder[i] = o;
    }

    private int Pop()
    {
        int top = heap[0];
        int last = --heapCount;
        if (last > 0)
        {
            int cell = heap[last], f = heapF[last], o = heapOrder[last];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= last)
                    break;
                int r = l + 1;
                int m = r < last && Less(heapF[r], heapOrder[r], heapF[l], heapOrder[l]) ? r : l;
                if (Less(f, o, heapF[m], heapOrder[m]))
                    break;
                heap[i] = heap[m];
                heapF[i] = heapF[m];
                heapOrder[i] = heapOrder[m];
                i = m;
            }
            heap[i] = cell;
            heapF[i] = f;
            heapOrder[i] = o;
        }
        return top;
    }

    private static bool Less(int f1, int o1, int f2, int o2) => f1 < f2 || (f1 == f2 && o1 < o2);
}
