using Kavrintol.Client.Lib;
using Kavrintol.Rules;

namespace Kavrintol.Client.Markers;

/// <summary>One choice of the marker dialog: its mark number, button name and what it writes on the piece.</summary>
/// <param name="markID">The value stored in <see cref="Chess.markID"/> (0 removes the mark).</param>
/// <param name="ButtonName">The name of the dialog's button node.</param>
/// <param name="Kind">The piece kind whose name is written (marks 1..12), else null.</param>
/// <param name="FixedKey">The text key written for marks 13..15, else null.</param>
public sealed record MarkerEntry(int markID, string ButtonName, ChessType? Kind, string? FixedKey);

/// <summary>
/// The sixteen guess marks. Marks 1..12 name the kinds from the highest down (1 Supreme .. 9 Squad, 10 Flag,
/// 11 Bomb, 12 Landmine), 13 "big", 14 "small", 15 "?"; 0 clears the mark.
/// </summary>
public static class MarkerTable
{
    public const int Clear = 0;
    public const int Big = 13;
    public const int Small = 14;
    public const int Q = 15;
    public const int MaxMarkID = 15;

    public const string KeyBig = "Chess_Big";
    public const string KeySmall = "Chess_Small";
    public const string KeyQ = "Chess_Q";

    /// <summary>Every choice, in mark order, the clear button last.</summary>
    public static IReadOnlyList<MarkerEntry> Entries { get; } =
    [
        new(1, "BtnSupreme", ChessType.Supreme, null),
        new(2, "BtnCorps", ChessType.Corps, null),
        new(3, "BtnDivision", ChessType.Division, null),
        new(4, "BtnBrigadier", ChessType.Brigadier, null),
        new(5, "BtnRegiment", ChessType.Regiment, null),
        new(6, "BtnBattalion", ChessType.Battalion, null),
        new(7, "BtnCompany", ChessType.Company, null),
        new(8, "BtnPlatoon", ChessType.Platoon, null),
        new(9, "BtnSquad", ChessType.Squad, null),
        new(10, "BtnFlag", ChessType.Flag, null),
        new(11, "BtnBomb", ChessType.Bomb, null),
        new(12, "BtnLandmine", ChessType.Landmine, null),
        new(Big, "BtnBig", null, KeyBig),
        new(Small, "BtnSmall", null, KeySmall),
        new(Q, "BtnQ", null, KeyQ),
        new(Clear, "BtnClear", null, null),
    ];

    /// <summary>The sixteen button names in the panel's order (four rows of four).</summary>
    public static IReadOnlyList<string> ButtonNames { get; } =
    [
        "BtnBig", "BtnSupreme", "BtnSmall", "BtnPlatoon",
        "BtnQ", "BtnClear", "BtnRegiment", "BtnLandmine",
        "BtnCorps", "BtnCompany", "BtnSquad", "BtnBattalion",
        "BtnBrigadier", "BtnDivision", "BtnBomb", "BtnFlag",
    ];

    private static readonly Dictionary<string, MarkerEntry> byName = Entries.ToDictionary(e => e.ButtonName, StringComparer.Ordinal);

    /// <summary>True when <paramref name="name"/> is one of the sixteen button names.</summary>
    public static bool IsButtonName(string? name) => name != null && byName.ContainsKey(name);

    /// <summary>The choice behind a button name, or null.</summary>
    public static MarkerEntry? ByButtonName(string? name) => name != null && byName.TryGetValue(name, out var e) ? e : null;

    /// <summary>The choice of a mark number, or null outside 0..15.</summary>
    public static MarkerEntry? ByMarkID(int markID) =>
        (uint)markID <= MaxMarkID ? Entries.First(e => e.markID == markID) : null;

    /// <summary>
    /// The text key written on a piece with mark <paramref name="markID"/>: the kind's name key for 1..12 (as the
    /// session hub names kinds on this device), "Chess_Big", "Chess_Small", "Chess_Q" for 13..15, "" otherwise.
    /// </summary>
    public static string TextKeyOf(int markID, GameUtil gameUtil)
    {
        if (markID <= Clear || markID > MaxMarkID)
        {
            return "";
        }
        MarkerEntry entry = Entries[markID - 1];
        return entry.Kind is { } kind ? gameUtil.GetChessLocName((int)kind) : entry.FixedKey ?? "";
    }
}
