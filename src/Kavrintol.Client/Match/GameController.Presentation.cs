using System.Collections;
using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

public sealed partial class GameController
{
    public const float StepTime = 0.12f;
    public const string ShadowArrowCategory = "ShadowArrow";

    /// <summary>The arrows of the last move; they slide once the move has been shown.</summary>
    public readonly List<Node> arrowList = [];
    private readonly List<Node> lastMoveItems = [];
    private readonly List<Grid> pathBuffer = [];
    /// <summary>The last battle's outcome as the rules decided it.</summary>
    public DeathResult lastDeath;
    /// <summary>The point the move being shown goes to (where its battle's outcome is shown).</summary>
    private Grid? battlePoint;

    /// <summary>A move made on this device: checked by the rules and sent through the match's link, which relays it
    /// back (at once in a local match, after the server's check online); the relayed move is what plays.</summary>
    public void MoveChess(Grid movedGrid)
    {
        var piece = selectedChess;
        if (piece?.grid is null || isRestoring || currentPlayer is not { } mover)
            return;
        if (Referee.Check(MatchAction.ForMove(mover.serverIndex, piece, movedGrid)) != MoveRefusal.None)
            return;
        gameSFSController.TellServerMoveChess(GetActionString(piece.grid, movedGrid, currentPlayer, true), turnId);
    }

    /// <summary>Shows a move the rules accept: the rules carry the piece to its target and resolve its arrival
    /// (the one arrival of every match, local, relayed, restored or replayed); the view follows it step by step.
    /// False when no way leads there.</summary>
    private bool StartMove(Chess piece, Grid target)
    {
        selectedChess = piece;
        var kind = rules.DecideMoveKind(target);
        if (kind == MoveKind.None)
            return false;
        rules.GetPath(kind, target, pathBuffer);
        battlePoint = target;
        if (kind == MoveKind.Step)
            moveSelectedCheeseToGrid(target);
        else
            moveSelectedCheeseToGridStep(target, [.. pathBuffer]);
        cameraController?.StartToZoomOut();
        ChessCancelClicked();
        return true;
    }

    /// <summary>The start of a shown move: the marks of the last move go, a shadow stays on the point the piece
    /// leaves, and the rules begin the move.</summary>
    private void BeginTravel(Chess piece, Grid target)
    {
        DestroyLastMovementItems();
        phase = Phase.Moving;
        buildShadowChess(piece);
        rules.BeginMove(piece, target);
    }

    public void moveSelectedCheeseToGrid(Grid grid)
    {
        var piece = selectedChess!;
        var start = GridPosition(piece.grid!);
        BeginTravel(piece, grid);
        AddDepth(piece, 0.5f, true);
        Invoke("move", StepTime, () =>
        {
            PlaceView(piece, grid);
            moveEndDelegate();
        });
        if (!isRestoring)
            audioUtil.PlayChessMoving();
        buildArrow(start, GridPosition(grid));
        disableTargetSymbolNow();
        EnableArrows();
        showImgLastMoveGlow(grid);
    }

    public void moveSelectedCheeseToGridStep(Grid grid, List<Grid> pathPoints)
    {
        var piece = selectedChess!;
        float d = isRestoring ? 0f : StepTime;
        var start = GridPosition(piece.grid!);
        BeginTravel(piece, grid);
        AddDepth(piece, d * pathPoints.Count + 0.5f, true);
        for (int i = 0; i < pathPoints.Count; i++)
        {
            var point = pathPoints[i];
            bool last = i == pathPoints.Count - 1;
            Invoke(last ? "move" : "move" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), d * i + (last ? StepTime : 0f), () =>
            {
                PlaceView(piece, point);
                if (last)
                    moveEndDelegate();
            });
        }
        scheduler.StartRoutine(boardParent, DrawPathArrows(start, pathPoints, d));
    }

    private IEnumerator DrawPathArrows(Vector2 start, List<Grid> pathPoints, float d)
    {
        var prev = start;
        for (int i = 0; i < pathPoints.Count; i++)
        {
            var p = GridPosition(pathPoints[i]);
            buildArrow(prev, p);
            prev = p;
            if (i == pathPoints.Count - 1)
                disableTargetSymbolNow();
            if (!isRestoring)
            {
                audioUtil.PlayChessMoving();
                yield return Engine.Wait.Seconds(d);
            }
        }
        EnableArrows();
        showImgLastMoveGlow(pathPoints[^1]);
    }

    private void PlaceView(Chess piece, Grid point)
    {
        if (GetChessView(piece) is { } view)
            view.LocalPosition = new Vector3(GridPosition(point), view.LocalPosition.Z);
    }

    /// <summary>Draws a piece raised for <paramref name="t"/> seconds.</summary>
    public void AddDepth(Chess piece, float t, bool isTop)
    {
        if (GetChessView(piece) is not { } view)
            return;
        view.Depth = isTop ? ChessView.TopDepth : ChessView.MovingDepth;
        scheduler.Invoke(view, "AddDepth", t, () => view.Depth = ChessView.RestDepth);
    }

    public void moveEndDelegate() => Invoke("MoveEndDelegateDelay", Wait(StepTime), () =>
    {
        PlayDeathChess();
        if (isReplay)
            replayController.IsPlaying = false;
    });

    /// <summary>Plays the outcome of the move just shown, then hands the turn on.</summary>
    public void PlayDeathChess()
    {
        using var saves = Storage.StoreRegistry.Batch();
        // A played-back match is put out by its record, not by the rules.
        var result = rules.PlayDeathChess(eliminate: !isReplay);
        lastDeath = result;
        if (!isRestoring)
        {
            BoardScreen.BattleFlash.Show(this, result, battlePoint);
            switch (result.outcome)
            {
                case BattleOutcome.BothDied:
                    audioUtil.PlayChessEatDraw();
                    presentation.PlayEffect("explosion " + result.defender?.id);
                    break;
                case BattleOutcome.AttackerDied:
                    audioUtil.PlayChessEatLose();
                    presentation.PlayEffect("explosion " + result.attacker?.id);
                    break;
                case BattleOutcome.DefenderDied:
                    audioUtil.PlayChessEatWin();
                    presentation.PlayEffect("explosion " + result.defender?.id);
                    break;
                default:
                    audioUtil.PlayChessMoved();
                    break;
            }
        }
        if (!isReplay && KilledKindForMe(result) is { } kind)
            killedChess.SaveKilledChess(kind);
        foreach (var c in (ReadOnlySpan<Chess?>)[result.attacker, result.defender])
        {
            if (c is not null)
                UpdateChessVisibility(c);
        }
        if (result.flagCapturedEndsMatch)
        {
            GameEnded(result.ownFlagCaptured ? GetOpponentGroupOfMe() : me?.group ?? 0, false);
            return;
        }
        if (isReplay)
        {
            replayController.UpdatePlayerChessActive();
            return;
        }
        // A player put out or a flag shown is given time to be seen before the turn passes.
        SwitchPlayerDelay(result.flagRevealStarted ? 1.9f : result.playerPutOut ? 3f : 0f);
    }

    /// <summary>The kind my kill statistics count for a battle: a piece of another seat that the battle killed and
    /// that fought one of my pieces (or that my move killed); null otherwise.</summary>
    private ChessType? KilledKindForMe(in DeathResult result)
    {
        if (result.attacker is not { } attacker || result.defender is not { } defender)
            return null;
        bool attackerMine = attacker.playerID == 1;
        bool defenderMine = defender.playerID == 1;
        return result.outcome switch
        {
            BattleOutcome.BothDied when attackerMine => defender.Type,
            BattleOutcome.BothDied when defenderMine => attacker.Type,
            BattleOutcome.AttackerDied when defenderMine => attacker.Type,
            BattleOutcome.DefenderDied when currentPlayer == rules.Me => defender.Type,
            _ => null,
        };
    }

    private int GetOpponentGroupOfMe() => rules.GetOpponentGroupID(me?.group ?? 0);

    // ---- what the rules tell ----

    void IMatchEvents.PiecesTurnedFaceUp(int seat)
    {
        foreach (var c in board.chess)
        {
            if (c.active && c.playerID == seat)
                RefreshChessView(c);
        }
    }

    void IMatchEvents.PlayerDead(Player player)
    {
        // Once I am out I see my partner's pieces.
        if (player == rules.Me)
        {
            board.FlipPlayerChesses(3);
            ((IMatchEvents)this).PiecesTurnedFaceUp(3);
        }
        presentation.AddSystemChat(Localize("player_xx").Replace("#", player.NickName, StringComparison.Ordinal) + Localize("player_dead"));
        if (!isReplay && !isRestoring)
        {
            audioUtil.PlayPlayerDead();
            presentation.PlayEffect("death " + player.index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        SetDrawButton();
    }

    void IMatchEvents.PieceRemoved(Chess piece, Grid from)
    {
        if (!isRestoring)
            buildDeadChess(piece);
        if (GetChessView(piece) is { } view)
            view.Active = false;
    }

    void IMatchEvents.FlagRevealStarted(Player player)
    {
        if (isRestoring)
        {
            rules.RevealFlag(player);
            RefreshFlags(player);
            return;
        }
        scheduler.StartRoutine(boardParent, isReplay ? ShowFlagForReplay(player) : ShowPlayerFlag(player));
    }

    private IEnumerator ShowPlayerFlag(Player player)
    {
        yield return Engine.Wait.Seconds(0.7f);
        audioUtil.PlayShowFlag();
        presentation.PlayEffect("flag " + player.serverIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        yield return Engine.Wait.Seconds(1f);
        rules.RevealFlag(player);
        RefreshFlags(player);
    }

    private IEnumerator ShowFlagForReplay(Player player)
    {
        yield return Engine.Wait.Seconds(0.7f);
        audioUtil.PlayShowFlag();
        presentation.PlayEffect("flag " + player.serverIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void RefreshFlags(Player player)
    {
        foreach (var c in board.chess)
        {
            if (c.playerID == player.index && c.Type == ChessType.Flag)
                RefreshChessView(c);
        }
    }

    // ---- marks of the last move ----

    public void buildShadowChess(Chess piece)
    {
        if (piece.grid is null)
            return;
        var shadow = new Sprite("Shadow", GetChessView(piece)?.uiSprite.SpriteName, new Vector2(PieceWidth, PieceHeight))
        {
            HitCategory = ShadowArrowCategory,
            LocalPosition = new Vector3(GridPosition(piece.grid), 5),
            Alpha = 0.3f,
        };
        boardParent.AddChild(shadow);
        lastMoveItems.Add(shadow);
    }

    public void buildShadowChess(Grid point)
    {
        var p = currentPlayer;
        var shadow = new Sprite("Shadow", gameUtil.GetChessSpriteName(p?.serverIndex ?? 0, false, false) ?? GameUtil.TwoPlayerChessSpriteName(p?.serverIndex ?? 0), new Vector2(PieceWidth, PieceHeight))
        {
            HitCategory = ShadowArrowCategory,
            LocalPosition = new Vector3(GridPosition(point), 5),
            Alpha = 0.3f,
        };
        boardParent.AddChild(shadow);
        lastMoveItems.Add(shadow);
    }

    /// <summary>An arrow at <paramref name="old"/> pointing towards <paramref name="now"/>, with its slide.</summary>
    public Node buildArrow(Vector2 old, Vector2 now)
    {
        var mid = (old + now) / 2 - old;
        int sx = mid.X > 0.01f ? 1 : mid.X < -0.01f ? -1 : 0;
        int sy = mid.Y > 0.01f ? 1 : mid.Y < -0.01f ? -1 : 0;
        var (rotation, slide) = (sx, sy) switch
        {
            (1, 1) => (315f, new Vector2(1.5f, 1.5f)),
            (1, -1) => (225f, new Vector2(1.5f, -1.5f)),
            (-1, -1) => (135f, new Vector2(-1.5f, -1.5f)),
            (-1, 1) => (45f, new Vector2(-1.5f, 1.5f)),
            (1, 0) => (-90f, new Vector2(3f, 0)),
            (-1, 0) => (90f, new Vector2(-3f, 0)),
            (0, 1) => (0f, new Vector2(0, 3f)),
            _ => (180f, new Vector2(0, -3f)),
        };
        var arrow = new Sprite("Arrow", "arrow", new Vector2(PieceWidth * 0.62f, PieceWidth * 0.62f))
        {
            HitCategory = ShadowArrowCategory,
            LocalPosition = new Vector3(old, 6),
            Rotation = rotation,
        };
        arrow.Tags.Add("slide:" + slide.X.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + slide.Y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        boardParent.AddChild(arrow);
        arrowList.Add(arrow);
        lastMoveItems.Add(arrow);
        return arrow;
    }

    private void EnableArrows()
    {
        foreach (var arrow in arrowList)
        {
            var tag = arrow.Tags.FirstOrDefault(t => t.StartsWith("slide:", StringComparison.Ordinal));
            if (tag is null)
                continue;
            var parts = tag[6..].Split(',');
            var slide = new Vector2(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            tweener.MoveBy(arrow, slide, 0.6f, Ease.Linear, 0, null, null, TweenLoop.Restart);
        }
    }

    public void buildDeadChess(Chess piece)
    {
        if (piece.grid is null)
            return;
        var grey = new Sprite("Dead", GetChessView(piece)?.uiSprite.SpriteName, new Vector2(PieceWidth, PieceHeight))
        {
            LocalPosition = new Vector3(GridPosition(piece.grid), 7),
            Color = new Rgba(0.5f, 0.5f, 0.5f, 1f),
        };
        boardParent.AddChild(grey);
        scheduler.Invoke(grey, "Remove", 2.4f, grey.Destroy);
    }

    public void DestroyLastMovementItems()
    {
        // A glow still waiting to appear would land on a board that has moved on.
        scheduler.CancelInvoke(boardParent, "Glow");
        foreach (var item in lastMoveItems)
            item.Destroy();
        lastMoveItems.Clear();
        arrowList.Clear();
        ImgLastMoveGlow.LocalPosition = new Vector3(0, 10000, ImgLastMoveGlow.LocalPosition.Z);
    }

    public void showImgLastMoveGlow(Grid point) => Invoke("Glow", 0.3f, () =>
        ImgLastMoveGlow.LocalPosition = new Vector3(GridPosition(point) + new Vector2(0, gameUtil.isTablet ? 1.5f : 3f), MarkDepth));

    /// <summary>The piece views follow the rules state: positions of pieces on the board, visibility.</summary>
    public void SyncAllViews()
    {
        foreach (var c in board.chess)
            RefreshChessView(c);
    }
}
