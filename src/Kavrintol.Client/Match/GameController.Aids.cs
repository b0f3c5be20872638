using System.Numerics;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

/// <summary>What a mark of the move aids stands for.</summary>
public enum MoveAidKind
{
    /// <summary>An empty point the selected piece may move onto.</summary>
    Dot,
    /// <summary>An enemy piece the selected piece may attack.</summary>
    Ring,
    /// <summary>An own piece the selected piece may change places with in the setting phase.</summary>
    Swap,
}

/// <summary>
/// The board's aids for the player's hand: the points the selected piece may reach (as the referee lists its legal
/// moves) or, in the setting phase, the pieces it may change places with; a highlight under the hovering pointer; and
/// one short line saying why a move or a swap was refused, fading after a few seconds.
/// </summary>
public sealed partial class GameController
{
    public const string MoveDotSprite = "ImgMoveDot", AttackRingSprite = "ImgAttackRing", SwapRingSprite = "ImgSwapRing";
    public const string RefusalNoteSprite = "refusal_note";
    /// <summary>How long a refusal line stays before it fades, and how long it fades.</summary>
    public const float RefusalShowTime = 2.5f, RefusalFadeTime = 0.6f;
    /// <summary>Height of a refusal line's text in design pixels, whatever the zoom.</summary>
    public const float RefusalFontPixels = 16f;

    private readonly List<(Sprite Mark, Grid Point, MoveAidKind Kind)> aidMarks = [];
    private int aidCount;
    private Chess? aidsFor;
    private MatchAction[]? actionBuffer;
    private Node? refusalNote;
    private Sprite? refusalBack;
    private Label? refusalText;
    private Grid? hoverMark;

    /// <summary>The marks shown for the selected piece: each point and what it offers.</summary>
    public IEnumerable<(Grid Point, MoveAidKind Kind)> MoveAids
    {
        get
        {
            for (int i = 0; i < aidCount; i++)
                yield return (aidMarks[i].Point, aidMarks[i].Kind);
        }
    }

    /// <summary>The text key of the refusal line shown now, or null.</summary>
    public string? RefusalKey { get; private set; }

    /// <summary>The refusal line, while one shows.</summary>
    public Label? RefusalLabel => refusalNote is { Active: true } ? refusalText : null;

    /// <summary>The point the hover highlight is on, or null.</summary>
    public Grid? HoverPoint => hoverMark;

    /// <summary>Marks what the selected piece may do: in play the referee's legal moves of that piece (a dot on an
    /// empty point, a ring on an enemy piece); in the setting phase the own pieces it may change places with.</summary>
    private void ShowMoveAids()
    {
        HideMoveAids();
        var piece = selectedChess;
        if (piece?.grid is null)
            return;
        aidsFor = piece;
        if (phase == Phase.Playing)
        {
            var referee = Referee;
            int seat = referee.SeatOf(piece);
            actionBuffer ??= new MatchAction[board.grid.Length * 4];
            int n = referee.ListActions(seat, actionBuffer);
            for (int i = 0; i < n; i++)
            {
                var action = actionBuffer[i];
                if (action.Kind != ActionKind.Move || action.PieceId != piece.id)
                    continue;
                var point = referee.Point(action.TargetId);
                AddAid(point, point.chess is null ? MoveAidKind.Dot : MoveAidKind.Ring);
            }
        }
        else if (phase == Phase.Setting)
        {
            foreach (var other in board.chess)
            {
                if (other != piece && other.active && other.grid is not null && other.playerID == piece.playerID && MatchState.isCanSwap(other, piece))
                    AddAid(other.grid, MoveAidKind.Swap);
            }
        }
    }

    private void AddAid(Grid point, MoveAidKind kind)
    {
        // Dots lie on the point under any piece; rings sit round a piece, over it, and leave its face clear.
        var (sprite, size, depth) = kind switch
        {
            MoveAidKind.Dot => (MoveDotSprite, new Vector2(PieceHeight * 0.8f, PieceHeight * 0.8f), MarkDepth),
            MoveAidKind.Ring => (AttackRingSprite, new Vector2(PieceWidth * 1.24f, PieceHeight * 1.5f), FrameDepth),
            _ => (SwapRingSprite, new Vector2(PieceWidth * 1.24f, PieceHeight * 1.5f), FrameDepth),
        };
        Sprite mark;
        if (aidCount < aidMarks.Count)
        {
            mark = aidMarks[aidCount].Mark;
        }
        else
        {
            mark = new Sprite("MoveAid");
            boardParent.AddChild(mark);
            aidMarks.Add((mark, point, kind));
        }
        mark.SpriteName = sprite;
        mark.Size = size;
        mark.LocalPosition = new Vector3(GridPosition(point), depth);
        mark.Active = true;
        aidMarks[aidCount++] = (mark, point, kind);
    }

    private void HideMoveAids()
    {
        for (int i = 0; i < aidCount; i++)
            aidMarks[i].Mark.Active = false;
        aidCount = 0;
        aidsFor = null;
    }

    /// <summary>The marks follow the selection: they go when it changes outside a tap (a move played, a turn passed)
    /// or the phase leaves play and setting.</summary>
    private void KeepMoveAidsCurrent()
    {
        if (aidsFor is not null && (aidsFor != selectedChess || phase is not (Phase.Playing or Phase.Setting)))
            HideMoveAids();
    }

    private bool IsMoveAidTarget(Grid point)
    {
        for (int i = 0; i < aidCount; i++)
        {
            if (aidMarks[i].Point == point)
                return true;
        }
        return false;
    }

    /// <summary>The player may pick this piece up now: an own piece that may move, on the turn of a seat played
    /// here; in the setting phase (where swaps are made on the board) any own piece.</summary>
    private bool CanPickUp(Chess c)
    {
        if (isReplay || c.grid is null || c.isSwapping)
            return false;
        if (phase == Phase.Playing)
            return canAction && PlaysHere(currentPlayer) && IsCurrents(c) && IsOwnForInput(c) && MayMove(c);
        return phase == Phase.Setting && gameUtil.isTablet && c.playerID == 1 && IsOwnForInput(c);
    }

    /// <summary>The pointer hovering without a press highlights a piece the player may pick up, or a point the
    /// selected piece may reach.</summary>
    private void UpdateHover(Vector2 pixel)
    {
        Grid? mark = null;
        if (markerDialog is not { IsActive: true } && camera.IsInViewport(pixel))
        {
            var hit = HitAt(camera.ScreenToWorld(pixel));
            if (hit is ChessView cv && cv.chess != selectedChess && CanPickUp(cv.chess))
                mark = cv.chess.grid;
            else if (selectedChess is not null && (hit is ChessView t ? t.chess.grid : (hit as GridView)?.grid) is { } point && IsMoveAidTarget(point))
                mark = point;
        }
        SetHover(mark);
    }

    private void SetHover(Grid? mark)
    {
        if (mark == hoverMark)
            return;
        hoverMark = mark;
        if (mark is null)
            disableTouchingTargetSymbol();
        else
            ShowTouchingTargetSymbol(mark);
    }

    /// <summary>The text key that says why a move was refused, or null when there is nothing to tell.</summary>
    public static string? RefusalTextKey(MoveRefusal why) => why switch
    {
        MoveRefusal.NotYourTurn => "move_refused_not_your_turn",
        MoveRefusal.NotYourPiece => "move_refused_not_your_piece",
        MoveRefusal.NeverMoves => "move_refused_never_moves",
        MoveRefusal.OnHeadquarters => "move_refused_on_headquarters",
        MoveRefusal.OwnTeam => "move_refused_own_team",
        MoveRefusal.TargetInCamp => "move_refused_target_in_camp",
        MoveRefusal.NoWay => "move_refused_no_way",
        MoveRefusal.RailTurnEngineerOnly => "move_refused_rail_turn",
        _ => null,
    };

    /// <summary>The text key that says why a swap was refused, or null when there is nothing to tell.</summary>
    public static string? RefusalTextKey(SwapRefusal why) => why switch
    {
        SwapRefusal.FlagOffHeadquarters => "move_refused_swap_flag",
        SwapRefusal.LandmineOutOfBackRows => "move_refused_swap_landmine",
        SwapRefusal.BombInFrontRow => "move_refused_swap_bomb",
        _ => null,
    };

    /// <summary>Why the selected piece may not go to <paramref name="point"/>, as the referee says.</summary>
    private MoveRefusal WhyNotTo(Grid point) =>
        selectedChess is { } piece && phase == Phase.Playing ? Referee.WhyNot(piece, point) : MoveRefusal.None;

    /// <summary>The "not allowed" mark on <paramref name="point"/> and the line saying why.</summary>
    private void ShowRefusal(Grid point, string? key, bool withMark = true)
    {
        if (withMark)
            ShowCantSymbol(point);
        if (key is not null && !isRestoring)
            ShowRefusalNote(point, key);
    }

    /// <summary>One short line over <paramref name="point"/>, kept inside the view, drawn at the same size whatever
    /// the zoom; it stays <see cref="RefusalShowTime"/> seconds, then fades out.</summary>
    public void ShowRefusalNote(Grid point, string key)
    {
        if (refusalNote is null)
        {
            refusalNote = boardParent.AddChild(new Node("RefusalNote"));
            refusalBack = refusalNote.AddChild(new Sprite("Back", RefusalNoteSprite));
            refusalText = refusalNote.AddChild(new Label("Text") { LocalPosition = new Vector3(0, 0, 0.5f), Color = new Rgba(1f, 0.96f, 0.86f) });
        }
        var text = refusalText!;
        RefusalKey = key;
        text.Text = Localize(key);
        // World units per design pixel of the board camera now.
        float unit = 2 * camera.OrthographicSize / DesignSurface.Height;
        text.FontSize = RefusalFontPixels * unit;
        var size = new Vector2(EstimateWidth(text.PlainText, text.FontSize) + 24 * unit, text.FontSize * 1.8f);
        refusalBack!.Size = size;
        var at = GridPosition(point) + new Vector2(0, PieceHeight * 0.7f + size.Y * 0.5f + 2 * unit);
        if (boardParent.TryWorldToLocal(Vector2.Zero, out var origin))
        {
            // Kept inside what the camera shows (in the board's units: the board is not rotated or scaled here).
            var view = camera.VisibleWorld;
            float margin = 6 * unit;
            float minX = view.X + origin.X + size.X / 2 + margin, maxX = view.X + view.Width + origin.X - size.X / 2 - margin;
            at.X = minX <= maxX ? Math.Clamp(at.X, minX, maxX) : view.X + view.Width / 2 + origin.X;
            float maxY = view.Y + view.Height + origin.Y - size.Y / 2 - margin;
            if (at.Y > maxY)
                at.Y = GridPosition(point).Y - PieceHeight * 0.7f - size.Y * 0.5f - 2 * unit;
        }
        refusalNote.LocalPosition = new Vector3(at, SignDepth + 1);
        refusalNote.Alpha = 1;
        refusalNote.Active = true;
        tweener.Stop(refusalNote, "RefusalFade");
        scheduler.CancelInvoke(boardParent, "RefusalNote");
        Invoke("RefusalNote", RefusalShowTime, () =>
            tweener.AlphaTo(refusalNote, 0, RefusalFadeTime, Ease.Linear, 0, "RefusalFade", HideRefusalNote));
    }

    /// <summary>Takes the refusal line away at once.</summary>
    public void HideRefusalNote()
    {
        RefusalKey = null;
        if (refusalNote is null)
            return;
        tweener.Stop(refusalNote, "RefusalFade");
        scheduler.CancelInvoke(boardParent, "RefusalNote");
        refusalNote.Active = false;
    }

    /// <summary>A width that holds the line in the board's fonts: a Chinese character takes most of an em, a Latin letter
    /// a little over half.</summary>
    private static float EstimateWidth(string text, float fontSize)
    {
        float em = 0;
        foreach (char c in text)
            em += c >= '\u2e80' ? 0.84f : c is 'm' or 'w' or 'M' or 'W' ? 0.72f : c is 'i' or 'l' or 'j' or 't' or 'f' or 'r' or '.' or ',' or '\'' or ' ' ? 0.3f : char.IsUpper(c) ? 0.62f : 0.5f;
        return em * fontSize;
    }
}
