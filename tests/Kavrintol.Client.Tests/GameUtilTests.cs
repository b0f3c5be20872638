/*
 * Tests the client hub and the player record helpers against a store kept in the folder of a
 * TestScope. The constructor points StoreRegistry at that folder, takes the shared hub and gives
 * it a clock that reads the now field, so a test moves time by assigning now. What a call stored
 * is read back through ReplayDataUtil or PrefsUtil, with the flag the key is kept under. Dispose
 * then searches the store's log, so an access with the wrong flag fails a test whose own asserts
 * have passed.
 */
using System.Globalization;
using Kavrintol.Client.Entity;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Storage;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests;

public sealed class GameUtilTests : IDisposable
{
    /// <summary>
    /// The one-digit month, day and hour make padding visible: the stored form is 06/01/2024
    /// 9:05:07, with the month and day padded and the hour not.
    /// </summary>
    private static readonly DateTime T0 = new(2024, 6, 1, 9, 5, 7, DateTimeKind.Local);

    private readonly TestScope state = new();
    private readonly LogSink storeLog = new();
    private DateTime now = T0;
    private readonly GameUtil hub;

    public GameUtilTests()
    {
        // The registry is set up before the hub is fetched, so that what the hub reads or saves
        // goes to this test's folder.
        StoreRegistry.Use(state.Folder.Path, logSink: storeLog.Add);
        hub = GameUtil.GetInstance();
        hub.Now = () => now;
        // With no forced layout, CheckScreenType decides from size and dpi until a test sets one
        // itself.
        hub.ForcedLayout = ForcedLayout.None;
    }

    public void Dispose()
    {
        // The using block releases the scope even when the assertion inside it throws.
        using (state)
        {
            // Every store access of the hub uses the flag of the key table.
            Assert.DoesNotContain(storeLog.Lines, l => l.Contains("was used", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_new_hub_starts_with_the_documented_values()
    {
        Assert.Same(hub, GameUtil.GetInstance());
        Assert.True(hub.isOnline);
        Assert.False(hub.isLoggedIn);
        Assert.Equal(4, hub.PlayerCount);
        Assert.Equal(GamePage.MainMenu, hub.targetMainMenuScenePage);
        Assert.Equal(5, hub.passChance);
        Assert.Equal(20.9f, hub.roundTime);
        Assert.Equal("", hub.countryCode);
        Assert.False(GameUtil.IsHDVersion);
        // With no me record the index is -1; once there is one, its serverIndex is passed on.
        Assert.Equal(-1, hub.MyServerIndex());
        hub.me = new Player { serverIndex = 2 };
        Assert.Equal(2, hub.MyServerIndex());
        Assert.Equal(("MainMenu", "Game", "avatar_grey"), (GameUtil.SCENE_MAIN_MENU, GameUtil.SCENE_GAME, GameUtil.DEFAULT_PHOTO));
        Assert.Equal(("EN-US", "ZH-HK", "ZH-CN"), (GameUtil.LANGUAGE_EN_US, GameUtil.LANGUAGE_ZH_HK, GameUtil.LANGUAGE_ZH_CN));
    }

    private void SaveLastRoom(int id, string? lrt)
    {
        // The id is saved enciphered and the time plain, the same flags the hub reads them with. A
        // null lrt leaves the time key untouched, which keeps a missing time apart from an empty
        // one.
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastRoomID, id, true);
        if (lrt != null)
        {
            ReplayDataUtil.SaveValue(ReplayDataUtil.LastActionTime, lrt, false);
        }
    }

    [Fact]
    public void Without_a_recorded_action_time_any_last_room_is_too_old()
    {
        SaveLastRoom(17, null);
        Assert.True(hub.IsLastRoomTooOld(true));
        Assert.True(hub.IsLastRoomTooOld(false));
        Assert.Equal(-1, hub.GetLastRoomID(true, true));
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastActionTime, "", false);
        Assert.True(hub.IsLastRoomTooOld(true));
        // The refused read above ran with autoRejoin on and did not clear the stored id, so 17 is
        // still there once the time is not checked.
        Assert.Equal(17, hub.GetLastRoomID(false, true));
    }

    /// <summary>
    /// The limit is 60 seconds with autoRejoin and 15 minutes without it, and the limit itself
    /// still counts as fresh: 60 s and 900 s give room 17, while 61 s and 901 s give -1. Only the
    /// refusal without autoRejoin also overwrites the stored id, so after 61 s the store still
    /// holds 17 and after 901 s it holds -1.
    /// </summary>
    [Theory]
    [InlineData(30, true, 17, 17)]
    [InlineData(60, true, 17, 17)]
    [InlineData(61, true, -1, 17)]
    [InlineData(90, true, -1, 17)]
    [InlineData(14 * 60, false, 17, 17)]
    [InlineData(15 * 60, false, 17, 17)]
    [InlineData(15 * 60 + 1, false, -1, -1)]
    [InlineData(20 * 60, false, -1, -1)]
    public void The_last_room_by_age(int secondsLater, bool autoRejoin, int expected, int storedAfter)
    {
        // The time is stamped while the clock still stands at T0, so secondsLater is exactly the
        // age the hub works out after now is moved.
        hub.UpdateLastActionTime();
        SaveLastRoom(17, null);
        now = T0.AddSeconds(secondsLater);
        Assert.Equal(expected, hub.GetLastRoomID(true, autoRejoin));
        Assert.Equal(storedAfter, ReplayDataUtil.GetInt(ReplayDataUtil.LastRoomID, -1, true));
        // Without the time check the stored id comes back as it is.
        Assert.Equal(storedAfter, hub.GetLastRoomID(false, autoRejoin));
    }

    [Fact]
    public void No_last_room_and_a_negative_id_come_back_as_they_are()
    {
        Assert.Equal(-1, hub.GetLastRoomID(true, false));
        // No action time is stored, so a valid id would be refused as too old and overwritten with
        // -1. A negative id skips that: -5 is returned and stays in the store.
        SaveLastRoom(-5, null);
        Assert.Equal(-5, hub.GetLastRoomID(true, false));
        Assert.Equal(-5, ReplayDataUtil.GetInt(ReplayDataUtil.LastRoomID, -1, true));
    }

    [Theory]
    [InlineData("06/01/2024 9:05:07", false)]
    [InlineData("06/01/2024 09:05:07", false)] // the short-hour format also reads a two-digit hour
    [InlineData("6/1/2024 9:05:07", true)]
    [InlineData("2024-06-01 09:05:07", true)]
    [InlineData("garbage", true)]
    [InlineData("13/01/2024 9:05:07", true)]
    public void The_action_time_is_parsed_exactly(string lrt, bool tooOld)
    {
        // The clock stands at T0, so a time that parses has an age of zero and is fresh, and
        // tooOld here means the text was not accepted. Month and day need two digits and the month
        // comes first, which is why 13/01/2024 fails.
        SaveLastRoom(3, lrt);
        Assert.Equal(tooOld, hub.IsLastRoomTooOld(true));
    }

    [Fact]
    public void The_action_time_is_stored_with_the_short_hour_in_the_invariant_culture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // This culture has a non-Gregorian default calendar in .NET, so formatting with the
            // current culture would give another date than the one expected below.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            hub.UpdateLastActionTime();
        }
        finally
        {
            // The culture belongs to the thread, which may run other tests later, so it is
            // restored even when the call throws.
            CultureInfo.CurrentCulture = before;
        }
        Assert.Equal("06/01/2024 9:05:07", ReplayDataUtil.GetString(ReplayDataUtil.LastActionTime, "", false));
        now = new DateTime(2024, 12, 31, 23, 59, 59);
        hub.UpdateLastActionTime();
        Assert.Equal("12/31/2024 23:59:59", ReplayDataUtil.GetString(ReplayDataUtil.LastActionTime, "", false));
    }

    [Fact]
    public void CleanLastRoomInfo_stores_minus_one_enciphered()
    {
        SaveLastRoom(8, null);
        hub.CleanLastRoomInfo();
        // The fallback is 99, so a result of -1 can only come from a stored value that was read
        // with the enciphered flag.
        Assert.Equal(-1, ReplayDataUtil.GetInt(ReplayDataUtil.LastRoomID, 99, true));
    }

    [Fact]
    public void Saved_ids_and_score()
    {
        Assert.Equal(("", "", 0), (hub.GetMySavedId(), hub.GetOriginalPID(), hub.GetScoreFromSave()));
        // The two ids are kept under different flags, UserId plain and OriginalPID enciphered.
        // Saving under the wrong one would leave the hub's getters with their empty default.
        PrefsUtil.SaveValue(PrefsUtil.UserId, "u1", false);
        PrefsUtil.SaveValue(PrefsUtil.OriginalPID, "first", true);
        hub.SaveScore(-8);
        Assert.Equal(("u1", "first", -8), (hub.GetMySavedId(), hub.GetOriginalPID(), hub.GetScoreFromSave()));
    }

    /// <summary>
    /// The _4Player ending is expected for four players on a device that is not a tablet; a tablet
    /// or a two-player game gives the bare key. A type with no piece, such as 10 or -1, gives an
    /// empty key and not null.
    /// </summary>
    [Theory]
    [InlineData(0, false, 4, "Chess_Flag_4Player")]
    [InlineData(20, false, 4, "Chess_Bomb_4Player")]
    [InlineData(40, false, 4, "Chess_Landmine_4Player")]
    [InlineData(7, true, 4, "Chess_Division")]
    [InlineData(9, false, 2, "Chess_Supreme")]
    [InlineData(10, false, 4, "")]
    [InlineData(-1, true, 4, "")]
    public void Piece_name_keys(int type, bool tablet, int players, string key)
    {
        hub.isTablet = tablet;
        hub.PlayerCount = players;
        Assert.Equal(key, hub.GetChessLocName(type));
    }

    /// <summary>
    /// Off a tablet the _f ending stays whatever flipped and marked say. On a tablet either of them
    /// removes it, as seats 3 and 7 show. A seat outside 0 to 3 falls back to red.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false, "chess_red_f")]
    [InlineData(1, false, true, true, "chess_yellow_f")]
    [InlineData(2, true, false, false, "chess_blue_f")]
    [InlineData(3, true, true, false, "chess_green")]
    [InlineData(7, true, false, true, "chess_red")]
    [InlineData(-1, true, true, true, "chess_red")]
    public void Piece_sprites(int seat, bool tablet, bool flipped, bool marked, string sprite)
    {
        hub.isTablet = tablet;
        Assert.Equal(sprite, hub.GetChessSpriteName(seat, flipped, marked));
        // In a two-player game the same arguments give null, so a caller has to be ready for no
        // sprite name.
        hub.PlayerCount = 2;
        Assert.Null(hub.GetChessSpriteName(seat, flipped, marked));
    }

    /// <summary>
    /// The cut to 50 chars comes before the word filter: 46 letters and the whole word fill the 50
    /// exactly and the word is masked, while after 47 letters only three of its characters remain
    /// and pass unchanged. An emoji takes two chars, so one starting at the fiftieth is dropped
    /// whole and 49 letters are left. The word in capitals is not masked.
    /// </summary>
    public static TheoryData<string?, string?> Messages => new()
    {
        { null, null },
        { "", "" },
        { "fuck Fuck FUCK", "fxxk Fxxk FUCK" },
        { new string('a', 50), new string('a', 50) },
        { new string('a', 46) + "fuck" + "0123456789", new string('a', 46) + "fxxk" },
        { new string('a', 47) + "fuck", new string('a', 47) + "fuc" },
        { new string('b', 49) + "😀tail", new string('b', 49) },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Chat_filter(string? message, string? filtered) => Assert.Equal(filtered, hub.FilterMessage(message));

    [Fact]
    public void A_sixty_character_message_keeps_its_first_fifty_filtered()
    {
        string message = "Fuck" + new string('x', 56);
        Assert.Equal("Fxxk" + new string('x', 46), hub.FilterMessage(message));
    }

    /// <summary>
    /// Letters of other scripts, digits, the underscore and inner white space are accepted, but a
    /// space at either end is not. An empty or null name has no invalid character, so this check
    /// alone does not make sure that a name was given.
    /// </summary>
    [Theory]
    [InlineData("Player_1", false)]
    [InlineData("紅色 將軍", false)]
    [InlineData("two words", false)]
    [InlineData("bad!", true)]
    [InlineData("a.b", true)]
    [InlineData(" lead", true)]
    [InlineData("trail ", true)]
    [InlineData("tab\tinside", false)]
    [InlineData("emoji😀", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Invalid_name_characters(string? name, bool invalid) => Assert.Equal(invalid, hub.HasInvalidChar(name));

    /// <summary>
    /// The device class follows the diagonal in inches: 1536 by 2048 has a diagonal of 2560 px,
    /// which at 264 dpi is 9.7 inches and a tablet, while 1080 by 2340 at 440 dpi is under 6 inches
    /// and a phone. HD then depends on the width, with a higher limit for tablets, so 1400 px is
    /// not HD on a tablet though it would be on a phone.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 440f, false, false)] // phone, 5.8"
    [InlineData(1440, 3120, 560f, false, true)]  // phone wider than 1300 px
    [InlineData(1536, 2048, 264f, true, true)]   // tablet, 9.7", wider than 1500 px
    [InlineData(1400, 1000, 160f, true, false)]  // tablet narrower than 1500 px
    [InlineData(1920, 1080, 96f, true, true)]    // desktop monitor
    [InlineData(1280, 800, 0f, true, false)]     // unknown dpi counts as 96
    public void Screen_type(int w, int h, float dpi, bool tablet, bool hd)
    {
        hub.CheckScreenType(w, h, dpi);
        Assert.Equal((tablet, hd), (hub.isTablet, GameUtil.IsHDVersion));
    }

    [Fact]
    public void The_advice_mail_link_carries_subject_and_body_percent_encoded()
    {
        string url = GameUtil.AdviceMailUrl("help@x.example", "Feedback", "小明 & co", "u42", "1.0.18", "Linux 6.1", "X64 desktop", "Linux");
        // Encoding keeps the ampersand in the name, as %26, from being read as the start of the
        // next mail field. The Chinese characters go out as their UTF-8 bytes, and line breaks in
        // the body become %0A.
        Assert.Equal("mailto:help@x.example?subject=Feedback%20%28Linux%20%E5%B0%8F%E6%98%8E%20%26%20co%20-%20u42%29"
            + "&body=%0A%0A%0AGame%20Version%3A%201.0.18%0ADevice%20OS%3A%20Linux%206.1%0ADevice%20Model%3A%20X64%20desktop", url);
        Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == "mailto");
    }

    [Theory]
    [InlineData(true, 1500, false)]
    [InlineData(true, 1501, true)]
    [InlineData(false, 1300, false)]
    [InlineData(false, 1301, true)]
    public void A_window_grown_past_the_device_width_turns_on_HD_without_changing_the_device_class(bool tablet, int width, bool hd)
    {
        hub.ForcedLayout = tablet ? ForcedLayout.Tablet : ForcedLayout.Phone;
        // 1280 px is below both limits, so HD starts off, and the forced layout decides whether
        // 1500 or 1300 applies. The limit itself does not count as HD; one pixel more does.
        hub.CheckScreenType(1280, 800, 96f);
        Assert.False(GameUtil.IsHDVersion);

        hub.NoteScreenWidth(width);
        // A later, smaller width must not take HD away again.
        hub.NoteScreenWidth(800);
        Assert.Equal((tablet, hd), (hub.isTablet, GameUtil.IsHDVersion));
    }

    [Fact]
    public void HD_once_set_stays_set_and_a_forced_layout_wins_over_the_screen()
    {
        hub.CheckScreenType(1600, 1200, 96f);
        // 800 px would not give HD by itself, so the flag that is still set comes from the 1600 px
        // call before it.
        hub.CheckScreenType(800, 480, 96f);
        Assert.True(GameUtil.IsHDVersion);

        // By their size these two screens would be a tablet and a phone, as in the Screen_type
        // rows, so the opposite results can only come from the forced layout.
        hub.ForcedLayout = ForcedLayout.Phone;
        hub.CheckScreenType(1920, 1080, 96f);
        Assert.False(hub.isTablet);
        hub.ForcedLayout = ForcedLayout.Tablet;
        hub.CheckScreenType(1080, 2340, 440f);
        Assert.True(hub.isTablet);
    }

    /// <summary>
    /// The command line goes before the environment variable, the case of the value does not
    /// matter, and an unknown value such as watch gives None and no error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--layout", "phone" }, null, ForcedLayout.Phone)]
    [InlineData(new[] { "--layout=Tablet" }, "phone", ForcedLayout.Tablet)]
    [InlineData(new string[0], "phone", ForcedLayout.Phone)]
    [InlineData(new string[0], "watch", ForcedLayout.None)]
    [InlineData(new string[0], null, ForcedLayout.None)]
    public void Layout_option(string[] args, string? env, ForcedLayout layout) =>
        Assert.Equal(layout, GameUtil.ParseLayout(args, name => name == GameUtil.LayoutEnvironmentVariable ? env : null));

    [Fact]
    public void Going_to_the_menu_and_to_the_replay_sets_the_flags_and_loads_the_screen()
    {
        var loaded = new List<string>();
        // The localiser returns its key, and loading a screen only adds its name to the list, so
        // no real scene is needed.
        var services = new ClientServices(hub, key => key, loaded.Add);

        // Replay mode goes first so that the menu has something to undo: it must clear isReplay
        // and set isOnline again.
        services.GoToReplayMode();
        Assert.Equal((true, false), (hub.isReplay, hub.isOnline));
        services.GoToMenu();
        Assert.Equal((false, true, true), (hub.isReplay, hub.isOnline, hub.showGate));
        Assert.Equal(["Game", "MainMenu"], loaded);
    }

    [Fact]
    public void Disconnecting_touches_only_a_live_connection()
    {
        hub.isLoggedIn = true;
        var down = new Online.FakeSmartFox { IsConnected = false };
        // A closed connection and a missing one both leave the login flag as it was and make no
        // calls. For a live one the flag is cleared, and the recorded order is remove, then
        // disconnect.
        hub.DisconnectFromServer(down);
        hub.DisconnectFromServer(null);
        Assert.True(hub.isLoggedIn);
        Assert.Empty(down.Calls);

        var up = new Online.FakeSmartFox { IsConnected = true };
        hub.DisconnectFromServer(up);
        Assert.False(hub.isLoggedIn);
        Assert.Equal(["remove", "disconnect"], up.Calls);
    }


    // ---- the player record's stored parts ----

    private Player Own()
    {
        // A record is the own one when its id equals hub.myId, and only that record reads from and
        // writes to the store. The id is therefore set before a test calls one of the Set methods.
        hub.myId = "me";
        return PlayerRecords.NewSeatRecord(1, "me", "", GameUtil.DEFAULT_PHOTO, 0, 0, 5);
    }

    [Fact]
    public void Records_from_the_login_answer_are_taken_and_stored_for_the_own_record_only()
    {
        Player own = Own();
        // The array holds wins, draws and losses in that order, the same as in GetRecordStr.
        own.SetMyGameRecords(new FakeSFSObject().Put("gr", new[] { 12, 3, 4 }));
        Assert.Equal("12,3,4", own.GetRecordStr());
        Assert.Equal(12, PrefsUtil.GetInt(PrefsUtil.WinCount, 0, false));
        Assert.Equal(3, PrefsUtil.GetInt(PrefsUtil.DrawCount, 0, false));
        Assert.Equal(4, PrefsUtil.GetInt(PrefsUtil.LoseCount, 0, false));

        var other = new Player { id = "someone" };
        // The other record takes its values, but the stored win count must stay at 12, or another
        // player's results would replace the user's own.
        other.SetMyGameRecords(new FakeSFSObject().Put("gr", new[] { 1, 1, 1 }));
        Assert.Equal("1,1,1", other.GetRecordStr());
        Assert.Equal(12, PrefsUtil.GetInt(PrefsUtil.WinCount, 0, false));
    }

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_gr_that_is_not_three_ints_changes_nothing(object gr)
    {
        Player own = Own();
        // The preset win shows that a malformed gr leaves the record alone. A missing gr is
        // another case: it loads the stored counts, or zeros for another player.
        own.winCount = 5;
        own.SetMyGameRecords(new FakeSFSObject().Put("gr", gr));
        Assert.Equal("5,0,0", own.GetRecordStr());
        Assert.False(PrefsUtil.HasKey(PrefsUtil.WinCount));
    }

    public static TheoryData<object> BadRecords => [new[] { 1, 2, 3, 4 }, new[] { 1, 2 }, Array.Empty<int>(), "1,2,3"];

    [Fact]
    public void Without_values_the_own_record_loads_the_stored_ones_and_others_get_zero()
    {
        // No draw count is saved, so it loads as 0 and the record reads 7,0,2.
        PrefsUtil.SaveValue(PrefsUtil.WinCount, 7, false);
        PrefsUtil.SaveValue(PrefsUtil.LoseCount, 2, false);
        PrefsUtil.SaveValue(PrefsUtil.Score, 450, false);
        PrefsUtil.SaveValue(PrefsUtil.EscapeTimes, 1, false);
        var empty = new FakeSFSObject();

        Player own = Own();
        own.SetMyGameRecords(empty);
        own.SetMyScore(empty);
        own.SetMyEscapeTimes(empty);
        Assert.Equal(("7,0,2", 450, 1), (own.GetRecordStr(), own.score, own.escapeTimes));

        // The nines must turn to zero: for another player a missing value is neither kept from
        // before nor filled from this user's store.
        var other = new Player { id = "x", winCount = 9, score = 9, escapeTimes = 9 };
        other.SetMyGameRecords(empty);
        other.SetMyScore(empty);
        other.SetMyEscapeTimes(empty);
        Assert.Equal(("0,0,0", 0, 0), (other.GetRecordStr(), other.score, other.escapeTimes));
    }

    [Fact]
    public void Score_and_escapes_from_the_answer_are_stored_for_the_own_record()
    {
        Player own = Own();
        own.SetMyScore(new FakeSFSObject().Put("sc", 1234));
        own.SetMyEscapeTimes(new FakeSFSObject().Put("et", 3));
        Assert.Equal((1234, 3), (own.score, own.escapeTimes));
        Assert.Equal(1234, hub.GetScoreFromSave());
        Assert.Equal(3, PrefsUtil.GetInt(PrefsUtil.EscapeTimes, 0, false));
        Assert.Equal(4, own.GetGrade()); // 1000 <= 1234 < 1500

        var other = new Player { id = "x" };
        other.SetMyScore(new FakeSFSObject().Put("sc", 10));
        Assert.Equal(10, other.score);
        Assert.Equal(1234, hub.GetScoreFromSave());
    }

    [Fact]
    public void Record_display_and_grade_name_use_the_localiser()
    {
        Player own = Own();
        own.winCount = 12;
        own.drawCount = 3;
        own.loseCount = 4;
        own.score = 100;
        static string L(string key) => "<" + key + ">";
        // The localiser puts its key in brackets, so the text shows which keys were asked for. The
        // display order is win, lose, draw, unlike the win, draw, lose order of GetRecordStr.
        Assert.Equal("12<win>4<lose>3<draw>", own.GetGameRecordDisplay(L));
        Assert.Equal("<grade_1>", own.GetGradeName(L));
        // The record was made with an empty string after the id, and NickName then falls back to
        // the id.
        Assert.Equal("me", own.NickName);
    }
}
