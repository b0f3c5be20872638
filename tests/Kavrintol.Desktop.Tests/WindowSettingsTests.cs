/*
 * Checks how the window's placement is stored between runs and fitted to the display found at the
 * next start. The storage tests go through real files in a temporary folder that belongs to one
 * test, and collect log lines in a list. The fitting tests touch no files: they pass a placement,
 * the display's rectangle and a minimum size to FitTo and compare the size and position it
 * returns.
 */
using Kavrintol.Client.Storage;
using Microsoft.Xna.Framework;

namespace Kavrintol.Desktop.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    /// <summary>
    /// The name is unique for each test instance, and the folder is not created here, so a test
    /// starts with nothing stored.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kavrintol-window-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];

    public void Dispose()
    {
        // A test may end without a folder, and deleting a missing one would throw.
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Builds a new object on the same folder at each call, so a Load after a Save has to get its
    /// values from the stored file, as a later run would.
    /// </summary>
    private WindowSettings Settings(IStoreFileOps? ops = null) => new(folder, ops, log.Add);

    [Fact]
    public void A_placement_is_read_back_by_the_next_run_and_the_last_one_wins()
    {
        Assert.Null(Settings().Load());
        Assert.True(Settings().Save(new WindowPlacement(300, 200, 1000, 625, false)));
        Assert.True(Settings().Save(new WindowPlacement(-40, 10, 1700, 1060, true)));
        Assert.Equal(new WindowPlacement(-40, 10, 1700, 1060, true), Settings().Load());
        Assert.Empty(log);
    }

    [Fact]
    public void A_damaged_file_is_no_placement_and_a_second_copy_on_the_folder_writes_nothing()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, WindowSettings.FileName), "{ not a store");
        Assert.Null(Settings().Load());

        // Removes the damaged file first, so that a file found afterwards could only come from the
        // save through the read-only operations.
        Directory.Delete(folder, recursive: true);
        Settings(new ReadOnlyStoreFileOps(SystemStoreFileOps.Instance)).Save(new WindowPlacement(1, 2, 800, 500, false));
        Assert.False(File.Exists(Path.Combine(folder, WindowSettings.FileName)));
    }

    /// <summary>
    /// Each row holds the remembered placement, the expected size and the expected position, where
    /// null leaves the position to the system. On a display 1920 wide, a window of width 1000 at x
    /// -990 would show only 10 pixels and loses its position, while at -500 half of it remains and
    /// the position is kept.
    /// </summary>
    public static TheoryData<WindowPlacement, Point, Point?> Placements() => new()
    {
        // As it was: on the display, big enough.
        { new WindowPlacement(300, 200, 1000, 625, false), new Point(1000, 625), new Point(300, 200) },
        // Larger than the display now (a smaller monitor): the display's size.
        { new WindowPlacement(0, 0, 2560, 1600, false), new Point(1920, 1080), new Point(0, 0) },
        // Smaller than allowed: the smallest size.
        { new WindowPlacement(10, 10, 200, 100, false), new Point(640, 400), new Point(10, 10) },
        // Off the display (a monitor that is gone) or its top above it: the system places it.
        { new WindowPlacement(2500, 300, 1000, 625, false), new Point(1000, 625), null },
        { new WindowPlacement(-990, 300, 1000, 625, false), new Point(1000, 625), null },
        { new WindowPlacement(300, -20, 1000, 625, false), new Point(1000, 625), null },
        // Partly off to the left but its title still reachable.
        { new WindowPlacement(-500, 300, 1000, 625, false), new Point(1000, 625), new Point(-500, 300) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_remembered_placement_is_fitted_to_the_display_of_today(WindowPlacement placement, Point size, Point? position)
    {
        var (fittedSize, fittedPosition) = placement.FitTo(new Rectangle(0, 0, 1920, 1080), new Point(640, 400));
        Assert.Equal(size, fittedSize);
        Assert.Equal(position, fittedPosition);
    }
}
