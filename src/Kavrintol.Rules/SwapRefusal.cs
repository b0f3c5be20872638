namespace Kavrintol.Rules;

/// <summary>Why two pieces of a formation may not exchange points in the setting phase.</summary>
public enum SwapRefusal
{
    None = 0,
    /// <summary>One of the pieces stands on no point.</summary>
    OffBoard,
    /// <summary>The flag stands only on a headquarters.</summary>
    FlagOffHeadquarters,
    /// <summary>Landmines stand only in the two back rows.</summary>
    LandmineOutOfBackRows,
    /// <summary>A bomb may not stand in the front row.</summary>
    BombInFrontRow,
}
