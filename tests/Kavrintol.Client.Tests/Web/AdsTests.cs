/*
 * Drives AdsUtil and AdsExitUtil against a provider that logs what it is asked and answers at
 * once, with a fixed clock and the last display time kept in the preference store. Setup wires
 * these together and may write that time, so a TestScope has to be open before it is called. The
 * tests compare the log with the calls expected for the 300-second spacing, for ads switched off
 * and for the exit banner. The last two check the quit dialog's layout and the screen sizes that
 * count as a tablet.
 */
using System.Globalization;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Web;

namespace Kavrintol.Client.Tests.Web;

/// <summary>The advertisement timing over a provider that records what it is asked.</summary>
public sealed class AdsTests
{
    /// <summary>
    /// Callbacks run inside the call that asked for them, so a test can assert straight after
    /// calling AdsUtil. Ready plays the single loaded ad: a successful load sets it and a show uses
    /// it up.
    /// </summary>
    private sealed class RecordingAds : IAdsProvider
    {
        public List<string> Calls { get; } = [];
        public bool HasNetwork => true;
        public bool Ready { get; set; }
        public bool LoadSucceeds { get; set; } = true;

        public void Initialize(Action done)
        {
            Calls.Add("init");
            done();
        }

        public void LoadInterstitial(string unitId, Action<bool, string> done)
        {
            Calls.Add("load " + unitId);
            // Set before the callback, so code that asks for readiness from within done already
            // sees the outcome.
            Ready = LoadSucceeds;
            done(LoadSucceeds, LoadSucceeds ? "ok" : "no fill");
        }

        public bool IsInterstitialReady => Ready;

        public void ShowInterstitial()
        {
            Calls.Add("show");
            Ready = false;
        }

        public void DestroyInterstitial() => Calls.Add("destroy");

        public void CreateBanner(string unitId, Action<bool> done)
        {
            Calls.Add("banner " + unitId);
            done(true);
        }

        public void ShowBanner() => Calls.Add("show banner");

        public void HideBanner() => Calls.Add("hide banner");

        public void DestroyBanner() => Calls.Add("destroy banner");
    }

    /// <summary>
    /// A fixed time makes the age of a stamp exact, however long the test takes.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 26, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Gives a stamp in the stored format: Ago(299) is 11:55:01 and Ago(300) is 11:55:00 on the
    /// same day.
    /// </summary>
    private static string Ago(int seconds) => Now.AddSeconds(-seconds).ToString(PrefsUtil.DateFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// A null lastShown leaves the stamp unwritten, as before the first ad.
    /// </summary>
    private static (AdsUtil Ads, RecordingAds Provider) Setup(bool allowed, bool ready, string? lastShown)
    {
        var ads = AdsUtil.GetInstance();
        var provider = new RecordingAds { Ready = ready };
        ads.Provider = provider;
        ads.Units = new AdUnits("tab-unit", "phone-unit", "big-banner", "banner");
        ads.Now = () => Now;
        ads.displayAds = allowed;
        if (lastShown is not null)
            PrefsUtil.SaveValue(PrefsUtil.DisplayInterstitialTime, lastShown, false);
        return (ads, provider);
    }

    /// <summary>
    /// The limit is inclusive: 299 seconds after the last ad is too soon and 300 is enough. A
    /// missing or unreadable stamp does not hold an ad back. Where none is ready the stamp stays as
    /// it was, since nothing was shown.
    /// </summary>
    public static TheoryData<bool, bool, string?, string[], bool> DisplayCases => new()
    {
        // allowed, one ready, "dit" before, the provider's calls, "dit" moved to now
        { false, true, null, [], false },
        { true, true, null, ["show"], true },
        { true, true, Ago(299), [], false },
        { true, true, Ago(300), ["show"], true },
        { true, true, "garbage", ["show"], true },
        // None ready: one is loaded for the next time.
        { true, false, Ago(600), ["init", "destroy", "load phone-unit"], false },
    };

    [Theory]
    [MemberData(nameof(DisplayCases))]
    public void A_full_screen_ad_shows_at_most_once_in_300_seconds(bool allowed, bool ready, string? lastShown, string[] calls, bool stamped)
    {
        using var scope = new TestScope();
        var (ads, provider) = Setup(allowed, ready, lastShown);
        ads.DisplayInterstitial();
        Assert.Equal(calls, provider.Calls);
        string dit = PrefsUtil.GetString(PrefsUtil.DisplayInterstitialTime, "", false);
        // Compares a yes or no, so one assertion covers a moved stamp as well as an old, missing
        // or unreadable one.
        Assert.Equal(stamped, dit == Now.ToString(PrefsUtil.DateFormat, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Two_results_within_300_seconds_show_one_ad_and_the_spacing_holds_across_runs()
    {
        using var scope = new TestScope();
        var (ads, provider) = Setup(true, true, null);
        ads.DisplayInterstitial();
        // The first show used up the ad, so another is loaded here. Otherwise the second call
        // could show nothing merely for lack of an ad, and the spacing would go untested.
        ads.CacheInterstitial();
        ads.DisplayInterstitial();
        Assert.Equal(1, provider.Calls.Count(c => c == "show"));
        // The stamp is in the store: a fresh start reads it.
        Assert.Equal(Now.ToString(PrefsUtil.DateFormat, CultureInfo.InvariantCulture), PrefsUtil.GetString(PrefsUtil.DisplayInterstitialTime, "", false));
    }

    [Fact]
    public void With_ads_off_nothing_is_loaded_nor_the_exit_banner_made()
    {
        using var scope = new TestScope();
        var (ads, provider) = Setup(false, false, null);
        ads.CacheInterstitial();
        var exit = AdsExitUtil.GetInstance();
        exit.InitAds();
        exit.DisplayAds();
        // Only loads and banner calls are ruled out; an "init" in the log would pass.
        Assert.DoesNotContain(provider.Calls, c => c.StartsWith("load", StringComparison.Ordinal) || c.Contains("banner", StringComparison.Ordinal));
        Assert.False(exit.hasBannerAdsInited);
    }

    [Fact]
    public void The_exit_banner_is_made_once_and_kept_hidden_until_the_quit_dialog_shows_it()
    {
        using var scope = new TestScope();
        var (ads, provider) = Setup(true, false, null);
        // The screen is measured before the banner is made: 1280 by 1760 pixels have a diagonal of
        // about 2176, or 9.07 inches at 240 dpi, and the banner made below uses the big unit.
        Assert.True(ads.IsTablet(1280, 1760, 240));
        var exit = AdsExitUtil.GetInstance();
        exit.InitAds();
        // The repeated call must add nothing to the log checked next.
        exit.InitAds();
        Assert.Equal(["init", "banner big-banner", "hide banner"], provider.Calls);
        exit.IsExitDialogShown = () => true;
        exit.DisplayAds();
        Assert.Equal("show banner", provider.Calls[^1]);
    }

    [Fact]
    public void The_quit_dialog_makes_room_for_a_banner_only_where_an_ad_network_is()
    {
        using var h = new WebHarness();
        h.Menu.ShowExitDialog();
        h.Step(0.5f);
        Assert.True(h.Dialogs.DialogExitApp.isDisplaying);
        // No provider is installed in this test, so the container must still be at 0 once the
        // dialog has opened.
        Assert.Equal(0, h.Dialogs.DialogExitApp.transContainer.LocalPosition.Y);
    }

    [Theory]
    [InlineData(7.0, true, false)]
    [InlineData(6.4, false, false)]
    [InlineData(8.0, true, true)]
    public void The_screen_diagonal_makes_a_tablet_and_a_big_tablet(double inches, bool tablet, bool big)
    {
        using var scope = new TestScope();
        var ads = AdsUtil.GetInstance();
        // A 3:4 screen at 100 dpi: the diagonal is five fifths of the width's inches.
        float width = (float)(inches * 0.6 * 100), height = (float)(inches * 0.8 * 100);
        // For 7.0 inches the sides are 420 and 560 pixels, which gives a diagonal of 700.
        Assert.Equal(tablet, ads.IsTablet(width, height, 100));
        // Takes no size of its own and answers for the screen last given to IsTablet, so that call
        // has to come first.
        Assert.Equal(big, ads.IsBigTablet);
    }
}
