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
                // The rasteriser reports a file that is not a font with a plain exception; any failure here only
                // means this font is missing.
                system.AddFont(File.ReadAllBytes(path));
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

    /// <summary>The font at <paramref name="size"/> pixels, or null when there is no font.</summary>
    public SpriteFontBase? Get(float size) => Fonts?.GetFont(size);

    public void Dispose() => Fonts?.Dispose();
}
