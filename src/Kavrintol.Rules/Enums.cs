namespace Kavrintol.Rules;

/// <summary>Kind of a board point.</summary>
public enum GridType
{
    /// <summary>Headquarters: a piece here never moves again; the flag stands only here.</summary>
    Camp = 0,
    /// <summary>Camp: a piece here cannot be attacked; empty when the match starts.</summary>
    LineCamp = 1,
    Rail = 2,
    Normal = 3,
}

/// <summary>Kind of a piece; the value of a fighting piece is its rank.</summary>
public enum ChessType
{
    Flag = 0,
    Squad = 1,
    Platoon = 2,
    Company = 3,
    Battalion = 4,
    Regiment = 5,
    Brigadier = 6,
    Division = 7,
    Corps = 8,
    Supreme = 9,
    Bomb = 20,
    Landmine = 40,
}

public enum PlayerState
{
    Preparing = 0,
    Ready = 1,
    Playing = 2,
    Died = 3,
    Left = 4,
}

public enum Phase
{
    Begin = -1,
    Setting = 0,
    Ready = 1,
    Playing = 2,
    Moving = 3,
    End = 4,
}
