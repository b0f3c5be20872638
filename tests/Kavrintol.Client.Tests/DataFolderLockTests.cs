/*
 * Checks that one holder at a time may write to a data folder, first within this process, then
 * against another process, and then with two sets of stores writing side by side.
 * DataFolderLock.Acquire decides whether a copy holds the folder, and its StoreOps are passed to
 * the key and the stores that Open builds, so a second copy's writes go to read-only file
 * operations. Problems are collected by StoreProblems and taken out by the checks.
 */
using System.Diagnostics;
using Kavrintol.Client.Storage;

namespace Kavrintol.Client.Tests;

/// <summary>One running copy of the program owns a data folder: a second copy on it is told and writes nothing, so
/// the first's saves are whole after both have ended.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TestScope scope = new();
    private readonly TempFolder data = new();

    public void Dispose()
    {
        data.Dispose();
        scope.Dispose();
    }

    [Fact]
    public void A_second_holder_of_the_folder_is_told_it_is_in_use_and_the_folder_is_free_again_after_the_first()
    {
        using (var first = DataFolderLock.Acquire(data.Path))
        {
            Assert.Equal(DataFolderHold.Held, first.Hold);
            Assert.Empty(StoreProblems.TakePending());
            // Declared inside the block, so it is released before the first one; the folder stays
            // held for all of its life.
            using var second = DataFolderLock.Acquire(data.Path);
            Assert.Equal(DataFolderHold.InUse, second.Hold);
            Assert.False(second.MaySave);
            Assert.IsType<ReadOnlyStoreFileOps>(second.StoreOps);
            var told = Assert.Single(StoreProblems.TakePending());
            Assert.Equal(StoreProblemKind.FolderInUse, told.Kind);
            Assert.Equal(first.FilePath, told.File);
        }
        using var third = DataFolderLock.Acquire(data.Path);
        Assert.Equal(DataFolderHold.Held, third.Hold);
        // The holder gets no replacement for the file operations, unlike the read-only ones above.
        Assert.Null(third.StoreOps);
    }

    [Fact]
    public void A_folder_locked_by_another_process_is_in_use()
    {
        // The other process needs the flock tool. Where it is missing, or on Windows, the test
        // returns early and passes without checking anything.
        string flock = new[] { "/usr/bin/flock", "/bin/flock" }.FirstOrDefault(File.Exists) ?? "";
        if (OperatingSystem.IsWindows() || flock.Length == 0)
            return;
        Directory.CreateDirectory(data.Path);
        var start = new ProcessStartInfo(flock) { RedirectStandardOutput = true, RedirectStandardInput = true };
        // The child prints its word once it has the lock and then waits on its input, so reading
        // that line below proves the folder is taken before Acquire runs.
        foreach (string a in new[] { data.File(DataFolderLock.FileName), "-c", "echo locked; read -r _" })
            start.ArgumentList.Add(a);
        using var other = Process.Start(start)!;
        try
        {
            Assert.Equal("locked", other.StandardOutput.ReadLine());
            using var mine = DataFolderLock.Acquire(data.Path);
            Assert.Equal(DataFolderHold.InUse, mine.Hold);
        }
        finally
        {
            // End of input lets the child's read return, and its exit frees the lock. In the
            // finally block this also happens when an assertion fails.
            other.StandardInput.Close();
            if (!other.WaitForExit(10_000))
                other.Kill();
        }
        using var after = DataFolderLock.Acquire(data.Path);
        Assert.Equal(DataFolderHold.Held, after.Hold);
    }

    [Fact]
    public void The_holder_removes_temporary_files_a_stopped_copy_left_and_nothing_else()
    {
        // Strays are a store or key name followed by .tmp, alone or with a dash and a suffix. The
        // kept names come close: notes.tmp has another base name, and savedata1.tmpx another
        // ending.
        string[] stray = ["savedata1.tmp", "savedata2.tmp-4242-0f0e", "key.tmp-9a8b7c"];
        string[] kept = ["savedata1", "savedata2.journal-3", "notes.tmp", "savedata1.tmpx", "savedata1.damaged-20261226"];
        foreach (string name in stray.Concat(kept))
            File.WriteAllText(data.File(name), "x");

        using var held = DataFolderLock.Acquire(data.Path);

        Assert.Equal(stray.Select(data.File).Order(), held.RemovedTemps.Order());
        Assert.All(stray, n => Assert.False(File.Exists(data.File(n))));
        Assert.All(kept, n => Assert.True(File.Exists(data.File(n))));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Two_copies_saving_at_once_leave_the_first_copys_saves_whole(int seed)
    {
        var rng = new Random(seed);
        using var first = DataFolderLock.Acquire(data.Path);
        using var second = DataFolderLock.Acquire(data.Path);
        var a = Open(first.StoreOps);
        var b = Open(second.StoreOps);
        var expected = new Dictionary<string, int>();
        var record = new List<string>();
        const string recordAddress = StoreRegistry.ReplayFileName + StoreAddress.TagSeparator + "ReplayString";
        for (int i = 0; i < 120; i++)
        {
            // There are at most sixty addresses for 120 rounds, so values get overwritten and
            // expected keeps the last one. The s and k prefixes keep enciphered and plain keys
            // apart.
            bool enciphered = rng.Next(3) == 0;
            string address = Address((enciphered ? "s" : "k") + rng.Next(30), enciphered);
            int value = rng.Next();
            // The two copies save the same values in no fixed order, as two windows would.
            void SaveA()
            {
                a.Prefs.SaveValue(address, value);
                a.Replay.AppendToStringList(recordAddress, "first " + i);
            }
            void SaveB()
            {
                // The opposite sign makes a write from the second copy visible.
                b.Prefs.SaveValue(address, -value);
                b.Replay.AppendToStringList(recordAddress, "second " + i);
            }
            if (rng.Next(2) == 0)
            {
                SaveA();
                SaveB();
            }
            else
            {
                SaveB();
                SaveA();
            }
            expected[address] = value;
            record.Add("first " + i);
        }
        // The second copy closes last, so anything it wrote on closing would land on top of the
        // first copy's files.
        a.Close();
        b.Close();

        var reread = Open(null);
        foreach (var (address, value) in expected)
        {
            Assert.True(reread.Prefs.TryLoadInt(address, out int read), address);
            Assert.Equal(value, read);
        }
        Assert.Equal(record, reread.Replay.LoadStringList(recordAddress));
        Assert.DoesNotContain(Directory.EnumerateFiles(data.Path), f => f.Contains(".tmp", StringComparison.Ordinal) || f.Contains(".damaged", StringComparison.Ordinal));
        reread.Close();
    }

    private static string Address(string key, bool encrypted) =>
        StoreRegistry.PrefsFileName + StoreAddress.TagSeparator + key + (encrypted ? StoreAddress.EncryptSuffix : "");

    private sealed record Copy(KeyedStore Prefs, KeyedStore Replay)
    {
        public void Close()
        {
            Prefs.Dispose();
            Replay.Dispose();
        }
    }

    private Copy Open(IStoreFileOps? ops)
    {
        // The two stores of a copy share one key built on the same file operations, and the replay
        // store alone is set to be journaled.
        var key = new InstallationKey(data.Path, ops, _ => { });
        return new Copy(new KeyedStore(data.Path, StoreRegistry.PrefsFileName, key, ops, _ => { }),
            new KeyedStore(data.Path, StoreRegistry.ReplayFileName, key, ops, _ => { }) { Journaled = true });
    }
}
