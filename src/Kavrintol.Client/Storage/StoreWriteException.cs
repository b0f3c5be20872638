namespace Kavrintol.Client.Storage;

/// <summary>
/// A save could not be written. The previous file on disk is untouched and the store's in-memory
/// values are those of that file, so the caller may catch this and go on.
/// </summary>
public sealed class StoreWriteException : IOException
{
    public StoreWriteException(string message, Exception? inner) : base(message, inner)
    {
    }
}
