/*
 * Checks the battle log from its source to its display. Hand-made snapshots go through
 * BattleLogReader.Describe, whose entries BattleLogText turns into words, while scripted matches
 * on a MatchHarness supply real logs for the replay and for the panel in its tablet and drawer
 * forms. The last tests cover the flash shown over a battle and the colour-blind seat palette.
 * Random play uses fixed seeds, and a harness must have reached a match in play before moves are
 * tapped on it.
 */
using Kavrintol.Client.BoardScreen;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Replay;
using Kavrintol.Client.Tests.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.BoardScreen;

/// <summary>The battle log: what a turn's snapshots say in words, as the local seat knows it, live and in a replay.</summary>
public class BattleLogTests
{
    // A small scene: my Engineer (piece 1) at Red b6 and my Flag at Red b1, seat 2's face-down Marshal (piece 19 of
    // its set) at Yellow a6 and its face-down Flag at Yellow b1, seat 3's last piece at Blue c6.
    private static PieceRecord Piece(int area, int x, int y, int chessID, int seat, bool on = true, bool up = false) =>
        new(area, x, y, chessID, seat, seat - 1, on, up, 0);

    /// <summary>
    /// Coordinates count from zero while names count from a and 1, so x 1, y 5 in area 1 is Red b6.
    /// </summary>
    private static readonly PieceRecord MyEngineer = Piece(1, 1, 5, 1, 1);
    private static readonly PieceRecord TheirMarshal = Piece(2, 0, 5, 19, 2);
    private static readonly PieceRecord TheirFlag = Piece(2, 1, 0, 0, 2);
    private static readonly PieceRecord PartnerPiece = Piece(3, 2, 5, 7, 3);
    private static readonly PieceRecord MyFlag = Piece(1, 1, 0, 0, 1);
    /// <summary>
    /// The default record fills the slot of a piece that has left, so the pieces after it keep
    /// their places in the array.
    /// </summary>
    private static readonly PieceRecord Gone = default;

    /// <summary>
    /// Moves a piece by copying its record to a new point; identity, seats and the face-up flag
    /// carry over, and the copy is put on the board whatever the source said.
    /// </summary>
    private static PieceRecord At(PieceRecord p, int area, int x, int y) => new(area, x, y, p.chessID, p.seat, p.serverSeat, true, p.isFlipped, 0);

    /// <summary>
    /// The snapshot before every turn in the table. Each snapshot after a turn keeps this order and
    /// length, one slot for each piece.
    /// </summary>
    private static PieceRecord[] Before => [MyEngineer, TheirMarshal, TheirFlag, PartnerPiece, MyFlag];

    /// <summary>
    /// Each row holds a name for failures, the snapshot after the turn, the recorded action and the
    /// kinds expected, in order. A move's action is from, to and seat, with a point written as
    /// area, x and y: 115-205-1 is seat 1 going from its Engineer's point (1, 1, 5) to the
    /// Marshal's (2, 0, 5). A pass leaves both points empty, as in --2, and the other actions put a
    /// letter before their number, as e3 does for seat 3's escape.
    /// </summary>
    public static TheoryData<string, PieceRecord[], string, BattleLogKind[]> Turns => new()
    {
        // A step to an empty point.
        { "move", [At(MyEngineer, 1, 1, 4), TheirMarshal, TheirFlag, PartnerPiece, MyFlag], "115-114-1", [BattleLogKind.Move] },
        // My attack on seat 2's piece: it stays and mine goes.
        { "attack lost", [Gone, TheirMarshal, TheirFlag, PartnerPiece, MyFlag], "115-205-1", [BattleLogKind.Attack] },
        { "pass", Before, "--2", [BattleLogKind.Pass] },
        // Seat 3 escapes: its pieces leave, and its own line says so (no "out" besides).
        { "escape", [MyEngineer, TheirMarshal, TheirFlag, Gone, MyFlag], "-e3", [BattleLogKind.Escape] },
        { "resign", [MyEngineer, TheirMarshal, TheirFlag, Gone, MyFlag], "-r3", [BattleLogKind.Resign] },
        // The Marshal falls to a bomb of seat 3 (both removed): seat 2's flag is turned up.
        { "flag shown", [MyEngineer, Gone, Piece(2, 1, 0, 0, 2, up: true), Gone, MyFlag], "325-205-3", [BattleLogKind.Attack, BattleLogKind.FlagShown, BattleLogKind.Out] },
        // Seat 2's last pieces go in a battle: it is out.
        { "out", [At(MyEngineer, 2, 0, 5), Gone, Gone, PartnerPiece, MyFlag], "115-205-1", [BattleLogKind.Attack, BattleLogKind.Out] },
        // The recorded end: the last move read from the snapshots, then the result.
        { "victory", [At(MyEngineer, 2, 1, 0), TheirMarshal, Gone, PartnerPiece, MyFlag], "-x0", [BattleLogKind.Attack, BattleLogKind.Victory] },
        { "defeat", Before, "-x1", [BattleLogKind.Defeat] },
        { "draw", Before, "-d0", [BattleLogKind.Draw] },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Each_kind_of_turn_gives_its_lines(string name, PieceRecord[] after, string action, BattleLogKind[] kinds)
    {
        var lines = new List<BattleLogEntry>();
        // Describe adds to the list it is given. The 1 is the seat whose knowledge the log
        // follows, the 7 is the turn that every entry must carry, and the lambda maps seats 1 to 4
        // to the zero-based numbers that the records hold as serverSeat.
        BattleLogReader.Describe(1, 7, Before, after, action, seat => seat - 1, lines);
        Assert.True(kinds.SequenceEqual(lines.Select(l => l.Kind)), $"{name}: {string.Join(", ", lines.Select(l => l.Kind))}");
        Assert.All(lines, l => Assert.Equal(7, l.Turn));
    }

    [Fact]
    public void An_attack_names_my_rank_but_never_a_rank_the_seat_did_not_see()
    {
        using var scope = new MatchHarness();
        var lines = new List<BattleLogEntry>();
        BattleLogReader.Describe(1, 3, Before, [Gone, TheirMarshal, TheirFlag, PartnerPiece, MyFlag], "115-205-1", seat => seat - 1, lines);
        var attack = Assert.Single(lines);
        // The other rank must be null and not merely left out of the text, because seat 2's piece
        // lies face down in both snapshots.
        Assert.Equal((1, ChessType.Squad, 2, (ChessType?)null, BattleLogOutcome.Lost), (attack.Seat, attack.Rank, attack.OtherSeat, attack.OtherRank, attack.Outcome));
        // Templates with bare placeholders, and keys that come back as themselves, make the
        // sentence show exactly which key was looked up for each part.
        var text = new BattleLogText(k => k switch
        {
            "log_line" => "T{turn} {text}",
            "log_attack" => "{seat} > {other} @ {at} · {outcome}",
            "log_seat" => "{colour}/{team}",
            "log_piece" => "{colour}/{rank}/{team}",
            "log_point_rail" => "{colour} rail {file}{row}",
            _ => k,
        }, seat => seat - 1, 4);
        // The line carries markup, so its runs are parsed and only their text is joined before
        // comparing.
        string line = TextMarkup.Parse(text.Line(attack)).Aggregate("", (s, r) => s + r.Text);
        Assert.Equal("T3 seat_colour_red/Chess_Squad/log_team_you > seat_colour_yellow/log_team_foe @ seat_colour_yellow rail a6 · log_outcome_lost", line);
        Assert.DoesNotContain("Chess_Supreme", line);

        // Face up, the same piece is named.
        lines.Clear();
        // Only the snapshot before the turn has the piece face up; the one after still has it face
        // down, so the name must come from what was visible when the attack began.
        BattleLogReader.Describe(1, 3, [MyEngineer, Piece(2, 0, 5, 19, 2, up: true), TheirFlag, PartnerPiece, MyFlag], [Gone, TheirMarshal, TheirFlag, PartnerPiece, MyFlag], "115-205-1", seat => seat - 1, lines);
        Assert.Equal(ChessType.Supreme, Assert.Single(lines).OtherRank);
    }

    /// <summary>
    /// Outside the centre, the file letter is x counted from a and the row is y + 1, so (3, 2, 3)
    /// is Blue c4. Area 5 has no file or row: (1, 1) is its middle, (1, 0) is named after one
    /// colour and (2, 2) after the two colours it lies between.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0, "Blue HQ b1")]
    [InlineData(3, 2, 3, "Blue camp c4")]
    [InlineData(2, 0, 5, "Yellow rail a6")]
    [InlineData(1, 2, 0, "Red c1")]
    [InlineData(5, 1, 1, "centre")]
    [InlineData(5, 1, 0, "centre by Red")]
    [InlineData(5, 2, 2, "centre between Blue and Green")]
    public void Points_are_named_by_their_area_file_and_row(int area, int x, int y, string name)
    {
        using var scope = new MatchHarness();
        var words = new Dictionary<string, string>
        {
            ["log_point"] = "{colour} {file}{row}",
            ["log_point_hq"] = "{colour} HQ {file}{row}",
            ["log_point_camp"] = "{colour} camp {file}{row}",
            ["log_point_rail"] = "{colour} rail {file}{row}",
            ["log_centre"] = "centre",
            ["log_centre_by"] = "centre by {colour}",
            ["log_centre_between"] = "centre between {colour} and {colour2}",
            ["seat_colour_red"] = "Red",
            ["seat_colour_yellow"] = "Yellow",
            ["seat_colour_blue"] = "Blue",
            ["seat_colour_green"] = "Green",
        };
        // An unknown key comes back as itself, so a wrong lookup is readable in the failure
        // message.
        var text = new BattleLogText(k => words.GetValueOrDefault(k, k), seat => seat - 1, 4);
        Assert.Equal(name, text.Point(new LogPoint(area, x, y)));
    }

    /// <summary>A scripted local match: random legal moves by hand, passes when the clock runs out.</summary>
    private static MatchHarness PlayedMatch(int turns, int seed)
    {
        // The caller owns the returned harness and must dispose it. The seed fixes the choice of
        // moves, and a match that ends early stops the loop, so fewer turns than asked for may
        // have been played.
        var h = new MatchHarness();
        h.ReadyAndStart();
        var rng = new Random(seed);
        for (int t = 0; t < turns && h.Game.phase != Phase.End; t++)
        {
            // TapRandomMove returns false when it made no move; the clock then runs out so that
            // the turn still passes on.
            if (!MatchDriver.TapRandomMove(h, rng))
                MatchDriver.TimeOut(h);
        }
        h.WaitIdle();
        return h;
    }

    [Fact]
    public void The_live_log_is_the_log_of_the_record_and_the_replay_rebuilds_it_and_follows_its_steps()
    {
        using var h = PlayedMatch(40, 11);
        // Copied to a list because the same harness is restarted as a replay below, and the live
        // entries are still needed to compare with.
        var live = h.Game.battleLog.All.ToList();
        Assert.Contains(live, e => e.Kind == BattleLogKind.Attack);
        Assert.Contains(live, e => e.Kind == BattleLogKind.Move);
        var record = h.ReplayRecord();
        Assert.Equal(live, BattleLogReader.FromRecord(record));
        // My seat knows only its own ranks (no piece of another seat lies face up in this match but a flag).
        Assert.All(live, e =>
        {
            Assert.True(e.Seat == 1 || e.Rank is null or ChessType.Flag, $"turn {e.Turn}: seat {e.Seat}'s {e.Rank} named");
            Assert.True(e.OtherSeat == 1 || e.OtherRank is null or ChessType.Flag, $"turn {e.Turn}: seat {e.OtherSeat}'s {e.OtherRank} named");
        });

        // The replay start takes no record as an argument, so the record is placed in the shared
        // GameUtil first.
        GameUtil.GetInstance().replayList = record;
        h.Start(MatchMode.Replay);
        var log = h.Game.battleLog;
        var bar = h.Game.replayController.ReplayUIController;
        // The replay holds the whole log from the start and shows none of it; ShownCount then
        // follows the step bar.
        Assert.Equal(live, log.All);
        Assert.Equal(0, log.ShownCount);
        for (int i = 0; i < 3; i++)
        {
            bar.OnNextClicked();
            h.Advance(3f);
        }
        // A step can give several lines or differ from the entry count, so the expected number is
        // counted by Step: three steps forward show all entries up to step 3, and one step back
        // leaves those up to step 2.
        Assert.Equal(live.Count(e => e.Step <= 3), log.ShownCount);
        bar.OnBackClicked();
        Assert.Equal(live.Count(e => e.Step <= 2), log.ShownCount);
    }

    [Fact]
    public void The_panel_collapses_by_its_button_and_key_and_follows_the_newest_line_unless_scrolled_back()
    {
        using var h = PlayedMatch(30, 3);
        static string Words(string key) => key switch
        {
            "log_line" => "{turn}:{text}",
            "log_pass" => "pass {seat}",
            _ => key,
        };
        var panel = new BattleLogPanel(h.Root, h.Game, Words, h.Loop.Input, h.Camera, tablet: true);
        Assert.True(panel.IsOpen);
        // The scrolling checks below mean something only if the log is longer than the panel, so
        // this guards the choice of 30 turns and the seed.
        Assert.True(panel.WrappedLines.Count > panel.VisibleLines, "too few lines to scroll");
        Assert.Equal(panel.WrappedLines[^1], panel.ShownLines.Last());

        panel.Toggle.Click();
        Assert.False(panel.IsOpen);
        Assert.Empty(panel.ShownLines);
        Assert.True(panel.Size.Y < 50);
        // The tap is only queued as input; a frame has to pass, and the panel's Update is called
        // by hand, before the panel is seen to open.
        h.Loop.Input.Keys.Tap(Key.Log);
        h.Advance(MatchHarness.Frame);
        panel.Update();
        Assert.True(panel.IsOpen);

        // The wheel over the panel scrolls back; then new lines do not move what is read; at the bottom, they show.
        h.Loop.Input.Pointer.Move(h.Camera.WorldToScreen(panel.Background.WorldPosition2));
        h.Loop.Input.Pointer.Scroll(1);
        h.Advance(MatchHarness.Frame);
        panel.Update();
        // One notch of the wheel moves three lines.
        Assert.Equal(3, panel.Scroll);
        var read = panel.ShownLines.First();
        h.Game.battleLog.Add([new BattleLogEntry(999, 99, BattleLogKind.Pass, 2, 1)]);
        Assert.Equal(read, panel.ShownLines.First());
        // Far more than the log's length, so the scroll stops at its lower limit, 0, where the
        // panel follows new lines again.
        panel.ScrollBy(-1000);
        h.Game.battleLog.Add([new BattleLogEntry(1000, 100, BattleLogKind.Pass, 3, 2)]);
        Assert.StartsWith("100:pass", panel.ShownLines.Last(), StringComparison.Ordinal);
        Assert.Equal(0, panel.Scroll);
    }

    [Fact]
    public void The_phone_drawer_slides_in_and_out()
    {
        using var h = PlayedMatch(4, 3);
        var ui = new Node("Ui");
        var panel = new BattleLogPanel(ui, h.Game, k => k, h.Loop.Input, h.Camera, tablet: false);
        Assert.True(panel.IsDrawer);
        Assert.False(panel.IsOpen);
        // The design surface is 1280 wide around a centred origin, which puts its left edge at
        // -640.
        Assert.True(panel.Root.LocalPosition.X < -640, "a closed drawer lies off the screen");
        panel.Tab!.Click();
        // The slide takes DrawerSeconds, so the extra tenth makes sure it has finished before the
        // position is read.
        h.Advance(BattleLogPanel.DrawerSeconds + 0.1f);
        Assert.True(panel.IsOpen);
        Assert.False(panel.Tab.Active);
        // The position is the drawer's centre, so half the width is taken off to get its left
        // edge: a drawer 300 wide at -490 starts at -640.
        Assert.InRange(panel.Root.LocalPosition.X - (panel.Size.X / 2), -640, -630);
        panel.Toggle.Click();
        h.Advance(BattleLogPanel.DrawerSeconds + 0.1f);
        Assert.True(panel.Root.LocalPosition.X < -640);
    }

    [Fact]
    public void A_battle_s_outcome_shows_over_its_point_for_a_second()
    {
        using var h = new MatchHarness();
        h.ReadyAndStart();
        var rng = new Random(2);
        var game = h.Game;
        var moves = new Move[512];
        Node? flash = null;
        // Plays on until some battle produces a flash; the limit of 200 turns keeps a match
        // without one from looping for ever, and the check after the loop then fails.
        for (int t = 0; t < 200 && flash is null && game.phase != Phase.End; t++)
        {
            int n = game.rules.ListMoves(game.currentPlayer!, moves);
            // ListMoves fills only the first n places of the reused buffer, so the slice keeps out
            // moves left from earlier turns. A move is an attack when its target holds a piece.
            var attacks = moves[..n].Where(m => game.rules.TargetOf(m).chess is not null).ToArray();
            if (attacks.Length == 0)
            {
                if (!MatchDriver.TapRandomMove(h, rng))
                    MatchDriver.TimeOut(h);
                continue;
            }
            var attack = attacks[rng.Next(attacks.Length)];
            h.Tap(game.rules.PieceOf(attack).grid!);
            h.Tap(game.rules.TargetOf(attack));
            // The flash appears some frames after the second tap, so the board is searched after
            // each frame and the loop stops at the first sight, which keeps the timing below close
            // to the flash's start.
            for (int f = 0; f < 30 && flash is null; f++)
            {
                h.Advance(MatchHarness.Frame);
                flash = game.boardParent.FindChild(BattleFlash.NodeName);
            }
        }
        Assert.NotNull(flash);
        Assert.Contains(BattleFlash.OutcomeKey(game.lastDeath)!, flash!.Tags);
        // The two waits add up to 0.05 seconds more than the flash's life, so it must still be
        // there after the first and gone after the second.
        h.Advance(BattleFlash.Seconds - 0.15f);
        Assert.False(flash.IsDestroyed);
        h.Advance(0.2f);
        Assert.True(flash.IsDestroyed);
    }

    [Theory]
    [InlineData(BattleOutcome.DefenderDied, ChessType.Bomb, false, "flash_won")]
    [InlineData(BattleOutcome.AttackerDied, ChessType.Landmine, false, "flash_lost")]
    [InlineData(BattleOutcome.AttackerDied, ChessType.Landmine, true, "flash_mine")]
    [InlineData(BattleOutcome.BothDied, ChessType.Corps, true, "flash_both")]
    [InlineData(BattleOutcome.None, ChessType.Corps, true, null)]
    public void The_flash_names_a_landmine_only_when_the_seat_sees_it(BattleOutcome outcome, ChessType defender, bool seen, string? key)
    {
        using var h = new MatchHarness();
        var piece = h.Game.board.chess.First(c => c.playerID == 2 && c.Type == defender);
        // Face up is what counts as seen here: a landmine that kills the attacker gives flash_mine
        // when face up and plain flash_lost when face down.
        piece.isFlipped = seen;
        Assert.Equal(key, BattleFlash.OutcomeKey(new DeathResult { outcome = outcome, defender = piece }));
    }

    [Fact]
    public void The_colour_blind_palette_is_a_stored_setting_off_by_default_in_which_opponents_differ_along_blue_and_yellow()
    {
        using var h = new MatchHarness();
        Assert.False(SeatPalette.ColourBlind);
        Assert.Equal("seat_colour_red", SeatPalette.NameKey(0));
        SeatPalette.SetColourBlind(true);
        Assert.True(PrefsUtil.GetBool(PrefsUtil.ColourBlindPalette, false, false));
        Assert.Equal("seat_colour_navy", SeatPalette.NameKey(0));

        // The blue–yellow opponent channel, which red–green colour blindness keeps.
        static float BlueYellow(Rgba c) => c.B - ((c.R + c.G) / 2);
        // Colours 0 and 2 belong to one side and 1 and 3 to the other, so these four pairs are all
        // the pairings of opponents.
        foreach (var (a, b) in new[] { (0, 1), (0, 3), (2, 1), (2, 3) })
        {
            Assert.True(Math.Abs(BlueYellow(SeatPalette.Colour(a, true)) - BlueYellow(SeatPalette.Colour(b, true))) > 0.45f, $"seats {a} and {b}");
        }
        // The standard red and green seats oppose each other and differ little along it.
        Assert.True(Math.Abs(BlueYellow(SeatPalette.Colour(0, false)) - BlueYellow(SeatPalette.Colour(3, false))) < 0.35f);
        // The palette choice is static and outlives this harness, so it is set back to the
        // standard colours for whatever runs next.
        SeatPalette.SetColourBlind(false);
    }
}
