using System.Numerics;
using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Desktop.Scene;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Desktop.Tests.Scene;

/// <summary>A whole headless app on a data folder of its own, every seat of its local table played by hand, whose
/// screens are drawn offscreen as a player sees them.</summary>
public abstract class RenderedAppTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "kavrintol-render-" + Guid.NewGuid().ToString("N"));

    /// <summary>The app of the test, once started.</summary>
    protected KavrintolApp app = null!;

    /// <summary>Starts the app (English) with these command-line options.</summary>
    protected KavrintolApp StartApp(params string[] extra) => StartApp(new HeadlessPlatform { SystemLanguage = "en-US" }, extra);

    protected KavrintolApp StartApp(HeadlessPlatform platform, params string[] extra)
    {
        app = new KavrintolApp(platform, new NullAudio(), ["--data-dir", dataDir, .. extra], new MemoryLog());
        app.Start();
        LocalSeats.Save(4, LocalSeats.AllPeople(4));
        return app;
    }

    protected RenderedImage Render(string name) => RenderedImage.Of(app.Screens.Current!, name);

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            app.Update(1f / 60);
    }

    /// <summary>The window pixel of a board point.</summary>
    protected static Vector2 Pixel(GameController game, Grid point) =>
        game.camera.WorldToScreen(game.boardParent.LocalToWorld(game.GridPosition(point)));

    /// <summary>A press and release on a board point, a few frames each.</summary>
    protected void Tap(GameController game, Grid point)
    {
        var pixel = Pixel(game, point);
        app.Loop.Input.Pointer.Down(pixel);
        Frames(3);
        app.Loop.Input.Pointer.Up(pixel);
        Frames(3);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
            return;
        app?.Screens.Unload();
        if (app is not null)
            app.Hub.ForcedLayout = ForcedLayout.None;
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
