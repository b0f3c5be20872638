namespace Kavrintol.Rules;

/// <summary>The two points of a move read from an action string, in local terms.</summary>
public readonly record struct MoveCommand(int FromArea, int FromX, int FromY, int ToArea, int ToX, int ToY, int MoverDigit);

public sealed partial class MatchState
{
    /// <summary>The action string of a move (<see cref="ActionNotation.WriteMove"/>): from-point "-" to-point "-"
    /// mover, in server form or local form; a missing point gives "--" and the mover.</summary>
    public string GetActionString(Grid? fromGrid, Grid? targetGrid, Player? turnPlayer, bool isServerMessage) =>
        ActionNotation.WriteMove(this, fromGrid, targetGrid, turnPlayer, isServerMessage);

    /// <summary>Reads the two points of a move string (<see cref="ActionNotation.TryReadMove"/>). With
    /// <paramref name="isServerMessage"/> the areas are turned from server seats into local indexes (0 when a seat
    /// maps to no local seat) and centre points into the local view.</summary>
    public bool TryReadMove(string? command, bool isServerMessage, out MoveCommand move) =>
        ActionNotation.TryReadMove(this, command, isServerMessage, out move);

    /// <summary>The point of area <paramref name="area"/> at (x, y) on this board, or null.</summary>
    public Grid? GridAt(int area, int x, int y) => Lookup(area, x, y);
}
