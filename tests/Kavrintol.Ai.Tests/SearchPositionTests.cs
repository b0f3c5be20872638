using Kavrintol.Rules;

namespace Kavrintol.Ai.Tests;

/// <summary>Small fixed positions where the right move is plain, asked of the searching player at every
/// strength. Seat 0 is on turn; every seat has its flag on its left headquarters and a platoon on (2, 4) of its
/// area unless the case says otherwise.</summary>
public class SearchPositionTests
{
    /// <summary>A piece of a case: its owner's seat, kind, and area point (area 5 is the centre).</summary>
    public readonly record struct Put(int Seat, ChessType Kind, int Area, int X, int Y);

    /// <summary>Beliefs that are the truth: the position searched is the match itself.</summary>
    private sealed class TrueKinds(Referee referee) : IPositionSource
    {
        public void Observe(SeatView view)
        {
        }

        public Referee Sample(Random rng) => referee;
    }

    internal static Referee Build(IEnumerable<Put> pieces)
    {
        var m = MatchState.CreateAbsolute(4);
        foreach (var c in m.board.chess)
        {
            if (c.grid is { } g)
                g.chess = null;
            c.grid = null;
            c.active = false;
        }
        var list = pieces.ToList();
        for (int s = 0; s < 4; s++)
        {
            if (!list.Any(p => p.Seat == s && p.Kind == ChessType.Flag))
                list.Add(new Put(s, ChessType.Flag, s + 1, 1, 0));
            if (!list.Any(p => p.Seat == s && p.Kind != ChessType.Flag))
                list.Add(new Put(s, ChessType.Platoon, s + 1, 2, 4));
        }
        foreach (var p in list)
        {
            var piece = m.board.chess.First(c => c.playerID == p.Seat + 1 && !c.active && c.Type == p.Kind);
            piece.active = true;
            piece.PlaceOnGrid(m.board.GetGrid(p.Area, p.X, p.Y)!);
        }
        // Well into the match: a match ended this early would count as a draw.
        m.stepCount = 100;
        return new Referee(m);
    }

    private static MatchAction Ask(Referee referee, Strength strength, bool knowAll, int seed = 7)
    {
        var view = new SeatView();
        referee.FillView(0, view);
        var budget = SearchBudget.For(strength);
        IComputerPlayer player = knowAll
            ? new SearchPlayer(0, budget, new TrueKinds(referee))
            : new SearchPlayer(0, strength);
        var action = player.ChooseAction(new MoveRequest(view, TimeSpan.FromSeconds(30), seed));
        Assert.Equal(MoveRefusal.None, referee.Check(action));
        return action;
    }

    private static string Describe(Referee r, in MatchAction a) =>
        a.Kind != ActionKind.Move ? a.Kind.ToString() : $"{r.Piece(a.PieceId).Type} to {r.Point(a.TargetId)}";

    public static TheoryData<string, Put[], string> Plain => new()
    {
        // An engineer on the rail of the enemy's area next to the flag's headquarters.
        { "takes the flag next to it", [new(0, ChessType.Squad, 2, 1, 1), new(0, ChessType.Division, 1, 2, 4)], "Squad to 2:1,0" },
        // The regiment is worth taking, the flag (and with it the whole seat) more.
        { "takes the flag rather than a piece", [new(0, ChessType.Corps, 2, 1, 1), new(0, ChessType.Division, 1, 2, 4), new(1, ChessType.Regiment, 2, 0, 1), new(1, ChessType.Platoon, 2, 2, 4)], "Corps to 2:1,0" },
        // The enemy's battalion next to our flag takes it on its turn unless the corps kills it first.
        { "saves its flag", [new(0, ChessType.Corps, 1, 2, 1), new(1, ChessType.Battalion, 1, 2, 0), new(0, ChessType.Division, 1, 0, 5), new(1, ChessType.Company, 1, 1, 5)], "Corps to 1:2,0" },
    };

    [Theory]
    [MemberData(nameof(Plain))]
    public void Plays_the_plain_move(string name, Put[] pieces, string expected)
    {
        foreach (var strength in new[] { Strength.Easy, Strength.Normal, Strength.Hard })
        {
            var r = Build(pieces);
            var action = Ask(r, strength, knowAll: true);
            Assert.True(expected == Describe(r, action), $"{name} ({strength}): played {Describe(r, action)}");
        }
    }

    public static TheoryData<string, Put[], ChessType, int, int, int> Shunned => new()
    {
        // The marshal may take the platoon or walk anywhere, but not onto the bomb.
        { "marshal and a known bomb", [new(0, ChessType.Supreme, 1, 2, 5), new(1, ChessType.Bomb, 1, 1, 5)], ChessType.Supreme, 1, 1, 5 },
        { "division and a known landmine", [new(0, ChessType.Division, 2, 0, 2), new(1, ChessType.Landmine, 2, 0, 1)], ChessType.Division, 2, 0, 1 },
        { "corps and a known landmine", [new(0, ChessType.Corps, 2, 2, 2), new(1, ChessType.Landmine, 2, 2, 1)], ChessType.Corps, 2, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(Shunned))]
    public void Keeps_off_a_known_bomb_or_landmine(string name, Put[] pieces, ChessType mover, int area, int x, int y)
    {
        foreach (var strength in new[] { Strength.Easy, Strength.Normal, Strength.Hard })
        {
            var r = Build(pieces);
            var action = Ask(r, strength, knowAll: true);
            var target = r.State.board.GetGrid(area, x, y)!;
            bool onto = action.Kind == ActionKind.Move && r.Piece(action.PieceId).Type == mover && action.TargetId == target.id;
            Assert.False(onto, $"{name} ({strength}): played {Describe(r, action)}");
        }
    }

    public static TheoryData<string, Put[], ChessType> Threatened => new()
    {
        // Seat 3's corps in the camp next to the regiment takes it on its turn, after seats 1 and 2 have moved.
        { "regiment next to the corps of the seat after the partner", [new(0, ChessType.Regiment, 1, 1, 3), new(0, ChessType.Company, 1, 3, 5), new(3, ChessType.Corps, 1, 2, 3)], ChessType.Regiment },
        { "division next to the supreme of the seat after the partner", [new(0, ChessType.Division, 1, 3, 3), new(0, ChessType.Company, 1, 2, 0), new(3, ChessType.Supreme, 1, 2, 3)], ChessType.Division },
        // The team's last engineer, the only piece that can clear the landmine by seat 3's flag, is worth more than
        // the brigadier the division could take instead.
        { "last engineer next to the platoon of the seat after the partner", [new(0, ChessType.Squad, 1, 2, 2), new(0, ChessType.Division, 1, 4, 4), new(1, ChessType.Brigadier, 1, 4, 5), new(1, ChessType.Platoon, 2, 2, 4), new(3, ChessType.Platoon, 1, 2, 3), new(3, ChessType.Landmine, 4, 0, 0)], ChessType.Squad },
    };

    [Theory]
    [MemberData(nameof(Threatened))]
    public void Moves_a_piece_out_of_reach_of_a_stronger_one_on_a_later_turn(string name, Put[] pieces, ChessType kind)
    {
        foreach (var strength in new[] { Strength.Normal, Strength.Hard })
        {
            var r = Build(pieces);
            var action = Ask(r, strength, knowAll: true);
            string played = Describe(r, action);
            Assert.True(r.TryApply(action, out _, out _));
            Assert.True(r.TryApply(MatchAction.ForPass(1), out _, out _));
            Assert.True(r.TryApply(MatchAction.ForPass(2), out _, out _));
            var piece = r.State.board.chess.First(c => c.active && c.playerID == 1 && c.Type == kind);
            var replies = new MatchAction[512];
            int n = r.ListActions(3, replies);
            bool reached = replies.AsSpan(0, n).ToArray().Any(a => a.Kind == ActionKind.Move && a.TargetId == piece.grid!.id);
            Assert.False(reached, $"{name} ({strength}): played {played} (now on {piece.grid}), the {kind} is left in reach");
        }
    }

    /// <summary>Beliefs that hold one seat's two headquarters pieces to be its flag and a landmine, either way round
    /// with even odds; the rest is the truth.</summary>
    private sealed class FlagOrMine(Referee referee, Chess left, Chess right) : IPositionSource
    {
        public void Observe(SeatView view)
        {
        }

        public Referee Sample(Random rng)
        {
            bool swap = rng.Next(2) == 0;
            left.Type = swap ? ChessType.Landmine : ChessType.Flag;
            right.Type = swap ? ChessType.Flag : ChessType.Landmine;
            return referee;
        }
    }

    [Theory]
    [InlineData(ChessType.Corps, true)]
    [InlineData(ChessType.Division, true)]
    // With no engineer left only a fighting piece can find out, and half the time it takes the flag.
    [InlineData(ChessType.Corps, false)]
    public void A_top_piece_leaves_a_headquarters_that_may_hold_a_landmine_to_an_engineer(ChessType top, bool engineer)
    {
        // Seat 1's marshal is on the board, so its flag is hidden; the engineer at home can find out for less.
        var pieces = new List<Put> { new(0, top, 2, 3, 1), new(1, ChessType.Landmine, 2, 3, 0), new(1, ChessType.Supreme, 2, 4, 5) };
        pieces.Add(engineer ? new(0, ChessType.Squad, 1, 0, 0) : new(0, ChessType.Platoon, 1, 0, 0));
        var r = Build(pieces);
        var left = r.Point(r.State.board.GetGrid(2, 1, 0)!.id).chess!;
        var right = r.Point(r.State.board.GetGrid(2, 3, 0)!.id).chess!;
        var view = new SeatView();
        r.FillView(0, view);
        var player = new SearchPlayer(0, SearchBudget.For(Strength.Hard), new FlagOrMine(r, left, right));
        var action = player.ChooseAction(new MoveRequest(view, TimeSpan.FromSeconds(30), 7));
        bool onto = action.Kind == ActionKind.Move && action.TargetId == right.grid!.id;
        Assert.True(onto != engineer, $"{top} (engineer {engineer}): played {Describe(r, action)}");
    }

    [Fact]
    public void An_engineer_clears_a_known_landmine_in_its_way()
    {
        var r = Build([new(0, ChessType.Squad, 2, 0, 2), new(1, ChessType.Landmine, 2, 0, 1), new(1, ChessType.Landmine, 2, 3, 0)]);
        var action = Ask(r, Strength.Hard, knowAll: true);
        Assert.Equal("Squad to 2:0,1", Describe(r, action));
    }

    [Fact]
    public void Takes_a_flag_shown_when_its_marshal_fell()
    {
        // Seat 1 has no Supreme on the board, so its flag is shown to every seat; the plain beliefs know it.
        var r = Build([new(0, ChessType.Squad, 2, 1, 1), new(0, ChessType.Division, 1, 2, 4)]);
        var action = Ask(r, Strength.Normal, knowAll: false);
        Assert.Equal("Squad to 2:1,0", Describe(r, action));
    }

    [Fact]
    public void The_greedy_baseline_takes_a_flag_shown_and_otherwise_heads_for_the_enemy()
    {
        var r = Build([new(0, ChessType.Squad, 2, 1, 1), new(0, ChessType.Division, 1, 2, 4)]);
        var view = new SeatView();
        r.FillView(0, view);
        var action = new GreedyPlayer(0).ChooseAction(new MoveRequest(view, TimeSpan.FromSeconds(30), 1));
        Assert.Equal("Squad to 2:1,0", Describe(r, action));

        // Alone on the board but for the flags, the division steps toward a headquarters of the other team.
        var lone = Build([new(0, ChessType.Division, 1, 2, 4)]);
        lone.FillView(0, view);
        var step = new GreedyPlayer(0).ChooseAction(new MoveRequest(view, TimeSpan.FromSeconds(30), 1));
        var geometry = SearchGeometry.For(4);
        int Nearest(int point) => new[] { 1, 3 }.SelectMany(seat => geometry.Headquarters[seat]).Min(hq => geometry.Distance(point, hq));
        var from = lone.Piece(step.PieceId).grid!;
        Assert.True(Nearest(step.TargetId) < Nearest(from.id), $"played {Describe(lone, step)}");
    }

    [Fact]
    public void The_same_question_gets_the_same_answer()
    {
        var rng = new Random(3);
        var m = MatchState.CreateAbsolute(4);
        for (int s = 1; s <= 4; s++)
            m.board.ApplyFormation(s, Formations.Create(rng));
        var r = new Referee(m);
        var view = new SeatView();
        r.FillView(0, view);
        var first = new SearchPlayer(0, Strength.Normal).ChooseAction(new MoveRequest(view, TimeSpan.FromSeconds(30), 11));
        var second = new SearchPlayer(0, Strength.Normal).ChooseAction(new MoveRequest(view, TimeSpan.FromSeconds(30), 11));
        Assert.Equal(first, second);
        Assert.Equal(ActionKind.Move, first.Kind);
    }
}
