/*
 * Feeds argument lists to DesktopOptions.Parse with a fresh in-memory log and compares both the
 * options and the warnings that come back. A bad argument must leave its option unset and be
 * logged, while the good ones beside it still count.
 */
using Kavrintol.Engine;

namespace Kavrintol.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    /// <summary>
    /// In the row "--screenshot --frames 3" the second flag is not swallowed as a path: one
    /// warning, and the limit still becomes 3. 99999999999 does not fit in an int, so it is refused
    /// just as "ten" is.
    /// </summary>
    public static TheoryData<string[], string?, int?, int> Cases() => new()
    {
        // arguments, screenshot, frame limit, warnings
        { [], null, null, 0 },
        { ["--screenshot", "out/a.png"], "out/a.png", null, 0 },
        { ["--frames", "120"], null, 120, 0 },
        { ["--frames", "5", "--screenshot", "b.png"], "b.png", 5, 0 },
        { ["--screenshot"], null, null, 1 },
        { ["--screenshot", "--frames", "3"], null, 3, 1 },
        { ["--frames", "0"], null, null, 1 },
        { ["--frames", "-4"], null, null, 1 },
        { ["--frames", "ten"], null, null, 1 },
        { ["--frames"], null, null, 1 },
        { ["--fullscreen"], null, null, 1 },
        { ["--frames", "99999999999"], null, null, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Arguments_are_read_and_bad_ones_only_warned_about(string[] args, string? screenshot, int? frames, int warnings)
    {
        var log = new MemoryLog();
        var options = DesktopOptions.Parse(args, log);
        Assert.Equal(screenshot, options.ScreenshotPath);
        Assert.Equal(frames, options.FrameLimit);
        Assert.Equal(warnings, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--no-pause" }, false)]
    [InlineData(new[] { "--pause-in-background" }, true)]
    [InlineData(new[] { "--pause-in-background", "--no-pause" }, false)]
    public void The_game_goes_to_the_background_with_its_window_only_when_asked(string[] args, bool pauses)
    {
        var log = new MemoryLog();
        Assert.Equal(pauses, DesktopOptions.Parse(args, log).PauseInBackground);
        // Both switches are known, so nothing may be logged at any level, not just no warnings.
        Assert.Empty(log.Entries);
    }
}
