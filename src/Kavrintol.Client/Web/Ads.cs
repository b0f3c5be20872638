using System.Globalization;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Web;

/// <summary>An advertising network: a full-screen advertisement loaded ahead and shown, and the quit dialog's banner.
/// Completions may come on any thread; <see cref="AdsUtil"/> hands them to the loop.</summary>
public interface IAdsProvider
{
    /// <summary>False for a machine without an advertising network: then no room is made for a banner.</summary>
    bool HasNetwork { get; }

    /// <summary>Starts the network; <paramref name="done"/> once it is ready.</summary>
    void Initialize(Action done);

    /// <summary>Loads a full-screen advertisement of <paramref name="unitId"/>; <paramref name="done"/> with whether it
    /// loaded and the network's text (its response or its error).</summary>
    void LoadInterstitial(string unitId, Action<bool, string> done);

    bool IsInterstitialReady { get; }

    void ShowInterstitial();

    void DestroyInterstitial();

    /// <summary>Creates a medium-rectangle banner (300 × 250) at the top of the screen and loads it;
    /// <paramref name="done"/> with whether it loaded.</summary>
    void CreateBanner(string unitId, Action<bool> done);

    void ShowBanner();

    void HideBanner();

    void DestroyBanner();
}

/// <summary>The desktop has no advertising network: nothing loads, nothing is ever shown.</summary>
public sealed class NoAdsProvider : IAdsProvider
{
    public static NoAdsProvider Instance { get; } = new();

    public bool HasNetwork => false;

    public void Initialize(Action done)
    {
    }

    public void LoadInterstitial(string unitId, Action<bool, string> done)
    {
    }

    public bool IsInterstitialReady => false;

    public void ShowInterstitial()
    {
    }

    public void DestroyInterstitial()
    {
    }

    public void CreateBanner(string unitId, Action<bool> done)
    {
    }

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void DestroyBanner()
    {
    }
}

/// <summary>The advertising unit ids; empty ids load nothing.</summary>
public sealed record AdUnits(string InterstitialTablet = "", string InterstitialPhone = "", string BannerBigTablet = "", string Banner = "");

/// <summary>
/// The full-screen advertisement between matches: loaded ahead (10 s after a match screen starts), shown at most once
/// every 300 s (the moment of the last showing is kept in "dit", so the spacing holds across runs), and only while
/// advertisements are allowed (the login's "pc" switches them off). One instance per process.
/// </summary>
public sealed class AdsUtil
{
    public const double MinSecondsBetween = 300;
    public const double TabletInches = 6.5;
    public const double BigTabletInches = 7.9;

    private static readonly Ambient<AdsUtil?> instance = new(() => null);

    public bool hasAdSdkInited;
    public bool isTablet;
    private bool initStarted;

    private AdsUtil()
    {
    }

    public static AdsUtil GetInstance() => instance.Value ??= new AdsUtil();

    /// <summary>Advertisements are allowed: the session hub's switch, which the login's "pc" turns off.</summary>
    public bool displayAds
    {
        get => GameUtil.GetInstance().adsDisplay;
        set => GameUtil.GetInstance().adsDisplay = value;
    }

    public IAdsProvider Provider { get; set; } = NoAdsProvider.Instance;

    public AdUnits Units { get; set; } = new();

    /// <summary>Where the network's completions are read; without a loop they are read where they come.</summary>
    public LoopInbox? Inbox { get; set; }

    public ILog Log { get; set; } = ConsoleLog.Instance;

    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Set once the screen's diagonal was found above 7.9 inches; never cleared.</summary>
    public bool IsBigTablet { get; private set; }

    /// <summary>Whether the screen is a tablet (diagonal above 6.5 inches); a diagonal above 7.9 also marks a big tablet.</summary>
    public bool IsTablet(float width, float height, float dpi)
    {
        if (dpi <= 0)
            return false;
        double diagonal = Math.Sqrt(Math.Pow(width / dpi, 2) + Math.Pow(height / dpi, 2));
        if (diagonal > BigTabletInches)
            IsBigTablet = true;
        return diagonal > TabletInches;
    }

    /// <summary>Takes the login's switch and the screen again.</summary>
    public void Init(bool allowed, float width, float height, float dpi)
    {
        displayAds = allowed;
        isTablet = IsTablet(width, height, dpi);
    }

    public void InitAdSdk()
    {
        if (hasAdSdkInited || initStarted)
            return;
        initStarted = true;
        Provider.Initialize(() => OnLoop(() => hasAdSdkInited = true));
    }

    public void CacheInterstitial()
    {
        InitAdSdk();
        if (!displayAds)
            return;
        Provider.DestroyInterstitial();
        string unit = isTablet ? Units.InterstitialTablet : Units.InterstitialPhone;
        if (string.IsNullOrEmpty(unit))
            return;
        Provider.LoadInterstitial(unit, (ok, text) => OnLoop(() =>
        {
            if (ok)
                Log.Info("Interstitial ad loaded with response : " + text);
            else
                Log.Info("interstitial ad failed to load an ad with error : " + text);
        }));
    }

    public void DisplayInterstitial()
    {
        if (!displayAds)
            return;
        string last = PrefsUtil.GetString(PrefsUtil.DisplayInterstitialTime, "", false);
        var now = Now();
        if (last.Length > 0)
        {
            if (!DateTime.TryParseExact(last, PrefsUtil.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var shown))
                shown = DateTime.MinValue;
            if ((now - shown).TotalSeconds < MinSecondsBetween)
                return;
        }
        if (Provider.IsInterstitialReady)
        {
            PrefsUtil.SaveValue(PrefsUtil.DisplayInterstitialTime, now.ToString(PrefsUtil.DateFormat, CultureInfo.InvariantCulture), false);
            Provider.ShowInterstitial();
        }
        else
        {
            CacheInterstitial();
        }
    }

    internal void OnLoop(Action action)
    {
        if (Inbox is { } inbox)
            inbox.Post(action);
        else
            action();
    }
}

/// <summary>
/// The banner of the main menu's quit dialog: made once, loaded ahead and kept hidden until the quit dialog shows
/// it; destroyed when the app quits from that dialog. Nothing is made while advertisements are not allowed.
/// </summary>
public sealed class AdsExitUtil : IExitAds
{
    public const string ExitDialogName = "DialogExit";

    private static readonly Ambient<AdsExitUtil?> instance = new(() => null);

    public bool hasBannerAdsInited;

    private AdsExitUtil()
    {
    }

    public static AdsExitUtil GetInstance() => instance.Value ??= new AdsExitUtil();

    /// <summary>Whether the quit dialog is on screen now.</summary>
    public Func<bool> IsExitDialogShown { get; set; } = () => false;

    private static AdsUtil Ads => AdsUtil.GetInstance();

    public void InitAds()
    {
        if (!hasBannerAdsInited)
            CreateBannerAds();
    }

    public void CreateBannerAds()
    {
        if (!Ads.displayAds)
            return;
        Ads.InitAdSdk();
        string unit = Ads.IsBigTablet ? Ads.Units.BannerBigTablet : Ads.Units.Banner;
        Ads.Provider.CreateBanner(unit, _ => Ads.OnLoop(OnBannerLoaded));
        hasBannerAdsInited = true;
    }

    /// <summary>Loaded or failed: hidden unless the quit dialog is showing.</summary>
    private void OnBannerLoaded()
    {
        if (!IsExitDialogShown())
            Ads.Provider.HideBanner();
    }

    public void DisplayAds()
    {
        if (!Ads.displayAds)
            return;
        if (!hasBannerAdsInited)
            CreateBannerAds();
        ShowBannerAds();
    }

    public void ShowBannerAds() => Ads.Provider.ShowBanner();

    public void HideBannerAds() => Ads.Provider.HideBanner();

    public void DestroyExitAds()
    {
        Ads.Provider.DestroyBanner();
        hasBannerAdsInited = false;
    }

    /// <summary>The quit dialog makes room for the banner only where one can show.</summary>
    bool IExitAds.displayAds => Ads.displayAds && Ads.Provider.HasNetwork;

    void IExitAds.DisplayExitAd() => DisplayAds();

    void IExitAds.DestroyExitAd() => DestroyExitAds();

    void IExitAds.HideExitBanner() => HideBannerAds();
}

/// <summary>Push registration and local notifications; the desktop has neither.</summary>
public interface INotificationService
{
    void SetServerPath(string serverPath);

    void RegisterGCM();

    void AddLocalNotification(string message, int minutes, int notificationID);

    int GetLocalNotificationReceviedCount();
}

/// <summary>No notifications: every call does nothing, and the received count is 100 as on a machine without them.</summary>
public sealed class NoNotifications : INotificationService
{
    public static NoNotifications Instance { get; } = new();

    public void SetServerPath(string serverPath)
    {
    }

    public void RegisterGCM()
    {
    }

    public void AddLocalNotification(string message, int minutes, int notificationID)
    {
    }

    public int GetLocalNotificationReceviedCount() => 100;
}
