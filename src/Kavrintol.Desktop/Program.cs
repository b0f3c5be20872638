using System.Diagnostics;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Kavrintol.Desktop;

internal static class Program
{
    /// <summary>Runs the desktop client. "--screenshot FILE" renders a frame to a PNG and exits (the first frame, or
    /// frame N with "--frames N"); "--frames N" exits after N frames; "--screen NAME" opens that client screen first;
    /// "--data-dir FOLDER" and "--layout NAME" are the client's own. A machine that cannot show the window, a
    /// "--data-dir" naming no folder and a missing OpenGL each end the program with one line and an exit code of
    /// their own (<see cref="StartupChecks"/>).</summary>
    private static int Main(string[] args)
    {
        var sinceStart = Stopwatch.StartNew();
        var log = ConsoleLog.Instance;
        var options = DesktopOptions.Parse(args, log);
        if (!DataFolder.TryResolve(args, Environment.GetEnvironmentVariable, out string? folder, out string? refused))
            return Stop(refused, StartupChecks.ExitBadOption);
        if (StartupChecks.DisplayProblem(options, Environment.GetEnvironmentVariable) is { } noDisplay)
            return Stop(noDisplay, StartupChecks.ExitNoDisplay);
        // Held for the whole run: a second copy on the same folder plays without saving, and is told so.
        using var folderLock = DataFolderLock.Acquire(folder);
        try
        {
            using var game = new KavrintolGame(options, log, sinceStart, folderLock.StoreOps);
            game.Run();
            return game.ScreenshotFailed ? 1 : 0;
        }
        catch (NoSuitableGraphicsDeviceException e)
        {
            return Stop(StartupChecks.NoOpenGl(e), StartupChecks.ExitNoOpenGl);
        }
    }

    private static int Stop(string why, int exitCode)
    {
        Console.Error.WriteLine("Kavrintol: " + why);
        return exitCode;
    }
}
