using System.Globalization;
using System.Numerics;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.BoardScreen;

/// <summary>The pages of the setting-phase panel.</summary>
public enum GameBoardBtnPage
{
    Menu = 0,
    LoadPage = 1,
    Ready = 2,
    /// <summary>Who plays each seat of a local table.</summary>
    Seats = 3,
}

/// <summary>
/// The button panel of the board screen while formations are set: the menu page (formation, ready, change table),
/// the formation page with eight save slots and five preset formations, and the ready page (cancel). It keeps the
/// ready marks of the other seats, the saved formations and the prompts about unsaved changes.
/// </summary>
public sealed class GameBoardBtnController
{
    public const int SlotCount = 8, DefaultCount = 5;
    public const float StatusTime = 1f, HighlightTime = 1f, ListSlideTime = 0.5f, ReadyArrowDelay = 5f, MenuDelay = 0.75f;
    public const string SaveButton = "game_btn_lblSaveFormation";
    public const string DiscardButton = "formation_discard";
    private const string ListTweenId = "FormationList";

    public readonly GameController gameController;
    public readonly IphoneFormationController? iphoneFormationController;
    public readonly IDialogService dialogMessage;
    private readonly GameUtil gameUtil;
    private readonly ClientServices services;
    private readonly AudioUtil audioUtil;
    private readonly Scheduler scheduler;
    private readonly Tweener tweener;

    /// <summary>Parent of everything here; owner of the panel's timers.</summary>
    public readonly Node Root;
    public readonly Node Menu, LoadPage, Ready;
    public readonly Label lblLoadTitle, lblLoadStatus;
    public readonly Sprite lblP2Ready;
    /// <summary>Absent on the two-player layout.</summary>
    public readonly Sprite? lblP3Ready, lblP4Ready;
    public readonly Button[] lblSave = new Button[SlotCount];
    public readonly Button[] lblDefault = new Button[DefaultCount];
    public readonly Button BtnFormation, BtnReady, BtnChangeTable, BtnCancel, BtnSave, BtnBack;
    /// <summary>Opens the seat choice (a local table only).</summary>
    public readonly Button BtnSeats;
    /// <summary>Who plays each seat; null unless the table is local.</summary>
    public readonly SeatChoicePage? SeatPage;
    public readonly Node formationListLeft, formationListRight;
    /// <summary>The phone's setting-timer object, slid aside with the list.</summary>
    public readonly Node time;
    public readonly Sprite imgArrow;
    public readonly bool isTablet;

    /// <summary>The slot currently loaded; 0 = none chosen yet.</summary>
    public int loadingID;

    /// <summary>Player panels, hidden while the phone editor covers the screen.</summary>
    public PlayerInfoController? playerInfoController;
    /// <summary>Shows or hides the chat panel.</summary>
    public Action<bool>? showChatPanel;
    /// <summary>True on a large tablet, where the chat panel stays hidden on the menu page.</summary>
    public Func<bool> isLargeTablet = () => false;
    /// <summary>Shows the rejoin cover; the argument asks for its loading indicator.</summary>
    public Action<bool>? showRejoinCover;

    private readonly Vector2 leftAnchor = new(BoardUi.LeftStripX, 0), rightAnchor = new(BoardUi.RightStripX, 0);

    /// <param name="localize">Key to text; the match controller's by default.</param>
    public GameBoardBtnController(GameController gameController, Node parent, IDialogService dialogMessage, ClientServices services,
        Func<string, string>? localize = null)
    {
        this.gameController = gameController;
        this.dialogMessage = dialogMessage;
        this.services = services;
        this.localize = localize ?? gameController.Localize;
        keys = new LabelKeys(L);
        gameUtil = services.Hub;
        audioUtil = AudioUtil.GetInstance();
        scheduler = gameController.scheduler;
        tweener = gameController.tweener;
        isTablet = gameUtil.isTablet;
        Root = parent.AddChild(new Node("GameBoardBtnController") { Depth = 20 });

        // Menu page: formation, ready, change table at the right edge.
        Menu = Root.AddChild(new Node("Menu"));
        var size = new Vector2(200, 60);
        BtnFormation = keys.Bind(BoardUi.AddButton(Menu, "BtnFormation", L("menu_btn_formation"), new Vector2(BoardUi.RightStripX, 40), size, OnLoadGridClicked), "menu_btn_formation");
        BtnReady = keys.Bind(BoardUi.AddButton(Menu, "BtnReady", L("game_btn_lblReady"), new Vector2(BoardUi.RightStripX, -40), size, OnReadyClikced), "game_btn_lblReady");
        BtnChangeTable = keys.Bind(BoardUi.AddButton(Menu, "BtnChangeTable", L("game_btn_lblChangeTable"), new Vector2(BoardUi.RightStripX, -120), size, OnChangeTableClicked), "game_btn_lblChangeTable");
        // Online the table can be changed; a local table chooses its players instead, in the same place.
        BtnSeats = keys.Bind(BoardUi.AddButton(Menu, "BtnSeats", L("game_btn_lblSeats"), new Vector2(BoardUi.RightStripX, -120), size, OnSeatsClicked), "game_btn_lblSeats");
        BtnReady.Active = gameController.mode != MatchMode.Formation;
        BtnChangeTable.Active = gameController.mode == MatchMode.Online;
        BtnSeats.Active = gameController.mode == MatchMode.Local;
        if (gameController.mode == MatchMode.Local)
            SeatPage = new SeatChoicePage(Root, gameController.playerCount, this.localize, OnSeatsDone);

        // Ready page: my ready mark and cancel.
        Ready = Root.AddChild(new Node("Ready"));
        BoardUi.AddSprite(Ready, "ImgReady", BoardUi.ReadyMarkSprite, ReadyMarkAt(1), new Vector2(120, 60));
        BtnCancel = keys.Bind(BoardUi.AddButton(Ready, "BtnCancel", L("cancel"), new Vector2(BoardUi.RightStripX, -40), size, OnCancelClikced), "cancel");

        // Formation page: title and status line; the two sliding halves live beside it so they can slide out
        // after the page is gone.
        LoadPage = Root.AddChild(new Node("LoadPage"));
        lblLoadTitle = BoardUi.AddLabel(LoadPage, "lblLoadTitle", new Vector2(0, 370), 30);
        lblLoadStatus = BoardUi.AddLabel(LoadPage, "lblLoadStatus", new Vector2(0, -370), 26);
        lblLoadStatus.Active = false;

        var leftParent = Root.AddChild(new Node("LeftAnchor") { LocalPosition = new Vector3(leftAnchor, 0) });
        var rightParent = Root.AddChild(new Node("RightAnchor") { LocalPosition = new Vector3(rightAnchor, 0) });
        formationListLeft = leftParent.AddChild(new Sprite("formationListLeft", BoardUi.PanelSprite, new Vector2(220, 700)));
        formationListRight = rightParent.AddChild(new Sprite("formationListRight", BoardUi.PanelSprite, new Vector2(220, 700)));
        for (int i = 0; i < SlotCount; i++)
        {
            int slot = i + 1;
            lblSave[i] = keys.Bind(BoardUi.AddButton(formationListLeft, "lblSave" + N(slot), L(SlotTitle(slot)),
                new Vector2(0, 280 - (i * 78)), new Vector2(190, 64), () => OnLoadSaveClicked(slot), BoardUi.SlotButtonSprite), SlotTitle(slot));
            lblSave[i].Label.Color = BoardUi.SlotText;
        }
        for (int i = 0; i < DefaultCount; i++)
        {
            int n = i + 1;
            lblDefault[i] = keys.Bind(BoardUi.AddButton(formationListRight, "lblDefault" + N(n), L(DefaultTitle(n)),
                new Vector2(0, 280 - (i * 78)), new Vector2(190, 64), () => OnLoadDefaultClicked(n), BoardUi.SlotButtonSprite), DefaultTitle(n));
            lblDefault[i].Label.Color = BoardUi.SlotText;
        }
        BtnSave = keys.Bind(BoardUi.AddButton(formationListRight, "BtnSave", L(SaveButton), new Vector2(0, -150), new Vector2(190, 64), OnSaveClicked), SaveButton);
        BtnBack = keys.Bind(BoardUi.AddButton(formationListRight, "BtnBack", L("back"), new Vector2(0, -240), new Vector2(190, 64), OnBackClicked), "back");
        float outX = isTablet ? 100 : 125;
        formationListLeft.LocalPosition = new Vector3(-outX, 0, 1);
        formationListRight.LocalPosition = new Vector3(outX, 0, 1);
        formationListLeft.Active = formationListRight.Active = false;
        time = Root.AddChild(new Node("time") { LocalPosition = new Vector3(-94.60767f, 330, 1) });

        // Ready marks of seats 2-4, each stamped on its seat's picture.
        lblP2Ready = ReadyMark("lblP2Ready", ReadyMarkAt(2));
        if (gameController.playerCount == 4)
        {
            lblP3Ready = ReadyMark("lblP3Ready", ReadyMarkAt(3));
            lblP4Ready = ReadyMark("lblP4Ready", ReadyMarkAt(4));
        }

        imgArrow = BoardUi.AddSprite(Root, "imgArrow", isTablet ? BoardUi.ArrowTabletSprite : BoardUi.ArrowPhoneSprite,
            new Vector2(BoardUi.RightStripX - 150, -40), new Vector2(80, 60), 3);
        imgArrow.Active = false;

        if (!isTablet)
        {
            iphoneFormationController = new IphoneFormationController(gameController, this, Root);
        }
        gameController.onOpenFormationPage = OnLoadGridClicked;
        switchPage(GameBoardBtnPage.Menu);
        if (gameController.mode == MatchMode.Formation)
            OnLoadGridClicked();
    }

    /// <summary>Where a seat's ready mark lies: over the picture of its panel, clear of the name and grade under it
    /// (the phone layout moves the marks to the clock rows).</summary>
    public static Vector2 ReadyMarkAt(int seat) => PlayerInfoController.SeatPositions[seat - 1] + new Vector2(0, 30);

    private Sprite ReadyMark(string name, Vector2 at)
    {
        var mark = BoardUi.AddSprite(Root, name, BoardUi.ReadyMarkSprite, at, new Vector2(120, 60), 2);
        mark.Active = false;
        return mark;
    }

    private readonly Func<string, string> localize;

    private string L(string key) => localize(key);

    /// <summary>The page's fixed texts, set again when the language changes.</summary>
    private readonly LabelKeys keys;

    /// <summary>After a language change: the fixed texts and the formation page's title.</summary>
    public void Relabel()
    {
        keys.Relabel();
        SeatPage?.Relabel();
        if (LoadPage.Active)
            lblLoadTitle.Text = L(SlotTitle(loadingID));
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Text keys of slot <paramref name="n"/>'s title and of preset <paramref name="n"/>'s name.</summary>
    public static string SlotTitle(int n) => "game_btn_lblSavedFormation" + N(n);

    public static string DefaultTitle(int n) => "default_formaion_title_" + N(n);

    /// <summary>The arrangement differs from what was last loaded or saved (the board's swaps set it too).</summary>
    public bool isSwapped
    {
        get => gameController.isSwapped;
        set => gameController.isSwapped = value;
    }

    /// <summary>The page shown now.</summary>
    public GameBoardBtnPage CurrentPage => Ready.Active ? GameBoardBtnPage.Ready : LoadPage.Active ? GameBoardBtnPage.LoadPage
        : SeatPage is { IsOpen: true } ? GameBoardBtnPage.Seats : GameBoardBtnPage.Menu;

    /// <summary>The seat choice covers the board: taps on it are not the board's.</summary>
    public bool IsSeatPageOpen => Root.Active && SeatPage is { IsOpen: true };

    /// <summary>The pieces being arranged: the board's own 25 on a tablet, the enlarged editor's on a phone.</summary>
    public Chess[] CurrentFormationList => iphoneFormationController?.chess ?? gameController.board.chess;

    /// <summary>Per frame: the panel only lives in the setting phase, and follows the ready marks the match keeps.</summary>
    public void Update()
    {
        var phase = gameController.phase;
        Root.Active = phase is Phase.Begin or Phase.Setting or Phase.Ready;
        if (!Root.Active)
            return;
        for (int seat = 2; seat <= gameController.playerCount; seat++)
        {
            bool ready = gameController.seatReady[seat];
            if (ReadyMarkOf(seat) is { } mark && mark.Active != ready)
                ShowMark(mark, ready);
        }
    }

    private Sprite? ReadyMarkOf(int seat) => seat switch
    {
        2 => lblP2Ready,
        3 => lblP3Ready,
        4 => lblP4Ready,
        _ => null,
    };

    // ---- pages ----

    public void switchPage(GameBoardBtnPage page)
    {
        Menu.Active = LoadPage.Active = Ready.Active = false;
        SeatPage?.Close();
        switch (page)
        {
            case GameBoardBtnPage.Seats when SeatPage is { } seats:
                seats.Open();
                ShowEditor(false);
                showChatPanel?.Invoke(false);
                break;
            case GameBoardBtnPage.Ready:
                Ready.Active = true;
                gameController.phase = Phase.Ready;
                ShowEditor(false);
                showChatPanel?.Invoke(true);
                break;
            case GameBoardBtnPage.LoadPage:
                LoadPage.Active = true;
                if (iphoneFormationController is { } editor)
                {
                    ShowEditor(true);
                    editor.LoadTmpFormation();
                    playerInfoController?.SetPanelsShown(false);
                }
                showChatPanel?.Invoke(false);
                break;
            default:
                Menu.Active = true;
                ShowEditor(false);
                playerInfoController?.SetPanelsShown(true);
                showChatPanel?.Invoke(!isLargeTablet());
                break;
        }
        gameController.ChessCancelClicked();
    }

    private void ShowEditor(bool shown)
    {
        if (iphoneFormationController is { } editor)
        {
            editor.Root.Active = shown;
            if (!shown)
                editor.ChessCancelClicked();
        }
    }

    // ---- readiness ----

    public void PlayerReady(int playerIndex)
    {
        if (playerIndex == 1)
        {
            Ready.Active = true;
        }
        else if (ReadyMarkOf(playerIndex) is { } mark)
        {
            gameController.APlayerIsReady(playerIndex);
            ShowMark(mark, true);
            return;
        }
        ScheduleReadyArrow();
    }

    public void PlayerNotReady(int playerIndex)
    {
        if (playerIndex == 1)
        {
            Ready.Active = false;
        }
        else if (ReadyMarkOf(playerIndex) is { } mark)
        {
            gameController.APlayerIsNotReady(playerIndex);
            ShowMark(mark, false);
            return;
        }
        HideReadyArrow();
    }

    /// <summary>A seat's ready mark follows the match's record of it.</summary>
    private void ShowMark(Sprite mark, bool ready)
    {
        mark.Active = ready;
        if (ready)
            ScheduleReadyArrow();
        else
            HideReadyArrow();
    }

    private void ScheduleReadyArrow()
    {
        scheduler.CancelInvoke(Root, "ShowReadyArrow");
        scheduler.Invoke(Root, "ShowReadyArrow", ReadyArrowDelay, ShowReadyArrow);
    }

    /// <summary>The match's readiness: mine (the ready page) and every other seat's.</summary>
    public bool IsAllPlayerReady() => gameController.IsAllPlayerReady();

    /// <summary>Offline: every other seat turns ready (with the ready sound when one was not yet).</summary>
    public void AllPlayerReady() => gameController.AllPlayerReady();

    private void ShowReadyArrow()
    {
        if (Ready.Active || imgArrow.Active)
            return;
        if (!lblP2Ready.Active || lblP3Ready?.Active == false || lblP4Ready?.Active == false)
            return;
        imgArrow.Active = true;
    }

    private void HideReadyArrow() => imgArrow.Active = false;

    public void OnReadyClikced()
    {
        HideReadyArrow();
        if (isSwapped)
        {
            dialogMessage.ShowMessage("", "game_dialog_notSaveToStart", [SaveButton, "start"], button =>
            {
                if (button == SaveButton)
                    OnSaveClicked();
                else
                    isSwapped = false;
                ReadyNow();
            }, false);
            return;
        }
        ReadyNow();
    }

    private void ReadyNow()
    {
        audioUtil.PlayReady();
        switchPage(GameBoardBtnPage.Ready);
        gameController.OnReadyClicked();
    }

    public void OnCancelClikced()
    {
        audioUtil.PlayButtonClickSound();
        switchPage(GameBoardBtnPage.Menu);
        gameController.OnCancelClicked();
    }

    /// <summary>The seat choice opens over the board.</summary>
    public void OnSeatsClicked()
    {
        HideReadyArrow();
        audioUtil.PlayButtonClickSound();
        switchPage(GameBoardBtnPage.Seats);
    }

    /// <summary>The seat choice is closed; the menu page is back.</summary>
    public void OnSeatsDone()
    {
        audioUtil.PlayButtonClickSound();
        gameController.NameLocalSeats();
        playerInfoController?.RefreshNames();
        switchPage(GameBoardBtnPage.Menu);
    }

    public void OnChangeTableClicked()
    {
        HideReadyArrow();
        audioUtil.PlayButtonClickSound();
        showRejoinCover?.Invoke(true);
        scheduler.Invoke(Root, "ChangeTable", 0f, () =>
        {
            gameUtil.showGate = true;
            gameController.gameSFSController.TellServerChangeTable(true);
        });
        gameUtil.TrackEvent("Game Waiting", "Change Table", "", 0);
    }

    // ---- the formation page ----

    public void OnLoadGridClicked()
    {
        HideReadyArrow();
        switchPage(GameBoardBtnPage.LoadPage);
        loadingID = PrefsUtil.GetInt(PrefsUtil.LastLoadSaveID, 1, false);
        updateLoadBtnLabel(loadingID);
        lblLoadTitle.Text = L(SlotTitle(loadingID));
        loadChessFromSave(loadingID);
        showFormationList();
        gameController.isFormation = true;
    }

    public void OnBackClicked()
    {
        if (isSwapped)
        {
            dialogMessage.ShowMessage("", "game_dialog_notSave", [SaveButton, DiscardButton, "cancel"], button =>
            {
                if (button == SaveButton)
                {
                    OnSaveClicked();
                    BackNow();
                }
                else if (button == DiscardButton)
                {
                    // The slot's own arrangement comes back before the page goes.
                    LoadSlot(loadingID);
                    BackNow();
                }
            }, true);
            return;
        }
        BackNow();
    }

    private void BackNow()
    {
        if (gameUtil.isTimeoutLeaveTable || gameUtil.isFormation)
        {
            showRejoinCover?.Invoke(false);
            scheduler.Invoke(Root, "GoToMenu", MenuDelay, services.GoToMenu);
            return;
        }
        switchPage(GameBoardBtnPage.Menu);
        showoutFormationList();
        iphoneFormationController?.UpdateFormation();
        gameController.isFormation = false;
    }

    public void updateLoadBtnLabel(int id)
    {
        if (lblSave.Length == 0)
            return;
        foreach (var b in lblSave)
            b.Label.Color = BoardUi.SlotText;
        if (id is >= 1 and <= SlotCount)
        {
            lblSave[id - 1].Label.Color = BoardUi.Yellow;
            PrefsUtil.SaveValue(PrefsUtil.LastLoadSaveID, id, false);
        }
    }

    public void OnLoadSave1Clicked() => OnLoadSaveClicked(1);
    public void OnLoadSave2Clicked() => OnLoadSaveClicked(2);
    public void OnLoadSave3Clicked() => OnLoadSaveClicked(3);
    public void OnLoadSave4Clicked() => OnLoadSaveClicked(4);
    public void OnLoadSave5Clicked() => OnLoadSaveClicked(5);
    public void OnLoadSave6Clicked() => OnLoadSaveClicked(6);
    public void OnLoadSave7Clicked() => OnLoadSaveClicked(7);
    public void OnLoadSave8Clicked() => OnLoadSaveClicked(8);

    /// <summary>Slot button <paramref name="slot"/> (1-8).</summary>
    public void OnLoadSaveClicked(int slot)
    {
        StopStatusLabel();
        Load(slot);
    }

    private void Load(int slot)
    {
        if (isSwapped)
        {
            string text = L("game_dialog_notSave_change").Replace("#", N(loadingID), StringComparison.Ordinal);
            dialogMessage.ShowMessageText("", text, [SaveButton, DiscardButton, "cancel"], button =>
            {
                if (button == "cancel")
                    return;
                if (button == SaveButton)
                    Save(loadingID);
                LoadSlot(slot);
            }, false);
            return;
        }
        LoadSlot(slot);
    }

    private void LoadSlot(int slot)
    {
        loadingID = slot;
        updateLoadBtnLabel(slot);
        lblLoadTitle.Text = L(SlotTitle(slot));
        loadChessFromSave(slot);
        isSwapped = false;
    }

    public void loadChessFromSave(int id)
    {
        var saved = PrefsUtil.GetIntArray(PrefsUtil.GridSaveKey(id), true);
        if (saved is { Length: > 0 })
        {
            var list = CurrentFormationList;
            for (int i = 0; i < saved.Length && i < Formations.PieceCount && i < list.Length; i++)
            {
                if ((uint)saved[i] < Formations.PieceCount)
                    list[i].chessID = saved[i];
                else
                    SharedLog.Warn($"formation: slot {id} holds piece number {saved[i]} at position {i}; that position keeps its piece");
            }
            playStatusLabel(L("game_lblLoadDone"));
            updateChess();
            isSwapped = false;
            return;
        }
        playStatusLabel(L("game_lblLoadDone"));
        LoadChessFormationFromID(CurrentFormationList, id);
    }

    /// <summary>Writes built-in formation <paramref name="id"/> (the one for an empty slot of that number) into the
    /// first 25 entries of <paramref name="list"/> and refreshes the pieces being arranged.</summary>
    public void LoadChessFormationFromID(Chess[] list, int id)
    {
        var formation = Formations.EmptySlot(id);
        for (int i = 0; i < formation.Length && i < list.Length; i++)
            list[i].chessID = formation[i];
        updateChess();
    }

    public void OnLoadDefault1Clicked() => OnLoadDefaultClicked(1);
    public void OnLoadDefault2Clicked() => OnLoadDefaultClicked(2);
    public void OnLoadDefault3Clicked() => OnLoadDefaultClicked(3);
    public void OnLoadDefault4Clicked() => OnLoadDefaultClicked(4);
    public void OnLoadDefault5Clicked() => OnLoadDefaultClicked(5);

    /// <summary>Preset button <paramref name="n"/> (1-5): the preset is laid out, its name lit for a second. It is no
    /// change of the current slot until a piece is moved (the slot can still be left or the match readied without a
    /// question; Save keeps the preset in the slot).</summary>
    public void OnLoadDefaultClicked(int n)
    {
        if (n is < 1 or > DefaultCount)
            return;
        scheduler.CancelInvoke(Root, "DefaultHighlight");
        foreach (var b in lblDefault)
            b.Label.Color = BoardUi.SlotText;
        var label = lblDefault[n - 1].Label;
        label.Color = BoardUi.Yellow;
        scheduler.Invoke(Root, "DefaultHighlight", HighlightTime, () => label.Color = BoardUi.SlotText);
        isSwapped = false;
        playStatusLabel(L(DefaultTitle(n)));
        var formation = Formations.Default(n);
        var list = CurrentFormationList;
        for (int i = 0; i < formation.Length && i < list.Length; i++)
            list[i].chessID = formation[i];
        updateChess();
        gameUtil.TrackEvent("Formation Setting", "Load Default Clicked", N(n), 0);
    }

    /// <summary>Every piece being arranged re-derives its kind and plays the change: name gone, half size in 0.2 s,
    /// full size in 0.2 s, name back.</summary>
    public void updateChess()
    {
        var list = CurrentFormationList;
        for (int i = 0; i < Formations.PieceCount && i < list.Length; i++)
        {
            var c = list[i];
            c.RefreshType();
            if (iphoneFormationController is { } editor)
            {
                editor.PlayChangeEffect(c);
                continue;
            }
            if (gameController.GetChessView(c) is not { } view)
                continue;
            view.lblName.Text = "";
            tweener.ScaleTo(view, new Vector3(0.5f, 0.5f, 1), 0.2f, Ease.Linear, id: "ChessChange", onComplete: () =>
                tweener.ScaleTo(view, Vector3.One, 0.2f, Ease.Linear, id: "ChessChange", onComplete: () => gameController.RefreshChessView(c)));
        }
        audioUtil.PlayChessSwitch();
    }

    // ---- saving ----

    public void OnSaveClicked()
    {
        StopStatusLabel();
        audioUtil.PlayButtonClickSound();
        SaveFormation();
        playStatusLabel(L("game_lblSaveDone"));
    }

    public void SaveFormation()
    {
        if (loadingID == 0)
            loadingID = PrefsUtil.GetInt(PrefsUtil.LastLoadSaveID, 1, false);
        Save(loadingID);
        isSwapped = false;
    }

    /// <summary>Stores the arrangement under slot <paramref name="id"/> (1-10; other numbers store nothing).</summary>
    public void Save(int id)
    {
        if (id is < 1 or > 10)
            return;
        var list = CurrentFormationList;
        var formation = new int[Formations.PieceCount];
        for (int i = 0; i < formation.Length && i < list.Length; i++)
            formation[i] = list[i].chessID;
        PrefsUtil.SaveIntegerArray(PrefsUtil.GridSaveKey(id), formation, true);
    }

    // ---- status line and sliding list ----

    public void playStatusLabel(string text)
    {
        StopStatusLabel();
        lblLoadStatus.Text = text;
        lblLoadStatus.Active = true;
        scheduler.Invoke(Root, "HideStatus", StatusTime, () => lblLoadStatus.Active = false);
    }

    private void StopStatusLabel()
    {
        scheduler.CancelInvoke(Root, "HideStatus");
        lblLoadStatus.Active = false;
    }

    private bool IsFormationMode => gameController.mode == MatchMode.Formation;

    public void showFormationList()
    {
        tweener.Stop(ListTweenId);
        scheduler.CancelInvoke(Root, "DeactivateList");
        formationListLeft.Active = formationListRight.Active = true;
        if (!IsFormationMode)
            audioUtil.PlayShowFormationList();
        // On a phone the lists sit a little lower, under the larger top buttons.
        float y = isTablet ? -10 : -25;
        formationListLeft.LocalPosition = formationListLeft.LocalPosition with { Y = y };
        tweener.MoveTo(formationListLeft, new Vector2(0, y), ListSlideTime, Ease.QuadOut, id: ListTweenId);
        tweener.MoveTo(formationListRight, new Vector2(0, formationListRight.LocalPosition.Y), ListSlideTime, Ease.QuadOut, id: ListTweenId);
        if (!isTablet)
            tweener.MoveTo(time, new Vector2(-144.60767f, time.LocalPosition.Y), ListSlideTime, Ease.QuadOut, id: ListTweenId);
    }

    public void showoutFormationList()
    {
        tweener.Stop(ListTweenId);
        if (!IsFormationMode)
            audioUtil.PlayShowFormationList();
        float outX = isTablet ? 100 : 125;
        tweener.MoveTo(formationListLeft, new Vector2(-outX, formationListLeft.LocalPosition.Y), ListSlideTime, Ease.QuadOut, id: ListTweenId);
        tweener.MoveTo(formationListRight, new Vector2(outX, formationListRight.LocalPosition.Y), ListSlideTime, Ease.QuadOut, id: ListTweenId);
        if (!isTablet)
            tweener.MoveTo(time, new Vector2(-94.60767f, time.LocalPosition.Y), ListSlideTime, Ease.QuadOut, id: ListTweenId);
        scheduler.Invoke(Root, "DeactivateList", ListSlideTime, () => formationListLeft.Active = formationListRight.Active = false);
    }
}
