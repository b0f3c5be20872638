using Kavrintol.Rules;

namespace Kavrintol.Ai;

/// <summary>The twelve kinds as small indices (0 flag, 1–9 the fighting ranks, 10 bomb, 11 landmine), with how many
/// of each a seat owns and the piece numbers that carry them.</summary>
internal static class SearchKinds
{
    public const int Count = 12;
    public const int Bomb = 10;
    public const int Landmine = 11;
    public const ushort All = (1 << Count) - 1;

    /// <summary>By kind index: pieces of that kind per seat.</summary>
    public static ReadOnlySpan<int> PerSeat => [1, 3, 3, 3, 2, 2, 2, 2, 1, 1, 2, 3];

    /// <summary>By kind index: the first piece number of that kind.</summary>
    public static ReadOnlySpan<int> FirstNumber => [0, 1, 4, 7, 10, 12, 14, 16, 18, 19, 20, 22];

    public static int IndexOf(ChessType kind) => kind switch
    {
        ChessType.Bomb => Bomb,
        ChessType.Landmine => Landmine,
        _ => (int)kind,
    };

    public static ChessType KindAt(int index) => index switch
    {
        Bomb => ChessType.Bomb,
        Landmine => ChessType.Landmine,
        _ => (ChessType)index,
    };

    public static ushort Bit(ChessType kind) => (ushort)(1 << IndexOf(kind));
}
