/*
 * Tests how the client settles its language: from the system's language tag, from a small file in
 * the data folder that holds an earlier choice, and through the app once Install has run. Setting
 * CurrentLanguage is what writes the file, and a second Create on the same folder plays the part
 * of the next start. Most tests pass a system language that differs from the expected one, so the
 * result can only have come from the file.
 */
using System.Text;
using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests.LanguageTables;

/// <summary>Which language the client starts in and how the choice is remembered.</summary>
public sealed class LocalizationSetupTests
{
    /// <summary>
    /// The cases fix an order of precedence: a script beats a region (zh-Hant-CN is ZhHk,
    /// zh-Hans-HK is ZhCn), then TW, HK and MO give ZhHk, and other Chinese tags give ZhCn. Case,
    /// outer spaces, underscores and endings such as ".UTF-8" don't matter. The language part must
    /// be exactly zh, so zhx-HK falls to English.
    /// </summary>
    [Theory]
    [InlineData("zh-HK", Languages.ZhHk)]
    [InlineData("zh-TW", Languages.ZhHk)]
    [InlineData("zh-MO", Languages.ZhHk)]
    [InlineData("zh-Hant", Languages.ZhHk)]
    [InlineData("zh-Hant-CN", Languages.ZhHk)]
    [InlineData("zh_TW.UTF-8", Languages.ZhHk)]
    [InlineData("ZH-HK", Languages.ZhHk)]
    [InlineData("zh-CN", Languages.ZhCn)]
    [InlineData("zh-SG", Languages.ZhCn)]
    [InlineData("zh-Hans", Languages.ZhCn)]
    [InlineData("zh-Hans-HK", Languages.ZhCn)]
    [InlineData("zh", Languages.ZhCn)]
    [InlineData(" zh_CN@pinyin ", Languages.ZhCn)]
    [InlineData("en-US", Languages.EnUs)]
    [InlineData("en-GB", Languages.EnUs)]
    [InlineData("en", Languages.EnUs)]
    [InlineData("fr-FR", Languages.EnUs)]
    [InlineData("zhx-HK", Languages.EnUs)]
    [InlineData("C", Languages.EnUs)]
    [InlineData("", Languages.EnUs)]
    [InlineData(null, Languages.EnUs)]
    public void System_language_picks_one_of_ours(string? tag, string expected)
    {
        Assert.Equal(expected, LocalizationSetup.LanguageForSystem(tag));
        using var folder = new TempFolder();
        // The folder is new and holds no stored choice, so Create must reach the same answer from
        // the tag alone.
        Assert.Equal(expected, LocalizationSetup.Create(new MemoryLog(), tag ?? "", folder.Path).CurrentLanguage);
    }

    [Fact]
    public void A_chosen_language_is_written_atomically_and_wins_over_the_system_language_at_the_next_start()
    {
        using var folder = new TempFolder();
        var first = LocalizationSetup.Create(new MemoryLog(), "en-US", folder.Path);
        Assert.Equal("Surrender", first["game_btn_lblResign"]);

        first.CurrentLanguage = Languages.ZhCn;

        Assert.Equal(Languages.ZhCn, File.ReadAllText(folder.File(LocalizationSetup.LanguageFileName)));
        // The language file must be the only one in the folder; a temporary file left by the write
        // would fail here.
        Assert.Equal([LocalizationSetup.LanguageFileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        // zh-HK alone would give ZhHk, so ZhCn proves the stored choice was read.
        var second = LocalizationSetup.Create(new MemoryLog(), "zh-HK", folder.Path);
        Assert.Equal(Languages.ZhCn, second.CurrentLanguage);
        Assert.Equal("投降", second["game_btn_lblResign"]);
    }

    public static TheoryData<string> DamagedFiles => new() { "garbage", "long", "binary", "folder" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_language_file_is_ignored_with_a_log_line(string damage)
    {
        using var folder = new TempFolder();
        string path = folder.File(LocalizationSetup.LanguageFileName);
        switch (damage)
        {
            case "garbage":
                File.WriteAllText(path, "Klingon");
                break;
            case "long":
                File.WriteAllText(path, new string('Z', 5000));
                break;
            case "binary":
                File.WriteAllBytes(path, [0xFF, 0xFE, 0x00, 0x9C, 0x01]);
                break;
            // "folder" lands here: a directory takes the file's name, so the path exists but can't
            // be read as a file.
            default:
                Directory.CreateDirectory(path);
                break;
        }
        var log = new MemoryLog();

        var localization = LocalizationSetup.Create(log, "zh-TW", folder.Path);

        // The fallback is the system's language, zh-TW giving ZhHk, and not plain English.
        Assert.Equal(Languages.ZhHk, localization.CurrentLanguage);
        Assert.Equal("投降", localization["game_btn_lblResign"]);
        // The damage must be logged, but below error level.
        Assert.NotEmpty(log.Entries);
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void A_good_file_after_a_damaged_one_is_read_again()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(LocalizationSetup.LanguageFileName), "Klingon");
        var damaged = LocalizationSetup.Create(new MemoryLog(), "en-US", folder.Path);

        // The assignment has to replace the damaged content, or the next Create would fall back to
        // en-US.
        damaged.CurrentLanguage = Languages.ZhHk;

        Assert.Equal(Languages.ZhHk, LocalizationSetup.Create(new MemoryLog(), "en-US", folder.Path).CurrentLanguage);
    }

    [Fact]
    public void Without_a_data_folder_the_choice_lives_for_the_process_only()
    {
        var log = new MemoryLog();
        var localization = LocalizationSetup.Create(log, "zh-CN", null);

        localization.CurrentLanguage = Languages.EnUs;

        Assert.Equal("Surrender", localization["game_btn_lblResign"]);
        // Languages stay loaded after a switch; both sides are sorted because their order doesn't
        // matter here.
        Assert.Equal(Languages.All.Order(), localization.LoadedLanguages.Order());
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_language_file_with_a_byte_order_mark_and_line_break_is_read()
    {
        using var folder = new TempFolder();
        // UTF8Encoding(true) puts the byte order mark in front. The upper-case spelling must be
        // accepted as well.
        File.WriteAllText(folder.File(LocalizationSetup.LanguageFileName), "EN-US\r\n", new UTF8Encoding(true));

        Assert.Equal(Languages.EnUs, LocalizationSetup.Create(new MemoryLog(), "zh-HK", folder.Path).CurrentLanguage);
    }
}

/// <summary>The app's start hook.</summary>
public sealed class LocalizationInstallTests
{
    [Fact]
    public void Install_makes_the_app_use_the_tables_the_platform_language_and_the_data_folder()
    {
        using var state = new TestScope();
        StoreRegistry.UseInMemory(state.Folder.Path, _ => { });
        // Install is given no app, so it runs before the constructor, which then has to pick up
        // the setup.
        LocalizationSetup.Install();

        var app = new KavrintolApp(new HeadlessPlatform { SystemLanguage = "zh-Hant-HK" }, new NullAudio(), [], new MemoryLog(), useDataFolder: false);

        Assert.Equal(Languages.ZhHk, app.Localization.CurrentLanguage);
        Assert.Equal("投降", app.Services.Localize("game_btn_lblResign"));
        app.Localization.CurrentLanguage = Languages.EnUs;
        // The app was given no path, so finding the file here shows that the folder registered
        // with StoreRegistry is the one used.
        Assert.Equal(Languages.EnUs, File.ReadAllText(state.Folder.File(LocalizationSetup.LanguageFileName)));
    }
}
