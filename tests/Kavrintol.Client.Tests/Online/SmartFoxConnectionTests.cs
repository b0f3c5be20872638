using Kavrintol.Client.Lib;
using Kavrintol.Client.Online;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests.Online;

public sealed class SmartFoxConnectionTests
{
    private sealed class NoServer : IGameServerLauncher
    {
        public Task<bool> EnsureRunningAsync(GameServerAddress address, CancellationToken ct = default) => Task.FromResult(false);
    }

    [Fact]
    public void A_launcher_that_finds_no_server_fails_the_attempt_and_the_listener_hears_it_only_when_events_are_processed()
    {
        var connection = new SmartFoxConnection(new NoServer(), new MemoryLog());
        var heard = new List<SFSEvent>();
        connection.AddEventListener(SFSEventType.Connection, heard.Add);

        connection.Connect(new SFSConfig("127.0.0.1", 9933, 8080, "Kavrintol"));
        Assert.Empty(heard);
        connection.ProcessEvents();

        Assert.False(Assert.Single(heard).Success);
        Assert.False(connection.IsConnected);
        Assert.False(connection.IsConnecting);
        // One object, one attempt.
        Assert.Throws<InvalidOperationException>(() => connection.Connect(new SFSConfig("127.0.0.1", 9933, 8080, "Kavrintol")));
    }
}
