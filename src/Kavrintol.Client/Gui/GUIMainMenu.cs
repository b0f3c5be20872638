using System.Globalization;
using System.Numerics;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Entity;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Gui;

/// <summary>The main menu page: the player's record and the ways into the game.</summary>
public sealed class GUIMainMenu : GUIBase
{
    public readonly GUIGate guiGate;
    /// <summary>The room-matching page (set by the screen once it exists).</summary>
    public GUIJoinRoom? guiJoinRoom;
    public IDialogService? dialogMessage;
    public bool isDisplayingExitDialog;

    /// <summary>Opens the quit dialog; set by the screen (the quit dialog lives with the dialogs).</summary>
    public Action? showExitDialog;
    /// <summary>Opens the settings and the help dialogs.</summary>
    public Action? showSettings, showHelp;
    /// <summary>Opens the profile dialog filled with a record, and the nickname dialog, snapped; set by the screen
    /// when it has them.</summary>
    public Action<Player>? showProfile;
    public Action? showNameDialog;
    /// <summary>Opens the ranking dialog and the news panel; set by the screen when it has them.</summary>
    public Action? showRanking, showNews;
    /// <summary>Offers a full-screen advertisement (after the player left a room); set by the screen.</summary>
    public Action? displayInterstitial;
    /// <summary>Asks the connection to connect (and log in) again; set by the screen.</summary>
    public Action<bool, bool>? retryConnection;
    /// <summary>The profile was asked for before the login: it opens once the login succeeds.</summary>
    public bool autoGoInfoAfterLogin;

    private readonly Scheduler scheduler;
    private readonly Func<string, string> localize;
    private readonly ClientServices services;
    public readonly Label lblName, lblRank, lblScore, lblWin, lblLose, lblDraw;
    public readonly Dictionary<string, Button> buttons = new(StringComparer.Ordinal);
    private readonly LabelKeys keys;

    /// <summary>After a language change: the page's texts and the player's record.</summary>
    public void Relabel()
    {
        keys.Relabel();
        UpdatePlayerInfo();
    }

    public GUIMainMenu(Node parent, GUIGate gate, Scheduler scheduler, ClientServices services)
        : base(new Node("GUIMainMenu"))
    {
        gamePageType = GamePage.MainMenu;
        guiGate = gate;
        this.scheduler = scheduler;
        this.services = services;
        localize = services.Localize;
        parent.AddChild(Root);

        Root.AddChild(new Sprite("Background", "menu_bg", DesignSurface.Size) { Depth = -10 });
        keys = new LabelKeys(localize);
        keys.Bind(Root.AddChild(new Label("Title", "", 72) { LocalPosition = new Vector3(-300, 250, 1) }), "app_title");
        keys.Bind(Root.AddChild(new Label("Subtitle", "", 26) { LocalPosition = new Vector3(-300, 185, 1) }), "app_subtitle");

        var card = new Sprite("PlayerCard", "panel", new Vector2(460, 300)) { LocalPosition = new Vector3(-300, -60, 0) };
        Root.AddChild(card);
        Label AddLine(string name, float y, float size = 26) =>
            card.AddChild(new Label(name, "", size) { LocalPosition = new Vector3(0, y, 1) });
        // Name, then rank and score, then the three counts, evenly spaced inside the card's border.
        lblName = AddLine("lblName", 102, 34);
        lblRank = AddLine("lblRank", 56);
        lblScore = AddLine("lblScore", 18);
        lblWin = AddLine("lblWin", -32);
        lblLose = AddLine("lblLose", -70);
        lblDraw = AddLine("lblDraw", -108);

        float y = 260;
        void AddButton(string name, string key, Action onClick, bool click = true)
        {
            var b = keys.Bind(new Button(name, "", new Vector2(360, 68), "btn", 28) { LocalPosition = new Vector3(330, y, 2) }, key);
            b.Clicked += _ =>
            {
                if (click)
                    audioUtil.PlayButtonClickSound();
                onClick();
            };
            Root.AddChild(b);
            buttons[name] = b;
            y -= 84;
        }
        AddButton("Btn4Play", "menu_btn_online", Btn4PlayClicked, click: false);
        AddButton("Btn4PlayLocal", "menu_btn_local4", Btn4PlayLocalClicked, click: false);
        AddButton("Btn2Play", "menu_btn_local2", Btn2PlayClicked, click: false);
        AddButton("BtnFormation", "menu_btn_formation", BtnFormationClicked);
        AddButton("BtnSetting", "menu_btn_setting", () => showSettings?.Invoke());
        AddButton("BtnHelp", "menu_btn_help", () => showHelp?.Invoke());
        AddButton("BtnLogout", "menu_btn_quit", ShowExitDialog);

        // Under the record: the profile, the rankings and the news; then write to us, and the other games.
        void AddSmall(string name, string key, Action onClick, float x, float row = -326, float width = 220)
        {
            var b = keys.Bind(new Button(name, "", new Vector2(width, 56), "btn", 24) { LocalPosition = new Vector3(x, row, 2) }, key);
            b.Clicked += _ =>
            {
                audioUtil.PlayButtonClickSound();
                onClick();
            };
            Root.AddChild(b);
            buttons[name] = b;
        }
        AddSmall("BtnInfo", "menu_btn_profile", BtnInfoClicked, -453, -258, 146);
        AddSmall("BtnRank", "menu_btn_rank", BtnRankClicked, -300, -258, 146);
        AddSmall("BtnNews", "menu_btn_news", BtnNewsClicked, -147, -258, 146);
        AddSmall("BtnSubmitAdvise", "menu_btn_advice", BtnSubmitAdviseClicked, -415);
        AddSmall("BtnMoreGame", "menu_btn_more", BtnMoreGameClicked, -185);

        if (gameUtil.showGate)
        {
            gameUtil.showGate = false;
            if (gameUtil.targetMainMenuScenePage == GamePage.JoinRoom)
            {
                guiGate.ShowGate(true);
            }
            else
            {
                guiGate.ShowGate(true);
                guiGate.HideGate(false);
            }
        }
    }

    /// <summary>The page starts: the record shown, flags of the last match handled.</summary>
    public void Start()
    {
        UpdatePlayerInfo();
        RedirectPage();
        if (gameUtil.isTimeoutLeaveTable)
        {
            gameUtil.isTimeoutLeaveTable = false;
            dialogMessage?.ShowMessage("", "timeout", ["ok"], null, true);
        }
        if (gameUtil.IsShowAds)
        {
            gameUtil.IsShowAds = false;
            displayInterstitial?.Invoke();
        }
        gameUtil.isFormation = false;
    }

    /// <summary>The ranking dialog.</summary>
    public void BtnRankClicked() => showRanking?.Invoke();

    /// <summary>The news panel, a tenth of a second later.</summary>
    public void BtnNewsClicked() => scheduler.Invoke(Root, nameof(ShowNews), 0.1f, ShowNews);

    /// <summary>The news panel (also when news is due while the menu is shown).</summary>
    public void ShowNews() => showNews?.Invoke();

    /// <summary>The local record as this device has stored it: the score and counts the last result (or the server's
    /// record of the logged-in player) wrote, under the logged-in player's name or the stored one. A seat record left
    /// over from a local match (seat 1 of the last board, which starts at nothing) is never shown.</summary>
    private Player LocalRecord()
    {
        string name = gameUtil.isLoggedIn && gameUtil.me is { } me && me.IsOwnRecord() ? me.NickName : PrefsUtil.GetString(PrefsUtil.Nickname, "", false);
        var p = PlayerRecords.NewSeatRecord(0, gameUtil.GetMySavedId(), name, GameUtil.DEFAULT_PHOTO, 0, 0, gameUtil.passChance);
        p.score = PrefsUtil.GetInt(PrefsUtil.Score, 0, false);
        p.winCount = PrefsUtil.GetInt(PrefsUtil.WinCount, 0, false);
        p.drawCount = PrefsUtil.GetInt(PrefsUtil.DrawCount, 0, false);
        p.loseCount = PrefsUtil.GetInt(PrefsUtil.LoseCount, 0, false);
        return p;
    }

    public void UpdatePlayerInfo()
    {
        var p = LocalRecord();
        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        // A stored name (or the stored user id standing in for it) is shown only as a name could have been made.
        string name = SeatNames.Shown(StoredValues.Nickname(p.NickName), localize);
        lblName.Text = name.Length > 0 ? name : localize("menu_guest");
        lblRank.Text = p.GetGradeName(localize);
        lblScore.Text = localize("menu_lblScore") + " " + N(p.score);
        lblWin.Text = localize("win") + " " + N(p.winCount);
        lblLose.Text = localize("lose") + " " + N(p.loseCount);
        lblDraw.Text = localize("draw") + " " + N(p.drawCount);
    }

    /// <summary>Online play with four: the gate closes over room matching.</summary>
    public void Btn4PlayClicked()
    {
        gameUtil.isFormation = false;
        JoinRoom(false);
    }

    /// <summary>Into room matching in the one room group, behind the gate (closed at once with
    /// <paramref name="isImmediately"/>); without a network, "no_connection".</summary>
    public void JoinRoom(bool isImmediately)
    {
        if (!gameUtil.HasInternetConnection())
        {
            dialogMessage?.ShowMessage("error", "no_connection", ["ok"], null, true);
            return;
        }
        gameUtil.PlayerCount = 4;
        gameUtil.currentRoomGroup = new RoomGroup { serverName = Kavrintol.Protocol.ZoneConstants.RoomGroup };
        gameUtil.rejoinAfterConnectionLost = false;
        guiGate.ShowGate(isImmediately);
        if (guiJoinRoom is not null)
            SwitchPageDelay(guiJoinRoom, scheduler);
    }

    /// <summary>Straight into room matching when the menu was opened for it, or when an unfinished room is young
    /// enough for an automatic return; both need the connection up.</summary>
    public void RedirectPage()
    {
        bool connected = gameUtil.smartFox is { IsConnected: true };
        switch (gameUtil.targetMainMenuScenePage)
        {
            case GamePage.MainMenu when connected && gameUtil.GetLastRoomID(true, true) >= 0:
            case GamePage.JoinRoom when connected:
                JoinRoom(true);
                break;
        }
    }

    /// <summary>The login has succeeded: the record shown, matching when the menu was opened for it or an unfinished
    /// room waits, the nickname asked for once, and the profile opened when it was asked for before the login.</summary>
    public void AfterLoggedIn(Player? player)
    {
        if (player is null)
            return;
        UpdatePlayerInfo();
        RedirectPage();
        ShowNameDialog();
        if (autoGoInfoAfterLogin)
        {
            autoGoInfoAfterLogin = false;
            BtnInfoClicked();
        }
    }

    /// <summary>The profile of the logged-in player; before the login, a login first and the profile after it.</summary>
    public void BtnInfoClicked()
    {
        if (gameUtil.isLoggedIn && gameUtil.me is { } me)
        {
            showProfile?.Invoke(me);
            return;
        }
        autoGoInfoAfterLogin = true;
        retryConnection?.Invoke(true, false);
    }

    /// <summary>A player without a nickname is asked for one, until the "ifp" flag is cleared.</summary>
    public void ShowNameDialog()
    {
        if (gameUtil.myNickName.Length == 0 && PrefsUtil.GetBool(PrefsUtil.IsFirstPlay, true, false))
            showNameDialog?.Invoke();
    }

    public void Btn4PlayLocalClicked()
    {
        gameUtil.isOnline = false;
        gameUtil.PlayerCount = 4;
        gameUtil.isFormation = false;
        gameUtil.isReplay = false;
        services.LoadScene(GameUtil.SCENE_GAME);
    }

    public void Btn2PlayClicked()
    {
        gameUtil.isOnline = false;
        gameUtil.PlayerCount = 2;
        gameUtil.isFormation = false;
        gameUtil.isReplay = false;
        services.LoadScene(GameUtil.SCENE_GAME);
    }

    public void BtnFormationClicked()
    {
        gameUtil.isFormation = true;
        gameUtil.PlayerCount = 4;
        gameUtil.isOnline = false;
        gameUtil.isReplay = false;
        guiGate.ShowGate(false);
        scheduler.Invoke(Root, "LoadFormation", 0.75f, () => services.LoadScene(GameUtil.SCENE_GAME));
    }

    /// <summary>Opens the advice mail a tenth of a second later.</summary>
    public void BtnSubmitAdviseClicked() => scheduler.Invoke(Root, "SendEmail", 0.1f, services.SendAdviceMail);

    /// <summary>"Coming soon", one button, not cancellable.</summary>
    public void BtnMoreGameClicked() =>
        dialogMessage?.ShowMessage("", "comming_soon", ["ok"], null, false);

    public void ShowExitDialog()
    {
        if (isDisplayingExitDialog)
            return;
        isDisplayingExitDialog = true;
        showExitDialog?.Invoke();
    }

    public void CancelExitDialog() => isDisplayingExitDialog = false;
}
