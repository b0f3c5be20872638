using Kavrintol.Rules;
using RulesFormations = Kavrintol.Rules.Formations;

namespace Kavrintol.Ai;

/// <summary>How much likelier each kind is on each starting position than its share of the 25 pieces, as sound
/// formations lay them out (landmines and a bomb round the flag's headquarters, strong pieces to the front): the
/// ratio of the kind's frequency there to its plain share, read once from many formations drawn by
/// <see cref="Formations"/> with a fixed seed. A sampler weighs a hidden piece's kinds by the ratios of the point it
/// started on, which everyone saw.</summary>
internal static class StartPrior
{
    private const int Draws = 6_000;
    /// <summary>No kind the placement rules allow is ever ruled out by a layout alone.</summary>
    private const double Floor = 0.1;

    private static readonly double[] Ratios = Build();

    private static double[] Build()
    {
        const int n = RulesFormations.PieceCount;
        var counts = new int[n * KindSet.KindCount];
        var rng = new Random(0x5a17);
        var formation = new int[n];
        for (int d = 0; d < Draws; d++)
        {
            Formations.Fill(rng, formation);
            for (int i = 0; i < n; i++)
                counts[i * KindSet.KindCount + KindSet.BitOfNumber(formation[i])]++;
        }
        var ratios = new double[n * KindSet.KindCount];
        for (int i = 0; i < n; i++)
        {
            for (int k = 0; k < KindSet.KindCount; k++)
            {
                double share = (double)Draws * KindSet.Copies(k) / n;
                ratios[i * KindSet.KindCount + k] = Math.Max(Floor, (counts[i * KindSet.KindCount + k] + 1) / (share + 1));
            }
        }
        return ratios;
    }

    /// <summary>The ratio of kind bit <paramref name="kind"/> on point <paramref name="start"/> (1 off a seat's area).</summary>
    public static double Of(Grid start, int kind)
    {
        int index = start.playerID is >= 1 and <= 4 ? RulesFormations.IndexOf(start.x, start.y) : -1;
        return index < 0 ? 1 : Ratios[index * KindSet.KindCount + kind];
    }
}
