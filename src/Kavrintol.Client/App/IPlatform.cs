using System.Numerics;
using Kavrintol.Engine;

namespace Kavrintol.Client.App;

/// <summary>What the game asks of the machine it runs on; the desktop head implements it, tests fake it.</summary>
public interface IPlatform
{
    /// <summary>The window's size in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Dots per inch of the screen.</summary>
    float Dpi { get; }

    /// <summary>Ends the program.</summary>
    void Quit();

    /// <summary>Opens a web page or a mail link in the system's handler; false when that failed.</summary>
    bool OpenUrl(string url);

    /// <summary>Text on the clipboard, or null.</summary>
    string? GetClipboardText();

    /// <summary>Puts <paramref name="text"/> on the clipboard; false when that failed.</summary>
    bool SetClipboardText(string text) => false;

    /// <summary>The machine the game runs on.</summary>
    SystemInfo System => SystemInfo.Current;

    /// <summary>How the head's fonts measure text, for breaking long texts into lines; null measures as a monospace
    /// stand-in.</summary>
    IFontMetrics? TextMetrics => null;

    /// <summary>The user's language as an IETF tag ("zh-HK", "en-US").</summary>
    string SystemLanguage { get; }

    /// <summary>Asks for this many frames per second; a head with its own fixed step keeps it.</summary>
    void SetTargetFrameRate(int framesPerSecond)
    {
    }

    /// <summary>False while the window is minimised or another window has the focus.</summary>
    bool IsInForeground => true;

    /// <summary>Keeps the screen from dimming or sleeping; false gives that setting back to the system.</summary>
    void SetKeepScreenOn(bool keepOn)
    {
    }
}

/// <summary>A platform that does nothing: for headless runs and tests.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public Vector2 ScreenSize { get; set; } = DesignSurface.Size;
    public float Dpi { get; set; } = 96;
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = [];
    public string? Clipboard { get; set; }
    public string SystemLanguage { get; set; } = "en-US";
    public int TargetFrameRate { get; private set; }
    public bool KeepScreenOn { get; private set; }
    public bool IsInForeground { get; set; } = true;

    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;

    public void SetKeepScreenOn(bool keepOn) => KeepScreenOn = keepOn;

    public void Quit() => QuitRequested = true;

    public IFontMetrics? TextMetrics { get; set; }

    /// <summary>Links the platform fails to open (it records them all the same).</summary>
    public bool OpenFails { get; set; }

    public SystemInfo System { get; set; } = new("Linux", "Testing Linux 1.0, Linux 6.0", "Desktop x64");

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return !OpenFails;
    }

    public string? GetClipboardText() => Clipboard;

    /// <summary>Records the text as the clipboard's.</summary>
    public bool SetClipboardText(string text)
    {
        Clipboard = text;
        return true;
    }
}
