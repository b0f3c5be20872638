using Kavrintol.Client.App;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Match;
using Kavrintol.Engine;

namespace Kavrintol.Client.Web;

/// <summary>
/// Joins the web API, the device services and the advertisement timing to an app: the version check of the start
/// sequence, the country, device id and internet check of the session, and the dialogs of the menu and the board
/// (ranking, profile, nickname, news). A head calls <see cref="Install"/> once after making the app; without it the
/// app makes no request of its own (its dialogs still ask the default host when opened).
/// </summary>
public static class WebClient
{
    private static readonly Ambient<INativeServices> native = new(() => NoNativeServices.Instance);

    /// <summary>The device services of this machine.</summary>
    public static INativeServices Native
    {
        get => native.Value;
        set => native.Value = value;
    }

    public static void Install(KavrintolApp app, WebSettings settings, INativeServices device, IAdsProvider? ads = null, AdUnits? units = null,
        HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        var api = APIUtil.GetInstance();
        api.Handler = handler;
        api.Settings = settings;
        api.Log = app.Log;
        api.Loop = app.Loop;
        api.Platform = app.Platform;
        api.Messages = () => app.CurrentParts?.Dialogs;
        api.currentVersionCode = app.Services.Online.VersionCode;
        Native = device;
        app.Hub.countryCode = device.GetCountryCode();
        app.Hub.InternetReachable = device.HaveInternetConnection;
        app.Main.checkUpdate = () => api.CheckUpdate(app.Loop, app.Localization.CurrentLanguage, app.Hub.GetCountryCode());
        app.Main.initExitAds = AdsExitUtil.GetInstance().InitAds;
        var adsUtil = AdsUtil.GetInstance();
        adsUtil.Provider = ads ?? NoAdsProvider.Instance;
        adsUtil.Units = units ?? new AdUnits();
        adsUtil.Inbox = app.Loop.Inbox;
        adsUtil.Log = app.Log;
        adsUtil.Init(app.Hub.adsDisplay, app.Platform.ScreenSize.X, app.Platform.ScreenSize.Y, app.Platform.Dpi);
        // The privacy page lives on the info host, under the same path as the info service.
        app.About = app.About with { InfoHost = settings.InfoBase.TrimEnd('/') };
        NameGenerator.GetInstance().Language = () => app.Localization.CurrentLanguage;
    }

    /// <summary>The main menu's ranking, profile, nickname and news, and its advertisement moments.</summary>
    internal static void AddToMenu(KavrintolApp app, GUIMainMenu menu, DialogController dialogs, Online.ConnectionController connection)
    {
        var background = dialogs.DialogBackground;
        string prefix = dialogs.usesTabletSet ? "ipad_" : "iphone_";
        var ranking = dialogs.Add(new DialogRanking(app.Loop, app.Services, dialogs, background, prefix + "dialogRanking"));
        var profile = dialogs.Add(new DialogProfile(app.Loop, app.Services, background, prefix + "dialogProfile"));
        var name = dialogs.Add(new DialogName(app.Loop, app.Services, dialogs, background, prefix + "dialogName") { guiMainMenuUIController = menu.UpdatePlayerInfo });
        var news = dialogs.Add(new PanNews(app.Loop, app.Services, background, prefix + "panNews") { platform = app.Platform });
        dialogs.DialogRanking = ranking;
        dialogs.DialogProfile = profile;
        dialogs.DialogName = name;
        dialogs.PanNews = news;
        menu.showRanking = ranking.GoToRankingPage;
        menu.showProfile = profile.ShowPlayer;
        menu.showNews = news.ShowNews;
        menu.displayInterstitial = AdsUtil.GetInstance().DisplayInterstitial;
        dialogs.DialogExitApp.adsExitUtil = AdsExitUtil.GetInstance();
        AdsExitUtil.GetInstance().IsExitDialogShown = () => dialogs.DialogExitApp.IsDisplaying;
        connection.fetchDeviceId = Native.GetDeviceId;
    }

    /// <summary>The board's profiles (a tap on a player panel) and its advertisement moments: one loaded 10 s after a
    /// match screen starts (not in a replay), one offered 1 s after the result.</summary>
    internal static void AddToBoard(KavrintolApp app, GameController game, DialogController dialogs, Node driver,
        BoardScreen.PlayerInfoController playerInfo, BoardScreen.DialogResult result)
    {
        string prefix = dialogs.usesTabletSet ? "ipad_" : "iphone_";
        var profile = dialogs.Add(new DialogProfile(app.Loop, app.Services, dialogs.DialogBackground, prefix + "dialogProfile")
        {
            gameController = local => game.players is { } list && local >= 1 && local < list.Length && local <= game.playerCount ? list[local] : null,
        });
        dialogs.DialogProfile = profile;
        dialogs.ShowProfile = profile.OnPlayerClicked;
        playerInfo.onShowProfile = p =>
        {
            profile.audioUtil.PlayButtonClickSound();
            profile.ShowPlayer(p);
        };
        var ads = AdsUtil.GetInstance();
        result.requestInterstitial = ads.DisplayInterstitial;
        if (!app.Hub.isReplay)
            app.Loop.Scheduler.Invoke(driver, "CacheInterstitial", 10f, ads.CacheInterstitial);
    }
}
