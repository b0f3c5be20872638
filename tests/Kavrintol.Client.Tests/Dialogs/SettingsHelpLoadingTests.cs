/*
 * Covers the settings, help, loading, connecting, quit and menu dialogs that DialogController
 * creates. The fixture builds one controller on the harness with a language store in memory and a
 * headless platform, which records opened addresses and quit requests. Tests call the same
 * handlers the buttons use, or send pointer and wheel input, and then check the labels, stored
 * preferences or recorded calls. Texts come from the harness unless a test replaces them, so help
 * tests supply numbered lines and the language test uses real lookups. Timed parts depend on the
 * manual clock.
 */
using System.Numerics;
using Kavrintol.Client.App;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests.Dialogs;

/// <summary>
/// Holds the last saved language in a field, null until something is saved, so a test can see that
/// a choice was stored and not merely applied.
/// </summary>
internal sealed class MemoryLanguageStore : ILanguageStore
{
    public string? Stored;

    public string? LoadLanguage() => Stored;

    public void SaveLanguage(string language) => Stored = language;
}

/// <summary>
/// Notes the calls in order; displayAds is chosen by the test and decides whether the quit dialog
/// leaves room for an ad.
/// </summary>
internal sealed class FakeExitAds : IExitAds
{
    public bool displayAds { get; set; }
    public List<string> Calls { get; } = [];

    public void DisplayExitAd() => Calls.Add("display");
    public void DestroyExitAd() => Calls.Add("destroy");
    public void HideExitBanner() => Calls.Add("hide");
}

public sealed class SettingsHelpLoadingTests : IDisposable
{
    private readonly DialogHarness h = new();
    private readonly MemoryLanguageStore languageStore = new();
    private readonly Localization localization;
    private readonly HeadlessPlatform platform = new();
    private readonly DialogController dialogs;

    public SettingsHelpLoadingTests()
    {
        localization = new Localization(store: languageStore);
        dialogs = new DialogController(h.Loop, h.Services, localization, platform);
        h.Ui.AddChild(dialogs.Root);
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void The_colour_blind_switch_is_off_at_first_and_stores_the_palette_chosen()
    {
        var setting = dialogs.DialogSetting;
        dialogs.OnSettingClicked();
        Assert.False(setting.IsPaletteSwitchOn);
        setting.OnPaletteClicked();
        Assert.True(setting.IsPaletteSwitchOn);
        Assert.True(PrefsUtil.GetBool(PrefsUtil.ColourBlindPalette, false, false));
        Assert.True(SeatPalette.ColourBlind);
        // Closing and opening again shows that the switch keeps the chosen state and does not
        // start from off.
        setting.OnCloseClicked(null);
        dialogs.OnSettingClicked();
        Assert.True(setting.IsPaletteSwitchOn);
        // Turns the palette off again. SeatPalette.ColourBlind is static, so this also leaves it
        // as the test found it.
        setting.OnPaletteClicked();
        Assert.False(SeatPalette.ColourBlind);
    }

    [Theory]
    [InlineData("ZH-HK", "ZH-CN", "简体中文", "設定", "设置")]
    [InlineData("ZH-CN", "ZH-HK", "繁體中文", "设置", "設定")]
    [InlineData("ZH-HK", "EN-US", "English", "設定", "Settings")]
    [InlineData("EN-US", "ZH-HK", "繁體中文", "Settings", "設定")]
    public void The_language_is_one_choice_of_three_each_named_in_its_own_language(string from, string to, string lit, string before, string after)
    {
        localization.Load("ZH-HK", "setting=設定");
        localization.Load("ZH-CN", "setting=设置");
        localization.Load("EN-US", "setting=Settings");
        // The tables must be loaded and the starting language set before the second controller is
        // built, as its labels are filled from these lookups. The fixture's own controller was
        // made with the "T:" texts, so it is not used here.
        h.Texts = localization.Get;
        localization.CurrentLanguage = from;
        var local = new DialogController(h.Loop, h.Services, localization, platform);
        h.Ui.AddChild(local.Root);
        local.OnSettingClicked();
        var setting = local.DialogSetting;
        // The same label object is read before and after the choice, which proves that the open
        // dialog is relabelled in place and not rebuilt.
        var title = (Label)setting.Root.FindChild("Title")!;
        Assert.Equal(before, title.Text);
        Assert.Equal(["English", "简体中文", "繁體中文"], setting.BtnLanguage.Select(b => b.Label.Text));
        Assert.Equal(DialogSetting.OwnName(from), setting.ShownLanguageName);
        setting.OnLanguageChosen(to);
        Assert.Equal(to, localization.CurrentLanguage);
        Assert.Equal(to, languageStore.Stored);
        Assert.Equal(after, title.Text);
        // One button is lit, and the names stay in their own languages.
        Assert.Equal(lit, setting.ShownLanguageName);
        // Choosing a language must also unlight the previous one; with two lit buttons Single
        // would fail.
        Assert.Single(setting.BtnLanguage, DialogSetting.IsChosen);
        Assert.Equal(["English", "简体中文", "繁體中文"], setting.BtnLanguage.Select(b => b.Label.Text));
    }

    [Fact]
    public void Sound_switch_stores_ifo_and_clicks_only_when_switched_on()
    {
        var setting = dialogs.DialogSetting;
        dialogs.OnSettingClicked();
        Assert.True(setting.IsSFXSwitchOn);
        // Counted after opening, so a sound from the opening itself does not enter the comparison.
        var before = h.Clicks;
        setting.OnSFXClicked();
        // The stored value is the reverse of the switch: sound off is stored as true. In both
        // reads the second argument is the opposite of the expected result, so merely getting it
        // back would fail.
        Assert.True(PrefsUtil.GetBool(PrefsUtil.IsFXOff, false, false));
        Assert.False(setting.IsSFXSwitchOn);
        Assert.Equal(before, h.Clicks);
        setting.OnSFXClicked();
        Assert.False(PrefsUtil.GetBool(PrefsUtil.IsFXOff, true, false));
        Assert.Equal(before + 1, h.Clicks);
    }

    /// <summary>
    /// Replaces the rules with numbered lines before the dialog opens, so the text on view tells
    /// which part of the page is shown. Lines count from 1.
    /// </summary>
    private DialogHelp OpenHelp(int lines)
    {
        h.Texts = key => key == DialogHelp.RulesKey ? string.Join('\n', Enumerable.Range(1, lines).Select(i => "line " + i)) : key;
        dialogs.OnHelpClicked();
        return dialogs.DialogHelp;
    }

    /// <summary>
    /// The offset is a fraction of the scrollable height: 0 is the top and 1 the bottom. Values
    /// outside are brought to the nearer end, and NaN becomes 0 so that it cannot spread into the
    /// line positions.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Help_scroll_stays_within_the_page(float asked, float expected)
    {
        var help = OpenHelp(100);
        help.ScrollOffset = asked;
        Assert.Equal(expected, help.ScrollOffset);
        Assert.Equal(expected, help.scrollBar.Value);
        var lines = help.rule.Text.Split('\n');
        Assert.Equal(help.VisibleLineCount, lines.Length);
        Assert.Equal("line " + (help.FirstVisibleLine + 1), lines[0]);
        if (expected == 1f)
            Assert.Equal("line 100", lines[^1]);
    }

    [Fact]
    public void Help_page_height_counts_every_line_and_a_short_text_does_not_scroll()
    {
        var help = OpenHelp(100);
        Assert.Equal(100 * MonospaceFontMetrics.Instance.LineHeight(DialogStyle.TextFont), help.PageHeight, 2);
        Assert.True(help.MaxScroll > 0);
        help.CloseAndReopen(h, dialogs, 3);
        // Three lines fit into the view, so there is nowhere to scroll to and even a request for
        // the bottom must read back as 0.
        help.ScrollOffset = 1;
        Assert.Equal(0, help.ScrollOffset);
        Assert.Equal(3, help.rule.Text.Split('\n').Length);
    }

    [Fact]
    public void Help_opens_at_the_top_and_dragging_up_scrolls_down()
    {
        var help = OpenHelp(100);
        var area = help.rule.Parent!;
        var centre = area.WorldPosition2;
        // The same mapping as the harness tap: design coordinates have their origin in the centre
        // with y up, pixels start at the top left with y down.
        var pixel = new Vector2(640 + centre.X, 400 - centre.Y);
        h.Loop.Input.Pointer.Down(pixel);
        h.Frame();
        // Subtracting from the pixel's y moves the pointer up. Pixels and design units are equal
        // here, so a drag of half of MaxScroll must end at offset 0.5.
        h.Loop.Input.Pointer.Move(pixel - new Vector2(0, help.MaxScroll / 2));
        h.Frame();
        h.Loop.Input.Pointer.Up(pixel - new Vector2(0, help.MaxScroll / 2));
        h.Frame();
        Assert.Equal(0.5f, help.ScrollOffset, 2);
        help.OnCloseClicked(null);
        dialogs.OnHelpClicked();
        Assert.Equal(0f, help.ScrollOffset);
    }

    [Fact]
    public void The_wheel_scrolls_the_rules_three_lines_a_notch_within_the_page()
    {
        var help = OpenHelp(100);
        // Negative notches scroll down. Two down and then one up leave the page one notch from the
        // top.
        h.Loop.Input.Pointer.Scroll(-2);
        h.Frame();
        Assert.Equal(2 * DialogHelp.LinesPerWheelNotch, help.FirstVisibleLine);
        h.Loop.Input.Pointer.Scroll(1);
        h.Frame();
        Assert.Equal(DialogHelp.LinesPerWheelNotch, help.FirstVisibleLine);
        // Far more notches than the page has, first up and then down, so both ends are tried: the
        // offset must stop at exactly 0 and 1.
        h.Loop.Input.Pointer.Scroll(50);
        h.Frame();
        Assert.Equal(0, help.ScrollOffset);
        h.Loop.Input.Pointer.Scroll(-500);
        h.Frame();
        Assert.Equal(1, help.ScrollOffset);
        // The About page does not scroll the rules hidden under it.
        help.OnAboutPageClicked();
        h.Loop.Input.Pointer.Scroll(5);
        h.Frame();
        Assert.Equal(1, help.ScrollOffset);
    }

    [Fact]
    public void The_rules_use_the_panel_width()
    {
        Assert.True(DialogHelp.ViewportSize.X >= DialogHelp.PanelSize.X - 100, $"{DialogHelp.ViewportSize.X} of {DialogHelp.PanelSize.X}");
        var help = OpenHelp(1);
        Assert.True(help.scrollBar.LocalPosition.X + 12 < DialogHelp.PanelSize.X / 2, "the scroll bar stays inside the panel");
    }

    /// <summary>
    /// The bar marks the expected break. In the first row four letters fill the line, but the comma
    /// may not begin the next, so it hangs over the edge; in the second two marks hang together. An
    /// opening bracket goes the other way: it moves down with its text and leaves a line of three.
    /// Latin letters are half as wide, so ten fill a width of five, and the comma after them hangs
    /// too.
    /// </summary>
    [Theory]
    // width in wide letters, text, the lines it is cut into
    [InlineData(4, "一二三四，五六", "一二三四，|五六")]
    [InlineData(4, "一二三四。」五六", "一二三四。」|五六")]
    [InlineData(4, "一二三（四五", "一二三|（四五")]
    [InlineData(3, "一二三、四五六。", "一二三、|四五六。")]
    [InlineData(4, "一二三四五六七八", "一二三四|五六七八")]
    [InlineData(5, "abcdefghij,k", "abcdefghij,|k")]
    public void No_line_starts_with_closing_punctuation_nor_ends_with_an_opening_bracket(int wide, string text, string lines)
    {
        // A wide letter is as wide as the font size, so four of them at 20 make a width of 80.
        const float font = 20;
        Assert.Equal(lines.Replace('|', '\n'), DialogStyle.Wrap(text, wide * font, font));
    }

    [Theory]
    [InlineData("ZH-CN")]
    [InlineData("ZH-HK")]
    public void The_shipped_chinese_rules_never_start_a_line_with_punctuation(string language)
    {
        // Reads the real table, so an edit to the rules text is checked as well. Single also fails
        // when the rules key is missing or appears twice.
        string rules = Localization.Parse(LocalizationSetup.ReadTable(language)!, new MemoryLog()).Single(e => e.Key == DialogHelp.RulesKey).Value;
        // Several widths move the breaks to different places, so the rule does not hold just by
        // luck at the dialog's own width.
        foreach (float width in new[] { DialogHelp.ViewportSize.X - 20, 300f, 517f })
        {
            // Empty lines are dropped first, because taking the first character of one would
            // throw.
            var bad = DialogStyle.Wrap(rules, width, DialogStyle.TextFont).Split('\n').Where(l => l.Length > 0 && DialogStyle.NeverStartsLine(l[..1])).ToList();
            Assert.True(bad.Count == 0, $"at {width}: " + string.Join(" / ", bad.Take(3)));
        }
    }

    [Fact]
    public void About_page_shows_details_and_its_links_open_through_the_platform()
    {
        var help = OpenHelp(1);
        Assert.Equal(DialogHelp.Page.Help, help.curPage);
        help.OnAboutPageClicked();
        Assert.True(help.aboutPage.Active);
        Assert.False(help.helpPage.Active);
        Assert.Equal(help.colorSelected, help.lblAbout.Label.Color);
        Assert.Equal("v" + help.about.VersionName, help.lblVersion.Text);
        Assert.Equal("company " + help.about.CompanyName, help.lblCompany.Text);
        help.OnPrivacyPolicyClicked();
        help.BtnWebClicked();
        // Both addresses must arrive in the order of the clicks. They go to the platform object,
        // which notes them, so no browser is opened.
        Assert.Equal([help.about.InfoHost + "/privacy_policy.php?app=" + help.about.ProductCode + "&lang=zhtw", help.about.WebAddress], platform.OpenedUrls);
    }

    [Fact]
    public void Loading_blocks_taps_at_once_and_shows_the_spinner_only_after_two_seconds()
    {
        var clicked = 0;
        var below = h.Ui.AddChild(new Button("Below", "x", new Vector2(200, 100)));
        below.Clicked += _ => clicked++;
        var loading = dialogs.Loading;
        loading.ShowLoading();
        // Taps are blocked from the first moment although nothing is visible yet; the button
        // beneath must not count this one.
        h.Tap(below);
        Assert.Equal(0, clicked);
        Assert.False(loading.IsSpinnerShown);
        h.Advance(1.9);
        Assert.False(loading.IsSpinnerShown);
        // Together with the 1.9 s before, this passes the two second mark, and the spinner
        // appears. Stopping must then let taps through again.
        h.Advance(0.15);
        Assert.True(loading.IsSpinnerShown);
        Assert.StartsWith(DialogStyle.LoaderSpritePrefix, loading.ImgLoading.SpriteName);
        loading.StopLoading();
        h.Tap(below);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void Loading_frames_cycle_through_eight_images_and_a_quick_answer_never_shows_the_spinner()
    {
        var loading = dialogs.Loading;
        loading.ShowLoadingNow(false);
        var seen = new HashSet<string>();
        // Twenty steps go through the eight images more than twice. The set drops repeats, so it
        // shows that each image appeared and that no ninth name was used.
        for (var i = 0; i < 20; i++)
        {
            h.Advance(Loading.FrameSeconds);
            seen.Add(loading.ImgLoading.SpriteName!);
        }
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "page-loader_00" + i).ToHashSet(), seen);
        loading.StopLoading();
        loading.ShowLoading();
        h.Advance(1);
        loading.StopLoading();
        // The loading was stopped after one second. Waiting two more passes the moment when the
        // spinner would have appeared, so a delay that was not cancelled would show here.
        h.Advance(2);
        Assert.False(loading.IsSpinnerShown);
        Assert.False(loading.ImgLoading.Active);
    }

    [Fact]
    public void Connecting_dialog_cycles_its_dots_and_ignores_back()
    {
        var connecting = dialogs.DialogLoading;
        connecting.ShowDialog(true);
        var texts = new List<string>();
        h.Frame();
        texts.Add(connecting.lblMessage!.Text);
        // The dots change every half second. After three they go back to none, so the five
        // readings are one, two, three, none and one.
        for (var i = 0; i < 4; i++)
        {
            h.Advance(0.5);
            texts.Add(connecting.lblMessage.Text);
        }
        Assert.Equal(["T:loading_nd.", "T:loading_nd..", "T:loading_nd...", "T:loading_nd", "T:loading_nd."], texts);
        // Neither Back nor a tap near the corner, outside the panel, may end the wait: isLoading
        // must still be true.
        h.PressBack();
        h.Tap(new Vector2(600, 380));
        Assert.True(connecting.isLoading);
    }

    [Theory]
    [InlineData(true, DialogExitApp.AdsContentY)]
    [InlineData(false, 0f)]
    public void Quit_dialog_makes_room_for_the_exit_ad_and_no_cancels_with_its_slide_out(bool ads, float y)
    {
        var fakeAds = new FakeExitAds { displayAds = ads };
        var cancelled = 0;
        var quit = dialogs.DialogExitApp;
        quit.adsExitUtil = fakeAds;
        quit.onCancelled = () => cancelled++;
        quit.ShowDialog(false);
        Assert.Equal(y, quit.transContainer.LocalPosition.Y);
        // Past the 0.3 s slide, so the dialog is settled before No is pressed.
        h.Advance(0.35);
        quit.BtnNoClicked();
        // Half way through the slide out: the cancel callback has already run, once, while the
        // dialog is still moving. Another 0.5 s lets it finish and switch its nodes off.
        h.Advance(0.15);
        Assert.Equal(1, cancelled);
        Assert.False(quit.isActive);
        h.Advance(0.5);
        Assert.False(quit.Root.Active);
        Assert.False(platform.QuitRequested);
        quit.ShowDialog(true);
        quit.BtnYesClicked();
        Assert.True(platform.QuitRequested);
        // With ads the calls are first showing, No, second showing and Yes. Without them the two
        // display calls are missing, but hide and destroy are still made.
        Assert.Equal(ads ? ["display", "hide", "display", "destroy"] : ["hide", "destroy"], fakeAds.Calls);
    }

    [Fact]
    public void Tablet_set_is_chosen_from_the_hub()
    {
        // The hub is read when a controller is built, so the flag has to be set first. The
        // fixture's controller was built earlier and keeps its phone set, as the last check shows.
        h.Hub.isTablet = true;
        var tablet = new DialogController(h.Loop, h.Services);
        Assert.True(tablet.usesTabletSet);
        Assert.StartsWith("ipad_", tablet.DialogMessage.Name);
        Assert.StartsWith("iphone_", dialogs.DialogMessage.Name);
    }

    [Fact]
    public void Menu_dialog_opens_snapped_and_an_item_closes_it_and_runs()
    {
        var ran = 0;
        var menu = dialogs.DialogMenu;
        menu.AddItem("resign", () => ran++);
        menu.OnMenuClicked();
        Assert.True(menu.isActive);
        // Tapped without moving the clock first, so the menu must already be in place; the item's
        // action runs once and the menu is gone after the tap.
        h.Tap(menu.Items[0]);
        Assert.Equal(1, ran);
        Assert.False(menu.Root.Active);
    }
}

internal static class HelpTestExtensions
{
    /// <summary>
    /// Swaps the rules for a given number of short lines on the same dialog. It must be closed
    /// first, and Relabel comes before opening so that the new text is taken up and the page
    /// measured from it.
    /// </summary>
    public static void CloseAndReopen(this DialogHelp help, DialogHarness h, DialogController dialogs, int lines)
    {
        help.OnCloseClicked(null);
        h.Texts = key => key == DialogHelp.RulesKey ? string.Join('\n', Enumerable.Range(1, lines).Select(i => "r" + i)) : key;
        help.Relabel();
        dialogs.OnHelpClicked();
    }
}
