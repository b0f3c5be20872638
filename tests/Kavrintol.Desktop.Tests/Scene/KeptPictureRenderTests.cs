using System.Numerics;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Match;
using Kavrintol.Desktop.Scene;
using Kavrintol.Rules;

namespace Kavrintol.Desktop.Tests.Scene;

/// <summary>The kept picture (only what changed drawn again) against the same frames drawn whole, through a match:
/// the menu, the board in play with a piece's dots and the battle log, a piece moving, the camera zoomed, a dialog over
/// the board and the clock's last seconds.</summary>
[Collection(RenderCollection.Name)]
public sealed class KeptPictureRenderTests : RenderedAppTests
{
    private int partialFrames;

    public KeptPictureRenderTests() => StartApp();

    /// <summary><paramref name="frames"/> frames, each drawn kept and whole: the two pictures are the same.</summary>
    private void Compare(string scene, int frames, bool highDefinition = false)
    {
        for (int i = 0; i < frames; i++)
        {
            Frames(1);
            var frame = OffscreenScene.RenderKeptAndWhole(app.Screens.Current!, highDefinition);
            Assert.True(frame.Differences() == 0, $"{scene}, frame {i}: {frame.Differences()} pixels differ (kept drawn whole: {frame.KeptWhole})");
            if (!frame.KeptWhole)
                partialFrames++;
        }
    }

    [Fact]
    public void Every_frame_drawn_into_the_kept_picture_is_the_frame_drawn_whole()
    {
        Compare("main menu", 20);
        Compare("main menu, high definition", 3, highDefinition: true);

        ((GUIMainMenu)app.Hub.currentGamePage!).Btn4PlayLocalClicked();
        Compare("board opening", 10);
        var game = app.CurrentParts!.Game!;
        game.roundTime = 30f;
        game.readyPanel!.OnReadyClikced();
        Frames(300);
        Assert.Equal(Phase.Playing, game.phase);

        // Two moves played, so the battle log has lines; then a piece of the player on turn picked up: its dots.
        var moves = new Move[256];
        for (int played = 0; played < 2; played++)
        {
            int n = game.rules.ListMoves(game.currentPlayer!, moves);
            Assert.True(n > 0);
            Tap(game, game.rules.PieceOf(moves[0]).grid!);
            Tap(game, game.rules.TargetOf(moves[0]));
            // The piece on its way, frame by frame.
            Compare("a piece moving", 20);
            Frames(120);
        }
        int count = game.rules.ListMoves(game.currentPlayer!, moves);
        Assert.True(count > 0);
        var picked = game.rules.PieceOf(moves[0]);
        Tap(game, picked.grid!);
        Assert.Contains(game.MoveAids, a => a.Kind == MoveAidKind.Dot);
        Compare("dots of a picked piece", 20);
        Render("kept-board-dots");
        Compare("dots, high definition", 3, highDefinition: true);

        // The camera zoomed in round the piece by the wheel, and back.
        var at = Pixel(game, picked.grid!);
        app.Loop.Input.Pointer.Move(at);
        app.Loop.Input.Pointer.Scroll(5);
        Compare("camera zooming", 20);
        app.Loop.Input.Pointer.Scroll(-5);
        Compare("camera zooming out", 20);

        // The clock's last seconds: its number shrinking each second.
        game.ChessCancelClicked();
        for (int i = 0; i < 60 * 30 && !game.timerRed; i++)
            Frames(1);
        Assert.True(game.timerRed);
        Compare("clock's last seconds", 90);
        Render("kept-board-clock");

        // A dialog over the board (leaving the match is asked first).
        Assert.True(app.AskBeforeClosing());
        Compare("dialog over the board", 30);
        Render("kept-board-dialog");

        Assert.True(partialFrames > 100, $"only {partialFrames} frames were drawn in part");
    }
}
