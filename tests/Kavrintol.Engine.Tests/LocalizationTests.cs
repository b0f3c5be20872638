/*
 * Checks the table of texts for each language, the choice of the current language and its storage.
 * Load reads lines of key=value into one language, and the indexer looks a key up in the current
 * language only, giving the key back when it is missing. Setting the language saves it through the
 * store and raises the event. Problems go to the log and not to the caller, which is why the tests
 * count log entries.
 */
using Kavrintol.Engine;

namespace Kavrintol.Engine.Tests;

public class LocalizationTests
{
    private readonly MemoryLog log = new();

    /// <summary>
    /// Returns one fixed stored value and records each save, so a save does not alter what
    /// LoadLanguage gives.
    /// </summary>
    private sealed class Store(string? stored) : ILanguageStore
    {
        public List<string> Saved { get; } = [];

        public string? LoadLanguage() => stored;

        public void SaveLanguage(string language) => Saved.Add(language);
    }

    [Fact]
    public void Parses_comments_escapes_crlf_bom_and_skips_bad_lines()
    {
        // Covers the format line by line: a byte order mark before a comment, blanks around the
        // key and value, escapes for a line break and a backslash, and a value that itself
        // contains "=", since only the first one separates.
        var text = "\uFEFF# texts\r\nyes=是\r\n\r\nconn_lost = 連線中斷\\n請重試\r\nnot a pair\r\n=no key\r\npath=a\\\\b=c\r\nyes=好";
        var loc = new Localization(log);
        // The result counts accepted entries, not distinct keys: yes, conn_lost, path and yes
        // again make 4.
        Assert.Equal(4, loc.Load(Languages.ZhHk, text));

        Assert.Equal("好", loc["yes"]); // the later entry wins
        Assert.Equal("連線中斷\n請重試", loc["conn_lost"]);
        Assert.Equal("a\\b=c", loc["path"]);
        Assert.Equal(3, log.Entries.Count); // two bad lines and the repeated key
        Assert.Contains(log.Entries, e => e.Message.Contains(":5:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_key_reads_as_itself_and_is_logged_once_per_language()
    {
        var loc = new Localization(log);
        loc.Load(Languages.ZhHk, "a=甲");
        Assert.Equal("missing_key", loc["missing_key"]);
        Assert.Equal("missing_key", loc["missing_key"]);
        Assert.Single(log.Entries);
        // The key was loaded for the other language only. There is no fall back to that language,
        // so it reads as itself and adds a second log entry.
        loc.CurrentLanguage = Languages.ZhCn;
        Assert.Equal("a", loc["a"]);
        Assert.Equal(2, log.Entries.Count);
    }

    [Fact]
    public void Changing_language_switches_texts_saves_and_raises_the_event_once()
    {
        var store = new Store(null);
        var loc = new Localization(log, store);
        loc.Load(Languages.ZhHk, "ok=確定");
        loc.Load(Languages.ZhCn, "ok=确定");
        var changes = new List<string>();
        loc.LanguageChanged += changes.Add;

        Assert.Equal("確定", loc["ok"]);
        loc.CurrentLanguage = Languages.ZhCn;
        // Setting the language that is already current must neither save nor raise the event.
        loc.CurrentLanguage = Languages.ZhCn;
        Assert.Equal("确定", loc["ok"]);
        Assert.Equal([Languages.ZhCn], changes);
        Assert.Equal([Languages.ZhCn], store.Saved);
    }

    /// <summary>
    /// With nothing stored, null or empty, the default is used silently. A name that is not known
    /// also gives the default, but leaves one warning.
    /// </summary>
    [Theory]
    [InlineData("ZH-CN", "ZH-CN", 0)]
    [InlineData(null, "ZH-HK", 0)]
    [InlineData("", "ZH-HK", 0)]
    [InlineData("Klingon", "ZH-HK", 1)]
    public void The_stored_language_is_used_when_known(string? stored, string expected, int warnings)
    {
        var loc = new Localization(log, new Store(stored));
        Assert.Equal(expected, loc.CurrentLanguage);
        Assert.Equal(warnings, log.Entries.Count);
    }

    [Fact]
    public void A_missing_file_is_logged_not_thrown()
    {
        var loc = new Localization(log);
        Assert.False(loc.LoadFile(Languages.EnUs, Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.txt")));
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void Loads_a_utf8_file()
    {
        // GetTempFileName creates the file on disk, so it has to be deleted even when an assertion
        // fails.
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "title=標題\n");
            var loc = new Localization(log);
            Assert.True(loc.LoadFile(Languages.ZhHk, path));
            Assert.Equal("標題", loc["title"]);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
