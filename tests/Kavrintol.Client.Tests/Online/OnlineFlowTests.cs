using System.Globalization;
using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Protocol;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Online;

/// <summary>Leaving the online board, the return to an unfinished room at start and the menu after the login, with
/// the whole client headless against a stand-in server.</summary>
public sealed class OnlineFlowTests
{
    /// <summary>
    /// The hub reads this fixed time however many frames Step runs, so a stored age stays exact
    /// during a test.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 22, 21, 5, 9, DateTimeKind.Local);

    /// <summary>Logged in, matched, on the board of an online match in play.</summary>
    private static (OnlineHarness H, GameController Game) OnTheBoard()
    {
        // The caller owns the returned harness and must dispose it.
        var h = new OnlineHarness(hub => hub.Now = () => Now);
        h.Step(1);
        h.Menu.Btn4PlayClicked();
        h.Step(2);
        Assert.Equal(Screens.Game, h.Screen);
        var game = h.App.CurrentParts!.Game!;
        game.phase = Phase.Playing;
        game.gameSFSController.Sent.Clear();
        return (h, game);
    }

    [Theory]
    [InlineData(false, "game_btn_lblLeave", "TellServerToEscape,LeaveRoom True")]
    [InlineData(true, "game_btn_lblLeave", "TellServerToEscape,LeaveRoom True")]
    [InlineData(true, "game_btn_lblDraw", "TellServerIWantToDraw")]
    public void The_exit_button_in_play_escapes_and_leaves_for_the_menu_or_offers_a_draw(bool drawPossible, string button, string expected)
    {
        var (h, game) = OnTheBoard();
        using var _ = h;
        // Taken before leaving, because h.Connection gives the newest connection and could not
        // reveal that a second one had been made.
        var connection = h.Connection;
        game.drawButtonShown = drawPossible;

        h.Dialogs.OnExitClicked();
        var message = h.Dialogs.DialogMessage;
        Assert.Equal(drawPossible ? "confirm_exit_playing" : "confirm_exit", message.MessageKey);
        // The button is found by its localized label, so the test does not depend on the order of
        // the buttons.
        message.PressButton(Array.IndexOf(message.buttonNames, h.App.Localization.Get(button)));
        h.Step(1);

        Assert.Equal(expected, string.Join(",", game.gameSFSController.Sent));
        bool left = button == "game_btn_lblLeave";
        Assert.Equal(left ? Screens.MainMenu : Screens.Game, h.Screen);
        if (left)
        {
            // Back on the menu with the shared connection, and not sent back into matching.
            Assert.True(h.Hub.isLoggedIn);
            Assert.Same(connection, h.Hub.smartFox);
            Assert.False(h.JoinRoomPage.Root.Active);
        }
    }

    private static void SaveUnfinishedRoom(double secondsAgo)
    {
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastRoomID, 57, true);
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastRoomName, "NR1_old", false);
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastGroupID, "NR1", false);
        // Counted back from the hub's own fixed time: 20 seconds gives 21:04:49 and 90 gives
        // 21:03:39, on either side of the one-minute limit.
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastActionTime,
            Now.AddSeconds(-secondsAgo).ToString(ReplayDataUtil.DateFormat, CultureInfo.InvariantCulture), false);
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(90, false)]
    public void At_start_the_login_leads_straight_back_into_an_unfinished_room_of_the_last_minute(double secondsAgo, bool returns)
    {
        using var h = new OnlineHarness(hub =>
        {
            hub.Now = () => Now;
            SaveUnfinishedRoom(secondsAgo);
        });
        // Connections look up Server at each request, so this also reaches one already made.
        // StandIn alone would find no rooms, and the return would have nothing to join.
        h.Server = (c, m) => m switch
        {
            FindRoomsRequest => [new RoomFindResult([OnlineHarness.NewRoom with { Id = 57, Name = "NR1_old" }])],
            _ => OnlineHarness.StandIn(c, m),
        };
        h.Step(3);

        Assert.True(h.Hub.isLoggedIn);
        if (returns)
        {
            Assert.Equal(57, Assert.Single(h.Connection.SentOf<JoinRoomRequest>()).RoomId);
            Assert.True(h.Hub.isRejoin);
            Assert.Equal(Screens.Game, h.Screen);
        }
        else
        {
            // Too old for a return without a tap; the record stays for "Play online".
            Assert.Empty(h.Connection.SentOf<FindRoomsRequest>());
            Assert.Equal(Screens.MainMenu, h.Screen);
            Assert.True(h.Menu.Root.Active);
            Assert.Equal(57, ReplayDataUtil.GetInt(ReplayDataUtil.LastRoomID, -1, true));
        }
    }

    [Theory]
    [InlineData("", true, 1)]
    [InlineData("Ann", true, 0)]
    [InlineData("", false, 0)]
    public void After_the_login_only_a_player_without_a_nickname_is_asked_for_one_until_told_not_to(string nickname, bool firstPlay, int asked)
    {
        using var h = new OnlineHarness(_ => PrefsUtil.SaveValue(PrefsUtil.IsFirstPlay, firstPlay, false));
        // StandIn names the player "Ann", which would never bring up the question, so the login
        // answer carries the nickname of the case.
        h.Server = (c, m) => m is LoginRequest
            ? [new LoginOk("u1", new SFSObject().PutUtfString(ParamKeys.NickName, nickname))]
            : OnlineHarness.StandIn(c, m);
        int shown = 0;
        h.Menu.showNameDialog = () => shown++;
        h.Step(1);

        Assert.True(h.Hub.isLoggedIn);
        Assert.Equal(asked, shown);
    }

    [Fact]
    public void The_profile_asked_for_before_the_login_opens_once_the_login_succeeds()
    {
        // With acceptConnect false the connection waits for AnswerConnect, which lets the test
        // fail it by hand. The first Step must come before that, since Connection needs one to
        // have been made.
        using var h = new OnlineHarness(acceptConnect: false);
        var opened = new List<string>();
        h.Menu.showProfile = p => opened.Add(p.NickName);
        h.Step(0.6);
        h.Connection.AnswerConnect(false);
        h.Step(0.1);
        h.Dialogs.DialogMessage.PressButton(1); // "cancel" on the failed connection
        // Each connection copies this value when it is created, so it must be set before the click
        // leads to a new one.
        h.AcceptConnect = true;

        h.Menu.BtnInfoClicked();
        Assert.Empty(opened);
        h.Step(2);

        Assert.Equal(["Ann"], opened);
        // The wish is used up once, so a later login does not open the profile again.
        Assert.False(h.Menu.autoGoInfoAfterLogin);
    }
}
