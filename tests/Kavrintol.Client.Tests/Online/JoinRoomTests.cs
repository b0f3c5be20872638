/*
 * Follows room matching from the menu button to the board screen by reading what the client sent
 * and which screen it reached. PlayOnline logs in and presses the button; the caller's next Step
 * then lets the requests and their answers run. A stored last room leads to a look-up and a join
 * by id, while a missing or unusable one leads to a quick join and, if no room is free, to
 * creating one. Tests change single answers of the server and pass the rest on to
 * OnlineHarness.StandIn.
 */
using System.Globalization;
using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Protocol;

namespace Kavrintol.Client.Tests.Online;

/// <summary>Room matching from "Play online" to the board screen, against a stand-in server.</summary>
public sealed class JoinRoomTests
{
    /// <summary>
    /// The room the player still sits in when the return to room 57 begins; its id 3 is what the
    /// leave request is matched by.
    /// </summary>
    private static readonly RoomInfo Elsewhere = new(3, "NR1_elsewhere", ZoneConstants.RoomGroup, true, false, true, 4, 4, 0, 0);

    /// <summary>Logged in, then "Play online" pressed.</summary>
    private static OnlineHarness PlayOnline(Action<GameUtil>? beforeStart = null, Func<FakeSmartFox, Message, IEnumerable<Message>>? server = null)
    {
        var h = new OnlineHarness(beforeStart);
        // The server is replaced before the first step, so the login goes through it too. A
        // replacement has to pass on what it doesn't handle, or the login check below fails.
        if (server is not null)
            h.Server = server;
        h.Step(1);
        Assert.True(h.Hub.isLoggedIn);
        h.Menu.Btn4PlayClicked();
        return h;
    }

    /// <summary>
    /// Stores what a return to an unfinished match needs: id, name and group. The last argument for
    /// each key is the same as in the reads made by the tests.
    /// </summary>
    private static void SaveLastRoom(int id, string name, string group)
    {
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastRoomID, id, true);
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastRoomName, name, false);
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastGroupID, group, false);
    }

    [Fact]
    public void Play_online_quick_joins_creates_a_room_when_none_is_free_and_loads_the_board()
    {
        // Only the name is stored, without an id, so there is no match to return to. The name
        // still matters, because the quick join has to leave that room out.
        using var h = PlayOnline(_ => ReplayDataUtil.SaveValue(ReplayDataUtil.LastRoomName, "NR1_last", false));
        Assert.True(h.Menu.guiGate.IsShowing);
        h.Step(1);

        var c = h.Connection;
        Assert.Single(c.Sent.OfType<ExtensionRequest>(), r => r.Command == "gr" && r.RoomId == null && r.Params.Size == 0);
        Assert.Equal((130, 4, 1), (h.Hub.me!.score, h.Hub.me.winCount, h.Hub.me.escapeTimes));
        var quick = Assert.Single(c.SentOf<QuickJoinGameRequest>());
        Assert.Equal(["NR1"], quick.Groups);
        Assert.Equal(MatchExpression.FreeGameRoom("NR1_last").Conditions, quick.Expression.Conditions);
        // The room last joined is never the one a quick join puts the player in, even with free seats.
        Assert.False(quick.Expression.Matches(new RoomInfo(9, "NR1_last", "NR1", true, false, false, 2, 4, 0, 0)));
        var create = Assert.Single(c.SentOf<CreateRoomRequest>()).Settings;
        Assert.StartsWith("NR1_", create.Name, StringComparison.Ordinal);
        Assert.Equal(("NR1", 4, 0, 4, true, true, null, "KavrintolSFS"), (create.GroupId, create.MaxUsers, create.MaxSpectators,
            create.MinPlayersToStart, create.IsGame, create.IsPublic, create.Password, create.ExtensionId));

        Assert.Equal(Screens.Game, h.Screen);
        Assert.Equal(MatchMode.Online, h.App.CurrentParts!.Game!.mode);
        Assert.Equal(create.Name, h.Hub.sfsRoom!.Name);
        Assert.False(h.Hub.isRejoin);
        Assert.Equal(create.Name, ReplayDataUtil.GetString(ReplayDataUtil.LastRoomName, "", false));
        Assert.Equal("NR1", ReplayDataUtil.GetString(ReplayDataUtil.LastGroupID, "", false));
        Assert.NotEqual("", ReplayDataUtil.GetString(ReplayDataUtil.LastActionTime, "", false));
        // The page must have removed its listener once the board is loaded, or a later join would
        // still reach it.
        Assert.Equal(0, c.ListenerCount(SFSEventType.RoomJoin));
    }

    [Fact]
    public void An_unfinished_room_without_its_group_is_forgotten_and_a_quick_join_follows()
    {
        // The id and the name are there but the group is empty, and that alone must prevent the
        // look-up.
        using var h = PlayOnline(_ => SaveLastRoom(57, "NR1_old", ""));
        h.Step(1);

        Assert.Empty(h.Connection.SentOf<FindRoomsRequest>());
        Assert.Single(h.Connection.SentOf<QuickJoinGameRequest>());
        Assert.Equal(Screens.Game, h.Screen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_room_of_an_unfinished_match_is_found_by_name_and_joined_by_id_with_the_password(bool inAnotherRoom)
    {
        using var h = PlayOnline(_ => SaveLastRoom(57, "NR1_old", "NR1"), (c, m) => m switch
        {
            FindRoomsRequest => [new RoomFindResult([OnlineHarness.NewRoom with { Id = 57, Name = "NR1_old" }])],
            _ => OnlineHarness.StandIn(c, m),
        });
        var c = h.Connection;
        // The button has been pressed but no frame has run since, so the player is placed in the
        // other room before matching sends its first request.
        if (inAnotherRoom)
            c.PutInRoom(Elsewhere);
        h.Step(1);

        var find = Assert.Single(c.SentOf<FindRoomsRequest>());
        Assert.Equal(MatchExpression.NameIs("NR1_old").Conditions, find.Expression.Conditions);
        Assert.Equal("NR1", find.Group);
        // Sent and SentAt grow together, so an index found in one gives the time of the same
        // request in the other.
        int findAt = c.Sent.IndexOf(find);
        if (inAnotherRoom)
        {
            // Out of the current room first, and the look-up half a second later.
            int leaveAt = c.Sent.FindIndex(m => m is LeaveRoomRequest { RoomId: 3 });
            // FindIndex gives -1 when there was no leave request, so the lower bound of 0 catches
            // a missing one and the upper bound one sent too late.
            Assert.InRange(leaveAt, 0, findAt - 1);
            Assert.InRange(c.SentAt[findAt] - c.SentAt[leaveAt], 0.5, 0.5 + (2 * OnlineHarness.Frame));
        }
        else
        {
            Assert.Empty(c.SentOf<LeaveRoomRequest>());
        }
        var join = Assert.Single(c.SentOf<JoinRoomRequest>());
        Assert.Equal((57, "kv"), (join.RoomId, join.Password));
        Assert.Empty(c.SentOf<QuickJoinGameRequest>());
        Assert.True(h.Hub.isRejoin);
        Assert.Equal(Screens.Game, h.Screen);
    }

    [Fact]
    public void A_room_that_is_gone_clears_the_record_and_quick_joins()
    {
        using var h = PlayOnline(_ => SaveLastRoom(57, "NR1_old", "NR1"));
        h.Step(1);

        Assert.Single(h.Connection.SentOf<FindRoomsRequest>());
        // The default passed here is 0, so reading -1 proves that the record was overwritten and
        // is not merely absent.
        Assert.Equal(-1, ReplayDataUtil.GetInt(ReplayDataUtil.LastRoomID, 0, true));
        Assert.Single(h.Connection.SentOf<QuickJoinGameRequest>());
        Assert.Equal(Screens.Game, h.Screen);
    }

    [Fact]
    public void After_a_resume_a_room_that_is_gone_ends_in_room_ended()
    {
        using var h = PlayOnline(hub =>
        {
            SaveLastRoom(57, "NR1_old", "NR1");
            // This flag is all that differs from the test before: a player who resumed expected
            // that very match, so the missing room is reported instead of replaced by a quick
            // join.
            hub.isFromResume = true;
        });
        h.Step(1);

        Assert.Equal("room_ended", h.ShownMessage);
        Assert.Empty(h.Connection.SentOf<QuickJoinGameRequest>());
        h.Dialogs.DialogMessage.PressButton(0);
        h.Step(1);
        Assert.True(h.Menu.Root.Active);
        Assert.False(h.Menu.guiGate.IsShowing);
    }

    [Theory]
    [InlineData(ErrorCodes.AlreadyJoined)]
    [InlineData(ErrorCodes.RoomFull)]
    public void A_failed_return_is_retried_by_id_after_code_19_and_otherwise_falls_back_to_a_quick_join(int code)
    {
        // Counts the join requests so that only the first is refused; a second one falls through
        // to the usual answer and succeeds.
        int joins = 0;
        using var h = PlayOnline(_ => SaveLastRoom(57, "NR1_old", "NR1"), (c, m) => m switch
        {
            FindRoomsRequest => [new RoomFindResult([OnlineHarness.NewRoom with { Id = 57 }])],
            JoinRoomRequest when joins++ == 0 => [new RoomJoinError(code, "no")],
            _ => OnlineHarness.StandIn(c, m),
        });
        // Longer than the one second used elsewhere, since the retry waits half a second before it
        // is sent.
        h.Step(1.5);

        var c = h.Connection;
        if (code == ErrorCodes.AlreadyJoined)
        {
            var times = c.Sent.Select((m, i) => (m, t: c.SentAt[i])).Where(x => x.m is JoinRoomRequest).Select(x => x.t).ToList();
            Assert.Equal(2, times.Count);
            // The retry may come up to two frames after the half second, because time advances
            // here in whole frames.
            Assert.InRange(times[1] - times[0], 0.5, 0.5 + (2 * OnlineHarness.Frame));
            Assert.Empty(c.SentOf<QuickJoinGameRequest>());
            Assert.True(h.Hub.isRejoin);
        }
        else
        {
            Assert.Single(c.SentOf<JoinRoomRequest>());
            Assert.Equal(-1, ReplayDataUtil.GetInt(ReplayDataUtil.LastRoomID, 0, true));
            Assert.Single(c.SentOf<QuickJoinGameRequest>());
            Assert.False(h.Hub.isRejoin);
        }
        Assert.Equal(Screens.Game, h.Screen);
    }

    [Fact]
    public void Two_time_outs_in_a_row_leave_the_player_on_the_gate_with_the_back_button()
    {
        // The "gr" request gets no answer, so matching stops there and only the time-out can move
        // it on.
        using var h = PlayOnline(server: (c, m) => m is ExtensionRequest ? [] : OnlineHarness.StandIn(c, m));
        // At 15.5 s the first time-out has passed but its retry has not been sent; one second
        // later the second request is out. The 15 s after that bring the second time-out, which
        // shows the back button and sends no third request.
        h.Step(0.4 + 15.1);
        Assert.Single(h.Connection.SentOf<ExtensionRequest>());
        Assert.True(h.JoinRoomPage.hasRetriedOnTimeout);
        h.Step(1);
        Assert.Equal(2, h.Connection.SentOf<ExtensionRequest>().Count());
        Assert.False(h.Menu.guiGate.btnBack.Active);

        h.Step(15);

        Assert.True(h.Menu.guiGate.IsShowing);
        Assert.True(h.Menu.guiGate.btnBack.Active);
        Assert.Equal(2, h.Connection.SentOf<ExtensionRequest>().Count());

        h.JoinRoomPage.OnBtnBackClicked();
        h.Step(1);
        Assert.True(h.Menu.Root.Active);
        Assert.False(h.JoinRoomPage.Root.Active);
        Assert.False(h.Menu.guiGate.IsShowing);
        Assert.Equal(Screens.MainMenu, h.Screen);
    }

    [Fact]
    public void Time_in_the_background_counts_toward_the_join_time_out()
    {
        using var h = PlayOnline(server: (c, m) => m is ExtensionRequest ? [] : OnlineHarness.StandIn(c, m));
        h.Step(2);
        Assert.False(h.JoinRoomPage.hasRetriedOnTimeout);
        // The stored leave time lies 14 s back. With the 2 s already waited that makes 16 s, past
        // the 15 s limit, so the retry is marked after only 0.1 s more.
        string leftAt = h.Hub.Now().AddSeconds(-14).ToString(PrefsUtil.DateFormat, CultureInfo.InvariantCulture);
        PrefsUtil.SaveValue(PrefsUtil.LeaveTime, leftAt, false);

        h.JoinRoomPage.OnResumeGame();
        h.Step(0.1);

        Assert.True(h.JoinRoomPage.hasRetriedOnTimeout);
    }

    [Fact]
    public void Play_online_before_the_login_connects_first_and_then_matches()
    {
        // The first connection attempt is refused by hand, which leaves the player in the menu
        // without a login. PlayOnline can't be used here, since it requires one.
        using var h = new OnlineHarness(acceptConnect: false);
        h.Step(0.6);
        h.Connection.AnswerConnect(false);
        h.Step(0.1);
        Assert.Equal("fail_to_connect", h.ShownMessage);
        h.Dialogs.DialogMessage.PressButton(1);
        h.Step(0.1);
        // Has to be set before the button is pressed, because pressing it starts a new connection,
        // the second in Connections, which must succeed without help from the test.
        h.AcceptConnect = true;

        h.Menu.Btn4PlayClicked();
        h.Step(3);

        Assert.Equal(2, h.Connections.Count);
        Assert.Single(h.Connection.SentOf<QuickJoinGameRequest>());
        Assert.Equal(Screens.Game, h.Screen);
    }
}
