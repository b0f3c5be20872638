/*
 * Sends the whole client to the background and back, starts it and quits it, through
 * OnlineHarness. Two clocks matter: h.Step moves the app's time, while the field now is the wall
 * clock that the hub reads, and tests advance it by hand to imitate time away. Results are read
 * from the messages the board sent, the saved leave time, the connection's calls and the
 * platform's state. The constructor logs in first, and OnTheBoard goes on to the game screen for
 * tests that need a board.
 */
using System.Globalization;
using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Tests.Online;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.App;

/// <summary>The app sent to the background and brought back, started and closed, with the whole client headless.</summary>
public sealed class MainControllerTests : IDisposable
{
    private DateTime now = new(2026, 12, 22, 21, 5, 9, DateTimeKind.Local);
    private readonly OnlineHarness h;

    public MainControllerTests()
    {
        // The lambda reads the field at each call, so a later assignment to now is seen by the
        // hub.
        h = new OnlineHarness(hub => hub.Now = () => now);
        h.Step(1);
        Assert.True(h.Hub.isLoggedIn);
    }

    public void Dispose() => h.Dispose();

    private GameController OnTheBoard()
    {
        h.Menu.Btn4PlayClicked();
        h.Step(2);
        Assert.Equal(Screens.Game, h.Screen);
        return h.App.CurrentParts!.Game!;
    }

    [Fact]
    public void The_moment_of_leaving_is_kept_in_the_invariant_form_whatever_the_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // This culture's default calendar is not the Gregorian one, so formatting by the
            // current culture would give another year. The finally block restores the culture for
            // the tests that follow on this thread.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            h.App.OnApplicationPause(true);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal("12/22/2026 21:05:09", PrefsUtil.GetString(PrefsUtil.LeaveTime, "", false));
    }

    [Fact]
    public void Forty_seconds_away_from_room_matching_count_against_its_join_time_out()
    {
        // The server never answers the record request, so the page waits on its 15 s time-out.
        h.Server = (c, m) => m is Kavrintol.Protocol.ExtensionRequest ? [] : OnlineHarness.StandIn(c, m);
        h.Menu.Btn4PlayClicked();
        h.Step(2);
        var page = h.JoinRoomPage;
        Assert.True(page.isJoining);
        float before = page.timeUsed;

        h.App.OnApplicationPause(true);
        now = now.AddSeconds(40);
        // Stepping while paused must add nothing to timeUsed, so the 40 s expected below can only
        // come from the wall clock.
        h.Step(5); // the app stands still in the background
        Assert.Equal(before, page.timeUsed);
        h.App.OnApplicationPause(false);

        Assert.Equal(before + 40, page.timeUsed, 3);
        // 40 s is beyond the 15 s limit, so the next short step is enough to trigger the retry.
        h.Step(0.1);
        Assert.True(page.hasRetriedOnTimeout);
    }

    /// <summary>
    /// The last value says whether leaving clears the match record: true only at Setting or Ready
    /// without a rejoin. A running match, or a rejoin even at Setting, keeps it.
    /// </summary>
    [Theory]
    [InlineData(Phase.Setting, false, true)]
    [InlineData(Phase.Ready, false, true)]
    [InlineData(Phase.Playing, false, false)]
    [InlineData(Phase.Moving, false, false)]
    [InlineData(Phase.Setting, true, false)]
    public void A_board_in_the_background_leaves_its_room_keeping_the_record_of_a_running_match_and_reloads_on_return(
        Phase phase, bool rejoining, bool clearsRecord)
    {
        var game = OnTheBoard();
        game.phase = phase;
        h.Hub.isRejoin = rejoining;
        // Opening the board has sent messages too; they are cleared so that only those of the
        // pause and return count.
        game.gameSFSController.Sent.Clear();
        // Keeps only the two kinds of message under test, so others sent meanwhile do not disturb
        // the comparison.
        List<string> Sent() => [.. game.gameSFSController.Sent.Where(s => s.StartsWith("LeaveRoom", StringComparison.Ordinal)
            || s.StartsWith("ForceReloadGame", StringComparison.Ordinal))];

        h.App.OnApplicationPause(true);
        h.App.OnApplicationPause(true); // reported twice, handled once
        Assert.Equal([$"LeaveRoom {clearsRecord}"], Sent());
        now = now.AddSeconds(40);
        h.App.OnApplicationPause(false);

        Assert.Equal([$"LeaveRoom {clearsRecord}", "ForceReloadGame True"], Sent());
    }

    [Fact]
    public void A_replay_in_the_background_changes_nothing()
    {
        var game = OnTheBoard();
        var sent = game.gameSFSController.Sent;
        sent.Clear();
        h.Hub.isReplay = true;

        h.App.OnApplicationPause(true);
        h.App.OnApplicationPause(false);

        Assert.Empty(sent);
        // A replay skips even the saving of the leave time, unlike the logged-out case below.
        Assert.Equal("", PrefsUtil.GetString(PrefsUtil.LeaveTime, "", false));
    }

    [Fact]
    public void Logged_out_the_board_keeps_its_room_and_only_the_moment_is_kept()
    {
        var game = OnTheBoard();
        var sent = game.gameSFSController.Sent;
        sent.Clear();
        h.Hub.isLoggedIn = false;

        h.App.OnApplicationPause(true);
        h.App.OnApplicationPause(false);

        Assert.Empty(sent);
        Assert.NotEqual("", PrefsUtil.GetString(PrefsUtil.LeaveTime, "", false));
    }

    [Fact]
    public void Quitting_from_the_menu_closes_the_connection_and_lets_the_screen_sleep()
    {
        var platform = (HeadlessPlatform)h.App.Platform;
        // The starting state is pinned first, so that KeepScreenOn being false at the end proves a
        // change.
        Assert.Equal((60, true), (platform.TargetFrameRate, platform.KeepScreenOn));
        var connection = h.Connection;
        Assert.True(connection.IsConnected);

        h.Menu.ShowExitDialog();
        h.Step(0.5);
        h.Dialogs.DialogExitApp.BtnYesClicked();
        Assert.True(platform.QuitRequested);
        // The headless platform only notes the request, so the test itself has to report the
        // close; the disconnect is checked after that.
        h.App.OnApplicationQuit(); // the head reports the close

        Assert.Contains("disconnect", connection.Calls);
        Assert.False(platform.KeepScreenOn);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_start_checks_the_version_after_half_a_second_and_prepares_the_exit_ads_ten_seconds_later(bool adsOn, bool prepared)
    {
        // A second harness of its own, so the hub's ad setting applies from the start and the time
        // counts from zero.
        using var app = new OnlineHarness(hub => hub.adsDisplay = adsOn);
        var calls = new List<string>();
        // The hooks are replaced before the first step, and each notes the app time at which it
        // was called.
        app.App.Main.checkUpdate = () => calls.Add(FormattableString.Invariant($"update {app.Time:F1}"));
        app.App.Main.initExitAds = () => calls.Add(FormattableString.Invariant($"ads {app.Time:F1}"));
        // The steps bracket the moments: 0.45 s is too early, 0.55 s is past 0.5, and 11.05 s is
        // past 10.5.
        app.Step(0.45);
        Assert.Empty(calls);
        app.Step(0.1);
        Assert.Equal(["update 0.5"], calls);
        app.Step(10.5);

        Assert.Equal(prepared ? ["update 0.5", "ads 10.5"] : ["update 0.5"], calls);
    }
}
