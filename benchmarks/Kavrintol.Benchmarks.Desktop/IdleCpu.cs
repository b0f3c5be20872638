using System.Diagnostics;
using System.Globalization;
using Kavrintol.Client.Storage;
using Kavrintol.Desktop;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Benchmarks.Desktop;

/// <summary>
/// The cost of a window where nothing moves, as a player runs it: the real program (window, loop, drawing, the game
/// server it starts for online play) in a real window, on the display named by DISPLAY or on a virtual screen of its
/// own (Xvfb) when there is none. Prints the process's CPU time over 10 s as a share of one core, and the frames drawn.
/// "menu": the main menu, 8 s after start (its login to the game server done). "board": a local four-player match in
/// play on my turn of a minute: its first 10 s (the start banner going and the "please move" hint rising and fading),
/// the next 10 s (nothing moves but the clock's seconds) and 9 s of its last ten seconds (the clock red, its number
/// shrinking each second).
/// </summary>
internal static class IdleCpu
{
    private const double Window = 10.0;
    private const double CountDownWindow = 9.0;
    private const float TurnSeconds = 60.9f;

    public static int Run(string what)
    {
        if (what is not ("menu" or "board"))
        {
            Console.Error.WriteLine("usage: Kavrintol.Benchmarks.Desktop --idle menu|board");
            return 2;
        }
        Process? screen = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            screen = StartVirtualScreen();
            if (screen is null)
            {
                Console.Error.WriteLine("No DISPLAY and no Xvfb to make one.");
                return 1;
            }
        }
        string dataDir = Path.Combine(Path.GetTempPath(), "kavrintol-idle-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataDir);
        try
        {
            var log = new QuietLog();
            string[] args = what == "board" ? ["--data-dir", dataDir, "--screen", "Game"] : ["--data-dir", dataDir];
            var options = DesktopOptions.Parse(args, log);
            var probe = new Probe(what == "board");
            using (var folderLock = DataFolderLock.Acquire(dataDir))
            using (var game = new KavrintolGame(options, log, storeOps: folderLock.StoreOps))
            {
                game.Updated += probe.Step;
                game.Run();
            }
            foreach (var line in probe.Lines)
                Console.WriteLine(line);
            return probe.Lines.Count > 0 ? 0 : 1;
        }
        finally
        {
            if (screen is { HasExited: false })
            {
                screen.Kill();
                screen.WaitForExit();
            }
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>Xvfb on the first free display from :150, 1280 × 800.</summary>
    private static Process? StartVirtualScreen()
    {
        for (int n = 150; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                continue;
            try
            {
                var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x800x24 -nolisten tcp")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                });
                if (xvfb is null)
                    return null;
                for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++)
                    Thread.Sleep(100);
                // The window library reads the process's own environment, which Environment.SetEnvironmentVariable
                // does not change on Unix.
                Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
                _ = SetEnv("DISPLAY", $":{n}", 1);
                return xvfb;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>Steps through the run on the window's thread: waits, measures, quits.</summary>
    private sealed class Probe(bool board)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private string stage = "start";
        private double stageStart;
        private TimeSpan cpuStart;
        private int framesStart;

        public List<string> Lines { get; } = [];

        private void Next(string name)
        {
            stage = name;
            stageStart = clock.Elapsed.TotalSeconds;
        }

        private double InStage => clock.Elapsed.TotalSeconds - stageStart;

        private void Begin(KavrintolGame game, string name)
        {
            Next(name);
            cpuStart = Cpu();
            framesStart = game.FramesDrawn;
        }

        private void End(KavrintolGame game, string what, double seconds)
        {
            double cpu = (Cpu() - cpuStart).TotalSeconds;
            int frames = game.FramesDrawn - framesStart;
            Lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{what,-34} CPU {100 * cpu / InStage,6:F1} % of one core over {InStage:F1} s, {frames} frames drawn ({frames / InStage:F1} a second)"));
        }

        private static TimeSpan Cpu()
        {
            using var self = Process.GetCurrentProcess();
            return self.TotalProcessorTime;
        }

        public void Step(KavrintolGame game)
        {
            var app = game.App;
            if (app is null)
                return;
            var match = app.CurrentParts?.Game;
            switch (stage)
            {
                case "start" when !board && clock.Elapsed.TotalSeconds > 8:
                    Begin(game, "menu");
                    break;
                case "menu" when InStage >= Window:
                    End(game, "idle main menu", Window);
                    app.Platform.Quit();
                    Next("done");
                    break;
                case "start" when board && clock.Elapsed.TotalSeconds > 2 && match?.readyPanel is { } panel:
                    // A turn of a minute (as a room may set), so its quiet middle is long enough to measure.
                    match.roundTime = TurnSeconds;
                    panel.OnReadyClikced();
                    Next("ready");
                    break;
                case "ready" when match is { phase: Phase.Playing } m && m.currentPlayer == m.me:
                    Begin(game, "turn start");
                    break;
                case "turn start" when InStage >= Window:
                    End(game, "my turn, its first 10 s", Window);
                    Begin(game, "waiting");
                    break;
                case "waiting" when InStage >= Window:
                    End(game, "board waiting for my move", Window);
                    Next("to count-down");
                    break;
                case "to count-down" when match?.timerRed == true:
                    Begin(game, "count-down");
                    break;
                case "count-down" when InStage >= CountDownWindow:
                    End(game, "my turn, its last ten seconds", CountDownWindow);
                    app.Platform.Quit();
                    Next("done");
                    break;
                case not "done" when clock.Elapsed.TotalSeconds > 120:
                    Lines.Add($"gave up at stage {stage}");
                    app.Platform.Quit();
                    Next("done");
                    break;
            }
        }
    }

    private sealed class QuietLog : ILog
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
                Console.Error.WriteLine(message);
        }
    }
}
