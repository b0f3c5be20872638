using System.Numerics;
using Kavrintol.Client.Markers;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

public sealed partial class GameController
{
    private static readonly Vector3 NoTouch = new(-10000, -10000, -10000);

    public Vector3 touchPoint = NoTouch;
    public Node? lastObjectHit;
    public MarkerDialogController? markerDialog;
    /// <summary>The chat's partner quick-sentence panel is open (board taps are ignored meanwhile).</summary>
    public bool isQuickChatOpen;
    /// <summary>The current player is zooming the view.</summary>
    public bool isZooming;
    /// <summary>False while something covers the board (an open dialog, a loading cover).</summary>
    public Func<bool> canProcessTouches = () => true;

    private bool IsMine(Chess c) => c.playerID == (me?.index ?? 1) && (c.owner == me || c.owner is null || gameSFSController.RefereesHere);

    private bool IsCurrents(Chess c) => currentPlayer is not null && c.playerID == currentPlayer.index;

    /// <summary>A piece "may move": neither flag nor landmine, and not on a headquarters.</summary>
    private static bool MayMove(Chess c) => c.CanEverMove && c.grid?.Type != GridType.Camp;

    /// <summary>Whose pieces the player at this device works: the own seat's online; locally the player on turn's when
    /// a person plays that seat, never a computer player's (the setting phase arranges seat 1).</summary>
    private bool IsOwnForInput(Chess c) => gameSFSController.RefereesHere
        ? (IsCurrents(c) && PlaysHere(currentPlayer)) || (phase == Phase.Setting && c.playerID == 1)
        : IsMine(c);

    /// <summary>The object under a world point: a marker button while the marker dialog is open, else the topmost
    /// shown piece, else a point. Pieces and points are tested directly (they are many, and always flat on the board).</summary>
    private Node? HitAt(Vector2 world)
    {
        if (markerDialog is { IsActive: true } && markerDialog.Root.HitTest(world, MarkerDialogController.HitCategoryName) is { } marker)
            return marker;
        // Pieces and points lie flat on the board object: test them in its space against their half sizes.
        if (!boardParent.TryWorldToLocal(world, out var local))
            return null;
        ChessView? best = null;
        foreach (var view in chessViews)
        {
            if (!view.ActiveInHierarchy || (best is not null && view.Depth < best.Depth))
                continue;
            var d = local - new Vector2(view.LocalPosition.X, view.LocalPosition.Y);
            if (MathF.Abs(d.X) <= view.HalfSize.X && MathF.Abs(d.Y) <= view.HalfSize.Y)
                best = view;
        }
        if (best is not null)
            return best;
        foreach (var view in gridViews)
        {
            var d = local - new Vector2(view.LocalPosition.X, view.LocalPosition.Y);
            if (MathF.Abs(d.X) <= view.HalfSize.X && MathF.Abs(d.Y) <= view.HalfSize.Y)
                return view;
        }
        return null;
    }

    /// <summary>Turns the pointer into taps on the board: feedback while pressed, the decision on release.</summary>
    public void CheckTouch()
    {
        if (!canProcessTouches())
        {
            touchPoint = NoTouch;
            lastObjectHit = null;
            return;
        }
        var pointer = loop.Input.Pointer;
        if (pointer.IsPressed)
        {
            var world = camera.ScreenToWorld(pointer.Position);
            touchPoint = new Vector3(world, 0);
            var hit = HitAt(world);
            if (hit is null)
                return;
            if (hit != lastObjectHit)
            {
                if (lastObjectHit is ChessView previous)
                {
                    OnDragOut(previous);
                    DisableMarkerTargetSymbol();
                }
                if (selectedChess is not null && phase == Phase.Playing)
                {
                    var point = hit is ChessView cv ? cv.chess.grid : (hit as GridView)?.grid;
                    if (hit is ChessView own && IsOwnForInput(own.chess))
                    {
                        if (MayMove(own.chess))
                            OnDragIn(own);
                        disableTargetSymbolNow();
                    }
                    else if (point is not null)
                    {
                        if (rules.canMoveChess(point))
                            ShowTargetSymbol(point);
                        else
                            disableTargetSymbolNow();
                    }
                    else
                    {
                        disableTargetSymbolNow();
                        DisableMarkerTargetSymbol();
                    }
                }
                else if (phase == Phase.Setting && hit is ChessView setting && IsOwnForInput(setting.chess))
                {
                    OnDragIn(setting);
                }
                lastObjectHit = hit;
            }
            if (selectedChess is null && phase == Phase.Playing && hit is ChessView free)
            {
                bool myTurn = canAction && PlaysHere(currentPlayer);
                if ((myTurn && IsOwnForInput(free.chess) && MayMove(free.chess)) || (!myTurn && !free.chess.isFlipped && !IsMine(free.chess)))
                    OnDragIn(free);
            }
            if (markerDialog is { IsActive: true })
                markerDialog.HighlightUnder(hit);
            return;
        }
        if (!pointer.WentUp)
            return;

        var releaseWorld = new Vector2(touchPoint.X, touchPoint.Y);
        var target = touchPoint == NoTouch ? null : HitAt(releaseWorld);
        touchPoint = NoTouch;
        var last = lastObjectHit;
        lastObjectHit = null;
        if (last is ChessView lastView)
            OnDragOut(lastView);
        if (target is null)
            return;
        if (phase == Phase.Setting)
        {
            if (target is ChessView s && IsOwnForInput(s.chess))
            {
                OnChessClicked(s.chess);
                OnDragOut(s);
            }
            return;
        }
        if (phase != Phase.Playing)
            return;
        if (markerDialog is { IsActive: true })
        {
            markerDialog.HandleRelease(target);
            DisableMarkerTargetSymbol();
            return;
        }
        if (isQuickChatOpen)
            return;
        if (target is GridView gv)
        {
            OnGridClicked(gv.grid);
        }
        else if (target is ChessView c)
        {
            if (!IsOwnForInput(c.chess) || MayMove(c.chess))
            {
                OnChessClicked(c.chess);
                OnDragOut(c);
            }
            else if (selectedChess is not null && c.chess.grid is not null)
            {
                ShowCantSymbol(c.chess.grid);
            }
        }
    }

    public void OnDragIn(ChessView view) => view.Scale = new Vector3(1.2f, 1.2f, 1);

    public void OnDragOut(ChessView view) => view.Scale = Vector3.One;

    /// <summary>A tap on a piece.</summary>
    public void OnChessClicked(Chess chess)
    {
        if (!canAction)
        {
            MarkChess(chess);
            return;
        }
        if (!isReplay && !isZooming && !chess.isSwapping)
            ChessClicked(chess);
    }

    public void MarkChess(Chess chess)
    {
        if (phase != Phase.Playing || isRestoring || (currentPlayer == me && canAction))
            return;
        if (chess.isFlipped)
        {
            if (chess.grid is not null)
                ShowCantSymbol(chess.grid);
            return;
        }
        if (markerDialog is null)
            return;
        markerDialog.pressedChess = chess;
        markerDialog.Show();
        if (chess.grid is not null)
            ShowMarkerTargetSymbol(chess.grid);
    }

    public void ChessClicked(Chess chess)
    {
        if (phase == Phase.Playing)
        {
            if (IsCurrents(chess) && IsOwnForInput(chess))
            {
                if (chess == selectedChess)
                    ChessCancelClicked();
                else
                    ChessSelected(chess);
                return;
            }
            if (selectedChess is null || chess.grid is null)
                return;
            var point = chess.grid;
            bool allowed = point.Type != GridType.LineCamp && selectedChess.grid?.Type != GridType.Camp && rules.canMoveChess(point);
            if (!allowed)
            {
                ShowCantSymbol(point);
                return;
            }
            ShowTargetSymbol(point);
            MoveChess(point);
            return;
        }
        if (phase != Phase.Setting)
            return;
        if (!gameUtil.isTablet)
        {
            onOpenFormationPage?.Invoke();
            return;
        }
        if (chess.playerID != 1 || chess.grid is null)
        {
            if (chess.grid is not null)
                ShowCantSymbol(chess.grid);
            return;
        }
        if (selectedChess is null)
        {
            ChessSelected(chess);
            return;
        }
        if (selectedChess == chess)
        {
            ChessCancelClicked();
            return;
        }
        if (MatchState.isCanSwap(chess, selectedChess))
        {
            audioUtil.PlayChessSwitch();
            chessSwap(selectedChess, chess);
            isSwapped = true;
            ChessCancelClicked();
            SaveLastPlayGrid();
        }
        else
        {
            ShowCantSymbol(chess.grid);
        }
    }

    /// <summary>Opens the formation page (phones tap a piece to get there); set by the setting panel.</summary>
    public Action? onOpenFormationPage;
    /// <summary>The arrangement differs from what was last loaded or saved (kept by the setting panel).</summary>
    public bool isSwapped;

    /// <summary>Exchanges two pieces in the setting phase: each glides to the other's place in 0.3 s.</summary>
    public void chessSwap(Chess selected, Chess chess)
    {
        var a = selected.grid!;
        var b = chess.grid!;
        rules.SwapPoints(selected, chess);
        foreach (var (piece, to, top) in new[] { (chess, a, false), (selected, b, true) })
        {
            if (GetChessView(piece) is not { } view)
                continue;
            piece.isSwapping = true;
            view.Depth = top ? ChessView.TopDepth : ChessView.MovingDepth;
            tweener.MoveTo(view, GridPosition(to), 0.3f, Ease.QuadOut);
            scheduler.Invoke(view, "Swap", 0.3f, () =>
            {
                piece.isSwapping = false;
                view.Depth = ChessView.RestDepth;
            });
        }
    }

    public void OnGridClicked(Grid grid)
    {
        if (!canAction || isReplay || isZooming || grid.chess is not null)
            return;
        if (rules.canMoveChess(grid))
        {
            // Where the piece is going shows until the move comes back from the link.
            buildShadowChess(grid);
            MoveChess(grid);
        }
        else if (selectedChess is not null && phase == Phase.Playing)
        {
            ShowCantSymbol(grid);
        }
    }

    public void ChessSelected(Chess chess)
    {
        selectedChess = chess;
        if (chess.grid is not null)
            ImgSelectedBG.LocalPosition = new Vector3(GridPosition(chess.grid) + (gameUtil.isTablet ? Vector2.Zero : new Vector2(0.3f, 0.6f)), FrameDepth);
        audioUtil.PlayChessSelected();
    }

    public void ChessCancelClicked()
    {
        selectedChess = null;
        ImgSelectedBG.LocalPosition = new Vector3(0, 10000, FrameDepth);
        disableCantSymbolNow();
    }

    private static void Hide(Node mark) => mark.LocalPosition = new Vector3(HiddenOffset, mark.LocalPosition.Y, mark.LocalPosition.Z);

    private void Put(Node mark, Grid point, Vector2 offset = default) =>
        mark.LocalPosition = new Vector3(GridPosition(point) + offset, mark.LocalPosition.Z);

    public void ShowTargetSymbol(Grid grid) => Put(ImgTarget, grid);

    public void disableTargetSymbolNow() => Hide(ImgTarget);

    public bool IsCantSymbolShown => ImgCant.LocalPosition.X != HiddenOffset;

    public void ShowCantSymbol(Grid grid)
    {
        disableTargetSymbolNow();
        scheduler.CancelInvoke(boardParent, "disableCantSymbol");
        Put(ImgCant, grid, new Vector2(0, -2));
        Invoke("disableCantSymbol", 0.5f, disableCantSymbolNow);
    }

    public void disableCantSymbolNow() => Hide(ImgCant);

    public void ShowTouchingTargetSymbol(Grid grid) => Put(ImgSelectedBg2, grid);

    public void disableTouchingTargetSymbol() => Hide(ImgSelectedBg2);

    public void ShowMarkerTargetSymbol(Grid grid) => Put(ImgSelectedBg3, grid, gameUtil.isTablet ? default : new Vector2(0.3f, 0.6f));

    public void DisableMarkerTargetSymbol() => Hide(ImgSelectedBg3);
}
