/*
 * Checks that FontLibrary loads the shipped fonts, carries on when fonts are missing or damaged,
 * and that the shipped fonts cover the piece labels. Tests that need their own files work in a
 * temporary folder created by the constructor and removed by Dispose. The damaged fonts are mostly
 * altered copies of a real one, saved under the first font's name beside an intact second font.
 */
using Kavrintol.Desktop.Rendering;
using Kavrintol.Engine;
using Kavrintol.Rules;
using StbTrueTypeSharp;

namespace Kavrintol.Desktop.Tests;

public sealed class FontLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the fresh GUID gives each theory row an
    /// empty folder. File.Copy below does not overwrite and would throw if rows shared one.
    /// </summary>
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
        // The subfolder is never created, so loading meets a missing directory. One warning is
        // expected for the whole attempt, not one per font file.
        using var fonts = FontLibrary.Load(Path.Combine(folder, "missing"), log);
        Assert.False(fonts.HasText);
        Assert.Null(fonts.Get(16));
        Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, log.Entries[0].Level);
    }

    public static TheoryData<string, byte[]> DamagedFonts()
    {
        var real = File.ReadAllBytes(Path.Combine(FontLibrary.DefaultFolder, FontLibrary.FontFiles[0]));
        var tablePastEnd = (byte[])real.Clone();
        // The font header takes 12 bytes, and each table record holds tag, checksum, offset and
        // length in 4 bytes each, so the offset starts 8 bytes into the record. Numbers are
        // big-endian: 0x7F in the top byte means an offset above two billion.
        tablePastEnd[12 + 8] = 0x7F; // first table's offset far beyond the file
        var collection = (byte[])real.Clone();
        "ttcf"u8.CopyTo(collection);
        var noTables = (byte[])real.Clone();
        // Bytes 4 and 5 hold the number of tables.
        noTables[4] = noTables[5] = 0;
        var manyTables = (byte[])real.Clone();
        // A high byte of 0xFF claims at least 65280 tables. At 16 bytes a record the directory
        // would need over a million bytes, while the row below keeps only 4096.
        manyTables[4] = 0xFF;
        return new()
        {
            { "too short", [0, 1, 0, 0, 0, 1, 2, 3] },
            { "not a font", "<html>not found</html>"u8.ToArray() },
            { "cut in half", real[..(real.Length / 2)] },
            { "table past the end", tablePastEnd },
            { "collection", collection },
            { "no tables", noTables },
            { "directory longer than the file", manyTables[..4096] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFonts), DisableDiscoveryEnumeration = true)] // megabytes of font rows: enumerated when run, not when listed
    public void A_damaged_font_is_skipped_with_a_warning_and_the_other_still_serves(string what, byte[] content)
    {
        File.WriteAllBytes(Path.Combine(folder, FontLibrary.FontFiles[0]), content);
        File.Copy(Path.Combine(FontLibrary.DefaultFolder, FontLibrary.FontFiles[1]), Path.Combine(folder, FontLibrary.FontFiles[1]));
        var log = new MemoryLog();
        using var fonts = FontLibrary.Load(folder, log);
        Assert.True(fonts.HasText, what);
        Assert.Equal([FontLibrary.FontFiles[1]], fonts.Loaded);
        var warning = Assert.Single(log.Entries);
        // The warning has to name the damaged file, so a reader of the log knows which font was
        // skipped.
        Assert.Contains(FontLibrary.FontFiles[0], warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_fonts_pass_the_file_check()
    {
        foreach (var name in FontLibrary.FontFiles)
            Assert.Null(FontLibrary.CheckFontFile(File.ReadAllBytes(Path.Combine(FontLibrary.DefaultFolder, name))));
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
                // Glyph index 0 is the font's "missing" glyph, so any other index means the
                // character is covered. One font having it is enough. The loop goes by UTF-16
                // unit, so a character stored as a surrogate pair would be looked up as two
                // halves.
                foreach (char ch in PieceNames.Of(kind, language))
                    Assert.True(fonts.Any(f => StbTrueType.stbtt_FindGlyphIndex(f, ch) != 0), $"no glyph for '{ch}' of {kind}");
            }
        }
    }
}
