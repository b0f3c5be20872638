namespace Kavrintol.Client.Storage;

/// <summary>
/// The file operations the store uses. A save is: <see cref="CreateTemp"/>, <see cref="Write"/>,
/// <see cref="Flush"/>, close, <see cref="Move"/>. A journal append is <see cref="Write"/> to a stream of
/// <see cref="CreateJournal"/>, later made durable by <see cref="FlushToDisk"/> from another thread.
/// Tests replace this to make any step fail.
/// </summary>
public interface IStoreFileOps
{
    bool Exists(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Creates (or truncates) a temporary file next to the target; owner-only on Unix when <paramref name="ownerOnly"/>.</summary>
    Stream CreateTemp(string path, bool ownerOnly);

    void Write(Stream stream, ReadOnlySpan<byte> bytes);

    /// <summary>Flushes the stream through to the disk.</summary>
    void Flush(Stream stream);

    /// <summary>Replaces <paramref name="target"/> with <paramref name="source"/> in one step.</summary>
    void Move(string source, string target, bool overwrite);

    void Delete(string path);

    void CreateDirectory(string path);

    /// <summary>Creates (or truncates) a journal file for appending. Every write reaches the operating system when it
    /// returns (nothing is buffered in the process), and <see cref="FlushToDisk"/> may sync the file meanwhile.</summary>
    Stream CreateJournal(string path, bool ownerOnly);

    /// <summary>Flushes what was written to the file, through any handle, to the disk.</summary>
    void FlushToDisk(string path);
}

/// <summary>The real file system.</summary>
public sealed class SystemStoreFileOps : IStoreFileOps
{
    public static readonly SystemStoreFileOps Instance = new();

    public bool Exists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public Stream CreateTemp(string path, bool ownerOnly) => Create(path, ownerOnly, FileShare.None, 4096);

    public Stream CreateJournal(string path, bool ownerOnly) => Create(path, ownerOnly, FileShare.ReadWrite | FileShare.Delete, 0);

    public void FlushToDisk(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
        stream.Flush(flushToDisk: true);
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
            file.Flush(flushToDisk: true);
        }
        else
        {
            stream.Flush();
        }
    }

    public void Move(string source, string target, bool overwrite) => File.Move(source, target, overwrite);

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
}
