using Kavrintol.Rules;

namespace Kavrintol.Ai;

/// <summary>The public shape of a board as the computer players measure it: how many moves apart two points are
/// (a step along a link, or a run along one rail line, counts as one move, whoever stands in the way), and where
/// each seat's headquarters lie. One shared instance per board size.</summary>
internal sealed class SearchGeometry
{
    private static readonly Lazy<SearchGeometry> Four = new(() => new SearchGeometry(4));
    private static readonly Lazy<SearchGeometry> Two = new(() => new SearchGeometry(2));

    public static SearchGeometry For(int playerCount) => playerCount == 2 ? Two.Value : Four.Value;

    /// <summary>For a piece count of a match (25 per seat).</summary>
    public static SearchGeometry ForPieces(int pieceCount) => For(pieceCount <= 50 ? 2 : 4);

    public readonly int PlayerCount;
    public readonly int PointCount;
    /// <summary>[from * PointCount + to]: moves between two points; <see cref="Far"/> when none lead there.</summary>
    private readonly byte[] distance;
    /// <summary>By absolute seat: the ids of its two headquarters.</summary>
    public readonly int[][] Headquarters;
    /// <summary>By point id: the absolute seat whose area it lies in, −1 for the centre.</summary>
    public readonly int[] AreaSeat;
    /// <summary>By point id: its row in its own area (0 back … 5 front), −1 for the centre.</summary>
    public readonly int[] Row;
    /// <summary>By point id: the ids of the points one step away.</summary>
    public readonly int[][] Links;
    /// <summary>By point id: a camp, where no piece can be attacked.</summary>
    public readonly bool[] IsCamp;
    /// <summary>By point id: a headquarters.</summary>
    public readonly bool[] IsHeadquarters;
    /// <summary>By point id: on the rails.</summary>
    public readonly bool[] IsRail;

    public const int Far = 30;

    /// <summary>By point id: moves an engineer standing on a rail needs to reach it (any rail point is one run away,
    /// whoever blocks the way).</summary>
    public readonly int[] EngineerDistance;

    private SearchGeometry(int playerCount)
    {
        PlayerCount = playerCount;
        var board = BoardTemplate.Create(playerCount);
        var grids = board.grid;
        int n = grids.Length;
        PointCount = n;
        AreaSeat = new int[n];
        Row = new int[n];
        Links = new int[n][];
        IsCamp = new bool[n];
        IsHeadquarters = new bool[n];
        IsRail = new bool[n];
        int seats = playerCount == 2 ? 2 : 4;
        Headquarters = new int[seats][];
        for (int s = 0; s < seats; s++)
            Headquarters[s] = [board.GetGrid(s + 1, 1, 0)!.id, board.GetGrid(s + 1, 3, 0)!.id];
        var neighbours = new List<int>[n];
        foreach (var g in grids)
        {
            bool centre = g.playerID == BoardTemplate.CentreArea;
            AreaSeat[g.id] = centre ? -1 : g.playerID - 1;
            Row[g.id] = centre ? -1 : g.y;
            IsCamp[g.id] = g.Type == GridType.LineCamp;
            IsHeadquarters[g.id] = g.Type == GridType.Camp;
            IsRail[g.id] = g.IsRail;
            Links[g.id] = [.. g.ConnectedGrid.Select(c => c.id)];
            neighbours[g.id] = [.. Links[g.id]];
        }
        foreach (var a in grids)
        {
            if (a.Rail.Length == 0)
                continue;
            foreach (var b in grids)
            {
                if (a != b && b.Rail.Length > 0 && a.Rail.Intersect(b.Rail).Any() && !neighbours[a.id].Contains(b.id))
                    neighbours[a.id].Add(b.id);
            }
        }
        distance = new byte[n * n];
        Array.Fill(distance, (byte)Far);
        var queue = new int[n];
        for (int from = 0; from < n; from++)
        {
            int head = 0, tail = 0;
            distance[from * n + from] = 0;
            queue[tail++] = from;
            while (head < tail)
            {
                int p = queue[head++];
                int d = distance[from * n + p];
                foreach (int q in neighbours[p])
                {
                    if (distance[from * n + q] != Far)
                        continue;
                    distance[from * n + q] = (byte)(d + 1);
                    queue[tail++] = q;
                }
            }
        }
        EngineerDistance = new int[n];
        for (int to = 0; to < n; to++)
        {
            int best = Far;
            for (int r = 0; r < n; r++)
            {
                if (IsRail[r])
                    best = Math.Min(best, IsRail[to] ? 1 : 1 + Distance(r, to));
            }
            EngineerDistance[to] = best;
        }
    }

    /// <summary>Moves a piece of <paramref name="kind"/> on point <paramref name="from"/> needs to reach point
    /// <paramref name="to"/>: an engineer on a rail may take the whole network in one run.</summary>
    public int Distance(int from, int to, ChessType kind) =>
        kind == ChessType.Squad && IsRail[from] ? Math.Min(Distance(from, to), EngineerDistance[to]) : Distance(from, to);

    /// <summary>Moves from point <paramref name="from"/> to point <paramref name="to"/>, at most <see cref="Far"/>.</summary>
    public int Distance(int from, int to) => distance[from * PointCount + to];
}
