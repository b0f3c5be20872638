namespace Kavrintol.Client.Storage;

/// <summary>
/// The files of a data folder another running copy holds: read as they are, never changed. A save goes to nothing
/// (the values stay in memory for this run), a move, removal or new folder does not happen, so what the other copy
/// writes is never torn or replaced.
/// </summary>
public sealed class ReadOnlyStoreFileOps(IStoreFileOps inner) : IStoreFileOps
{
    public bool Exists(string path) => inner.Exists(path);

    public byte[] ReadAllBytes(string path) => inner.ReadAllBytes(path);

    public Stream CreateTemp(string path, bool ownerOnly) => Stream.Null;

    public void Write(Stream stream, ReadOnlySpan<byte> bytes)
    {
    }

    public void Flush(Stream stream)
    {
    }

    public void Move(string source, string target, bool overwrite)
    {
    }

    public void Replace(string source, string target, string backup)
    {
    }

    public void MoveAside(string path, string aside)
    {
    }

    public void FlushFolder(string folder)
    {
    }

    public void Delete(string path)
    {
    }

    public void CreateDirectory(string path)
    {
    }

    public Stream CreateJournal(string path, bool ownerOnly) => Stream.Null;

    public void FlushToDisk(string path)
    {
    }
}
