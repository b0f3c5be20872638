using Kavrintol.Ai;
using Kavrintol.Client.Lib;

namespace Kavrintol.Client.Match;

/// <summary>Who plays one seat of a match on this device: a person at the device, or a computer player of a
/// strength.</summary>
public readonly record struct SeatChoice(bool IsComputer, Strength Strength)
{
    public static SeatChoice Person => new(false, Strength.Normal);

    public static SeatChoice Computer(Strength strength) => new(true, strength);

    /// <summary>The choice after this one on the seat's button: person, then the computer easy, normal, hard, and
    /// round to the person again.</summary>
    public SeatChoice Next() => !IsComputer ? Computer(Strength.Easy) : Strength >= Strength.Hard ? Person : Computer(Strength + 1);

    /// <summary>The number the settings keep: 0 for a person, 1 + the strength for a computer player.</summary>
    public int Code => IsComputer ? 1 + (int)Strength : 0;

    /// <summary>The choice a kept number stands for; a number of no choice is a person.</summary>
    public static SeatChoice FromCode(int code) => code is >= 1 and <= 3 ? Computer((Strength)(code - 1)) : Person;

    /// <summary>The text key of the choice's name.</summary>
    public string TextKey => !IsComputer ? "seat_person" : Strength switch
    {
        Strength.Easy => "seat_computer_easy",
        Strength.Hard => "seat_computer_hard",
        _ => "seat_computer_normal",
    };
}

/// <summary>The seats of a local table, by absolute seat (seat 0 is the device's own, local seat 1), as chosen
/// before the match and remembered in the settings: one list of numbers, the four-player table's four seats and
/// then the two-player table's two.</summary>
public static class LocalSeats
{
    private const int FourFirst = 0, TwoFirst = 4, Kept = 6;

    /// <summary>The table before any choice: the device's player in seat 0, computer players of normal strength in
    /// the others.</summary>
    public static SeatChoice[] Default(int playerCount)
    {
        var seats = new SeatChoice[Count(playerCount)];
        seats[0] = SeatChoice.Person;
        for (int s = 1; s < seats.Length; s++)
            seats[s] = SeatChoice.Computer(Strength.Normal);
        return seats;
    }

    /// <summary>Every seat played by people at the device, in turn.</summary>
    public static SeatChoice[] AllPeople(int playerCount) => Enumerable.Repeat(SeatChoice.Person, Count(playerCount)).ToArray();

    /// <summary>The remembered choice of a table (its default when none is kept).</summary>
    public static SeatChoice[] Load(int playerCount)
    {
        var seats = Default(playerCount);
        if (PrefsUtil.GetIntArray(PrefsUtil.LocalSeatChoice, false) is not { Length: Kept } kept)
            return seats;
        int first = First(playerCount);
        for (int s = 0; s < seats.Length; s++)
            seats[s] = SeatChoice.FromCode(kept[first + s]);
        return seats;
    }

    /// <summary>Remembers a table's choice; the other table's stays as it was.</summary>
    public static void Save(int playerCount, IReadOnlyList<SeatChoice> seats)
    {
        var kept = PrefsUtil.GetIntArray(PrefsUtil.LocalSeatChoice, false) is { Length: Kept } old ? old : Codes();
        int first = First(playerCount);
        for (int s = 0; s < Count(playerCount) && s < seats.Count; s++)
            kept[first + s] = seats[s].Code;
        PrefsUtil.SaveIntegerArray(PrefsUtil.LocalSeatChoice, kept, false);
    }

    private static int[] Codes() => [.. Default(4).Select(c => c.Code), .. Default(2).Select(c => c.Code)];

    private static int Count(int playerCount) => playerCount == 2 ? 2 : 4;

    private static int First(int playerCount) => playerCount == 2 ? TwoFirst : FourFirst;
}
