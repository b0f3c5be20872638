/*
 * Checks that two TestScopes open at once share none of the client's static state, and that a
 * scope creates its store folder and removes it. Run fills the state with values made from its
 * number, waits at a barrier until the other flow has done the same, and then reads everything
 * back into a Seen record. Both writes must come before either read, or shared state could still
 * look separate. The second test follows one scope's folder from opening to disposal.
 */
using Kavrintol.Client.App;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests;

/// <summary>What lets the client's tests run side by side: a scope opened in each gives it the client's
/// process-wide state of its own.</summary>
public sealed class TestScopeTests
{
    /// <summary>
    /// Carries what one flow read past the end of its scope, so the two can be compared afterwards.
    /// Hub, Dialogs and Audio are kept as references because they are compared by identity.
    /// </summary>
    private sealed record Seen(GameUtil Hub, bool HD, string? Folder, int Score, string? LastRoom, DialogUtil Dialogs, AudioUtil Audio,
        string[] Screens, int Extensions, bool LocalizationHook, string Log);

    private static Seen Run(int mine, Barrier allSet)
    {
        using var state = new TestScope();
        var log = new MemoryLog();
        // Declared after the state scope, so it is disposed before it: using declarations end in
        // reverse order.
        using var logScope = SharedLog.Use(log);
        GameUtil.GetInstance().myNickName = "player " + mine;
        GameUtil.IsHDVersion = mine == 1;
        PrefsUtil.SaveValue(PrefsUtil.Score, mine, false);
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastRoomName, "room " + mine, false);
        AudioUtil.Install(new NullAudio());
        KavrintolApp.ScreenBuilders["screen " + mine] = (_, _) => { };
        // Adds 1 or 2 extensions by flow, so a shared list would hold 3 and fit neither expected
        // count.
        for (int i = 0; i < mine; i++)
            Screens.Extensions.Add((_, _, _) => { });
        // Only flow 1 sets the hook, so flow 2 must still find null.
        if (mine == 1)
            KavrintolApp.LocalizationSetup = _ => throw new InvalidOperationException("not built in this test");
        SharedLog.Warn("line " + mine);

        // The wait is bounded, so a flow whose partner failed before arriving goes on after 30
        // seconds instead of hanging.
        allSet.SignalAndWait(TimeSpan.FromSeconds(30));

        Assert.Equal("player " + mine, GameUtil.GetInstance().myNickName);
        return new Seen(GameUtil.GetInstance(), GameUtil.IsHDVersion, StoreRegistry.CurrentFolder, PrefsUtil.GetInt(PrefsUtil.Score, -1, false),
            ReplayDataUtil.GetString(ReplayDataUtil.LastRoomName, "", false), DialogUtil.GetInstance(), AudioUtil.GetInstance(),
            [.. KavrintolApp.ScreenBuilders.Keys], Screens.Extensions.Count, KavrintolApp.LocalizationSetup != null,
            string.Join(",", log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public async Task Tests_running_at_the_same_time_each_have_their_own_hub_stores_dialogs_sounds_screens_and_log()
    {
        using var allSet = new Barrier(2);

        // Task.Run gives the flows pool threads, so one can block at the barrier while the other
        // still works. WhenAll keeps the order of its arguments, so seen[0] is run 1.
        Seen[] seen = await Task.WhenAll(Task.Run(() => Run(1, allSet)), Task.Run(() => Run(2, allSet)));

        var (first, second) = (seen[0], seen[1]);
        Assert.NotSame(first.Hub, second.Hub);
        Assert.Equal((true, false), (first.HD, second.HD));
        Assert.NotNull(first.Folder);
        Assert.NotEqual(first.Folder, second.Folder);
        Assert.Equal((1, 2), (first.Score, second.Score));
        Assert.Equal(("room 1", "room 2"), (first.LastRoom, second.LastRoom));
        Assert.NotSame(first.Dialogs, second.Dialogs);
        Assert.NotSame(first.Audio, second.Audio);
        Assert.Equal(["screen 1"], first.Screens);
        Assert.Equal(["screen 2"], second.Screens);
        Assert.Equal((1, 2), (first.Extensions, second.Extensions));
        Assert.Equal((true, false), (first.LocalizationHook, second.LocalizationHook));
        Assert.Equal(("line 1", "line 2"), (first.Log, second.Log));
    }

    [Fact]
    public void A_scope_starts_the_stores_on_a_fresh_folder_of_its_own_and_removes_it_at_the_end()
    {
        string folder;
        using (var state = new TestScope())
        {
            folder = state.Folder.Path;
            Assert.Equal(Path.GetFullPath(folder), StoreRegistry.CurrentFolder);
            // Getting the default back shows that the new store holds no score yet.
            Assert.Equal(-1, PrefsUtil.GetInt(PrefsUtil.Score, -1, false));
            PrefsUtil.SaveValue(PrefsUtil.Score, 5, false);
            Assert.True(File.Exists(Path.Combine(folder, StoreRegistry.PrefsFileName)));
        }
        Assert.False(Directory.Exists(folder));
        Assert.NotEqual(Path.GetFullPath(folder), StoreRegistry.CurrentFolder);
    }
}
