using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;
using Kavrintol.Server;

namespace Kavrintol.Client.Tests.Online;

/// <summary>A headless client against the real game server, run in this process on free loopback ports.</summary>
public sealed class RealServerTests
{
    private static Task RunUntil(KavrintolApp app, Func<bool> condition, string what) => OnlineApps.RunUntil(app, condition, what);

    [Fact]
    public async Task A_guest_logs_in_quick_joins_by_creating_a_room_and_the_board_loads()
    {
        using var scope = new TestScope();
        var ports = OnlineServer.FreePorts(4);
        string serverFolder = Path.Combine(scope.Folder.Path, "server");
        await using var server = await EmbeddedServer.StartAsync(serverFolder, ports[0], ports[1], ports[2], ports[3]);
        StoreRegistry.UseInMemory(Path.Combine(scope.Folder.Path, "client"), _ => { });
        Screens.Register();
        var log = new MemoryLog();
        var app = new KavrintolApp(new HeadlessPlatform(), new NullAudio(), ["--server", $"127.0.0.1:{ports[0]}"], log, useDataFolder: false);
        try
        {
            app.Start();
            await RunUntil(app, () => app.Hub.isLoggedIn, "logged in");

            string id = PrefsUtil.GetString(PrefsUtil.UserId, "", false);
            Assert.NotEqual("", id);
            Assert.NotEqual("guest", id);
            Assert.Equal(id, app.Hub.me!.id);
            Assert.Equal(id, PrefsUtil.GetString(PrefsUtil.UserIdValidator, "", true));
            string secret = PrefsUtil.GetString(PrefsUtil.Password, "", true);
            Assert.NotEqual("", secret);
            Assert.NotEqual("blankEntry", secret);

            app.CurrentParts!.Menu!.Btn4PlayClicked();
            await RunUntil(app, () => app.Screens.Current?.Name == Screens.Game, "on the board");

            Assert.Equal(MatchMode.Online, app.CurrentParts!.Game!.mode);
            Assert.True(app.Hub.smartFox!.IsConnected);
            Assert.StartsWith("NR1_", app.Hub.sfsRoom!.Name, StringComparison.Ordinal);
            Assert.Equal(app.Hub.sfsRoom.Name, ReplayDataUtil.GetString(ReplayDataUtil.LastRoomName, "", false));
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal));
        }
        finally
        {
            app.Screens.Unload();
            app.Hub.smartFox?.Disconnect();
        }
    }
}
