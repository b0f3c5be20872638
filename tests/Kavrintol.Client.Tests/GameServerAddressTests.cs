/*
 * Checks how a server address is read from plain text by TryParse and from command-line arguments
 * by FromArgs, with both ending at LocalDefault when the text is bad.
 */
using Kavrintol.Client.Lib;

namespace Kavrintol.Client.Tests;

public sealed class GameServerAddressTests
{
    [Theory]
    [InlineData("play.example.org", "play.example.org", 9933)]
    [InlineData("play.example.org:10000", "play.example.org", 10000)]
    [InlineData("10.0.0.7:9933", "10.0.0.7", 9933)]
    [InlineData("[::1]:9934", "::1", 9934)]
    [InlineData("[::1]", "::1", 9933)]
    [InlineData("  localhost ", "localhost", 9933)]
    public void A_host_with_or_without_a_port_is_read(string value, string host, int port)
    {
        // Without a port in the text the socket port is 9933. The HTTP port stays 8080 in each
        // row, since the text sets only the socket port.
        Assert.True(GameServerAddress.TryParse(value, out var address));
        Assert.Equal(host, address.Host);
        Assert.Equal(port, address.SocketPort);
        Assert.Equal(8080, address.HttpPort);
    }

    [Theory]
    [InlineData("")]
    [InlineData(":9933")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:-1")]
    [InlineData("host:99x")]
    [InlineData("[::1")]
    [InlineData("[::1]9933")]
    [InlineData("user@host")]
    [InlineData("http://host/")]
    public void A_bad_address_is_refused_and_the_default_kept(string value)
    {
        // Port 0 and port 65536 are both refused, so the accepted range ends at 65535. An IPv6
        // host needs its closing bracket, and a colon before the port.
        Assert.False(GameServerAddress.TryParse(value, out var address));
        Assert.Equal(GameServerAddress.LocalDefault, address);
        Assert.Equal(GameServerAddress.LocalDefault, GameServerAddress.FromArgs(["--server", value], new Kavrintol.Engine.MemoryLog()));
    }

    [Fact]
    public void Without_the_option_the_server_is_this_machine_and_may_be_started_here()
    {
        var address = GameServerAddress.FromArgs(["--data-dir", "/tmp/x"]);
        Assert.Equal(GameServerAddress.LocalDefault, address);
        Assert.True(address.IsLoopback);
        Assert.False(GameServerAddress.FromArgs(["--server=example.org"]).IsLoopback);
    }
}
