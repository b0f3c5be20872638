using Kavrintol.Rules;

namespace Kavrintol.Ai;

/// <summary>Where a searching player gets the full positions it searches: ones its seat cannot tell from its view.</summary>
internal interface IPositionSource
{
    /// <summary>Takes in the view of a request; views of one seat come in the order of play.</summary>
    void Observe(SeatView view);

    /// <summary>A full position consistent with the last view, with nothing applied on its referee; the referee
    /// must be back there (<see cref="Referee.Depth"/> 0) before the next call.</summary>
    Referee Sample(Random rng);
}

/// <summary>Positions drawn from the seat's <see cref="Beliefs"/>, kept up to date from view to view, by a
/// <see cref="Determinizer"/> made for each view.</summary>
internal sealed class BeliefSource(bool byStart = false) : IPositionSource
{
    private Beliefs? beliefs;
    private Determinizer? determinizer;

    public void Observe(SeatView view)
    {
        if (beliefs is null)
            beliefs = new Beliefs(view);
        else
            beliefs.Update(view);
        try
        {
            determinizer = new Determinizer(view, beliefs, byStart);
        }
        catch (ArgumentException)
        {
            // Beliefs carried from views that did not follow on: read this one afresh.
            beliefs.Rebuild(view);
            determinizer = new Determinizer(view, beliefs, byStart);
        }
    }

    public Referee Sample(Random rng) =>
        (determinizer ?? throw new InvalidOperationException("no view observed")).Sample(rng);
}
