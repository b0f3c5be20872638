using System.Globalization;
using Kavrintol.Engine;

namespace Kavrintol.Desktop;

/// <summary>Command-line options of the desktop program.</summary>
/// <param name="ScreenshotPath">With "--screenshot FILE": render one frame, save it as PNG and exit.</param>
/// <param name="FrameLimit">With "--frames N": exit after N frames (with a screenshot: take it at that frame).</param>
/// <param name="ScreenName">With "--screen NAME": the client screen to open first instead of the main menu.</param>
public sealed record DesktopOptions(string? ScreenshotPath = null, int? FrameLimit = null, string? ScreenName = null)
{
    /// <summary>Options the client reads itself ("--data-dir FOLDER", "--layout NAME", "--server HOST[:PORT]",
    /// "--web-api HOST[:PORT]", "--info-host HOST[:PORT]"); they are passed over here.</summary>
    public static readonly IReadOnlyList<string> ClientOptions = ["--data-dir", "--layout", "--server", "--web-api", "--info-host"];

    /// <summary>With "--hd": the high-definition pictures from the start, whatever the window's width.</summary>
    public bool HighDefinition { get; init; }

    /// <summary>With "--pause-in-background": the window losing the focus or being minimised sends the game to the
    /// background (as a phone does when another app comes to the front: an online match's room is left and
    /// rejoined on return), and getting it back resumes it. Off by default: a desktop program keeps running, and
    /// its link, behind other windows, so looking at another window never costs a player their seat.</summary>
    public bool PauseInBackground { get; init; }

    /// <summary>Every argument as given, for the client's own options.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>Reads the options; unknown arguments and bad values are logged and ignored.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, ILog log)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(log);
        string? screenshot = null;
        int? frames = null;
        string? screen = null;
        bool hd = false;
        bool pause = false;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--screenshot":
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 0)
                        screenshot = args[++i];
                    else
                        log.Warn("--screenshot needs a file name; ignored.");
                    break;
                case "--frames":
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        string value = args[++i];
                        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                            frames = n;
                        else
                            log.Warn($"--frames needs a whole number above 0, not '{value}'; ignored.");
                    }
                    else
                    {
                        log.Warn("--frames needs a whole number above 0; ignored.");
                    }
                    break;
                case "--screen":
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 0)
                        screen = args[++i];
                    else
                        log.Warn("--screen needs a screen name; ignored.");
                    break;
                case "--hd":
                    hd = true;
                    break;
                case "--pause-in-background":
                    pause = true;
                    break;
                case "--no-pause":
                    pause = false;
                    break;
                case var client when ClientOptions.Contains(client):
                    if (i + 1 < args.Count)
                        i++;
                    break;
                case var client when ClientOptions.Any(o => client.StartsWith(o + "=", StringComparison.Ordinal)):
                    break;
                default:
                    log.Warn($"Unknown argument '{args[i]}' ignored.");
                    break;
            }
        }
        return new DesktopOptions(screenshot, frames, screen) { Arguments = args.ToArray(), HighDefinition = hd, PauseInBackground = pause };
    }
}
