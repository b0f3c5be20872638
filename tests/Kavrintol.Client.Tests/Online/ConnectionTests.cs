using Kavrintol.Client.Lib;
using Kavrintol.Protocol;

namespace Kavrintol.Client.Tests.Online;

/// <summary>Connecting and logging in from the main-menu screen, against a stand-in server.</summary>
public sealed class ConnectionTests
{
    private static LoginRequest OnlyLogin(FakeSmartFox c) => Assert.Single(c.SentOf<LoginRequest>());

    [Fact]
    public void A_first_start_logs_in_as_guest_with_the_country_and_keeps_the_servers_name_and_secret()
    {
        using var h = new OnlineHarness();
        string? validatorBeforeAnswer = null;
        h.Server = (c, m) =>
        {
            validatorBeforeAnswer ??= PrefsUtil.GetString(PrefsUtil.UserIdValidator, "", true);
            return OnlineHarness.StandIn(c, m);
        };

        h.Step(1);

        var login = OnlyLogin(h.Connection);
        Assert.Equal("guest", login.UserName);
        Assert.Equal(ZoneConstants.ZoneName, login.Zone);
        Assert.Equal("guest", validatorBeforeAnswer);
        Assert.True(login.Params.ContainsKey(ParamKeys.CountryCode));
        Assert.Equal(18, login.Params.GetInt(ParamKeys.Version));
        Assert.Equal("A", login.Params.GetUtfString(ParamKeys.DeviceType));
        Assert.Equal("", login.Params.GetUtfString(ParamKeys.DeviceId));
        Assert.Equal("blankEntry", login.Params.GetUtfString(ParamKeys.Password));
        Assert.Equal(new SFSConfig("127.0.0.1", 9933, 8080, "Kavrintol"), h.Connection.Config);

        Assert.True(h.Hub.isLoggedIn);
        Assert.Same(h.Connection, h.Hub.smartFox);
        Assert.Equal("u1", PrefsUtil.GetString(PrefsUtil.UserId, "", false));
        Assert.Equal("u1", PrefsUtil.GetString(PrefsUtil.UserIdValidator, "", true));
        Assert.Equal("u1", PrefsUtil.GetString(PrefsUtil.OriginalPID, "", true));
        Assert.Equal("Ann", PrefsUtil.GetString(PrefsUtil.Nickname, "", false));
        Assert.Equal(("u1", "Ann", 120, 3, 2, 1), (h.Hub.me!.id, h.Hub.me.NickName, h.Hub.me.score, h.Hub.me.winCount, h.Hub.me.drawCount, h.Hub.me.loseCount));
        Assert.False(h.Dialogs.DialogLoading.isLoading);

        // From now on the id is known: no country, and the server's secret instead of the default.
        h.Controller.RetryConnection(true, false);
        h.Step(1);
        var again = OnlyLogin(h.Connection);
        Assert.Equal(2, h.Connections.Count);
        Assert.Equal("u1", again.UserName);
        Assert.False(again.Params.ContainsKey(ParamKeys.CountryCode));
        Assert.Equal("s3cret-from-server", again.Params.GetUtfString(ParamKeys.Password));
        Assert.DoesNotContain(h.Log.Entries, e => e.Message.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_password_entry_gets_the_default_and_the_same_value_goes_out_every_time()
    {
        using var h = new OnlineHarness(_ =>
        {
            PrefsUtil.SaveValue(PrefsUtil.UserId, "u5", false);
            PrefsUtil.SaveValue(PrefsUtil.UserIdValidator, "u5", true);
        });
        h.Step(1);
        Assert.Equal("blankEntry", PrefsUtil.GetString(PrefsUtil.Password, "", true));

        h.Controller.RetryConnection(true, false);
        h.Step(1);

        Assert.Equal(["blankEntry", "blankEntry"], h.Connections.Select(c => OnlyLogin(c).Params.GetUtfString(ParamKeys.Password)));
    }

    [Fact]
    public void A_hand_edited_id_is_refused_here_and_the_next_login_uses_the_enciphered_copy()
    {
        using var h = new OnlineHarness(_ =>
        {
            PrefsUtil.SaveValue(PrefsUtil.UserId, "u999", false);
            PrefsUtil.SaveValue(PrefsUtil.UserIdValidator, "u42", true);
        });
        h.Step(1);

        Assert.Empty(h.Connection.SentOf<LoginRequest>());
        Assert.Equal("account_wrong", h.ShownMessage);
        Assert.Equal("u42", PrefsUtil.GetString(PrefsUtil.UserId, "", false));
        Assert.Equal("u42", h.Hub.myId);
        Assert.False(h.Hub.isLoggedIn);
        Assert.False(h.Dialogs.DialogLoading.isLoading);

        h.Dialogs.DialogMessage.PressButton(0);
        h.Controller.RetryConnection(true, false);
        h.Step(1);
        Assert.Equal("u42", OnlyLogin(h.Connection).UserName);
        Assert.True(h.Hub.isLoggedIn);
    }

    public static TheoryData<SFSObject, string, float, int, bool> LoginData => new()
    {
        { new SFSObject().PutUtfString(ParamKeys.NickName, "Bo"), GameUtil.DEFAULT_PHOTO, 20.9f, 5, true },
        { new SFSObject().PutUtfString(ParamKeys.PhotoId, "p17").PutInt(ParamKeys.RoundTime, 30).PutInt(ParamKeys.PassChances, 3), "p17", 30.9f, 3, true },
        { new SFSObject().PutBool(ParamKeys.AdsOff, true), GameUtil.DEFAULT_PHOTO, 20.9f, 5, false },
    };

    [Theory]
    [MemberData(nameof(LoginData))]
    public void The_login_answer_fills_the_session_with_its_defaults(SFSObject data, string photo, float roundTime, int passChance, bool ads)
    {
        using var h = new OnlineHarness(hub => hub.roundTime = 99);
        h.Server = (c, m) => m is LoginRequest ? [new LoginOk("u3", data)] : [];
        h.Step(1);

        Assert.True(h.Hub.isLoggedIn);
        Assert.Equal(photo, h.Hub.me!.photoId);
        Assert.Equal(roundTime, h.Hub.roundTime, 3);
        Assert.Equal(passChance, h.Hub.passChance);
        Assert.Equal(ads, h.Hub.adsDisplay);
        // No secret in the answer: the default stays the password.
        Assert.Equal("blankEntry", PrefsUtil.GetString(PrefsUtil.Password, "", true));
    }

    [Theory]
    [InlineData(4, "user_banned")]
    [InlineData(5, "login_fail")]
    [InlineData(6, "already_logged_in")]
    [InlineData(7, "max_conn")]
    [InlineData(8, "server_mainten")]
    [InlineData(11, "login_fail")]
    public void A_refused_login_shows_the_message_of_its_code(int code, string key)
    {
        using var h = new OnlineHarness();
        h.Server = (c, m) => m is LoginRequest ? [new LoginError(code, "no")] : [];
        h.Step(1);

        Assert.Equal(key, h.ShownMessage);
        Assert.False(h.Hub.isLoggedIn);
        Assert.False(h.Dialogs.DialogLoading.isLoading);
        Assert.Equal(0, h.Connection.ListenerCount(SFSEventType.Login));
    }

    [Fact]
    public void Without_internet_after_a_lost_link_the_start_is_tried_five_more_times_two_seconds_apart()
    {
        using var h = new OnlineHarness(hub =>
        {
            hub.InternetReachable = () => false;
            hub.rejoinAfterConnectionLost = true;
        });
        h.Step(0.1);
        Assert.Equal(4, h.Controller.retryOnNoConnectionTimes);
        h.Step(8);
        Assert.Equal(0, h.Controller.retryOnNoConnectionTimes);
        Assert.Null(h.ShownMessage);
        h.Step(1.8);
        Assert.Null(h.ShownMessage);

        h.Step(0.3);
        Assert.Equal("no_connection", h.ShownMessage);
        Assert.Empty(h.Connections);
        h.Dialogs.DialogMessage.PressButton(0);
        h.Step(0.1);
        Assert.Equal(5, h.Controller.retryOnNoConnectionTimes);
    }

    [Fact]
    public void A_server_that_never_answers_fails_after_ten_seconds_and_the_attempt_is_closed()
    {
        using var h = new OnlineHarness(acceptConnect: false);
        h.Step(0.6);
        Assert.True(h.Controller.IsConnecting);
        Assert.True(h.Dialogs.DialogLoading.isLoading);
        h.Step(9.8);
        Assert.True(h.Controller.IsConnecting);

        h.Step(0.2);

        Assert.False(h.Controller.IsConnecting);
        Assert.False(h.Dialogs.DialogLoading.isLoading);
        Assert.Contains("disconnect", h.Connections[0].Calls);
        Assert.Null(h.Hub.smartFox);
        Assert.True(h.Menu.Root.Active);
    }

    [Fact]
    public void A_refused_connection_offers_to_connect_again_with_a_new_connection()
    {
        using var h = new OnlineHarness(acceptConnect: false);
        h.Step(0.6);
        h.Connection.AnswerConnect(false);
        h.Step(0.1);
        Assert.Equal("fail_to_connect", h.ShownMessage);

        h.AcceptConnect = true;
        h.Dialogs.DialogMessage.PressButton(0);
        h.Step(1);

        Assert.Equal(2, h.Connections.Count);
        Assert.NotSame(h.Connections[0], h.Connections[1]);
        Assert.True(h.Hub.isLoggedIn);
    }

    [Fact]
    public void A_lost_link_logs_out_and_a_moderator_message_slides_in()
    {
        using var h = new OnlineHarness();
        h.Step(1);
        h.Connection.Answer(new ModeratorMessage("Server restarts at noon", "admin"));
        h.Step(0.1);
        Assert.Equal("Server restarts at noon", h.Dialogs.DialogMessage.lblMessage.Text);
        Assert.True(h.Dialogs.DialogMessage.cancellable);

        h.Connection.Lose("idle");
        h.Step(0.1);
        Assert.False(h.Hub.isLoggedIn);
        Assert.Contains(h.Log.Entries, e => e.Message == "Connection lost; reason: idle");
    }

    [Fact]
    public void A_logged_in_connection_survives_the_menu_screen_and_is_taken_over_when_it_loads_again()
    {
        using var h = new OnlineHarness();
        h.Step(1);
        var first = h.Connection;
        h.App.Services.GoToMenu();
        h.Step(1);

        Assert.Single(h.Connections);
        Assert.Same(first, h.Hub.smartFox);
        Assert.Equal(1, first.ListenerCount(SFSEventType.ExtensionResponse));
        Assert.True(h.Hub.isLoggedIn);
    }
}
