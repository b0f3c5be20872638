/*
 * Checks when a player drops out, what that does to the board, and how the match then ends. Most
 * tests place a few pieces on an empty board, play one move through `PlayMove` or call a rule
 * directly, and inspect the move result, player states and phase. Where notifications matter, a
 * `Recorder` is attached to `events` before the action, so its log shows which ones were raised
 * and in what order.
 */
using Kavrintol.Rules;

namespace Kavrintol.Rules.Tests;

public class EliminationTests
{
    /// <summary>Seat 2 keeps only back-row pieces at x = 0, 2, 4, each with (or without) its own landmine in front.</summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void Back_row_pieces_behind_their_own_mines_cannot_move(int mines, bool dead)
    {
        var m = TestBoards.Empty();
        m.Place(2, 1, 0, ChessType.Flag);
        int[] xs = [0, 2, 4];
        for (int i = 0; i < 3; i++)
        {
            // With three mines all these pieces count as stuck, even though (3, 0) beside two of
            // them is empty. With two mines, (4, 1) stays open and the piece at x = 4 keeps the
            // player in.
            m.Place(2, xs[i], 0, ChessType.Company);
            if (i < mines)
                m.Place(2, xs[i], 1, ChessType.Landmine);
        }
        Assert.Equal(dead, m.IsPlayerDeadWithNoChess(m.players[2]));
    }

    [Fact]
    public void A_hemmed_in_piece_still_counts_as_able_to_move_and_a_headquarters_piece_does_not()
    {
        var m = TestBoards.Empty();
        m.Place(1, 3, 0, ChessType.Supreme);
        m.Place(1, 1, 0, ChessType.Flag);
        // The Supreme stands in a headquarters, so it does not count as movable, and neither does
        // the flag.
        Assert.True(m.IsPlayerDeadWithNoChess(m.players[1]));
        m.Place(1, 2, 2, ChessType.Company);
        m.Place(1, 2, 1, ChessType.Landmine);
        m.Place(1, 1, 2, ChessType.Landmine);
        // The Company at (2, 2) is enough to keep the player in, despite its own mines at (2, 1)
        // and (1, 2).
        Assert.False(m.IsPlayerDeadWithNoChess(m.players[1]));
    }

    [Fact]
    public void Capturing_a_flag_puts_its_owner_out_and_the_pieces_leave()
    {
        var m = TestBoards.Empty();
        var events = new Recorder();
        m.events = events;
        // The last argument is the owner: this piece stands in area 2 but belongs to player 1.
        // Without it, a piece belongs to the player of its area.
        var attacker = m.Place(2, 1, 1, ChessType.Company, 1);
        m.Place(2, 1, 0, ChessType.Flag);
        m.Place(2, 2, 2, ChessType.Regiment);
        m.Place(1, 2, 2, ChessType.Regiment);
        var r = m.PlayMove(new Move(attacker, m.At(2, 1, 0), MoveKind.Step));
        Assert.Equal(BattleOutcome.DefenderDied, r.outcome);
        Assert.Equal(ChessType.Flag, r.defender!.Type);
        Assert.Equal(PlayerState.Died, m.players[2]!.state);
        Assert.Equal(["dead P2"], events.Log.Where(l => l.StartsWith("dead")));
        Assert.Null(m.At(2, 2, 2).chess);
        // This slot holds the server index of the first player out, which is 1 for local player 2.
        Assert.Equal(1, m.player1DeadServerIndex);
        Assert.True(r.playerPutOut);
        // The mover keeps a movable piece elsewhere, so it stays in.
        Assert.Equal(PlayerState.Playing, m.players[1]!.state);
        TestBoards.AssertInvariants(m);
    }

    /// <summary>
    /// Taking the flag moves the attacker into a headquarters, where it can no longer move. Player
    /// 1 then has only a flag besides it, so the same move puts out both players.
    /// </summary>
    [Fact]
    public void The_mover_is_out_when_its_last_movable_piece_takes_a_flag()
    {
        var m = TestBoards.Empty();
        var attacker = m.Place(2, 1, 1, ChessType.Company, 1);
        m.Place(1, 1, 0, ChessType.Flag);
        m.Place(2, 1, 0, ChessType.Flag);
        m.Place(2, 2, 2, ChessType.Regiment);
        m.PlayMove(new Move(attacker, m.At(2, 1, 0), MoveKind.Step));
        Assert.Equal(PlayerState.Died, m.players[2]!.state);
        Assert.Equal(PlayerState.Died, m.players[1]!.state);
        // The slots follow the order of elimination: the flag's owner (server index 1) goes first,
        // then the mover (0).
        Assert.Equal((1, 0), (m.player1DeadServerIndex, m.player2DeadServerIndex));
    }

    [Fact]
    public void A_supreme_killed_by_a_landmine_starts_a_flag_reveal()
    {
        var m = TestBoards.Empty();
        var events = new Recorder();
        m.events = events;
        var supreme = m.Place(2, 0, 2, ChessType.Supreme, 1);
        // This Company keeps player 1 in after the Supreme dies, so the reveal is tested apart
        // from elimination.
        m.Place(1, 2, 2, ChessType.Company);
        m.Place(1, 1, 0, ChessType.Flag);
        m.Place(2, 0, 1, ChessType.Landmine);
        var r = m.PlayMove(new Move(supreme, m.At(2, 0, 1), MoveKind.Step));
        Assert.Equal(BattleOutcome.AttackerDied, r.outcome);
        Assert.True(r.flagRevealStarted);
        Assert.False(r.playerPutOut);
        Assert.Equal(["reveal P1"], events.Log);
        // The move only announces the reveal. The flag stays face down until `RevealFlag` is
        // called as a separate step.
        Assert.False(m.At(1, 1, 0).chess!.isFlipped);
        m.RevealFlag(m.players[1]!);
        Assert.True(m.At(1, 1, 0).chess!.isFlipped);
        TestBoards.AssertInvariants(m);
    }

    [Fact]
    public void A_player_already_out_is_not_put_out_twice()
    {
        var m = TestBoards.Empty();
        var events = new Recorder();
        m.events = events;
        Assert.True(m.PlayerDead(m.players[2]));
        // The return value tells whether this call changed anything, and the second call raises no
        // further event.
        Assert.False(m.PlayerDead(m.players[2]));
        Assert.Single(events.Log);
    }

    [Fact]
    public void A_player_who_escaped_is_out_as_left_and_the_rules_turn_no_piece_face_up()
    {
        var m = TestBoards.Start();
        // This must be set before `PlayerDead`, which uses it to choose `Left` over `Died`.
        m.players[1]!.isEscaped = true;
        m.PlayerDead(m.players[1]);
        Assert.Equal(PlayerState.Left, m.players[1]!.state);
        // What a seat sees once it is out is the seat's view, not the rules' state.
        Assert.All(m.board.chess.Where(c => c.playerID == 3), c => Assert.False(c.isFlipped));
        Assert.All(m.board.chess.Where(c => c.playerID == 1), c => Assert.Null(c.grid));
        TestBoards.AssertInvariants(m);
    }

    /// <summary>
    /// Partners sit opposite each other: 1 with 3, and 2 with 4. With 2, 4 and 1 out, player 3
    /// still holds the local team in, so it wins; only when both teams are out is it a draw.
    /// </summary>
    [Theory]
    [InlineData(new int[] { }, MatchEnd.None)]
    [InlineData(new[] { 1 }, MatchEnd.None)]
    [InlineData(new[] { 1, 2 }, MatchEnd.None)]
    [InlineData(new[] { 1, 3 }, MatchEnd.LocalTeamLost)]
    [InlineData(new[] { 2, 4 }, MatchEnd.LocalTeamWon)]
    [InlineData(new[] { 2, 4, 1 }, MatchEnd.LocalTeamWon)]
    [InlineData(new[] { 1, 2, 3, 4 }, MatchEnd.Draw)]
    public void A_team_is_out_when_both_partners_are(int[] outSeats, MatchEnd expected)
    {
        var m = TestBoards.Start();
        foreach (int s in outSeats)
            m.players[s]!.state = PlayerState.Died;
        Assert.Equal(expected, m.TestGameEnd());
        // `TestGameEnd` also moves the phase to `End` when it finds a result, so it is more than a
        // query.
        Assert.Equal(expected == MatchEnd.None ? Phase.Playing : Phase.End, m.phase);
    }

    /// <summary>
    /// The limit is exclusive: 39 steps give a draw and 40 give a win for the group in the last
    /// digit. An explicit draw stays a draw even at 80 steps.
    /// </summary>
    [Theory]
    [InlineData(39, false, 0, "-d0")]
    [InlineData(40, false, 0, "-x0")]
    [InlineData(40, false, 1, "-x1")]
    [InlineData(80, true, 0, "-d0")]
    public void Fewer_than_40_actions_is_a_draw(int steps, bool isDraw, int winner, string action)
    {
        var m = TestBoards.Start();
        m.stepCount = steps;
        Assert.Equal(action, m.GetEndActionString(winner, isDraw));
    }

    [Fact]
    public void Winner_group_comes_from_the_team_still_in_whoever_moved_last()
    {
        var m = TestBoards.Start();
        // The turn is given to the opposing team, so a result taken from the player on turn would
        // fail here.
        m.currentPlayer = m.players[2];
        Assert.Equal(1, m.WinnerGroup(MatchEnd.LocalTeamLost));
        Assert.Equal(0, m.WinnerGroup(MatchEnd.LocalTeamWon));
        Assert.Equal(9, m.WinnerGroup(MatchEnd.Draw));
    }

    [Fact]
    public void The_turn_skips_players_who_are_out()
    {
        var m = TestBoards.Start();
        m.players[2]!.state = PlayerState.Died;
        m.players[4]!.state = PlayerState.Left;
        Assert.Equal(3, m.GetNextPlayerIndex(m.players[1]!));
        // The search wraps past seat 4 back to seat 1.
        Assert.Equal(1, m.GetNextPlayerIndex(m.players[3]!));
        m.players[3]!.state = PlayerState.Died;
        // With nobody else in, the player gets the turn again.
        Assert.Equal(1, m.GetNextPlayerIndex(m.players[1]!));
    }

    [Fact]
    public void Two_player_flag_capture_ends_the_match_at_once()
    {
        var m = TestBoards.Empty(2);
        var a = m.Place(2, 1, 1, ChessType.Squad, 1);
        m.Place(2, 1, 0, ChessType.Flag);
        var r = m.PlayMove(new Move(a, m.At(2, 1, 0), MoveKind.Step));
        // With two players the move itself ends the match, with no separate call to `TestGameEnd`.
        Assert.True(r.flagCapturedEndsMatch);
        Assert.False(r.ownFlagCaptured);
        Assert.Equal(Phase.End, m.phase);
    }

    /// <summary>
    /// Writes one line per notification, such as "dead P2", so comparing the whole log also catches
    /// extra or misordered events.
    /// </summary>
    private sealed class Recorder : IMatchEvents
    {
        public List<string> Log { get; } = [];
        public void PlayerDead(Player player) => Log.Add($"dead {player.nickname}");
        public void FlagRevealStarted(Player player) => Log.Add($"reveal {player.nickname}");
    }
}
