using Kavrintol.Rules;

namespace Kavrintol.Ai;

/// <summary>How hard a computer player thinks: the search budget it spends on a move.</summary>
public enum Strength
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>What a computer player is asked for a move: its seat's view of the match (nothing else of it), the
/// time it may spend and a seed, so the same question always gets the same answer.</summary>
/// <param name="View">The seat's view: its own pieces, what it was shown, the battles and moves it saw.</param>
/// <param name="Budget">The longest the answer may take.</param>
/// <param name="Seed">Fixes every random choice of the answer.</param>
public readonly record struct MoveRequest(SeatView View, TimeSpan Budget, int Seed);

/// <summary>A computer player of one seat. It knows only what its seat's view holds; it may keep what it saw
/// from one request to the next. Not thread-safe: one request at a time, on any thread.</summary>
public interface IComputerPlayer
{
    /// <summary>The seat it plays (absolute, 0–3).</summary>
    int Seat { get; }

    /// <summary>The action of its turn: a move, or a pass when it has no sensible move (and a chance left).</summary>
    MatchAction ChooseAction(in MoveRequest request);

    /// <summary>Its answer to a draw offer, by how it rates its team's chances.</summary>
    bool AcceptsDraw(SeatView view);
}
