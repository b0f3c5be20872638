using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Kavrintol.Desktop;

/// <summary>
/// What the program makes sure of before it opens its window, so that a machine that cannot show it gets one line
/// saying what is missing instead of a crash or a window nobody sees: a display to show the window on, and OpenGL.
/// </summary>
public static class StartupChecks
{
    /// <summary>Exit code: an option was refused.</summary>
    public const int ExitBadOption = 2;
    /// <summary>Exit code: there is no display to show the window on.</summary>
    public const int ExitNoDisplay = 3;
    /// <summary>Exit code: there is no usable OpenGL.</summary>
    public const int ExitNoOpenGl = 4;

    private const string OffscreenHint = "pass --screenshot FILE or --frames N for work without a visible window";

    /// <summary>
    /// Null when the window can be shown; otherwise why not, in one line. Only on Linux and the BSDs, where the window
    /// goes to an X server or a Wayland compositor: with neither named, or with DISPLAY naming an X server nobody
    /// answers for, the window would be drawn where nobody sees it, for ever. A run asked for offscreen work
    /// ("--screenshot", "--frames") needs no display, and a video driver chosen by SDL_VIDEODRIVER is the person's
    /// own choice.
    /// </summary>
    /// <param name="reachable">Whether an X server answers at an address (tests give their own).</param>
    public static string? DisplayProblem(DesktopOptions options, Func<string, string?> environment, Func<EndPoint, bool>? reachable = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(environment);
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || options.ScreenshotPath is not null || options.FrameLimit is not null)
            return null;
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
            return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return $"there is no display to show the window on (DISPLAY and WAYLAND_DISPLAY are not set): start it in a desktop session, or {OffscreenHint}.";
        var addresses = XServerAddresses(display);
        if (addresses.Count == 0)
            return $"DISPLAY=\"{display}\" names no X display (it reads like \":0\" or \"host:0.0\"): set it to the display of a desktop session, or {OffscreenHint}.";
        reachable ??= Answers;
        if (addresses.Any(reachable))
            return null;
        return $"no X server answers for DISPLAY=\"{display}\", so the window would be shown nowhere: start it in a desktop session, or {OffscreenHint}.";
    }

    /// <summary>Where the X server of a DISPLAY value listens: "[host]:N[.S]"; no host (or "unix") is the local socket
    /// of display N (the file "/tmp/.X11-unix/XN" and, on Linux, the abstract socket of that name), a host is TCP
    /// port 6000 + N there. Empty when the value is no display name.</summary>
    public static IReadOnlyList<EndPoint> XServerAddresses(string display)
    {
        ArgumentNullException.ThrowIfNull(display);
        int colon = display.LastIndexOf(':');
        if (colon < 0)
            return [];
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        string number = dot < 0 ? rest : rest[..dot];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 59535)
            return [];
        if (host.Length == 0 || host == "unix")
        {
            string path = "/tmp/.X11-unix/X" + n.ToString(CultureInfo.InvariantCulture);
            return OperatingSystem.IsLinux()
                ? [new UnixDomainSocketEndPoint(path), new UnixDomainSocketEndPoint("\0" + path)]
                : [new UnixDomainSocketEndPoint(path)];
        }
        if (host.Contains('/', StringComparison.Ordinal))
            return [];
        return [new DnsEndPoint(host, 6000 + n)];
    }

    private static bool Answers(EndPoint address)
    {
        var family = address is UnixDomainSocketEndPoint ? AddressFamily.Unix : AddressFamily.Unspecified;
        try
        {
            using var socket = family == AddressFamily.Unix
                ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
                : new Socket(SocketType.Stream, ProtocolType.Tcp);
            using var connecting = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            socket.ConnectAsync(address, connecting.Token).AsTask().GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    /// <summary>The one line for a machine without usable OpenGL: what is missing and how to get it.</summary>
    public static string NoOpenGl(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        string reason = (e.InnerException ?? e).Message.ReplaceLineEndings(" ").Trim();
        return "no usable OpenGL (OpenGL 3.0, or 2.1 with framebuffer objects, is needed; here: " + reason + "). "
            + "Install Mesa's OpenGL drivers (Debian, Ubuntu: apt install libgl1-mesa-dri libglx-mesa0; Fedora: dnf install mesa-dri-drivers; "
            + "Arch: pacman -S mesa) or your graphics card's driver.";
    }
}
