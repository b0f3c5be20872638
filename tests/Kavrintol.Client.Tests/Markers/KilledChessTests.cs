/*
 * Checks the counters of captured pieces, which live both in the fields of KilledChess and in the
 * store behind ReplayDataUtil. Most tests change the counts through one instance and then look at
 * the fields, the store or a second instance, to show which of the two copies was touched. The
 * constructor directs the store to a folder of the test's own, and Dispose examines the log
 * gathered since then. UpdateNow is tested for when it loads the stored counts, when it zeroes
 * them and when it leaves both copies alone.
 */
using Kavrintol.Client.Entity;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Storage;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Markers;

/// <summary>
/// A room with just enough data for UpdateNow; the tests vary only Name, and the defaults fill in
/// the rest.
/// </summary>
internal sealed record FakeRoom(int Id, string Name, string GroupId = "NR1", bool IsJoined = true) : ISFSRoom;

public sealed class KilledChessTests : IDisposable
{
    private readonly TestScope state = new();
    private readonly LogSink storeLog = new();

    public KilledChessTests()
    {
        // This must run before a test touches ReplayDataUtil, so that reads and writes go to the
        // scope's folder and their log lines reach storeLog.
        StoreRegistry.Use(state.Folder.Path, logSink: storeLog.Add);
    }

    public void Dispose()
    {
        // The using block disposes the scope even when the assertion inside it throws, so a failed
        // test does not leave its state to the next one.
        using (state)
        {
            // Every access uses the key table's type and cipher flag.
            Assert.DoesNotContain(storeLog.Lines, l => l.Contains("was used", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(ChessType.Supreme, "KilledSupreme")]
    [InlineData(ChessType.Corps, "KilledCorps")]
    [InlineData(ChessType.Division, "KilledDivision")]
    [InlineData(ChessType.Brigadier, "KilledBrigadier")]
    [InlineData(ChessType.Regiment, "KilledRegiment")]
    [InlineData(ChessType.Battalion, "KilledBattalion")]
    [InlineData(ChessType.Company, "KilledCompany")]
    [InlineData(ChessType.Platoon, "KilledPlatoon")]
    [InlineData(ChessType.Squad, "KilledSquad")]
    [InlineData(ChessType.Bomb, "KilledBomb")]
    [InlineData(ChessType.Landmine, "KilledLandmine")]
    [InlineData(ChessType.Flag, "KilledFlag")]
    [InlineData((ChessType)77, "KilledFlag")]
    public void A_kill_counts_under_its_kind_and_is_stored(ChessType type, string key)
    {
        // Two kills are saved so that the count shows adding and not mere setting. The row with
        // 77, which is no named kind, shows that an unknown type falls to the flag counter.
        var kills = new KilledChess();
        kills.SaveKilledChess(type);
        kills.SaveKilledChess(type);

        Assert.Equal(2, kills.GetCount(type));
        Assert.Equal(2, ReplayDataUtil.GetInt(key, 0, false));
        // No other counter moved.
        Assert.Equal(2, KilledChess.Keys.Sum(k => ReplayDataUtil.GetInt(k, 0, false)));
        // The sum over all fields equals the one expected count, so a kill that also raised a
        // second counter would fail here.
        Assert.Equal(2, AllCounters(kills).Sum());
    }

    [Fact]
    public void The_flag_counter_is_the_field_named_for_it()
    {
        var kills = new KilledChess();
        kills.SaveKilledChess(ChessType.Flag);
        kills.SaveKilledChess(ChessType.Bomb);
        Assert.Equal((1, 1, 0), (kills.KilledFlag, kills.KilledBomb, kills.KilledLandmine));
    }

    [Fact]
    public void Counts_survive_into_a_new_instance()
    {
        var kills = new KilledChess();
        kills.SaveKilledChess(ChessType.Corps);
        kills.SaveKilledChess(ChessType.Squad);
        kills.SaveKilledChess(ChessType.Squad);

        var later = new KilledChess();
        // A new instance starts at zero and does not read the store by itself; the counts appear
        // only after loadKilledChess.
        Assert.Equal(0, later.KilledSquad);
        later.loadKilledChess();
        Assert.Equal((1, 2, 0), (later.KilledCorps, later.KilledSquad, later.KilledSupreme));
    }

    [Fact]
    public void New_data_zeroes_every_counter_in_memory_and_in_the_store()
    {
        var kills = new KilledChess();
        foreach (ChessType type in Enum.GetValues<ChessType>())
        {
            kills.SaveKilledChess(type);
        }
        // One kill of each enum value leaves exactly 1 in each counter, so the kinds and the
        // counters match one to one. A new ChessType without a counter of its own would break
        // this.
        Assert.All(AllCounters(kills), c => Assert.Equal(1, c));

        kills.NewKilledChessData();

        Assert.All(AllCounters(kills), c => Assert.Equal(0, c));
        // The reset writes zeroes and does not remove the keys, so HasKey stays true for each of
        // them.
        Assert.All(KilledChess.Keys, k => Assert.True(ReplayDataUtil.HasKey(k)));
        var fresh = new KilledChess();
        fresh.loadKilledChess();
        Assert.All(AllCounters(fresh), c => Assert.Equal(0, c));
    }

    [Theory]
    [InlineData(true, "room-7", "room-7", 3)]   // rejoin into the same room keeps the counts
    [InlineData(true, "room-8", "room-7", 0)]   // another room starts from zero
    [InlineData(true, "room-7", "", 0)]         // no last room recorded
    [InlineData(true, "Room-7", "room-7", 0)]   // names are compared exactly
    [InlineData(false, "room-7", "room-7", 0)]  // offline always starts from zero
    public void Opening_the_board_keeps_or_resets_the_counts(bool online, string roomName, string lastRoomName, int expected)
    {
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastRoomName, lastRoomName, false);
        var before = new KilledChess();
        for (int i = 0; i < 3; i++)
        {
            before.SaveKilledChess(ChessType.Brigadier);
        }

        // A separate instance is used so that a count of 3 can only have come from the store,
        // where the first instance left it.
        var kills = new KilledChess();
        kills.UpdateNow(online, new FakeRoom(7, roomName));

        Assert.Equal(expected, kills.KilledBrigadier);
        // The fallback of -1 tells a stored zero from a missing key.
        Assert.Equal(expected, ReplayDataUtil.GetInt(ReplayDataUtil.KilledBrigadier, -1, false));
    }

    [Fact]
    public void Offline_without_a_room_starts_from_zero()
    {
        new KilledChess().SaveKilledChess(ChessType.Bomb);
        // Memory holds 5 while the store holds 1, so the two zeroes below show that both copies
        // were reset.
        var kills = new KilledChess { KilledBomb = 5 };
        kills.UpdateNow(false, null);
        Assert.Equal(0, kills.KilledBomb);
        Assert.Equal(0, ReplayDataUtil.GetInt(ReplayDataUtil.KilledBomb, -1, false));
    }

    [Fact]
    public void Online_without_a_room_changes_nothing()
    {
        new KilledChess().SaveKilledChess(ChessType.Bomb);
        // Division is 4 in memory only and Bomb is 1 in the store only. Loading would raise
        // KilledBomb to 1 and a reset would clear KilledDivision, so the unchanged values rule out
        // both.
        var kills = new KilledChess { KilledDivision = 4 };

        kills.UpdateNow(true, null);

        Assert.Equal((4, 0), (kills.KilledDivision, kills.KilledBomb));
        Assert.Equal(1, ReplayDataUtil.GetInt(ReplayDataUtil.KilledBomb, 0, false));
    }

    /// <summary>
    /// Lists the twelve counter fields for the sum and all-equal checks, where order does not
    /// matter. A counter added to KilledChess must be added here too, or those checks pass it by.
    /// </summary>
    private static int[] AllCounters(KilledChess k) =>
    [
        k.KilledSupreme, k.KilledCorps, k.KilledDivision, k.KilledBrigadier, k.KilledRegiment, k.KilledBattalion,
        k.KilledCompany, k.KilledPlatoon, k.KilledSquad, k.KilledBomb, k.KilledLandmine, k.KilledFlag,
    ];
}
