/*
 * Turns effect names posted to the match controller's presentation list into pictures and sounds
 * on the board screen. BoardEffects builds the effect objects once, reads the list by index each
 * frame and sends each new name to the object that plays it. Those objects keep their sprites
 * parked (inactive, far off screen or scaled to zero) and reuse them on each play, timing their
 * steps with the shared Tweener and Scheduler. The end-of-match effect also runs a chain: banner,
 * curtain, then the result, which is kept in the records before the dialog shows it. During a
 * replay that chain and the panel marks for lost pieces are left out.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kavrintol.Client.Entity;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.BoardScreen;

/// <summary>An explosion where a piece dies: frames "explode_1" … "explode_9", 0.07 s apart, gone 0.5 s after the last.</summary>
public sealed class ExplosionEffect
{
    public const int FrameCount = 9;
    /// <summary>
    /// With nine frames there are eight gaps, so a full run lasts 8 × 0.07 + 0.5 = 1.06 s.
    /// </summary>
    public const float FrameTime = 0.07f, HoldTime = 0.5f;
    public const string FramePrefix = "explode_";

    public readonly Sprite sprite;
    /// <summary>
    /// Read by Sequence when the routine runs, so it has to be set before the routine starts.
    /// </summary>
    public Vector2 playPosition;
    public bool hasStarted;
    private readonly Scheduler scheduler;
    /// <summary>
    /// The latest run, kept so that the next Play can stop it.
    /// </summary>
    private Routine? running;

    public ExplosionEffect(Node parent, Scheduler scheduler, Vector2 size)
    {
        this.scheduler = scheduler;
        sprite = parent.AddChild(new Sprite("ExplosionEffect", FramePrefix + "1", size) { LocalPosition = new Vector3(0, -500, 12) });
        sprite.Active = false;
    }

    /// <summary>
    /// Starts the burst at a position in the sprite parent's coordinates. There is one sprite, so a
    /// second explosion within about a second cuts the first short and moves the burst to the new
    /// place.
    /// </summary>
    public void Play(Vector2 position)
    {
        playPosition = position;
        sprite.Active = true;
        // Without this the older routine would go on changing frames and would switch the sprite
        // off in the middle of the new burst.
        running?.Stop();
        hasStarted = true;
        running = scheduler.StartRoutine(sprite, Sequence());
    }

    private IEnumerator Sequence()
    {
        // Z is kept from the sprite, so the burst stays at its own depth whatever position is
        // played.
        sprite.LocalPosition = new Vector3(playPosition, sprite.LocalPosition.Z);
        sprite.SpriteName = FramePrefix + "1";
        for (int frame = 2; frame <= FrameCount; frame++)
        {
            yield return Wait.Seconds(FrameTime);
            sprite.SpriteName = FramePrefix + frame.ToString(CultureInfo.InvariantCulture);
        }
        yield return Wait.Seconds(HoldTime);
        // Back to the parked state: inactive, below the board and on the first frame.
        sprite.Active = false;
        sprite.LocalPosition = sprite.LocalPosition with { Y = -500 };
        sprite.SpriteName = FramePrefix + "1";
    }
}

/// <summary>The "dead" sign at the panel of a player who is out.</summary>
public sealed class DeadEffect
{
    /// <summary>
    /// The sign falls for 1 s and stays 1.5 s more, so it is gone 2.5 s after Play.
    /// </summary>
    public const float DropTime = 1f, StayTime = 1.5f;
    public readonly Node Root;
    public readonly Sprite ImgDead, ImgRock;
    private readonly Tweener tweener;
    private readonly Scheduler scheduler;

    public DeadEffect(Node parent, string name, Vector2 at, Tweener tweener, Scheduler scheduler)
    {
        this.tweener = tweener;
        this.scheduler = scheduler;
        Root = parent.AddChild(new Node(name) { LocalPosition = new Vector3(at, 12) });
        // Both pictures stay active and are hidden by distance: a Y of 50000 is far outside the
        // design area, and Play brings them back by setting X and Y.
        ImgDead = BoardUi.AddSprite(Root, "ImgDead", BoardUi.DeadSignSprite, new Vector2(0, 50000), new Vector2(120, 80), 2);
        ImgRock = BoardUi.AddSprite(Root, "ImgRock", BoardUi.RockSprite, new Vector2(0, 50000), new Vector2(140, 60), 1);
    }

    /// <summary>
    /// The rock stands still at Y -35 while the sign drops from 50 to -50 and overshoots a little
    /// through BackOut. The hiding step is scheduled from the tween's completion, so StayTime
    /// counts from the landing.
    /// </summary>
    public void Play()
    {
        ImgDead.LocalPosition = ImgDead.LocalPosition with { X = 0, Y = 50 };
        ImgRock.LocalPosition = ImgRock.LocalPosition with { X = 0, Y = -35 };
        tweener.MoveTo(ImgDead, new Vector2(0, -50), DropTime, Ease.BackOut, onComplete: () =>
            scheduler.Invoke(Root, "HideDead", StayTime, () =>
            {
                if (!Root.ActiveInHierarchy)
                    return;
                ImgDead.LocalPosition = ImgDead.LocalPosition with { Y = 50000 };
                ImgRock.LocalPosition = ImgRock.LocalPosition with { Y = 50000 };
            }));
    }
}

/// <summary>The flag sign at the panel of a player whose flag is revealed: grows in 0.5 s, folds away 1 s later.</summary>
public sealed class FlagEffect
{
    public const float GrowTime = 0.5f, StayTime = 1f, FoldTime = 0.2f;
    public readonly Sprite imgFlag;
    private readonly Tweener tweener;

    public FlagEffect(Node parent, string name, Vector2 at, Tweener tweener)
    {
        this.tweener = tweener;
        // A zero X and Y scale keeps the flag invisible until Play, without switching the node
        // off.
        imgFlag = parent.AddChild(new Sprite(name, null, new Vector2(120, 120)) { LocalPosition = new Vector3(at, 12), Scale = new Vector3(0, 0, 1) });
    }

    public static string FlagSprite(int serverIndex) => SeatPictures.Flag(serverIndex);

    /// <summary>
    /// Takes the server index, which selects the flag picture; the panel was already fixed by the
    /// position given to the constructor.
    /// </summary>
    public void Play(int serverIndex)
    {
        imgFlag.SpriteName = FlagSprite(serverIndex);
        imgFlag.Scale = new Vector3(0, 0, 1);
        tweener.ScaleTo(imgFlag, Vector3.One, GrowTime, Ease.BackOut, id: "Flag");
        // Both tweens are queued at once, so the fold's delay counts from Play: it starts at 0.5 +
        // 1 = 1.5 s and ends at 1.7 s. Scaling Y alone to 0 makes the flag collapse into a line.
        tweener.ScaleTo(imgFlag, new Vector3(1, 0, 1), FoldTime, Ease.Linear, GrowTime + StayTime, "Flag");
    }
}

/// <summary>The end-of-match banner: shrinks to half size in 0.8 s; 3.2 s later the rejoin cover, 0.2 s later the result.</summary>
public sealed class GameEndEffect
{
    public const float ShrinkTime = 0.8f, CoverDelay = 3.2f, ResultDelay = 0.2f;
    public readonly Sprite ImgGameEnd;
    public readonly GameController gameController;
    /// <summary>
    /// Set from outside. While it is null the result is still kept in the records, but no dialog
    /// opens.
    /// </summary>
    public DialogResult? dialogResult;
    public PlayingUIController? playingUI;
    /// <summary>Shows the rejoin cover (no loading indicator).</summary>
    public Action? showRejoinCover;
    /// <summary>
    /// Set by the first Play and not cleared in this class; later calls return before any sound,
    /// banner or record is repeated.
    /// </summary>
    public bool hasPlayed;
    private readonly AudioUtil audioUtil;

    public GameEndEffect(GameController gameController, Node parent)
    {
        this.gameController = gameController;
        audioUtil = AudioUtil.GetInstance();
        ImgGameEnd = parent.AddChild(new Sprite("ImgGameEnd", null, new Vector2(900, 300)) { Depth = 30 });
        ImgGameEnd.Active = false;
    }

    public void Win() => Play(1);

    public void Lose() => Play(-1);

    public void Draw() => Play(0);

    /// <summary>Result type 1 win, 0 draw, -1 loss; once per match.</summary>
    private void Play(int result)
    {
        if (hasPlayed)
            return;
        hasPlayed = true;
        ImgGameEnd.Active = true;
        switch (result)
        {
            case 1:
                audioUtil.PlayWin();
                break;
            case -1:
                audioUtil.PlayLose();
                break;
            default:
                audioUtil.PlayDraw();
                break;
        }
        ImgGameEnd.SpriteName = gameController.Localize(result switch { 1 => "gameEnd_win", -1 => "gameEnd_lose", _ => "gameEnd_draw" });
        ImgGameEnd.Scale = Vector3.One;
        gameController.tweener.ScaleTo(ImgGameEnd, new Vector3(0.5f, 0.5f, 1), ShrinkTime, Ease.QuadIn);
        // Hides the pieces so the banner stands over an empty board; a piece without a view is
        // skipped.
        foreach (var c in gameController.board.chess)
        {
            if (gameController.GetChessView(c) is { } view)
                view.Active = false;
        }
        playingUI?.HideForGameEnd();
        var scheduler = gameController.scheduler;
        // CoverDelay counts from Play, not from the end of the shrink, so the cover comes 2.4 s
        // after the banner has reached half size. The result is scheduled inside this callback and
        // follows at 3.4 s. The cast there relies on MatchOutcome having the values 1, 0 and -1
        // for win, draw and loss.
        scheduler.Invoke(ImgGameEnd, "RejoinCover", CoverDelay, () =>
        {
            showRejoinCover?.Invoke();
            scheduler.Invoke(ImgGameEnd, "Result", ResultDelay, () => ShowResult((MatchOutcome)result));
        });
    }

    /// <summary>The result of the banner's outcome for me: kept in the records, then shown in the result dialog.</summary>
    public void ShowResult(MatchOutcome outcome)
    {
        var game = gameController;
        var result = MatchResult.Of(game.me, game.players, outcome, game.isOnline, game.killedChess.GetCounts());
        // Has to come before Show, because the dialog displays the grade and win rate as they
        // stand after the match is recorded.
        MatchRecordKeeper.Keep(result, game.killedChess);
        dialogResult?.Show(result);
    }
}

/// <summary>A short banner when play starts: slides in, stays, slides out.</summary>
public sealed class GameStartEffect
{
    public const float SlideTime = 0.4f, StayTime = 0.8f;
    public readonly Sprite banner;
    private readonly Tweener tweener;
    private readonly Scheduler scheduler;

    public GameStartEffect(Node parent, Tweener tweener, Scheduler scheduler)
    {
        this.tweener = tweener;
        this.scheduler = scheduler;
        banner = parent.AddChild(new Sprite("GameStartEffect", BoardUi.StartBannerSprite, new Vector2(700, 160)) { LocalPosition = new Vector3(-BoardUi.DesignWidth, 0, 25) });
        banner.Active = false;
    }

    /// <summary>
    /// Can be called again while the banner is moving: old tweens are stopped first, since a
    /// leftover one would still pull the banner away and hide it at its end.
    /// </summary>
    public void Play()
    {
        tweener.StopAll(banner);
        scheduler.CancelInvoke(banner);
        banner.Active = true;
        banner.LocalPosition = banner.LocalPosition with { X = -BoardUi.DesignWidth };
        tweener.MoveTo(banner, new Vector2(0, 0), SlideTime, Ease.QuadOut);
        // Queued together with the slide in, so the delay covers both the slide and the stay: it
        // starts at 0.4 + 0.8 = 1.2 s and the banner goes inactive at 1.6 s.
        tweener.MoveTo(banner, new Vector2(BoardUi.DesignWidth, 0), SlideTime, Ease.QuadIn, SlideTime + StayTime,
            onComplete: () => banner.Active = false);
    }
}

/// <summary>
/// The board screen's effects, started from the names the match controller posts ("explosion 12", "death 2",
/// "flag 1", "win", "lose", "draw", "start"): <see cref="Update"/> plays each new name once, in order.
/// </summary>
public sealed class BoardEffects
{
    public readonly GameController gameController;
    public readonly ExplosionEffect explosionEffect;
    /// <summary>By local seat (entry 0 unused).</summary>
    public readonly DeadEffect[] showPlayerDeadEffect = new DeadEffect[5];
    public readonly FlagEffect[] showPlayerFlagEffect = new FlagEffect[5];
    public readonly GameEndEffect gameEndEffect;
    public readonly GameStartEffect gameStartEffect;
    /// <summary>
    /// May be null, which skips the panel reactions. The end effect has its own playingUI field,
    /// and setting this one does not fill it.
    /// </summary>
    public PlayingUIController? playingUI;
    /// <summary>
    /// Index of the next entry of the posted list to play; entries below it are done.
    /// </summary>
    private int seen;

    /// <param name="ui">Parent of the per-seat signs and banners (design pixels).</param>
    public BoardEffects(GameController gameController, Node ui)
    {
        this.gameController = gameController;
        var tweener = gameController.tweener;
        var scheduler = gameController.scheduler;
        float pieceSize = gameController.PieceWidth;
        // The burst spreads well past the piece, over its neighbours.
        explosionEffect = new ExplosionEffect(gameController.boardParent, scheduler, new Vector2(pieceSize * 2.4f, pieceSize * 2.4f));
        for (int seat = 1; seat <= 4; seat++)
        {
            // SeatPositions counts from 0 while seats count from 1, so seat 1 takes entry 0.
            var at = PlayerInfoController.SeatPositions[seat - 1];
            string n = seat.ToString(CultureInfo.InvariantCulture);
            showPlayerDeadEffect[seat] = new DeadEffect(ui, "showPlayer" + n + "DeadEffect", at, tweener, scheduler);
            showPlayerFlagEffect[seat] = new FlagEffect(ui, "showPlayer" + n + "FlagEffect", at, tweener);
        }
        gameEndEffect = new GameEndEffect(gameController, ui);
        gameStartEffect = new GameStartEffect(ui, tweener, scheduler);
        // Starts at the current end of the list, so effects posted before the screen was built are
        // not played.
        seen = gameController.presentation.Effects.Count;
    }

    /// <summary>Per frame: plays the effects posted since the last frame.</summary>
    public void Update()
    {
        var list = gameController.presentation.Effects;
        // The list can become shorter than the index. With seen at 7 and 4 entries left, seen
        // drops to 4, and the next name posted, at index 4, is played.
        if (seen > list.Count)
            seen = list.Count;
        // The index moves on before Play is called, so an entry is not played twice even if
        // playing it throws.
        while (seen < list.Count)
            Play(list[seen++]);
    }

    /// <summary>Plays one effect by its posted name; unknown names are logged and skipped.</summary>
    public void Play(string name)
    {
        var parts = name.Split(' ', 2);
        // int.MinValue marks a missing or unreadable number; "explosion" or "flag" without one
        // matches no case and ends at the warning.
        int arg = parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a) ? a : int.MinValue;
        switch (parts[0])
        {
            case "explosion" when arg != int.MinValue:
                PlayExplosion(arg);
                return;
            // The number is a local seat here, used directly as the index. The sign plays even if
            // that seat has no player; just the panel's reaction needs one.
            case "death" when arg is >= 1 and <= 4:
                showPlayerDeadEffect[arg].Play();
                if (gameController.players is { } players && arg < players.Length && players[arg] is { } dead)
                    playingUI?.PlayerDead(dead);
                return;
            case "flag" when arg != int.MinValue:
                // The number is a server index here: it is turned into a local seat to find the
                // panel, but passed on unchanged to choose the picture.
                int seat = gameController.rules.GetLocalIndexByServerIndex(arg);
                if (seat is >= 1 and <= 4)
                    showPlayerFlagEffect[seat].Play(arg);
                return;
            case "win" when !gameController.isReplay:
                gameEndEffect.Win();
                return;
            case "lose" when !gameController.isReplay:
                gameEndEffect.Lose();
                return;
            case "draw" when !gameController.isReplay:
                gameEndEffect.Draw();
                return;
            case "start":
                gameStartEffect.Play();
                return;
            // Reached during a replay, when the guarded cases above do not match; it ends quietly
            // so these known names are not logged as unknown.
            case "win" or "lose" or "draw":
                return;
        }
        SharedLog.Warn($"effects: \"{name}\" is not an effect of the board; skipped");
    }

    /// <summary>
    /// Plays the burst at the piece's view, so without a piece of that id or without its view
    /// nothing happens, panel marks included.
    /// </summary>
    private void PlayExplosion(int pieceId)
    {
        var piece = Array.Find(gameController.board.chess, c => c.id == pieceId);
        if (piece is null || gameController.GetChessView(piece) is not { } view)
            return;
        explosionEffect.Play(new Vector2(view.LocalPosition.X, view.LocalPosition.Y));
        if (!gameController.isReplay)
        {
            // The outcome decides which pieces are passed on: those that died, with null in the
            // survivor's place. Other outcomes mark nothing.
            var death = gameController.lastDeath;
            switch (death.outcome)
            {
                case BattleOutcome.BothDied:
                    playingUI?.PlayerTurnRed(death.attacker, death.defender);
                    break;
                case BattleOutcome.AttackerDied:
                    playingUI?.PlayerTurnRed(death.attacker, null);
                    break;
                case BattleOutcome.DefenderDied:
                    playingUI?.PlayerTurnRed(null, death.defender);
                    break;
            }
        }
    }
}
