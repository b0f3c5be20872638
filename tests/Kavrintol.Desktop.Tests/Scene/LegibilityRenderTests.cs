/*
 * Plays a local four-seat game through the client's own click handlers on a headless app, draws
 * the current screen offscreen and judges the picture by its pixels. The constructor starts the
 * app on a temporary data folder, StartPlaying takes it from the main menu to the playing phase,
 * and Render captures whatever screen is current at that moment. Simulated time advances through
 * Frames, so a click is followed by enough frames for its effect to appear before the next step or
 * picture.
 */
using System.Numerics;
using Kavrintol.Client.App;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Desktop.Rendering;
using Kavrintol.Desktop.Scene;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Desktop.Tests.Scene;

/// <summary>The board and its texts as a player reads them: each language at the design size, and Chinese in a small
/// window (900 × 600), the board in play and the help.</summary>
[Collection(RenderCollection.Name)]
public sealed class LegibilityRenderTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "kavrintol-legible-" + Guid.NewGuid().ToString("N"));
    private readonly KavrintolApp app;

    public LegibilityRenderTests()
    {
        // Long texts are broken into lines by the fonts' own measures, as in the desktop window.
        var platform = new HeadlessPlatform { SystemLanguage = "en-US", TextMetrics = new FontMetrics(Fonts.Value) };
        app = new KavrintolApp(platform, new NullAudio(), ["--data-dir", dataDir], new MemoryLog());
        app.Start();
        LocalSeats.Save(4, LocalSeats.AllPeople(4));
    }

    /// <summary>
    /// Loaded on first use and shared by the instances xUnit creates, one for each test case, so
    /// the four cases here cost one load.
    /// </summary>
    private static readonly Lazy<FontLibrary> Fonts = new(() => FontLibrary.Load(FontLibrary.DefaultFolder, new MemoryLog()));

    /// <summary>
    /// The screens are unloaded before their data folder goes. A folder that is missing or still in
    /// use raises an IOException, which is swallowed so that cleanup cannot fail a test.
    /// </summary>
    public void Dispose()
    {
        app.Screens.Unload();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    private RenderedImage Render(string name, int width = DesignSurface.Width, int height = DesignSurface.Height) =>
        width == DesignSurface.Width && height == DesignSurface.Height
            ? RenderedImage.Of(app.Screens.Current!, name)
            : RenderedImage.Of(app.Screens.Current!, name, windowWidth: width, windowHeight: height);

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            app.Update(1f / 60);
    }

    private GameController StartPlaying(string language)
    {
        app.Localization.CurrentLanguage = language;
        ((GUIMainMenu)app.Hub.currentGamePage!).Btn4PlayLocalClicked();
        Frames(10);
        var game = app.CurrentParts!.Game!;
        game.readyPanel!.OnReadyClikced();
        // 300 frames of 1/60 s are five simulated seconds, time for the game to get from the ready
        // click to play; the assertion stops the test here if it did not.
        Frames(300);
        Assert.Equal(Phase.Playing, game.phase);
        return game;
    }

    [Theory]
    [InlineData("EN-US")]
    [InlineData("ZH-CN")]
    [InlineData("ZH-HK")]
    public void The_board_in_play_at_the_design_size(string language)
    {
        var game = StartPlaying(language);
        var shot = Render("legible-board-" + language.ToLowerInvariant());
        Assert.True(shot.DistinctColours() > 500);
        // A name's letters are drawn on its piece: light pixels inside my Marshal's face, in the name's middle band.
        var marshal = game.board.chess.First(c => c.playerID == 1 && c.Type == ChessType.Supreme);
        var centre = game.camera.WorldToScreen(game.boardParent.LocalToWorld(game.GridPosition(marshal.grid!)));
        int light = 0;
        // The window is 29 by 11 pixels, 319 in all, of which 15 must be light.
        for (int y = (int)centre.Y - 5; y <= centre.Y + 5; y++)
        {
            for (int x = (int)centre.X - 14; x <= centre.X + 14; x++)
            {
                var c = shot.At(x, y);
                // All three channels must exceed 190, so a strongly coloured pixel such as (255,
                // 255, 0) does not count as lettering.
                light += c.R > 190 && c.G > 190 && c.B > 190 ? 1 : 0;
            }
        }
        Assert.True(light >= 15, $"{light} light pixels across the Marshal's name at {centre}");
    }

    [Fact]
    public void Chinese_in_a_small_window_the_board_and_the_help()
    {
        // Resized before the game is opened, so the game screen comes up in the small window.
        app.Resize(new Vector2(900, 600));
        StartPlaying(Languages.ZhCn);
        Assert.True(Render("legible-board-900x600-zh-cn", 900, 600).DistinctColours() > 300);
        var dialogs = app.CurrentParts!.DialogController!;
        dialogs.OnHelpClicked();
        Frames(30);
        dialogs.DialogHelp.ScrollLines(14);
        Assert.True(Render("legible-help-900x600-zh-cn", 900, 600).DistinctColours() > 100);
        dialogs.DialogHelp.OnCloseClicked(null);
        Frames(30);
        dialogs.OnSettingClicked();
        Frames(30);
        // Nothing is asserted about this picture; the step fails only if opening or drawing the
        // settings throws.
        Render("legible-settings-900x600-zh-cn", 900, 600);
    }
}
