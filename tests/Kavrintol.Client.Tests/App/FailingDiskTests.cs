/*
 * Plays whole matches while the data folder refuses writes, then checks that every listed,
 * unreserved key reaches the disk once it works again. TroubledDisk wraps the real file operations
 * and throws according to Trouble; the second test instead blocks the folder with a plain file.
 * PlayToTheResult plays the match, RetryUnwritten writes what was held back, and
 * AssertDiskHoldsWhatTheClientHas compares the running stores with newly opened ones.
 * StoreRegistry is shared static state, so both tests switch it to memory before they clean up the
 * folder.
 */
using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Storage;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.App;

public enum DiskTrouble
{
    None,
    /// <summary>
    /// Files can still be created, moved and deleted; only Write throws, with an IOException.
    /// </summary>
    Full,
    /// <summary>
    /// Creating, writing, moving, replacing and deleting throw, while reading and flushing still
    /// pass through.
    /// </summary>
    ReadOnly,
}

/// <summary>The real file system with a disk that fills up or turns read-only on demand.</summary>
public sealed class TroubledDisk : IStoreFileOps
{
    private readonly IStoreFileOps inner = SystemStoreFileOps.Instance;

    public DiskTrouble Trouble { get; set; }

    /// <summary>
    /// Counts the calls that threw, so a test can prove that the client really met the trouble.
    /// Nothing resets it.
    /// </summary>
    public int Refused { get; private set; }

    public bool Exists(string path) => inner.Exists(path);

    public byte[] ReadAllBytes(string path) => inner.ReadAllBytes(path);

    public Stream CreateTemp(string path, bool ownerOnly)
    {
        RefuseIfReadOnly(path);
        return inner.CreateTemp(path, ownerOnly);
    }

    /// <summary>
    /// The stream is already open when this throws, so a file made by CreateTemp is left without
    /// these bytes. No path is known here, hence the general words in the refusal.
    /// </summary>
    public void Write(Stream stream, ReadOnlySpan<byte> bytes)
    {
        RefuseIfReadOnly("a file");
        if (Trouble == DiskTrouble.Full)
        {
            Refused++;
            throw new IOException("No space left on device");
        }
        inner.Write(stream, bytes);
    }

    public void Flush(Stream stream) => inner.Flush(stream);

    public void Move(string source, string target, bool overwrite)
    {
        RefuseIfReadOnly(target);
        inner.Move(source, target, overwrite);
    }

    public void Replace(string source, string target, string backup)
    {
        RefuseIfReadOnly(target);
        inner.Replace(source, target, backup);
    }

    public void MoveAside(string path, string aside)
    {
        RefuseIfReadOnly(path);
        inner.MoveAside(path, aside);
    }

    public void FlushFolder(string folder) => inner.FlushFolder(folder);

    public void Delete(string path)
    {
        RefuseIfReadOnly(path);
        inner.Delete(path);
    }

    public void CreateDirectory(string path)
    {
        // A folder that already exists passes even on a read-only disk; only one that would have
        // to be made is refused.
        if (!Directory.Exists(path))
            RefuseIfReadOnly(path);
        inner.CreateDirectory(path);
    }

    public Stream CreateJournal(string path, bool ownerOnly)
    {
        RefuseIfReadOnly(path);
        return inner.CreateJournal(path, ownerOnly);
    }

    public void FlushToDisk(string path) => inner.FlushToDisk(path);

    /// <summary>
    /// Throws UnauthorizedAccessException, which does not derive from IOException: a caller that
    /// catches only IOException would handle a full disk but not this one.
    /// </summary>
    private void RefuseIfReadOnly(string path)
    {
        if (Trouble == DiskTrouble.ReadOnly)
        {
            Refused++;
            throw new UnauthorizedAccessException($"Access to the path '{path}' is denied: read-only file system");
        }
    }
}

/// <summary>Whole matches of the headless client on a data folder that cannot be written.</summary>
public sealed class FailingDiskTests : AppFlowFixture
{
    private readonly TroubledDisk disk = new();

    /// <summary>Every key of both files, as the running client has it and as a fresh start would read it from the disk.</summary>
    private static void AssertDiskHoldsWhatTheClientHas(string folder)
    {
        var key = new InstallationKey(folder);
        foreach (var (file, rows, live) in new[]
        {
            (StoreRegistry.PrefsFileName, PrefsUtil.Keys, StoreRegistry.Prefs),
            (StoreRegistry.ReplayFileName, ReplayDataUtil.Keys, StoreRegistry.Replay),
        })
        {
            // This local is a second store opened on the same folder, not the TroubledDisk field;
            // it stands for what a fresh start would load.
            var disk = new KeyedStore(folder, file, key);
            // Reserved rows are skipped; the others need a Kind, because Kind!.Value throws on
            // null.
            foreach (var row in rows.Where(r => !r.Reserved))
            {
                string address = new StoreAddress(file, row.Key, row.Encrypted).Text;
                bool had = live.TryLoad(address, row.Kind!.Value, out object? value);
                bool kept = disk.TryLoad(address, row.Kind!.Value, out object? onDisk);
                // Presence is compared before the value, so a key absent on both sides passes and
                // one absent on a single side is named in the failure.
                Assert.True(had == kept, $"{file} {row.Key}: running {had}, on the disk {kept}");
                Assert.Equal(value, onDisk);
            }
            disk.Dispose();
        }
    }

    private GameController PlayToTheResult()
    {
        Click(Menu.buttons["Btn4PlayLocal"]);
        var game = FindGame()!;
        Click(game.readyPanel!.BtnReady);
        Step(3.8f);
        Assert.Equal(Phase.Playing, game.phase);
        // The notice has to be up before the first move, as the saves made so far have already
        // failed.
        Assert.NotNull(app.StoreNotice.Text);
        var moves = new Move[256];
        for (int turn = 0; turn < 8; turn++)
        {
            int n = game.rules.ListMoves(game.currentPlayer!, moves);
            // A fixed choice instead of a random one: on turn 3 with 10 legal moves it takes index
            // 21 % 10 = 1. It relies on the seat having a move, since n = 0 would throw.
            var move = moves[turn * 7 % n];
            ClickBoard(game, game.rules.PieceOf(move).grid!);
            ClickBoard(game, game.rules.TargetOf(move));
            Step(0.6f);
            Assert.Equal(Phase.Playing, game.phase);
        }
        Assert.Equal(13, game.replayController.turnList!.Count);
        game.GameEnded(game.players[2]!.group, false);
        Step(6f);
        var result = FindResult();
        Assert.True(result.isActive);
        Assert.True(result.isReady);
        return game;
    }

    [Theory]
    [InlineData(DiskTrouble.Full)]
    [InlineData(DiskTrouble.ReadOnly)]
    public void A_match_on_a_disk_that_refuses_every_write_ends_with_its_result_and_everything_is_written_once_it_can_be(DiskTrouble trouble)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kavrintol-tests", "disk-" + Guid.NewGuid().ToString("N"));
        try
        {
            StoreRegistry.Use(folder, disk, _ => { });
            LocalSeats.Save(4, LocalSeats.AllPeople(4));
            // The seats are saved while the disk still works; the trouble starts after that, so
            // the match's own saves are the ones refused.
            disk.Trouble = trouble;

            PlayToTheResult();
            // More than ten refusals must still give a single notice.
            Assert.True(disk.Refused > 10);
            // One notice for the whole spell, naming the file that could not be written.
            string notice = Assert.Single(app.StoreNotice.Shown);
            Assert.Contains(folder, notice);
            // Only the text before the '#' placeholder is fixed in each language, so only that
            // part is compared.
            Assert.StartsWith(app.Localization.Get(StoreNotice.SaveFailedKey).Split('#')[0], notice);
            // The grid can be read although writes are being refused, so the running store answers
            // from what it holds in memory.
            Assert.NotNull(PrefsUtil.GetIntArray(PrefsUtil.LastGridSave, true));

            // The disk works again: the next turn's retry writes every save of the spell.
            disk.Trouble = DiskTrouble.None;
            StoreRegistry.RetryUnwritten();
            Assert.False(StoreRegistry.Prefs.HasUnwritten);
            AssertDiskHoldsWhatTheClientHas(folder);
            Assert.Single(app.StoreNotice.Shown);
        }
        finally
        {
            // The registry leaves the folder before the folder is deleted, so later saves do not
            // go there.
            StoreRegistry.UseInMemory(folder, _ => { });
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_data_folder_that_names_a_file_plays_the_match_and_saves_once_the_folder_can_be_made()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kavrintol-tests", "file-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        // A file under the folder's own name makes creating the folder fail. Null is passed to Use
        // in place of the TroubledDisk, so the refusal comes from the file system itself.
        File.WriteAllText(folder, "not a folder");
        try
        {
            StoreRegistry.Use(folder, null, _ => { });
            LocalSeats.Save(4, LocalSeats.AllPeople(4));
            PlayToTheResult();
            Assert.Contains(folder, Assert.Single(app.StoreNotice.Shown));

            // With the file gone the folder can be made, and the retry has to create it as well as
            // write the saves.
            File.Delete(folder);
            StoreRegistry.RetryUnwritten();
            AssertDiskHoldsWhatTheClientHas(folder);
        }
        finally
        {
            StoreRegistry.UseInMemory(folder, _ => { });
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
            // Needed when the test fails before its own delete and the plain file is still there;
            // File.Delete does nothing when the file is missing.
            File.Delete(folder);
        }
    }
}
