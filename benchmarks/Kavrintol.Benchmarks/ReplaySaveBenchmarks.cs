using BenchmarkDotNet.Attributes;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Replay;
using Kavrintol.Client.Storage;
using Kavrintol.Rules;

namespace Kavrintol.Benchmarks;

/// <summary>
/// The save at the end of a turn, on the calling thread, as the match makes it: in one batch the record with the new
/// turn entry (100 piece records of a real board), the last-action time, the turn id and the player states, into
/// the match-state file of a real data folder. The record holds <see cref="Turn"/> turns when an iteration begins
/// and each iteration saves <see cref="TurnsPerIteration"/> turns on from there. The match appends the entry alone
/// (<see cref="RecordSave.Append"/>); <see cref="RecordSave.WholeList"/> hands the store the whole record, which it
/// copies and compares with the old one, and <see cref="Journaled"/> false is the whole-file save (the file
/// rewritten and synced at every turn), both for comparison.
/// </summary>
[MemoryDiagnoser]
public class ReplaySaveBenchmarks
{
    private const int TurnsPerIteration = 64;

    /// <summary>How the record reaches the store.</summary>
    public enum RecordSave
    {
        Append,
        WholeList,
    }

    [Params(10, 1000)]
    public int Turn { get; set; }

    [Params(true, false)]
    public bool Journaled { get; set; }

    [ParamsAllValues]
    public RecordSave Record { get; set; }

    private readonly string run = Guid.NewGuid().ToString("N");
    private string folder = null!;
    private KeyedStore store = null!;
    private List<string> record = null!;
    private string entry = null!;
    private readonly int[] states = [2, 2, 2, 2];
    private int turnId;

    [GlobalSetup]
    public void Setup()
    {
        var players = new Player?[5];
        for (int i = 1; i <= 4; i++)
            players[i] = new Player { index = i, serverIndex = i - 1, group = (i - 1) % 2, state = PlayerState.Playing };
        var match = new MatchState(BoardTemplate.Create(4), players);
        match.InitChess();
        for (int s = 1; s <= 4; s++)
            match.board.ApplyFormation(s, Formations.EmptySlot(s + 2));
        // The entry without its turn number, which each save puts in front.
        entry = ReplayRecord.WriteTurn(0, match.board.chess, "1,0,5-5,1,1-1")[1..];
    }

    [IterationSetup]
    public void StartRecord()
    {
        Close();
        folder = Path.Combine(Path.GetTempPath(), "kavrintol-bench", run, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        store = new KeyedStore(folder, StoreRegistry.ReplayFileName, new InstallationKey(folder), log: _ => { }) { Journaled = Journaled };
        record = ["me|1|1|0", "b|1|2|1", "c|1|3|2", "d|1|4|3"];
        for (turnId = 0; turnId < Turn; turnId++)
            record.Add(turnId + entry);
        store.SaveStringList(ReplayDataUtil.GetPath(ReplayDataUtil.ReplayString, false), record);
        store.Flush();
        // The whole file just written (1.3 MB at turn 1000) keeps the file system busy for a while after its sync,
        // which slows the journal's first writes; in a match the turns come seconds after any such write.
        Thread.Sleep(300);
        // The record made here is old in a real match: promoted now, not by a collection while turns are measured.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [IterationCleanup]
    public void Close()
    {
        // Folders are removed at the end only: a delete here would put its own disk work into the next iteration.
        store?.Dispose();
        store = null!;
    }

    [GlobalCleanup]
    public void RemoveFolders()
    {
        Close();
        Directory.Delete(Path.Combine(Path.GetTempPath(), "kavrintol-bench", run), recursive: true);
    }

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(TurnsPerIteration, unrollFactor: 1)]
    public void SaveTurn()
    {
        turnId++;
        string turn = turnId + entry;
        record.Add(turn);
        using (store.Batch())
        {
            string path = ReplayDataUtil.GetPath(ReplayDataUtil.ReplayString, false);
            if (Record == RecordSave.Append)
                store.AppendToStringList(path, turn);
            else
                store.SaveStringList(path, record);
            store.SaveValue(ReplayDataUtil.GetPath(ReplayDataUtil.LastActionTime, false), "06/01/2024 9:05:07");
            store.SaveValue(ReplayDataUtil.GetPath(ReplayDataUtil.TurnID, false), turnId);
            store.SaveIntArray(ReplayDataUtil.GetPath(ReplayDataUtil.LastPlayerState, false), states);
        }
    }
}
