using System.Text.RegularExpressions;

namespace Kavrintol.Protocol;

/// <summary>Why a nickname is refused, in the order the checks run.</summary>
public enum NickNameProblem
{
    None,
    Empty,
    TooLong,
    InvalidChar,
}

/// <summary>
/// The one nickname rule of the game, shared by the client's name dialog and the server's rename: not empty, at
/// most <see cref="MaxLength"/> characters, only letters, digits, "_" and white space, and no space at either end.
/// </summary>
public static partial class NickNameRules
{
    public const int MaxLength = 15;

    /// <summary>
    /// A name is invalid when it holds a character that is neither a word character nor white space, or when
    /// it begins or ends with a space. An empty or missing name holds no invalid character.
    /// </summary>
    public static bool HasInvalidChar(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return false;
        string cleaned = NotWordOrSpace().Replace(name, "");
        return cleaned != name || cleaned.StartsWith(' ') || cleaned.EndsWith(' ');
    }

    /// <summary>The first problem of the name: empty, then too long, then an invalid character.</summary>
    public static NickNameProblem Check(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return NickNameProblem.Empty;
        if (name.Length > MaxLength)
            return NickNameProblem.TooLong;
        return HasInvalidChar(name) ? NickNameProblem.InvalidChar : NickNameProblem.None;
    }

    [GeneratedRegex(@"[^\w\s]")]
    private static partial Regex NotWordOrSpace();
}
