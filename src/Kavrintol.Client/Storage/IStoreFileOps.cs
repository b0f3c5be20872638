using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kavrintol.Client.Storage;

/// <summary>
/// The file operations the store uses. A save is: <see cref="CreateTemp"/>, <see cref="Write"/>,
/// <see cref="Flush"/>, close, <see cref="Move"/> (or <see cref="Replace"/>, keeping the old file as the previous
/// version), <see cref="FlushFolder"/>. A journal append is <see cref="Write"/> to a stream of
/// <see cref="CreateJournal"/>, later made durable by <see cref="FlushToDisk"/> from another thread.
/// Tests replace this to make any step fail.
/// </summary>
public interface IStoreFileOps
{
    /// <summary>Whether anything is at the path: a file, a folder, a link (even one that leads nowhere), a pipe.</summary>
    bool Exists(string path);

    /// <summary>The content of a regular file of at most <see cref="StoreFile.MaxFileBytes"/>; anything else (a
    /// folder, a link, a pipe, a device, a larger file) is refused with <see cref="StoreFileRefusedException"/>,
    /// without waiting on it or reading it whole.</summary>
    byte[] ReadAllBytes(string path);

    /// <summary>Creates (or truncates) a temporary file next to the target; owner-only on Unix when <paramref name="ownerOnly"/>.</summary>
    Stream CreateTemp(string path, bool ownerOnly);

    void Write(Stream stream, ReadOnlySpan<byte> bytes);

    /// <summary>Flushes the stream through to the disk; throws when the system says it could not.</summary>
    void Flush(Stream stream);

    /// <summary>Replaces <paramref name="target"/> with <paramref name="source"/> in one step.</summary>
    void Move(string source, string target, bool overwrite);

    /// <summary>Replaces the existing <paramref name="target"/> with <paramref name="source"/> in one step, keeping
    /// what it held as <paramref name="backup"/> (which it replaces); the target is never missing meanwhile.</summary>
    void Replace(string source, string target, string backup);

    /// <summary>Moves whatever is at <paramref name="path"/> (a file, a folder, a link, a pipe) to the free name
    /// <paramref name="aside"/>.</summary>
    void MoveAside(string path, string aside);

    /// <summary>Makes the names in the folder (a rename into it) durable.</summary>
    void FlushFolder(string folder);

    void Delete(string path);

    void CreateDirectory(string path);

    /// <summary>Creates (or truncates) a journal file for appending. Every write reaches the operating system when it
    /// returns (nothing is buffered in the process), and <see cref="FlushToDisk"/> may sync the file meanwhile.</summary>
    Stream CreateJournal(string path, bool ownerOnly);

    /// <summary>Flushes what was written to the file, through any handle, to the disk; throws when it could not.</summary>
    void FlushToDisk(string path);
}

/// <summary>A save file that is not a regular file of a sane size: it is not opened or not read whole.</summary>
public sealed class StoreFileRefusedException(string message) : IOException(message);

/// <summary>The real file system.</summary>
public sealed class SystemStoreFileOps : IStoreFileOps
{
    public static readonly SystemStoreFileOps Instance = new();

    public bool Exists(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return File.Exists(path) || Directory.Exists(path);
        }
        // lstat: a link is there even when it leads nowhere or round in a loop.
        return Native.LStat(path, out Native.FileStatus _) == 0;
    }

    public byte[] ReadAllBytes(string path)
    {
        long limit = StoreFile.MaxFileBytes;
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            if ((info.Attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint | FileAttributes.Device)) != 0)
            {
                throw new StoreFileRefusedException($"{path} is not a regular file");
            }
        }
        else
        {
            // Looked at before it is opened: opening a pipe for reading waits for a writer.
            if (Native.LStat(path, out Native.FileStatus status) != 0)
            {
                throw new FileNotFoundException($"{path} cannot be looked at ({Marshal.GetLastPInvokeErrorMessage()})", path);
            }
            if ((status.Mode & Native.TypeMask) != Native.RegularFile)
            {
                throw new StoreFileRefusedException($"{path} is not a regular file but {Native.TypeName(status.Mode)}");
            }
            if (status.Size > limit)
            {
                throw new StoreFileRefusedException($"{path} holds {status.Size} bytes, more than a save file may ({limit})");
            }
        }
        // Read to at most one byte past the limit: a file swapped for a device meanwhile, or one that grows, stops there.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        var buffer = new MemoryStream();
        byte[] chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > limit)
            {
                throw new StoreFileRefusedException($"{path} holds more than a save file may ({limit} bytes)");
            }
        }
        return buffer.ToArray();
    }

    public Stream CreateTemp(string path, bool ownerOnly) => Create(path, ownerOnly, FileShare.None, 4096);

    public Stream CreateJournal(string path, bool ownerOnly) => Create(path, ownerOnly, FileShare.ReadWrite | FileShare.Delete, 0);

    public void FlushToDisk(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
        Sync(stream);
    }

    private static FileStream Create(string path, bool ownerOnly, FileShare share, int bufferSize)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = share,
            BufferSize = bufferSize,
        };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        var stream = new FileStream(path, options);
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            // UnixCreateMode applies only to a newly created file; a left-over temp file keeps its mode otherwise.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        return stream;
    }

    public void Write(Stream stream, ReadOnlySpan<byte> bytes) => stream.Write(bytes);

    public void Flush(Stream stream)
    {
        if (stream is FileStream file)
        {
            Sync(file);
        }
        else
        {
            stream.Flush();
        }
    }

    /// <summary>Flushes the stream's buffer and syncs its file. On Unix fsync is called on the handle itself:
    /// <see cref="FileStream.Flush(bool)"/> takes some of its failures (EINVAL, EROFS) for "nothing to sync".</summary>
    private static void Sync(FileStream file)
    {
        if (OperatingSystem.IsWindows())
        {
            file.Flush(flushToDisk: true);
            return;
        }
        file.Flush();
        SafeFileHandle handle = file.SafeFileHandle;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (Native.FSync((int)handle.DangerousGetHandle()) != 0)
            {
                throw new IOException($"fsync of {file.Name} failed: {Marshal.GetLastPInvokeErrorMessage()}");
            }
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    public void Move(string source, string target, bool overwrite) => File.Move(source, target, overwrite);

    public void Replace(string source, string target, string backup) =>
        // On Unix the old target becomes the backup by a hard link, then the source is renamed over the target.
        File.Replace(source, target, backup, ignoreMetadataErrors: true);

    public void MoveAside(string path, string aside)
    {
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path))
                Directory.Move(path, aside);
            else
                File.Move(path, aside);
            return;
        }
        if (Exists(aside))
        {
            throw new IOException($"{aside} is taken");
        }
        // rename moves the entry itself, whatever it is (File.Move wants a file it can look through).
        if (Native.Rename(path, aside) != 0)
        {
            throw new IOException($"{path} could not be moved to {aside}: {Marshal.GetLastPInvokeErrorMessage()}");
        }
    }

    public void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            // A folder cannot be opened to be synced there; NTFS journals its names.
            return;
        }
        int fd = Native.Open(folder, Native.ReadOnly);
        if (fd < 0)
        {
            throw new IOException($"{folder} could not be opened to be synced: {Marshal.GetLastPInvokeErrorMessage()}");
        }
        try
        {
            if (Native.FSync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // EINVAL: a file system that cannot sync a folder (its names are as durable as it makes them).
                if (errno != Native.EInval)
                {
                    throw new IOException($"fsync of the folder {folder} failed: {Marshal.GetLastPInvokeErrorMessage()}");
                }
            }
        }
        finally
        {
            _ = Native.Close(fd);
        }
    }

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>The few system calls .NET does not offer as the store needs them (Unix only).</summary>
    private static class Native
    {
        public const int ReadOnly = 0;
        public const int EInval = 22;

        // The file type bits of the runtime's own file status (the same values on every Unix).
        public const int TypeMask = 0xF000;
        public const int RegularFile = 0x8000;

        public static string TypeName(int mode) => (mode & TypeMask) switch
        {
            0x1000 => "a pipe",
            0x2000 => "a character device",
            0x4000 => "a folder",
            0x6000 => "a block device",
            0xA000 => "a link",
            0xC000 => "a socket",
            _ => "of an unknown kind",
        };

        /// <summary>The start of the runtime's file status (Flags, Mode, Uid, Gid, Size, ...), room kept for the rest.</summary>
        [StructLayout(LayoutKind.Sequential, Size = 512)]
        public struct FileStatus
        {
            public int Flags;
            public int Mode;
            public uint Uid;
            public uint Gid;
            public long Size;
        }

        /// <summary>lstat through the runtime's own native layer, whose status layout is the same on every Unix.</summary>
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
        public static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out FileStatus status);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int FSync(int fd);

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);

        [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
        public static extern int Rename([MarshalAs(UnmanagedType.LPUTF8Str)] string source, [MarshalAs(UnmanagedType.LPUTF8Str)] string target);
    }
}
