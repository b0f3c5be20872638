using Kavrintol.Engine;

namespace Kavrintol.Client.Storage;

/// <summary>
/// The two store instances the static wrappers use. The app points it at its data folder once at start
/// (<see cref="Use"/>); tests point it at a temp folder. Unset, the first use resolves the folder from the
/// process's command line and environment. The match-state file is journaled: a replay turn appends what it adds.
/// Stores that are replaced, and those in use when the process exits, are flushed to the disk first. The process has one
/// pair; an ambient scope (a test) has a pair of its own.
/// </summary>
public static class StoreRegistry
{
    public const string PrefsFileName = "savedata1";
    public const string ReplayFileName = "savedata2";

    // A scope's stores are closed (flushed) when the scope ends.
    private static readonly Ambient<Stores> current = new(() => new Stores(null, null, SharedLog.Warn), Close);
    private static int exitHooked;

    public static KeyedStore Prefs => current.Value.Prefs ?? UseDefault().Prefs!;

    public static KeyedStore Replay => current.Value.Replay ?? UseDefault().Replay!;

    /// <summary>The folder of the stores in use, or null before the first use.</summary>
    public static string? CurrentFolder => current.Value.Prefs?.Folder;

    /// <summary>Where store and wrapper diagnostics go (the console by default).</summary>
    public static Action<string> Log => current.Value.Log;

    /// <summary>Makes the wrappers use the save files of <paramref name="folder"/>.</summary>
    public static void Use(string folder, IStoreFileOps? ops = null, Action<string>? logSink = null)
    {
        string full = Path.GetFullPath(folder);
        Close(current.Value);
        Action<string> log = logSink ?? SharedLog.Warn;
        var key = new InstallationKey(full, ops, log);
        // A save that cannot be written never stops play: it is kept, the player is told, and it is tried again.
        current.Value = new Stores(new KeyedStore(full, PrefsFileName, key, ops, log) { RetriesFailedSaves = true },
            new KeyedStore(full, ReplayFileName, key, ops, log) { Journaled = true, RetriesFailedSaves = true }, log);
        if (Interlocked.Exchange(ref exitHooked, 1) == 0)
        {
            // The exit may come on another thread: it only waits for what the writer already has (of the process's
            // stores: the exit runs in no scope).
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                Stores stores = current.Value;
                stores.Prefs?.WaitForWrites();
                stores.Replay?.WaitForWrites();
            };
        }
    }

    /// <summary>Waits until every save of both files is on the disk (the journal's background writer is idle). Main
    /// thread: the app calls it when it quits and a match's screen when it closes.</summary>
    public static void Flush()
    {
        Stores stores = current.Value;
        stores.Prefs?.Flush();
        stores.Replay?.Flush();
    }

    /// <summary>Tries again to write the saves that could not be written (the match calls it at each turn) and tells
    /// <see cref="StoreProblems"/> of a failure not yet told. Main thread; cheap when nothing failed.</summary>
    public static void RetryUnwritten()
    {
        Stores stores = current.Value;
        stores.Prefs?.RetryUnwritten();
        stores.Replay?.RetryUnwritten();
    }

    /// <summary>Whether a store in use holds saves its file on the disk does not have yet (no store is made for it).</summary>
    public static bool HasUnwritten => current.Value is { } s && ((s.Prefs?.HasUnwritten ?? false) || (s.Replay?.HasUnwritten ?? false));

    /// <summary>Stores that keep their values in memory only, starting empty: a fresh installation that writes
    /// nothing, for long simulated runs.</summary>
    public static void UseInMemory(string folder, Action<string>? logSink = null)
    {
        string full = Path.GetFullPath(folder);
        Close(current.Value);
        Action<string> log = logSink ?? SharedLog.Warn;
        var key = new InstallationKey(full, null, log);
        current.Value = new Stores(new KeyedStore(full, PrefsFileName, key, null, log) { Persist = false },
            new KeyedStore(full, ReplayFileName, key, null, log) { Persist = false }, log);
    }

    /// <summary>Groups the saves of both files until the scope ends into one write per file (see <see cref="KeyedStore.Batch"/>).</summary>
    public static IDisposable Batch() => new Both(Prefs.Batch(), Replay.Batch());

    private sealed class Both(IDisposable a, IDisposable b) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                b.Dispose();
            }
            finally
            {
                a.Dispose();
            }
        }
    }

    /// <summary>The app quits: every save is finished and each file is left whole on the disk (the match-state
    /// file's journal folded into it). A later use loads the files again. Main thread.</summary>
    public static void Shutdown() => Close(current.Value);

    private static void Close(Stores stores)
    {
        stores.Prefs?.Dispose();
        stores.Replay?.Dispose();
    }

    private static Stores UseDefault()
    {
        Use(DataFolder.ResolveForProcess());
        return current.Value;
    }

    /// <summary>The pair in use and where its diagnostics go; replaced whole, so a reader never sees half a change.</summary>
    private sealed record Stores(KeyedStore? Prefs, KeyedStore? Replay, Action<string> Log);
}
