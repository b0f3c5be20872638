using System.Text;

namespace Kavrintol.Client.Lib;

/// <summary>
/// What a value read back from the save files may be: no more than the game itself could have written. The file is
/// the player's to edit (or damage), so a count, a score or a name taken from it is held to the bounds of the input
/// that makes it before anything is shown or reckoned with it.
/// </summary>
public static class StoredValues
{
    /// <summary>The longest nickname the game server keeps.</summary>
    public const int MaxNicknameLength = 64;

    /// <summary>The most matches of one outcome a record counts: one a match, ten million is beyond any player, and
    /// the four counts together stay far from the range of an int.</summary>
    public const int MaxCount = 10_000_000;

    /// <summary>The score moves by at most four a match.</summary>
    public const int MaxScore = 4 * MaxCount;

    /// <summary>An int of the preferences file as its key allows it: the counts of wins, draws, losses, escapes and
    /// the run of wins within 0..<see cref="MaxCount"/>, the score within ±<see cref="MaxScore"/>; others as read.</summary>
    public static int Int(string tag, int value) => tag switch
    {
        PrefsUtil.WinCount or PrefsUtil.DrawCount or PrefsUtil.LoseCount or PrefsUtil.EscapeTimes or PrefsUtil.ContinueWinTime
            => Count(value),
        PrefsUtil.Score => Math.Clamp(value, -MaxScore, MaxScore),
        _ => value,
    };

    /// <summary>A count of matches: never below 0 nor above <see cref="MaxCount"/>.</summary>
    public static int Count(int value) => Math.Clamp(value, 0, MaxCount);

    /// <summary>
    /// A nickname as a name may be made: letters, marks, digits and joining punctuation (the word characters) and
    /// single spaces between them, at most <see cref="MaxNicknameLength"/> characters. Everything else (markup
    /// brackets, line breaks and other control or format characters, symbols) is dropped, any white space becomes one
    /// space, and spaces at either end go; a surrogate pair is kept whole or not at all.
    /// </summary>
    public static string Nickname(string? stored)
    {
        if (string.IsNullOrEmpty(stored))
            return "";
        var sb = new StringBuilder(Math.Min(stored.Length, MaxNicknameLength));
        bool pendingSpace = false;
        foreach (Rune rune in stored.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                pendingSpace = sb.Length > 0;
                continue;
            }
            if (!IsWordCharacter(rune))
                continue;
            int needed = rune.Utf16SequenceLength + (pendingSpace ? 1 : 0);
            if (sb.Length + needed > MaxNicknameLength)
                break;
            if (pendingSpace)
                sb.Append(' ');
            pendingSpace = false;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    /// <summary>The characters of a regular expression's "\w": letters, marks, decimal digits and connector
    /// punctuation.</summary>
    private static bool IsWordCharacter(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        System.Globalization.UnicodeCategory.UppercaseLetter or System.Globalization.UnicodeCategory.LowercaseLetter
            or System.Globalization.UnicodeCategory.TitlecaseLetter or System.Globalization.UnicodeCategory.ModifierLetter
            or System.Globalization.UnicodeCategory.OtherLetter or System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.EnclosingMark
            or System.Globalization.UnicodeCategory.DecimalDigitNumber or System.Globalization.UnicodeCategory.ConnectorPunctuation => true,
        _ => false,
    };
}
