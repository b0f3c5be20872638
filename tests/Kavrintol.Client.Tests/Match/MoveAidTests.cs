/*
 * Drives a match through simulated taps, drags, wheel steps and keys, then checks what the board
 * answers: move marks, refusal keys, selection, hover point and camera. Most tests lay out a small
 * position with Position, name points through At, act through the harness or Drag, and read the
 * outcome from the GameController. The manual clock moves only when a test steps it, so input sent
 * straight to the pointer or keys is followed by a frame step before the assertions read its
 * effect. The swap tests use a fresh harness still in the setting phase, and the zoom and pan
 * tests first attach a camera controller through Camera.
 */
using System.Numerics;
using Kavrintol.Client.Camera;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

/// <summary>The board's move aids on the manual clock: the marks of a selected piece, drags, refusal lines, cancelling.</summary>
public class MoveAidTests
{
    /// <summary>A local four-seat match in play, seat 1 on turn, with only the flags and the given pieces on the
    /// board: "area:x,y Kind [seat]" separated by "|" (the seat defaults to 1).</summary>
    private static MatchHarness Position(string pieces)
    {
        var h = new MatchHarness();
        h.ReadyAndStart();
        var game = h.Game;
        // The flags keep the points they started on; every other piece is taken off, so each test
        // sees only what it lists.
        foreach (var c in game.board.chess.Where(c => c.Type != ChessType.Flag))
        {
            // Piece and point refer to each other, so both sides of the link are cleared. The
            // point is emptied only if it still holds this very piece.
            if (c.grid is { } g && g.chess == c)
                g.chess = null;
            c.grid = null;
            c.active = false;
            game.GetChessView(c)!.Active = false;
        }
        foreach (var entry in pieces.Split('|', StringSplitOptions.TrimEntries))
        {
            // "1:0,1 Company 2" splits into point, kind and seat 2; "1:0,1 Regiment" has no third
            // word and goes to seat 1.
            var w = entry.Split(' ');
            var point = At(game, w[0]);
            int seat = w.Length > 2 ? int.Parse(w[2]) : 1;
            // Takes a piece of that seat and kind that is still off the board. Because it is
            // activated at once, a second entry of the same kind gets a different piece; asking
            // for more than the seat owns makes First throw.
            var piece = game.board.chess.First(c => c.playerID == seat && !c.active && c.Type == Enum.Parse<ChessType>(w[1]));
            piece.active = true;
            piece.PlaceOnGrid(point);
            var view = game.GetChessView(piece)!;
            view.Active = true;
            // The view is put over the point by hand in X and Y and keeps its own Z.
            view.LocalPosition = new Vector3(game.GridPosition(point), view.LocalPosition.Z);
        }
        // The tests act as seat 1, so a start with another seat on turn fails here rather than
        // later as a puzzling refusal.
        Assert.Same(game.players[1], game.currentPlayer);
        return h;
    }

    /// <summary>
    /// Reads a point name as area, x and y: "1:4,5" becomes GetGrid(1, 4, 5).
    /// </summary>
    private static Grid At(GameController game, string name)
    {
        var p = name.Split(':', ',');
        return game.board.GetGrid(int.Parse(p[0]), int.Parse(p[1]), int.Parse(p[2]))!;
    }

    private static string Aids(GameController game) =>
        string.Join(" ", game.MoveAids.Select(a => $"{a.Point.playerID}:{a.Point.x},{a.Point.y}={a.Kind}").Order());

    /// <summary>
    /// The cast to a nullable kind makes FirstOrDefault return null for an unmarked point; without
    /// it the result would be the enum's zero value, which could pass for a real mark.
    /// </summary>
    private static MoveAidKind? AidAt(GameController game, string point) =>
        game.MoveAids.Where(a => a.Point == At(game, point)).Select(a => (MoveAidKind?)a.Kind).FirstOrDefault();

    /// <summary>Presses at one world point, travels to another in small steps and releases there.</summary>
    private static void Drag(MatchHarness h, Vector2 from, Vector2 to, int steps = 6) =>
        DragPixels(h, h.Camera.WorldToScreen(from), h.Camera.WorldToScreen(to), steps);

    /// <summary>
    /// Works in screen pixels. The press, each step of the way and the release get a frame of their
    /// own, so the default six steps take eight frames and the board sees a travelling pointer
    /// instead of a jump.
    /// </summary>
    private static void DragPixels(MatchHarness h, Vector2 a, Vector2 b, int steps = 6)
    {
        var pointer = h.Loop.Input.Pointer;
        pointer.Down(a);
        h.Clock.Step(MatchHarness.Frame);
        for (int i = 1; i <= steps; i++)
        {
            // With six steps the fraction runs 1/6, 2/6 up to 1. The float cast matters: integer
            // division would hold the pointer at the start until the last step.
            pointer.Move(Vector2.Lerp(a, b, i / (float)steps));
            h.Clock.Step(MatchHarness.Frame);
        }
        pointer.Up(b);
        h.Clock.Step(MatchHarness.Frame);
    }

    /// <summary>
    /// Each row gives the position, the point to tap, the point to look at and the mark expected
    /// there, with null for no mark.
    /// </summary>
    [Theory]
    // An engineer on the rails reaches round the corners of the network; a regiment only along its line.
    [InlineData("1:0,1 Squad", "1:0,1", "1:4,5", MoveAidKind.Dot)]
    [InlineData("1:0,1 Squad", "1:0,1", "1:0,5", MoveAidKind.Dot)]
    [InlineData("1:0,1 Regiment", "1:0,1", "1:0,5", MoveAidKind.Dot)]
    [InlineData("1:0,1 Regiment", "1:0,1", "1:4,5", null)]
    // An enemy beside the piece gets a ring; an enemy standing in a camp gets nothing.
    [InlineData("1:1,1 Regiment | 1:0,1 Company 2 | 1:1,2 Company 2", "1:1,1", "1:0,1", MoveAidKind.Ring)]
    [InlineData("1:1,1 Regiment | 1:0,1 Company 2 | 1:1,2 Company 2", "1:1,1", "1:1,2", null)]
    // The own team's pieces are never targets.
    [InlineData("1:0,1 Regiment | 1:0,2 Company 3", "1:0,1", "1:0,2", null)]
    public void A_selected_piece_marks_every_point_it_may_reach(string pieces, string selected, string point, MoveAidKind? expected)
    {
        using var h = Position(pieces);
        h.Tap(At(h.Game, selected));
        Assert.Same(At(h.Game, selected).chess, h.Game.selectedChess);
        Assert.Equal(expected, AidAt(h.Game, point));
        // Every mark is a move the referee accepts; the marks go with the selection.
        var referee = new Referee(h.Game.rules);
        Assert.All(h.Game.MoveAids, a => Assert.Equal(MoveRefusal.None, referee.WhyNot(h.Game.selectedChess!, a.Point)));
        // A second tap on the selected piece's own point drops the selection.
        h.Tap(At(h.Game, selected));
        Assert.Null(h.Game.selectedChess);
        Assert.Empty(h.Game.MoveAids);
    }

    /// <summary>
    /// The refusal comes from the very first tap, since a piece that never moves is not picked up
    /// at all.
    /// </summary>
    [Fact]
    public void A_mine_selects_nothing_and_says_it_never_moves()
    {
        using var h = Position("1:0,0 Landmine | 1:0,1 Regiment");
        h.Tap(At(h.Game, "1:0,0"));
        Assert.Null(h.Game.selectedChess);
        Assert.Empty(h.Game.MoveAids);
        Assert.Equal("move_refused_never_moves", h.Game.RefusalKey);
    }

    /// <summary>The line a refused move or swap shows: each rule's reason, from the referee and the formation rules.</summary>
    [Theory]
    [InlineData("1:1,1 Regiment | 1:1,2 Company 2", "1:1,1", "1:1,2", "move_refused_target_in_camp")]
    [InlineData("1:0,1 Regiment | 1:0,2 Company 3", "1:0,1", "1:0,2", "move_refused_own_team")]
    [InlineData("1:0,1 Regiment", "1:0,1", "1:4,5", "move_refused_rail_turn")]
    [InlineData("1:2,2 Company", "1:2,2", "1:4,5", "move_refused_no_way")]
    [InlineData("1:0,1 Regiment | 1:4,0 Landmine", "1:0,1", "1:4,0", "move_refused_never_moves")]
    [InlineData("1:0,1 Regiment | 1:1,0 Company", "1:0,1", "1:1,0", "move_refused_on_headquarters")]
    public void A_refused_move_says_why_near_the_piece_and_fades(string pieces, string selected, string target, string key)
    {
        // The first tap selects and the second asks for the move. In the last two rows the second
        // tap lands on another piece of seat 1, and the expected reason is about that piece rather
        // than about the way to it.
        using var h = Position(pieces);
        var game = h.Game;
        h.Tap(At(game, selected));
        h.Tap(At(game, target));
        Assert.Equal(key, game.RefusalKey);
        Assert.True(game.IsCantSymbolShown);
        var line = game.RefusalLabel!;
        Assert.Equal(key, line.Text);
        // The line belongs near the tapped target: its parent may stand at most three piece
        // heights from that point.
        Assert.InRange(Vector2.Distance(line.Parent!.WorldPosition2, game.GridPosition(At(game, target))), 0, 3 * game.PieceHeight);
        // Nothing moved; the line stays a while, then fades away on the clock.
        Assert.Equal(Phase.Playing, game.phase);
        // Stops 0.2 seconds before the show time ends, when the line must still be fully opaque.
        // The next advance covers those 0.2 seconds, the whole fade and 0.1 seconds more, after
        // which both label and key must be gone.
        h.Advance(GameController.RefusalShowTime - 0.2f);
        Assert.Equal(1f, line.Parent.Alpha);
        h.Advance(0.2f + GameController.RefusalFadeTime + 0.1f);
        Assert.Null(game.RefusalLabel);
        Assert.Null(game.RefusalKey);
    }

    [Fact]
    public void Tapping_my_piece_while_another_seat_is_on_turn_says_it_is_not_my_turn()
    {
        using var h = MatchHarness.OnlineInSeat(1);
        // Picks a piece whose kind can move and which does not stand on a camp point, so that the
        // turn is the reason to be reported.
        var mine = h.Game.board.chess.First(c => c.playerID == 1 && c.active && c.CanEverMove && c.grid!.Type != GridType.Camp);
        h.Tap(mine.grid!);
        Assert.Equal("move_refused_not_your_turn", h.Game.RefusalKey);
    }

    /// <summary>
    /// The row is the y of the piece to swap with; each is a row that the first piece's formation
    /// rule forbids.
    /// </summary>
    [Theory]
    [InlineData(ChessType.Bomb, 5, "move_refused_swap_bomb")]
    [InlineData(ChessType.Landmine, 3, "move_refused_swap_landmine")]
    [InlineData(ChessType.Flag, 1, "move_refused_swap_flag")]
    public void A_refused_swap_says_which_formation_rule_it_breaks(ChessType kind, int row, string key)
    {
        using var h = new MatchHarness();
        var game = h.Game;
        Assert.Equal(Phase.Setting, game.phase);
        var piece = game.board.chess.First(c => c.playerID == 1 && c.Type == kind);
        // The partner is of none of the three restricted kinds, so the expected key can only come
        // from the rule of the piece tapped first.
        var other = game.board.chess.First(c => c.playerID == 1 && c.grid!.y == row && c.Type is not (ChessType.Bomb or ChessType.Landmine or ChessType.Flag));
        var (a, b) = (piece.grid!, other.grid!);
        h.Tap(a);
        // The marks and the refusal must agree: a point whose swap would be refused carries no
        // mark while the piece is selected.
        Assert.DoesNotContain(game.MoveAids, m => m.Point == b);
        h.Tap(b);
        Assert.Equal(key, game.RefusalKey);
        // A refused swap changes nothing: the piece is still on its point and still selected, so
        // another partner can be tapped.
        Assert.Same(piece, a.chess);
        Assert.Same(piece, game.selectedChess);
    }

    [Fact]
    public void Dragging_a_piece_onto_a_legal_point_moves_it_as_two_taps_would()
    {
        using var h = Position("1:0,1 Regiment");
        var game = h.Game;
        var piece = At(game, "1:0,1").chess!;
        Drag(h, game.GridPosition(At(game, "1:0,1")), game.GridPosition(At(game, "1:0,4")));
        // The release only starts the move; the new point, the cleared selection and the next
        // seat's turn are checked once the board is idle.
        h.WaitIdle();
        Assert.Same(At(game, "1:0,4"), piece.grid);
        Assert.Null(game.selectedChess);
        Assert.Same(game.players[2], game.currentPlayer);
    }

    [Theory]
    // Back on its own point the piece stays selected; off the board the drag is dropped; on a point it cannot reach
    // it is refused and stays selected.
    [InlineData("1:0,1", true, null)]
    [InlineData("off", false, null)]
    [InlineData("1:4,5", true, "move_refused_rail_turn")]
    public void A_drag_let_go_elsewhere_keeps_or_drops_the_selection(string where, bool kept, string? key)
    {
        using var h = Position("1:0,1 Regiment");
        var game = h.Game;
        var from = game.GridPosition(At(game, "1:0,1"));
        // The word "off" stands for the world point (200, 200), which lies outside the board; any
        // other value is a point name.
        var to = where == "off" ? new Vector2(200, 200) : game.GridPosition(At(game, where));
        Drag(h, from, to);
        Assert.Equal(kept, game.selectedChess is not null);
        Assert.Equal(key, game.RefusalKey);
        Assert.Equal(Phase.Playing, game.phase);
        // The piece is back on its point.
        var view = game.GetChessView(At(game, "1:0,1").chess!)!;
        // Drag steps just one frame after the release and nothing more is waited for, so the piece
        // must be back exactly by then. Z is left out of the comparison.
        Assert.Equal(from, new Vector2(view.LocalPosition.X, view.LocalPosition.Y));
    }

    [Fact]
    public void Dragging_one_of_my_pieces_onto_another_in_the_setting_phase_swaps_them()
    {
        using var h = new MatchHarness();
        var game = h.Game;
        var mine = game.board.chess.Where(c => c.playerID == 1 && c.Type is not (ChessType.Bomb or ChessType.Landmine or ChessType.Flag)).ToList();
        // The partner comes from another row, which also makes it a different piece. Bombs, mines
        // and flags are left out because their row rules could refuse the swap.
        var (a, b) = (mine[0], mine.First(c => c.grid!.y != mine[0].grid!.y));
        // The points are kept before the swap, because afterwards each piece's grid is the other
        // one's point.
        var (pa, pb) = (a.grid!, b.grid!);
        // Picked up, the piece marks the pieces it may change places with.
        h.Tap(pa);
        Assert.Contains(game.MoveAids, m => m.Point == pb && m.Kind == MoveAidKind.Swap);
        Assert.DoesNotContain(game.MoveAids, m => m.Point.chess!.playerID != 1);
        // Drops the selection again, so the drag starts with nothing picked up and has to select
        // the piece itself.
        h.Tap(pa);
        Drag(h, game.GridPosition(pa), game.GridPosition(pb));
        // Gives the swap time to finish before the two points are compared.
        h.Advance(0.4f);
        Assert.Same(b, pa.chess);
        Assert.Same(a, pb.chess);
        Assert.True(game.isSwapped);
        Assert.Null(game.selectedChess);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("right")]
    public void Escape_or_the_right_button_cancels_the_selection(string how)
    {
        using var h = Position("1:0,1 Regiment");
        var game = h.Game;
        h.Tap(At(game, "1:0,1"));
        Assert.NotEmpty(game.MoveAids);
        if (how == "escape")
        {
            h.Loop.Input.Keys.Tap(Key.Back);
        }
        else
        {
            // Press and release both come before the one frame step below, so the cancel has to
            // work from a click that begins and ends within a frame.
            h.Loop.Input.Pointer.SecondaryDown(h.Camera.WorldToScreen(Vector2.Zero));
            h.Loop.Input.Pointer.SecondaryUp(h.Camera.WorldToScreen(Vector2.Zero));
        }
        h.Clock.Step(MatchHarness.Frame);
        Assert.Null(game.selectedChess);
        Assert.Empty(game.MoveAids);
        // The Back key was the board's this time: nothing else takes it in the same frame.
        Assert.Equal(how == "escape", Kavrintol.Client.Dialogs.DialogUtil.GetInstance().IsBackClaimed(h.Loop));
        // With nothing selected the Back key is left to the screen.
        h.Loop.Input.Keys.Tap(Key.Back);
        // This step begins a new frame, so the claim made by the first Back press no longer counts
        // and the check sees the second press alone.
        h.Clock.Step(MatchHarness.Frame);
        Assert.False(Kavrintol.Client.Dialogs.DialogUtil.GetInstance().IsBackClaimed(h.Loop));
    }

    [Fact]
    public void Hovering_highlights_a_piece_I_may_pick_up_and_a_point_the_selected_piece_may_reach()
    {
        using var h = Position("1:0,1 Regiment | 1:0,0 Landmine");
        var game = h.Game;
        var pointer = h.Loop.Input.Pointer;
        // Moves the pointer without pressing a button and steps one frame, so the hover point is
        // worked out anew.
        void Hover(string point)
        {
            pointer.Move(h.Camera.WorldToScreen(game.GridPosition(At(game, point))));
            h.Clock.Step(MatchHarness.Frame);
        }
        Hover("1:0,1");
        Assert.Same(At(game, "1:0,1"), game.HoverPoint);
        Hover("1:0,0");
        Assert.Null(game.HoverPoint);
        // The same empty point is hovered twice: with nothing selected it gives no highlight, and
        // after the tap on the regiment it does, because the piece can reach it.
        Hover("1:0,4");
        Assert.Null(game.HoverPoint);
        h.Tap(At(game, "1:0,1"));
        Hover("1:0,4");
        Assert.Same(At(game, "1:0,4"), game.HoverPoint);
    }

    /// <summary>
    /// Attaches a camera controller to the harness's game. The controller moves h.Camera; the
    /// Camera2D given to the layer only serves to create a root node for the controller to run on.
    /// </summary>
    private static GameCameraController Camera(MatchHarness h)
    {
        // The camera's re-centring runs on the ticks of a screen's node, as on the board screen.
        var screens = new ScreenManager(h.Loop);
        // The screen builds nothing, as only its node is needed.
        screens.Register("Board", _ => { });
        var owner = screens.Load("Board").AddLayer("Board", new Camera2D()).Root;
        var cam = new GameCameraController(h.Camera, owner, h.Loop.Tweener, new Vector2(1280, 800));
        h.Game.cameraController = cam;
        return cam;
    }

    [Fact]
    public void The_wheel_zooms_round_the_pointer_between_the_whole_board_and_twice_as_close()
    {
        using var h = Position("1:0,1 Regiment");
        var cam = Camera(h);
        // Taken before any scrolling, this is the whole-board size that both zoom limits are
        // measured against.
        float whole = h.Camera.OrthographicSize;
        var pixel = new Vector2(900, 300);
        // The world point under the pointer is noted first; after the zoom it must still lie under
        // the same pixel, within 0.01 units.
        var under = h.Camera.ScreenToWorld(pixel);
        h.Loop.Input.Pointer.Move(pixel);
        h.Loop.Input.Pointer.Scroll(2);
        h.Clock.Step(MatchHarness.Frame);
        Assert.True(cam.IsZoomedIn);
        Assert.InRange(Vector2.Distance(h.Camera.ScreenToWorld(pixel), under), 0, 0.01f);
        // Twenty more notches run past the closest zoom, where the size must stop at the whole
        // size times camSizeX2 and the scale at 1.
        for (int i = 0; i < 20; i++)
        {
            h.Loop.Input.Pointer.Scroll(1);
            h.Clock.Step(MatchHarness.Frame);
        }
        Assert.Equal(whole * cam.camSizeX2, h.Camera.OrthographicSize, 3);
        Assert.Equal(1f, cam.currentScale);
        for (int i = 0; i < 20; i++)
        {
            h.Loop.Input.Pointer.Scroll(-1);
            h.Clock.Step(MatchHarness.Frame);
        }
        Assert.Equal(whole, h.Camera.OrthographicSize, 3);
        // The zoom was round an off-centre pixel, yet zooming fully out must bring the camera back
        // to the middle.
        Assert.Equal(Vector2.Zero, h.Camera.Position);
        Assert.False(cam.IsZoomedIn);
    }

    [Fact]
    public void A_drag_from_an_empty_point_pans_a_zoomed_view_within_the_board_and_Home_resets_it()
    {
        using var h = Position("1:0,1 Regiment");
        var game = h.Game;
        var cam = Camera(h);
        // Not zoomed: a drag from an empty point pans nothing.
        Drag(h, game.GridPosition(At(game, "1:2,4")), game.GridPosition(At(game, "1:2,4")) + new Vector2(30, 0));
        Assert.Equal(Vector2.Zero, h.Camera.Position);
        // Pixel (640, 400) is the middle of the 1280 by 800 view, so this zoom goes in round the
        // centre.
        h.Loop.Input.Pointer.Move(new Vector2(640, 400));
        h.Loop.Input.Pointer.Scroll(5);
        h.Clock.Step(MatchHarness.Frame);
        var start = h.Camera.Position;
        var empty = game.GridPosition(At(game, "1:2,4"));
        // The board follows the pointer: dragging to the right shows more of the left.
        Drag(h, empty, empty + new Vector2(20, 0));
        // The drag covers 20 world units; the check asks for more than 10, which proves the
        // direction and leaves room for travel that does not pan.
        Assert.True(h.Camera.Position.X < start.X - 10);
        Assert.False(game.IsPanning);
        Assert.Null(game.selectedChess);
        // Never past the whole board's frame, however far.
        for (int i = 0; i < 10; i++)
            Drag(h, empty, empty + new Vector2(150, -150));
        // Dividing the current size by ViewSize gives half the height of the whole board's frame.
        // Its half width is 1.6 times that, from 1280 / 800. Dragging right and down pushes the
        // view to the upper left, so its left edge must meet -half * 1.6 and its top edge half.
        float half = h.Camera.OrthographicSize / cam.ViewSize;
        var seen = h.Camera.VisibleWorld;
        Assert.Equal(-half * 1.6f, seen.X, 2);
        Assert.Equal(half, seen.Y + seen.Height, 2);
        h.Loop.Input.Keys.Tap(Key.ResetView);
        // The reset glides back over some time, so the clock runs 0.6 seconds before the camera is
        // checked.
        h.Advance(0.6f);
        Assert.Equal(Vector2.Zero, h.Camera.Position);
        Assert.False(cam.IsZoomedIn);
        // Zoomed in again round my piece, a drag from it moves it rather than the view.
        h.Loop.Input.Pointer.Move(h.Camera.WorldToScreen(game.GridPosition(At(game, "1:0,1"))));
        h.Loop.Input.Pointer.Scroll(3);
        h.Clock.Step(MatchHarness.Frame);
        start = h.Camera.Position;
        Drag(h, game.GridPosition(At(game, "1:0,1")), game.GridPosition(At(game, "1:0,2")));
        // Checked before waiting for the move, and exactly: a drag that starts on a movable piece
        // must not shift the view at all.
        Assert.Equal(start, h.Camera.Position);
        h.WaitIdle();
        Assert.NotNull(At(game, "1:0,2").chess);
    }
}
