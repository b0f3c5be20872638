using System.Security.Cryptography;
using Kavrintol.Engine;

namespace Kavrintol.Client.Storage;

/// <summary>
/// The random 256-bit key of this installation, kept in the file "key" of the data folder (owner-only on Unix).
/// Created on first need; both save files of a folder share it.
/// </summary>
public sealed class InstallationKey
{
    public const string FileName = "key";
    public const int KeyLength = 32;

    private readonly string folder;
    private readonly IStoreFileOps ops;
    private readonly Action<string> log;
    private byte[]? key;
    private bool failed;

    public InstallationKey(string folder, IStoreFileOps? ops = null, Action<string>? log = null)
    {
        this.folder = folder;
        this.ops = ops ?? SystemStoreFileOps.Instance;
        this.log = log ?? SharedLog.Warn;
    }

    public string FilePath => Path.Combine(folder, FileName);

    /// <summary>The key, loading or creating it on first call; null when it cannot be had (logged once).</summary>
    public byte[]? Get()
    {
        if (key != null || failed)
        {
            return key;
        }
        try
        {
            key = LoadOrCreate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true;
            log($"store: the key file {FilePath} cannot be read or created ({e.Message}); enciphered values are unavailable");
        }
        return key;
    }

    private byte[] LoadOrCreate()
    {
        string path = FilePath;
        if (ops.Exists(path))
        {
            byte[] existing = ops.ReadAllBytes(path);
            if (existing.Length == KeyLength)
            {
                TightenMode(path);
                return existing;
            }
            string aside = StoreFile.AsidePath(path, ops);
            ops.Move(path, aside, overwrite: false);
            log($"store: the key file {path} is damaged ({existing.Length} bytes); kept aside as {aside}, a new key is made and enciphered values saved before are lost");
        }
        ops.CreateDirectory(folder);
        byte[] fresh = RandomNumberGenerator.GetBytes(KeyLength);
        string temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (Stream stream = ops.CreateTemp(temp, ownerOnly: true))
            {
                ops.Write(stream, fresh);
                ops.Flush(stream);
            }
            try
            {
                ops.Move(temp, path, overwrite: false);
            }
            catch (IOException) when (ops.Exists(path))
            {
                // Another client on the same folder made the key first: use that one.
                byte[] theirs = ops.ReadAllBytes(path);
                if (theirs.Length == KeyLength)
                {
                    return theirs;
                }
                throw;
            }
        }
        finally
        {
            TryDelete(temp);
        }
        return fresh;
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
