using Kavrintol.Client.Lib;
using Kavrintol.Client.Replay;
using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

/// <summary>
/// What a match keeps in the match-state store while it runs, so it can be replayed and, after a lost link or a
/// restart, rebuilt: every turn's snapshot and action, the turn number, the action count, the seats' states,
/// pass chances and draw offers. The keys and forms are the store's; the board only says what happened.
/// </summary>
public sealed class MatchRecorder(ReplayController replay, MatchState rules)
{
    /// <summary>Records the board as it stands after turn <paramref name="turnId"/> and the turn's action.</summary>
    public void RecordTurn(int turnId, string action)
    {
        replay.SaveTurn(turnId, rules.board.chess, action);
        ReplayDataUtil.SaveValue(ReplayDataUtil.TurnID, turnId, false);
        Recorded?.Invoke(turnId, action, false);
    }

    /// <summary>Records the board and an action under the current turn number, which does not advance.</summary>
    public void RecordWithinTurn(int turnId, string action)
    {
        replay.SaveTurn(turnId, rules.board.chess, action);
        Recorded?.Invoke(turnId, action, false);
    }

    /// <summary>A turn the record does not keep (the two-player board's) is over: only the listeners hear of it.</summary>
    public void CloseUnrecordedTurn(int turnId, string action) => Recorded?.Invoke(turnId, action, false);

    /// <summary>Raised after each turn's end with its number and action, and at the start (the flag set) once the
    /// first snapshot is taken; the board stands as the snapshot shows it. The battle log reads the match from it.</summary>
    public event Action<int, string, bool>? Recorded;

    /// <summary>The match starts: the seated players, the first snapshot, the counters at their start.</summary>
    public void RecordStart(Player?[] players, string action, int drawChance)
    {
        ReplayDataUtil.SaveValue(ReplayDataUtil.TurnID, 0, false);
        replay.SavePlayerData(players);
        replay.SaveTurn(0, rules.board.chess, action);
        RecordPlayerStates();
        RecordDrawChance(drawChance);
        Recorded?.Invoke(0, action, true);
    }

    /// <summary>The states of local seats 1-4 (0 for an empty seat).</summary>
    public void RecordPlayerStates()
    {
        var states = new int[4];
        for (int i = 1; i <= 4; i++)
            states[i - 1] = i < rules.players.Length && rules.players[i] is { } p ? (int)p.state : 0;
        ReplayDataUtil.SaveIntegerArray(ReplayDataUtil.LastPlayerState, states, false);
    }

    /// <summary>The actions played so far.</summary>
    public void RecordStepCount(int stepCount) => ReplayDataUtil.SaveValue(ReplayDataUtil.LastStepCount, stepCount, false);

    public void RecordDrawChance(int drawChance) => ReplayDataUtil.SaveValue(ReplayDataUtil.DrawChance, drawChance, false);

    /// <summary>The pass chances of local seats 1-4.</summary>
    public void RecordPassChances(int[] chances) => ReplayDataUtil.SaveIntegerArray(ReplayDataUtil.SkipChance, chances, false);

    /// <summary>The stored pass chances of local seats 1-4, or null.</summary>
    public int[]? StoredPassChances() => ReplayDataUtil.GetIntArray(ReplayDataUtil.SkipChance, false);

    /// <summary>The stored states of the seats by server seat (9 left, 4 escaped), or null.</summary>
    public int[]? StoredServerSeatStates() => ReplayDataUtil.GetIntArray(ReplayDataUtil.PlayerStates, false);

    /// <summary>What a rebuild starts from: the turn number, the action count, the seats' states, the draw offers.</summary>
    public (int TurnId, int StepCount, PlayerState[]? States, int DrawChance) StoredCounters()
    {
        var raw = ReplayDataUtil.GetIntArray(ReplayDataUtil.LastPlayerState, false);
        PlayerState[]? states = raw?.Select(s => s switch
        {
            0 => PlayerState.Preparing,
            1 => PlayerState.Ready,
            2 => PlayerState.Playing,
            3 => PlayerState.Died,
            _ => PlayerState.Left,
        }).ToArray();
        return (ReplayDataUtil.GetInt(ReplayDataUtil.TurnID, 0, false), ReplayDataUtil.GetInt(ReplayDataUtil.LastStepCount, 0, false),
            states, ReplayDataUtil.GetInt(ReplayDataUtil.DrawChance, 3, false));
    }
}
