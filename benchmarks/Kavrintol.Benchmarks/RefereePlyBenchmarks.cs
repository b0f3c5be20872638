using BenchmarkDotNet.Attributes;
using Kavrintol.Rules;

namespace Kavrintol.Benchmarks;

/// <summary>
/// A ply on the referee: every action of the seat on turn listed (<see cref="Referee.ListActions"/>), one of them
/// applied with its whole outcome (<see cref="Referee.TryApply"/>: the legality test again, battle, elimination,
/// the turn passed on), and in the end undone. Positions are mid-game: a random match is played 60 plies in from
/// built-in formations; play goes on from there and is undone back to that position when the match ends or has
/// run 200 plies further, so every ply is applied once and undone once.
/// </summary>
[MemoryDiagnoser]
public class RefereePlyBenchmarks
{
    private const int PliesPerInvoke = 1000;
    private const int RunLength = 200;
    private Referee referee = null!;
    private readonly MatchAction[] actions = new MatchAction[1100];
    private uint rng = 2463534242;
    private int root;

    [GlobalSetup]
    public void Setup()
    {
        var match = MatchState.CreateAbsolute(4);
        for (int s = 1; s <= 4; s++)
            match.board.ApplyFormation(s, Formations.EmptySlot(s + 2));
        referee = new Referee(match);
        for (int i = 0; i < 60; i++)
            PlayOne();
        root = referee.Depth;
        // Grow every buffer to the depth of play before measuring.
        for (int i = 0; i < 20 * RunLength; i++)
            Step();
    }

    private uint Next()
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return rng;
    }

    private void PlayOne()
    {
        int seat = referee.CurrentSeat;
        int n = referee.ListActions(seat, actions);
        var action = n == 0 ? MatchAction.ForTimeOut(seat) : actions[(int)(Next() % (uint)n)];
        if (!referee.TryApply(action, out _, out var why))
            throw new InvalidOperationException($"{action} refused: {why}");
    }

    private void Step()
    {
        if (referee.State.phase == Phase.End || referee.Depth - root >= RunLength)
        {
            while (referee.Depth > root)
                referee.Undo();
        }
        PlayOne();
    }

    [Benchmark(OperationsPerInvoke = PliesPerInvoke)]
    public int RefereePly()
    {
        for (int i = 0; i < PliesPerInvoke; i++)
            Step();
        return referee.Depth;
    }

    /// <summary>The counted move table from the mid-game position to depth 2 (each node listed, applied, undone).</summary>
    [Benchmark]
    public long RefereePerft2()
    {
        while (referee.Depth > root)
            referee.Undo();
        return referee.Perft(2);
    }
}
