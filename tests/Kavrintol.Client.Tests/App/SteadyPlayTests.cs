/*
 * Plays a local match up to the middle of a turn and then compares the thread's allocation counter
 * before and after a run of frames. The constructor and Dispose both clear the dialog stack, which
 * is shared through a singleton, and Frames advances the app by sixtieths of a second.
 */
using Kavrintol.Client.App;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.App;

/// <summary>The board screen in play, frame after frame while a player thinks: nothing is allocated.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SteadyPlayTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly KavrintolApp app;

    public SteadyPlayTests()
    {
        StoreRegistry.UseInMemory(folder.Path, _ => { });
        GameUtil.ResetForTests();
        Screens.Register();
        Kavrintol.Client.Dialogs.DialogUtil.GetInstance().ClearStack();
        app = new KavrintolApp(new HeadlessPlatform(), new NullAudio(), [], new MemoryLog(), useDataFolder: false);
        app.Start();
    }

    public void Dispose()
    {
        app.Screens.Unload();
        Kavrintol.Client.Dialogs.DialogUtil.GetInstance().ClearStack();
        folder.Dispose();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            app.Update(1f / 60);
    }

    [Fact]
    public void A_turn_in_progress_allocates_nothing_per_frame()
    {
        ((GUIMainMenu)app.Hub.currentGamePage!).Btn4PlayLocalClicked();
        Frames(5);
        var game = app.Hub.GetGameController()!;
        game.readyPanel!.OnReadyClikced();
        // Four seconds at 60 frames a second, enough to get past the start and into the playing
        // phase.
        Frames(60 * 4);
        Assert.Equal(Phase.Playing, game.phase);
        // Well inside the turn: the clock counts down, the thinking mark and the clock row update every frame.
        Frames(60);
        // The counter covers this thread alone and does not fall when garbage is collected, so a
        // zero difference over the 120 frames means that none of them allocated here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes in 120 frames of a turn");
    }
}
