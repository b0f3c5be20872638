/*
 * Puts damaged, oversized or oddly formed values into the client's stores and replay records and
 * checks what it reads back, seats or draws. The first class tests the nickname filter directly,
 * then counts, scores and rates through PrefsUtil, then the filter as a local match and a replay
 * seat panel apply it. Its stores belong to the scope field, which xUnit creates anew for each
 * test case. The second class checks the same filter on the menu's name label, in the app its
 * fixture supplies.
 */
using Kavrintol.Client.Entity;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Replay;
using Kavrintol.Client.Storage;
using Kavrintol.Client.Tests.App;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests;

/// <summary>Values read back from the save files are held to what the game could have written: counts and the score
/// within their bounds, names as a name could have been made.</summary>
public class StoredValuesTests
{
    /// <summary>
    /// As a field it opens before the test body runs, so the values saved below land in this test's
    /// own folder.
    /// </summary>
    private readonly TestScope scope = new();

    /// <summary>
    /// Brackets, dashes, pipes and control characters are dropped, while a run of white space
    /// becomes one space and the ends are trimmed. Only the marks of a colour tag go, not its
    /// digits: "[ff0000]Red[-] name" gives "ff0000Red name".
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("[ff0000]Red[-] name", "ff0000Red name")]
    [InlineData("Two\nlines\r\n\tand  more", "Two lines and more")]
    [InlineData("  padded  ", "padded")]
    [InlineData("\u202Egnp.exe", "gnpexe")]
    [InlineData("[url=http://x]click[/url]", "urlhttpxclickurl")]
    [InlineData("張三_01", "張三_01")]
    [InlineData("a|b", "ab")]
    [InlineData("\u0000\u0007", "")]
    public void A_stored_nickname_keeps_only_what_a_name_may_hold(string stored, string shown)
    {
        Assert.Equal(shown, StoredValues.Nickname(stored));
    }

    [Fact]
    public void A_stored_nickname_is_cut_to_the_longest_name_without_splitting_a_character()
    {
        string longName = string.Concat(Enumerable.Repeat("ab", 100));
        Assert.Equal(longName[..StoredValues.MaxNicknameLength], StoredValues.Nickname(longName));
        // 𝒜 is two UTF-16 units: the 33rd does not fit in 64.
        string wide = string.Concat(Enumerable.Repeat("\U0001D49C", 40));
        Assert.Equal(string.Concat(Enumerable.Repeat("\U0001D49C", 32)), StoredValues.Nickname(wide));
        // The x shifts the pairs by one unit: 1 + 31 * 2 = 63, and another pair would need 65, so
        // the name ends one unit short of the limit rather than with half a character.
        Assert.Equal("x" + string.Concat(Enumerable.Repeat("\U0001D49C", 31)), StoredValues.Nickname("x" + wide));
    }

    /// <summary>
    /// Counts are held to 0 up to MaxCount, and the score to the same distance on both sides of 0,
    /// so -36 passes unchanged. Only the round trip is seen here, not whether the save or the read
    /// applies the bound.
    /// </summary>
    [Theory]
    [InlineData(PrefsUtil.WinCount, int.MaxValue, StoredValues.MaxCount)]
    [InlineData(PrefsUtil.DrawCount, -1, 0)]
    [InlineData(PrefsUtil.LoseCount, 12, 12)]
    [InlineData(PrefsUtil.EscapeTimes, int.MinValue, 0)]
    [InlineData(PrefsUtil.ContinueWinTime, int.MaxValue, StoredValues.MaxCount)]
    [InlineData(PrefsUtil.Score, int.MinValue, -StoredValues.MaxScore)]
    [InlineData(PrefsUtil.Score, int.MaxValue, StoredValues.MaxScore)]
    [InlineData(PrefsUtil.Score, -36, -36)]
    public void A_stored_count_or_score_is_read_within_its_bounds(string key, int stored, int read)
    {
        PrefsUtil.SaveValue(key, stored, false);
        Assert.Equal(read, PrefsUtil.GetInt(key, 0, false));
    }

    [Theory]
    [InlineData(int.MaxValue, 0, "100%")]
    [InlineData(int.MaxValue, int.MaxValue, "50%")]
    [InlineData(0, int.MaxValue, "0%")]
    public void A_win_rate_of_counts_at_the_end_of_the_range_is_a_percentage(int wins, int losses, string rate)
    {
        PrefsUtil.SaveValue(PrefsUtil.WinCount, wins, false);
        PrefsUtil.SaveValue(PrefsUtil.LoseCount, losses, false);
        var read = new Player { winCount = PrefsUtil.GetInt(PrefsUtil.WinCount, 0, false), loseCount = PrefsUtil.GetInt(PrefsUtil.LoseCount, 0, false) };
        Assert.Equal(rate, read.GetWinRateString());
        // Counts that were never clamped do not overflow either.
        Assert.Equal(rate, new Player { winCount = wins, loseCount = losses }.GetWinRateString());
        // Three equal counts make each a third. Their sum is three times int.MaxValue, so adding
        // them as int would wrap and spoil the rate.
        Assert.Equal("33.3%", new Player { winCount = int.MaxValue, loseCount = int.MaxValue, escapeTimes = int.MaxValue }.GetEscapeRateString());
    }

    [Fact]
    public void A_local_match_seats_me_under_my_filtered_stored_nickname()
    {
        // The seats are read as soon as the harness is built, so the name has to be stored from
        // its setup callback.
        using var h = new Match.MatchHarness(setup: _ => PrefsUtil.SaveValue(PrefsUtil.Nickname, "[ff0000]Big\n\nName", false));
        Assert.Equal("ff0000Big Name", h.Game.players[1]!.NickName);
    }

    [Fact]
    public void A_nickname_in_a_stored_replay_record_is_filtered_for_its_seat_panel()
    {
        var replay = new ReplayController(new Replay.FakeReplayHost());
        // Fields are separated by pipes with the name first, so the line break inside the name
        // must come out as one space.
        replay.turnList = ["[00ff00]Me\nhere|4|1|2", "player2|1|2|2", "player3|1|3|3", "player4|1|4|4"];
        Assert.Equal("00ff00Me here", replay.SetPlayerData()[0].nickname);
    }
}

/// <summary>The menu's own record line shows a stored name only as a name could have been made.</summary>
public sealed class StoredNicknameOnTheMenuTests : AppFlowFixture
{
    [Fact]
    public void The_menu_draws_a_filtered_stored_nickname_and_a_guest_for_nothing_left()
    {
        PrefsUtil.SaveValue(PrefsUtil.Nickname, "[ff0000]Big\n\n\nName", false);
        Menu.UpdatePlayerInfo();
        Assert.Equal("ff0000Big Name", Menu.lblName.Text);

        // Nothing of this name passes the filter, and the user id is made of the same dropped
        // characters, so neither can fill the label and the guest text is left.
        PrefsUtil.SaveValue(PrefsUtil.Nickname, "[]\n", false);
        PrefsUtil.SaveValue(PrefsUtil.UserId, "[-]", false);
        Menu.UpdatePlayerInfo();
        Assert.Equal(Menu.lblName.Text, app.Localization.Get("menu_guest"));
    }
}
