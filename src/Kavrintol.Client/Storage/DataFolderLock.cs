using Kavrintol.Engine;

namespace Kavrintol.Client.Storage;

/// <summary>How a running copy of the program holds its data folder.</summary>
public enum DataFolderHold
{
    /// <summary>This copy alone uses the folder; it saves.</summary>
    Held,
    /// <summary>Another running copy holds the folder: this one reads the saves and writes nothing.</summary>
    InUse,
    /// <summary>The lock file could not be made (a read-only folder, a full disk, a path that is a file): no other
    /// copy is known to hold the folder, so this one saves as well as the folder lets it.</summary>
    Unlockable,
}

/// <summary>
/// The data folder taken by one running copy of the program: the file "lock" in it, held open and locked for the
/// whole run (an exclusive lock: flock on Unix, a handle that shares nothing on Windows), so two copies never write
/// the same save files. The operating system lets go of it when the process ends, however it ends, so a copy that
/// crashed never locks out the next. Whoever holds the folder removes what a copy that died mid-save left behind:
/// temporary files of the save files and the key (no other copy can be writing them).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "lock";

    /// <summary>Files whose temporary copies ("name.tmp", "name.tmp-…") are made beside them while they are saved.</summary>
    private static readonly string[] SavedFiles = [StoreRegistry.PrefsFileName, StoreRegistry.ReplayFileName, InstallationKey.FileName];

    private readonly FileStream? handle;

    private DataFolderLock(string folder, DataFolderHold hold, FileStream? handle, string? detail, IReadOnlyList<string> removed)
    {
        Folder = folder;
        Hold = hold;
        this.handle = handle;
        Detail = detail;
        RemovedTemps = removed;
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    public DataFolderHold Hold { get; }

    /// <summary>Whether this copy may write the save files.</summary>
    public bool MaySave => Hold != DataFolderHold.InUse;

    /// <summary>The file operations for the stores of the folder: null (the real ones) when this copy may save, ones
    /// that read and never write when another copy holds the folder.</summary>
    public IStoreFileOps? StoreOps => MaySave ? null : new ReadOnlyStoreFileOps(SystemStoreFileOps.Instance);

    /// <summary>Why the folder is not held, for the log; null when it is.</summary>
    public string? Detail { get; }

    /// <summary>Left-over temporary files removed when the folder was taken.</summary>
    public IReadOnlyList<string> RemovedTemps { get; }

    /// <summary>Takes <paramref name="folder"/> for this process (made when missing). Never throws for the disk: a
    /// folder another copy holds gives <see cref="DataFolderHold.InUse"/>, one that cannot hold a lock file
    /// <see cref="DataFolderHold.Unlockable"/>.</summary>
    public static DataFolderLock Acquire(string folder, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string full = Path.GetFullPath(folder);
        log ??= SharedLog.Warn;
        string path = Path.Combine(full, FileName);
        FileStream stream;
        try
        {
            Directory.CreateDirectory(full);
            var options = new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.ReadWrite,
                Share = FileShare.None,
            };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            stream = new FileStream(path, options);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            // The player is told once; this copy plays on with the saves as they are and writes none.
            StoreProblems.Report(new StoreProblem(StoreProblemKind.FolderInUse, path, null,
                "another running copy of the program uses this data folder; this one saves nothing (close the other, or start this one with --data-dir naming a folder of its own)"));
            return new DataFolderLock(full, DataFolderHold.InUse, null, $"{path} is held by another running copy", []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"store: the data folder {full} cannot be locked ({e.Message}); saving without a lock");
            return new DataFolderLock(full, DataFolderHold.Unlockable, null, e.Message, []);
        }
        WriteOwner(stream);
        return new DataFolderLock(full, DataFolderHold.Held, stream, null, RemoveStrayTemps(full, log));
    }

    /// <summary>Lets go of the folder (the process's end does as much).</summary>
    public void Dispose() => handle?.Dispose();

    /// <summary>The process id in the lock file, for a person who looks at the folder.</summary>
    private static void WriteOwner(FileStream stream)
    {
        try
        {
            byte[] text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.SetLength(0);
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException)
        {
            // The lock holds whether or not the note could be written (a full disk).
        }
    }

    /// <summary>A lock another open handle holds: EWOULDBLOCK from flock on Unix, a sharing or lock violation on
    /// Windows.</summary>
    private static bool IsHeldByAnother(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 32 or 33 : code is 11 && e is not FileNotFoundException and not DirectoryNotFoundException;
    }

    /// <summary>Removes the temporary files of the saved files: regular files named "name.tmp" or "name.tmp-…". With
    /// the folder held no other copy is writing them, so they are what a copy that died mid-save left.</summary>
    private static List<string> RemoveStrayTemps(string folder, Action<string> log)
    {
        var removed = new List<string>();
        IEnumerable<FileInfo> files;
        try
        {
            files = new DirectoryInfo(folder).EnumerateFiles("*.tmp*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"store: the data folder {folder} cannot be listed ({e.Message}); left-over temporary files stay");
            return removed;
        }
        foreach (FileInfo file in files)
        {
            if (!IsTempOfSavedFile(file.Name) || file.LinkTarget is not null)
                continue;
            try
            {
                file.Delete();
                removed.Add(file.FullName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"store: the left-over temporary file {file.FullName} cannot be removed: {e.Message}");
            }
        }
        if (removed.Count > 0)
            log($"store: removed {removed.Count} temporary file(s) a stopped copy left in {folder}");
        return removed;
    }

    internal static bool IsTempOfSavedFile(string name)
    {
        foreach (string saved in SavedFiles)
        {
            if (name.Length < saved.Length + 4 || !name.StartsWith(saved, StringComparison.Ordinal))
                continue;
            var rest = name.AsSpan(saved.Length);
            if (rest.SequenceEqual(".tmp") || rest.StartsWith(".tmp-"))
                return true;
        }
        return false;
    }
}
