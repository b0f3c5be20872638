using System.Runtime.InteropServices;
using System.Text;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests;

/// <summary>
/// Save files damaged on the disk, both of them: each loads whole and unchanged, or is set aside and replaced by its
/// previous version or by defaults. A load never throws and never waits on what is in the file's place.
/// </summary>
public sealed class StoreFileTests : IDisposable
{
    private readonly AmbientScope scope = AmbientScope.Open();
    private readonly TempFolder folder = new();
    private readonly LogSink log = new();

    public void Dispose()
    {
        scope.Dispose();
        folder.Dispose();
    }

    public enum Outcome
    {
        /// <summary>The file is read as it was written last.</summary>
        Unchanged,
        /// <summary>Set aside; the values are those of the previous version (or later: its journal goes on past it).</summary>
        Previous,
        /// <summary>Set aside; nothing is left to fall back on, the values are the defaults.</summary>
        Defaults,
    }

    private const string Before = "before";
    private const string Now = "now";

    private KeyedStore Open(string dir, string file) =>
        new(dir, file, new InstallationKey(dir, null, log.Add), null, log.Add) { Journaled = file == StoreRegistry.ReplayFileName };

    private static string Addr(string file, string key, bool enc = false) => new StoreAddress(file, key, enc).Text;

    /// <summary>One state of a file, saved at once: its name in a plain string, an enciphered string and a list.</summary>
    private static void Save(KeyedStore store, string state)
    {
        string f = store.FileName;
        using (store.Batch())
        {
            store.SaveValue(Addr(f, "nn"), state);
            store.SaveValue(Addr(f, "scr"), state.Length);
            store.SaveValue(Addr(f, "pwd", enc: true), state + "-secret");
            store.SaveStringList(Addr(f, "ReplayString"), [state + "|1", state + "|2"]);
        }
    }

    /// <summary>The state the store holds, null for defaults; a mix of states fails the test.</summary>
    private static string? StateOf(KeyedStore store)
    {
        string f = store.FileName;
        if (!store.TryLoadString(Addr(f, "nn"), out string? state))
        {
            Assert.False(store.Exists(Addr(f, "scr")));
            Assert.Null(store.LoadStringList(Addr(f, "ReplayString")));
            return null;
        }
        Assert.NotNull(state);
        Assert.True(store.TryLoadInt(Addr(f, "scr"), out int scr));
        Assert.Equal(state.Length, scr);
        Assert.True(store.TryLoadString(Addr(f, "pwd", enc: true), out string? pwd));
        Assert.Equal(state + "-secret", pwd);
        Assert.Equal([state + "|1", state + "|2"], store.LoadStringList(Addr(f, "ReplayString")));
        return state;
    }

    /// <summary>A folder whose file holds <see cref="Now"/> and, when asked, <see cref="Before"/> as its previous version.</summary>
    private string Written(string file, bool withPrevious)
    {
        string dir = Path.Combine(folder.Path, Guid.NewGuid().ToString("N"));
        if (withPrevious)
        {
            using KeyedStore first = Open(dir, file);
            Save(first, Before);
        }
        using (KeyedStore second = Open(dir, file))
        {
            Save(second, Now);
        }
        Assert.Equal(withPrevious, File.Exists(StoreFile.PreviousPath(Path.Combine(dir, file))));
        return dir;
    }

    /// <summary>Runs <paramref name="load"/> on a thread of its own and fails when it does not end within seconds
    /// (a load that waits on a pipe or reads a device for ever).</summary>
    private static T Within<T>(Func<T> load)
    {
        T result = default!;
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = load();
            }
            catch (Exception e)
            {
                thrown = e;
            }
        }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the load did not end");
        Assert.Null(thrown);
        return result;
    }

    /// <summary>Opens the folder's file, reads it whole and checks the outcome and what was reported.</summary>
    private void AssertLoads(string dir, string file, Outcome expected)
    {
        _ = StoreProblems.TakePending();
        string? state = Within(() =>
        {
            using KeyedStore store = Open(dir, file);
            return StateOf(store);
        });
        IReadOnlyList<StoreProblem> problems = StoreProblems.TakePending();
        string path = Path.Combine(dir, file);
        switch (expected)
        {
            case Outcome.Unchanged:
                Assert.Equal(Now, state);
                Assert.Empty(problems);
                break;
            case Outcome.Previous:
                Assert.Contains(state, new[] { Before, Now });
                Assert.Equal(StoreProblemKind.RestoredPrevious, Assert.Single(problems).Kind);
                break;
            case Outcome.Defaults:
                Assert.Null(state);
                Assert.Equal(StoreProblemKind.SetAside, Assert.Single(problems).Kind);
                break;
        }
        if (expected != Outcome.Unchanged)
        {
            StoreProblem p = problems[0];
            Assert.Equal(path, p.File);
            Assert.NotNull(p.KeptAt);
            Assert.True(File.Exists(p.KeptAt) || Directory.Exists(p.KeptAt) || new FileInfo(p.KeptAt).LinkTarget != null);
        }
        // What the load left is whole: a second start reads the same without a problem, and a save goes through.
        using (KeyedStore again = Open(dir, file))
        {
            Assert.Equal(state, StateOf(again));
            Save(again, "later");
        }
        Assert.Empty(StoreProblems.TakePending());
        using KeyedStore last = Open(dir, file);
        Assert.Equal("later", StateOf(last));
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>The file's bytes without their check, as a file from before the check was written.</summary>
    private static byte[] WithoutCheck(byte[] bytes)
    {
        string text = Encoding.UTF8.GetString(bytes);
        int at = text.LastIndexOf(",\"check\":", StringComparison.Ordinal);
        Assert.True(at > 0);
        return Encoding.UTF8.GetBytes(text[..at] + "}");
    }

    private static byte[] Replace(byte[] bytes, string from, byte[] to)
    {
        string text = Encoding.Latin1.GetString(bytes);
        int at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, from);
        return [.. bytes[..at], .. to, .. bytes[(at + from.Length)..]];
    }

    public static TheoryData<string, string, Outcome> Damages()
    {
        var data = new TheoryData<string, string, Outcome>();
        foreach (string file in new[] { StoreRegistry.PrefsFileName, StoreRegistry.ReplayFileName })
        {
            data.Add(file, "old file without its check", Outcome.Unchanged);
            foreach (string damage in new[]
            {
                "truncated", "empty", "invalid UTF-8", "invalid UTF-8 without the check", "wrong version",
                "unknown member", "folder", "pipe", "larger than a save file may be", "link to /dev/zero", "link loop",
            })
            {
                data.Add(file, damage, Outcome.Previous);
                data.Add(file, damage, Outcome.Defaults);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_loads_unchanged_or_is_set_aside_for_its_previous_version_or_defaults(string file, string damage, Outcome expected)
    {
        if (OperatingSystem.IsWindows() && damage is "pipe" or "link to /dev/zero" or "link loop")
        {
            return;
        }
        string dir = Written(file, withPrevious: expected != Outcome.Defaults);
        string path = Path.Combine(dir, file);
        byte[] bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "old file without its check":
                File.WriteAllBytes(path, WithoutCheck(bytes));
                break;
            case "truncated":
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "invalid UTF-8":
                File.WriteAllBytes(path, Replace(bytes, "\"now\"", [(byte)'"', 0xFF, (byte)'o', (byte)'w', (byte)'"']));
                break;
            case "invalid UTF-8 without the check":
                File.WriteAllBytes(path, Replace(WithoutCheck(bytes), "\"now\"", [(byte)'"', 0xC3, (byte)'"', (byte)'w', (byte)'"']));
                break;
            case "wrong version":
                File.WriteAllBytes(path, StoreFile.WithCheck(Replace(WithoutCheck(bytes), "\"version\":1", "\"version\":7"u8.ToArray())));
                break;
            case "unknown member":
                File.WriteAllBytes(path, StoreFile.WithCheck(Replace(WithoutCheck(bytes), "\"entries\":", "\"extra\":1,\"entries\":"u8.ToArray())));
                break;
            case "folder":
                File.Delete(path);
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "pipe":
                File.Delete(path);
                Assert.Equal(0, MakeFifo(path, 0x180));
                break;
            case "larger than a save file may be":
                using (var huge = new FileStream(path, FileMode.Open, FileAccess.Write))
                {
                    huge.SetLength(StoreFile.MaxFileBytes + 1);
                }
                break;
            case "link to /dev/zero":
                File.Delete(path);
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link loop":
                File.Delete(path);
                File.CreateSymbolicLink(path, path);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }

        AssertLoads(dir, file, expected);
        if (damage == "old file without its check")
        {
            // Read once as it is, and written again with the check beside the old one.
            Assert.Contains(",\"check\":\"", File.ReadAllText(path), StringComparison.Ordinal);
        }
    }

    /// <summary>Every byte of a small file flipped (one bit each) or cut off: none is taken with changed data.</summary>
    [Theory]
    [InlineData(StoreRegistry.PrefsFileName, "flip")]
    [InlineData(StoreRegistry.PrefsFileName, "cut")]
    [InlineData(StoreRegistry.ReplayFileName, "flip")]
    [InlineData(StoreRegistry.ReplayFileName, "cut")]
    public void No_bit_flip_or_truncation_at_any_byte_is_taken_with_changed_data(string file, string damage)
    {
        string written = Written(file, withPrevious: true);
        string path = Path.Combine(written, file);
        byte[] bytes = File.ReadAllBytes(path);
        Assert.InRange(bytes.Length, 200, 2000);
        int restored = 0;
        for (int at = 0; at < bytes.Length; at++)
        {
            string dir = Path.Combine(folder.Path, "damaged-" + at);
            Directory.CreateDirectory(dir);
            foreach (string f in Directory.GetFiles(written))
            {
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            }
            byte[] damaged = damage == "cut" ? bytes[..at] : [.. bytes];
            if (damage == "flip")
            {
                damaged[at] ^= (byte)(1 << (at % 8));
            }
            File.WriteAllBytes(Path.Combine(dir, file), damaged);

            _ = StoreProblems.TakePending();
            string? state = Within(() =>
            {
                using KeyedStore store = Open(dir, file);
                return StateOf(store);
            });
            IReadOnlyList<StoreProblem> problems = StoreProblems.TakePending();
            if (problems.Count == 0)
            {
                Assert.Equal(Now, state);
            }
            else
            {
                Assert.Equal(StoreProblemKind.RestoredPrevious, Assert.Single(problems).Kind);
                Assert.Contains(state, new[] { Before, Now });
                restored++;
            }
            Directory.Delete(dir, recursive: true);
        }
        Assert.Equal(bytes.Length, restored);
    }

    public static TheoryData<string> NotRegularFiles => ["pipe", "folder", "larger than a save file may be", "link to /dev/zero", "link loop"];

    /// <summary>A journal file with something else in its place: the load ends the journal before it, without waiting.</summary>
    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void A_journal_file_that_is_not_a_regular_file_ends_the_journal_before_it(string what)
    {
        if (OperatingSystem.IsWindows() && what is "pipe" or "link to /dev/zero" or "link loop")
        {
            return;
        }
        string live = Path.Combine(folder.Path, "live");
        string dir = Path.Combine(folder.Path, "killed");
        Directory.CreateDirectory(dir);
        using (KeyedStore store = Open(live, StoreRegistry.ReplayFileName))
        {
            Save(store, Before);
            Save(store, Now);
            store.WaitForWrites();
            // The files as a killed process leaves them: the second state is only in the journal.
            foreach (string f in Directory.GetFiles(live))
            {
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            }
        }
        string journal = StoreJournal.JournalPath(dir, StoreRegistry.ReplayFileName, 0);
        Assert.True(File.Exists(journal));
        File.Delete(journal);
        switch (what)
        {
            case "pipe":
                Assert.Equal(0, MakeFifo(journal, 0x180));
                break;
            case "folder":
                Directory.CreateDirectory(journal);
                break;
            case "larger than a save file may be":
                using (var huge = new FileStream(journal, FileMode.CreateNew, FileAccess.Write))
                {
                    huge.SetLength(StoreFile.MaxFileBytes + 1);
                }
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(journal, "/dev/zero");
                break;
            case "link loop":
                File.CreateSymbolicLink(journal, journal);
                break;
        }

        string? state = Within(() =>
        {
            using KeyedStore store = Open(dir, StoreRegistry.ReplayFileName);
            string? s = StateOf(store);
            Save(store, "later");
            return s;
        });
        Assert.Equal(Before, state);
        using KeyedStore reopened = Open(dir, StoreRegistry.ReplayFileName);
        Assert.Equal("later", StateOf(reopened));
        // The name is free again for the journal's own files.
        Assert.False(Directory.Exists(journal));
    }

    /// <summary>fsync of a pipe fails (EINVAL), which <see cref="FileStream.Flush(bool)"/> passes over as "nothing to
    /// sync": the store's own flush reports it, and a save whose temp file cannot be synced leaves the old file.</summary>
    [Fact]
    public void A_failed_fsync_fails_the_save_and_the_old_file_stays()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        string fifo = folder.File("pipe");
        Assert.Equal(0, MakeFifo(fifo, 0x180));
        using (var pipe = new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite))
        {
            pipe.Write("x"u8);
            pipe.Flush(flushToDisk: true);
            Assert.Throws<IOException>(() => SystemStoreFileOps.Instance.Flush(pipe));
        }

        string dir = Written(StoreRegistry.PrefsFileName, withPrevious: true);
        string path = Path.Combine(dir, StoreRegistry.PrefsFileName);
        byte[] before = File.ReadAllBytes(path);
        var ops = new UnsyncableTempOps();
        var store = new KeyedStore(dir, StoreRegistry.PrefsFileName, new InstallationKey(dir, null, log.Add), ops, log.Add);
        Assert.Equal(Now, StateOf(store));
        Assert.Throws<StoreWriteException>(() => Save(store, "lost"));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".tmp*"));
        Assert.Equal(Now, StateOf(store));
        using KeyedStore reopened = Open(dir, StoreRegistry.PrefsFileName);
        Assert.Equal(Now, StateOf(reopened));
    }

    /// <summary>A save's steps: the temp file is synced before the rename, the folder after it; a folder that cannot
    /// be synced fails the save.</summary>
    [Fact]
    public void The_folder_is_synced_after_the_rename_and_a_failed_folder_sync_fails_the_save()
    {
        var ops = new RecordingFileOps();
        string dir = Written(StoreRegistry.PrefsFileName, withPrevious: false);
        var store = new KeyedStore(dir, StoreRegistry.PrefsFileName, new InstallationKey(dir, ops, log.Add), ops, log.Add);
        Assert.Equal(Now, StateOf(store));
        ops.Steps.Clear();
        Save(store, "next");
        Assert.Equal(["CreateTemp", "Write", "Flush", "Replace", "FlushFolder"], ops.Steps.Where(s => s != "Exists" && s != "Read" && s != "CreateDirectory"));

        ops.FailFolderSync = true;
        Assert.Throws<StoreWriteException>(() => Save(store, "unsure"));
    }

    /// <summary>A journal record whose sync fails: later records go to a new journal file and the whole state is
    /// written again, so nothing rests on what the failed sync may have lost.</summary>
    [Fact]
    public void A_journal_record_that_cannot_be_synced_has_the_whole_state_written_again()
    {
        var ops = new FaultyFileOps();
        string dir = Path.Combine(folder.Path, "journal");
        string file = StoreRegistry.ReplayFileName;
        var store = new KeyedStore(dir, file, new InstallationKey(dir, ops, log.Add), ops, log.Add) { Journaled = true };
        Save(store, Before);
        ops.FailAt = WriteStep.Flush;
        Save(store, Now);
        store.WaitForWrites();
        Assert.Contains(log.Lines, l => l.Contains("could not sync", StringComparison.Ordinal));
        ops.FailAt = null;
        Save(store, "later");
        store.WaitForWrites();
        Assert.True(File.Exists(store.JournalPath(1)));
        Assert.Contains("later|2", File.ReadAllText(store.FilePath), StringComparison.Ordinal);
        store.Dispose();
        using KeyedStore reopened = Open(dir, file);
        Assert.Equal("later", StateOf(reopened));
    }

    /// <summary>The real file system, with each save's temp file a pipe, whose fsync fails.</summary>
    private sealed class UnsyncableTempOps : IStoreFileOps
    {
        private readonly IStoreFileOps inner = SystemStoreFileOps.Instance;

        public Stream CreateTemp(string path, bool ownerOnly)
        {
            Assert.Equal(0, MakeFifo(path, 0x180));
            return new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        }

        public bool Exists(string path) => inner.Exists(path);
        public byte[] ReadAllBytes(string path) => inner.ReadAllBytes(path);
        public void Write(Stream stream, ReadOnlySpan<byte> bytes) => inner.Write(stream, bytes);
        public void Flush(Stream stream) => inner.Flush(stream);
        public void Move(string source, string target, bool overwrite) => inner.Move(source, target, overwrite);
        public void Replace(string source, string target, string backup) => inner.Replace(source, target, backup);
        public void MoveAside(string path, string aside) => inner.MoveAside(path, aside);
        public void FlushFolder(string folder) => inner.FlushFolder(folder);
        public void Delete(string path) => inner.Delete(path);
        public void CreateDirectory(string path) => inner.CreateDirectory(path);
        public Stream CreateJournal(string path, bool ownerOnly) => inner.CreateJournal(path, ownerOnly);
        public void FlushToDisk(string path) => inner.FlushToDisk(path);
    }

    /// <summary>The real file system, noting each step of a save.</summary>
    private sealed class RecordingFileOps : IStoreFileOps
    {
        private readonly IStoreFileOps inner = SystemStoreFileOps.Instance;

        public List<string> Steps { get; } = [];
        public bool FailFolderSync { get; set; }

        public bool Exists(string path)
        {
            Steps.Add("Exists");
            return inner.Exists(path);
        }

        public byte[] ReadAllBytes(string path)
        {
            Steps.Add("Read");
            return inner.ReadAllBytes(path);
        }

        public Stream CreateTemp(string path, bool ownerOnly)
        {
            Steps.Add("CreateTemp");
            return inner.CreateTemp(path, ownerOnly);
        }

        public void Write(Stream stream, ReadOnlySpan<byte> bytes)
        {
            Steps.Add("Write");
            inner.Write(stream, bytes);
        }

        public void Flush(Stream stream)
        {
            Steps.Add("Flush");
            inner.Flush(stream);
        }

        public void Move(string source, string target, bool overwrite)
        {
            Steps.Add("Move");
            inner.Move(source, target, overwrite);
        }

        public void Replace(string source, string target, string backup)
        {
            Steps.Add("Replace");
            inner.Replace(source, target, backup);
        }

        public void FlushFolder(string folder)
        {
            Steps.Add("FlushFolder");
            if (FailFolderSync)
            {
                throw new IOException("fsync of the folder failed (test)");
            }
            inner.FlushFolder(folder);
        }

        public void Delete(string path) => inner.Delete(path);

        public void MoveAside(string path, string aside) => inner.MoveAside(path, aside);

        public void CreateDirectory(string path)
        {
            Steps.Add("CreateDirectory");
            inner.CreateDirectory(path);
        }

        public Stream CreateJournal(string path, bool ownerOnly) => inner.CreateJournal(path, ownerOnly);
        public void FlushToDisk(string path) => inner.FlushToDisk(path);
    }
}
