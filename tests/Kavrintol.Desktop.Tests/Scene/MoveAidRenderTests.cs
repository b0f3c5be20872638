using System.Numerics;
using Kavrintol.Client.App;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Desktop.Scene;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Desktop.Tests.Scene;

/// <summary>The move aids drawn as a player sees them: the dots and rings of a selected piece, a refusal line, the
/// zoomed board.</summary>
[Collection(RenderCollection.Name)]
public sealed class MoveAidRenderTests : RenderedAppTests
{
    public MoveAidRenderTests() => StartApp();

    [Fact]
    public void The_selected_pieces_dots_and_rings_and_a_refusal_line_are_drawn_and_the_board_zooms()
    {
        ((GUIMainMenu)app.Hub.currentGamePage!).Btn4PlayLocalClicked();
        Frames(10);
        var game = app.CurrentParts!.Game!;
        game.readyPanel!.OnReadyClikced();
        Frames(300);
        Assert.Equal(Phase.Playing, game.phase);

        // The piece of mine with the most to show: rings on enemies within reach first, then dots.
        Chess? best = null;
        int bestScore = -1;
        foreach (var candidate in game.board.chess.Where(x => x.active && x.playerID == 1 && x.CanEverMove && x.grid!.Type != GridType.Camp))
        {
            game.ChessSelected(candidate);
            int score = game.MoveAids.Count(a => a.Kind == MoveAidKind.Ring) * 100 + game.MoveAids.Count();
            if (score > bestScore)
                (best, bestScore) = (candidate, score);
            game.ChessCancelClicked();
        }
        var engineer = best!;
        Tap(game, engineer.grid!);
        Assert.Same(engineer, game.selectedChess);
        Assert.Contains(game.MoveAids, a => a.Kind == MoveAidKind.Dot);
        Frames(10);
        var shot = Render("board-move-aids");
        var dot = game.MoveAids.First(a => a.Kind == MoveAidKind.Dot).Point;
        var p = Pixel(game, dot);
        var c = shot.At((int)p.X, (int)p.Y);
        Assert.True(c.G > 160 && c.R < 160, $"the dot at {dot} shows {c}");

        // A camp of my own, off the rails: the refusal line over it.
        Tap(game, game.board.grid.First(g => g.playerID == 1 && g.x == 1 && g.y == 2));
        Assert.Equal("move_refused_no_way", game.RefusalKey);
        Frames(10);
        Render("board-move-refused");
        // The same line in Chinese fits its backing too.
        app.Localization.CurrentLanguage = Languages.ZhCn;
        Tap(game, game.board.grid.First(g => g.playerID == 1 && g.x == 3 && g.y == 2));
        Frames(10);
        Render("board-move-refused-zh");
        app.Localization.CurrentLanguage = Languages.EnUs;

        // Zoomed round the engineer, by the wheel.
        game.ChessCancelClicked();
        var at = Pixel(game, engineer.grid!);
        app.Loop.Input.Pointer.Move(at);
        app.Loop.Input.Pointer.Scroll(5);
        Frames(2);
        Assert.True(game.cameraController!.IsZoomedIn, $"{game.cameraController.canZoom} {game.camera.IsInViewport(at)} {at} {app.Loop.Input.Pointer.Wheel}");
        Tap(game, engineer.grid!);
        Frames(10);
        Assert.True(Render("board-zoomed").DistinctColours() > 500);
    }
}
