using Kavrintol.Engine;

namespace Kavrintol.Client.Storage;

/// <summary>
/// The two store instances the static wrappers use. The app points it at its data folder once at start
/// (<see cref="Use"/>); tests point it at a temp folder. Unset, the first use resolves the folder from the
/// process's command line and environment. The match-state file is journaled: a replay turn appends what it adds.
/// Stores that are replaced, and those in use when the process exits, are flushed to the disk first.
/// </summary>
public static class StoreRegistry
{
    public const string PrefsFileName = "savedata1";
    public const string ReplayFileName = "savedata2";

    private static KeyedStore? prefs;
    private static KeyedStore? replay;
    private static Action<string> log = SharedLog.Warn;
    private static int exitHooked;

    public static KeyedStore Prefs => prefs ?? UseDefault().prefs!;

    public static KeyedStore Replay => replay ?? UseDefault().replay!;

    /// <summary>The folder of the stores in use, or null before the first use.</summary>
    public static string? CurrentFolder => prefs?.Folder;

    /// <summary>Where store and wrapper diagnostics go (the console by default).</summary>
    public static Action<string> Log => log;

    /// <summary>Makes the wrappers use the save files of <paramref name="folder"/>.</summary>
    public static void Use(string folder, IStoreFileOps? ops = null, Action<string>? logSink = null)
    {
        string full = Path.GetFullPath(folder);
        Close();
        log = logSink ?? SharedLog.Warn;
        var key = new InstallationKey(full, ops, log);
        prefs = new KeyedStore(full, PrefsFileName, key, ops, log);
        replay = new KeyedStore(full, ReplayFileName, key, ops, log) { Journaled = true };
        if (Interlocked.Exchange(ref exitHooked, 1) == 0)
        {
            // The exit may come on another thread: it only waits for what the writer already has.
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                prefs?.WaitForWrites();
                replay?.WaitForWrites();
            };
        }
    }

    /// <summary>Waits until every save of both files is on the disk (the journal's background writer is idle). Main
    /// thread: the app calls it when it quits and a match's screen when it closes.</summary>
    public static void Flush()
    {
        prefs?.Flush();
        replay?.Flush();
    }

    /// <summary>Stores that keep their values in memory only, starting empty: a fresh installation that writes
    /// nothing, for long simulated runs.</summary>
    public static void UseInMemory(string folder, Action<string>? logSink = null)
    {
        string full = Path.GetFullPath(folder);
        Close();
        log = logSink ?? SharedLog.Warn;
        var key = new InstallationKey(full, null, log);
        prefs = new KeyedStore(full, PrefsFileName, key, null, log) { Persist = false };
        replay = new KeyedStore(full, ReplayFileName, key, null, log) { Persist = false };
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
    public static void Shutdown() => Close();

    private static void Close()
    {
        prefs?.Dispose();
        replay?.Dispose();
    }

    private static (KeyedStore? prefs, KeyedStore? replay) UseDefault()
    {
        Use(DataFolder.ResolveForProcess());
        return (prefs, replay);
    }
}
