using System.Text;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Storage;

namespace Kavrintol.Client.Tests;

/// <summary>How a turn's entry reaches the store.</summary>
public enum TurnSave
{
    /// <summary>The entry alone (<see cref="KeyedStore.AppendToStringList"/>), as the match saves a turn.</summary>
    Append,

    /// <summary>The whole record again (<see cref="KeyedStore.SaveStringList"/>).</summary>
    WholeList,
}

/// <summary>The journaled match-state file: saves append their changes, a reader gets what was saved.</summary>
public sealed class StoreJournalTests : IDisposable
{
    private const string File2 = "savedata2";
    private static readonly string Replay = Addr("ReplayString");
    private static readonly string Tid = Addr("tid");

    private readonly TempFolder folder = new();
    private readonly LogSink log = new();
    private readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        foreach (IDisposable d in owned)
        {
            d.Dispose();
        }
        folder.Dispose();
    }

    private KeyedStore Open(string? dir = null, IStoreFileOps? ops = null, bool journaled = true)
    {
        string d = dir ?? folder.Path;
        var store = new KeyedStore(d, File2, new InstallationKey(d, ops, log.Add), ops, log.Add) { Journaled = journaled };
        owned.Add(store);
        return store;
    }

    /// <summary>Closes the store as a quit does and opens its folder again.</summary>
    private KeyedStore Reopened(KeyedStore store)
    {
        store.Dispose();
        return Open(store.Folder);
    }

    /// <summary>A copy of the files as they are now, as a restart after the process was killed finds them.</summary>
    private string CopyOf(string dir)
    {
        var copy = new TempFolder();
        owned.Add(copy);
        foreach (string f in Directory.GetFiles(dir))
        {
            File.Copy(f, copy.File(Path.GetFileName(f)));
        }
        return copy.Path;
    }

    private static string Addr(string key, bool enc = false) => new StoreAddress(File2, key, enc).Text;

    /// <summary>A turn entry about as long as a real one (100 piece records).</summary>
    private static string Turn(int t) =>
        t + "|" + string.Concat(Enumerable.Range(0, 100).Select(i => ((i * 7 + t) % 5 + 1) + "23" + (i % 25).ToString("00") + "21100|")) + "act" + t;

    /// <summary>Four player entries and turn 0, with turn id 0.</summary>
    private static List<string> StartRecord(KeyedStore store, string name = "me")
    {
        var list = new List<string> { name + "|1|1|0", "b|1|2|1", "c|1|3|2", "d|1|4|3", Turn(0) };
        using (store.Batch())
        {
            store.SaveStringList(Replay, list);
            store.SaveValue(Tid, 0);
        }
        return list;
    }

    /// <summary>Turns <paramref name="from"/>..<paramref name="to"/>, each saved with its turn id in one batch, as the
    /// match does: the new entry alone, or the whole record again.</summary>
    private static void SaveTurns(KeyedStore store, List<string> list, int from, int to, TurnSave how)
    {
        for (int t = from; t <= to; t++)
        {
            using (store.Batch())
            {
                list.Add(Turn(t));
                SaveEntry(store, list, how);
                store.SaveValue(Tid, t);
            }
        }
    }

    /// <summary>Stores <paramref name="list"/>, whose last entry is new.</summary>
    private static void SaveEntry(KeyedStore store, List<string> list, TurnSave how)
    {
        if (how == TurnSave.Append)
        {
            Assert.Equal(list.Count, store.AppendToStringList(Replay, list[^1]));
        }
        else
        {
            store.SaveStringList(Replay, list);
        }
    }

    private static void AssertRecord(KeyedStore store, List<string> expected, int turnId)
    {
        Assert.Equal(expected, store.LoadStringList(Replay));
        Assert.True(store.TryLoadInt(Tid, out int tid));
        Assert.Equal(turnId, tid);
    }

    /// <summary>The stored record is the state after one of the saves of <paramref name="all"/>, and at least the first <paramref name="atLeast"/> entries.</summary>
    private static void AssertSomeSavedState(KeyedStore store, List<string> all, int atLeast)
    {
        List<string>? stored = store.LoadStringList(Replay);
        Assert.NotNull(stored);
        Assert.InRange(stored.Count, atLeast, all.Count);
        Assert.Equal(all[..stored.Count], stored);
        Assert.True(store.TryLoadInt(Tid, out int tid));
        Assert.Equal(stored.Count - 5, tid);
    }

    [Theory]
    [InlineData(0, TurnSave.Append)]
    [InlineData(1, TurnSave.Append)]
    [InlineData(1, TurnSave.WholeList)]
    [InlineData(40, TurnSave.Append)]
    [InlineData(40, TurnSave.WholeList)]
    [InlineData(700, TurnSave.Append)] // past at least one fold
    [InlineData(700, TurnSave.WholeList)]
    public void What_was_saved_is_read_back_after_a_reopen(int turns, TurnSave how)
    {
        KeyedStore store = Open();
        List<string> list = StartRecord(store);
        SaveTurns(store, list, 1, turns, how);
        store.SaveValue(Addr("lai", enc: true), 1234);
        store.SaveIntArray(Addr("lps"), [2, 2, 3, 2]);
        store.SaveValue(Addr("car"), "chat 紅");

        // Another instance sees it at once: the journal reaches the operating system before the save returns.
        foreach (KeyedStore s in new[] { Open(), Reopened(store) })
        {
            AssertRecord(s, list, turns);
            Assert.True(s.TryLoadInt(Addr("lai", enc: true), out int room));
            Assert.Equal(1234, room);
            Assert.Equal(new[] { 2, 2, 3, 2 }, s.LoadIntArray(Addr("lps")));
            Assert.True(s.TryLoadString(Addr("car"), out string? chat));
            Assert.Equal("chat 紅", chat);
        }
        Assert.DoesNotContain(log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(TurnSave.Append)]
    [InlineData(TurnSave.WholeList)]
    public void A_turn_costs_its_own_bytes_not_the_whole_record(TurnSave how)
    {
        var counting = new CountingFileOps();
        KeyedStore store = Open(ops: counting);
        List<string> list = StartRecord(store);
        SaveTurns(store, list, 1, 1000, how);
        store.Flush();
        long entryBytes = list.Sum(e => (long)e.Length);
        // Journal records plus the folds, which double the file each time: a few times the record, not 1000 times.
        Assert.InRange(counting.Written, entryBytes, 4 * entryBytes);
        AssertRecord(Reopened(store), list, 1000);
    }

    /// <summary>A whole-file store and a journaled one given the same saves and appends, reopened midway and at the end.</summary>
    [Fact]
    public void Reading_back_gives_what_the_whole_file_save_gives()
    {
        using var plainFolder = new TempFolder();
        KeyedStore plain = Open(plainFolder.Path, journaled: false);
        KeyedStore journaled = Open();
        var list = new List<string>();
        var script = new List<Action<KeyedStore>>
        {
            s => s.SaveStringList(Replay, [.. list]),
            s => s.SaveValue(Addr("lai", enc: true), 77),
            s => s.SaveValue(Addr("lrt"), "06/01/2024 9:05:07"),
            s => s.SaveValue(Addr("f"), 1.5f),
            s => s.SaveValue(Addr("l"), 1L << 40),
            s => s.SaveValue(Addr("b"), true),
            s => s.SaveStringArray(Addr("nnl"), ["a", "", "c"]),
            s => s.SaveIntArray(Addr("scc"), [1, 0, 1, 1]),
        };
        for (int t = 0; t < 260; t++)
        {
            int turn = t;
            script.Add(s =>
            {
                using (s.Batch())
                {
                    if (turn % 3 == 0)
                    {
                        s.SaveStringList(Replay, [.. list]);
                    }
                    else
                    {
                        s.AppendToStringList(Replay, list[^1]);
                    }
                    s.SaveValue(Tid, turn);
                    if (turn % 50 == 7)
                    {
                        s.SaveValue(Addr("KilledBomb"), turn);
                        s.SaveValue(Addr("lai", enc: true), turn);
                        s.SaveIntArray(Addr("scc"), null);
                    }
                }
            });
        }
        // The record shrinks, is changed in the middle, set absent, begun anew; a key changes its type. Appends go
        // to a shrunk list, a null one, keys without a list, an enciphered list, one saved with the other flag.
        script.Add(s => s.SaveStringList(Replay, list[..10]));
        script.Add(s => s.AppendToStringList(Replay, "after a shrink"));
        script.Add(s => s.SaveStringList(Replay, ["x", .. list[1..12]]));
        script.Add(s => s.SaveStringList(Replay, null));
        script.Add(s => s.AppendToStringList(Replay, "after null"));
        script.Add(s => s.SaveStringList(Replay, ["new", "b"]));
        script.Add(s => s.SaveValue(Addr("KilledBomb"), "text now"));
        script.Add(s => s.AppendToStringList(Addr("fresh"), "first"));
        script.Add(s => s.AppendToStringList(Addr("nnl"), "over an array"));
        script.Add(s => s.AppendToStringList(Addr("car"), "over a string"));
        script.Add(s => s.SaveStringList(Addr("sl", enc: true), ["s1"]));
        script.Add(s => s.AppendToStringList(Addr("sl", enc: true), "s2"));
        script.Add(s => s.AppendToStringList(Addr("fresh", enc: true), "plain before"));
        script.Add(s => { using (s.Batch()) { s.AppendToStringList(Replay, "c"); s.SaveStringList(Replay, ["new", "b", "c", "d"]); s.AppendToStringList(Replay, "e"); } });
        script.Add(s => { using (s.Batch()) { s.SaveStringList(Replay, ["new", "b", "c"]); s.SaveStringList(Replay, ["new"]); } });
        script.Add(s => s.AppendToStringList(Replay, "last"));

        var lists = new Queue<string>(Enumerable.Range(0, 260).Select(Turn));
        for (int i = 0; i < script.Count; i++)
        {
            if (i >= 8 && i < 8 + 260)
            {
                list.Add(lists.Dequeue());
            }
            script[i](plain);
            script[i](journaled);
            if (i == 150)
            {
                plain = Reopened(plain);
                journaled = Reopened(journaled);
            }
        }
        plain = Reopened(plain);
        journaled = Reopened(journaled);

        string[] keys = [.. ReplayDataUtil.Keys.Select(k => k.Key), "f", "l", "b", "fresh", "sl"];
        foreach (string key in keys)
        {
            foreach (bool enc in new[] { false, true })
            {
                foreach (StoreValueKind kind in Enum.GetValues<StoreValueKind>())
                {
                    string a = Addr(key, enc);
                    Assert.Equal(plain.TryLoad(a, kind, out object? expected), journaled.TryLoad(a, kind, out object? actual));
                    Assert.Equal(expected, actual);
                }
            }
        }
        Assert.Equal(["new", "last"], journaled.LoadStringList(Replay));
        Assert.Equal(["s1", "s2"], journaled.LoadStringList(Addr("sl", enc: true)));
        Assert.Equal(["plain before"], journaled.LoadStringList(Addr("fresh", enc: true)));
    }

    /// <summary>Every byte of the last record cut off, or changed: the load gives the state before that record,
    /// logs the dropped bytes, and recording goes on past them.</summary>
    /// <summary>A normal close leaves the store file whole: without its journal files it still holds every turn.</summary>
    [Theory]
    [InlineData(TurnSave.Append)]
    [InlineData(TurnSave.WholeList)]
    public void After_a_normal_close_the_file_alone_holds_every_save(TurnSave how)
    {
        KeyedStore store = Open();
        List<string> list = StartRecord(store);
        SaveTurns(store, list, 1, 30, how);
        store.Dispose();
        foreach (string journal in Directory.GetFiles(folder.Path, File2 + ".journal-*"))
            File.Delete(journal);
        AssertRecord(Open(), list, 30);
    }

    [Theory]
    [InlineData("cut", TurnSave.Append)]
    [InlineData("cut", TurnSave.WholeList)]
    [InlineData("flip", TurnSave.Append)]
    [InlineData("flip", TurnSave.WholeList)]
    public void A_damaged_last_record_loses_only_that_turn_at_every_byte(string damage, TurnSave how)
    {
        KeyedStore store = Open();
        List<string> list = StartRecord(store);
        SaveTurns(store, list, 1, 4, how);
        string journal = store.JournalPath(0);
        int lastStart = (int)new FileInfo(journal).Length;
        SaveTurns(store, list, 5, 5, how);
        // The files as a killed process leaves them (a normal close would fold the journal into the file).
        store.WaitForWrites();
        byte[] main = File.ReadAllBytes(store.FilePath);
        byte[] full = File.ReadAllBytes(journal);
        store.Dispose();
        Assert.True(full.Length > lastStart + 1000);
        List<string> before = list[..^1];

        for (int at = lastStart; at < full.Length; at++)
        {
            byte[] damaged = damage == "cut" ? full[..at] : [.. full];
            if (damage == "flip")
            {
                damaged[at] ^= 0xFF;
            }
            using var copy = new TempFolder();
            File.WriteAllBytes(copy.File(File2), main);
            File.WriteAllBytes(copy.File(File2 + ".journal-0"), damaged);
            KeyedStore torn = Open(copy.Path);
            AssertRecord(torn, before, 4);
            if (at % 211 == 0 || at == full.Length - 1)
            {
                Assert.Contains(log.Lines, l => l.Contains("not a whole record", StringComparison.Ordinal));
                var again = new List<string>(before);
                SaveTurns(torn, again, 5, 6, how);
                AssertRecord(Reopened(torn), again, 6);
            }
            torn.Dispose();
        }
    }

    /// <summary>The process killed while the journal is folded into the file (the fold kept from finishing by a
    /// failing step): the restart finds every turn, and recording goes on.</summary>
    [Theory]
    [InlineData(null, true, TurnSave.Append)] // folded; the journal it replaced is still beside the file
    [InlineData(null, true, TurnSave.WholeList)]
    [InlineData(WriteStep.CreateTemp, false, TurnSave.Append)] // before the new file was begun
    [InlineData(WriteStep.CreateTemp, false, TurnSave.WholeList)]
    [InlineData(WriteStep.Move, false, TurnSave.Append)] // with the new file written but not in place
    [InlineData(WriteStep.Move, false, TurnSave.WholeList)]
    public void A_crash_around_a_fold_loses_no_turn(WriteStep? foldStopsAt, bool folded, TurnSave how)
    {
        var ops = new FaultyFileOps();
        KeyedStore store = Open(ops: ops);
        List<string> list = StartRecord(store);
        ops.FailAt = foldStopsAt;
        SaveTurns(store, list, 1, 300, how);
        store.WaitForWrites();
        string restart = CopyOf(folder.Path);
        // A crash leaves a half-written new file behind.
        File.WriteAllText(Path.Combine(restart, File2 + ".tmp"), "{\"format\":\"kavrintol-st");

        Assert.Equal(folded, File.ReadAllText(Path.Combine(restart, File2)).Contains(Turn(200), StringComparison.Ordinal));
        KeyedStore after = Open(restart);
        AssertRecord(after, list, 300);
        // A fold's file names the journal it continues with; the ones before it are removed.
        Assert.Equal(!folded, File.Exists(Path.Combine(restart, File2 + ".journal-0")));
        SaveTurns(after, list, 301, 302, how);
        AssertRecord(Reopened(after), list, 302);
        if (!folded)
        {
            Assert.Contains(log.Lines, l => l.Contains("folding the journal of savedata2 failed", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A step of the disk fails at turn <paramref name="from"/>'s batch, then <paramref name="then"/> fails (Move: appends
    /// work again, folds do not). Each turn is a batch and then a save of one counter (a record of a set only). The saves
    /// log and return, reads give what was saved, the disk holds the state after some save; once the disk works,
    /// a flush writes it all and recording goes on.
    /// </summary>
    [Theory]
    [InlineData(WriteStep.CreateJournal, 1, WriteStep.CreateJournal, TurnSave.Append)]
    [InlineData(WriteStep.CreateJournal, 1, WriteStep.CreateJournal, TurnSave.WholeList)]
    [InlineData(WriteStep.Write, 1, WriteStep.Write, TurnSave.Append)]
    [InlineData(WriteStep.Write, 1, WriteStep.Write, TurnSave.WholeList)]
    [InlineData(WriteStep.Write, 4, WriteStep.Move, TurnSave.Append)]
    [InlineData(WriteStep.Write, 4, WriteStep.Move, TurnSave.WholeList)]
    [InlineData(WriteStep.PartialWrite, 4, WriteStep.PartialWrite, TurnSave.Append)]
    [InlineData(WriteStep.PartialWrite, 4, WriteStep.PartialWrite, TurnSave.WholeList)]
    [InlineData(WriteStep.PartialWrite, 4, WriteStep.Move, TurnSave.Append)]
    [InlineData(WriteStep.PartialWrite, 4, WriteStep.Move, TurnSave.WholeList)]
    [InlineData(WriteStep.Flush, 1, WriteStep.Flush, TurnSave.Append)]
    [InlineData(WriteStep.Flush, 1, WriteStep.Flush, TurnSave.WholeList)]
    public void A_failing_disk_is_logged_play_goes_on_and_nothing_is_lost_once_it_works(WriteStep step, int from, WriteStep then, TurnSave how)
    {
        string bombs = Addr("KilledBomb");
        var ops = new FaultyFileOps();
        KeyedStore store = Open(ops: ops);
        List<string> list;
        using (store.Batch())
        {
            list = StartRecord(store);
            store.SaveValue(bombs, 0);
        }
        void Play(int first, int last)
        {
            for (int t = first; t <= last; t++)
            {
                SaveTurns(store, list, t, t, how);
                ops.FailAt = ops.FailAt == step ? then : ops.FailAt;
                store.SaveValue(bombs, t);
            }
        }
        Play(1, from - 1);
        ops.FailAt = step;
        Play(from, from + 3);

        AssertRecord(store, list, from + 3);
        store.WaitForWrites();
        Assert.Contains(log.Lines, l => l.Contains(File2, StringComparison.Ordinal));
        KeyedStore killed = Open(CopyOf(folder.Path));
        AssertSomeSavedState(killed, list, 5 + from - 1);
        Assert.True(killed.TryLoadInt(bombs, out int bombsOnDisk));
        Assert.True(killed.TryLoadInt(Tid, out int tid));
        Assert.InRange(bombsOnDisk, tid - 1, tid);

        ops.FailAt = null;
        store.Flush();
        AssertRecord(Open(CopyOf(folder.Path)), list, from + 3);
        Play(from + 4, from + 5);
        KeyedStore after = Reopened(store);
        AssertRecord(after, list, from + 5);
        Assert.True(after.TryLoadInt(bombs, out int bombsAfter));
        Assert.Equal(from + 5, bombsAfter);
    }

    [Fact]
    public void A_journal_of_another_file_is_not_read_and_is_removed()
    {
        using var other = new TempFolder();
        KeyedStore mine = Open();
        List<string> list = StartRecord(mine);
        mine.Dispose();
        KeyedStore theirs = Open(other.Path);
        SaveTurns(theirs, StartRecord(theirs, "them"), 1, 3, TurnSave.Append);
        theirs.Dispose();
        File.Copy(theirs.JournalPath(0), mine.JournalPath(0));

        AssertRecord(Open(), list, 0);
        Assert.False(File.Exists(mine.JournalPath(0)));
    }

    [Theory]
    [InlineData(TurnSave.Append)]
    [InlineData(TurnSave.WholeList)]
    public void A_file_from_before_the_journal_is_read_and_the_first_save_writes_it_whole(TurnSave how)
    {
        KeyedStore plain = Open(journaled: false);
        List<string> list = StartRecord(plain);
        SaveTurns(plain, list, 1, 2, TurnSave.WholeList);
        Assert.DoesNotContain("\"journal\"", File.ReadAllText(folder.File(File2)), StringComparison.Ordinal);

        KeyedStore store = Open();
        AssertRecord(store, list, 2);
        SaveTurns(store, list, 3, 4, how);
        Assert.Contains("\"journal\"", File.ReadAllText(folder.File(File2)), StringComparison.Ordinal);
        AssertRecord(Reopened(store), list, 4);
    }

    [Fact]
    public void A_save_that_failed_while_an_earlier_fold_was_on_its_way_is_still_owed_when_that_fold_succeeds()
    {
        var ops = new HeldFileOps();
        KeyedStore store = Open(ops: ops);
        List<string> list = StartRecord(store);
        SaveTurns(store, list, 1, 1, TurnSave.Append);
        store.WaitForWrites();

        // The disk turns read-only: turn 2's record fails and a fold of the state with turn 2 starts, held at its temp file.
        ops.Hold();
        ops.ReadOnly = true;
        SaveTurns(store, list, 2, 2, TurnSave.Append);
        ops.WaitUntilHeld();
        // Turn 3 fails too while that fold is on its way.
        SaveTurns(store, list, 3, 3, TurnSave.Append);

        // The disk works again and the earlier fold succeeds: turn 3 is still missing from the disk.
        ops.ReadOnly = false;
        ops.Release();
        store.WaitForWrites();
        Assert.True(store.HasUnwritten);

        store.RetryUnwritten();
        Assert.False(store.HasUnwritten);
        AssertRecord(Open(CopyOf(folder.Path)), list, 3);
    }

    /// <summary>The real file system that can turn read-only, and hold the next temp file (a whole write) until released.</summary>
    private sealed class HeldFileOps : IStoreFileOps
    {
        private readonly IStoreFileOps inner = SystemStoreFileOps.Instance;
        private readonly ManualResetEventSlim open = new(true);
        private readonly ManualResetEventSlim held = new(false);

        public volatile bool ReadOnly;

        public void Hold() => open.Reset();
        public void Release() => open.Set();
        public void WaitUntilHeld() => Assert.True(held.Wait(TimeSpan.FromSeconds(30)), "no whole write reached the disk");

        private void Refuse()
        {
            if (ReadOnly)
            {
                throw new UnauthorizedAccessException("read-only file system");
            }
        }

        public bool Exists(string path) => inner.Exists(path);
        public byte[] ReadAllBytes(string path) => inner.ReadAllBytes(path);

        public Stream CreateTemp(string path, bool ownerOnly)
        {
            if (!open.IsSet)
            {
                held.Set();
                open.Wait();
            }
            Refuse();
            return inner.CreateTemp(path, ownerOnly);
        }

        public Stream CreateJournal(string path, bool ownerOnly)
        {
            Refuse();
            return inner.CreateJournal(path, ownerOnly);
        }

        public void Write(Stream stream, ReadOnlySpan<byte> bytes)
        {
            Refuse();
            inner.Write(stream, bytes);
        }

        public void Flush(Stream stream) => inner.Flush(stream);
        public void FlushToDisk(string path) => inner.FlushToDisk(path);
        public void Move(string source, string target, bool overwrite) { Refuse(); inner.Move(source, target, overwrite); }
        public void Replace(string source, string target, string backup) { Refuse(); inner.Replace(source, target, backup); }
        public void MoveAside(string path, string aside) => inner.MoveAside(path, aside);
        public void FlushFolder(string folder) => inner.FlushFolder(folder);
        public void Delete(string path) { Refuse(); inner.Delete(path); }
        public void CreateDirectory(string path) => inner.CreateDirectory(path);
    }

    /// <summary>The real file system, counting the bytes written.</summary>
    private sealed class CountingFileOps : IStoreFileOps
    {
        private readonly IStoreFileOps inner = SystemStoreFileOps.Instance;
        private long written;

        public long Written => Interlocked.Read(ref written);

        public bool Exists(string path) => inner.Exists(path);
        public byte[] ReadAllBytes(string path) => inner.ReadAllBytes(path);
        public Stream CreateTemp(string path, bool ownerOnly) => inner.CreateTemp(path, ownerOnly);
        public Stream CreateJournal(string path, bool ownerOnly) => inner.CreateJournal(path, ownerOnly);

        public void Write(Stream stream, ReadOnlySpan<byte> bytes)
        {
            Interlocked.Add(ref written, bytes.Length);
            inner.Write(stream, bytes);
        }

        public void Flush(Stream stream) => inner.Flush(stream);
        public void FlushToDisk(string path) => inner.FlushToDisk(path);
        public void Move(string source, string target, bool overwrite) => inner.Move(source, target, overwrite);
        public void Replace(string source, string target, string backup) => inner.Replace(source, target, backup);
        public void MoveAside(string path, string aside) => inner.MoveAside(path, aside);
        public void FlushFolder(string folder) => inner.FlushFolder(folder);
        public void Delete(string path) => inner.Delete(path);
        public void CreateDirectory(string path) => inner.CreateDirectory(path);
    }
}

/// <summary>A data folder that cannot be made (its parent is a file): the match-state saves of a turn log and return.</summary>
public sealed class UnwritableDataFolderTests : IDisposable
{
    private readonly TestScope state = new();
    private readonly LogSink log = new();

    public void Dispose() => state.Dispose();

    [Fact]
    public void A_turn_saved_into_a_folder_that_cannot_be_written_is_logged_and_kept_for_the_match()
    {
        string blocker = state.Folder.File("not-a-folder");
        File.WriteAllText(blocker, "");
        StoreRegistry.Use(Path.Combine(blocker, "data"), logSink: log.Add);
        var record = new List<string> { "me|1|1|0", "b|1|2|1", "c|1|3|2", "d|1|4|3" };

        for (int turn = 0; turn < 3; turn++)
        {
            record.Add(turn + "|act");
            using (StoreRegistry.Batch())
            {
                ReplayDataUtil.SaveStringList(ReplayDataUtil.ReplayString, record, false);
                ReplayDataUtil.SaveValue(ReplayDataUtil.TurnID, turn, false);
                ReplayDataUtil.SaveValue(ReplayDataUtil.LastRoomID, 9, true);
            }
        }
        StoreRegistry.Flush();

        Assert.Equal(record, ReplayDataUtil.GetStringList(ReplayDataUtil.ReplayString, false));
        Assert.Equal(2, ReplayDataUtil.GetInt(ReplayDataUtil.TurnID, 0, false));
        // The key cannot be written there either: it is kept in memory for the match.
        Assert.Equal(9, ReplayDataUtil.GetInt(ReplayDataUtil.LastRoomID, -1, true));
        Assert.Contains(log.Lines, l => l.Contains("savedata2", StringComparison.Ordinal) && l.Contains("play goes on", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("key is kept in memory", StringComparison.Ordinal));
    }
}
