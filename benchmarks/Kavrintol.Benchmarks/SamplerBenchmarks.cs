using BenchmarkDotNet.Attributes;
using Kavrintol.Ai;
using Kavrintol.Rules;

namespace Kavrintol.Benchmarks;

/// <summary>
/// A seat's beliefs and the positions drawn from them, on the four-player board: one sample (every hidden piece of
/// the three other seats given a kind), and the beliefs read afresh from a view. At the start of a match (nothing
/// known but the placement rules) and mid-game (a random match played 150 actions in, with its battles and moves).
/// </summary>
[MemoryDiagnoser]
public class SamplerBenchmarks
{
    [Params(0, 150)]
    public int Plies { get; set; }

    private Determinizer sampler = null!;
    private SeatView view = null!;
    private Beliefs beliefs = null!;
    private readonly Random rng = new(7);

    [GlobalSetup]
    public void Setup()
    {
        var setup = new Random(11);
        var match = MatchState.CreateAbsolute(4);
        for (int s = 1; s <= 4; s++)
            match.board.ApplyFormation(s, Kavrintol.Ai.Formations.Create(setup));
        var referee = new Referee(match);
        var actions = new MatchAction[1100];
        for (int i = 0; i < Plies && match.phase == Phase.Playing; i++)
        {
            int n = referee.ListActions(referee.CurrentSeat, actions);
            referee.TryApply(n > 0 ? actions[setup.Next(n)] : MatchAction.ForTimeOut(referee.CurrentSeat), out _, out _);
        }
        view = new SeatView();
        referee.FillView(referee.CurrentSeat, view);
        beliefs = new Beliefs(view);
        sampler = new Determinizer(view, beliefs);
    }

    [Benchmark]
    public int Sample() => sampler.Sample(rng).State.stepCount;

    [Benchmark]
    public int RebuildBeliefs()
    {
        beliefs.Rebuild(view);
        return beliefs.MaskOf(30);
    }
}
