using Kavrintol.Client.Storage;
using Microsoft.Xna.Framework;

namespace Kavrintol.Desktop;

/// <summary>Where and how big the window was, and whether it was full screen: restored on the next start.</summary>
/// <param name="X">The left edge of the windowed window on the desktop.</param>
/// <param name="Y">Its top edge.</param>
/// <param name="Width">Its client width in pixels (the windowed size, also while full screen).</param>
/// <param name="Height">Its client height.</param>
/// <param name="FullScreen">Whether it was full screen.</param>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    /// <summary>Pixels of the window that must lie on the display for a remembered position to be used.</summary>
    public const int MinimumOnScreen = 64;

    /// <summary>This placement made to fit <paramref name="display"/>: the size at least <paramref name="minimum"/> and
    /// at most the display's, the position null (let the system place the window) when the window would not show
    /// at least <see cref="MinimumOnScreen"/> pixels of itself and its top on the display.</summary>
    public (Point Size, Point? Position) FitTo(Rectangle display, Point minimum)
    {
        int w = Math.Clamp(Width, minimum.X, Math.Max(minimum.X, display.Width));
        int h = Math.Clamp(Height, minimum.Y, Math.Max(minimum.Y, display.Height));
        bool visible = X + w - MinimumOnScreen >= display.Left && X + MinimumOnScreen <= display.Right
            && Y >= display.Top && Y + MinimumOnScreen <= display.Bottom;
        return (new Point(w, h), visible ? new Point(X, Y) : null);
    }
}

/// <summary>
/// The window's placement in the data folder: the store file "window", written whole in one step (one batch of the
/// store: a temp file renamed over the old one), so a crash leaves the old placement or the new one. A second copy on
/// the same folder, whose file operations only read, writes nothing. A missing or damaged file is no placement: the
/// window opens at its default size.
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window";

    private const string KeyX = "x", KeyY = "y", KeyWidth = "width", KeyHeight = "height", KeyFullScreen = "fullScreen";

    private readonly KeyedStore store;
    private readonly Action<string> log;

    /// <param name="ops">The data folder's file operations (null for the real ones).</param>
    public WindowSettings(string folder, IStoreFileOps? ops, Action<string> log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        // Nothing here is enciphered: the installation key is never read or made.
        store = new KeyedStore(folder, FileName, new InstallationKey(folder, ops, log), ops, log);
    }

    private static string Address(string key) => new StoreAddress(FileName, key, false).Text;

    /// <summary>The stored placement, or null when there is none that reads whole.</summary>
    public WindowPlacement? Load()
    {
        bool Int(string key, out int value) => store.TryLoadInt(Address(key), out value);
        if (!Int(KeyX, out int x) || !Int(KeyY, out int y) || !Int(KeyWidth, out int w) || !Int(KeyHeight, out int h) || w <= 0 || h <= 0)
            return null;
        store.TryLoadBool(Address(KeyFullScreen), out bool fullScreen);
        return new WindowPlacement(x, y, w, h, fullScreen);
    }

    /// <summary>Writes <paramref name="placement"/>; false (with a log line) when it could not be written.</summary>
    public bool Save(WindowPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        try
        {
            using (store.Batch())
            {
                store.SaveValue(Address(KeyX), placement.X);
                store.SaveValue(Address(KeyY), placement.Y);
                store.SaveValue(Address(KeyWidth), placement.Width);
                store.SaveValue(Address(KeyHeight), placement.Height);
                store.SaveValue(Address(KeyFullScreen), placement.FullScreen);
            }
            return true;
        }
        catch (StoreWriteException e)
        {
            log($"The window's placement could not be saved: {e.Message}");
            return false;
        }
    }
}
