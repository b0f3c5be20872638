using Kavrintol.Engine;

namespace Kavrintol.Client.Storage;

/// <summary>What went wrong with the saves, in a form the player can be told about.</summary>
public enum StoreProblemKind
{
    /// <summary>A damaged file was moved aside and replaced by defaults.</summary>
    SetAside,
    /// <summary>A damaged file was replaced by its previous good version.</summary>
    RestoredPrevious,
    /// <summary>A save could not be written; it is tried again later.</summary>
    SaveFailed,
    /// <summary>The key of the enciphered values was unusable and made again; the values it protected read as absent.</summary>
    KeyRecreated,
    /// <summary>Another running copy of the program uses the data folder.</summary>
    FolderInUse,
}

/// <param name="File">The file concerned (its full path).</param>
/// <param name="KeptAt">Where the damaged copy was kept, when it was kept.</param>
/// <param name="Detail">A short reason for the log.</param>
public sealed record StoreProblem(StoreProblemKind Kind, string File, string? KeptAt, string Detail);

/// <summary>
/// The store's problems since the player was last told: the store reports them as they happen (any thread), the
/// client takes them on the frame loop and tells the player once, in their language.
/// </summary>
public static class StoreProblems
{
    private static readonly Ambient<List<StoreProblem>> pending = new(() => []);

    public static void Report(StoreProblem problem)
    {
        ArgumentNullException.ThrowIfNull(problem);
        var list = pending.Value;
        lock (list)
            list.Add(problem);
        SharedLog.Warn($"store: {problem.Kind} {problem.File}{(problem.KeptAt is null ? "" : " (kept at " + problem.KeptAt + ")")}: {problem.Detail}");
    }

    /// <summary>The problems reported since the last call, oldest first.</summary>
    public static IReadOnlyList<StoreProblem> TakePending()
    {
        var list = pending.Value;
        lock (list)
        {
            var taken = list.ToArray();
            list.Clear();
            return taken;
        }
    }
}
