/*
 * Checks how ReplayController puts a recorded turn back on a board, for a viewer or for a player
 * who rejoins. xUnit builds a new instance of the class for each test case, so host and replay
 * start afresh. A typical test calls SavePlayerData, which puts four player entries in turnList,
 * then SaveTurn, so that turn 0 lies at index 4; it then changes the board or the text and calls
 * SetChessOfTurn. Results are read from the board itself and from the calls FakeReplayHost has
 * collected. Damaged text must hide pieces or empty the board, yet leave points and pieces
 * agreeing.
 */
using Kavrintol.Client.Lib;
using Kavrintol.Client.Replay;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Replay;

public sealed class ReplayPlaybackTests : ReplayFixture
{
    private readonly FakeReplayHost host = new();
    private readonly ReplayController replay;

    public ReplayPlaybackTests()
    {
        replay = new ReplayController(host);
    }

    private Chess[] Pieces => host.Rules.board.chess;

    /// <summary>
    /// Counts from zero within one seat, in board list order. With 25 pieces a seat, Piece(2, 1) is
    /// list index 26, which is also the place of its record in a saved turn.
    /// </summary>
    private Chess Piece(int seat, int n) => Pieces.Where(c => c.playerID == seat).ElementAt(n);

    /// <summary>A middle-game board: moves into the centre, a capture, a seat-2 piece marked, a seat-3 piece revealed.</summary>
    private void PlayAFewMoves()
    {
        MatchState rules = host.Rules;
        rules.board.FlipPlayerChesses(1);
        Piece(1, 14).PlaceOnGrid(rules.board.GetGrid(5, 1, 1)!);
        Piece(2, 9).PlaceOnGrid(rules.board.GetGrid(1, 1, 2)!);
        // A capture cuts the link from both ends, point to piece and piece to point, and hides the
        // piece. Leaving either end in place would break what AssertBoardInvariants checks.
        Chess dead = Piece(3, 4);
        dead.grid!.chess = null;
        dead.grid = null;
        dead.active = false;
        Chess marked = Piece(2, 1);
        (marked.isMarked, marked.markID) = (true, 3);
        Piece(3, 0).isFlipped = true;
        Piece(4, 2).active = false; // hidden but on its point, as after a seat is put out
        Piece(4, 2).grid!.chess = null;
    }

    /// <summary>Moves pieces around, turns faces, hides and shows, changes numbers.</summary>
    private void Scramble()
    {
        // The fixed seed gives the same sequence of moves on each run with the same runtime, so a
        // failure can be repeated.
        var rng = new Random(7);
        Chess[] pieces = Pieces;
        for (int i = 0; i < 60; i++)
        {
            Chess a = pieces[rng.Next(pieces.Length)];
            // The free point is picked before the piece leaves its own, so the piece really
            // changes place. Skipping up to four free points spreads the moves.
            Grid free = FreeGrid(host.Rules, rng.Next(5));
            // A piece hidden earlier may still name a point that belongs to another piece by now.
            // Only a point that still holds this piece may be emptied, or the other piece would
            // lose its place.
            if (a.grid?.chess == a)
            {
                a.grid.chess = null;
            }
            a.grid = null;
            a.PlaceOnGrid(free);
            // About one piece in three ends up hidden while its point still holds it. The
            // scrambled board therefore breaks the board rules on purpose, and playback has to
            // repair it.
            a.active = rng.Next(3) > 0;
            a.isFlipped = !a.isFlipped;
            a.isMarked = !a.isMarked;
            a.markID = rng.Next(16);
            a.chessID = rng.Next(25);
            // The type follows from chessID, so it has to be worked out again after the number
            // changes.
            a.RefreshType();
        }
    }

    [Fact]
    public void A_saved_turn_comes_back_exactly_after_the_board_was_scrambled()
    {
        PlayAFewMoves();
        replay.SavePlayerData(host.Rules.players);
        replay.SaveTurn(0, Pieces, "");
        // Taken after the save and before the scramble. PieceState.Of gives a hidden piece a null
        // grid, so the point it keeps is held separately in hiddenPoint.
        PieceState[] saved = States(host.Rules);
        Grid hiddenPoint = Piece(4, 2).grid!;

        Scramble();
        Assert.NotEqual(saved, States(host.Rules));
        int destroyedBefore = host.DestroyedMarks;

        // With both flags false the turn comes from the list in memory, and faces and marks return
        // as recorded. Other tests pass true as the second argument to read the stored record, or
        // true as the third to open the faces.
        Assert.True(replay.SetChessOfTurn(0, false, false));

        PieceState[] restored = States(host.Rules);
        for (int i = 0; i < saved.Length; i++)
        {
            // A hidden piece is saved as eleven zeros, so its number, face and mark can't come
            // back from the record. Only its being hidden can be compared.
            if (saved[i].active)
            {
                Assert.Equal(saved[i], restored[i]);
            }
            else
            {
                Assert.False(restored[i].active, $"piece {i} should be hidden");
            }
        }
        AssertBoardInvariants(host.Rules);
        Assert.Equal(destroyedBefore + 1, host.DestroyedMarks);
        // Only shown pieces have their view refreshed, in list order, while visibility is updated
        // once per piece, hidden ones included. The last movement marks are removed once for the
        // whole call.
        Assert.Equal(Pieces.Where(c => c.active).Select(c => c.id), host.Refreshed.Select(c => c.id));
        Assert.Equal(Pieces.Length, host.VisibilityUpdates.Count);
        Assert.Null(hiddenPoint.chess);
    }

    [Fact]
    public void A_hidden_piece_keeps_its_previous_point_without_being_its_piece()
    {
        replay.SavePlayerData(host.Rules.players);
        Chess c = Piece(2, 0);
        // Hidden only while the turn is saved, so the record holds zeros for a piece that is back
        // on the board when playback starts.
        c.active = false;
        replay.SaveTurn(0, Pieces, "");
        c.active = true;
        Grid before = c.grid!;

        replay.SetChessOfTurn(0, false, true);

        Assert.False(c.active);
        // The link stays on one side only: the piece remembers the point, but the point is free
        // for another piece.
        Assert.Same(before, c.grid);
        Assert.Null(before.chess);
        AssertBoardInvariants(host.Rules);
    }

    [Fact]
    public void The_viewer_shows_every_piece_face_up_without_marks()
    {
        PlayAFewMoves();
        replay.SavePlayerData(host.Rules.players);
        replay.SaveTurn(0, Pieces, "");

        // The third argument overrides what was recorded. The seat-2 piece saved face down with
        // mark 3 must come out face up with mark number 0.
        replay.SetChessOfTurn(0, false, true);

        Assert.All(Pieces.Where(c => c.active), c => Assert.True(c.isFlipped && !c.isMarked && c.markID == 0, c.ToString()));
    }

    [Fact]
    public void A_rejoin_reads_the_stored_record_and_restores_faces_and_marks()
    {
        PlayAFewMoves();
        replay.SavePlayerData(host.Rules.players);
        replay.SaveTurn(0, Pieces, "");
        // Makes the second turn differ from the first, so the test can tell which of the two the
        // rejoin shows.
        Piece(4, 0).PlaceOnGrid(host.Rules.board.GetGrid(5, 2, 2)!);
        replay.SaveTurn(1, Pieces, "act1");
        PieceState[] last = States(host.Rules);

        // A fresh board screen: new board, nothing in memory.
        GameUtil.GetInstance().replayList = null;
        var freshHost = new FakeReplayHost();
        var restore = new ReplayController(freshHost);
        foreach (Chess c in freshHost.Rules.board.chess)
        {
            // The new board starts with wrong faces and numbers on purpose. A restore that left a
            // field untouched would be caught by the comparisons below.
            c.isFlipped = true; // must not survive for opponents
            c.chessID = 5;
            c.RefreshType();
        }

        // Turn 0 is passed, yet the board is compared with the state after turn 1: when the stored
        // record is read, its last snapshot is shown.
        Assert.True(restore.SetChessOfTurn(0, true, false));

        Assert.Equal(replay.turnList, restore.turnList);
        MatchState rules = freshHost.Rules;
        Chess[] pieces = rules.board.chess;
        for (int i = 0; i < pieces.Length; i++)
        {
            Assert.Equal(last[i].active, pieces[i].active);
            if (!last[i].active)
            {
                continue;
            }
            // The two boards have their own Grid objects, so points are compared by their text and
            // not by reference.
            Assert.Equal(last[i].grid!.ToString(), pieces[i].grid!.ToString());
            Assert.Equal(last[i].chessID, pieces[i].chessID);
            // Pieces of seat 1, the local player, must be face up whatever the record says; the
            // other seats follow the record.
            Assert.Equal(pieces[i].playerID == 1 || last[i].isFlipped, pieces[i].isFlipped);
            Assert.Equal(last[i].markID, pieces[i].markID);
        }
        Chess marked = pieces.Where(c => c.playerID == 2).ElementAt(1);
        Assert.True(marked is { isFlipped: false, isMarked: true, markID: 3 });
        Assert.True(pieces.Where(c => c.playerID == 3).ElementAt(0).isFlipped);
        Assert.False(pieces.Where(c => c.playerID == 3).ElementAt(4).active);
        Assert.All(pieces.Where(c => c.playerID == 1), c => Assert.True(c.isFlipped));
        // The setup gave this piece number 5 and refreshed its type. Finding Flag here shows that
        // the type was worked out again from the restored number 0.
        Assert.Equal(ChessType.Flag, pieces.Single(c => c.playerID == 2 && c.chessID == 0).Type);
        AssertBoardInvariants(rules);
        // Recording goes on in the restored record.
        restore.SaveTurn(2, pieces, "act2");
        // Four player entries plus turns 0, 1 and 2 make seven. A recorder that began a new record
        // after the rejoin would store fewer.
        Assert.Equal(7, ReplayDataUtil.GetStringList(ReplayDataUtil.ReplayString, false)!.Count);
    }

    [Theory]
    [InlineData(false)] // nothing stored
    [InlineData(true)] // only the player entries stored
    public void A_rejoin_without_a_stored_snapshot_leaves_the_board_empty(bool playersOnly)
    {
        if (playersOnly)
        {
            ReplayDataUtil.SaveStringList(ReplayDataUtil.ReplayString, ["a|0|1|0", "b|0|2|1", "c|0|3|2", "d|0|4|3"], false);
        }
        // The host starts with a full formation, so returning false is not enough: the pieces
        // already standing there must be hidden and their points emptied.
        Assert.False(replay.SetChessOfTurn(0, true, false));
        Assert.All(Pieces, c => Assert.False(c.active));
        Assert.All(host.Rules.board.grid, g => Assert.Null(g.chess));
    }

    /// <summary>
    /// A turn entry is the turn number, the piece records and the action text, joined by
    /// separators. The two-field case lacks the action field; the cases with a bad turn number are
    /// otherwise well formed, so only the number can cause the refusal.
    /// </summary>
    public static TheoryData<string, string> DamagedEntries => new()
    {
        { "empty", "" },
        { "one field", "garbage" },
        { "two fields", "0|10022121100" },
        { "turn not a number", "x|10022121100|" },
        { "negative turn", "-1|10022121100|" },
        { "only separators", "||||" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void An_unreadable_entry_leaves_the_board_empty(string name, string entry)
    {
        _ = name;
        // Four filler entries stand where the player entries go, which puts the damaged entry at
        // index 4, the place of turn 0.
        replay.turnList = ["a", "b", "c", "d", entry];
        Assert.False(replay.SetChessOfTurn(0, false, true));
        Assert.All(Pieces, c => Assert.False(c.active));
        AssertBoardInvariants(host.Rules);
        Assert.Empty(host.Refreshed);
    }

    /// <summary>
    /// Each case but the empty one changes the valid record 10022121100, which reads as area 1, x
    /// 0, y 0, chessID 22, seat 1, server seat 2, shown flag 1, face flag 1 and mark 00. Except for
    /// the short, long and empty cases the length stays eleven, so a length check alone would let
    /// them through. The sign and the non-ASCII digit are there because general number or digit
    /// tests may accept them.
    /// </summary>
    public static TheoryData<string, string> DamagedRecords => new()
    {
        { "short", "1002212110" },
        { "long", "100221211000" },
        { "letter", "10022121A00" },
        { "sign", "+0022121100" },
        { "area 0", "00022121100" },
        { "area 6", "60022121100" },
        { "x 5", "15022121100" },
        { "y 6", "10622121100" },
        { "chessID 25", "10025121100" },
        { "seat 0", "10022021100" },
        { "seat 5", "10022521100" },
        { "server seat 4", "10022141100" },
        { "flag 2", "10022122100" },
        { "face flag 2", "10022121200" },
        { "mark 16", "10022121116" },
        { "centre point off the centre", "53322121100" },
        { "empty", "" },
        { "non-ascii digit", "１0022121100" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void An_unreadable_piece_record_hides_only_its_piece(string name, string record)
    {
        _ = name;
        replay.SavePlayerData(host.Rules.players);
        replay.SaveTurn(0, Pieces, "");
        // Field 0 is the turn number, so field 1 is the record of piece 0. Joining the fields
        // again keeps the other 99 records and the empty action as they were.
        string[] fields = replay.turnList![4].Split('|');
        fields[1] = record;
        replay.turnList[4] = string.Join('|', fields);
        PieceState[] before = States(host.Rules);

        // One bad record doesn't spoil the turn: the call still succeeds, and the log names the
        // index of the record it could not read.
        Assert.True(replay.SetChessOfTurn(0, false, false));

        Assert.False(Pieces[0].active);
        Assert.Equal(before[1..].Select(s => s.Place), States(host.Rules)[1..].Select(s => s.Place));
        AssertBoardInvariants(host.Rules);
        Assert.Contains(log.Lines, l => l.Contains("piece record 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Records_fewer_or_more_than_pieces_and_two_pieces_on_one_point_keep_the_board_sound()
    {
        replay.SavePlayerData(host.Rules.players);
        replay.SaveTurn(0, Pieces, "");
        string[] fields = replay.turnList![4].Split('|');
        string full = replay.turnList[4];

        // Fewer: pieces without a record are hidden.
        replay.turnList.Add(string.Join('|', fields[..11]) + "|");
        // The added entry still begins with turn number 0 but is found as turn 1, so turns are
        // looked up by their position in the list.
        Assert.True(replay.SetChessOfTurn(1, false, true));
        // Eleven fields are the turn number and ten records; the added separator closes them with
        // an empty action. The other 90 pieces have no record and are hidden.
        Assert.Equal(10, Pieces.Count(c => c.active));
        AssertBoardInvariants(host.Rules);

        // More: the extra records are not read.
        replay.turnList.Add(full + "10022121100|10022121100|x");
        Assert.True(replay.SetChessOfTurn(2, false, true));
        // The full entry ends in a separator, so the added text brings two more records and the
        // action x: 102 records for 100 pieces.
        Assert.Equal(100, Pieces.Count(c => c.active));
        AssertBoardInvariants(host.Rules);

        // Two records naming one point: the later stays.
        fields[2] = fields[1];
        // Records 0 and 1 now both name point 1:0,0. Piece 0 is placed first and must be hidden
        // when piece 1 takes the point, since a point holds one piece.
        replay.turnList.Add(string.Join('|', fields));
        Assert.True(replay.SetChessOfTurn(3, false, true));
        Assert.False(Pieces[0].active);
        Assert.True(Pieces[1].active);
        Assert.Equal("1:0,0", Pieces[1].grid!.ToString());
        AssertBoardInvariants(host.Rules);
    }

    /// <summary>
    /// With one turn saved, 1 is the first position past the end, and -1 would land on the last
    /// player entry. Adding four to int.MaxValue wraps round to a negative index, so the range has
    /// to be checked with care.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_turn_outside_the_record_reads_nothing(int turn)
    {
        replay.SavePlayerData(host.Rules.players);
        replay.SaveTurn(0, Pieces, "act0");
        Assert.False(replay.SetChessOfTurn(turn, false, true));
        Assert.Equal("", replay.GetMovementStringFromReplay(turn));
        replay.PlayNextMovement(turn);
        Assert.Empty(host.Moves);
    }

    [Fact]
    public void Without_a_record_nothing_throws()
    {
        Assert.False(replay.SetChessOfTurn(0, false, true));
        Assert.Equal("", replay.GetMovementStringFromReplay(0));
        // This call and the next use the step bar and the player entries; both must cope with a
        // list that was not set.
        replay.UpdatePlayerChessActive();
        Assert.Empty(replay.SetPlayerData());
        Assert.False(replay.HasReplay());
        AssertBoardInvariants(host.Rules);
    }

    [Fact]
    public void The_next_movement_is_played_as_a_local_action_without_a_next_player()
    {
        replay.SavePlayerData(host.Rules.players);
        replay.SaveTurn(0, Pieces, "");
        replay.SaveTurn(1, Pieces, "1,0,5-5,1,1-1");
        replay.SaveTurn(2, Pieces, "-e3");

        // Turn 0 has an empty action, so nothing is passed to the host.
        replay.PlayNextMovement(0);
        Assert.Empty(host.Moves);
        replay.PlayNextMovement(1);
        replay.PlayNextMovement(2);
        // Each expected move holds the text as recorded, false for a server message and -1 for the
        // next player.
        Assert.Equal([("1,0,5-5,1,1-1", false, -1), ("-e3", false, -1)], host.Moves);
    }

    [Fact]
    public void After_an_animated_step_pieces_are_shown_as_its_snapshot_says_without_moving()
    {
        List<PieceState[]> snapshots = RecordMatch(replay, host, 3);
        replay.GetDataForUI();
        replay.SetChessOfTurn(2, false, true);
        // The animation of turn 3 left the board like this: the mover has arrived, the victim still stands,
        // and a piece the animation lost has no point.
        Chess[] pieces = Pieces;
        // Piece ids serve as indexes into the snapshots, which works because an id equals the
        // place in the piece list. Turn 3 is the first on which RecordMatch captures a piece, so
        // the search finds one.
        int victim = Array.FindIndex(snapshots[3], s => !s.active && snapshots[2][s.id].active);
        Assert.True(pieces[victim].active);
        int mover = Array.FindIndex(snapshots[3], s => s.active && s.grid != snapshots[2][s.id].grid);
        pieces[mover].PlaceOnGrid(snapshots[3][mover].grid!);
        // Turn 3 moves a seat-3 piece and captures one of seat 4, so a seat-1 piece has no part in
        // it and must end on the point it had.
        Chess lost = pieces.First(c => c.active && c.playerID == 1 && c.id != mover && c.id != victim);
        Grid lostPoint = lost.grid!;
        lostPoint.chess = null;
        lost.grid = null;
        // UpdatePlayerChessActive takes no turn number; lastStep tells it which snapshot to
        // follow.
        replay.ReplayUIController.lastStep = 3;

        replay.UpdatePlayerChessActive();

        Assert.False(pieces[victim].active);
        Assert.Equal(snapshots[3].Select(s => s.Place), States(host.Rules).Select(s => s.Place));
        Assert.Same(lostPoint, lost.grid);
        AssertBoardInvariants(host.Rules);
    }

    [Fact]
    public void Seat_panels_read_the_player_entries_by_their_seat_field()
    {
        // The fields are name, grade, seat and colour number. An entry with an extra separator is
        // read from its end, so the name pieces are joined to oddname, and the unreadable grade x
        // becomes an empty text.
        replay.turnList = ["Me|4|1|2", "player2|1|2|2", "Third|0|3|0", "odd|name|x|4|1", "x|y|z|w"];

        IReadOnlyList<ReplaySeatInfo> seats = replay.SetPlayerData();

        Assert.Equal(
            [
                new ReplaySeatInfo("Me", "grade_4", 1, 2, "blue"),
                new ReplaySeatInfo("player2", "grade_1", 2, 2, "blue"),
                new ReplaySeatInfo("Third", "grade_0", 3, 0, "red"),
                new ReplaySeatInfo("oddname", "", 4, 1, "yellow"),
            ],
            seats);

        replay.turnList = ["a|1|1|3", "b|1|2|9", "c|1|3|-1", "d", ""];
        // Number 3 gives green; 9 and -1 have no colour but keep their panel. The entries with too
        // few fields give no panel, so three remain.
        Assert.Equal(["green", null, null], replay.SetPlayerData().Select(s => s.colour));
    }
}
