using System.Diagnostics;
using System.Globalization;
using Kavrintol.Client.App;
using Kavrintol.Engine;
using NVector2 = System.Numerics.Vector2;

namespace Kavrintol.Desktop.Scene;

/// <summary>The machine as the client sees it on the desktop: the window's size, the display's DPI, the clipboard,
/// the browser for links and the user's language.</summary>
public sealed class DesktopPlatform : IPlatform
{
    /// <summary>The DPI assumed when the display does not tell.</summary>
    public const float DefaultDpi = 96f;

    private readonly Func<NVector2> windowSize;
    private readonly Action quit;
    private readonly ILog log;
    private readonly Lazy<float> dpi;

    /// <param name="windowSize">Reads the window's current size in pixels.</param>
    /// <param name="quit">Ends the program (the game's Exit).</param>
    public DesktopPlatform(Func<NVector2> windowSize, Action quit, ILog log)
    {
        ArgumentNullException.ThrowIfNull(windowSize);
        ArgumentNullException.ThrowIfNull(quit);
        ArgumentNullException.ThrowIfNull(log);
        this.windowSize = windowSize;
        this.quit = quit;
        this.log = log;
        dpi = new Lazy<float>(() => SdlNative.DisplayDpi() ?? DefaultDpi);
    }

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public bool QuitRequested { get; private set; }

    public NVector2 ScreenSize => windowSize();

    /// <summary>Follows the window's focus (set by the game when it is activated or deactivated; minimising
    /// deactivates it).</summary>
    public bool IsInForeground { get; set; } = true;

    public float Dpi => dpi.Value;

    public string SystemLanguage
    {
        get
        {
            var name = CultureInfo.CurrentUICulture.Name;
            return string.IsNullOrEmpty(name) ? "en-US" : name;
        }
    }

    public void Quit()
    {
        QuitRequested = true;
        quit();
    }

    public bool OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            log.Warn($"Not opening '{url}': only web and mail links are opened.");
            return false;
        }
        try
        {
            using var process = Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException
            or FileNotFoundException or IOException)
        {
            log.Warn($"Could not open '{url}' ({e.GetType().Name}: {e.Message}).");
            return false;
        }
    }

    public string? GetClipboardText() => SdlNative.GetClipboardText(log);

    /// <summary>The runtime fonts' measures, once the head has loaded them.</summary>
    public IFontMetrics? TextMetrics { get; set; }

    public bool SetClipboardText(string text) => SdlNative.SetClipboardText(text ?? "", log);
}
