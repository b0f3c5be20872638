using System.Numerics;
using Kavrintol.Client.App;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Desktop.Scene;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Desktop.Tests.Scene;

/// <summary>The client's key screens drawn offscreen as a player sees them, saved as PNG and probed.</summary>
[Collection(RenderCollection.Name)]
public sealed class KeyScreenRenderTests : RenderedAppTests
{
    public KeyScreenRenderTests() => app = StartApp();

    private RenderedImage Render(string name, bool highDefinition = false) => RenderedImage.Of(app.Screens.Current!, name, highDefinition);

    private static bool Orange((int R, int G, int B) c) => c.R > 150 && c.R > c.G + 30 && c.G > c.B;

    [Fact]
    public void Main_menu_and_a_local_board_are_drawn()
    {
        var menu = Render("main-menu");
        Assert.True(menu.DistinctColours() > 500);
        int orange = 0, total = 0;
        for (int y = 200; y < 250; y += 2)
        {
            for (int x = 800; x < 1140; x += 4)
            {
                total++;
                orange += Orange(menu.At(x, y)) ? 1 : 0;
            }
        }
        Assert.True(orange > total / 2, $"{orange} of {total} pixels of the local-match button are orange");

        ((GUIMainMenu)app.Hub.currentGamePage!).Btn4PlayLocalClicked();
        app.Update(1f / 60);
        var game = app.CurrentParts!.Game!;
        Assert.Equal(MatchMode.Local, game.mode);
        for (int i = 0; i < 10; i++)
            app.Update(1f / 60);
        var board = Render("board-setting");
        // My front-row middle piece (red) and the empty centre crossing (light) where the board camera puts them.
        var piece = board.At(640, 544);
        Assert.True(piece.R > 150 && piece.G < 110 && piece.B < 110, $"my piece colour {piece}");
        var centre = board.At(640, 400);
        Assert.True(centre.R > 200 && centre.G > 180, $"centre colour {centre}");
        Assert.Equal(Phase.Setting, game.phase);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void The_seat_choice_is_drawn_over_the_board(int players)
    {
        LocalSeats.Save(players, LocalSeats.Default(players));
        var menu = (GUIMainMenu)app.Hub.currentGamePage!;
        if (players == 4)
            menu.Btn4PlayLocalClicked();
        else
            menu.Btn2PlayClicked();
        Frames(10);
        var panel = app.CurrentParts!.Game!.readyPanel!;
        panel.OnSeatsClicked();
        Frames(5);
        var shot = Render(players == 4 ? "seat-choice" : "seat-choice-2p");
        Assert.True(shot.DistinctColours() > 500);
        // Each seat's button is drawn where it is pressed (its left end, clear of its text).
        var camera = app.Screens.Current!.Layers.First(l => l.Name == KavrintolApp.UiLayer).Camera;
        var page = panel.SeatPage!;
        Assert.Equal(players, page.BtnSeat.Length);
        foreach (var button in page.BtnSeat)
        {
            var at = camera.WorldToScreen(button.WorldPosition2 - new Vector2(button.Size.X / 2 - 16, 0));
            var colour = shot.At((int)at.X, (int)at.Y);
            Assert.True(Orange(colour), $"{button.Name} at {at} shows {colour}");
        }
    }

    [Theory]
    [InlineData("tablet", 4)]
    [InlineData("phone", 4)]
    [InlineData("tablet", 2)]
    [InlineData("phone", 2)]
    public void A_local_match_in_play_is_drawn_in_both_layouts(string layout, int players)
    {
        app.Screens.Unload();
        app = StartApp("--layout", layout);
        var menu = (GUIMainMenu)app.Hub.currentGamePage!;
        if (players == 4)
            menu.Btn4PlayLocalClicked();
        else
            menu.Btn2PlayClicked();
        layout += players == 4 ? "" : "-2p";
        Frames(10);
        var game = app.CurrentParts!.Game!;
        game.readyPanel!.OnLoadGridClicked();
        Frames(30);
        Assert.True(Render("formation-" + layout).DistinctColours() > 500);
        game.readyPanel.OnBackClicked();
        Frames(30);
        game.readyPanel.OnReadyClikced();
        Frames(240);
        Assert.Equal(Phase.Playing, game.phase);
        var board = Render("board-playing-" + layout);
        Assert.True(board.DistinctColours() > 500);

        // The board's art lies under the points the match uses.
        if (players == 2)
        {
            foreach (var g in game.board.grid)
                Assert.True(Vector2.Distance(BoardArtRenderer.TwoPlayerLocal(g), game.GridPosition(g)) < 0.01f, $"point {g} is drawn away from where it is played");
        }

        // Pieces show their seat's face: mine red, seat 2's yellow (probed below the name, inside the face).
        (int X, int Y) At(Grid g)
        {
            var p = game.camera.WorldToScreen(game.boardParent.LocalToWorld(game.GridPosition(g) - new Vector2(0, game.PieceHeight * 0.38f)));
            return ((int)p.X, (int)p.Y);
        }
        var mine = At(game.board.chess.First(c => c.active && c.grid is { playerID: 1, x: 0, y: 0 }).grid!);
        var red = board.At(mine.X, mine.Y);
        Assert.True(red.R > 110 && red.G < red.R / 2, $"my piece at {mine} shows {red}");
        var theirs = At(game.board.chess.First(c => c.active && c.grid is { playerID: 2, x: 0, y: 0 }).grid!);
        var yellow = board.At(theirs.X, theirs.Y);
        Assert.True(yellow.R > 130 && yellow.G > 100 && yellow.B < yellow.G / 2, $"seat 2's piece at {theirs} shows {yellow}");
    }

    [Fact]
    public void Key_moments_of_a_match_are_drawn()
    {
        ((GUIMainMenu)app.Hub.currentGamePage!).Btn4PlayLocalClicked();
        Frames(10);
        var game = app.CurrentParts!.Game!;
        game.readyPanel!.OnReadyClikced();
        Frames(300);
        Assert.Equal(Phase.Playing, game.phase);

        // My engineer picked up: the selection frame and the points it may go to.
        var engineer = game.board.chess.First(c => c.active && c.grid is { playerID: 1, x: 2, y: 5 });
        TapBoard(game, engineer.grid!);
        Frames(20);
        var selected = Render("moment-selected");
        Assert.Same(engineer, game.selectedChess);
        Assert.True(selected.DistinctColours() > 500);

        // A point the engineer cannot reach (my own camp, off the rails): the not-allowed sign for a moment.
        TapBoard(game, game.board.grid.First(g => g.playerID == 1 && g.x == 1 && g.y == 2));
        Frames(5);
        Assert.True(game.IsCantSymbolShown);
        Render("moment-not-allowed");
        Frames(40);

        // Moved: the shadow and arrow at the start, the glow under the piece at its new point.
        var moves = new Move[256];
        int count = game.rules.ListMoves(game.currentPlayer!, moves);
        var move = moves[..count].First(m => game.rules.PieceOf(m) == engineer);
        TapBoard(game, game.rules.TargetOf(move));
        Frames(60);
        Assert.Same(game.rules.TargetOf(move), engineer.grid);
        Render("moment-moved");

        // A battle's explosion, a flag shown and a seat put out, a quarter of a second in.
        game.ChessCancelClicked();
        var enemy = game.board.chess.First(c => c.active && c.grid is { playerID: 3, x: 2, y: 5 });
        game.presentation.PlayEffect("explosion " + enemy.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        game.presentation.PlayEffect("flag 2");
        game.presentation.PlayEffect("death 2");
        Frames(15);
        Assert.True(Render("moment-effects").DistinctColours() > 500);
        Frames(120);

        // The marker dialog on an enemy piece.
        game.markerDialog!.pressedChess = enemy;
        game.markerDialog.Show();
        game.ShowMarkerTargetSymbol(enemy.grid!);
        Frames(20);
        Assert.True(Render("moment-markers").DistinctColours() > 500);
        game.markerDialog.ShowOut();
        Frames(20);

        // The end: banner, then the result dialog.
        game.GameEnded(game.players[2]!.group, false);
        Frames(60);
        Render("moment-end-banner");
        Frames(300);
        Assert.True(Render("moment-result").DistinctColours() > 500);

        // Closing it offers the replay; the replay opens on its own board with the control bar.
        var result = app.CurrentParts!.Result!;
        result.OnCloseClicked(null);
        Frames(30);
        var offer = Assert.IsType<Kavrintol.Client.Dialogs.DialogMessage>(Kavrintol.Client.Dialogs.DialogUtil.GetInstance().GetTopDialog());
        Render("moment-replay-offer");
        offer.Btn1Clicked();
        Frames(30);
        var replay = app.CurrentParts!.Game!;
        Assert.Equal(Kavrintol.Client.Match.MatchMode.Replay, replay.mode);
        replay.replayController.ReplayUIController.OnNextClicked();
        Frames(20);
        Assert.True(Render("moment-replay").DistinctColours() > 500);
    }

    [Fact]
    public void The_formation_editor_is_drawn()
    {
        ((GUIMainMenu)app.Hub.currentGamePage!).BtnFormationClicked();
        Frames(90);
        var game = app.CurrentParts!.Game!;
        Assert.Equal(Kavrintol.Client.Match.MatchMode.Formation, game.mode);
        Assert.True(Render("formation-editor").DistinctColours() > 500);
    }

    [Theory]
    [InlineData("BtnSetting")]
    [InlineData("BtnHelp")]
    [InlineData("BtnLogout")]
    public void The_menu_dialogs_are_drawn(string button)
    {
        var menu = (GUIMainMenu)app.Hub.currentGamePage!;
        Frames(90);
        var b = menu.buttons[button];
        var pixel = app.Screens.Current!.Layers[0].Camera.WorldToScreen(b.WorldPosition2);
        app.Loop.Input.Pointer.Down(pixel);
        Frames(3);
        app.Loop.Input.Pointer.Up(pixel);
        Frames(40);
        Assert.Equal(1, Kavrintol.Client.Dialogs.DialogUtil.GetInstance().GetDialogCount());
        var image = Render("dialog-" + button);
        // The dialog's panel covers the middle of the screen.
        var middle = image.At(640, 400);
        Assert.True(middle.R < 120 && middle.G < 100, $"middle colour {middle}");
        Kavrintol.Client.Dialogs.DialogUtil.GetInstance().ClearStack();
    }

    private void TapBoard(Kavrintol.Client.Match.GameController game, Grid point)
    {
        var pixel = game.camera.WorldToScreen(game.GridPosition(point));
        app.Loop.Input.Pointer.Down(pixel);
        Frames(3);
        app.Loop.Input.Pointer.Up(pixel);
        Frames(3);
    }

    [Fact]
    public void High_definition_set_draws_the_same_screen_on_a_grid_twice_as_fine()
    {
        var sd = Render("main-menu-sd");
        var hd = Render("main-menu-hd", highDefinition: true);
        Assert.Equal((sd.Width * 2, sd.Height * 2), (hd.Width, hd.Height));

        // Averaged back to the design size it is the same picture...
        double difference = 0;
        int samples = 0;
        for (int y = 0; y < sd.Height; y += 3)
        {
            for (int x = 0; x < sd.Width; x += 3)
            {
                float mean = (hd.Grey(2 * x, 2 * y) + hd.Grey(2 * x + 1, 2 * y) + hd.Grey(2 * x, 2 * y + 1) + hd.Grey(2 * x + 1, 2 * y + 1)) / 4f;
                difference += Math.Abs(mean - sd.Grey(x, y));
                samples++;
            }
        }
        Assert.True(difference / samples < 6, $"mean difference {difference / samples:F1} of 255 from the standard picture");

        // ...but with detail the standard picture enlarged does not have: edges of text and shapes one fine pixel wide.
        Assert.True(FineDetail(hd, null) > 1.4 * FineDetail(hd, sd), "the high-definition picture is only an enlarged standard one");
    }

    /// <summary>Energy of the second differences along rows of <paramref name="hd"/>'s grid, measured on
    /// <paramref name="hd"/> itself or, given <paramref name="sd"/>, on that picture enlarged twice (bilinear).</summary>
    private static double FineDetail(RenderedImage hd, RenderedImage? sd)
    {
        double energy = 0;
        for (int y = 2; y < hd.Height - 2; y += 5)
        {
            for (int x = 2; x < hd.Width - 2; x++)
            {
                float l = Sample(x - 1), c = Sample(x), r = Sample(x + 1);
                energy += (l - 2 * c + r) * (l - 2 * c + r);
            }

            float Sample(int x)
            {
                if (sd is null)
                    return hd.Grey(x, y);
                float fx = Math.Clamp((x + 0.5f) / 2f - 0.5f, 0, sd.Width - 1.001f), fy = Math.Clamp((y + 0.5f) / 2f - 0.5f, 0, sd.Height - 1.001f);
                int x0 = (int)fx, y0 = (int)fy;
                float tx = fx - x0, ty = fy - y0;
                float top = sd.Grey(x0, y0) * (1 - tx) + sd.Grey(x0 + 1, y0) * tx;
                float bottom = sd.Grey(x0, y0 + 1) * (1 - tx) + sd.Grey(x0 + 1, y0 + 1) * tx;
                return top * (1 - ty) + bottom * ty;
            }
        }
        return energy;
    }
}
