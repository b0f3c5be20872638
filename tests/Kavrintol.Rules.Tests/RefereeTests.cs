/*
 * Tests the Referee through its listing, checking, applying and undoing of actions. Random matches
 * compare ListAttacks and CanMove with the full listing and undo each accepted action, using
 * Describe as a text snapshot of the state. Small boards built by Absolute pin down the exact
 * events, reveals and end of chosen captures. Seats count from 0 while players count from 1, so
 * player 1 holds seat 0, except where the last test deliberately rotates them. RandomStart and
 * Describe are also used by the runner tests, so a change to either affects both classes.
 */
using System.Text;
using Kavrintol.Rules;

namespace Kavrintol.Rules.Tests;

/// <summary>The seat-neutral referee: legality agreeing with the listing, the typed outcome of each kind of
/// action, exact undo and what each seat may know.</summary>
public class RefereeTests
{
    /// <summary>
    /// A draw of 0 to 4 picks one of five default formations and 5 to 12 one of eight with an empty
    /// slot, so 12 gives EmptySlot(8).
    /// </summary>
    internal static int[] RandomFormation(Random rng) =>
        rng.Next(13) is int k && k < 5 ? Formations.Default(k + 1) : Formations.EmptySlot(k - 4);

    /// <summary>
    /// Draws the formations from the caller's generator, so one seed fixes both the start and the
    /// play that follows. The referee is created last, over the finished position.
    /// </summary>
    internal static Referee RandomStart(int playerCount, Random rng, int passChance = 5)
    {
        var m = MatchState.CreateAbsolute(playerCount, passChance);
        for (int s = 1; s <= playerCount; s++)
            m.board.ApplyFormation(s, RandomFormation(rng));
        return new Referee(m);
    }

    /// <summary>Everything the referee may change, as text.</summary>
    internal static string Describe(Referee r)
    {
        var m = r.State;
        var sb = new StringBuilder();
        // Piece to point is written here and point to piece in the next loop, so a link restored
        // on one side alone changes the text. A missing point or piece is written as -1.
        foreach (var c in m.board.chess)
            sb.Append(c.id).Append(':').Append(c.grid?.id ?? -1).Append(c.active ? 'a' : 'd').Append(c.chessID).Append(c.isFlipped ? 'f' : '-').Append(' ');
        foreach (var g in m.board.grid)
            sb.Append(g.chess?.id ?? -1).Append(',');
        foreach (var p in m.players)
        {
            // Slot 0 of the players may be null because players count from 1.
            if (p is not null)
                sb.Append($"|{p.serverIndex}:{p.state}/{p.passChance}/{p.isEscaped}");
        }
        sb.Append($"|cur {m.currentPlayer?.index} steps {m.stepCount} {m.phase} dead {m.player1DeadServerIndex},{m.player2DeadServerIndex} flags {r.RevealedFlags} battles {r.Battles.Length}|");
        // One row of bits per seat, one bit per piece, so undo must also restore what each seat
        // knows.
        for (int s = 0; s < r.SeatCount; s++)
        {
            foreach (var c in m.board.pieceById)
                sb.Append(r.IsKnownTo(s, c) ? '1' : '0');
            sb.Append('/');
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData(4, 300, false)]
    [InlineData(2, 400, false)]
    [InlineData(4, 300, true)]
    [InlineData(2, 400, true)]
    public void The_attacks_are_the_listed_moves_onto_a_piece_in_their_order(int playerCount, int firstSeed, bool pointByPoint)
    {
        var actions = new MatchAction[600];
        var attacks = new MatchAction[600];
        int seen = 0;
        for (int seed = firstSeed; seed < firstSeed + 6; seed++)
        {
            var rng = new Random(seed);
            var r = RandomStart(playerCount, rng);
            r.State.listPointByPoint = pointByPoint;
            for (int ply = 0; ply < 400 && r.State.phase == Phase.Playing; ply++)
            {
                int seat = r.CurrentSeat;
                int n = r.ListActions(seat, actions);
                // The expected attacks come from the full listing: moves whose target holds a
                // piece, in listing order. ToArray copies them, so later use of the buffer cannot
                // change them.
                var expected = actions.AsSpan(0, n).ToArray().Where(a => a.Kind == ActionKind.Move && r.Point(a.TargetId).chess is not null).ToArray();
                int k = r.ListAttacks(seat, attacks);
                Assert.Equal(expected, attacks.AsSpan(0, k).ToArray());
                // The lowest bit of a seat is its team: 0 and 2 play against 1 and 3, or 0 against
                // 1 with two seats.
                Assert.All(expected, a => Assert.NotEqual(seat & 1, r.SeatOf(r.Point(a.TargetId).chess!) & 1));
                // A short buffer keeps the first ones; a seat not on turn has none.
                int cut = rng.Next(k + 1);
                Assert.Equal(cut, r.ListAttacks(seat, attacks.AsSpan(0, cut)));
                Assert.Equal(expected.Take(cut), attacks.AsSpan(0, cut).ToArray());
                Assert.Equal(0, r.ListAttacks((seat + 1) % r.SeatCount, attacks));
                seen += k;
                var action = n == 0 ? MatchAction.ForTimeOut(seat) : actions[rng.Next(n)];
                Assert.True(r.TryApply(action, out _, out _));
            }
        }
        // Without this, matches with no attacks would pass by comparing empty lists.
        Assert.True(seen > 0, "no attack was ever listed");
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(2, 50)]
    public void CanMove_agrees_with_the_listing_in_random_positions(int playerCount, int firstSeed)
    {
        var actions = new MatchAction[600];
        for (int seed = firstSeed; seed < firstSeed + 6; seed++)
        {
            var rng = new Random(seed);
            var r = RandomStart(playerCount, rng);
            var m = r.State;
            for (int ply = 0; ply < 400 && m.phase == Phase.Playing; ply++)
            {
                int seat = r.CurrentSeat;
                int n = r.ListActions(seat, actions);
                if (ply % 23 == 0)
                {
                    // Keyed by piece and target and filled in two steps: the referee's moves go in
                    // with None as a placeholder, then the match's own listing writes the real
                    // kinds.
                    var listed = new Dictionary<(int, int), MoveKind>();
                    var moves = new Move[600];
                    foreach (var a in actions.AsSpan(0, n))
                    {
                        if (a.Kind == ActionKind.Move)
                            Assert.True(listed.TryAdd((a.PieceId, a.TargetId), MoveKind.None), $"{a} listed twice");
                    }
                    foreach (var mv in moves.AsSpan(0, m.ListMoves(r.PlayerOf(seat)!, moves)))
                        listed[(mv.PieceId, mv.TargetId)] = mv.Kind;
                    foreach (var c in m.board.pieceById)
                    {
                        // Null marks a piece of the seat on turn. For any other piece this holds
                        // the moves its owner would have if it were on turn, and an empty set when
                        // there is no such player. It is built once per piece and copied out,
                        // because the moves buffer is reused for the next piece.
                        var others = r.SeatOf(c) == seat ? null : new HashSet<(int, int)>(
                            moves.AsSpan(0, r.PlayerOf(r.SeatOf(c)) is { } owner ? m.ListMoves(owner, moves) : 0).ToArray().Select(x => ((int)x.PieceId, (int)x.TargetId)));
                        foreach (var g in m.board.grid)
                        {
                            bool legal = r.CanMove(c, g, out var kind, out var why);
                            if (others is null)
                            {
                                Assert.True(legal == listed.ContainsKey((c.id, g.id)), $"seed {seed} ply {ply}: {c} -> {g}: {why}");
                                if (legal)
                                    Assert.Equal(listed[(c.id, g.id)], kind);
                            }
                            else
                            {
                                // The referee refuses a piece of another seat because of the turn,
                                // even if the move itself would be legal. The match's own CanMove
                                // ignores the turn and must agree with the owner's listing.
                                Assert.False(legal);
                                Assert.True(why is MoveRefusal.NotYourTurn);
                                Assert.Equal(others.Contains((c.id, g.id)), m.CanMove(c, g, out _, out _));
                            }
                        }
                    }
                }
                Assert.True(r.TryApply(actions[rng.Next(n)], out _, out var refusal), refusal.ToString());
            }
        }
    }

    [Theory]
    [InlineData(4, 7)]
    [InlineData(2, 70)]
    public void Undo_restores_every_ply_back_to_the_start(int playerCount, int firstSeed)
    {
        var actions = new MatchAction[600];
        for (int seed = firstSeed; seed < firstSeed + 4; seed++)
        {
            var rng = new Random(seed);
            var r = RandomStart(playerCount, rng, passChance: 2);
            var m = r.State;
            // Holds the description from before each accepted action, so its top is what the next
            // Undo must bring back.
            var before = new Stack<string>();
            for (int ply = 0; ply < 600 && m.phase == Phase.Playing; ply++)
            {
                int seat = r.CurrentSeat;
                int n = r.ListActions(seat, actions);
                // About one ply in 20 is a time-out, a resignation or an escape, so undo is
                // exercised on more than moves.
                var action = rng.Next(60) switch
                {
                    0 => MatchAction.ForTimeOut(seat),
                    1 => MatchAction.ForResign(seat),
                    2 => MatchAction.ForEscape(rng.Next(playerCount)),
                    _ => n > 0 ? actions[rng.Next(n)] : MatchAction.ForTimeOut(seat),
                };
                string description = Describe(r);
                if (!r.TryApply(action, out _, out var why))
                {
                    // Only an escape by a seat already out may be refused, and a refusal must
                    // leave the state as it was. Nothing is pushed for it, which keeps the stack
                    // level with Depth.
                    Assert.True(action.Kind == ActionKind.Escape && why == MoveRefusal.SeatOut, $"{action}: {why}");
                    Assert.Equal(description, Describe(r));
                    continue;
                }
                before.Push(description);
                TestBoards.AssertInvariants(m);
            }
            Assert.Equal(before.Count, r.Depth);
            while (before.Count > 0)
            {
                r.Undo();
                Assert.Equal(before.Pop(), Describe(r));
                TestBoards.AssertInvariants(m);
            }
            // At depth zero there is nothing left to take back, and Undo throws instead of
            // returning quietly.
            Assert.Throws<InvalidOperationException>(r.Undo);
        }
    }

    /// <summary>
    /// Builds a match holding just the pieces that place puts down. Both sides of each link are
    /// cleared first, so no point still refers to a piece that was taken off. The referee is
    /// created after place has run, because what it counts as revealed at the start depends on the
    /// pieces then standing.
    /// </summary>
    private static Referee Absolute(Action<MatchState> place, int playerCount = 4)
    {
        var m = MatchState.CreateAbsolute(playerCount);
        foreach (var c in m.board.chess)
        {
            if (c.grid is not null)
                c.grid.chess = null;
            c.grid = null;
            c.active = false;
        }
        place(m);
        return new Referee(m);
    }

    /// <summary>
    /// Writes each event as kind, seat, piece, point, other id and outcome, so one string
    /// comparison checks content and order together. Fields an event does not use appear as -1 or
    /// None.
    /// </summary>
    private static string Events(in TurnResult result)
    {
        var list = new List<string>();
        foreach (var e in result.Events)
            list.Add($"{e.Kind} {e.Seat} {e.PieceId} {e.GridId} {e.OtherId} {e.Outcome}");
        return string.Join("; ", list);
    }

    [Fact]
    public void Taking_a_flag_puts_its_owner_out_and_tells_everything_in_order()
    {
        Chess attacker = null!, flag = null!;
        var r = Absolute(m =>
        {
            // The last argument is the owner: this Company belongs to player 1 but stands in
            // player 2's area, next to the flag. Without that argument the piece belongs to the
            // player whose area it is in.
            attacker = m.Place(2, 1, 1, ChessType.Company, 1);
            flag = m.Place(2, 1, 0, ChessType.Flag);
            m.Place(2, 2, 2, ChessType.Regiment);
            m.Place(1, 2, 2, ChessType.Regiment);
            m.Place(3, 2, 2, ChessType.Regiment);
            m.Place(4, 2, 2, ChessType.Regiment);
        });
        var m = r.State;
        // Points and the regiment are read before the move, because afterwards the attacker stands
        // elsewhere and the regiment is off the board.
        var from = attacker.grid!;
        var target = flag.grid!;
        var regiment = m.At(2, 2, 2).chess!;
        Assert.True(r.TryApply(MatchAction.ForMove(0, attacker, target), out var result, out _));
        Assert.Equal(
            $"Moved 0 {attacker.id} {target.id} {from.id} None; Battle 0 {attacker.id} {target.id} {flag.id} DefenderDied; "
            + $"PieceRemoved 1 {flag.id} {target.id} -1 None; PlayerOut 1 -1 -1 -1 None; "
            + $"PieceRemoved 1 {regiment.id} {m.At(2, 2, 2).id} -1 None; NextTurn 2 -1 -1 -1 None",
            Events(result));
        // The turn goes from seat 0 to seat 2, since seat 1 went out with its flag.
        Assert.Equal((BattleOutcome.DefenderDied, 2, false), (result.Outcome, result.NextSeat, result.Ended));
        Assert.Same(attacker, target.chess);
        Assert.Equal(PlayerState.Died, r.PlayerOf(1)!.state);
        // Seat 1 is out, so it now knows its partner's (seat 3's) pieces.
        Assert.True(r.IsKnownTo(1, m.At(4, 2, 2).chess!));
        Assert.False(r.IsKnownTo(1, m.At(1, 2, 2).chess!));
        Assert.Single(r.Battles.ToArray());
    }

    [Fact]
    public void A_fallen_supreme_reveals_its_owners_flag_to_every_seat()
    {
        Chess supreme = null!, flag = null!;
        var r = Absolute(m =>
        {
            supreme = m.Place(1, 0, 2, ChessType.Supreme);
            flag = m.Place(1, 1, 0, ChessType.Flag);
            m.Place(1, 2, 2, ChessType.Company);
            m.Place(1, 0, 3, ChessType.Bomb, 2);
            m.Place(2, 2, 2, ChessType.Regiment);
            m.Place(3, 2, 2, ChessType.Regiment);
            m.Place(4, 2, 2, ChessType.Regiment);
            // Player 2 is seat 1, which has to be on turn to move the bomb.
            m.currentPlayer = m.players[2];
        });
        var m = r.State;
        var view = new SeatView();
        r.FillView(1, view);
        Assert.False(view.Pieces[flag.id].KindKnown);
        var bomb = m.At(1, 0, 3).chess!;
        var point = supreme.grid!;
        Assert.True(r.TryApply(MatchAction.ForMove(1, bomb, point), out var result, out _));
        Assert.Equal(BattleOutcome.BothDied, result.Outcome);
        Assert.Contains(result.Events.ToArray(), e => e.Kind == TurnEventKind.FlagRevealed && e.Seat == 0 && e.PieceId == flag.id);
        // (seats 1 to 3 have no Supreme on this board, so their flags count as revealed from the start)
        Assert.Equal(1, r.RevealedFlags & 1);
        for (int s = 0; s < 4; s++)
            Assert.True(r.IsKnownTo(s, flag));
        // The reveal covers the flag alone: the fallen Supreme stays unknown to the seat that
        // destroyed it.
        Assert.False(r.IsKnownTo(1, supreme));
        r.FillView(1, view);
        Assert.Equal(new PieceView(0, flag.grid!.id, ChessType.Flag, true), view.Pieces[flag.id]);
        // The captured piece shows no point (-1) and, being unknown, the filler kind Flag with
        // KindKnown false. The flag's own view above has the same kind but KindKnown true.
        Assert.Equal(new PieceView(0, -1, ChessType.Flag, false), view.Pieces[supreme.id]);
        Assert.Equal(new BattleRecord(1, 1, bomb.id, 0, supreme.id, point.id, BattleOutcome.BothDied), view.Battles[0]);
        // The reveal belongs to the action, so undoing it must hide the flag again.
        r.Undo();
        Assert.Equal(0, r.RevealedFlags & 1);
        Assert.False(r.IsKnownTo(1, flag));
    }

    /// <summary>
    /// Seat 0 is on turn in these cases. Seat 4 does not exist on a four-seat board, hence
    /// BadAction, while an existing seat out of turn gets NotYourTurn.
    /// </summary>
    [Theory]
    [InlineData(ActionKind.Pass, 1, 5, false, MoveRefusal.NotYourTurn)]
    [InlineData(ActionKind.Escape, 1, 5, true, MoveRefusal.SeatOut)]
    [InlineData(ActionKind.Pass, 0, 0, false, MoveRefusal.NoPassLeft)]
    [InlineData(ActionKind.Resign, 2, 5, false, MoveRefusal.NotYourTurn)]
    [InlineData(ActionKind.Move, 0, 5, false, MoveRefusal.NotYourPiece)]
    [InlineData(ActionKind.Pass, 4, 5, false, MoveRefusal.BadAction)]
    public void Illegal_actions_are_refused_and_change_nothing(ActionKind kind, int seat, int passes, bool escapeFirst, MoveRefusal expected)
    {
        var r = RandomStart(4, new Random(3), passChance: passes);
        // A movable piece of seat 1, so when seat 0 tries to move it the refusal is about
        // ownership.
        var piece = r.State.board.pieceById.First(c => r.SeatOf(c) == 1 && c.CanEverMove && c.grid!.y == 5);
        // The first escape succeeds and puts seat 1 out, so the tested second one meets SeatOut.
        if (escapeFirst)
            Assert.True(r.TryApply(MatchAction.ForEscape(1), out _, out _));
        var action = kind == ActionKind.Move
            ? MatchAction.ForMove(seat, piece, r.State.board.grid.First(g => g.chess is null))
            : new MatchAction(kind, seat, -1, -1);
        string before = Describe(r);
        Assert.False(r.TryApply(action, out _, out var why));
        Assert.Equal(expected, why);
        // Check must give the same reason as TryApply.
        Assert.Equal(expected, r.Check(action));
        Assert.Equal(before, Describe(r));
    }

    [Fact]
    public void Passes_time_outs_escapes_and_resignations()
    {
        var r = RandomStart(4, new Random(5), passChance: 1);
        // The time-out spends the single pass of seat 0, which is why Check refuses its pass
        // further down and its second time-out puts it out.
        Assert.True(r.TryApply(MatchAction.ForTimeOut(0), out var t, out _));
        Assert.Equal("TimedOut 0 -1 -1 -1 None; Passed 0 -1 -1 0 None; NextTurn 1 -1 -1 -1 None", Events(t));
        // An escape of a seat not on turn leaves the turn where it is and counts no action.
        Assert.True(r.TryApply(MatchAction.ForEscape(3), out var e, out _));
        Assert.Equal((PlayerState.Left, 1, 1), (r.PlayerOf(3)!.state, e.NextSeat, r.State.stepCount));
        Assert.True(r.TryApply(MatchAction.ForPass(1), out _, out _));
        Assert.True(r.TryApply(MatchAction.ForResign(2), out var g, out _));
        Assert.Equal(PlayerState.Died, r.PlayerOf(2)!.state);
        // Seat 3 has escaped, so after seat 2 resigns the turn passes over it to seat 0.
        Assert.Equal(0, g.NextSeat);
        Assert.Equal(MoveRefusal.NoPassLeft, r.Check(MatchAction.ForPass(0)));
        // With no pass left, a time-out puts the seat out; with its partner out too, team 1 wins (too early to count).
        Assert.True(r.TryApply(MatchAction.ForTimeOut(0), out var end, out _));
        Assert.Equal(PlayerState.Died, r.PlayerOf(0)!.state);
        Assert.True(end.Ended);
        Assert.Equal(-1, end.NextSeat);
        Assert.Equal(1, end.WinningTeam);
        Assert.True(end.CountsAsDraw);
        Assert.Equal(Phase.End, r.State.phase);
        Assert.False(r.TryApply(MatchAction.ForPass(1), out _, out var why));
        Assert.Equal(MoveRefusal.NotPlaying, why);
    }

    [Theory]
    [InlineData(10, 0, true)]
    [InlineData(39, 0, true)]
    [InlineData(40, 0, false)]
    public void A_team_out_ends_the_match_and_fewer_than_40_actions_count_as_a_draw(int stepsBefore, int winner, bool draw)
    {
        var r = RandomStart(4, new Random(9));
        // One less than the wanted count, because the resignation below counts as an action: 39
        // becomes 40 and the result stands, while 38 becomes 39 and still counts as a draw.
        r.State.stepCount = stepsBefore - 1;
        Assert.True(r.TryApply(MatchAction.ForEscape(3), out _, out _));
        // A resignation needs the turn, so it is handed to seat 1 directly. With seats 1 and 3
        // both out, team 0 wins.
        r.State.currentPlayer = r.PlayerOf(1);
        Assert.True(r.TryApply(MatchAction.ForResign(1), out var end, out _));
        Assert.Equal(stepsBefore, r.State.stepCount);
        Assert.True(end.Ended);
        Assert.Equal(winner, end.WinningTeam);
        Assert.Equal(draw, end.CountsAsDraw);
        Assert.Equal(TurnEventKind.MatchEnded, end.Events[^1].Kind);
        Assert.Equal(winner, end.Events[^1].OtherId);
    }

    [Fact]
    public void Two_player_board_a_taken_flag_ends_the_match_for_the_mover()
    {
        Chess a = null!;
        var r = Absolute(m =>
        {
            a = m.Place(2, 1, 1, ChessType.Squad, 1);
            m.Place(2, 1, 0, ChessType.Flag);
            // Player 2 still has a Regiment, so it is the loss of the flag that ends the match.
            m.Place(2, 2, 2, ChessType.Regiment);
        }, playerCount: 2);
        Assert.True(r.TryApply(MatchAction.ForMove(0, a, r.State.At(2, 1, 0)), out var result, out _));
        Assert.True(result.Ended);
        Assert.Equal(0, result.WinningTeam);
        r.Undo();
        // Undo also takes back the end of the match.
        Assert.Equal(Phase.Playing, r.State.phase);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Seats_are_absolute_in_any_local_frame(int localSeat)
    {
        // The same formations and the same absolute moves give the same result whichever seat the frame is seen from.
        var players = TestBoards.Seats(4);
        for (int i = 1; i <= 4; i++)
        {
            // Rotates the seats: with localSeat 1, players 1 to 4 hold seats 1, 2, 3 and 0. The
            // group follows the parity of the seat, so partners stay partners.
            players[i].serverIndex = (i - 1 + localSeat) % 4;
            players[i].group = players[i].serverIndex & 1;
        }
        var local = new MatchState(BoardTemplate.Create(4), players);
        local.InitChess();
        TestBoards.AssertInvariants(local); // teams given after the pieces stand: the point codes follow
        local.phase = Phase.Playing;
        // Seat 0 starts, whichever local player holds it, to match the absolute board.
        local.currentPlayer = local.GetPlayerByServerIndex(0);
        var absolute = MatchState.CreateAbsolute(4);
        var rl = new Referee(local);
        var ra = new Referee(absolute);
        var buffer = new MatchAction[600];
        var rng = new Random(localSeat);
        for (int ply = 0; ply < 80 && absolute.phase == Phase.Playing; ply++)
        {
            Assert.Equal(ra.CurrentSeat, rl.CurrentSeat);
            int n = ra.ListActions(ra.CurrentSeat, buffer);
            var a = buffer[rng.Next(n)];
            // Ids depend on the frame, so the action crosses over as notation. It is formatted and
            // parsed before either match applies it, while both stand in the same position.
            Assert.True(ActionNotation.TryFormat(absolute, a, out var text));
            Assert.True(ActionNotation.TryParseAction(local, text, out var la, out _), text);
            Assert.True(rl.TryApply(la, out var resultLocal, out var why), $"{text}: {why}");
            Assert.True(ra.TryApply(a, out var resultAbsolute, out _));
            Assert.Equal(resultAbsolute.Outcome, resultLocal.Outcome);
            Assert.Equal(resultAbsolute.NextSeat, resultLocal.NextSeat);
        }
        TestBoards.AssertInvariants(local);
        foreach (var c in absolute.board.pieceById)
        {
            // Pieces are paired by seat and chessID for the same reason; Single fails if there is
            // not exactly one match. Their points are then compared in server notation, which both
            // frames share.
            var lc = local.board.pieceById.Single(x => rl.SeatOf(x) == ra.SeatOf(c) && x.chessID == c.chessID);
            Assert.Equal(c.grid is null, lc.grid is null);
            if (c.grid is not null)
                Assert.Equal(ActionNotation.ServerPoint(absolute, c.grid), ActionNotation.ServerPoint(local, lc.grid!));
        }
    }
}
