/*
 * Tests what a store keeps when something underneath it fails. The first test saves values with
 * and without encipherment, shuts the registry down, spoils the key file, then opens the same
 * folder again and plays a match over it. UnreadableKeyOps passes file work to the real file
 * system and can refuse a read of the key, which gives that test its unreadable case. The second
 * test works on KeyedStore directly: a batch that throws must leave earlier values alone, both in
 * the open store and in one opened afresh on the same folder.
 */
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Storage;
using Kavrintol.Client.Tests.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests;

public enum KeyTrouble
{
    Missing,
    Directory,
    Unreadable,
}

/// <summary>The real file system, where the key file cannot be read the first time it is asked for.</summary>
public sealed class UnreadableKeyOps : IStoreFileOps
{
    private readonly IStoreFileOps inner = SystemStoreFileOps.Instance;

    /// <summary>
    /// Arms one refusal only. ReadAllBytes clears it as it throws, so a later read of the key goes
    /// through to the disk.
    /// </summary>
    public bool Refuse { get; set; }

    public bool Exists(string path) => inner.Exists(path);

    public byte[] ReadAllBytes(string path)
    {
        // Only the file name is compared, so the key is refused in whatever folder it lies, while
        // reads of other files still succeed.
        if (Refuse && Path.GetFileName(path) == InstallationKey.FileName)
        {
            Refuse = false;
            throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        }
        return inner.ReadAllBytes(path);
    }

    public Stream CreateTemp(string path, bool ownerOnly) => inner.CreateTemp(path, ownerOnly);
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

public sealed class StoreKeyAndBatchTests
{
    [Theory]
    [InlineData(KeyTrouble.Missing)]
    [InlineData(KeyTrouble.Directory)]
    [InlineData(KeyTrouble.Unreadable)]
    public void A_broken_key_file_starts_the_match_as_usual_with_the_values_it_protected_absent(KeyTrouble trouble)
    {
        var ops = new UnreadableKeyOps();
        using var h = new MatchHarness(memoryStore: false, ops: ops);
        string folder = h.DataFolder;
        PrefsUtil.SaveValue(PrefsUtil.Password, "secret", true);
        PrefsUtil.SaveIntegerArray(PrefsUtil.GridSave1, Enumerable.Range(0, 25).ToArray(), true);
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastRoomID, 7, true);
        PrefsUtil.SaveValue(PrefsUtil.Score, 120, false);
        // The registry is closed before the key is touched, so the values are on disk under the
        // old key and the next Use has to open the folder anew.
        StoreRegistry.Shutdown();

        string keyPath = Path.Combine(folder, InstallationKey.FileName);
        File.Delete(keyPath);
        // Creating the child folder also creates a folder at the key's own path, so a file read
        // there fails, and so would a plain delete of the non-empty folder.
        if (trouble == KeyTrouble.Directory)
            Directory.CreateDirectory(Path.Combine(keyPath, "inside"));
        if (trouble == KeyTrouble.Unreadable)
        {
            // The file has the right length, so the refused read is what makes this case fail, not
            // a wrong size.
            File.WriteAllBytes(keyPath, new byte[InstallationKey.KeyLength]);
            ops.Refuse = true;
        }
        StoreRegistry.Use(folder, ops, _ => { });
        // Drops problems reported so far. What is collected after the match was therefore raised
        // by using the store, not by opening it.
        StoreProblems.TakePending();

        h.Start(MatchMode.Local);
        h.ReadyAndStart();
        var game = h.Game;
        Assert.Equal(Phase.Playing, game.phase);
        Assert.NotNull(game.currentPlayer);
        Assert.Equal(5, h.ReplayRecord().Count);
        MatchDriver.TimeOut(h);
        Assert.Equal(Phase.Playing, game.phase);
        // The timed-out turn adds one entry to the record, 5 to 6, so saving still works after the
        // key was lost.
        Assert.Equal(6, h.ReplayRecord().Count);

        Assert.Equal("", PrefsUtil.GetString(PrefsUtil.Password, "", true));
        Assert.Null(PrefsUtil.GetIntArray(PrefsUtil.GridSave1, true));
        // The fallback -1 differs from the saved 7, so getting it back shows the value counts as
        // absent.
        Assert.Equal(-1, ReplayDataUtil.GetInt(ReplayDataUtil.LastRoomID, -1, true));
        // Saved without encipherment, so it does not depend on the key and survives.
        Assert.Equal(120, PrefsUtil.GetInt(PrefsUtil.Score, 0, false));
        // The match's own enciphered save is there, under a key of the right size on the disk.
        Assert.NotNull(PrefsUtil.GetIntArray(PrefsUtil.LastGridSave, true));
        Assert.Equal(InstallationKey.KeyLength, File.ReadAllBytes(keyPath).Length);

        var told = StoreProblems.TakePending();
        if (trouble == KeyTrouble.Missing)
        {
            Assert.Empty(told);
        }
        else
        {
            var p = Assert.Single(told);
            Assert.Equal(StoreProblemKind.KeyRecreated, p.Kind);
            // Path.Exists accepts a file or a folder, as what stood at the key's path may be
            // either.
            Assert.True(Path.Exists(p.KeptAt), p.KeptAt);
        }

        // After a restart the new key opens what was saved with it.
        StoreRegistry.Shutdown();
        StoreRegistry.Use(folder, null, _ => { });
        Assert.NotNull(PrefsUtil.GetIntArray(PrefsUtil.LastGridSave, true));
    }

    /// <summary>
    /// Pairs are journaled, then retries. Journaling without retries is not among them.
    /// </summary>
    public static TheoryData<bool, bool> Stores => new() { { false, false }, { false, true }, { true, true } };

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_batch_that_fails_part_way_writes_nothing_of_it(bool journaled, bool retries)
    {
        using var folder = new TempFolder();
        var key = new InstallationKey(folder.Path, null, _ => { });
        KeyedStore Open() => new(folder.Path, "savedata2", key, null, _ => { }) { Journaled = journaled, RetriesFailedSaves = retries };
        static string A(string k, bool enc = false) => new StoreAddress("savedata2", k, enc).Text;

        var store = Open();
        store.SaveValue(A("KilledBomb"), 1);
        store.SaveValue(A("lai"), 5);
        // Puts 1 and 5 on disk first, so the fresh store has a known state to show after the
        // failed batch.
        store.Flush();

        Assert.ThrowsAny<ArgumentException>(() =>
        {
            using (store.Batch())
            {
                store.SaveValue(A("KilledBomb"), 2);
                store.AppendToStringList(A("ReplayString"), "turn");
                // The only double in the batch. Two changes come before it and one after, so the
                // failure falls part way through.
                store.SaveValue(A("KilledFlag"), 1.5);
                store.SaveValue(A("lai"), 6);
            }
        });
        // Gives anything left over from the failed batch a chance to reach the disk before the
        // checks.
        store.Flush();

        // The first store shows what is held in memory, the second what a new reader finds in the
        // folder.
        foreach (var s in new[] { store, Open() })
        {
            Assert.True(s.TryLoadInt(A("KilledBomb"), out int bombs));
            Assert.Equal(1, bombs);
            Assert.True(s.TryLoadInt(A("lai"), out int room));
            Assert.Equal(5, room);
            Assert.False(s.Exists(A("ReplayString")));
            Assert.False(s.Exists(A("KilledFlag")));
        }
        store.Dispose();

        // The next batch is whole again.
        var again = Open();
        using (again.Batch())
        {
            again.SaveValue(A("KilledBomb"), 3);
            again.AppendToStringList(A("ReplayString"), "turn");
        }
        // Closed before reopening, so the values read next come from the folder.
        again.Dispose();
        var reopened = Open();
        Assert.True(reopened.TryLoadInt(A("KilledBomb"), out int later));
        Assert.Equal(3, later);
        Assert.Equal(["turn"], reopened.LoadStringList(A("ReplayString")));
        reopened.Dispose();
    }
}
