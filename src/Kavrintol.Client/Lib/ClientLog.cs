namespace Kavrintol.Client.Lib;

/// <summary>Diagnostics of the client go to the console log only.</summary>
public static class ClientLog
{
    private static Action<string> sink = message => Console.Error.WriteLine(message);

    public static void Write(string message) => sink(message);

    /// <summary>Replaces the sink (tests capture lines); null restores the console.</summary>
    internal static void SetSink(Action<string>? newSink) =>
        sink = newSink ?? (message => Console.Error.WriteLine(message));
}
