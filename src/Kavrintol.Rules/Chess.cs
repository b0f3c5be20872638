namespace Kavrintol.Rules;

/// <summary>One piece. Pieces belong to the board for its whole life; a dead piece is hidden and has no point.</summary>
public sealed class Chess
{
    /// <summary>Slot in the board's original piece list; stable even when entries of <see cref="Board.chess"/> swap.</summary>
    public readonly int id;
    /// <summary>Piece number 0..24; the kind follows from it.</summary>
    public int chessID;

    /// <summary>The kind of piece.</summary>
    public ChessType Type
    {
        get => kind;
        set
        {
            kind = value;
            RefreshMover();
        }
    }
    /// <summary>Local index of the owner (1..4).</summary>
    public int playerID;
    public Player? owner;
    /// <summary>The owner's server seat; chooses the piece colour.</summary>
    public int serverID;
    /// <summary>The point the piece stands on, or null.</summary>
    public Grid? grid
    {
        get => at;
        set
        {
            at = value;
            pointId = value is null ? -1 : value.id;
            RefreshMover();
        }
    }
    public bool isFlipped;
    public bool isMarked;
    public int markID;
    public bool isEaten;
    public bool isSwapping;
    /// <summary>Shown on the board. Dead pieces and pieces of players put out are not active.</summary>
    public bool active
    {
        get => isActive;
        set
        {
            isActive = value;
            RefreshMover();
        }
    }
    private bool isActive = true;
    private ChessType kind;
    private int teamOf;
    private Grid? at;
    /// <summary><see cref="Grid.id"/> of <see cref="grid"/>, −1 without one; kept with it, so the move listing reads
    /// a piece's point without following the reference.</summary>
    internal int pointId = -1;
    /// <summary><see cref="pointId"/> while the piece may move at all (active, on a point other than a headquarters,
    /// neither a flag nor a landmine), −1 otherwise; kept with the three, so the move listing picks its pieces by one
    /// number each.</summary>
    internal int moverPoint = -1;

    private void RefreshMover() =>
        moverPoint = isActive && kind is not (ChessType.Flag or ChessType.Landmine) && at is { } g && g.Type != GridType.Camp ? g.id : -1;

    /// <summary>The owner's team (group), kept by <see cref="MatchState.InitChess"/>; the seat parity until then.</summary>
    public int team
    {
        get => teamOf;
        set
        {
            teamOf = value;
            if (grid is { } g && g.chess == this)
                g.RefreshCell();
        }
    }

    internal Chess(int id, int playerID, int chessID)
    {
        this.id = id;
        this.playerID = playerID;
        serverID = playerID - 1;
        team = serverID & 1;
        this.chessID = chessID;
        Type = KindOf(chessID, ChessType.Flag);
    }

    private static readonly ChessType[] Kinds =
    [
        ChessType.Flag,
        ChessType.Squad, ChessType.Squad, ChessType.Squad,
        ChessType.Platoon, ChessType.Platoon, ChessType.Platoon,
        ChessType.Company, ChessType.Company, ChessType.Company,
        ChessType.Battalion, ChessType.Battalion,
        ChessType.Regiment, ChessType.Regiment,
        ChessType.Brigadier, ChessType.Brigadier,
        ChessType.Division, ChessType.Division,
        ChessType.Corps,
        ChessType.Supreme,
        ChessType.Bomb, ChessType.Bomb,
        ChessType.Landmine, ChessType.Landmine, ChessType.Landmine,
    ];

    /// <summary>The kind of piece number <paramref name="chessID"/>; numbers outside 0..24 keep <paramref name="current"/>.</summary>
    public static ChessType KindOf(int chessID, ChessType current) =>
        (uint)chessID < (uint)Kinds.Length ? Kinds[chessID] : current;

    /// <summary>Re-derives <see cref="Type"/> from <see cref="chessID"/>.</summary>
    public void RefreshType() => Type = KindOf(chessID, Type);

    public bool CanEverMove => Type is not (ChessType.Flag or ChessType.Landmine);

    /// <summary>Moves the piece onto a point, keeping "one piece per point" and "piece.grid.chess == piece" true.</summary>
    /// <remarks>A piece that stood on the target loses its point; the caller places it again or hides it.</remarks>
    public void PlaceOnGrid(Grid target)
    {
        if (grid is not null && grid.chess == this)
            grid.chess = null;
        if (target.chess is not null && target.chess != this)
            target.chess.grid = null;
        grid = target;
        target.chess = this;
    }

    /// <summary>The piece-string entry of this piece (<see cref="PositionNotation.WritePiece"/>).</summary>
    public string GetServerString(int gridServerString) => PositionNotation.WritePiece(this, gridServerString);

    public override string ToString() => $"{Type}#{chessID}@{grid?.ToString() ?? "-"}(p{playerID})";
}
