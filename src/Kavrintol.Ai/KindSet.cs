using System.Numerics;
using Kavrintol.Rules;

namespace Kavrintol.Ai;

/// <summary>Sets of piece kinds as bit masks: bit 0..9 the kinds Flag..Supreme (bit = rank), bit 10 the bomb,
/// bit 11 the landmine. Also the fixed number of copies of each kind an owner has, and who wins a battle of two
/// kinds, read once from the rules.</summary>
public static class KindSet
{
    public const int KindCount = 12;
    public const ushort All = (1 << KindCount) - 1;
    public const int BombBit = 10;
    public const int LandmineBit = 11;

    private static readonly ChessType[] Kinds =
    [
        ChessType.Flag, ChessType.Squad, ChessType.Platoon, ChessType.Company, ChessType.Battalion, ChessType.Regiment,
        ChessType.Brigadier, ChessType.Division, ChessType.Corps, ChessType.Supreme, ChessType.Bomb, ChessType.Landmine,
    ];

    private static readonly int[] Counts = BuildCounts();
    private static readonly int[] BitByNumber = BuildBitByNumber();
    /// <summary>[outcome, attacker bit]: the defender kinds that give that outcome; and the same by defender bit.</summary>
    private static readonly ushort[,] DefendersFor = new ushort[4, KindCount];
    private static readonly ushort[,] AttackersFor = new ushort[4, KindCount];

    static KindSet()
    {
        for (int a = 0; a < KindCount; a++)
        {
            for (int d = 0; d < KindCount; d++)
            {
                var (ad, dd) = MatchState.Fight(Kinds[a], Kinds[d]);
                int o = (int)OutcomeOf(ad, dd);
                DefendersFor[o, a] |= (ushort)(1 << d);
                AttackersFor[o, d] |= (ushort)(1 << a);
            }
        }
    }

    private static BattleOutcome OutcomeOf(bool attackerDies, bool defenderDies) => (attackerDies, defenderDies) switch
    {
        (true, true) => BattleOutcome.BothDied,
        (true, false) => BattleOutcome.AttackerDied,
        (false, true) => BattleOutcome.DefenderDied,
        _ => BattleOutcome.None,
    };

    private static int[] BuildCounts()
    {
        var counts = new int[KindCount];
        for (int n = 0; n < Formations.PieceCount; n++)
            counts[BitOf(Chess.KindOf(n, ChessType.Flag))]++;
        return counts;
    }

    private static int[] BuildBitByNumber()
    {
        var bits = new int[Formations.PieceCount];
        for (int n = 0; n < bits.Length; n++)
            bits[n] = BitOf(Chess.KindOf(n, ChessType.Flag));
        return bits;
    }

    /// <summary>The bit of a kind.</summary>
    public static int BitOf(ChessType kind) => kind switch
    {
        ChessType.Bomb => BombBit,
        ChessType.Landmine => LandmineBit,
        _ => (int)kind,
    };

    /// <summary>The one-kind set of <paramref name="kind"/>.</summary>
    public static ushort Of(ChessType kind) => (ushort)(1 << BitOf(kind));

    /// <summary>The kind of bit <paramref name="bit"/>.</summary>
    public static ChessType KindAt(int bit) => Kinds[bit];

    /// <summary>Copies of the kind of <paramref name="bit"/> each owner has.</summary>
    public static int Copies(int bit) => Counts[bit];

    /// <summary>The bit of the kind of piece number <paramref name="chessId"/> (0..24).</summary>
    public static int BitOfNumber(int chessId) => BitByNumber[chessId];

    public static bool Contains(ushort set, ChessType kind) => (set & Of(kind)) != 0;

    public static int Size(ushort set) => BitOperations.PopCount(set);

    /// <summary>The attacker kinds of <paramref name="attackers"/> that can meet some kind of <paramref name="defenders"/>
    /// with <paramref name="outcome"/>, and the same for the defenders.</summary>
    public static (ushort attackers, ushort defenders) Battle(ushort attackers, ushort defenders, BattleOutcome outcome)
    {
        int o = (int)outcome;
        if ((uint)o >= 4)
            return (attackers, defenders);
        ushort a = 0, d = 0;
        for (int bits = attackers; bits != 0; bits &= bits - 1)
        {
            int k = BitOperations.TrailingZeroCount(bits);
            if ((DefendersFor[o, k] & defenders) != 0)
                a |= (ushort)(1 << k);
        }
        for (int bits = defenders; bits != 0; bits &= bits - 1)
        {
            int k = BitOperations.TrailingZeroCount(bits);
            if ((AttackersFor[o, k] & attackers) != 0)
                d |= (ushort)(1 << k);
        }
        return (a, d);
    }

    /// <summary>The kinds of a set, as text ("Squad|Bomb").</summary>
    public static string Describe(ushort set)
    {
        var names = new List<string>();
        for (int k = 0; k < KindCount; k++)
        {
            if ((set >> k & 1) != 0)
                names.Add(Kinds[k].ToString());
        }
        return string.Join('|', names);
    }
}
