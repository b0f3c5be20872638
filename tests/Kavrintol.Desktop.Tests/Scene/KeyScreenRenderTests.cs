using Kavrintol.Client.App;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Match;
using Kavrintol.Desktop.Scene;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Desktop.Tests.Scene;

/// <summary>The client's key screens drawn offscreen as a player sees them, saved as PNG and probed.</summary>
[Collection(RenderCollection.Name)]
public sealed class KeyScreenRenderTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "kavrintol-render-" + Guid.NewGuid().ToString("N"));
    private readonly KavrintolApp app;

    public KeyScreenRenderTests()
    {
        app = new KavrintolApp(new HeadlessPlatform { SystemLanguage = "en-US" }, new NullAudio(), ["--data-dir", dataDir], new MemoryLog());
        app.Start();
    }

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

    private RenderedImage Render(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "renders", name + ".png");
        OffscreenScene.RenderPng(app.Screens.Current!, path);
        if (Environment.GetEnvironmentVariable("KAVRINTOL_ARTIFACTS") is { Length: > 0 } artifacts && Path.IsPathFullyQualified(artifacts))
        {
            Directory.CreateDirectory(artifacts);
            File.Copy(path, Path.Combine(artifacts, name + ".png"), true);
        }
        return RenderedImage.Load(path);
    }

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
        var game = app.Hub.GetGameController()!;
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
}
