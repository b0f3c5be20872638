/*
 * Loads and shows the ranking lists, one tab at a time. ShowDialog or a tab button leads to
 * SetTabTo, which empties the list, raises the selection number and calls GetRankInfo. The first
 * tab asks for the player's own rank and then the list; the others go straight to GetRankingList.
 * Its answer fills players, CreateList writes each player into the row of the same index, and
 * Reposition places the rows in view. Answers arrive in callbacks, so each checks its selection
 * number before touching this shared state. Scrolling moves firstRow and lays the rows out again
 * without a request.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Entity;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Web;

/// <summary>
/// The rankings in four tabs (score, the last day, all-time wins, win rate), with the player's own rank above the
/// first tab's list. Ranks are numbered here from 1 in the order the server sent; the top three rows carry a trophy.
/// No list within 10 s shows "no_connection" (a list that comes later is still shown). Rows are made as needed and
/// kept for the dialog's life; the list scrolls by dragging it.
/// </summary>
public sealed class DialogRanking : DialogBase
{
    public const float NoAnswerSeconds = 10f;
    public const int TabCount = 4;
    public const int VisibleRows = 9;
    public const float RowHeight = 44f;
    public static readonly Vector2 PanelSize = new(860, 640);
    private const float ListTopY = 96f;
    private static readonly Vector2 RowSize = new(720, 40);
    private static readonly Rgba[] TrophyColours = [new(1f, 0.82f, 0.25f), new(0.82f, 0.85f, 0.9f), new(0.86f, 0.55f, 0.3f)];

    public readonly DialogController? dialogController;
    public readonly Label lblTitle;
    public readonly Label lblMyInfo;
    public readonly Label lblUpdateFrequency;
    public readonly Label lblWinRateRule;
    public readonly Sprite[] ImgIcon = new Sprite[TabCount];
    public readonly Label[] lblTabs = new Label[TabCount];
    public readonly Button[] btnTabs = new Button[TabCount];
    public Rgba colorSelected = new(1f, 0.86f, 0.42f);
    public Rgba colorUnSelected = new(0.72f, 0.68f, 0.62f);
    /// <summary>The parent of the rows and the grid that lays them out (one node: rows stack from its top).</summary>
    public readonly Node rankParent;
    public Node rankGrid => rankParent;
    public readonly List<Player> players = [];
    /// <summary>
    /// Row i shows players[i]. Rows are reused between tabs, so there may be more of them than
    /// players; the surplus is inactive.
    /// </summary>
    public readonly List<Node> itemObjects = [];
    /// <summary>
    /// The last rank number given out; SetTabTo puts it back to 0 before a new list is numbered.
    /// </summary>
    public int rankId;
    /// <summary>
    /// Empty while no user id is stored; SetTabTo then clears the tab but asks the server for
    /// nothing.
    /// </summary>
    public string userId;
    /// <summary>
    /// The selected tab, 0 to 3, or -1 for none, which lets SetTabTo accept any tab as a change.
    /// </summary>
    public int tabId = -1;

    private readonly APIUtil api;
    private readonly Sprite scrollTrack;
    private readonly Sprite scrollKnob;
    /// <summary>
    /// Index in players of the row at the top of the view, kept within 0..MaxFirstRow by ScrollTo.
    /// </summary>
    private int firstRow;
    // Answers of an earlier tab selection are dropped.
    private int selection;

    public DialogRanking(GameLoop loop, ClientServices services, DialogController? dialogs, DialogBackground? background = null, string name = "DialogRanking")
        : base(name, loop, services, background)
    {
        dialogController = dialogs;
        api = APIUtil.GetInstance();
        userId = PrefsUtil.GetString(PrefsUtil.UserId, "", false);
        DialogStyle.Panel(Root, PanelSize);
        var close = DialogStyle.CloseButton(Root, PanelSize);
        close.Clicked += b => OnCloseClicked(b);
        lblTitle = Bind(DialogStyle.Text(Root, "Title", DialogStyle.TitleFont, 282), "rank_title");

        string[] tabKeys = ["rank_tab_score", "rank_tab_day", "rank_tab_all", "rank_tab_rate"];
        for (int i = 0; i < TabCount; i++)
        {
            // A copy for the click handler: the loop has a single i, which would be 4 by the time
            // a button is clicked.
            int tab = i;
            var button = DialogStyle.NewButton(Root, "BtnTab" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(-303 + (202 * i), 214), new Vector2(192, 60));
            button.SpriteName = DialogStyle.TabSprite;
            button.Label.Active = false;
            btnTabs[i] = button;
            ImgIcon[i] = button.AddChild(new Sprite("ImgIcon", IconName(i, false), new Vector2(36, 36)) { LocalPosition = new Vector3(-66, 0, 1) });
            lblTabs[i] = Bind(button.AddChild(new Label("LblTab", "", 24) { LocalPosition = new Vector3(18, 0, 1) }), tabKeys[i]);
            button.Clicked += _ => BtnTabClicked(tab);
        }

        lblMyInfo = DialogStyle.Text(Root, "LblMyInfo", 24, 156, -390);
        lblMyInfo.Alignment = TextAlign.Left;
        lblMyInfo.Color = new Rgba(1f, 0.92f, 0.7f);
        lblUpdateFrequency = DialogStyle.Text(Root, "LblUpdateFrequency", 20, -290, 390);
        lblUpdateFrequency.Alignment = TextAlign.Right;
        lblUpdateFrequency.Color = new Rgba(0.78f, 0.74f, 0.66f);
        lblWinRateRule = Bind(DialogStyle.Text(Root, "LblWinRateRule", 20, -290, -390), "rank_win_rate_rule");
        lblWinRateRule.Alignment = TextAlign.Left;
        lblWinRateRule.Color = new Rgba(0.78f, 0.74f, 0.66f);
        lblWinRateRule.Active = false;

        // The list: a drag area under the rows, and a scroll bar at its right.
        var listArea = Root.AddChild(new ListDragArea(this, new Vector2(RowSize.X, VisibleRows * RowHeight))
        {
            LocalPosition = new Vector3(-14, ListTopY - ((VisibleRows - 1) * RowHeight / 2), 1),
        });
        _ = listArea;
        rankParent = Root.AddChild(new Node("RankGrid") { LocalPosition = new Vector3(0, 0, 2) });
        // Where the view is in the list: a knob on a track at the right of the rows.
        scrollTrack = Root.AddChild(new Sprite("ScrollBar", DialogStyle.ScrollBarSprite, new Vector2(14, (VisibleRows * RowHeight) - 8))
        {
            // Centred on the nine visible rows: 96 - 8 × 44 / 2 = -80, halfway between the first
            // row at 96 and the last at -256.
            LocalPosition = new Vector3(372, ListTopY - ((VisibleRows - 1) * RowHeight / 2), 2),
        });
        scrollKnob = scrollTrack.AddChild(new Sprite("ScrollKnob", DialogStyle.SwitchKnobSprite, new Vector2(22, 22)) { LocalPosition = new Vector3(0, 0, 1) });
        scrollTrack.Active = false;
    }

    /// <summary>
    /// Sprite names count tabs from 1: tab 0 gives "img_rank_icon_1", or "img_rank_icon_1_selected"
    /// when selected.
    /// </summary>
    private static string IconName(int tab, bool selected) =>
        "img_rank_icon_" + (tab + 1).ToString(CultureInfo.InvariantCulture) + (selected ? "_selected" : "");

    /// <summary>
    /// Null without a dialog controller; the lists still load then, only with no indicator.
    /// </summary>
    private Loading? Loading => dialogController?.Loading;

    private IDialogService? Messages => dialogController?.Messages;

    /// <summary>The first row shown.</summary>
    public int FirstVisibleRow => firstRow;

    /// <summary>
    /// 20 players give 11, so the last view holds rows 11 to 19; nine players or fewer give 0 and
    /// nothing scrolls.
    /// </summary>
    private int MaxFirstRow => Math.Max(0, players.Count - VisibleRows);

    /// <summary>Every opening starts on the first tab.</summary>
    public override void ShowDialog(bool _immediately)
    {
        base.ShowDialog(_immediately);
        // The id read at construction may have been empty, so it is looked up again on opening.
        if (userId.Length == 0)
            userId = PrefsUtil.GetString(PrefsUtil.UserId, "", false);
        // Without this, reopening on the first tab would look like no change to SetTabTo and the
        // list would not be loaded afresh.
        tabId = -1;
        SetTabTo(0);
    }

    public void BtnTab1Clicked() => BtnTabClicked(0);
    public void BtnTab2Clicked() => BtnTabClicked(1);
    public void BtnTab3Clicked() => BtnTabClicked(2);
    public void BtnTab4Clicked() => BtnTabClicked(3);

    private void BtnTabClicked(int tab)
    {
        audioUtil.PlayButtonClickSound();
        SetTabTo(tab);
    }

    /// <summary>The rank type a tab asks for.</summary>
    public static string GetRankTypeById(int tab) => tab switch
    {
        1 => "day",
        2 => "all",
        _ => "sc",
    };

    public void SetTabTo(int _tabId)
    {
        // Tapping the selected tab neither reloads nor scrolls it.
        if (_tabId == tabId)
            return;
        tabId = _tabId;
        // A running number rather than the tab id: going from one tab to another and back also
        // drops the answer to the first request, which would otherwise add its players a second
        // time.
        selection++;
        for (int i = 0; i < TabCount; i++)
        {
            ImgIcon[i].SpriteName = IconName(i, false);
            lblTabs[i].Color = colorUnSelected;
            btnTabs[i].Color = new Rgba(0.8f, 0.8f, 0.8f);
        }
        ImgIcon[tabId].SpriteName = IconName(tabId, true);
        lblTabs[tabId].Color = colorSelected;
        btnTabs[tabId].Color = Rgba.White;
        players.Clear();
        rankId = 0;
        // Hidden here because Reposition only reaches rows that have a player, and players is now
        // empty.
        foreach (var row in itemObjects)
            row.Active = false;
        // Must follow the clearing of players: it puts the view at the top and hides the scroll
        // bar.
        ScrollTo(0);
        lblMyInfo.Active = tabId == 0;
        if (userId.Length > 0)
            GetRankInfo(userId);
        lblWinRateRule.Active = tabId == 3;
    }

    public void GetRankInfo(string _userId)
    {
        Loading?.ShowLoadingNow(false);
        // Only the first tab shows the player's own rank, so the others skip that request.
        if (tabId != 0)
        {
            GetRankingList();
            return;
        }
        int asked = selection;
        api.GetMyRankScore(Loop, _userId, answer =>
        {
            // The tab was changed or the dialog destroyed while the request ran; the later
            // selection makes its own requests.
            if (asked != selection || IsDestroyed)
                return;
            if (answer.IsSuccess && APIUtil.TryParseObject(answer.Text, out var info))
            {
                ShowMyRank(info);
                GetRankingList();
            }
            else
            {
                // The list does not depend on the own rank, so it is still asked for when that
                // request fails. The call goes through the scheduler, and the selection is checked
                // again because the tab may change before it runs.
                Scheduler.Invoke(this, nameof(GetRankingList), 0f, () =>
                {
                    if (asked == selection)
                        GetRankingList();
                });
            }
        });
    }

    private void ShowMyRank(JsonElement info)
    {
        int? rank = APIUtil.GetIntOrNull(info, "rank");
        // A missing rank shows "?", a negative one the "not ranked" text, and any other its
        // number.
        string shown = rank is null ? "?" : rank < 0 ? L("not_ranked") : rank.Value.ToString(CultureInfo.InvariantCulture);
        // The score comes from the stored preferences, not from the server's answer, which is read
        // here for the rank and the update interval.
        int score = PrefsUtil.GetInt(PrefsUtil.Score, 0, false);
        lblMyInfo.Text = L("my_rank") + " " + shown + "  (" + score.ToString(CultureInfo.InvariantCulture) + L("game_dialog_profile_lblScoreTitle") + ")";
        if (APIUtil.GetString(info, "freq") is { } freq)
            lblUpdateFrequency.Text = freq + L("minute_once");
    }

    /// <summary>
    /// Adds to players and goes on counting from rankId, so both must have been reset first, as
    /// SetTabTo does.
    /// </summary>
    public void GetRankingList()
    {
        // Cancels a timeout still running from an earlier request, so the 10 s count from this
        // one.
        Scheduler.CancelInvoke(this, nameof(FailedToLoadData));
        Scheduler.Invoke(this, nameof(FailedToLoadData), NoAnswerSeconds, FailedToLoadData);
        Loading?.ShowLoadingNow(false);
        int asked = selection;
        api.GetRankList(Loop, GetRankTypeById(tabId), answer =>
        {
            // The timeout does not change selection, which is why a list arriving after it still
            // passes this check.
            if (asked != selection || IsDestroyed)
                return;
            Scheduler.CancelInvoke(this, nameof(FailedToLoadData));
            Loading?.StopLoading();
            if (!answer.IsSuccess || !APIUtil.TryParseArray(answer.Text, out var list))
                return;
            foreach (var item in list.EnumerateArray())
            {
                // Skipped before rankId is raised, so a malformed entry leaves no gap: with the
                // second of three entries malformed, the others get ranks 1 and 2.
                if (item.ValueKind != JsonValueKind.Object)
                    continue;
                rankId++;
                players.Add(new Player(rankId, APIUtil.GetString(item, "id") ?? "", APIUtil.GetString(item, "nickname") ?? "",
                    APIUtil.GetInt(item, "win"), APIUtil.GetInt(item, "draw"), APIUtil.GetInt(item, "lose"), APIUtil.GetInt(item, "score")));
            }
            CreateList();
        });
    }

    /// <summary>
    /// Writes players into the rows, making a row only when there are fewer rows than players.
    /// Everything tab-dependent is set again, since a reused row still holds the texts and trophy
    /// of the previous list.
    /// </summary>
    public void CreateList()
    {
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            var row = i < itemObjects.Count ? itemObjects[i] : NewRow();
            Text(row, "LblRank").Text = p.rank.ToString(CultureInfo.InvariantCulture);
            // The first tab shows the score, the others the win, draw and loss record; TrimEnd
            // drops the spaces RecordWord puts after a word that ends the record.
            Text(row, "LblScore").Text = tabId == 0 ? p.score.ToString(CultureInfo.InvariantCulture) : p.GetGameRecordDisplay(RecordWord).TrimEnd();
            Text(row, "LblName").Text = StoredValues.Nickname(p.NickName);
            var trophy = (Sprite)row.FindChild("ImgTrophy")!;
            trophy.Active = p.rank <= 3;
            if (p.rank is >= 1 and <= 3)
                trophy.Color = TrophyColours[p.rank - 1];
        }
        for (int i = players.Count; i < itemObjects.Count; i++)
            itemObjects[i].Active = false;
        Reposition();
    }

    /// <summary>The words of a game record; a word in letters ("Wins") is set apart from the counts by spaces, as
    /// Chinese ("胜") needs none.</summary>
    private string RecordWord(string key)
    {
        string word = L(key);
        return word.Length > 0 && char.IsAsciiLetter(word[0]) ? " " + word + "  " : word;
    }

    /// <summary>
    /// The name must be one that NewRow gives a child label; a wrong name fails on use.
    /// </summary>
    private static Label Text(Node row, string name) => (Label)row.FindChild(name)!;

    /// <summary>
    /// Appends the row to itemObjects, so it gets the index of the player CreateList is writing.
    /// </summary>
    private Node NewRow()
    {
        var row = rankParent.AddChild(new Sprite("RankItem", BoardScreen.BoardUi.ResultRowSprite, RowSize) { Scale = Vector3.One });
        row.AddChild(new Sprite("ImgTrophy", "img_rank_trophy", new Vector2(34, 34)) { LocalPosition = new Vector3(-322, 0, 1) });
        row.AddChild(new Label("LblRank", "", 24) { LocalPosition = new Vector3(-262, 0, 1) });
        row.AddChild(new Label("LblName", "", 24) { LocalPosition = new Vector3(-210, 0, 1), Alignment = TextAlign.Left });
        row.AddChild(new Label("LblScore", "", 22) { LocalPosition = new Vector3(336, 0, 1), Alignment = TextAlign.Right, Color = new Rgba(1f, 0.9f, 0.62f) });
        itemObjects.Add(row);
        return row;
    }

    /// <summary>Lays the rows out from the first one shown; rows outside the view are hidden.</summary>
    private void Reposition()
    {
        for (int i = 0; i < players.Count && i < itemObjects.Count; i++)
        {
            // Position in the view: with firstRow 3, player 3 is at 0 (y 96) and player 11 at 8 (y
            // -256), while players 2 and 12 fall outside and are hidden.
            int at = i - firstRow;
            var row = itemObjects[i];
            row.Active = at is >= 0 and < VisibleRows;
            row.LocalPosition = new Vector3(-14, ListTopY - (at * RowHeight), 0);
        }
        scrollTrack.Active = players.Count > VisibleRows;
        // Half the track's height less the knob's radius: 388 / 2 - 11 = 183, so the knob runs
        // from 183 at the top to -183 at the bottom and stays on the track.
        float travel = (scrollTrack.Size.Y / 2) - 11;
        // A list that fits the view has MaxFirstRow 0, which would otherwise divide by zero.
        float part = MaxFirstRow == 0 ? 0 : firstRow / (float)MaxFirstRow;
        scrollKnob.LocalPosition = new Vector3(0, travel - (2 * travel * part), 1);
    }

    /// <summary>Shows the list from row <paramref name="row"/> (0-based), kept within the list.</summary>
    public void ScrollTo(int row)
    {
        // Callers may pass any row, as a drag past either end does; it stops at the first or last
        // full view.
        firstRow = Math.Clamp(row, 0, MaxFirstRow);
        Reposition();
    }

    /// <summary>No list within 10 s: the loading indicator stops and the player is told.</summary>
    public void FailedToLoadData()
    {
        Loading?.StopLoading();
        Messages?.ShowMessage("error", "no_connection", ["ok"], null, false);
    }

    public override void OnCloseClicked(Node? clickedBtn)
    {
        base.OnCloseClicked(clickedBtn);
        var p = rankGrid.LocalPosition;
        rankGrid.LocalPosition = new Vector3(-0.1f, p.Y, p.Z);
    }

    /// <summary>The menu's ranking button: snapped in, the list at the origin.</summary>
    public void GoToRankingPage()
    {
        ShowDialog(true);
        var p = rankGrid.LocalPosition;
        // Takes back the -0.1 that OnCloseClicked leaves in x.
        rankGrid.LocalPosition = new Vector3(0, p.Y, p.Z);
    }

    /// <summary>The Back key closes it when it is shown and on top.</summary>
    protected override void Update(float dt)
    {
        // TryClaimBack comes last, so the key is claimed only when this dialog is going to close
        // on it.
        if (isActive && IsTop && Loop.Input.Keys.WentUp(Key.Back) && dialogUtil.TryClaimBack(Loop))
            OnCloseClicked(null);
    }

    /// <summary>Drags on the list scroll it a row at a time.</summary>
    private sealed class ListDragArea : Node
    {
        private readonly DialogRanking dialog;
        private float startY;
        /// <summary>
        /// The top row when the drag began. Each move is measured from here and startY, not from
        /// the previous move, so rounding does not add up.
        /// </summary>
        private int startRow;

        public ListDragArea(DialogRanking dialog, Vector2 size)
            : base("ListArea")
        {
            this.dialog = dialog;
            Collider = new RectCollider(size);
        }

        protected override void OnPointerDown(Vector2 worldPoint)
        {
            startY = worldPoint.Y;
            startRow = dialog.firstRow;
        }

        /// <summary>
        /// Dragging up moves on in the list: 100 units up is 100 / 44 = 2.27, rounded to 2 rows
        /// further; dragging down goes back.
        /// </summary>
        protected override void OnPointerDrag(Vector2 worldPoint) =>
            dialog.ScrollTo(startRow + (int)MathF.Round((worldPoint.Y - startY) / RowHeight));
    }
}
