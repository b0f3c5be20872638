/*
 * Checks the internet state, the device id and the country code that DesktopNativeServices
 * reports. Each test builds its own instances with the folder, server address or region it needs,
 * so no TestScope is opened. The internet check works in two steps: HaveInternetConnection answers
 * without waiting for its probe, and once WhenProbed has completed a further call gives what the
 * probe found.
 */
using System.Net;
using System.Net.Sockets;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Web;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests.Web;

/// <summary>The desktop's country, device id and internet check.</summary>
public sealed class DeviceServicesTests
{
    [Fact]
    public async Task The_internet_check_probes_the_game_server_off_the_loop()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 made the system choose a free port, which is known only after Start.
        int open = ((IPEndPoint)listener.LocalEndpoint).Port;
        var up = new DesktopNativeServices(() => null, new GameServerAddress("127.0.0.1", open, 8080), startsLocalServer: false, new MemoryLog());
        Assert.True(up.HaveInternetConnection());
        await up.WhenProbed().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(up.HaveInternetConnection());

        listener.Stop();
        // Nothing listens on this port any more. The first answer below is not checked, because it
        // does not wait for the probe.
        var down = new DesktopNativeServices(() => null, new GameServerAddress("127.0.0.1", open, 8080), startsLocalServer: false, new MemoryLog());
        down.HaveInternetConnection();
        await down.WhenProbed().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(down.HaveInternetConnection());

        // A server on this machine that the program starts itself needs no probe.
        var local = new DesktopNativeServices(() => null, new GameServerAddress("127.0.0.1", open, 8080), startsLocalServer: true, new MemoryLog());
        // The port is still closed, so a probe would have led to false.
        Assert.True(local.HaveInternetConnection());
    }

    [Fact]
    public void The_device_id_is_made_once_per_installation()
    {
        using var folder = new TempFolder();
        // The two instances have only the folder in common, so an equal id must have been kept
        // there.
        var first = new DesktopNativeServices(() => folder.Path, GameServerAddress.LocalDefault, true, new MemoryLog()).GetDeviceId();
        var again = new DesktopNativeServices(() => folder.Path, GameServerAddress.LocalDefault, true, new MemoryLog()).GetDeviceId();
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, again);
        using var other = new TempFolder();
        Assert.NotEqual(first, new DesktopNativeServices(() => other.Path, GameServerAddress.LocalDefault, true, new MemoryLog()).GetDeviceId());
    }

    /// <summary>
    /// A lower-case region comes out in upper case, and one that gives no country, such as the
    /// numeric 001, yields an empty string instead of an error.
    /// </summary>
    [Theory]
    [InlineData("TW", "TW")]
    [InlineData("hk", "HK")]
    [InlineData("IV", "")]
    [InlineData("", "")]
    [InlineData("001", "")]
    public void The_country_comes_from_the_systems_region(string region, string expected)
    {
        var device = new DesktopNativeServices(() => null, GameServerAddress.LocalDefault, true, new MemoryLog()) { RegionName = () => region };
        Assert.Equal(expected, device.GetCountryCode());
    }
}
