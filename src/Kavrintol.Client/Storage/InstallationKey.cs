using System.Security.Cryptography;
using Kavrintol.Engine;

namespace Kavrintol.Client.Storage;

/// <summary>
/// The random 256-bit key of this installation, kept in the file "key" of the data folder (owner-only on Unix).
/// Created on first need; both save files of a folder share it. A key file that cannot be used (a directory in its
/// place, unreadable, of the wrong size) is kept aside and a new key is made: the values the old one protected read
/// as absent, as a tampered value does, and the player is told. A key that cannot be written yet (a full disk, a
/// read-only folder) is used from memory and written before the next file that holds values sealed with it
/// (<see cref="EnsureSaved"/>). Any thread.
/// </summary>
public sealed class InstallationKey
{
    public const string FileName = "key";
    public const int KeyLength = 32;

    private readonly string folder;
    private readonly IStoreFileOps ops;
    private readonly Action<string> log;
    private readonly Lock gate = new();
    private byte[]? key;
    private bool saved;
    private bool occupiedLogged;

    public InstallationKey(string folder, IStoreFileOps? ops = null, Action<string>? log = null)
    {
        this.folder = folder;
        this.ops = ops ?? SystemStoreFileOps.Instance;
        this.log = log ?? SharedLog.Warn;
    }

    public string FilePath => Path.Combine(folder, FileName);

    /// <summary>Whether the key in use is on the disk.</summary>
    public bool IsSaved
    {
        get
        {
            lock (gate)
                return saved;
        }
    }

    /// <summary>The key, loading or making it on first call.</summary>
    public byte[]? Get()
    {
        lock (gate)
        {
            if (key != null)
            {
                return key;
            }
            key = LoadOrMake();
            return key;
        }
    }

    /// <summary>Writes a key made in memory to its file; nothing when it is there already or none is in use. Throws
    /// the failure (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>) of a write that fails.</summary>
    public void EnsureSaved()
    {
        lock (gate)
        {
            if (key == null || saved)
            {
                return;
            }
            if (ops.Exists(FilePath) || Directory.Exists(FilePath))
            {
                // Something took the key's place since (another copy of the program): keep to ours for this run.
                if (!occupiedLogged)
                {
                    occupiedLogged = true;
                    log($"store: the key file {FilePath} appeared while this run used a key of its own; values sealed in this run will not open after a restart");
                }
                return;
            }
            Write(key);
            saved = true;
        }
    }

    private byte[] LoadOrMake()
    {
        string path = FilePath;
        if (Directory.Exists(path))
        {
            SetAside(path, "is a directory", directory: true);
        }
        else if (ops.Exists(path))
        {
            byte[]? existing = null;
            string? why;
            try
            {
                existing = ops.ReadAllBytes(path);
                why = existing.Length == KeyLength ? null : $"holds {existing.Length} bytes";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = "cannot be read: " + e.Message;
            }
            if (why == null)
            {
                TightenMode(path);
                saved = true;
                return existing!;
            }
            SetAside(path, why, directory: false);
        }
        byte[] fresh = RandomNumberGenerator.GetBytes(KeyLength);
        if (ops.Exists(path) || Directory.Exists(path))
        {
            // The unusable one could not be moved away.
            log($"store: a new key is used for this run only; values sealed in this run will not open after a restart");
            occupiedLogged = true;
            saved = true;
            return fresh;
        }
        try
        {
            Write(fresh);
            saved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (ops.Exists(path) && TryReadOther(path) is { } theirs)
            {
                // Another client on the same folder made the key first: use that one.
                saved = true;
                return theirs;
            }
            log($"store: the key file {path} cannot be written ({e.Message}); the key is kept in memory and written with the next save");
        }
        return fresh;
    }

    private byte[]? TryReadOther(string path)
    {
        try
        {
            byte[] theirs = ops.ReadAllBytes(path);
            return theirs.Length == KeyLength ? theirs : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps an unusable key file aside and tells the player that the values it protected are gone.</summary>
    private void SetAside(string path, string why, bool directory)
    {
        string? aside = null;
        try
        {
            aside = StoreFile.AsidePath(path, ops);
            if (directory)
            {
                Directory.Move(path, aside);
            }
            else
            {
                ops.Move(path, aside, overwrite: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"store: the key file {path} {why} and could not be kept aside ({e.Message})");
            aside = null;
        }
        string detail = $"the key file {why}; a new key is made and the enciphered values saved before read as absent";
        StoreProblems.Report(new StoreProblem(StoreProblemKind.KeyRecreated, path, aside, detail));
    }

    private void Write(byte[] value)
    {
        string path = FilePath;
        ops.CreateDirectory(folder);
        string temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (Stream stream = ops.CreateTemp(temp, ownerOnly: true))
            {
                ops.Write(stream, value);
                ops.Flush(stream);
            }
            ops.Move(temp, path, overwrite: false);
        }
        finally
        {
            TryDelete(temp);
        }
    }
    private void TightenMode(string path)
    {
        if (OperatingSystem.IsWindows() || ops is not SystemStoreFileOps)
        {
            return;
        }
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        UnixFileMode mode = File.GetUnixFileMode(path);
        if (mode != ownerOnly)
        {
            File.SetUnixFileMode(path, ownerOnly);
            log($"store: the key file {path} was readable by others; set to owner-only");
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (ops.Exists(path))
            {
                ops.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A left-over temp file is harmless.
        }
    }
}
