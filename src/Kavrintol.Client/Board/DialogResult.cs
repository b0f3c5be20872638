using System.Collections;
using System.Globalization;
using System.Numerics;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Entity;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.BoardScreen;

/// <summary>One row of the result dialog: another seat's outcome, score change, grade and win rate.</summary>
public sealed class DialogReaultItem
{
    public readonly int playerIndex;
    public readonly Node Root;
    public readonly Sprite ImgBg, ImgResult;
    public readonly Label lblName, lblAddExp, lblRank, lblWinRate;
    /// <summary>The seat's outcome in words, under its picture.</summary>
    public readonly Label lblResult;
    private readonly Func<string, string> localize;
    private MatchOutcome? shownOutcome;

    public DialogReaultItem(Node parent, int playerIndex, Vector2 at, Func<string, string> localize)
    {
        this.playerIndex = playerIndex;
        this.localize = localize;
        Root = parent.AddChild(new Node("player" + playerIndex.ToString(CultureInfo.InvariantCulture) + "Item") { LocalPosition = new Vector3(at, 1) });
        ImgBg = BoardUi.AddSprite(Root, "ImgBg", BoardUi.ResultRowSprite, Vector2.Zero, new Vector2(560, 70), 0);
        ImgResult = BoardUi.AddSprite(Root, "ImgResult", null, new Vector2(-230, 9), new Vector2(72, 42));
        lblResult = BoardUi.AddLabel(Root, "lblResult", new Vector2(-230, -22), 16);
        lblName = BoardUi.AddLabel(Root, "lblName", new Vector2(-110, 0));
        lblAddExp = BoardUi.AddLabel(Root, "lblAddExp", new Vector2(20, 0));
        lblRank = BoardUi.AddLabel(Root, "lblRank", new Vector2(120, 0));
        lblWinRate = BoardUi.AddLabel(Root, "lblWinRate", new Vector2(220, 0));
    }

    /// <summary>Shows a seat's outcome, score change, grade and win rate; an empty seat leaves the row empty.</summary>
    public void Show(Player? player, SeatScore? score)
    {
        if (player is null || score is not { } s)
        {
            lblName.Text = lblRank.Text = lblWinRate.Text = lblAddExp.Text = lblResult.Text = "";
            shownOutcome = null;
            return;
        }
        ImgResult.SpriteName = localize(DialogResult.ResultPictureKey(s.Outcome));
        shownOutcome = s.Outcome;
        Relabel();
        DialogResult.WriteScoreChange(lblAddExp, s.ScoreChange);
        lblName.Text = player.NickName;
        lblRank.Text = player.GetGradeName(localize);
        lblWinRate.Text = player.GetWinRateString();
    }

    /// <summary>After a language change: the outcome word.</summary>
    public void Relabel()
    {
        if (shownOutcome is { } outcome)
            DialogResult.WriteOutcome(lblResult, outcome, localize);
    }
}

/// <summary>
/// The result dialog of a match. It shows a result it is given (<see cref="MatchResult"/>, already kept in the
/// records by <see cref="MatchRecordKeeper"/>): my outcome, score change, new grade and win rate, the enemy pieces I
/// destroyed by kind, and a row for each other seat. Opening it leaves the room, asks for an interstitial after 1 s
/// and, after a run of three wins, asks once to rate the app. Closing it offers the replay. It cannot be closed
/// before that opening step has run, and is never cancellable.
/// </summary>
public sealed class DialogResult
{
    public const int RatePromptWins = 3;
    public const float AdvertDelay = 1f, RateDelay = 0.5f;
    public const string StoreUrl = "market://details?id=com.quenbar.kavrintolonline";

    public readonly GameController gameController;
    public readonly IDialogService dialogMessage;
    private readonly GameUtil gameUtil;
    private readonly AudioUtil audioUtil;
    private readonly ClientServices services;

    public readonly Node Root;
    public readonly Sprite ImgResult, ImgPhoto;
    public readonly Label lblName, lblAddExp, lblRank, lblWinRate;
    /// <summary>My outcome in words under the result picture: Victory, Defeat or Draw.</summary>
    public readonly Label lblOutcome;
    /// <summary>The column titles over the other seats' rows.</summary>
    public readonly Label[] columnTitles;
    private MatchOutcome? shownOutcome;
    public readonly Label lblSupreme, lblCorps, lblDivision, lblBrigadier, lblRegiment, lblBattalion, lblCompany, lblPlatoon, lblSquad, lblBomb, lblLandmine, lblFlag;
    public readonly DialogReaultItem player2Item, player3Item, player4Item;
    public readonly Button BtnClose;
    /// <summary>The advertisement / rate step has run; only then may the dialog close.</summary>
    public bool isReady;
    private bool started;

    /// <summary>Leaves the game room and clears the last-room record (the game-message client).</summary>
    public Action? leaveRoom;
    /// <summary>Asks for an interstitial advertisement (the ads service decides whether one shows).</summary>
    public Action? requestInterstitial;
    /// <summary>Opens the store page of the rate prompt.</summary>
    public Func<string, bool>? openUrl;
    /// <summary>Hides the dialog holder's loading overlay if it shows.</summary>
    public Action? hideLoading;
    /// <summary>Whether a replay of the match was recorded.</summary>
    public Func<bool> hasReplay;

    public DialogResult(GameController gameController, Node parent, IDialogService dialogMessage, ClientServices services)
    {
        this.gameController = gameController;
        this.dialogMessage = dialogMessage;
        this.services = services;
        gameUtil = services.Hub;
        audioUtil = AudioUtil.GetInstance();
        hasReplay = gameController.replayController.HasReplay;
        keys = new LabelKeys(gameController.Localize);
        Root = parent.AddChild(new Sprite("DialogResult", BoardUi.PanelSprite, new Vector2(640, 720)) { Depth = 40 });
        // The board dims behind the result, and a tap beside it reaches nothing (only the button closes it).
        var dim = BoardUi.AddSprite(Root, "Background", "dialog_dim", Vector2.Zero, new Vector2(BoardUi.DesignWidth, BoardUi.DesignHeight), -1);
        dim.FitCollider();
        ImgResult = BoardUi.AddSprite(Root, "ImgResult", null, new Vector2(0, 316), new Vector2(250, 70));
        lblOutcome = BoardUi.AddLabel(Root, "lblOutcome", new Vector2(0, 256), 38);
        ImgPhoto = BoardUi.AddSprite(Root, "ImgPhoto", null, new Vector2(-230, 180), new Vector2(84, 84));
        lblName = BoardUi.AddLabel(Root, "lblName", new Vector2(-80, 200), 26);
        lblAddExp = BoardUi.AddLabel(Root, "lblAddExp", new Vector2(120, 200), 26);
        lblRank = BoardUi.AddLabel(Root, "lblRank", new Vector2(-80, 160));
        lblWinRate = BoardUi.AddLabel(Root, "lblWinRate", new Vector2(120, 160));
        keys.Bind(BoardUi.AddLabel(Root, "lblKills", new Vector2(0, 127), 17), "result_kills").Color = new Rgba(1f, 0.86f, 0.5f, 1f);
        var counts = new Label[KilledChess.Keys.Count];
        for (int i = 0; i < counts.Length; i++)
        {
            var at = new Vector2(-240 + ((i % 6) * 96), 90 - ((i / 6) * 60));
            var cell = BoardUi.AddSprite(Root, KilledChess.Keys[i], null, at, new Vector2(90, 50));
            keys.Bind(cell.AddChild(new Label("Kind", "", 16) { LocalPosition = new Vector3(0, 12, 1) }), gameUtil.GetChessLocName((int)KindOfKey(i)));
            counts[i] = BoardUi.AddLabel(cell, "lbl" + KilledChess.Keys[i]["Killed".Length..], new Vector2(0, -12), 20);
        }
        (lblSupreme, lblCorps, lblDivision, lblBrigadier, lblRegiment, lblBattalion) = (counts[0], counts[1], counts[2], counts[3], counts[4], counts[5]);
        (lblCompany, lblPlatoon, lblSquad, lblBomb, lblLandmine, lblFlag) = (counts[6], counts[7], counts[8], counts[9], counts[10], counts[11]);
        // Titles over the rows' columns: result, player, score change, grade, win rate.
        columnTitles =
        [
            .. new (string Key, float X)[] { ("result_col_result", -230), ("result_col_player", -110), ("result_col_score", 20), ("result_col_grade", 120), ("result_col_winrate", 220) }
                .Select(c =>
                {
                    var title = keys.Bind(BoardUi.AddLabel(Root, "lblCol_" + c.Key["result_col_".Length..], new Vector2(c.X, -12), 16), c.Key);
                    title.Color = new Rgba(1f, 0.86f, 0.5f, 1f);
                    return title;
                }),
        ];
        player2Item = new DialogReaultItem(Root, 2, new Vector2(0, -60), gameController.Localize);
        player3Item = new DialogReaultItem(Root, 3, new Vector2(0, -140), gameController.Localize);
        player4Item = new DialogReaultItem(Root, 4, new Vector2(0, -220), gameController.Localize);
        BtnClose = keys.Bind(BoardUi.AddButton(Root, "BtnClose", "", new Vector2(0, -310), new Vector2(200, 60), () => OnCloseClicked(BtnClose)), "ok");
        Root.Active = false;
    }

    private static ChessType KindOfKey(int i) => i switch
    {
        0 => ChessType.Supreme,
        1 => ChessType.Corps,
        2 => ChessType.Division,
        3 => ChessType.Brigadier,
        4 => ChessType.Regiment,
        5 => ChessType.Battalion,
        6 => ChessType.Company,
        7 => ChessType.Platoon,
        8 => ChessType.Squad,
        9 => ChessType.Bomb,
        10 => ChessType.Landmine,
        _ => ChessType.Flag,
    };

    /// <summary>Shown now.</summary>
    public bool isActive => Root.ActiveInHierarchy;

    private readonly LabelKeys keys;

    /// <summary>After a language change: the kind names, the titles, the outcome words and the button.</summary>
    public void Relabel()
    {
        keys.Relabel();
        if (shownOutcome is { } outcome)
            WriteOutcome(lblOutcome, outcome, gameController.Localize);
        player2Item.Relabel();
        player3Item.Relabel();
        player4Item.Relabel();
    }

    /// <summary>The text key of an outcome in words.</summary>
    public static string OutcomeKey(MatchOutcome outcome) => outcome switch
    {
        MatchOutcome.Win => "result_victory",
        MatchOutcome.Lose => "result_defeat",
        _ => "result_draw",
    };

    /// <summary>An outcome in words, gold for a victory, pale blue for a defeat, white for a draw.</summary>
    public static void WriteOutcome(Label label, MatchOutcome outcome, Func<string, string> localize)
    {
        label.Text = localize(OutcomeKey(outcome));
        label.Color = outcome switch
        {
            MatchOutcome.Win => new Rgba(1f, 0.84f, 0.3f, 1f),
            MatchOutcome.Lose => new Rgba(0.7f, 0.8f, 1f, 1f),
            _ => Rgba.White,
        };
    }

    /// <summary>
    /// Fills the dialog with a match result and shows it: my outcome, score change, grade and win rate (the records
    /// as kept after the match), the kill counts, and the rows of seats 2, 3 and 4.
    /// </summary>
    public void Show(MatchResult result)
    {
        ImgResult.SpriteName = gameController.Localize(ResultPictureKey(result.Outcome));
        shownOutcome = result.Outcome;
        WriteOutcome(lblOutcome, result.Outcome, gameController.Localize);
        AddExpLabel(result.MyScore?.ScoreChange ?? 0);
        if (result.Me is { } me)
            ShowMyInfo(me);
        ShowKills(result.Kills);
        if (result.HasSeats)
        {
            player2Item.Show(result.Seats[2], result.Scores[2]);
            player3Item.Show(result.Seats[3], result.Scores[3]);
            player4Item.Show(result.Seats[4], result.Scores[4]);
        }
        Open();
        gameUtil.TrackEvent("Game End", result.Outcome switch { MatchOutcome.Win => "Win", MatchOutcome.Lose => "Lose", _ => "Draw" }, "", 0);
    }

    /// <summary>The key of the result picture: "dialogResult_win", "dialogResult_draw" or "dialogResult_lose".</summary>
    public static string ResultPictureKey(MatchOutcome outcome) => outcome switch
    {
        MatchOutcome.Win => "dialogResult_win",
        MatchOutcome.Lose => "dialogResult_lose",
        _ => "dialogResult_draw",
    };

    public void AddExpLabel(float exp) => WriteScoreChange(lblAddExp, exp);

    /// <summary>A negative change in its own colour as the plain number; otherwise "+" and the number.</summary>
    public static void WriteScoreChange(Label label, float change)
    {
        string n = change.ToString(CultureInfo.InvariantCulture);
        if (change < 0)
        {
            label.Color = BoardUi.NegativeScore;
            label.Text = n;
        }
        else
        {
            label.Color = Rgba.White;
            label.Text = "+" + n;
        }
    }

    /// <summary>My name, win rate, grade and seat colour.</summary>
    private void ShowMyInfo(Player me)
    {
        lblName.Text = me.NickName;
        lblWinRate.Text = me.GetWinRateString();
        lblRank.Text = me.GetGradeName(gameController.Localize);
        ImgPhoto.SpriteName = SeatPictures.Swatch(me.serverIndex, GameUtil.IsHDVersion);
    }

    /// <summary>The kill counts as "x N", in the order of the kill keys.</summary>
    private void ShowKills(int[] kills)
    {
        var labels = new[] { lblSupreme, lblCorps, lblDivision, lblBrigadier, lblRegiment, lblBattalion, lblCompany, lblPlatoon, lblSquad, lblBomb, lblLandmine, lblFlag };
        for (int i = 0; i < labels.Length; i++)
            labels[i].Text = "x " + (i < kills.Length ? kills[i] : 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the dialog; the first time, the opening step runs.</summary>
    private void Open()
    {
        Root.Active = true;
        if (started)
            return;
        started = true;
        gameController.scheduler.StartRoutine(Root, Opening());
    }

    private IEnumerator Opening()
    {
        AutoLeaveRoom();
        yield return Wait.Seconds(AdvertDelay);
        requestInterstitial?.Invoke();
        if (PrefsUtil.GetBool(PrefsUtil.HasCommented, false, false) || PrefsUtil.GetInt(PrefsUtil.ContinueWinTime, 0, false) < RatePromptWins)
        {
            isReady = true;
            yield break;
        }
        yield return Wait.Seconds(RateDelay);
        showRateNow();
        isReady = true;
    }

    public void AutoLeaveRoom() => leaveRoom?.Invoke();

    public void showRateNow()
    {
        PrefsUtil.SaveValue(PrefsUtil.ContinueWinTime, 0, false);
        dialogMessage.ShowMessage("", "rateNow_Title", ["rateNow_btn", "no"], button =>
        {
            if (button != "rateNow_btn")
                return;
            openUrl?.Invoke(StoreUrl);
            PrefsUtil.SaveValue(PrefsUtil.HasCommented, true, false);
        }, true);
    }

    /// <summary>The close control: once ready, the dialog closes and the replay is offered, or the menu follows.</summary>
    public void OnCloseClicked(Node? clickedBtn)
    {
        _ = clickedBtn;
        if (!isActive || !isReady)
            return;
        audioUtil.PlayButtonClickSound();
        Root.Active = false;
        hideLoading?.Invoke();
        if (hasReplay())
        {
            dialogMessage.ShowMessage("", "game_dialog_message_lblSeeReplay", ["ok", "cancel"], button =>
            {
                audioUtil.PlayButtonClickSound();
                if (button == "ok")
                    services.GoToReplayMode();
                else
                    BackToMainMenu();
            }, false);
            return;
        }
        dialogMessage.ShowMessage("", "game_dialog_message_lblNoReplay", ["ok"], _ =>
        {
            audioUtil.PlayButtonClickSound();
            BackToMainMenu();
        }, false);
    }

    public void BackToMainMenu() => services.GoToMenu();
}
