/*
 * Opens a local board through the main menu, draws it offscreen and measures pixels to check that
 * a pause darkens it and that the setting phase shows a red notice near its time limit. The
 * inherited StartApp runs before each test, and OpenLocalBoard then gives the match controller.
 * Step advances the app between an action and its picture, so the picture shows the state after
 * that many frames.
 */
using Kavrintol.Client.App;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Desktop.Scene;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Desktop.Tests.Scene;

/// <summary>The local match's pause and the setting clock drawn offscreen, as a player sees them.</summary>
[Collection(RenderCollection.Name)]
public sealed class ClockRenderTests : RenderedAppTests
{
    public ClockRenderTests() => StartApp();

    private void Step(float seconds)
    {
        // Runs whole frames of 1/60 s, so 0.1 s takes about six; zero seconds runs none.
        for (float t = 0; t < seconds; t += 1f / 60)
            app.Update(1f / 60);
    }

    private GameController OpenLocalBoard()
    {
        ((GUIMainMenu)app.Hub.currentGamePage!).Btn4PlayLocalClicked();
        Step(0.2f);
        return app.CurrentParts!.Game!;
    }

    private static float MeanGrey(RenderedImage image, int x0, int y0, int x1, int y1)
    {
        // Samples every fourth pixel each way, with x1 and y1 excluded. The rectangle must not be
        // empty, or the mean becomes 0 / 0.
        float sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 4)
        {
            for (int x = x0; x < x1; x += 4)
            {
                sum += image.Grey(x, y);
                n++;
            }
        }
        return sum / n;
    }

    [Fact]
    public void The_paused_board_is_dimmed_under_its_Paused_cover()
    {
        var game = OpenLocalBoard();
        game.readyPanel!.OnReadyClikced();
        Step(4f);
        Assert.Equal(Phase.Playing, game.phase);
        // The start banner has gone.
        Step(3f);
        var playing = Render("board-playing-unpaused");
        game.SetPaused(true);
        Step(0.1f);
        var paused = Render("board-paused");
        // The same rectangle is read from both pictures, 120 by 50 samples, so its own colours
        // cancel out and only the dimming counts.
        float before = MeanGrey(playing, 400, 560, 880, 760), after = MeanGrey(paused, 400, 560, 880, 760);
        Assert.True(after < before * 0.7f, $"the board's lower half is not dimmed: {before:F3} -> {after:F3}");
        Assert.True(paused.DistinctColours() > 100);
    }

    [Fact]
    public void The_setting_phase_shows_its_time_and_warns_30_s_before_the_limit()
    {
        var game = OpenLocalBoard();
        Step(0.5f);
        Render("board-setting-time");
        // Puts the clock 25 s short of the limit, already inside the 30 s warning, instead of
        // stepping through the whole phase.
        game.settingBoardTime = GameController.SettingTimeLimit - 25f;
        Step(0.1f);
        var warned = Render("board-setting-warning");
        // The notice's light red words over the board's empty centre.
        int red = 0;
        for (int y = 385; y < 415; y++)
        {
            for (int x = 360; x < 920; x++)
            {
                var (r, g, b) = warned.At(x, y);
                // Red must lead both green and blue by more than 80, so white or yellow pixels do
                // not count.
                red += r > 200 && r > g + 80 && r > b + 80 ? 1 : 0;
            }
        }
        Assert.True(red > 300, $"{red} red pixels of the notice");
        game.readyPanel!.OnLoadGridClicked();
        Step(1f);
        Render("board-setting-formation-page");
        Assert.Null(Client.Dialogs.DialogUtil.GetInstance().GetTopDialog());
    }
}
