using Kavrintol.Engine;

namespace Kavrintol.Client.Lib;

/// <summary>
/// The names the game gives a seat when it has no name of its own ("Guest", "Player 2", "Computer (normal)"…). Such a
/// name is kept as its text key, never as its text in one language, and shown in the language of the moment. A name
/// stored before as the text of a key, in any of the three languages, is read as that key.
/// </summary>
public static class SeatNames
{
    /// <summary>The text keys of the default seat names.</summary>
    public static readonly IReadOnlyList<string> DefaultKeys =
    [
        "menu_guest", "player_2", "player_3", "player_4", "seat_person",
        "seat_computer_easy", "seat_computer_normal", "seat_computer_hard",
    ];

    /// <summary>Every language's text of every default key, back to its key.</summary>
    private static readonly Lazy<Dictionary<string, string>> KeysByText = new(BuildKeysByText);

    private static Dictionary<string, string> BuildKeysByText()
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string key in DefaultKeys)
            keys[key] = key;
        foreach (string language in Languages.All)
        {
            if (LocalizationSetup.ReadTable(language) is not { } table)
                continue;
            foreach (var (key, text) in Localization.Parse(table, new MemoryLog()))
            {
                if (DefaultKeys.Contains(key) && text.Trim().Length > 0)
                    keys.TryAdd(text.Trim(), key);
            }
        }
        return keys;
    }

    /// <summary>The default key <paramref name="name"/> stands for (the key itself or its text in any language), or null
    /// for a name of the player's own.</summary>
    public static string? KeyOf(string? name) =>
        name is { Length: > 0 } && KeysByText.Value.TryGetValue(name.Trim(), out var key) ? key : null;

    /// <summary>The name to show: a default name in the current language, any other name as it is.</summary>
    public static string Shown(string? name, Func<string, string> localize)
    {
        ArgumentNullException.ThrowIfNull(localize);
        return KeyOf(name) is { } key ? localize(key) : name ?? "";
    }

    /// <summary>The name to keep in a record: a default name as its key, any other name as it is.</summary>
    public static string ForRecord(string? name) => KeyOf(name) ?? name ?? "";

    /// <summary>The nickname to keep in the settings: a default name as no name (the menu then shows "Guest" in the
    /// language of the moment), any other name as it is.</summary>
    public static string ForSettings(string? name) => KeyOf(name) is null ? name ?? "" : "";
}
