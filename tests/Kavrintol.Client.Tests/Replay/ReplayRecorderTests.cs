/*
 * Checks what ReplayController writes while a match is recorded, and that the list in memory and
 * the stored record agree. SavePlayerData starts a list with four player entries and stores
 * nothing by itself; each SaveTurn adds an entry with the turn number, one record per piece and
 * the action, then shares the list through GameUtil and stores it through ReplayDataUtil. The
 * tests compare the exact text, since playback reads the same format back. The fixture supplies a
 * fresh data folder, session and fixed time for each test.
 */
using System.Globalization;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Replay;
using Kavrintol.Client.Storage;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Replay;

public sealed class ReplayRecorderTests : ReplayFixture
{
    private readonly FakeReplayHost host = new();
    private readonly ReplayController replay;

    public ReplayRecorderTests()
    {
        replay = new ReplayController(host);
    }

    private Chess Piece(int seat, int n) => host.Rules.board.chess.Where(c => c.playerID == seat).ElementAt(n);

    /// <summary>
    /// Drops the turn number in front and the action at the end. An empty action still counts as a
    /// field because the entry ends in a separator, so what is left is just the piece records.
    /// </summary>
    private static string[] Records(string entry) => entry.Split('|')[1..^1];

    // Seat 1 (server seat 2) face up, the others face down; built-in formation of empty slot 1.
    private const string StartSeat1 =
        "10022121100|10110121100|10214121100|10321121100|10416121100|10519121100|11000121100|11123121100|11315121100|11502121100|" +
        "12024121100|12112121100|12206121100|12404121100|12501121100|13005121100|13109121100|13313121100|13503121100|14008121100|" +
        "14107121100|14218121100|14311121100|14420121100|14517121100";

    [Fact]
    public void The_starting_position_is_written_piece_by_piece_in_list_order()
    {
        // Only seat 1 is turned face up, which sets the ninth digit of its records to 1 and leaves
        // it 0 for the others.
        host.Rules.board.FlipPlayerChesses(1);
        replay.SavePlayerData(host.Rules.players);
        replay.SaveTurn(0, host.Rules.board.chess, "");

        // The four player entries take indexes 0 to 3, so the first saved turn is at index 4.
        string entry = replay.turnList![4];
        Assert.StartsWith("0|" + StartSeat1 + "|", entry, StringComparison.Ordinal);
        Assert.EndsWith("|", entry, StringComparison.Ordinal);
        string[] records = Records(entry);
        Assert.Equal(100, records.Length);
        // The other seats: same formation, own area, own seats, face down.
        for (int seat = 2; seat <= 4; seat++)
        {
            // Same rule as in FourPlayers: local seats 2, 3 and 4 are server seats 3, 0 and 1.
            int server = (seat + 1) % 4;
            // Keeps x, y and the two-digit chessID of the seat-1 record and replaces the rest. For
            // seat 2, 10022121100 gives 2, 0022, 2, 3 and 1000, which is 20022231000: shown, face
            // down, no mark.
            string[] expected = StartSeat1.Split('|')
                .Select(r => string.Create(CultureInfo.InvariantCulture, $"{seat}{r[1..5]}{seat}{server}1000"))
                .ToArray();
            // Each seat fills 25 records in a row, so seat 2 is the range from 25 up to 50.
            Assert.Equal(expected, records[((seat - 1) * 25)..(seat * 25)]);
        }
    }

    [Fact]
    public void A_piece_off_the_board_is_eleven_zeros()
    {
        replay.SavePlayerData(host.Rules.players);
        // Three ways of being off the board are set up: captured with no point, hidden with its
        // point kept, and shown with no point. The record must not tell them apart.
        Chess captured = Piece(2, 3);
        captured.grid!.chess = null;
        captured.grid = null;
        captured.active = false;
        Chess hidden = Piece(3, 0); // a seat put out: hidden, point kept
        hidden.active = false;
        Chess lost = Piece(4, 0); // shown but without a point: nothing to write
        lost.grid!.chess = null;
        lost.grid = null;

        replay.SaveTurn(1, host.Rules.board.chess, "");

        string[] records = Records(replay.turnList![4]);
        // The place in the list is 25 for each earlier seat plus the number within the seat,
        // giving 28, 50 and 75 here. Zeros fill the place, so the records after them still belong
        // to the right pieces.
        Assert.Equal("00000000000", records[25 + 3]);
        Assert.Equal("00000000000", records[50]);
        Assert.Equal("00000000000", records[75]);
        Assert.Equal(100 - 3, records.Count(r => r != "00000000000"));
    }

    /// <summary>
    /// The last two digits are the mark number, padded with a zero: 5 becomes 05 and 13 stays 13.
    /// They are written only if the piece is face down and has its mark flag set; otherwise they
    /// are 00.
    /// </summary>
    [Theory]
    [InlineData(false, true, 5, "20022231005")]
    [InlineData(false, true, 13, "20022231013")]
    [InlineData(false, true, 15, "20022231015")]
    [InlineData(false, false, 0, "20022231000")]
    [InlineData(false, false, 7, "20022231000")] // a stale number without the mark flag is not written
    [InlineData(true, true, 5, "20022231100")] // face up: the mark is gone
    [InlineData(true, false, 0, "20022231100")]
    public void The_mark_is_written_only_for_a_face_down_marked_piece(bool flipped, bool marked, int markID, string expected)
    {
        Chess c = Piece(2, 0);
        (c.isFlipped, c.isMarked, c.markID) = (flipped, marked, markID);
        Assert.Equal(expected, ReplayRecord.WritePiece(c));
    }

    [Fact]
    public void Player_entries_come_from_the_session_player_then_seats_two_to_four()
    {
        var players = host.Rules.players;
        // Seat 1 in the player list is nick1 with 150 points, so the name and grade show which
        // source was used. A score of 420 reaches the threshold 400 at index 4 of the table and
        // gives grade 4.
        GameUtil.GetInstance().me = new Player(1, "me", "Me Myself", "", 0, 2, 5, Grades) { score = 420 };
        replay.SavePlayerData(players);
        Assert.Equal(["Me Myself|4|1|2", "nick2|2|2|3", "nick3|3|3|0", "nick4|4|4|1"], replay.turnList);

        // Without a session player, seat 1 stands in.
        GameUtil.GetInstance().me = null;
        replay.SavePlayerData(players);
        // The score of nick1 is 150, which gives grade 1. The count of four shows that a second
        // call starts the list anew and doesn't add to it.
        Assert.Equal("nick1|1|1|2", replay.turnList![0]);
        Assert.Equal(4, replay.turnList.Count);
        // Nothing is stored by the player entries alone.
        Assert.Null(ReplayDataUtil.GetStringList(ReplayDataUtil.ReplayString, false));
    }

    [Fact]
    public void Seats_without_a_player_get_the_fixed_texts()
    {
        // The array is indexed by seat, so index 0 is unused and only seat 1 has a player.
        Player?[] two = [null, FourPlayers()[1], null, null, null];
        replay.SavePlayerData(two);
        Assert.Equal(["nick1|1|1|2", "player2|1|2|2", "player3|1|3|3", "player4|1|4|4"], replay.turnList);

        // An array too short for any seat is accepted too. Seat 1 then has neither a session
        // player nor a listed one and gets its own fixed entry.
        replay.SavePlayerData([]);
        Assert.Equal([ReplayController.EmptyLocalSeatEntry, "player2|1|2|2", "player3|1|3|3", "player4|1|4|4"], replay.turnList);
    }

    [Fact]
    public void A_nickname_cannot_break_the_fields()
    {
        GameUtil.GetInstance().me = new Player(1, "me", "a|b", "", 0, 2, 5, null);
        replay.SavePlayerData(host.Rules.players);
        // The separator is taken out of the name so that the entry keeps four fields. With no
        // grade table the grade is 0.
        Assert.Equal("ab|0|1|2", replay.turnList![0]);
    }

    [Fact]
    public void Every_turn_publishes_and_stores_the_whole_record()
    {
        replay.SavePlayerData(host.Rules.players);
        replay.SaveTurn(0, host.Rules.board.chess, "");
        replay.SaveTurn(1, host.Rules.board.chess, "1,0,5-5,1,1-1");

        GameUtil hub = GameUtil.GetInstance();
        // The session holds the same list object, not a copy, so turns added later are seen there
        // as well.
        Assert.Same(replay.turnList, hub.replayList);
        Assert.Equal(replay.turnList, ReplayDataUtil.GetStringList(ReplayDataUtil.ReplayString, false));
        Assert.Equal(6, replay.turnList!.Count);
        Assert.EndsWith("|1,0,5-5,1,1-1", replay.turnList[5], StringComparison.Ordinal);
        // The fixture fixes the clock, so the stored time of the last action can be compared
        // exactly.
        Assert.Equal(Now.ToString(ReplayDataUtil.DateFormat, CultureInfo.InvariantCulture),
            ReplayDataUtil.GetString(ReplayDataUtil.LastActionTime, "", false));
    }

    /// <summary>Three turns, then something that leaves the store holding another record than the one in memory
    /// would continue (or nothing at all), then two more turns.</summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("a new record is started")]
    [InlineData("the record is read back by another board")]
    [InlineData("the stores move to another folder")]
    [InlineData("the record is replaced by another as long")]
    [InlineData("the last entry is taken off")]
    [InlineData("the stored record is overwritten")]
    public void The_stored_record_is_the_one_in_memory_after_every_turn(string between)
    {
        // A second folder for the case that moves the stores. It is created for each case, and the
        // using declaration removes it when the test ends.
        using var other = new TempFolder();
        Chess[] pieces = host.Rules.board.chess;
        replay.SavePlayerData(host.Rules.players);
        for (int t = 0; t < 3; t++)
            replay.SaveTurn(t, pieces, "--1");
        // The controller that records the last two turns; one case replaces it with another that
        // has read the record back.
        ReplayController recorder = replay;
        switch (between)
        {
            // Memory now holds just the player entries, while the store still has the old record
            // of seven entries.
            case "a new record is started": replay.SavePlayerData(host.Rules.players); break;
            case "the record is read back by another board":
                recorder = new ReplayController(new FakeReplayHost());
                Assert.True(recorder.SetChessOfTurn(0, true, false));
                break;
            // The new folder has no record yet, so storing only the newest entry there would lose
            // the earlier ones.
            case "the stores move to another folder": StoreRegistry.Use(other.Path); break;
            case "the record is replaced by another as long":
                // The count stays at seven while the content changes, so comparing lengths would
                // not reveal that the store is out of date.
                replay.turnList = [.. replay.turnList!.Select(e => e.Replace("--1", "--3", StringComparison.Ordinal))];
                break;
            // Changes the same list object in place. The next save brings the count back to seven,
            // the number already stored, but with a different last entry.
            case "the last entry is taken off": replay.turnList!.RemoveAt(replay.turnList.Count - 1); break;
            case "the stored record is overwritten":
                // The store is cut to five entries while memory keeps seven, so adding one entry
                // to the stored text would leave a gap.
                ReplayDataUtil.SaveStringList(ReplayDataUtil.ReplayString, replay.turnList![..5], false);
                break;
        }

        for (int t = 3; t < 5; t++)
        {
            recorder.SaveTurn(t, pieces, "--2");
            // Compared after each turn and not just at the end, because a later full save could
            // hide a mismatch left by the first.
            Assert.Equal(recorder.turnList, ReplayDataUtil.GetStringList(ReplayDataUtil.ReplayString, false));
        }
        // Selects the current folder again, then reads once more: the record has to survive the
        // stores being set up anew.
        StoreRegistry.Use(StoreRegistry.CurrentFolder!);
        Assert.Equal(recorder.turnList, ReplayDataUtil.GetStringList(ReplayDataUtil.ReplayString, false));
    }

    [Fact]
    public void A_pass_repeats_the_previous_snapshot_with_its_action()
    {
        replay.SavePlayerData(host.Rules.players);
        replay.SaveTurn(2, host.Rules.board.chess, "");
        replay.SaveTurn(3, host.Rules.board.chess, "--2");
        // The turns were saved with numbers 2 and 3 but are found as positions 0 and 1 after the
        // player entries. The number in the text stays as given.
        Assert.Equal("--2", replay.GetMovementStringFromReplay(1));
        Assert.Equal(Records(replay.turnList![4]), Records(replay.turnList[5]));
        Assert.StartsWith("3|", replay.turnList[5], StringComparison.Ordinal);
    }

    [Fact]
    public void An_action_holding_the_separator_is_recorded_empty()
    {
        replay.SavePlayerData(host.Rules.players);
        replay.SaveTurn(1, host.Rules.board.chess, "a|b");
        Assert.True(ReplayRecord.TryParseTurn(replay.turnList![4], out int id, out PieceRecord[] pieces, out string action));
        // Written as it is, a|b would add a field, and a would be read as a piece record. With the
        // action dropped, the entry still parses to turn 1 with 100 pieces.
        Assert.Equal((1, 100, ""), (id, pieces.Length, action));
        Assert.Contains(log.Lines, l => l.Contains("separator", StringComparison.Ordinal));
    }

    [Fact]
    public void A_turn_before_the_player_entries_starts_a_record()
    {
        replay.SaveTurn(0, host.Rules.board.chess, "");
        // No player entries are filled in, so the turn itself is at index 0.
        Assert.Single(replay.turnList!);
    }

    /// <summary>
    /// Four player entries are enough for HasReplay. The step total leaves out those four and the
    /// starting position, so it is the entry count less five and not below zero: 11 entries give 6
    /// steps.
    /// </summary>
    [Theory]
    [InlineData(-1, false, 0)]
    [InlineData(0, false, 0)]
    [InlineData(3, false, 0)]
    [InlineData(4, true, 0)]
    [InlineData(5, true, 0)]
    [InlineData(6, true, 1)]
    [InlineData(11, true, 6)]
    public void HasReplay_and_the_step_total_follow_the_record_size(int entries, bool hasReplay, int total)
    {
        // A negative count stands for a list that is null, which is a different case from an empty
        // one.
        replay.turnList = entries < 0 ? null : [.. Enumerable.Range(0, entries).Select(i => "e" + i)];
        Assert.Equal(hasReplay, replay.HasReplay());
        Assert.Equal(total, replay.GetDataForUI());
        Assert.Equal((total, 0, 0), (replay.ReplayUIController.totalStep, replay.ReplayUIController.curStep, replay.ReplayUIController.lastStep));
    }

    [Fact]
    public void Init_takes_the_session_record_only_when_it_holds_none()
    {
        List<string> session = ["a", "b", "c", "d", "e"];
        GameUtil.GetInstance().replayList = session;
        replay.Init();
        Assert.Same(session, replay.turnList);

        var other = new ReplayController(host) { turnList = ["x"] };
        other.Init();
        // The session still offers a record at this point, so keeping x shows that Init doesn't
        // replace one already held.
        Assert.Equal(["x"], other.turnList);
        replay.Dispose();
        other.Dispose();
    }
}
