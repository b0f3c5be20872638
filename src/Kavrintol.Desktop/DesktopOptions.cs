using System.Globalization;
using Kavrintol.Engine;

namespace Kavrintol.Desktop;

/// <summary>Command-line options of the desktop program.</summary>
/// <param name="ScreenshotPath">With "--screenshot FILE": render one frame, save it as PNG and exit.</param>
/// <param name="FrameLimit">With "--frames N": exit after N frames.</param>
public sealed record DesktopOptions(string? ScreenshotPath = null, int? FrameLimit = null)
{
    /// <summary>Reads the options; unknown arguments and bad values are logged and ignored.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, ILog log)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(log);
        string? screenshot = null;
        int? frames = null;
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
                default:
                    log.Warn($"Unknown argument '{args[i]}' ignored.");
                    break;
            }
        }
        return new DesktopOptions(screenshot, frames);
    }
}
