using Kavrintol.Client.Lib;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Entity;

/// <summary>
/// How many enemy pieces of each kind the local player destroyed in the current match. Every counter is
/// mirrored in the match-state store under the key of its own name (plain int), so a rejoin into the same
/// room keeps the counts of the interrupted match.
/// </summary>
public sealed class KilledChess
{
    public int KilledSupreme;
    public int KilledCorps;
    public int KilledDivision;
    public int KilledBrigadier;
    public int KilledRegiment;
    public int KilledBattalion;
    public int KilledCompany;
    public int KilledPlatoon;
    public int KilledSquad;
    public int KilledBomb;
    public int KilledLandmine;
    public int KilledFlag;

    /// <summary>The twelve store keys in display order (Supreme first, Flag last).</summary>
    public static IReadOnlyList<string> Keys { get; } =
    [
        ReplayDataUtil.KilledSupreme, ReplayDataUtil.KilledCorps, ReplayDataUtil.KilledDivision,
        ReplayDataUtil.KilledBrigadier, ReplayDataUtil.KilledRegiment, ReplayDataUtil.KilledBattalion,
        ReplayDataUtil.KilledCompany, ReplayDataUtil.KilledPlatoon, ReplayDataUtil.KilledSquad,
        ReplayDataUtil.KilledBomb, ReplayDataUtil.KilledLandmine, ReplayDataUtil.KilledFlag,
    ];

    /// <summary>The store key counting a destroyed piece of <paramref name="type"/>; any kind without its own counter is the flag's.</summary>
    public static string KeyOf(ChessType type) => type switch
    {
        ChessType.Supreme => ReplayDataUtil.KilledSupreme,
        ChessType.Corps => ReplayDataUtil.KilledCorps,
        ChessType.Division => ReplayDataUtil.KilledDivision,
        ChessType.Brigadier => ReplayDataUtil.KilledBrigadier,
        ChessType.Regiment => ReplayDataUtil.KilledRegiment,
        ChessType.Battalion => ReplayDataUtil.KilledBattalion,
        ChessType.Company => ReplayDataUtil.KilledCompany,
        ChessType.Platoon => ReplayDataUtil.KilledPlatoon,
        ChessType.Squad => ReplayDataUtil.KilledSquad,
        ChessType.Bomb => ReplayDataUtil.KilledBomb,
        ChessType.Landmine => ReplayDataUtil.KilledLandmine,
        _ => ReplayDataUtil.KilledFlag,
    };

    /// <summary>Counts one destroyed enemy piece of <paramref name="type"/> and stores the new count.</summary>
    public void SaveKilledChess(ChessType type)
    {
        string key = KeyOf(type);
        ref int counter = ref Counter(key);
        counter++;
        Store(key, counter);
    }

    /// <summary>The count of destroyed pieces of <paramref name="type"/> (the flag's for kinds without their own counter).</summary>
    public int GetCount(ChessType type) => Counter(KeyOf(type));

    /// <summary>Every count, in the order of <see cref="Keys"/>.</summary>
    public int[] GetCounts()
    {
        var counts = new int[Keys.Count];
        for (int i = 0; i < counts.Length; i++)
            counts[i] = Counter(Keys[i]);
        return counts;
    }

    /// <summary>
    /// Brings the counts up to date when the board screen opens. Online without a room nothing happens; online
    /// in a room other than the last one ("lrn"), and always offline, the counts start from zero. Then the
    /// counts are read from the store.
    /// </summary>
    public void UpdateNow(bool isOnline, ISFSRoom? currentRoom)
    {
        if (isOnline)
        {
            if (currentRoom == null)
            {
                return;
            }
            string lastRoomName = ReplayDataUtil.GetString(ReplayDataUtil.LastRoomName, "", false);
            if (!string.Equals(currentRoom.Name, lastRoomName, StringComparison.Ordinal))
            {
                NewKilledChessData();
            }
        }
        else
        {
            NewKilledChessData();
        }
        loadKilledChess();
    }

    /// <summary>Sets every counter to 0 and stores the zeros.</summary>
    public void NewKilledChessData()
    {
        foreach (string key in Keys)
        {
            Counter(key) = 0;
            Store(key, 0);
        }
    }

    /// <summary>Reads every counter from the store (0 when absent or unreadable).</summary>
    public void loadKilledChess()
    {
        foreach (string key in Keys)
        {
            Counter(key) = ReplayDataUtil.GetInt(key, 0, false);
        }
    }

    /// <summary>A count that cannot be written stays in memory; the match goes on.</summary>
    private static void Store(string key, int value)
    {
        try
        {
            ReplayDataUtil.SaveValue(key, value, false);
        }
        catch (StoreWriteException e)
        {
            SharedLog.Warn($"kills: could not store {key} = {value}: {e.Message}");
        }
    }

    private ref int Counter(string key)
    {
        switch (key)
        {
            case ReplayDataUtil.KilledSupreme: return ref KilledSupreme;
            case ReplayDataUtil.KilledCorps: return ref KilledCorps;
            case ReplayDataUtil.KilledDivision: return ref KilledDivision;
            case ReplayDataUtil.KilledBrigadier: return ref KilledBrigadier;
            case ReplayDataUtil.KilledRegiment: return ref KilledRegiment;
            case ReplayDataUtil.KilledBattalion: return ref KilledBattalion;
            case ReplayDataUtil.KilledCompany: return ref KilledCompany;
            case ReplayDataUtil.KilledPlatoon: return ref KilledPlatoon;
            case ReplayDataUtil.KilledSquad: return ref KilledSquad;
            case ReplayDataUtil.KilledBomb: return ref KilledBomb;
            case ReplayDataUtil.KilledLandmine: return ref KilledLandmine;
            default: return ref KilledFlag;
        }
    }
}
