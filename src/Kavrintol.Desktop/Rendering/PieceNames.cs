using Kavrintol.Rules;

namespace Kavrintol.Desktop.Rendering;

/// <summary>Which language piece labels are written in.</summary>
public enum PieceLabelLanguage
{
    Chinese,
    English,
}

/// <summary>Short names of the piece kinds (the rules' names: Engineer "Eng" … Marshal "Mshl"), until the desktop reads
/// them from its localisation tables.</summary>
public static class PieceNames
{
    /// <summary>The label of <paramref name="kind"/>; an unknown kind gets "?".</summary>
    public static string Of(ChessType kind, PieceLabelLanguage language) => (kind, language) switch
    {
        (ChessType.Flag, PieceLabelLanguage.Chinese) => "军旗",
        (ChessType.Squad, PieceLabelLanguage.Chinese) => "工兵",
        (ChessType.Platoon, PieceLabelLanguage.Chinese) => "排长",
        (ChessType.Company, PieceLabelLanguage.Chinese) => "连长",
        (ChessType.Battalion, PieceLabelLanguage.Chinese) => "营长",
        (ChessType.Regiment, PieceLabelLanguage.Chinese) => "团长",
        (ChessType.Brigadier, PieceLabelLanguage.Chinese) => "旅长",
        (ChessType.Division, PieceLabelLanguage.Chinese) => "师长",
        (ChessType.Corps, PieceLabelLanguage.Chinese) => "军长",
        (ChessType.Supreme, PieceLabelLanguage.Chinese) => "司令",
        (ChessType.Bomb, PieceLabelLanguage.Chinese) => "炸弹",
        (ChessType.Landmine, PieceLabelLanguage.Chinese) => "地雷",
        (ChessType.Flag, _) => "Flag",
        (ChessType.Squad, _) => "Eng",
        (ChessType.Platoon, _) => "Lt",
        (ChessType.Company, _) => "Capt",
        (ChessType.Battalion, _) => "Maj",
        (ChessType.Regiment, _) => "Col",
        (ChessType.Brigadier, _) => "Brig",
        (ChessType.Division, _) => "MG",
        (ChessType.Corps, _) => "Gen",
        (ChessType.Supreme, _) => "Mshl",
        (ChessType.Bomb, _) => "Bomb",
        (ChessType.Landmine, _) => "Mine",
        _ => "?",
    };
}
