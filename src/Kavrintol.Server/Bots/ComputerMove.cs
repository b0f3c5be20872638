using Kavrintol.Rules;

namespace Kavrintol.Server.Bots;

/// <summary>A computer player's action as it travels from the thinking pool back to its room grain.</summary>
[GenerateSerializer]
public readonly record struct ComputerMove([property: Id(0)] byte Kind, [property: Id(1)] int PieceId, [property: Id(2)] int TargetId)
{
    public static ComputerMove Of(in MatchAction action) => new((byte)action.Kind, action.PieceId, action.TargetId);

    public MatchAction ToAction(int seat) => new((ActionKind)Kind, seat, PieceId, TargetId);
}
