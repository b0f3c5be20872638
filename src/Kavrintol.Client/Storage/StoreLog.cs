namespace Kavrintol.Client.Storage;

/// <summary>Diagnostics of the store go to the console log only.</summary>
public static class StoreLog
{
    public static readonly Action<string> Console = message => System.Console.Error.WriteLine(message);
}
