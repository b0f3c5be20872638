using System.Numerics;
using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

/// <summary>
/// Where the board's points lie in the board layer, in world units with y up, the board's centre at the origin and
/// seat 1 at the bottom. The four-player board holds virtual cell (X, Y) at ((X − 9) × 10, (Y − 9) × 10); the
/// two-player board holds cell (x, y) seen from seat 1 at ((x − 2) × 16, (y − 6) × 12.5), its columns a little wider
/// apart than its rows. The match places its pieces here and a head draws the board's art to match.
/// </summary>
public static class BoardGeometry
{
    /// <summary>World units between two neighbouring virtual cells of the four-player board.</summary>
    public const float CellSize = 10f;

    /// <summary>The largest virtual coordinate of a point of the four-player board (X and Y run 0..18; the centre is
    /// at half of it).</summary>
    public const int VirtualMax = 18;

    /// <summary>World units between two columns and between two rows of the two-player board.</summary>
    public const float TwoPlayerColumn = 16f, TwoPlayerRow = 12.5f;

    /// <summary>The centre cell of the two-player board (x runs 0..4, y 0..12).</summary>
    private const int TwoPlayerCentreX = 2, TwoPlayerCentreY = 6;

    /// <summary>World position of point <paramref name="g"/> of a board for <paramref name="playerCount"/> players.</summary>
    public static Vector2 PointPosition(Grid g, int playerCount)
    {
        var (x, y) = BoardTemplate.VirtualCell(g, playerCount);
        if (playerCount == 2)
            return new Vector2((x - TwoPlayerCentreX) * TwoPlayerColumn, (y - TwoPlayerCentreY) * TwoPlayerRow);
        return new Vector2((x - VirtualMax / 2) * CellSize, (y - VirtualMax / 2) * CellSize);
    }
}
