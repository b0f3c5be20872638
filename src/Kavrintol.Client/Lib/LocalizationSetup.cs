using System.Reflection;
using System.Text;
using Kavrintol.Client.App;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;

namespace Kavrintol.Client.Lib;

/// <summary>
/// Builds the client's localisation: the three language tables shipped inside this assembly
/// (Resources/Lang/ZH-HK.txt, ZH-CN.txt, EN-US.txt) and the starting language, which is the player's remembered
/// choice, else the system's language when it is one of ours, else English.
/// </summary>
public static class LocalizationSetup
{
    /// <summary>The file in the data folder that remembers the chosen language.</summary>
    public const string LanguageFileName = "language";

    /// <summary>The name under which a language's table is embedded ("Lang/ZH-HK").</summary>
    public static string ResourceName(string language) => "Lang/" + language;

    /// <summary>Makes the app build its localisation here.</summary>
    public static void Install() =>
        KavrintolApp.LocalizationSetup = app => Create(app.Log, app.Platform.SystemLanguage, StoreRegistry.CurrentFolder);

    /// <summary>
    /// Loads the three tables. With a <paramref name="dataFolder"/>, the language choice is remembered in its
    /// "language" file; without one it lives for the process only.
    /// </summary>
    public static Localization Create(ILog log, string systemLanguage, string? dataFolder)
    {
        ILanguageStore? store = string.IsNullOrWhiteSpace(dataFolder) ? null : new LanguageFile(dataFolder, log);
        var localization = new Localization(log, store, LanguageForSystem(systemLanguage));
        foreach (string language in Languages.All)
        {
            string? text = ReadTable(language);
            if (text is null)
                log.Error($"The {language} texts are missing from the client; their keys will show as they are");
            else
                localization.Load(language, text, ResourceName(language));
        }
        return localization;
    }

    /// <summary>The embedded table of <paramref name="language"/>, or null when it is not shipped.</summary>
    public static string? ReadTable(string language)
    {
        using Stream? stream = typeof(LocalizationSetup).Assembly.GetManifestResourceStream(ResourceName(language));
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Our language for a system language tag (IETF "zh-HK", "zh-Hant-TW", "en-GB"; POSIX "zh_TW.UTF-8" works too):
    /// traditional Chinese (HK, TW, MO or the Hant script) is "ZH-HK", other Chinese is "ZH-CN", and anything
    /// else, English included, is "EN-US".
    /// </summary>
    public static string LanguageForSystem(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag))
            return Languages.EnUs;
        string clean = tag.Trim();
        int cut = clean.IndexOfAny(['.', '@']);
        if (cut >= 0)
            clean = clean[..cut];
        string[] parts = clean.Replace('_', '-').ToLowerInvariant().Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0] != "zh")
            return Languages.EnUs;
        foreach (string part in parts.Skip(1))
        {
            if (part == "hant")
                return Languages.ZhHk;
            if (part == "hans")
                return Languages.ZhCn;
        }
        return parts.Skip(1).Any(p => p is "hk" or "tw" or "mo") ? Languages.ZhHk : Languages.ZhCn;
    }

    /// <summary>
    /// Remembers the language in a one-line text file. A file that cannot be read is ignored (logged), so the
    /// start falls back to the system's language; writes go to a temporary file first and replace the old one.
    /// </summary>
    public sealed class LanguageFile(string folder, ILog log) : ILanguageStore
    {
        /// <summary>Longer content than this is not a language id.</summary>
        private const int MaxLength = 64;

        public string Path { get; } = System.IO.Path.Combine(folder, LanguageFileName);

        public string? LoadLanguage()
        {
            try
            {
                if (Directory.Exists(Path))
                {
                    log.Warn($"The language file \"{Path}\" is a folder; ignored");
                    return null;
                }
                if (!File.Exists(Path))
                    return null;
                var info = new FileInfo(Path);
                if (info.Length > MaxLength)
                {
                    log.Warn($"The language file \"{Path}\" is {info.Length} bytes, too long for a language id; ignored");
                    return null;
                }
                string text = File.ReadAllText(Path, Encoding.UTF8).Trim().TrimStart('\uFEFF');
                return text.Length == 0 ? null : text;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Warn($"Cannot read the language file \"{Path}\" ({ex.Message}); ignored");
                return null;
            }
        }

        public void SaveLanguage(string language)
        {
            Directory.CreateDirectory(folder);
            string temp = Path + ".tmp";
            try
            {
                File.WriteAllText(temp, language, new UTF8Encoding(false));
                File.Move(temp, Path, overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
        }

        private static void TryDelete(string file)
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A stale temporary file is overwritten by the next save.
            }
        }
    }
}
