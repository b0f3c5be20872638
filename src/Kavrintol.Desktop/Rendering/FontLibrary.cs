using FontStashSharp;
using Kavrintol.Engine;

namespace Kavrintol.Desktop.Rendering;

/// <summary>The runtime fonts: a Latin font first and a CJK font as fallback for the glyphs it lacks. A missing or
/// unreadable file is logged once; with no font at all, text is simply not drawn.</summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Font files in the order glyphs are looked up.</summary>
    public static readonly IReadOnlyList<string> FontFiles = ["DejaVuSans.ttf", "DroidSansFallbackFull.ttf"];

    private FontLibrary(FontSystem? fonts, IReadOnlyList<string> loaded)
    {
        Fonts = fonts;
        Loaded = loaded;
    }

    /// <summary>Where the fonts ship: Content/Fonts beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Fonts");

    /// <summary>The font system, or null when no font could be read.</summary>
    public FontSystem? Fonts { get; }

    /// <summary>Names of the files that were read.</summary>
    public IReadOnlyList<string> Loaded { get; }

    public bool HasText => Fonts is not null;

    /// <summary>Reads the fonts from <paramref name="folder"/>.</summary>
    public static FontLibrary Load(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var system = new FontSystem();
        var loaded = new List<string>();
        var problems = new List<string>();
        foreach (var name in FontFiles)
        {
            string path = Path.Combine(folder, name);
            try
            {
                var data = File.ReadAllBytes(path);
                // The rasteriser trusts the table directory and reads past the end of a damaged file, so the
                // directory is checked first.
                if (CheckFontFile(data) is { } problem)
                {
                    problems.Add($"{name} ({problem})");
                    continue;
                }
                // The rasteriser reports other trouble with a plain exception; any failure here only means this
                // font is missing.
                system.AddFont(data);
                loaded.Add(name);
            }
            catch (Exception e)
            {
                problems.Add($"{name} ({e.GetType().Name}: {e.Message})");
            }
        }
        if (loaded.Count == 0)
        {
            system.Dispose();
            log.Warn($"No font could be read from {folder}; text is not drawn. {string.Join("; ", problems)}");
            return new FontLibrary(null, loaded);
        }
        if (problems.Count > 0)
            log.Warn($"Some fonts could not be read from {folder}: {string.Join("; ", problems)}");
        return new FontLibrary(system, loaded);
    }

    /// <summary>Tables the rasteriser reads from every TrueType outline font.</summary>
    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp"];

    /// <summary>Why <paramref name="data"/> is not a single TrueType font whose table directory lies inside the
    /// file, or null when it is one. Collections (.ttc) and CFF outlines (.otf) are not read by the rasteriser.</summary>
    public static string? CheckFontFile(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
            return "too short for a font";
        uint tag = ReadUInt32(data, 0);
        if (tag == 0x74746366) // "ttcf"
            return "a font collection; only single fonts can be read";
        if (tag != 0x00010000 && tag != 0x74727565) // 1.0 or "true"
            return "not a TrueType font";
        int tables = data[4] << 8 | data[5];
        if (tables == 0 || 12 + 16L * tables > data.Length)
            return "its table directory is damaged";
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + 16 * i;
            string name = System.Text.Encoding.ASCII.GetString(data.Slice(at, 4));
            long offset = ReadUInt32(data, at + 8);
            long length = ReadUInt32(data, at + 12);
            if (offset + length > data.Length)
                return $"its table '{name}' lies past the end of the file";
            found.Add(name);
        }
        foreach (var required in RequiredTables)
        {
            if (!found.Contains(required))
                return $"it has no '{required}' table";
        }
        return null;
    }

    private static uint ReadUInt32(ReadOnlySpan<byte> data, int at) =>
        (uint)data[at] << 24 | (uint)data[at + 1] << 16 | (uint)data[at + 2] << 8 | data[at + 3];

    /// <summary>The font at <paramref name="size"/> pixels, or null when there is no font.</summary>
    public SpriteFontBase? Get(float size) => Fonts?.GetFont(size);

    public void Dispose() => Fonts?.Dispose();
}
