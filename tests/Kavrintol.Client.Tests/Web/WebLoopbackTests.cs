/*
 * Plays one new player's first session with a real server in the same process and real HTTP
 * requests over loopback. The steps build on each other: the login leads to the nickname dialog,
 * then come the rankings, and last a rename with a wrong secret for the user id stored earlier.
 * Each wait goes through RunUntil with the app, because answers are handled on the app's loop.
 */
using System.Diagnostics;
using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Storage;
using Kavrintol.Client.Tests.Online;
using Kavrintol.Client.Web;
using Kavrintol.Engine;
using Kavrintol.Server;

namespace Kavrintol.Client.Tests.Web;

/// <summary>The menu's web dialogs against the real server on loopback: its game port for the login, its HTTP port
/// for the web API.</summary>
public sealed class WebLoopbackTests
{
    private static Task RunUntil(KavrintolApp app, Func<bool> condition, string what) => OnlineApps.RunUntil(app, condition, what);

    [Fact]
    public async Task A_new_player_takes_a_nickname_and_sees_the_rankings_and_nobody_else_can_rename_them()
    {
        using var scope = new TestScope();
        // The first port takes the game login and the second the web API, as the client's two
        // options below show.
        var ports = OnlineServer.FreePorts(4);
        // Server and client get separate folders in one temp scope. Being declared later, the
        // server is disposed before the scope.
        await using var server = await EmbeddedServer.StartAsync(Path.Combine(scope.Folder.Path, "server"), ports[0], ports[1], ports[2], ports[3]);
        // The order matters as in WebHarness: stores, screens, app, web client, and only then the
        // start.
        StoreRegistry.UseInMemory(Path.Combine(scope.Folder.Path, "client"), _ => { });
        Screens.Register();
        var log = new MemoryLog();
        var app = new KavrintolApp(new HeadlessPlatform(), new NullAudio(), ["--server", $"127.0.0.1:{ports[0]}"], log, useDataFolder: false);
        var settings = WebSettings.FromArgs([WebSettings.ApiOption, $"127.0.0.1:{ports[1]}"], log);
        // No handler is passed here, unlike in WebHarness, so requests really go over the network.
        Kavrintol.Client.Web.WebClient.Install(app, settings, new FakeDevice { Country = "TW" });
        try
        {
            app.Start();
            await RunUntil(app, () => app.Hub.isLoggedIn, "logged in");
            var dialogs = app.CurrentParts!.DialogController!;
            var name = (DialogName)dialogs.DialogName!;
            await RunUntil(app, () => name.isActive, "offered a nickname");

            name.inputName.Value = "Loop_tester";
            name.OnCloseClicked(null);
            await RunUntil(app, () => !name.isDisplaying, "renamed");
            // The default passed is true, so false can only be a value that the rename stored.
            Assert.False(PrefsUtil.GetBool(PrefsUtil.IsFirstPlay, true, false));
            Assert.Equal("Loop_tester", app.Hub.myNickName);

            var ranking = (DialogRanking)dialogs.DialogRanking!;
            app.CurrentParts.Menu!.BtnRankClicked();
            await RunUntil(app, () => !dialogs.Loading.IsLoading, "the rankings loaded");
            // Only the label and the space are compared; what follows depends on the server's
            // ranking.
            Assert.StartsWith(app.Localization.Get("my_rank") + " ", ranking.lblMyInfo.Text, StringComparison.Ordinal);
            Assert.False(dialogs.DialogMessage.isDisplaying);
            // The version check of the start went through too.
            await RunUntil(app, () => APIUtil.GetInstance().PendingCount == 0, "every web request answered");
            // Checked after no request is pending, otherwise a late failure could be missed.
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("web api:", StringComparison.Ordinal));

            // The same user id with a secret that is not the user's is refused.
            string id = PrefsUtil.GetString(PrefsUtil.UserId, "", false);
            // The start value differs from null because null is also a result: the callback sets
            // it when the request fails, or when the text is not an object.
            string? updated = "unanswered";
            APIUtil.GetInstance().UpdateNickname(app.Loop, id, "Intruder", "not-the-secret", a =>
                updated = a.IsSuccess && APIUtil.TryParseObject(a.Text, out var o) ? APIUtil.GetString(o, "updated") : null);
            await RunUntil(app, () => updated != "unanswered", "the foreign rename answered");
            Assert.NotEqual("1", updated);

            // By now the login, the rename and the refused attempt have all had their chance to
            // log the secret.
            string secret = PrefsUtil.GetString(PrefsUtil.Password, "", true);
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal));
        }
        finally
        {
            // Runs after a failed wait too, hence the null check on the connection. The client
            // lets go before the server is disposed.
            app.Screens.Unload();
            app.Hub.smartFox?.Disconnect();
        }
    }
}
