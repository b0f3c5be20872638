using System.Globalization;
using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.BoardScreen;

/// <summary>
/// The widgets of the playing phase beside each seat's panel: photo, turn clock, pass count, the "thinking" mark
/// of the seat on turn, the disconnection sign, the "me" mark, and my pass, draw and resign buttons. Everything is
/// read from the match controller in <see cref="Update"/>; arrays are indexed by local seat (entry 0 unused).
/// </summary>
public sealed class PlayingUIController
{
    public const float RedFlashTime = 1f, DisconnectSignDelay = 20f;
    private static readonly Vector2 Offset = new(0, -125);
    private static readonly Rgba CaptionColour = new(0.86f, 0.8f, 0.68f, 1f);

    public readonly Node Root;
    public readonly Node Btn_me;
    public readonly Button BtnSkip, BtnDraw, BtnResign;
    public readonly Sprite[] ImgPlayerPhoto = new Sprite[5];
    public readonly Label[] lblPlayerTimer = new Label[5];
    public readonly Label[] lblPlayerSkip = new Label[5];
    /// <summary>Thinking marks of every seat (seat 1's is the "please move" cue of the local player).</summary>
    public readonly Sprite[] PlayerThinking = new Sprite[5];
    /// <summary>Disconnection signs of seats 2-4 (entry 1 is null: seat 1 never shows one).</summary>
    public readonly Sprite?[] ImgPlayerDC = new Sprite?[5];
    public readonly Sprite ImgMe;
    public readonly Label lblStep;
    /// <summary>"Your move": rises and fades beside my panel each time my turn comes.</summary>
    public readonly Label lblPleaseMove;
    /// <summary>Where the please-move label comes to rest (the phone layout moves it).</summary>
    public Vector2 PleaseMovePlace = new(BoardUi.LeftStripX, 52);
    public const string PleaseMoveTweenId = "showPleaseMove";
    private int pleaseMoveSeen;
    private int shownChances = -1;
    private readonly LabelKeys keys;

    /// <summary>After a language change: the fixed texts and the pass button.</summary>
    public void Relabel()
    {
        keys.Relabel();
        shownChances = -1;
    }

    /// <summary>The wall clock ("HH:mm") at the top right; its text changes once a minute.</summary>
    public readonly Label lblTime;
    /// <summary>The local time the wall clock shows.</summary>
    public Func<DateTime> now = () => DateTime.Now;
    private int shownMinute = -1;

    public readonly GameController gameController;
    public readonly PlayerInfoController playerInfo;
    /// <summary>The end banner hid the widgets for good.</summary>
    public bool hiddenByGameEnd;
    private readonly bool[] flashing = new bool[5];

    public PlayingUIController(GameController gameController, PlayerInfoController playerInfo, Node parent)
    {
        this.gameController = gameController;
        this.playerInfo = playerInfo;
        playerInfo.playingUI = this;
        keys = new LabelKeys(gameController.Localize);
        Root = parent.AddChild(new Node("PlayingUIController") { Depth = 11 });
        for (int seat = 1; seat <= 4; seat++)
        {
            var at = PlayerInfoController.SeatPositions[seat - 1] + Offset;
            string n = seat.ToString(CultureInfo.InvariantCulture);
            var group = Root.AddChild(new Node("Player" + n) { LocalPosition = new Vector3(at, 0) });
            ImgPlayerPhoto[seat] = BoardUi.AddSprite(group, "ImgPlayer" + n + "Photo", playerInfo.ImgNull, new Vector2(-70, 0), new Vector2(56, 56));
            var timer = BoardUi.AddSprite(group, "Timer", BoardUi.TimerSprite, new Vector2(10, 0), new Vector2(70, 44));
            lblPlayerTimer[seat] = BoardUi.AddLabel(timer, "lblPlayer" + n + "Timer", Vector2.Zero, 28);
            // The passes left, under a small caption so the number explains itself.
            lblPlayerSkip[seat] = BoardUi.AddLabel(group, "lblPlayer" + n + "Skip", new Vector2(75, -8), 22);
            keys.Bind(BoardUi.AddLabel(group, "lblPlayer" + n + "SkipCaption", new Vector2(75, 18), 16), "game_lbl_passes").Color = CaptionColour;
            PlayerThinking[seat] = BoardUi.AddSprite(group, "Player" + n + "Thinking", BoardUi.ThinkingSprite, new Vector2(-70, 40), new Vector2(40, 24), 3);
            PlayerThinking[seat].Active = false;
            if (seat >= 2)
            {
                var dc = BoardUi.AddSprite(group, "ImgPlayer" + n + "DC", BoardUi.DisconnectSprite, new Vector2(-70, 0), new Vector2(40, 40), 4);
                dc.Active = false;
                ImgPlayerDC[seat] = dc;
            }
        }
        ImgMe = BoardUi.AddSprite(Root, "ImgMe", BoardUi.MeMarkSprite, PlayerInfoController.SeatPositions[0] + new Vector2(-95, 75), new Vector2(40, 40), 3);
        lblStep = BoardUi.AddLabel(Root, "lblStep", new Vector2(6, 385), 22);
        lblStep.Alignment = TextAlign.Left;
        var stepCaption = keys.Bind(BoardUi.AddLabel(Root, "lblStepCaption", new Vector2(-6, 385), 18), "game_lbl_turn");
        stepCaption.Alignment = TextAlign.Right;
        stepCaption.Color = CaptionColour;
        // My own actions sit under my panel, at the bottom of the left strip.
        Btn_me = Root.AddChild(new Node("Btn_me") { LocalPosition = new Vector3(BoardUi.LeftStripX + 15, -330, 0) });
        var size = new Vector2(120, 48);
        BtnSkip = BoardUi.AddButton(Btn_me, "BtnSkip", gameController.Localize("game_btn_lblSkip"), new Vector2(-62, 28), size, gameController.OnPassClicked);
        BtnDraw = keys.Bind(BoardUi.AddButton(Btn_me, "BtnDraw", "", new Vector2(62, 28), size, gameController.OnDrawClicked), "game_btn_lblDraw");
        BtnResign = keys.Bind(BoardUi.AddButton(Btn_me, "BtnResign", "", new Vector2(0, -30), size, gameController.OnResignClicked), "game_btn_lblResign");
        lblTime = BoardUi.AddLabel(Root, "lblTime", new Vector2(590, 372), 22);
        lblPleaseMove = keys.Bind(BoardUi.AddLabel(Root, "lblPleaseMove", PleaseMovePlace, 30), "game_lbl_please_move");
        lblPleaseMove.Color = BoardUi.Yellow;
        lblPleaseMove.Alpha = 0;
        pleaseMoveSeen = gameController.pleaseMoveShown;
        Root.Active = false;
    }

    private void ShowWallClock()
    {
        var t = now();
        int minute = t.Hour * 60 + t.Minute;
        if (minute == shownMinute)
            return;
        shownMinute = minute;
        lblTime.Text = t.ToString("HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>The please-move hint: opaque, from 44 units below its place up by 22 in 0.3 s; 1.5 s after the start up
    /// by 20 more in 0.3 s while it fades out.</summary>
    public void ShowPleaseMove()
    {
        var tweener = gameController.tweener;
        tweener.StopAll(lblPleaseMove);
        lblPleaseMove.Alpha = 1;
        lblPleaseMove.LocalPosition = new Vector3(PleaseMovePlace - new Vector2(0, 44), lblPleaseMove.LocalPosition.Z);
        tweener.MoveTo(lblPleaseMove, PleaseMovePlace - new Vector2(0, 22), 0.3f, Ease.QuadOut, id: PleaseMoveTweenId);
        tweener.MoveTo(lblPleaseMove, PleaseMovePlace - new Vector2(0, 2), 0.3f, Ease.QuadIn, 1.5f, PleaseMoveTweenId);
        tweener.AlphaTo(lblPleaseMove, 0, 0.3f, Ease.Linear, 1.5f, PleaseMoveTweenId);
    }

    private Scheduler scheduler => gameController.scheduler;

    private Player? PlayerAt(int seat)
    {
        var list = gameController.players;
        return list is not null && seat < list.Length && seat <= gameController.playerCount ? list[seat] : null;
    }

    /// <summary>The seat on turn, or 0 outside play.</summary>
    public int TurnSeat => gameController.phase is Phase.Playing or Phase.Moving && gameController.currentPlayer is { index: >= 1 and <= 4 } p ? p.index : 0;

    /// <summary>Per frame: shown in play, clocks, passes, the turn mark and my buttons as the match has them.</summary>
    public void Update()
    {
        var phase = gameController.phase;
        bool inPlay = phase is Phase.Playing or Phase.Moving || (phase == Phase.End && gameController.isReplay);
        Root.Active = inPlay && !hiddenByGameEnd && !gameController.isReplay;
        if (!Root.Active)
            return;
        if (gameController.pleaseMoveShown != pleaseMoveSeen)
        {
            pleaseMoveSeen = gameController.pleaseMoveShown;
            ShowPleaseMove();
        }
        int turn = TurnSeat;
        for (int seat = 1; seat <= 4; seat++)
        {
            var p = PlayerAt(seat);
            var group = ImgPlayerPhoto[seat].Parent!;
            group.Active = p is not null;
            if (p is null)
                continue;
            bool ended = p.IsEnded();
            if (!flashing[seat])
                ImgPlayerPhoto[seat].SpriteName = ended ? playerInfo.ImgDead : playerInfo.ColourPicture(p.serverIndex);
            var timer = lblPlayerTimer[seat];
            timer.Parent!.Active = !ended && gameController.timerShownSeat == seat;
            timer.Color = gameController.timerRed ? BoardUi.Red : Rgba.White;
            timer.Text = gameController.timerText[seat];
            // Each second of the last ten the new number shrinks a little after it appears: read off the clock
            // itself, so it stops with the clock and costs no allocation.
            timer.Scale = gameController.timerRed && gameController.timerShownSeat == seat
                ? ShrinkOfLastSeconds(gameController.roundTime - gameController.curTime)
                : Vector3.One;
            lblPlayerSkip[seat].Text = gameController.skipLabels[seat];
            PlayerThinking[seat].Active = !ended && turn == seat;
        }
        lblStep.Text = gameController.turnId.ToString(CultureInfo.InvariantCulture);
        ShowWallClock();
        bool myTurn = gameController.currentPlayer is not null && gameController.currentPlayer == gameController.me;
        // The "me" mark shows while it is my turn.
        ImgMe.Active = myTurn;
        Btn_me.Active = myTurn && gameController.me is { } me && !me.IsEnded();
        BtnSkip.Active = gameController.passButtonShown;
        // The pass button carries my chances left: "Pass (4)".
        int chances = gameController.me?.passChance ?? 0;
        if (chances != shownChances)
        {
            shownChances = chances;
            BtnSkip.Text = gameController.Localize("game_btn_lblSkip") + " (" + chances.ToString(CultureInfo.InvariantCulture) + ")";
        }
        BtnDraw.Active = gameController.drawButtonShown;
        BtnResign.Active = gameController.resignButtonShown;
    }

    /// <summary>Steps of the shrink of a clock's number: 15 a second. Each step is a new picture of the whole window,
    /// and finer ones (a new picture every frame) cost a software renderer a large share of a core for a change of
    /// under a pixel.</summary>
    public const int ShrinkSteps = 12;

    /// <summary>The scale of a clock's number in the last ten seconds with <paramref name="left"/> seconds left: a
    /// number appears when a whole second is reached, stays whole for 0.15 s, then shrinks in
    /// <see cref="ShrinkSteps"/> even steps to 0.7 over 0.8 s.</summary>
    public static Vector3 ShrinkOfLastSeconds(float left)
    {
        float shown = 1f - (left - MathF.Floor(left));
        float progress = Math.Clamp((shown - 0.15f) / 0.8f, 0f, 1f);
        float s = 1f - 0.3f * (MathF.Floor(progress * ShrinkSteps + 1e-3f) / ShrinkSteps);
        return new Vector3(s, s, 1f);
    }

    /// <summary>After a battle: the photo of each dead piece's owner turns red for 1 s.</summary>
    public void PlayerTurnRed(Chess? selfChess, Chess? targetChess)
    {
        foreach (var c in new[] { selfChess, targetChess })
        {
            if (c is null)
                continue;
            int seat = c.playerID is 1 or 2 or 3 ? c.playerID : 4;
            var photo = ImgPlayerPhoto[seat];
            flashing[seat] = true;
            photo.Color = BoardUi.Red;
            scheduler.CancelInvoke(photo, "Red");
            scheduler.Invoke(photo, "Red", RedFlashTime, () =>
            {
                photo.Color = Rgba.White;
                flashing[seat] = false;
            });
        }
    }

    /// <summary>A player is out: the dead picture, and the clock and thinking mark of that seat go.</summary>
    public void PlayerDead(Player player)
    {
        int seat = player.index is 1 or 2 or 3 ? player.index : 4;
        ImgPlayerPhoto[seat].SpriteName = playerInfo.ImgDead;
        if (seat != 2)
            lblPlayerTimer[seat].Parent!.Active = false;
        if (seat != 1)
            PlayerThinking[seat].Active = false;
        if (player.state == PlayerState.Left)
            playerInfo.DisablePlayerOfIndex(seat - 1);
    }

    /// <summary>A player lost the link: seats 2-4 show the sign after 20 s without reconnection.</summary>
    public void ShowDisconnect(Player player)
    {
        int seat = player.index;
        if (seat is < 2 or > 4)
            return;
        string name = "DC" + seat.ToString(CultureInfo.InvariantCulture);
        scheduler.CancelInvoke(Root, name);
        scheduler.Invoke(Root, name, DisconnectSignDelay, () =>
        {
            if (Root.Active && ImgPlayerDC[seat] is { } sign)
                sign.Active = true;
        });
    }

    public void DisableDisconnect(Player player)
    {
        int seat = player.index;
        if (seat is < 2 or > 4)
            return;
        scheduler.CancelInvoke(Root, "DC" + seat.ToString(CultureInfo.InvariantCulture));
        if (ImgPlayerDC[seat] is { } sign)
            sign.Active = false;
    }

    /// <summary>The end banner: the widgets and the four clocks go.</summary>
    public void HideForGameEnd()
    {
        hiddenByGameEnd = true;
        Root.Active = false;
    }
}
