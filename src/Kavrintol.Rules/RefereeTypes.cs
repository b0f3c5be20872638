namespace Kavrintol.Rules;

/// <summary>What a seat does in its turn (or, for an escape, at any time).</summary>
public enum ActionKind : byte
{
    Move = 0,
    Pass = 1,
    Escape = 2,
    Resign = 3,
    /// <summary>The seat's turn clock ran out: a pass while a chance is left, otherwise the seat is out.</summary>
    TimeOut = 4,
}

/// <summary>One action of one seat (absolute 0..3). A move names its piece by <see cref="Chess.id"/> and its
/// target by <see cref="Grid.id"/> of the <see cref="MatchState"/> it is applied to; other kinds leave both −1.</summary>
public readonly record struct MatchAction(ActionKind Kind, int Seat, int PieceId, int TargetId)
{
    public static MatchAction ForMove(int seat, int pieceId, int targetId) => new(ActionKind.Move, seat, pieceId, targetId);

    public static MatchAction ForMove(int seat, Chess piece, Grid target) => new(ActionKind.Move, seat, piece.id, target.id);

    public static MatchAction ForPass(int seat) => new(ActionKind.Pass, seat, -1, -1);

    public static MatchAction ForEscape(int seat) => new(ActionKind.Escape, seat, -1, -1);

    public static MatchAction ForResign(int seat) => new(ActionKind.Resign, seat, -1, -1);

    public static MatchAction ForTimeOut(int seat) => new(ActionKind.TimeOut, seat, -1, -1);
}

/// <summary>Kinds of <see cref="TurnEvent"/>, in the order they can occur within one action.</summary>
public enum TurnEventKind : byte
{
    /// <summary>Seat moved PieceId from point OtherId onto point GridId.</summary>
    Moved = 0,
    /// <summary>Seat's PieceId attacked piece OtherId on point GridId; Outcome says who died. Kinds stay hidden.</summary>
    Battle,
    /// <summary>PieceId of Seat left the board from point GridId (killed in battle, or its player is out).</summary>
    PieceRemoved,
    /// <summary>Seat passed; OtherId is the pass chances it has left.</summary>
    Passed,
    /// <summary>Seat's turn clock ran out (a <see cref="Passed"/> or a <see cref="PlayerOut"/> follows).</summary>
    TimedOut,
    /// <summary>Seat escaped from the table.</summary>
    Escaped,
    /// <summary>Seat resigned.</summary>
    Resigned,
    /// <summary>Seat is out (its pieces' <see cref="PieceRemoved"/> follow).</summary>
    PlayerOut,
    /// <summary>Seat's flag PieceId on point GridId is shown to everyone (its Supreme fell).</summary>
    FlagRevealed,
    /// <summary>Seat is on turn now.</summary>
    NextTurn,
    /// <summary>The match is over; OtherId is the winning team (0 or 1), −1 when every seat is out.
    /// Whether it counts as a draw is <see cref="TurnResult.CountsAsDraw"/>.</summary>
    MatchEnded,
}

/// <summary>One thing that happened in an applied action. Seats are absolute; pieces and points are ids of the
/// referee's <see cref="MatchState"/>; fields a kind does not use are −1 (Outcome <see cref="BattleOutcome.None"/>).</summary>
public readonly record struct TurnEvent(TurnEventKind Kind, int Seat, int PieceId, int GridId, int OtherId, BattleOutcome Outcome);

/// <summary>One battle as every seat saw it: who attacked whom where, and who died; the kinds stay hidden.</summary>
public readonly record struct BattleRecord(int Ply, int AttackerSeat, int AttackerId, int DefenderSeat, int DefenderId, int GridId, BattleOutcome Outcome);

/// <summary>One move as every seat saw it: which piece went from where to where, and whether the way it took is one
/// only an engineer may run (a turn on the rails, <see cref="MoveKind.Squad"/>); the kind stays hidden.</summary>
/// <param name="Ply">The action's number (<see cref="MatchState.stepCount"/> once it is counted), as in <see cref="BattleRecord.Ply"/>.</param>
public readonly record struct MoveRecord(int Ply, int Seat, int PieceId, int FromId, int ToId, bool EngineerRun);

/// <summary>What one applied action did. <see cref="Events"/> reads the referee's buffer and is valid until its
/// next <see cref="Referee.TryApply"/> or <see cref="Referee.Undo"/>.</summary>
public readonly struct TurnResult
{
    private readonly Referee? owner;
    private readonly int eventCount;

    internal TurnResult(Referee owner, MatchAction action, int eventCount, BattleOutcome outcome, int nextSeat,
        bool ended, int winningTeam, bool countsAsDraw)
    {
        this.owner = owner;
        this.eventCount = eventCount;
        Action = action;
        Outcome = outcome;
        NextSeat = nextSeat;
        Ended = ended;
        WinningTeam = winningTeam;
        CountsAsDraw = countsAsDraw;
    }

    public MatchAction Action { get; }
    /// <summary>The battle of a move, <see cref="BattleOutcome.None"/> when there was none.</summary>
    public BattleOutcome Outcome { get; }
    /// <summary>The seat on turn after the action; −1 when the match is over.</summary>
    public int NextSeat { get; }
    /// <summary>The match is over.</summary>
    public bool Ended { get; }
    /// <summary>With <see cref="Ended"/>: the team still in (0 or 1), −1 when every seat is out; −1 otherwise.</summary>
    public int WinningTeam { get; }
    /// <summary>With <see cref="Ended"/>: every seat is out, or fewer than <see cref="MatchState.MinimumStepsForResult"/>
    /// actions were played, so the result is a draw whatever <see cref="WinningTeam"/> says.</summary>
    public bool CountsAsDraw { get; }

    public ReadOnlySpan<TurnEvent> Events => owner is null ? default : owner.EventSpan(eventCount);
}

/// <summary>One piece as a seat may know it.</summary>
/// <param name="OwnerSeat">The owner's absolute seat (always known: the colour shows it).</param>
/// <param name="PointId">The <see cref="Grid.id"/> it stands on, −1 once it is off the board.</param>
/// <param name="Kind">Its kind when <paramref name="KindKnown"/>, else <see cref="ChessType.Flag"/> as a placeholder.</param>
/// <param name="KindKnown">The seat may know the kind.</param>
public readonly record struct PieceView(int OwnerSeat, int PointId, ChessType Kind, bool KindKnown);

/// <summary>What one seat may know of a match, filled in place by <see cref="Referee.FillView"/>: every piece
/// (by <see cref="Chess.id"/>) with its owner and point, and its kind only when the seat may know it; the seat
/// states, the seat on turn, the moves and the battles, which everyone sees.</summary>
public sealed class SeatView
{
    private PieceView[] pieces = [];
    private int[] startPoints = [];
    private BattleRecord[] battles = new BattleRecord[64];
    private int battleCount;
    private MoveRecord[] moves = new MoveRecord[256];
    private int moveCount;

    public int Seat { get; private set; } = -1;
    /// <summary>The seat on turn, −1 when none.</summary>
    public int CurrentSeat { get; private set; } = -1;
    public Phase Phase { get; private set; }
    /// <summary>Actions played so far.</summary>
    public int StepCount { get; private set; }
    /// <summary>By absolute seat: the seat is out.</summary>
    public bool[] SeatOut { get; } = new bool[4];
    /// <summary>By absolute seat: pass chances left.</summary>
    public int[] PassChances { get; } = new int[4];
    /// <summary>By absolute seat: the action (<see cref="MoveRecord.Ply"/>) in which the seat's flag was shown
    /// because its Supreme fell; the action count when the referee took the match for a flag shown before; −1 while
    /// it is hidden.</summary>
    public int[] FlagShownAt { get; } = new int[4];
    /// <summary>By absolute seat: the action in which the seat went out; the action count when the referee took the
    /// match for a seat out before; −1 while it is in.</summary>
    public int[] OutAt { get; } = new int[4];

    /// <summary>Every piece, indexed by <see cref="Chess.id"/>.</summary>
    public ReadOnlySpan<PieceView> Pieces => pieces;

    /// <summary>By <see cref="Chess.id"/>: the point the piece stood on when the match began, which everyone saw;
    /// all −1 when the referee took the match after its first action.</summary>
    public ReadOnlySpan<int> StartPoints => startPoints;

    /// <summary>Every battle of the match so far, oldest first.</summary>
    public ReadOnlySpan<BattleRecord> Battles => battles.AsSpan(0, battleCount);

    /// <summary>Every move of the match so far, oldest first.</summary>
    public ReadOnlySpan<MoveRecord> Moves => moves.AsSpan(0, moveCount);

    internal void Begin(int seat, int pieceCount, int current, Phase phase, int steps)
    {
        if (pieces.Length != pieceCount)
        {
            pieces = new PieceView[pieceCount];
            startPoints = new int[pieceCount];
        }
        Seat = seat;
        CurrentSeat = current;
        Phase = phase;
        StepCount = steps;
    }

    internal void SetPiece(int id, PieceView view) => pieces[id] = view;

    internal void SetBattles(ReadOnlySpan<BattleRecord> log)
    {
        if (battles.Length < log.Length)
            battles = new BattleRecord[Math.Max(log.Length, battles.Length * 2)];
        log.CopyTo(battles);
        battleCount = log.Length;
    }

    internal void SetMoves(ReadOnlySpan<MoveRecord> log, ReadOnlySpan<int> starts)
    {
        if (moves.Length < log.Length)
            moves = new MoveRecord[Math.Max(log.Length, moves.Length * 2)];
        log.CopyTo(moves);
        moveCount = log.Length;
        starts.CopyTo(startPoints);
    }

    /// <summary>Everything in the two views is the same.</summary>
    public bool SameAs(SeatView other) =>
        Seat == other.Seat && CurrentSeat == other.CurrentSeat && Phase == other.Phase && StepCount == other.StepCount
        && SeatOut.AsSpan().SequenceEqual(other.SeatOut) && PassChances.AsSpan().SequenceEqual(other.PassChances)
        && FlagShownAt.AsSpan().SequenceEqual(other.FlagShownAt) && OutAt.AsSpan().SequenceEqual(other.OutAt)
        && Pieces.SequenceEqual(other.Pieces) && StartPoints.SequenceEqual(other.StartPoints)
        && Battles.SequenceEqual(other.Battles) && Moves.SequenceEqual(other.Moves);
}
