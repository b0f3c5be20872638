using System.Numerics;
using Kavrintol.Client.Entity;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.BoardScreen;

/// <summary>
/// The four seat panels round the board: nickname, grade name and a picture in the seat's colour that flips to the
/// dead picture when the player is out and to the empty picture when the seat is empty or the player left; and each
/// seat's chat bubble. Arrays are indexed by local seat − 1. <see cref="Update"/> follows the match's player array
/// every frame, so the panels need no calls from the match.
/// </summary>
public sealed class PlayerInfoController
{
    public const float FlipHalfTime = 0.2f, BubbleOpenDelay = 0.1f, BubbleTween = 0.1f, BubbleCloseAt = 5.2f;

    /// <summary>Panel centres of local seats 1-4: seat 1 (bottom area) lower left, seat 2 (left area) upper left,
    /// seat 3 (top area) upper right, seat 4 (right area) lower right.</summary>
    public static readonly Vector2[] SeatPositions =
    [
        new(BoardUi.LeftStripX, -105), new(BoardUi.LeftStripX, 245), new(BoardUi.RightStripX, 245), new(BoardUi.RightStripX, -245),
    ];

    public readonly string ImgNull, ImgDead;
    public readonly Node Root;
    public readonly Node[] playerInfo = new Node[4];
    public readonly Label[] nameList = new Label[4];
    public readonly Label[] titleList = new Label[4];
    public readonly Sprite[] ImgColor = new Sprite[4];
    public readonly Sprite[] chatBubble = new Sprite[4];
    public readonly Label[] lblChat = new Label[4];
    public readonly bool[] isShowed = new bool[4];
    /// <summary>Whether each picture's touch area opens the player's profile now.</summary>
    public readonly bool[] touchEnabled = new bool[4];

    public readonly GameController gameController;
    private readonly GameUtil gameUtil;
    private readonly Player?[] shownPlayer = new Player?[4];
    private readonly bool[] disconnectShown = new bool[4];
    private static readonly Vector2 PictureSize = new(96, 96);
    /// <summary>The panels show the high-definition pictures (as the hub said when they were built).</summary>
    private readonly bool hd;

    /// <summary>Opens a player's profile (a tap on the picture).</summary>
    public Action<Player>? onShowProfile;
    /// <summary>The formation panel: an emptied seat loses its ready mark there.</summary>
    public GameBoardBtnController? buttonGrp;
    /// <summary>The playing widgets: disconnection signs follow the player records.</summary>
    public PlayingUIController? playingUI;

    public PlayerInfoController(GameController gameController, Node parent)
    {
        this.gameController = gameController;
        gameUtil = GameUtil.GetInstance();
        hd = GameUtil.IsHDVersion;
        string suffix = hd ? "_hd" : "";
        ImgNull = "ipad_ImgNull" + suffix;
        ImgDead = "ipad_ImgDead" + suffix;
        Root = parent.AddChild(new Node("PlayerInfoController") { Depth = 10 });
        for (int i = 0; i < 4; i++)
        {
            int index = i;
            var panel = Root.AddChild(new Sprite("ipad_playerInfo" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), BoardUi.PanelSprite, new Vector2(220, 180))
            {
                LocalPosition = new Vector3(SeatPositions[i], 0),
            });
            playerInfo[i] = panel;
            ImgColor[i] = BoardUi.AddSprite(panel, "ipad_ImgColor", ImgNull, new Vector2(0, 30), PictureSize);
            ImgColor[i].FitCollider();
            ImgColor[i].Clicked += _ =>
            {
                if (touchEnabled[index] && shownPlayer[index] is { } p)
                    onShowProfile?.Invoke(p);
            };
            teamTag[i] = BoardUi.AddSprite(ImgColor[i], "TeamTag", "dialog_dim", Vector2.Zero, new Vector2(96, 20), 1);
            teamLabel[i] = BoardUi.AddLabel(teamTag[i], "lblTeam", Vector2.Zero, 15);
            teamTag[i].Active = false;
            nameList[i] = BoardUi.AddLabel(panel, "ipad_nameList", new Vector2(0, -40), 22);
            titleList[i] = BoardUi.AddLabel(panel, "ipad_titleList", new Vector2(0, -70), 18);
            chatBubble[i] = BoardUi.AddSprite(panel, "ipad_chatBubble", BoardUi.BubbleSprite, new Vector2(0, 120), new Vector2(220, 60), 4);
            chatBubble[i].Scale = new Vector3(0, 1, 1);
            lblChat[i] = BoardUi.AddLabel(chatBubble[i], "ipad_lblChat", Vector2.Zero, 20);
        }
        SetPanelsShown(true);
    }

    private Tweener tweener => gameController.tweener;

    private Player? PlayerAt(int seat)
    {
        var list = gameController.players;
        return list is not null && seat < list.Length && seat <= gameController.playerCount ? list[seat] : null;
    }

    /// <summary>Shows or hides the panels (the phone editor covers them; formation-editing mode has none; a
    /// two-player table has only the panels of seats 1 and 2).</summary>
    public void SetPanelsShown(bool shown)
    {
        for (int i = 0; i < playerInfo.Length; i++)
            playerInfo[i].Active = shown && !gameUtil.isFormation && (i < 2 || gameController.playerCount == 4);
    }

    /// <summary>The team tag over the foot of each seat's picture: "my team" for my seat and my partner's, "other
    /// team" for the others; shown while the panel shows a player (in a replay, a recorded seat).</summary>
    public readonly Sprite[] teamTag = new Sprite[4];
    public readonly Label[] teamLabel = new Label[4];
    private readonly bool[] replaySeatShown = new bool[4];

    public const float TeamFont = 16;

    /// <summary>The text key of a local seat's team tag (seats 1 and 3 play together).</summary>
    public static string TeamKey(int seat) => seat is 1 or 3 ? "team_mine" : "team_other";

    private void ShowTeams()
    {
        for (int i = 0; i < 4; i++)
        {
            var tag = teamTag[i];
            bool shown = isShowed[i] || replaySeatShown[i];
            if (tag.Active != shown)
                tag.Active = shown;
            if (!shown)
                continue;
            // Set only what changed: a panel at rest stays untouched from frame to frame.
            var picture = ImgColor[i].Size;
            string text = gameController.Localize(TeamKey(i + 1));
            if (teamLabel[i].Text == text && tag.Size.X == picture.X)
                continue;
            var label = teamLabel[i];
            label.Text = text;
            label.Color = i is 0 or 2 ? new Rgba(1f, 0.92f, 0.6f, 1f) : new Rgba(0.88f, 0.9f, 1f, 1f);
            // The board's smallest text size, narrowed only where the picture is narrower than the words.
            // Both tags take one size, that of the longer words.
            float widest = Math.Max(MonospaceFontMetrics.Instance.MeasureWidth(gameController.Localize(TeamKey(1)), 1f),
                MonospaceFontMetrics.Instance.MeasureWidth(gameController.Localize(TeamKey(2)), 1f));
            label.FontSize = Math.Min(TeamFont, picture.X / Math.Max(1, widest * 1.08f));
            float height = Math.Max(20, label.FontSize * 1.35f);
            tag.Size = new Vector2(picture.X, height);
            tag.LocalPosition = new Vector3(0, -(picture.Y / 2) + (height / 2), 1);
        }
    }

    /// <summary>Per frame: panels follow the player array; a state change flips the picture; disconnections follow too.</summary>
    public void Update()
    {
        ShowTeams();
        if (gameController.isReplay)
            return;
        for (int seat = 1; seat <= 4; seat++)
        {
            int i = seat - 1;
            var p = PlayerAt(seat);
            if (p is null)
            {
                if (isShowed[i])
                    ClearSeat(seat);
                continue;
            }
            if (p.isDisconnected != disconnectShown[i])
            {
                disconnectShown[i] = p.isDisconnected;
                if (p.isDisconnected)
                    playingUI?.ShowDisconnect(p);
                else
                    playingUI?.DisableDisconnect(p);
            }
            if (!isShowed[i])
                ShowPlayer(p);
            else if (!tweener.IsTweening(ImgColor[i]) && ImgColor[i].SpriteName != PictureOf(p))
                showCharacterImage(p);
        }
    }

    /// <summary>Redraws all four panels from the match's player array.</summary>
    public void RefreshPlayerInfo()
    {
        if (gameController.players is null)
            return;
        for (int seat = 1; seat <= 4; seat++)
        {
            var p = PlayerAt(seat);
            if (p is not null)
            {
                disconnectShown[seat - 1] = p.isDisconnected;
                if (p.isDisconnected)
                    playingUI?.ShowDisconnect(p);
                else
                    playingUI?.DisableDisconnect(p);
                ShowPlayer(p);
            }
            else
            {
                ClearSeat(seat);
            }
        }
    }

    private void ClearSeat(int seat)
    {
        int i = seat - 1;
        DisablePlayerOfIndex(i);
        if (gameUtil.isTablet)
        {
            tweener.StopAll(chatBubble[i]);
            chatBubble[i].Scale = new Vector3(0, 1, 1);
        }
        buttonGrp?.PlayerNotReady(seat);
    }

    /// <summary>The shown panels take their players' names again (a local seat changed hands).</summary>
    public void RefreshNames()
    {
        for (int i = 0; i < 4; i++)
        {
            if (isShowed[i] && shownPlayer[i] is { } p)
                nameList[i].Text = p.NickName;
        }
    }

    public void ShowPlayer(Player player)
    {
        int i = player.index - 1;
        if ((uint)i >= 4 || isShowed[i])
            return;
        isShowed[i] = true;
        shownPlayer[i] = player;
        touchEnabled[i] = true;
        nameList[i].Text = player.NickName;
        titleList[i].Text = player.GetGradeName(gameController.Localize);
        Flip(i, () => showCharacterImage(player));
    }

    public void DisablePlayerOfIndex(int i)
    {
        if ((uint)i >= 4 || !isShowed[i])
            return;
        isShowed[i] = false;
        shownPlayer[i] = null;
        touchEnabled[i] = false;
        nameList[i].Text = "";
        titleList[i].Text = "";
        Flip(i, () => disableCharacterImageOfIndex(i));
    }

    /// <summary>The picture narrows to nothing in 0.2 s, changes, and widens back in 0.2 s.</summary>
    private void Flip(int i, Action change)
    {
        var img = ImgColor[i];
        tweener.StopAll(img);
        tweener.ScaleTo(img, new Vector3(0, 1, 1), FlipHalfTime, Ease.Linear, id: "Flip", onComplete: () =>
        {
            change();
            tweener.ScaleTo(img, Vector3.One, FlipHalfTime, Ease.Linear, id: "Flip");
        });
    }

    /// <summary>The picture a player's panel shows: the seat colour, or the dead or empty picture.</summary>
    public string PictureOf(Player player) => player.state switch
    {
        PlayerState.Died => ImgDead,
        PlayerState.Left => ImgNull,
        _ => ColourPicture(player.serverIndex),
    };

    public string ColourPicture(int serverIndex) => SeatPictures.Swatch(serverIndex, hd);

    public void showCharacterImage(Player player)
    {
        int i = player.index - 1;
        if ((uint)i >= 4)
            return;
        ImgColor[i].SpriteName = PictureOf(player);
        if (player.state == PlayerState.Left)
        {
            nameList[i].Text = "";
            titleList[i].Text = "";
        }
    }

    public void disableCharacterImageOfIndex(int i)
    {
        if ((uint)i < 4)
            ImgColor[i].SpriteName = ImgNull;
    }

    /// <summary>A chat line at a seat: the bubble opens after 0.1 s and closes again 5.2 s after the message.</summary>
    public void ShowBubbleMsg(Player player, string msg)
    {
        int i = player.index - 1;
        if ((uint)i >= 4)
            return;
        var bubble = chatBubble[i];
        tweener.StopAll(bubble);
        lblChat[i].Text = msg;
        bubble.Scale = new Vector3(0, 1, 1);
        tweener.ScaleTo(bubble, Vector3.One, BubbleTween, Ease.Linear, BubbleOpenDelay, "Bubble");
        tweener.ScaleTo(bubble, new Vector3(0, 1, 1), BubbleTween, Ease.Linear, BubbleCloseAt, "Bubble");
    }

    private readonly string?[] replayGradeKeys = new string?[4];

    /// <summary>After a language change: each shown seat's grade name.</summary>
    public void Relabel()
    {
        for (int i = 0; i < 4; i++)
        {
            if (shownPlayer[i] is { } p)
                titleList[i].Text = p.GetGradeName(gameController.Localize);
            else if (replayGradeKeys[i] is { Length: > 0 } key)
                titleList[i].Text = gameController.Localize(key);
            if (shownPlayer[i] is { } shown && isShowed[i])
                nameList[i].Text = shown.NickName;
            else if (replayNames[i] is { } name && nameList[i].Text.Length > 0)
                nameList[i].Text = SeatNames.Shown(name, gameController.Localize);
        }
    }

    private readonly string?[] replayNames = new string?[4];

    /// <summary>The panels of a replay, from the record's player entries: nickname, grade and seat colour; never
    /// touchable.</summary>
    public void ShowReplayPlayers(IEnumerable<Replay.ReplaySeatInfo> seats)
    {
        ArgumentNullException.ThrowIfNull(seats);
        foreach (var s in seats)
        {
            int i = s.seat - 1;
            if ((uint)i >= 4)
                continue;
            replayNames[i] = s.nickname;
            nameList[i].Text = SeatNames.Shown(s.nickname, gameController.Localize);
            replayGradeKeys[i] = s.gradeKey;
            titleList[i].Text = s.gradeKey.Length > 0 ? gameController.Localize(s.gradeKey) : "";
            replaySeatShown[i] = true;
            ShowPlayerInfoForReplayOfIndex(i, s.serverSeat);
        }
    }

    /// <summary>Replay panels: the colour of a server seat (0-3; another value leaves the picture), never touchable.</summary>
    public void ShowPlayerInfoForReplayOfIndex(int i, int serverIndex)
    {
        if ((uint)i >= 4)
            return;
        if (serverIndex is >= 0 and <= 3)
            ImgColor[i].SpriteName = ColourPicture(serverIndex);
        touchEnabled[i] = false;
    }
}
