using Kavrintol.Ai;
using Kavrintol.Client.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

/// <summary>Local matches with computer players in some seats: they play through the link as a server would
/// relay, the link's own copy of the match follows the board, and the person's input reaches only people's seats.</summary>
public class ComputerSeatTests
{
    /// <summary>The board and the link's copy, both in the server's terms.</summary>
    private static void AssertCopyFollows(MatchHarness h, string where) =>
        Assert.True(FakeMatchServer.Describe(h.Game.rules) == FakeMatchServer.Describe(h.LocalLink.Referee!.State), where);

    [Theory]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    [InlineData(2, 3)]
    public void A_match_against_computer_players_is_played_to_its_end_on_the_manual_clock(int playerCount, int seed)
    {
        using var h = new MatchHarness(playerCount, seats: LocalSeats.Default(playerCount));
        var game = h.Game;
        h.LocalLink.Seed = seed;
        h.ReadyAndStart();
        var rng = new Random(seed);
        int myTurns = 0;
        for (int frame = 0; frame < 200_000 && game.phase != Phase.End; frame++)
        {
            if (game.phase == Phase.Playing && game.canAction && game.actionQueue.Count == 0)
            {
                // The person's turn: the computer players wait for it, so the copy stands where the board does.
                Assert.Same(game.me, game.currentPlayer);
                AssertCopyFollows(h, $"seed {seed}, my turn {myTurns}");
                myTurns++;
                if (!MatchDriver.TapRandomMove(h, rng))
                    MatchDriver.TimeOut(h);
                continue;
            }
            h.Clock.Step(MatchHarness.Frame);
        }
        Assert.Equal(Phase.End, game.phase);
        AssertCopyFollows(h, $"seed {seed}, the end");
        var link = h.LocalLink;
        Assert.True(myTurns > 0);
        // The computer players took their turns between mine (the last of mine may have ended the match).
        Assert.True(link.Relayed >= myTurns - 1, $"{link.Relayed} computer actions for {myTurns} of mine");
        Assert.Equal(0, link.Dropped);
        Assert.Equal(0, game.skippedActions);
    }

    [Fact]
    public void A_computer_seat_is_named_for_its_player_and_a_persons_seat_as_before()
    {
        var seats = LocalSeats.Default(4);
        seats[3] = SeatChoice.Person;
        seats[2] = SeatChoice.Computer(Strength.Hard);
        using var h = new MatchHarness(seats: seats);
        var names = h.Game.players.Skip(1).Take(4).Select(p => p!.NickName).ToArray();
        Assert.Equal(["seat_computer_normal", "seat_computer_hard", "player_4"], names[1..]);
    }

    [Fact]
    public void On_a_computer_players_turn_the_person_can_neither_move_its_pieces_nor_pass_and_its_clock_passes_its_turn()
    {
        using var h = new MatchHarness(seats: LocalSeats.Default(4));
        var game = h.Game;
        var link = h.LocalLink;
        // Seat 2's computer player is asked but its answer is held back.
        var held = new List<Action>();
        link.RunThinking = held.Add;
        h.ReadyAndStart();
        Assert.True(game.canAction);
        h.Tap(game.grids[1, 2, 5]!);
        h.Tap(game.grids[5, 1, 0]!);
        h.WaitIdle();
        Assert.Same(game.players[2], game.currentPlayer);
        Assert.False(game.canAction);
        Assert.Single(held);

        // Its pieces stay face down, and neither a tap on one of them nor the pass button does anything.
        var theirs = game.board.chess.Where(c => c.active && c.playerID == 2).ToList();
        Assert.All(theirs, c => Assert.False(c.isFlipped));
        var front = theirs.First(c => c.CanEverMove && c.grid is { x: 2, y: 5 });
        h.Tap(front.grid!);
        Assert.Null(game.selectedChess);
        h.Tap(game.grids[5, 0, 1]!);
        game.OnPassClicked();
        h.Advance(1f);
        Assert.Same(game.players[2], game.currentPlayer);
        Assert.Equal(game.players[1]!.passChance, game.players[2]!.passChance);
        Assert.Equal(1, game.turnId);

        // Its clock runs out: it passes as any seat does, and its late answer is dropped.
        MatchDriver.TimeOut(h);
        Assert.Same(game.players[3], game.currentPlayer);
        Assert.Equal(game.players[1]!.passChance - 1, game.players[2]!.passChance);
        held[0]();
        h.Advance(1f);
        Assert.Equal(1, link.Dropped);
        Assert.Equal(0, link.Relayed);
        Assert.Same(game.players[3], game.currentPlayer);
        AssertCopyFollows(h, "after the time-out");
    }

    [Fact]
    public void A_computer_player_thinking_on_a_worker_answers_through_the_loops_inbox()
    {
        using var h = new MatchHarness(seats: [SeatChoice.Computer(Strength.Easy), SeatChoice.Person, SeatChoice.Person, SeatChoice.Person]);
        var game = h.Game;
        var link = h.LocalLink;
        int loopThread = Environment.CurrentManagedThreadId;
        int askedOn = -1, answeredOn = -1;
        link.RunThinking = work => Task.Run(() =>
        {
            askedOn = Environment.CurrentManagedThreadId;
            work();
        });
        link.MakeComputer = (seat, count, _) => new Probe(new RandomPlayer(seat, count), () => answeredOn = Environment.CurrentManagedThreadId);
        h.ReadyAndStart();
        // Seat 0 is the computer player's: the person cannot move, and the answer plays once it is posted.
        Assert.False(game.canAction);
        for (int i = 0; i < 2000 && link.Relayed == 0; i++)
        {
            h.Clock.Step(MatchHarness.Frame);
            Thread.Sleep(1);
        }
        Assert.Equal(1, link.Relayed);
        Assert.NotEqual(loopThread, askedOn);
        Assert.Equal(askedOn, answeredOn);
        h.WaitIdle();
        Assert.Same(game.players[2], game.currentPlayer);
        Assert.True(game.canAction);
        Assert.Equal(1, game.turnId);
        AssertCopyFollows(h, "after the computer's move");
    }

    /// <summary>A computer player that tells when it answers.</summary>
    private sealed class Probe(IComputerPlayer inner, Action answered) : IComputerPlayer
    {
        public int Seat => inner.Seat;

        public MatchAction ChooseAction(in MoveRequest request)
        {
            var a = inner.ChooseAction(request);
            answered();
            return a;
        }

        public bool AcceptsDraw(SeatView view) => inner.AcceptsDraw(view);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void The_seat_choice_is_the_person_and_normal_computer_players_until_one_is_made_and_is_kept_per_table(int playerCount)
    {
        using var h = new MatchHarness(playerCount, seats: LocalSeats.Default(playerCount));
        var kept = LocalSeats.Load(playerCount);
        Assert.Equal(SeatChoice.Person, kept[0]);
        Assert.All(kept[1..], c => Assert.Equal(SeatChoice.Computer(Strength.Normal), c));

        // The device's own seat may go to a computer player, and another to a person.
        var chosen = kept.Select((c, s) => s switch
        {
            0 => SeatChoice.Computer(Strength.Easy),
            1 => SeatChoice.Person,
            _ => SeatChoice.Computer(Strength.Hard),
        }).ToArray();
        LocalSeats.Save(playerCount, chosen);
        Assert.Equal(chosen, LocalSeats.Load(playerCount));
        // The other table keeps its own.
        int other = playerCount == 4 ? 2 : 4;
        Assert.Equal(LocalSeats.Default(other), LocalSeats.Load(other));

        // The match takes it when the person turns ready (the computer player on turn is kept thinking).
        h.LocalLink.RunThinking = _ => { };
        h.ReadyAndStart();
        Assert.Equal(chosen, h.LocalLink.Seats);
        Assert.False(h.LocalLink.PersonPlays(0));
        Assert.True(h.LocalLink.PersonPlays(1));
        Assert.False(h.Game.canAction);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 0)]
    public void The_seat_button_steps_person_easy_normal_hard_and_round(int code, int next) =>
        Assert.Equal(SeatChoice.FromCode(next), SeatChoice.FromCode(code).Next());

    [Theory]
    [InlineData(Strength.Easy, 30f, 0.25)]
    [InlineData(Strength.Normal, 30f, 1)]
    [InlineData(Strength.Hard, 30f, 4)]
    [InlineData(Strength.Hard, 6f, 2)]
    public void A_computer_players_budget_stays_within_a_third_of_the_turn(Strength strength, float turn, double seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), LocalMatchServer.BudgetFor(strength, turn));
}
