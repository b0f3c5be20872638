using System.Diagnostics;
using Kavrintol.Engine;

namespace Kavrintol.Desktop;

internal static class Program
{
    /// <summary>Runs the desktop client. "--screenshot FILE" renders one frame to a PNG and exits; "--frames N"
    /// exits after N frames.</summary>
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
