namespace Kavrintol.Rules;

/// <summary>Starting positions of an area and the built-in formations.</summary>
/// <remarks>
/// A formation lists the chessID standing on each of the 25 starting positions. Positions run column by
/// column (x = 0..4), each column from the back row (y = 0) to the front row (y = 5), skipping the five camps.
/// </remarks>
public static class Formations
{
    public const int PieceCount = 25;

    private static readonly (int x, int y)[] Positions = BuildPositions();

    private static readonly int[][] Defaults =
    [
        [10, 1, 20, 21, 14, 16, 4, 22, 5, 2, 23, 7, 6, 8, 18, 0, 24, 12, 3, 9, 15, 11, 19, 13, 17],
        [22, 10, 1, 11, 12, 19, 0, 23, 13, 14, 7, 24, 4, 20, 16, 5, 6, 2, 17, 8, 3, 9, 21, 15, 18],
        [12, 19, 18, 20, 14, 16, 4, 1, 10, 2, 22, 11, 3, 7, 8, 0, 23, 13, 5, 24, 6, 9, 15, 21, 17],
        [22, 23, 4, 12, 16, 7, 0, 24, 5, 14, 15, 8, 10, 20, 19, 6, 17, 9, 1, 2, 21, 11, 3, 18, 13],
        [1, 14, 12, 16, 19, 18, 22, 20, 4, 2, 10, 15, 7, 8, 3, 0, 9, 21, 5, 23, 24, 11, 17, 6, 13],
    ];

    private static readonly int[][] EmptySlots =
    [
        [22, 10, 14, 21, 16, 19, 0, 23, 15, 2, 24, 12, 6, 4, 1, 5, 9, 13, 3, 8, 7, 18, 11, 20, 17],
        [21, 16, 9, 12, 6, 13, 0, 14, 2, 18, 8, 22, 11, 4, 15, 5, 23, 20, 3, 24, 1, 10, 17, 7, 19],
        [14, 11, 2, 12, 19, 9, 0, 16, 21, 15, 13, 20, 17, 3, 4, 23, 18, 1, 7, 24, 22, 10, 5, 8, 6],
        [23, 11, 9, 7, 4, 5, 0, 24, 8, 10, 22, 15, 12, 20, 3, 6, 2, 16, 1, 14, 18, 19, 17, 21, 13],
        [14, 18, 9, 10, 20, 16, 0, 17, 21, 7, 22, 15, 3, 6, 12, 23, 11, 2, 1, 24, 13, 5, 8, 19, 4],
        [22, 18, 9, 19, 20, 16, 0, 6, 14, 7, 24, 15, 10, 3, 12, 5, 2, 1, 11, 4, 23, 13, 8, 21, 17],
        [6, 18, 19, 12, 13, 16, 5, 3, 10, 2, 24, 15, 1, 9, 7, 0, 22, 21, 14, 23, 4, 8, 11, 20, 17],
        [21, 20, 9, 15, 16, 10, 5, 14, 7, 3, 22, 17, 2, 1, 12, 0, 11, 18, 4, 23, 24, 13, 6, 19, 8],
    ];

    private static (int x, int y)[] BuildPositions()
    {
        var list = new (int x, int y)[PieceCount];
        int i = 0;
        for (int x = 0; x < 5; x++)
        {
            for (int y = 0; y < 6; y++)
            {
                if (!BoardTemplate.IsCampPosition(x, y))
                    list[i++] = (x, y);
            }
        }
        return list;
    }

    /// <summary>The area coordinates of starting position <paramref name="index"/> (0..24).</summary>
    public static (int x, int y) PositionOf(int index) => Positions[index];

    /// <summary>The position index of area point (x, y), or -1 for a camp or a point outside the area.</summary>
    public static int IndexOf(int x, int y)
    {
        for (int i = 0; i < Positions.Length; i++)
        {
            if (Positions[i].x == x && Positions[i].y == y)
                return i;
        }
        return -1;
    }

    /// <summary>Default formation <paramref name="n"/> (1..5) of the formation page; a fresh copy.</summary>
    public static int[] Default(int n) =>
        (int[])((uint)(n - 1) < (uint)Defaults.Length ? Defaults[n - 1] : Defaults[0]).Clone();

    /// <summary>The formation used when save slot <paramref name="id"/> is empty: slots 1..8 have their own,
    /// any other number gets default formation 1. A fresh copy.</summary>
    public static int[] EmptySlot(int id) =>
        (int[])((uint)(id - 1) < (uint)EmptySlots.Length ? EmptySlots[id - 1] : Defaults[0]).Clone();

    /// <summary>Whether <paramref name="formation"/> is a complete formation that keeps the placement rules:
    /// 25 distinct chessIDs 0..24, the flag on a headquarters, landmines in the two back rows, no bomb in the front row.</summary>
    public static bool IsValid(ReadOnlySpan<int> formation)
    {
        if (formation.Length != PieceCount)
            return false;
        Span<bool> seen = stackalloc bool[PieceCount];
        for (int i = 0; i < PieceCount; i++)
        {
            int id = formation[i];
            if ((uint)id >= PieceCount || seen[id])
                return false;
            seen[id] = true;
            var (x, y) = Positions[i];
            switch (Chess.KindOf(id, ChessType.Flag))
            {
                case ChessType.Flag when !BoardTemplate.IsHeadquarters(x, y):
                case ChessType.Landmine when y >= 2:
                case ChessType.Bomb when y == 5:
                    return false;
            }
        }
        return true;
    }
}
