using System.Diagnostics;
using Kavrintol.Engine;

namespace Kavrintol.Desktop;

internal static class Program
{
    /// <summary>Runs the desktop client. "--screenshot FILE" renders a frame to a PNG and exits (the first frame, or
    /// frame N with "--frames N"); "--frames N" exits after N frames; "--screen NAME" opens that client screen first;
    /// "--data-dir FOLDER" and "--layout NAME" are the client's own.</summary>
    private static int Main(string[] args)
    {
        var sinceStart = Stopwatch.StartNew();
        var log = ConsoleLog.Instance;
        var options = DesktopOptions.Parse(args, log);
        using var game = new KavrintolGame(options, log, sinceStart);
        game.Run();
        return game.ScreenshotFailed ? 1 : 0;
    }
}
