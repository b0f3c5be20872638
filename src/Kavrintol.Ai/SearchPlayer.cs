using Kavrintol.Rules;

namespace Kavrintol.Ai;

/// <summary>The searching computer player: determinized alpha-beta over draws of the hidden kinds, as deep and as
/// wide as its strength's budget; the request's time budget only caps it. It passes only when it has no move,
/// accepts a draw when its team stands clearly worse, and never resigns.</summary>
public sealed class SearchPlayer : IComputerPlayer
{
    /// <summary>How far behind (in pieces' worth) its team must stand before it takes a draw.</summary>
    public const double DrawThreshold = 12;

    private readonly SearchBudget budget;
    private SearchEngine? engine;
    private int pieceCount;
    private readonly Func<IPositionSource> newSource = () => new BeliefSource(byStart: true);

    public SearchPlayer(int seat, Strength strength)
        : this(seat, SearchBudget.For(strength))
    {
    }

    public SearchPlayer(int seat, SearchBudget budget)
    {
        Seat = seat;
        this.budget = budget;
    }

    /// <summary>A player that searches the positions <paramref name="source"/> gives (one match's worth).</summary>
    internal SearchPlayer(int seat, SearchBudget budget, IPositionSource source)
        : this(seat, budget)
    {
        newSource = () => source;
    }

    public int Seat { get; }

    /// <summary>Positions visited for the last move.</summary>
    public long LastNodes => engine?.Nodes ?? 0;

    private SearchEngine Engine(SeatView view)
    {
        if (engine is null || pieceCount != view.Pieces.Length)
        {
            pieceCount = view.Pieces.Length;
            engine = new SearchEngine(pieceCount <= 50 ? 2 : 4, newSource());
        }
        return engine;
    }

    public MatchAction ChooseAction(in MoveRequest request)
    {
        var view = request.View;
        // Leave room for the answer's own way back.
        var cap = request.Budget > TimeSpan.FromMilliseconds(10) ? request.Budget * 0.85 : request.Budget;
        return Engine(view).Choose(view, budget, cap, request.Seed);
    }

    public bool AcceptsDraw(SeatView view) =>
        Engine(view).Appraise(view, draws: 8, battleDepth: 2, seed: view.StepCount) < -DrawThreshold;
}
