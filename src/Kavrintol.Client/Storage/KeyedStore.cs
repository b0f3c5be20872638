using System.Security.Cryptography;
using System.Text;
using Kavrintol.Engine;

namespace Kavrintol.Client.Storage;

/// <summary>
/// One keyed save file ("savedata1", "savedata2") in a data folder. Entries are addressed by
/// "file?tag=key" with "&amp;encrypt=true" for enciphered entries (AES-GCM under the installation key,
/// the full address as associated data).
/// </summary>
/// <remarks>
/// The file is loaded once, on first use, and kept in memory; reads never touch the disk. Every save
/// writes the whole file atomically (temp file, flush to disk, rename over the old file). A save that
/// fails throws <see cref="StoreWriteException"/>: the old file stays and the in-memory values go back
/// to it. A damaged file is kept aside as "name.damaged-&lt;time&gt;" and gives its previous version, or defaults
/// when there is none (see <see cref="StoreFile.Load"/>); either is logged and reported.
/// A read of a missing key, of another type or with the other flag than the value was saved with
/// gives nothing; an enciphered value that does not open reads as absent and is logged.
/// A <see cref="Journaled"/> store writes the whole file only once; later saves append their changes to a
/// journal beside it, flushed to the disk and folded back into the file by a background writer (see
/// <see cref="StoreJournal"/>); what a reader gets is the same. Its saves never throw for the disk: a failure
/// is logged and the values stay as saved, to be written whole when the folder can be written again.
/// A string list grows by <see cref="AppendToStringList"/> at a cost that does not depend on its length (the list is
/// kept as a <see cref="StoredStringList"/>); a save of a whole list copies it and, in a journal, records only what
/// was added when the old list is its beginning.
/// Main thread only.
/// </remarks>
public sealed class KeyedStore : IDisposable
{
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly IStoreFileOps ops;
    private readonly IStoreFileOps writeOps;
    private readonly Action<string> log;
    private readonly InstallationKey key;
    private readonly HashSet<string> reportedMismatches = new(StringComparer.Ordinal);
    private Dictionary<string, StoreEntry>? entries;
    private StoreJournal? journal;

    public KeyedStore(string folder, string fileName, InstallationKey key, IStoreFileOps? ops = null, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Folder = folder;
        FileName = fileName;
        this.key = key;
        this.ops = ops ?? SystemStoreFileOps.Instance;
        writeOps = new WatchedOps(this.ops, this);
        this.log = log ?? SharedLog.Warn;
    }

    public string Folder { get; }
    public string FileName { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>Whether the file holds the key named in the address (the flag of the address is not looked at).</summary>
    public bool Exists(string address)
    {
        StoreAddress a = Address(address);
        return Entries.TryGetValue(a.Key, out StoreEntry? e) && !e.Unreadable;
    }

    /// <summary>The value at the address when it exists, has that type and was saved with that flag.</summary>
    public bool TryLoad(string address, StoreValueKind kind, out object? value)
    {
        value = null;
        StoreAddress a = Address(address);
        if (!Entries.TryGetValue(a.Key, out StoreEntry? e) || e.Unreadable)
        {
            return false;
        }
        if (e.Encrypted != a.Encrypted)
        {
            ReportOnce(a.Key + "/flag", $"store: \"{a.Key}\" in {FileName} was saved {(e.Encrypted ? "enciphered" : "plain")} and is read {(a.Encrypted ? "enciphered" : "plain")}; read as absent");
            return false;
        }
        if (e.Kind != kind)
        {
            ReportOnce(a.Key + "/type", $"store: \"{a.Key}\" in {FileName} holds {StoreValueKindNames.ToName(e.Kind)}, read as {StoreValueKindNames.ToName(kind)}; read as absent");
            return false;
        }
        value = Copy(e.Value);
        return true;
    }

    public bool TryLoadInt(string address, out int value) => TryLoadScalar(address, StoreValueKind.Int, out value);
    public bool TryLoadBool(string address, out bool value) => TryLoadScalar(address, StoreValueKind.Bool, out value);
    public bool TryLoadFloat(string address, out float value) => TryLoadScalar(address, StoreValueKind.Float, out value);
    public bool TryLoadLong(string address, out long value) => TryLoadScalar(address, StoreValueKind.Long, out value);

    public bool TryLoadString(string address, out string? value)
    {
        bool ok = TryLoad(address, StoreValueKind.String, out object? v);
        value = v as string;
        return ok;
    }

    public int[]? LoadIntArray(string address) => TryLoad(address, StoreValueKind.IntArray, out object? v) ? v as int[] : null;
    public string[]? LoadStringArray(string address) => TryLoad(address, StoreValueKind.StringArray, out object? v) ? v as string[] : null;
    public List<string>? LoadStringList(string address) => TryLoad(address, StoreValueKind.StringList, out object? v) ? v as List<string> : null;

    /// <summary>Saves an int, bool, string, float or long, keeping its own type.</summary>
    public void SaveValue(string address, object valueToSave)
    {
        try
        {
            SaveValueNow(address, valueToSave);
        }
        catch (Exception) when (FailsBatch())
        {
            throw;
        }
    }

    private void SaveValueNow(string address, object valueToSave)
    {
        ArgumentNullException.ThrowIfNull(valueToSave);
        StoreValueKind kind = valueToSave switch
        {
            int => StoreValueKind.Int,
            bool => StoreValueKind.Bool,
            string => StoreValueKind.String,
            float => StoreValueKind.Float,
            long => StoreValueKind.Long,
            _ => throw new ArgumentException($"the store keeps int, bool, string, float and long values, not {valueToSave.GetType().Name}", nameof(valueToSave)),
        };
        SaveNow(address, kind, valueToSave);
    }

    public void SaveIntArray(string address, int[]? valueToSave) => Save(address, StoreValueKind.IntArray, valueToSave);
    public void SaveStringArray(string address, string[]? valueToSave) => Save(address, StoreValueKind.StringArray, valueToSave);
    public void SaveStringList(string address, List<string>? valueToSave) => Save(address, StoreValueKind.StringList, valueToSave);

    /// <summary>Saves one value and writes the file; throws <see cref="StoreWriteException"/> when the file cannot be
    /// written (a <see cref="Journaled"/> store logs instead and keeps the value, see <see cref="StoreJournal"/>).</summary>
    public void Save(string address, StoreValueKind kind, object? value)
    {
        try
        {
            SaveNow(address, kind, value);
        }
        catch (Exception) when (FailsBatch())
        {
            throw;
        }
    }

    private void SaveNow(string address, StoreValueKind kind, object? value)
    {
        StoreAddress a = Address(address);
        object? copy = Own(value);
        StoreEntry entry;
        if (a.Encrypted)
        {
            byte[]? k = key.Get();
            if (k == null)
            {
                string why = $"cannot save \"{a.Key}\" in {FileName}: no installation key";
                if ((Journaled || RetriesFailedSaves) && Persist)
                {
                    // Kept as it was; the key's own failure was logged.
                    ReportOnce(a.Key + "/nokey", "store: " + why + "; the old value stays");
                    return;
                }
                throw new StoreWriteException(why, null);
            }
            entry = new StoreEntry(kind, true, copy, Seal(k, a, StoreFile.SerializeValue(kind, copy)));
        }
        else
        {
            entry = new StoreEntry(kind, false, copy, null);
        }
        Put(a.Key, entry);
    }

    /// <summary>
    /// Adds <paramref name="item"/> at the end of the string list at the address and writes the change, as
    /// <see cref="SaveStringList"/> of the longer list would, but at a cost that does not grow with the list: a
    /// <see cref="Journaled"/> store records the item alone. A key that holds no list (absent, null, another type
    /// or saved with the other flag) gets a list of that one item. An enciphered list is sealed again whole.
    /// </summary>
    /// <returns>The number of items the list holds now.</returns>
    public int AppendToStringList(string address, string item)
    {
        try
        {
            return AppendNow(address, item);
        }
        catch (Exception) when (FailsBatch())
        {
            throw;
        }
    }

    private int AppendNow(string address, string item)
    {
        ArgumentNullException.ThrowIfNull(item);
        StoreAddress a = Address(address);
        StoredStringList? old = Entries.TryGetValue(a.Key, out StoreEntry? e)
            && e is { Unreadable: false, Kind: StoreValueKind.StringList } && e.Encrypted == a.Encrypted
            ? e.Value as StoredStringList
            : null;
        if (a.Encrypted)
        {
            List<string> whole = old?.ToList() ?? [];
            whole.Add(item);
            SaveNow(address, StoreValueKind.StringList, whole);
            return whole.Count;
        }
        StoredStringList longer = old?.Append(item) ?? StoredStringList.Of([item]);
        Put(a.Key, new StoreEntry(StoreValueKind.StringList, false, longer, null));
        return longer.Count;
    }

    /// <summary>Puts one entry in place and writes it (or leaves it to the batch); when the write throws, the old entry comes back.</summary>
    private void Put(string k, StoreEntry entry)
    {
        Dictionary<string, StoreEntry> all = Entries;
        bool had = all.TryGetValue(k, out StoreEntry? previous);
        all[k] = entry;
        if (batchDepth > 0)
        {
            batchDirty = true;
            return;
        }
        try
        {
            Commit([Change(k, entry, had ? previous : null)], all);
            unwritten = false;
        }
        catch (StoreWriteException) when (RetriesFailedSaves)
        {
            // Kept in memory; the whole file is written by the next save or retry that succeeds.
            unwritten = true;
            TellFailure();
        }
        catch
        {
            if (had)
            {
                all[k] = previous!;
            }
            else
            {
                all.Remove(k);
            }
            throw;
        }
    }

    private bool TryLoadScalar<T>(string address, StoreValueKind kind, out T value) where T : struct
    {
        if (TryLoad(address, kind, out object? v) && v is T t)
        {
            value = t;
            return true;
        }
        value = default;
        return false;
    }

    private StoreAddress Address(string address)
    {
        StoreAddress a = StoreAddress.Parse(address);
        if (!string.Equals(a.FileName, FileName, StringComparison.Ordinal))
        {
            throw new ArgumentException($"address \"{address}\" names another file than {FileName}", nameof(address));
        }
        return a;
    }

    /// <summary>A value given to the store, as the store keeps it: arrays copied, a string list as a <see cref="StoredStringList"/>.</summary>
    private static object? Own(object? value) => value switch
    {
        int[] ints => ints.Clone(),
        string[] strings => strings.Clone(),
        IEnumerable<string?> list => StoredStringList.Of(list),
        _ => value,
    };

    /// <summary>A kept value as a reader gets it: a copy of its own.</summary>
    private static object? Copy(object? value) => value switch
    {
        int[] ints => ints.Clone(),
        string[] strings => strings.Clone(),
        StoredStringList list => list.ToList(),
        _ => value,
    };

    private void ReportOnce(string what, string message)
    {
        if (reportedMismatches.Add(what))
        {
            log(message);
        }
    }

    /// <summary>A save that throws inside a batch spoils the batch: when it ends, nothing of it is kept (the filter
    /// only notes it; the exception goes on to the caller).</summary>
    private bool FailsBatch()
    {
        if (batchDepth > 0)
        {
            batchFailed = true;
        }
        return false;
    }

    // ---- saves that could not be written ----

    private bool unwritten;
    private int failing;
    private string? untold;

    /// <summary>A save whose file cannot be written does not throw: the value is kept in memory (reads see it), the
    /// player is told once through <see cref="StoreProblems"/>, and the whole file is written by the next save or
    /// <see cref="RetryUnwritten"/> that succeeds. Without it such a save throws <see cref="StoreWriteException"/> and
    /// the value goes back to the one on the disk. A <see cref="Journaled"/> store always keeps and retries.</summary>
    public bool RetriesFailedSaves { get; init; }

    /// <summary>True while saves are kept in memory that the file on the disk does not have yet.</summary>
    public bool HasUnwritten => unwritten || Volatile.Read(ref failing) == 1 || (journal?.NeedsFold ?? false);

    /// <summary>Tries again to write what failed to be written (main thread, outside a batch; the match calls it at
    /// each turn), and passes a failure not yet told on to <see cref="StoreProblems"/>.</summary>
    public void RetryUnwritten()
    {
        if (unwritten && batchDepth == 0 && journal == null && entries != null)
        {
            try
            {
                WriteFile(entries);
                unwritten = false;
            }
            catch (StoreWriteException)
            {
                // Still failing; noted by the write.
            }
        }
        else if (journal != null && batchDepth == 0 && (Volatile.Read(ref failing) == 1 || journal.NeedsFold))
        {
            // The journal writes the whole state again (and waits for it) only while its writes fail or a save is
            // still missing from the disk (a fold of an earlier state may have succeeded after the failure).
            journal.Flush(entries);
        }
        TellFailure();
    }

    /// <summary>A write of this store failed (any thread): the first of a run of failures is kept to be told.</summary>
    private void NoteWriteFailed(string message)
    {
        if (!RetriesFailedSaves && !Journaled)
        {
            return;
        }
        if (Interlocked.Exchange(ref failing, 1) == 0)
        {
            Volatile.Write(ref untold, message);
        }
    }

    /// <summary>The whole file was written (any thread): a run of failures is over.</summary>
    private void NoteWriteSucceeded()
    {
        if (Interlocked.Exchange(ref failing, 0) == 1)
        {
            Interlocked.Exchange(ref untold, null);
            log($"store: {FilePath} is written again");
        }
    }

    private void TellFailure()
    {
        if (Interlocked.Exchange(ref untold, null) is { } message)
        {
            StoreProblems.Report(new StoreProblem(StoreProblemKind.SaveFailed, FilePath, null, message));
        }
    }

    /// <summary>The file operations of the writes (the store's own and its journal's), noting their failures.</summary>
    private sealed class WatchedOps(IStoreFileOps inner, KeyedStore store) : IStoreFileOps
    {
        public bool Exists(string path) => inner.Exists(path);
        public byte[] ReadAllBytes(string path) => inner.ReadAllBytes(path);
        public Stream CreateTemp(string path, bool ownerOnly) => Watch(() => inner.CreateTemp(path, ownerOnly), path);
        public void Write(Stream stream, ReadOnlySpan<byte> bytes)
        {
            try
            {
                inner.Write(stream, bytes);
            }
            catch (Exception e) when (Noted(e, store.FilePath))
            {
                throw;
            }
        }
        public void Flush(Stream stream) => Watch(() => { inner.Flush(stream); return 0; }, store.FilePath);
        public void Move(string source, string target, bool overwrite) => Watch(() => { inner.Move(source, target, overwrite); return 0; }, target);
        public void Replace(string source, string target, string backup) => Watch(() => { inner.Replace(source, target, backup); return 0; }, target);
        public void MoveAside(string path, string aside) => inner.MoveAside(path, aside);
        public void FlushFolder(string folder) => Watch(() => { inner.FlushFolder(folder); return 0; }, folder);
        public void Delete(string path) => inner.Delete(path);
        public void CreateDirectory(string path) => Watch(() => { inner.CreateDirectory(path); return 0; }, path);
        public Stream CreateJournal(string path, bool ownerOnly) => Watch(() => inner.CreateJournal(path, ownerOnly), path);
        public void FlushToDisk(string path) => Watch(() => { inner.FlushToDisk(path); return 0; }, path);

        private T Watch<T>(Func<T> op, string path)
        {
            try
            {
                return op();
            }
            catch (Exception e) when (Noted(e, path))
            {
                throw;
            }
        }

        private bool Noted(Exception e, string path)
        {
            if (e is IOException or UnauthorizedAccessException)
            {
                store.NoteWriteFailed($"could not write {path}: {e.Message}");
            }
            return false;
        }
    }

    // ---- file ----

    private Dictionary<string, StoreEntry> Entries => entries ??= Load();

    private Dictionary<string, StoreEntry> Load()
    {
        var result = new Dictionary<string, StoreEntry>(StringComparer.Ordinal);
        StoreFile.Loaded? loaded = StoreFile.Load(FilePath, ops, log);
        if (loaded == null)
        {
            StartJournal(result, null, 0);
            return result;
        }
        foreach ((string k, StoreFile.RawEntry r) in loaded.Entries)
        {
            result[k] = Open(k, r);
        }
        StartJournal(result, loaded.Journal, loaded.Length);
        return result;
    }

    private StoreEntry Open(string k, StoreFile.RawEntry r)
    {
        if (!r.Encrypted)
        {
            return new StoreEntry(r.Kind, false, Own(r.Value), null);
        }
        var address = new StoreAddress(FileName, k, true);
        if (TryOpen(address, r.Kind, r.Sealed, out object? opened, out string? why))
        {
            return new StoreEntry(r.Kind, true, Own(opened), r.Sealed);
        }
        log($"store: the enciphered value \"{k}\" in {FileName} does not open ({why}); read as absent");
        return new StoreEntry(r.Kind, true, null, r.Sealed) { Unreadable = true };
    }

    private int batchDepth;
    private bool batchDirty;
    private bool batchFailed;
    private Dictionary<string, StoreEntry>? batchStart;

    /// <summary>Groups the saves made until the returned scope is disposed into one atomic write of the file, made
    /// when the outermost scope ends. Reads see the new values at once. When that write fails, the values return
    /// to what they were when the batch began (as on disk) and <see cref="StoreWriteException"/> is thrown.</summary>
    public IDisposable Batch()
    {
        if (batchDepth++ == 0)
        {
            batchStart = new Dictionary<string, StoreEntry>(Entries, StringComparer.Ordinal);
            batchDirty = false;
        }
        return new BatchScope(this);
    }

    private void EndBatch()
    {
        if (--batchDepth > 0)
            return;
        var start = batchStart;
        batchStart = null;
        bool failed = batchFailed;
        batchFailed = false;
        if (failed)
        {
            // A save of the batch failed part way: none of it is kept, as if the batch had not begun.
            batchDirty = false;
            entries = start;
            log($"store: a group of saves to {FileName} failed part way; none of it is kept");
            return;
        }
        if (!batchDirty)
            return;
        batchDirty = false;
        try
        {
            Dictionary<string, StoreEntry> all = Entries;
            var changes = new List<StoreChange>();
            foreach ((string k, StoreEntry e) in all)
            {
                StoreEntry? before = start?.GetValueOrDefault(k);
                if (!ReferenceEquals(before, e))
                {
                    changes.Add(Change(k, e, before));
                }
            }
            Commit(changes, all);
            unwritten = false;
        }
        catch (StoreWriteException) when (RetriesFailedSaves)
        {
            unwritten = true;
            TellFailure();
        }
        catch
        {
            entries = start;
            throw;
        }
    }

    private sealed class BatchScope(KeyedStore store) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done)
                return;
            done = true;
            store.EndBatch();
        }
    }

    /// <summary>False: values live in memory only and nothing is written (for runs that test the game, not the disk).</summary>
    public bool Persist { get; init; } = true;

    /// <summary>Saves after the first append their changes to a journal instead of rewriting the file (see the remarks).</summary>
    public bool Journaled { get; init; }

    /// <summary>Path of the journal file of one generation ("name.journal-N").</summary>
    public string JournalPath(long generation) => StoreJournal.JournalPath(Folder, FileName, generation);

    /// <summary>Waits until everything saved so far is on the disk and any rewrite of the whole file in the
    /// background is done (main thread; inside a batch, the batch's saves are not written yet).</summary>
    public void Flush() => journal?.Flush(batchDepth == 0 ? entries : null);

    /// <summary>Waits for the background writer only, writing nothing more; any thread may call it (the exit hook).</summary>
    public void WaitForWrites() => journal?.WaitIdle();

    /// <summary>Flushes (see <see cref="Flush"/>) and closes the journal; a later use loads the file again.</summary>
    public void Dispose()
    {
        if (journal == null)
            return;
        journal.Close(batchDepth == 0 ? entries : null);
        // A reopened store carries on from the disk.
        entries = null;
        journal = null;
    }

    private void StartJournal(Dictionary<string, StoreEntry> loaded, JournalPosition? position, long fileLength)
    {
        if (!Journaled || !Persist)
            return;
        journal = new StoreJournal(Folder, FileName, writeOps, log, (all, at) => WriteFile(all, at));
        journal.Load(loaded, position, fileLength, Open);
    }

    private static StoreChange Change(string key, StoreEntry entry, StoreEntry? before)
    {
        // A plain list that only grew is recorded by its new items.
        if (before is { Encrypted: false, Kind: StoreValueKind.StringList, Value: StoredStringList old }
            && entry is { Encrypted: false, Kind: StoreValueKind.StringList, Value: StoredStringList now }
            && now.StartsWith(old))
        {
            return new StoreChange(key, entry, old.Count, now.From(old.Count));
        }
        return new StoreChange(key, entry, 0, null);
    }

    private void Commit(IReadOnlyList<StoreChange> changes, Dictionary<string, StoreEntry> all)
    {
        if (journal != null)
        {
            journal.Commit(changes, all);
        }
        else
        {
            WriteFile(all);
        }
    }

    private long WriteFile(IEnumerable<KeyValuePair<string, StoreEntry>> all, JournalPosition? position = null)
    {
        if (!Persist)
            return 0;
        byte[] bytes = StoreFile.Serialize(all, position);
        string target = FilePath;
        try
        {
            writeOps.CreateDirectory(Folder);
            // Values sealed under a key that is not on the disk yet would not open after a restart.
            key.EnsureSaved();
            StoreFile.WriteWhole(writeOps, Folder, target, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e is StoreWriteException ? e.Message : $"could not write {target}: {e.Message}";
            NoteWriteFailed(why);
            throw e as StoreWriteException ?? new StoreWriteException(why, e);
        }
        NoteWriteSucceeded();
        return bytes.Length;
    }

    // ---- cipher ----

    private static string Seal(byte[] k, StoreAddress address, byte[] plain)
    {
        byte[] blob = new byte[NonceSize + plain.Length + TagSize];
        Span<byte> nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(k, TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length), Encoding.UTF8.GetBytes(address.Text));
        return Convert.ToBase64String(blob);
    }

    private bool TryOpen(StoreAddress address, StoreValueKind kind, string? sealedText, out object? value, out string? why)
    {
        value = null;
        byte[]? k = key.Get();
        if (k == null)
        {
            why = "no installation key";
            return false;
        }
        byte[] blob;
        try
        {
            blob = Convert.FromBase64String(sealedText ?? "");
        }
        catch (FormatException)
        {
            why = "not base64";
            return false;
        }
        if (blob.Length < NonceSize + TagSize)
        {
            why = "too short";
            return false;
        }
        int length = blob.Length - NonceSize - TagSize;
        byte[] plain = new byte[length];
        try
        {
            using var aes = new AesGcm(k, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, length), blob.AsSpan(NonceSize + length), plain, Encoding.UTF8.GetBytes(address.Text));
        }
        catch (AuthenticationTagMismatchException)
        {
            why = "authentication failed";
            return false;
        }
        if (!StoreFile.TryParseValue(kind, plain, out value))
        {
            why = "not a value of its type";
            return false;
        }
        why = null;
        return true;
    }
}
