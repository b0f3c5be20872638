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
    /// shown piece (but <paramref name="skip"/>, the piece being dragged), else a point. Pieces and points are tested
    /// directly (they are many, and always flat on the board).</summary>
    private Node? HitAt(Vector2 world, ChessView? skip = null)
    {
        if (markerDialog is { IsActive: true } && markerDialog.Root.HitTest(world, MarkerDialogController.HitCategoryName) is { } marker)
            return marker;
        // Pieces and points lie flat on the board object: test them in its space against their half sizes.
        if (!boardParent.TryWorldToLocal(world, out var local))
            return null;
        ChessView? best = null;
        foreach (var view in chessViews)
        {
            if (view == skip || !view.ActiveInHierarchy || (best is not null && view.Depth < best.Depth))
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

    /// <summary>Window pixels a press must travel before it becomes a drag (of a piece) or a pan (of the view).</summary>
    public const float DragThreshold = 8f;
    /// <summary>Two presses this close in time on the board, away from the player's pieces, reset the view.</summary>
    public const float DoubleClickTime = 0.35f;

    /// <summary>The piece under the press that may be dragged, once the press began on it; the drag is under way
    /// once the press has travelled <see cref="DragThreshold"/>.</summary>
    private ChessView? pressedPiece;
    private bool dragging;
    private bool panning;
    /// <summary>The press was cancelled (Escape, right button): nothing more until it is released.</summary>
    private bool pressCancelled;
    private Vector2 panLast;
    private double lastPressTime = double.NegativeInfinity;
    private Vector2 lastPressPixel;

    /// <summary>A piece is being dragged to its target.</summary>
    public bool IsDragging => dragging;

    /// <summary>The press is panning the zoomed-in view.</summary>
    public bool IsPanning => panning;

    /// <summary>Turns the pointer into taps on the board: feedback while pressed, the decision on release. A press
    /// that starts on a piece the player may pick up and travels drags it (released on a target it is the same as the
    /// second tap); any other press that travels pans a zoomed-in view. The wheel zooms, Home or a double click resets
    /// the view, and Escape or the right button cancels the selection.</summary>
    public void CheckTouch()
    {
        if (!canProcessTouches())
        {
            touchPoint = NoTouch;
            lastObjectHit = null;
            EndDrag();
            panning = false;
            SetHover(null);
            return;
        }
        KeepMoveAidsCurrent();
        var pointer = loop.Input.Pointer;
        HandleViewInput(pointer);
        if (HandleCancel(pointer))
            return;
        if (pointer.WentDown)
            BeginPress(pointer);
        if (pointer.IsPressed)
        {
            if (pressCancelled || TrackDragOrPan(pointer))
                return;
            var world = camera.ScreenToWorld(pointer.Position);
            touchPoint = new Vector3(world, 0);
            var dragged = dragging ? pressedPiece : null;
            if (dragged is not null && boardParent.TryWorldToLocal(world, out var local))
                dragged.LocalPosition = new Vector3(local, ChessView.TopDepth);
            var hit = HitAt(world, dragged);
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
            if (dragged is not null)
                OnDragIn(dragged);
            if (markerDialog is { IsActive: true })
                markerDialog.HighlightUnder(hit);
            return;
        }
        if (!pointer.WentUp)
        {
            UpdateHover(pointer.Position);
            return;
        }
        if (pressCancelled || panning)
        {
            pressCancelled = false;
            panning = false;
            pressedPiece = null;
            touchPoint = NoTouch;
            lastObjectHit = null;
            return;
        }

        var releaseWorld = new Vector2(touchPoint.X, touchPoint.Y);
        var drop = EndDrag();
        var target = touchPoint == NoTouch ? null : HitAt(releaseWorld, drop);
        touchPoint = NoTouch;
        var last = lastObjectHit;
        lastObjectHit = null;
        if (last is ChessView lastView)
            OnDragOut(lastView);
        if (drop is not null && DropDecided(drop, target))
            return;
        if (target is null)
            return;
        if (phase == Phase.Setting)
        {
            if (target is ChessView s && IsOwnForInput(s.chess))
            {
                OnChessClicked(s.chess);
                OnDragOut(s);
            }
            else if (target is ChessView other && selectedChess is not null && other.chess.grid is not null)
            {
                ShowRefusal(other.chess.grid, RefusalTextKey(MoveRefusal.NotYourPiece));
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
            else if (c.chess.grid is not null)
            {
                // An own piece that may not move: the mark when a piece is held, the reason either way.
                ShowRefusal(c.chess.grid, RefusalTextKey(rules.WhyNot(c.chess, c.chess.grid)), withMark: selectedChess is not null);
            }
        }
    }

    /// <summary>A press begins: on a piece the player may pick up it may become a drag; two quick presses away from
    /// the player's pieces reset the view.</summary>
    private void BeginPress(PointerState pointer)
    {
        pressCancelled = false;
        dragging = false;
        panning = false;
        panLast = pointer.Position;
        SetHover(null);
        var hit = markerDialog is { IsActive: true } || !camera.IsInViewport(pointer.Position) ? null : HitAt(camera.ScreenToWorld(pointer.Position));
        pressedPiece = hit is ChessView cv && CanPickUp(cv.chess) ? cv : null;
        double now = loop.Clock.Time;
        if (pressedPiece is null && selectedChess is null && now - lastPressTime <= DoubleClickTime
            && Vector2.Distance(pointer.Position, lastPressPixel) <= DragThreshold && cameraController is { IsZoomedIn: true } cam)
        {
            cam.StartToZoomOut();
            lastPressTime = double.NegativeInfinity;
            return;
        }
        lastPressTime = now;
        lastPressPixel = pointer.Position;
    }

    /// <summary>Once the press has travelled far enough: a pressed piece is picked up (and selected, so its targets
    /// show), any other press pans a zoomed-in view. True while panning (the press is the camera's, not the board's).</summary>
    private bool TrackDragOrPan(PointerState pointer)
    {
        if (panning)
        {
            cameraController?.PanBy(pointer.Position - panLast);
            panLast = pointer.Position;
            return true;
        }
        if (dragging || Vector2.Distance(pointer.Position, pointer.DownPosition) < DragThreshold)
            return false;
        // A press that travels is no click: it does not count towards a double click.
        lastPressTime = double.NegativeInfinity;
        if (pressedPiece is { } piece)
        {
            if (!CanPickUp(piece.chess))
            {
                pressedPiece = null;
                return false;
            }
            dragging = true;
            if (selectedChess != piece.chess)
                ChessSelected(piece.chess);
            return false;
        }
        if (markerDialog is not { IsActive: true } && cameraController is { IsZoomedIn: true } cam)
        {
            panning = true;
            touchPoint = NoTouch;
            if (lastObjectHit is ChessView previous)
                OnDragOut(previous);
            lastObjectHit = null;
            disableTargetSymbolNow();
            cam.PanBy(pointer.Position - panLast);
            panLast = pointer.Position;
            return true;
        }
        return false;
    }

    /// <summary>Ends a drag: the piece goes back to its point (a move then plays from there). Returns the dragged
    /// piece, or null when no drag was under way.</summary>
    private ChessView? EndDrag()
    {
        var piece = dragging ? pressedPiece : null;
        dragging = false;
        pressedPiece = null;
        if (piece?.chess.grid is { } at)
        {
            piece.LocalPosition = new Vector3(GridPosition(at), ChessView.RestDepth);
            OnDragOut(piece);
        }
        return piece;
    }

    /// <summary>Where a dragged piece was let go, when that is not simply a tap there: off the board the selection
    /// is dropped; back on its own point it stays selected. Anywhere else the release decides as a tap does (on
    /// another own piece that one is selected, as a press that began elsewhere and ended there would).</summary>
    private bool DropDecided(ChessView drop, Node? target)
    {
        if (target is null)
        {
            ChessCancelClicked();
            return true;
        }
        return target == drop || (target is GridView g && g.grid == drop.chess.grid);
    }

    /// <summary>Whether a panel over the board takes the wheel at a window pixel (the battle log scrolls there).</summary>
    public Func<System.Numerics.Vector2, bool>? wheelTakenAt;

    /// <summary>The wheel zooms round the pointer and Home resets the view (the camera decides when it may).</summary>
    private void HandleViewInput(PointerState pointer)
    {
        if (cameraController is not { } cam)
            return;
        if (pointer.Wheel != 0 && !pointer.IsPressed && markerDialog is not { IsActive: true } && camera.IsInViewport(pointer.Position)
            && wheelTakenAt?.Invoke(pointer.Position) != true)
        {
            // Whether zooming is allowed now (on a turn played here, or in the setting phase).
            SetCanZoom();
            cam.ZoomAt(pointer.Position, pointer.Wheel);
        }
        if (loop.Input.Keys.WentDown(Key.ResetView))
            cam.StartToZoomOut();
    }

    /// <summary>Escape (the Back key) or the right button drops the selection and any drag under way; with nothing
    /// selected the Back key is left to the screen (it opens the exit dialog there).</summary>
    private bool HandleCancel(PointerState pointer)
    {
        if (selectedChess is null || phase is not (Phase.Playing or Phase.Setting) || markerDialog is { IsActive: true } || isFormation)
            return false;
        bool back = loop.Input.Keys.WentUp(Key.Back) && Dialogs.DialogUtil.GetInstance().TryClaimBack(loop);
        if (!back && !pointer.SecondaryWentDown)
            return false;
        EndDrag();
        if (pointer.IsPressed)
            pressCancelled = true;
        if (lastObjectHit is ChessView previous)
            OnDragOut(previous);
        lastObjectHit = null;
        touchPoint = NoTouch;
        disableTargetSymbolNow();
        ChessCancelClicked();
        return true;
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
                ShowRefusal(chess.grid, IsMine(chess) ? RefusalTextKey(MoveRefusal.NotYourTurn) : null);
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
                ShowRefusal(point, RefusalTextKey(WhyNotTo(point)));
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
                ShowRefusal(chess.grid, RefusalTextKey(MoveRefusal.NotYourPiece));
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
            ShowRefusal(chess.grid, RefusalTextKey(MatchState.WhySwapRefused(chess, selectedChess)));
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
            ShowRefusal(grid, RefusalTextKey(WhyNotTo(grid)));
        }
    }

    public void ChessSelected(Chess chess)
    {
        selectedChess = chess;
        if (chess.grid is not null)
            ImgSelectedBG.LocalPosition = new Vector3(GridPosition(chess.grid) + (gameUtil.isTablet ? Vector2.Zero : new Vector2(0.3f, 0.6f)), FrameDepth);
        audioUtil.PlayChessSelected();
        HideRefusalNote();
        ShowMoveAids();
    }

    public void ChessCancelClicked()
    {
        selectedChess = null;
        ImgSelectedBG.LocalPosition = new Vector3(0, 10000, FrameDepth);
        disableCantSymbolNow();
        HideMoveAids();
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
