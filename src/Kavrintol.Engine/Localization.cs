using System.Text;

namespace Kavrintol.Engine;

/// <summary>The language ids in use.</summary>
public static class Languages
{
    /// <summary>Traditional Chinese (Hong Kong).</summary>
    public const string ZhHk = "ZH-HK";

    /// <summary>Simplified Chinese.</summary>
    public const string ZhCn = "ZH-CN";

    /// <summary>English (United States).</summary>
    public const string EnUs = "EN-US";

    /// <summary>Every known id.</summary>
    public static IReadOnlyList<string> All { get; } = [ZhHk, ZhCn, EnUs];
}

/// <summary>Where the chosen language is remembered across starts (the client's save store).</summary>
public interface ILanguageStore
{
    /// <summary>The stored language id, or null when none was stored.</summary>
    string? LoadLanguage();

    /// <summary>Remembers <paramref name="language"/>.</summary>
    void SaveLanguage(string language);
}

/// <summary>
/// Key-to-text tables per language and the current language. Tables load from text: one
/// <c>key=value</c> per line, UTF-8, "#" starts a comment line, "\n" in a value is a line break and
/// "\\" a backslash. A key missing from the current language reads as the key itself and is logged once.
/// </summary>
public sealed class Localization
{
    private readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);
    private readonly HashSet<(string Language, string Key)> reportedMissing = [];
    private readonly ILog log;
    private readonly ILanguageStore? store;
    private string current;

    /// <summary>
    /// Creates the service. The current language is the stored one when <paramref name="store"/> holds a known id,
    /// otherwise <paramref name="defaultLanguage"/>.
    /// </summary>
    public Localization(ILog? log = null, ILanguageStore? store = null, string defaultLanguage = Languages.ZhHk)
    {
        this.log = log ?? ConsoleLog.Instance;
        this.store = store;
        current = defaultLanguage;
        string? stored = null;
        try
        {
            stored = store?.LoadLanguage()?.Trim();
        }
        catch (Exception ex)
        {
            this.log.Error("Reading the stored language failed; using the default", ex);
        }
        if (!string.IsNullOrEmpty(stored))
        {
            if (Languages.All.Contains(stored))
                current = stored;
            else
                this.log.Warn($"Stored language \"{stored}\" is unknown; using {defaultLanguage}");
        }
    }

    /// <summary>The current language id.</summary>
    public string CurrentLanguage
    {
        get => current;
        set
        {
            if (string.IsNullOrWhiteSpace(value) || value == current)
                return;
            current = value;
            try
            {
                store?.SaveLanguage(value);
            }
            catch (Exception ex)
            {
                log.Error($"Saving the language \"{value}\" failed", ex);
            }
            LanguageChanged?.Invoke(value);
        }
    }

    /// <summary>Raised after the current language changed, with the new id.</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>Languages with a loaded table.</summary>
    public IReadOnlyCollection<string> LoadedLanguages => tables.Keys;

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public string this[string key] => Get(key);

    /// <summary>The text of <paramref name="key"/> in the current language, or the key itself when missing.</summary>
    public string Get(string key)
    {
        if (TryGet(key, out var text))
            return text;
        if (reportedMissing.Add((current, key)))
            log.Warn($"Missing text for \"{key}\" in {current}");
        return key;
    }

    /// <summary>Looks <paramref name="key"/> up in the current language.</summary>
    public bool TryGet(string key, out string text)
    {
        text = key;
        return tables.TryGetValue(current, out var table) && table.TryGetValue(key, out text!);
    }

    /// <summary>True when the current language has <paramref name="key"/>.</summary>
    public bool Has(string key) => TryGet(key, out _);

    /// <summary>Adds the entries of <paramref name="content"/> to <paramref name="language"/> (later entries win); returns how many were read.</summary>
    public int Load(string language, string content, string source = "text")
    {
        if (!tables.TryGetValue(language, out var table))
            tables[language] = table = new Dictionary<string, string>(StringComparer.Ordinal);
        var entries = Parse(content, log, source);
        foreach (var (key, value) in entries)
            table[key] = value;
        reportedMissing.RemoveWhere(m => m.Language == language);
        return entries.Count;
    }

    /// <summary>Loads a UTF-8 file into <paramref name="language"/>; a missing or unreadable file is logged and false.</summary>
    public bool LoadFile(string language, string path)
    {
        string content;
        try
        {
            content = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Cannot read the {language} texts from \"{path}\"", ex);
            return false;
        }
        Load(language, content, path);
        return true;
    }

    /// <summary>Reads <c>key=value</c> lines; bad lines are logged with their number and skipped.</summary>
    public static IReadOnlyList<(string Key, string Value)> Parse(string content, ILog log, string source = "text")
    {
        var result = new List<(string, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lines = content.TrimStart('\uFEFF').Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#')
                continue;
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            var key = eq < 0 ? "" : line[..eq].Trim();
            if (key.Length == 0)
            {
                log.Warn($"{source}:{n + 1}: expected key=value, line skipped");
                continue;
            }
            if (!seen.Add(key))
                log.Warn($"{source}:{n + 1}: \"{key}\" appears again; the later text is used");
            result.Add((key, Unescape(line[(eq + 1)..].Trim(' ', '\t'))));
        }
        return result;
    }

    private static string Unescape(string value)
    {
        if (!value.Contains('\\', StringComparison.Ordinal))
            return value;
        var sb = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length && value[i + 1] is 'n' or '\\')
            {
                sb.Append(value[i + 1] == 'n' ? '\n' : '\\');
                i++;
            }
            else
            {
                sb.Append(value[i]);
            }
        }
        return sb.ToString();
    }
}
