using Kavrintol.Desktop.Rendering;
using Kavrintol.Engine;
using Kavrintol.Rules;
using StbTrueTypeSharp;

namespace Kavrintol.Desktop.Tests;

public sealed class FontLibraryTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kavrintol-fonts-" + Guid.NewGuid().ToString("N"));

    public FontLibraryTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_shipped_fonts_load_in_lookup_order()
    {
        var log = new MemoryLog();
        using var fonts = FontLibrary.Load(FontLibrary.DefaultFolder, log);
        Assert.True(fonts.HasText);
        Assert.Equal(FontLibrary.FontFiles, fonts.Loaded);
        Assert.Empty(log.Entries);
        Assert.True(File.Exists(Path.Combine(FontLibrary.DefaultFolder, "LICENSE")));
    }

    [Fact]
    public void Without_any_font_there_is_no_text_and_one_warning()
    {
        var log = new MemoryLog();
        using var fonts = FontLibrary.Load(Path.Combine(folder, "missing"), log);
        Assert.False(fonts.HasText);
        Assert.Null(fonts.Get(16));
        Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, log.Entries[0].Level);
    }

    [Fact]
    public void A_damaged_font_is_skipped_and_the_other_still_serves()
    {
        File.WriteAllBytes(Path.Combine(folder, FontLibrary.FontFiles[0]), [1, 2, 3, 4, 5, 6, 7, 8]);
        File.Copy(Path.Combine(FontLibrary.DefaultFolder, FontLibrary.FontFiles[1]), Path.Combine(folder, FontLibrary.FontFiles[1]));
        var log = new MemoryLog();
        using var fonts = FontLibrary.Load(folder, log);
        Assert.True(fonts.HasText);
        Assert.Equal([FontLibrary.FontFiles[1]], fonts.Loaded);
        var warning = Assert.Single(log.Entries);
        Assert.Contains(FontLibrary.FontFiles[0], warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_glyph_of_every_piece_label_is_in_one_of_the_shipped_fonts()
    {
        var fonts = FontLibrary.FontFiles
            .Select(name => StbTrueType.CreateFont(File.ReadAllBytes(Path.Combine(FontLibrary.DefaultFolder, name)), 0))
            .ToList();
        Assert.All(fonts, Assert.NotNull);
        foreach (var kind in Enum.GetValues<ChessType>())
        {
            foreach (var language in Enum.GetValues<PieceLabelLanguage>())
            {
                foreach (char ch in PieceNames.Of(kind, language))
                    Assert.True(fonts.Any(f => StbTrueType.stbtt_FindGlyphIndex(f, ch) != 0), $"no glyph for '{ch}' of {kind}");
            }
        }
    }
}
