namespace Kavrintol.Rules;

/// <summary>One point of the board. Points are made by <see cref="BoardTemplate"/> and never change shape.</summary>
public sealed class Grid
{
    /// <summary>Position of this point in <see cref="Board.grid"/>; stable for the life of the board.</summary>
    public readonly int id;
    public readonly GridType Type;
    /// <summary>Area: 1..4 = the area of the player with that local index; 5 = the centre.</summary>
    public readonly int playerID;
    public readonly int x;
    public readonly int y;

    /// <summary>Every point one step away along a rail or a road.</summary>
    public Grid[] ConnectedGrid = [];
    /// <summary>Ids of the rail lines through this point (each greater than 0), in ascending order; empty off the
    /// rails. Two points share at most two lines, and where they share two, both run between them the same way.</summary>
    public int[] Rail = [];

    public Player? owner;

    private Chess? occupant;

    /// <summary>The piece standing here, or null. Setting it keeps the board's <see cref="cells"/> up to date.</summary>
    public Chess? chess
    {
        get => occupant;
        set
        {
            occupant = value;
            RefreshCell();
        }
    }

    /// <summary>The board's table of point codes by <see cref="id"/>, shared by all its points: bit 2 set for a
    /// camp, bits 0–1 the occupant's team + 1 (0 when empty). Lets the move listing test a target without
    /// following references.</summary>
    internal byte[] cells = new byte[1];

    /// <summary>Points one step away along a rail (a subset of <see cref="ConnectedGrid"/>).</summary>
    internal Grid[] railLinks = [];
    /// <summary>For each entry of <see cref="Rail"/>, this point's neighbours along that line (one or two).</summary>
    internal Grid[][] lineNeighbours = [];
    /// <summary>Every run along a line that starts here and passes more than one point: the points in order,
    /// the neighbour first. A run of one point is a step and is left out.</summary>
    internal Grid[][] lineRays = [];

    internal Grid(int id, GridType type, int playerID, int x, int y)
    {
        this.id = id;
        Type = type;
        this.playerID = playerID;
        this.x = x;
        this.y = y;
    }

    /// <summary>Writes this point's entry of <see cref="cells"/> from its occupant and kind.</summary>
    internal void RefreshCell()
    {
        if ((uint)id < (uint)cells.Length)
            cells[id] = (byte)((occupant is null ? 0 : (occupant.team & 1) + 1) | (Type == GridType.LineCamp ? CampBit : 0));
        if ((uint)(id >> 6) < (uint)occupancy.Length)
        {
            ref ulong word = ref occupancy[id >> 6];
            ulong bit = 1UL << (id & 63);
            word = occupant is null ? word & ~bit : word | bit;
        }
    }

    /// <summary>The board's occupied points as bits by <see cref="id"/> (<see cref="Board.occupancy"/>), shared by all
    /// its points and kept with <see cref="cells"/>.</summary>
    internal ulong[] occupancy = [];

    internal const int CampBit = 4;
    internal const int TeamBits = 3;

    public bool IsRail => Type == GridType.Rail;

    public bool HasRail(int lineId) => Array.IndexOf(Rail, lineId) >= 0;

    public bool IsConnectedTo(Grid other)
    {
        foreach (var n in ConnectedGrid)
        {
            if (n == other)
                return true;
        }
        return false;
    }

    /// <summary>The point in piece-string form: server seat, x, y (area coordinates, unrotated).</summary>
    public string GetPositionString(int serverIndex) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{serverIndex},{x},{y}");

    public override string ToString() => $"{playerID}:{x},{y}";
}
