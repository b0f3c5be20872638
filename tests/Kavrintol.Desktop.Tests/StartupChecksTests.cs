/*
 * Checks the two messages that stop the program before its window opens: one for a missing X
 * display and one for missing OpenGL. The display check gets its surroundings as arguments (parsed
 * options, an environment lookup and an optional probe), so a table of cases can run without a
 * real X server. A separate case leaves the probe out and listens on a real socket, which
 * exercises the built-in one. The address cases cover the step between, from a display name to the
 * endpoint that is tried.
 */
using System.Net;
using System.Net.Sockets;
using Kavrintol.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Kavrintol.Desktop.Tests;

/// <summary>A machine that cannot show the window is told so in one line before the program starts.</summary>
public sealed class StartupChecksTests
{
    /// <summary>
    /// Stands in for the process environment. An unset name gives null, because FirstOrDefault
    /// falls back to a default tuple whose Value is null.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    public static TheoryData<string[], (string, string)[], bool, string?> DisplayCases => new()
    {
        // arguments, environment, whether an X server answers, what the refusal says (null: the window is shown)
        { [], [], false, "no display" },
        { [], [("DISPLAY", ":187")], false, "no X server answers" },
        { [], [("DISPLAY", ":0")], true, null },
        { [], [("DISPLAY", "remote:10.0")], true, null },
        { [], [("DISPLAY", "nonsense")], true, "names no X display" },
        { [], [("WAYLAND_DISPLAY", "wayland-0")], false, null },
        { [], [("DISPLAY", ":187"), ("SDL_VIDEODRIVER", "offscreen")], false, null },
        { ["--screenshot", "a.png"], [("DISPLAY", ":187")], false, null },
        { ["--frames", "3"], [], false, null },
    };

    [Theory]
    [MemberData(nameof(DisplayCases))]
    public void Without_a_display_the_window_is_refused_unless_offscreen_work_was_asked_for(string[] args, (string, string)[] env, bool answers, string? refusal)
    {
        // The refusals concern X displays, so on other systems the test returns before asserting
        // anything.
        if (!OperatingSystem.IsLinux())
            return;
        var options = DesktopOptions.Parse(args, new MemoryLog());
        string? problem = StartupChecks.DisplayProblem(options, Env(env), _ => answers);
        if (refusal is null)
            Assert.Null(problem);
        else
            Assert.Contains(refusal, problem, StringComparison.Ordinal);
        // Whatever the reason for a refusal, it must also name the options that work without a
        // display.
        if (problem is not null)
            Assert.Contains("--screenshot FILE or --frames N", problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0", 0)]
    [InlineData("unix:2.1", "/tmp/.X11-unix/X2", 0)]
    [InlineData("localhost:10.0", "localhost", 6010)]
    [InlineData("", null, 0)]
    [InlineData(":x", null, 0)]
    public void A_display_name_gives_the_address_of_its_x_server(string display, string? where, int port)
    {
        // Only the first address is compared, and a name that yields none becomes null here. A
        // host name leads to TCP on port 6000 plus the display number, so "localhost:10.0" gives
        // 6010; the port is not compared for socket paths.
        var first = StartupChecks.XServerAddresses(display).FirstOrDefault();
        switch (first)
        {
            case null:
                Assert.Null(where);
                break;
            case UnixDomainSocketEndPoint unix:
                Assert.Equal(where, unix.ToString());
                break;
            case DnsEndPoint dns:
                Assert.Equal((where, port), (dns.Host, dns.Port));
                break;
        }
    }

    [Fact]
    public void An_x_server_listening_on_the_displays_socket_is_found_and_one_that_stopped_is_not()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // Gives a display number from 40000 to 58999, far above those real servers use, so a
        // running X server is unlikely to answer in place of the socket below.
        int number = 40000 + Random.Shared.Next(19000);
        var env = Env(("DISPLAY", ":" + number));
        var options = DesktopOptions.Parse([], new MemoryLog());
        // Leaving this block closes the listener, and an abstract socket name disappears with its
        // socket. The check after the block therefore meets the same display name with nobody
        // behind it.
        using (var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            // The abstract socket of the display, as X servers on Linux open beside the file.
            server.Bind(new UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X" + number));
            server.Listen(1);
            Assert.Null(StartupChecks.DisplayProblem(options, env));
        }
        Assert.Contains("no X server answers", StartupChecks.DisplayProblem(options, env), StringComparison.Ordinal);
    }

    [Fact]
    public void No_opengl_is_one_line_naming_what_is_missing_and_mesas_packages()
    {
        // The useful detail sits in the inner exception and contains a line break, so the result
        // must both reach into it and flatten it to one line.
        var e = new NoSuitableGraphicsDeviceException("Failed to create graphics device!",
            new PlatformNotSupportedException("MonoGame requires either ARB_framebuffer_object or EXT_framebuffer_object.\nTry updating."));
        string line = StartupChecks.NoOpenGl(e);
        Assert.DoesNotContain('\n', line);
        Assert.Contains("no usable OpenGL", line, StringComparison.Ordinal);
        Assert.Contains("ARB_framebuffer_object", line, StringComparison.Ordinal);
        Assert.Contains("libgl1-mesa-dri", line, StringComparison.Ordinal);
        Assert.Contains("mesa-dri-drivers", line, StringComparison.Ordinal);
    }
}
