using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace Kavrintol.Client.Storage;

/// <summary>
/// The journal of a keyed save file: every save since the file was last written whole, as one record appended to
/// "name.journal-N" beside it, so that a save costs what it changes (a replay turn adds one entry to its list).
/// </summary>
/// <remarks>
/// <para>A journal file is a header frame (lineage, generation N, sequence number of its first record) followed
/// by record frames (sequence number, then the JSON of <see cref="StoreFile.SerializeChanges"/>). A frame is its
/// payload's length and CRC-32C (4 bytes each, little-endian), then the payload. A record holds all changes of one
/// save or batch, so they come back together or not at all.</para>
/// <para>The store file names the lineage, the generation and the sequence number its journal continues with. On
/// load the records of that journal file are applied in order, then those of the next generation when its header
/// continues at the next sequence number, and so on; the first frame that is cut short, fails its checksum, breaks
/// the sequence or does not apply ends a file (a torn tail from a crash is dropped). Journal files the chain does
/// not reach are deleted; new records go to a fresh generation.</para>
/// <para>The record is written on the calling thread (when the save returns, the operating system has it, so a
/// killed process keeps it); its flush to the disk and the rewrite of the whole file run on one background
/// writer, in order. When the journal outgrows the store file (and <see cref="FoldMinBytes"/>), the state as of
/// that moment is written whole in the background ("folded") and later records go to the next generation, which
/// chains on from the old one until the new store file is in place. Journal files a fold replaced are deleted at
/// the next fold, or at the next load.</para>
/// <para>A save never throws for the disk. When a record cannot be written, its sequence number is given up (no
/// later record chains on past the gap) and the whole state is folded in the background; such a fold that fails
/// is tried again at the next save and at <see cref="Flush"/>. What is on the disk is always the state after some
/// save, and every save is there once a fold succeeds.</para>
/// </remarks>
internal sealed class StoreJournal
{
    /// <summary>The journal is folded once it holds more than this and more than the store file.</summary>
    public const long FoldMinBytes = 256 * 1024;

    private const int FrameHeaderSize = 8;
    private static readonly byte[] Magic = "KVJ1"u8.ToArray();
    private const int HeaderPayloadSize = 4 + 8 + 8 + 8;

    /// <summary>Writes the given entries whole as the store file, naming the journal position; returns its size.</summary>
    public delegate long WriteWhole(IReadOnlyDictionary<string, StoreEntry> entries, JournalPosition position);

    private readonly IStoreFileOps ops;
    private readonly Action<string> log;
    private readonly string folder;
    private readonly string fileName;
    private readonly WriteWhole writeWhole;
    private readonly BackgroundWriter writer;

    // Calling thread.
    private long lineage;
    private long gen;
    private long nextSeq;
    private Stream? stream;
    private bool genStarted;
    private long journalBytes;

    // Shared with the background writer.
    private long mainBytes;
    private int foldInFlight;
    private volatile bool foldNeeded;
    private volatile bool syncFailed;
    private int failing;

    // Background writer only (set at load, before any job).
    private long durableMainGen;
    private long deletedBelow;

    public StoreJournal(string folder, string fileName, IStoreFileOps ops, Action<string> log, WriteWhole writeWhole)
    {
        this.folder = folder;
        this.fileName = fileName;
        this.ops = ops;
        this.log = log;
        this.writeWhole = writeWhole;
        writer = new BackgroundWriter(log);
    }

    public static string JournalPath(string folder, string fileName, long generation) =>
        Path.Combine(folder, fileName + ".journal-" + generation.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private string PathOf(long generation) => JournalPath(folder, fileName, generation);

    /// <summary>The generation new records go to.</summary>
    public long Generation => gen;

    /// <summary>Bytes in the journal files since the store file was last written whole (as far as the chain goes).</summary>
    public long Bytes => journalBytes;

    // ---- load ----

    /// <summary>
    /// Applies the journal the store file names to its entries. <paramref name="open"/> turns a raw entry of a
    /// record into a stored one (it opens sealed values). Without a position the file has no journal yet: journal
    /// files left beside it belong to another state and are never read; the first save writes the file whole.
    /// </summary>
    public void Load(Dictionary<string, StoreEntry> entries, JournalPosition? position, long mainLength, Func<string, StoreFile.RawEntry, StoreEntry> open)
    {
        mainBytes = mainLength;
        if (position is not { } p)
        {
            lineage = 0;
            return;
        }
        lineage = p.Lineage;
        nextSeq = p.Seq;
        durableMainGen = deletedBelow = p.Gen;
        for (long g = p.Gen - 1; g >= 0 && ops.Exists(PathOf(g)); g--)
        {
            TryDelete(PathOf(g));
        }
        long at = p.Gen;
        while (ops.Exists(PathOf(at)) && ReadFile(at, entries, open))
        {
            at++;
        }
        gen = at;
        for (long g = at; ops.Exists(PathOf(g)); g++)
        {
            log($"store: {PathOf(g)} does not continue the journal of {fileName}; deleted");
            if (!TryDelete(PathOf(g)))
            {
                // A folder (say) in its place: moved out of the way, so that new records can take the name.
                TryMoveAside(PathOf(g));
            }
        }
    }

    /// <summary>Applies one journal file; false when its header does not continue the chain.</summary>
    private bool ReadFile(long generation, Dictionary<string, StoreEntry> entries, Func<string, StoreFile.RawEntry, StoreEntry> open)
    {
        string path = PathOf(generation);
        byte[] bytes;
        try
        {
            bytes = ops.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"store: {path} cannot be read ({e.Message}); the journal of {fileName} ends before it");
            return false;
        }
        int pos = 0;
        if (!TryReadFrame(bytes, ref pos, out ReadOnlySpan<byte> header) || header.Length != HeaderPayloadSize
            || !header[..4].SequenceEqual(Magic)
            || BinaryPrimitives.ReadInt64LittleEndian(header[4..]) != lineage
            || BinaryPrimitives.ReadInt64LittleEndian(header[12..]) != generation
            || BinaryPrimitives.ReadInt64LittleEndian(header[20..]) != nextSeq)
        {
            return false;
        }
        int valid = pos;
        while (TryReadFrame(bytes, ref pos, out ReadOnlySpan<byte> record))
        {
            if (record.Length < 8 || BinaryPrimitives.ReadInt64LittleEndian(record) != nextSeq)
            {
                break;
            }
            if (!TryApply(record[8..], entries, open, out string? why))
            {
                log($"store: record {nextSeq} of {path} does not apply ({why}); the journal file ends before it");
                break;
            }
            nextSeq++;
            valid = pos;
        }
        if (valid < bytes.Length)
        {
            log($"store: {path} ends in {bytes.Length - valid} bytes that are not a whole record; they are dropped");
        }
        journalBytes += bytes.Length;
        return true;
    }

    private static bool TryApply(ReadOnlySpan<byte> json, Dictionary<string, StoreEntry> entries, Func<string, StoreFile.RawEntry, StoreEntry> open, out string? why)
    {
        Dictionary<string, StoreFile.RawEntry> set;
        Dictionary<string, (int at, List<string?> items)> add;
        try
        {
            (set, add) = StoreFile.ParseChanges(json);
        }
        catch (StoreFile.DamagedException e)
        {
            why = e.Message;
            return false;
        }
        var grown = new List<(string key, StoreEntry entry)>(add.Count);
        foreach ((string key, (int at, List<string?> items)) in add)
        {
            if (set.ContainsKey(key) || !entries.TryGetValue(key, out StoreEntry? e) || e.Encrypted
                || e.Kind != StoreValueKind.StringList || e.Value is not StoredStringList list || list.Count != at)
            {
                why = $"\"{key}\" is not a plain string list of {at} items";
                return false;
            }
            grown.Add((key, new StoreEntry(StoreValueKind.StringList, false, list.Append(items), null)));
        }
        foreach ((string key, StoreFile.RawEntry raw) in set)
        {
            entries[key] = open(key, raw);
        }
        foreach ((string key, StoreEntry entry) in grown)
        {
            entries[key] = entry;
        }
        why = null;
        return true;
    }

    // ---- saving ----

    /// <summary>
    /// Makes one save's changes durable: a record in the journal, or, when the file names no journal yet, the whole
    /// file (<paramref name="all"/> already holds the changes). Nothing is thrown: when the record cannot be written
    /// the failure is logged (once until writing works again), the values stay as saved and the whole state is
    /// written in the background by a fold, at once and again at each later save or flush until one succeeds.
    /// </summary>
    public void Commit(IReadOnlyList<StoreChange> changes, Dictionary<string, StoreEntry> all)
    {
        if (lineage == 0)
        {
            StartLineage(all);
            return;
        }
        if (syncFailed)
        {
            // What the failed sync held may be lost from the disk even where a later sync of that file succeeds:
            // nothing more goes into it, and the fold asked for writes the whole state again.
            syncFailed = false;
            NextGeneration();
        }
        byte[] json = StoreFile.SerializeChanges(changes);
        byte[] record = new byte[FrameHeaderSize + 8 + json.Length];
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(FrameHeaderSize), nextSeq);
        json.CopyTo(record.AsSpan(FrameHeaderSize + 8));
        SealFrame(record);

        try
        {
            Stream s = OpenCurrent();
            try
            {
                ops.Write(s, record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StoreWriteException($"could not append to {PathOf(gen)}: {e.Message}", e);
            }
        }
        catch (StoreWriteException e)
        {
            Failed(e.Message);
            // A cut record may be left in this file, and this save is missing from the journal: its sequence
            // number is given up, so that no later record chains on until a fold has written the whole state.
            NextGeneration();
            nextSeq++;
            foldNeeded = true;
            if (Volatile.Read(ref foldInFlight) == 0)
            {
                Fold(all, repair: true);
            }
            return;
        }
        nextSeq++;
        journalBytes += record.Length;
        string path = PathOf(gen);
        writer.Enqueue(() => Sync(path), path);

        if (Volatile.Read(ref foldInFlight) == 0)
        {
            if (foldNeeded)
            {
                Fold(all, repair: true);
            }
            else if (journalBytes > Math.Max(FoldMinBytes, Interlocked.Read(ref mainBytes)))
            {
                Fold(all, repair: false);
            }
        }
    }

    /// <summary>Syncs a journal file (background writer). A sync that fails is a failed write: the records since the
    /// last good sync may not be on the disk, so the whole state is folded at the next save or flush.</summary>
    private void Sync(string path)
    {
        try
        {
            ops.FlushToDisk(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed($"could not sync {path}: {e.Message}");
            syncFailed = true;
            foldNeeded = true;
        }
    }

    /// <summary>Waits until the background writer has nothing left to do (every record on the disk, any fold done).
    /// When a failed write left the disk behind the values, <paramref name="all"/> (the state after the last save,
    /// null inside a batch) is folded first.</summary>
    public void Flush(Dictionary<string, StoreEntry>? all)
    {
        writer.WaitIdle();
        if (foldNeeded && all != null)
        {
            Fold(all, repair: true);
            writer.WaitIdle();
        }
    }

    /// <summary>True while saves are missing from the disk that only a fold of the whole state writes: a record that
    /// could not be appended, or a sync that failed. A fold of an earlier state that succeeds meanwhile leaves it set.</summary>
    public bool NeedsFold => foldNeeded;

    /// <summary>Waits for the background writer only; any thread may call it.</summary>
    public void WaitIdle() => writer.WaitIdle();

    /// <summary>Flushes (see <see cref="Flush"/>), folds what the journal holds and closes the journal file: after a
    /// normal close the store file is whole, so a reader of it alone (an older build, a tool) finds every save.</summary>
    public void Close(Dictionary<string, StoreEntry>? all)
    {
        Flush(all);
        if (all != null && journalBytes > 0)
        {
            Fold(all, repair: false);
            writer.WaitIdle();
        }
        CloseCurrent();
    }

    private void StartLineage(Dictionary<string, StoreEntry> all)
    {
        long fresh;
        do
        {
            fresh = BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8));
        } while (fresh == 0);
        lineage = fresh;
        gen = 0;
        genStarted = false;
        nextSeq = 0;
        journalBytes = 0;
        durableMainGen = deletedBelow = 0;
        try
        {
            long size = writeWhole(all, new JournalPosition(fresh, 0, 0));
            Interlocked.Exchange(ref mainBytes, size);
        }
        catch (StoreWriteException e)
        {
            // The file still names no journal (or another one): what is saved from now on reaches the disk with
            // the first fold that succeeds.
            Failed(e.Message);
            foldNeeded = true;
        }
    }

    /// <summary>Logs the first failure of a run of them.</summary>
    private void Failed(string message)
    {
        if (Interlocked.Exchange(ref failing, 1) == 0)
        {
            log($"store: {message}; play goes on, the values are kept and written whole once {fileName} can be written again");
        }
    }

    /// <summary>Writes the state as of now whole in the background. A <paramref name="repair"/> carries saves that
    /// are missing from the journal, so when it fails it is asked for again at the next save; a fold that only
    /// shortens the journal is tried again once the journal has grown as much again.</summary>
    private void Fold(Dictionary<string, StoreEntry> all, bool repair)
    {
        var snapshot = new Dictionary<string, StoreEntry>(all, StringComparer.Ordinal);
        NextGeneration();
        var position = new JournalPosition(lineage, gen, nextSeq);
        journalBytes = 0;
        foldNeeded = false;
        syncFailed = false;
        Volatile.Write(ref foldInFlight, 1);
        writer.Enqueue(() =>
        {
            try
            {
                long size = writeWhole(snapshot, position);
                Interlocked.Exchange(ref mainBytes, size);
                // The files the previous fold replaced; those this one replaced stay until the next fold.
                for (long g = deletedBelow; g < durableMainGen; g++)
                {
                    TryDelete(PathOf(g));
                }
                deletedBelow = durableMainGen;
                durableMainGen = position.Gen;
                if (Interlocked.Exchange(ref failing, 0) == 1)
                {
                    log($"store: {fileName} is written again");
                }
            }
            catch (StoreWriteException e)
            {
                Failed($"folding the journal of {fileName} failed ({e.Message})");
                if (repair)
                {
                    foldNeeded = true;
                }
            }
            finally
            {
                Volatile.Write(ref foldInFlight, 0);
            }
        });
    }

    private Stream OpenCurrent()
    {
        if (stream != null)
        {
            return stream;
        }
        string path = PathOf(gen);
        byte[] header = new byte[FrameHeaderSize + HeaderPayloadSize];
        Span<byte> p = header.AsSpan(FrameHeaderSize);
        Magic.CopyTo(p);
        BinaryPrimitives.WriteInt64LittleEndian(p[4..], lineage);
        BinaryPrimitives.WriteInt64LittleEndian(p[12..], gen);
        BinaryPrimitives.WriteInt64LittleEndian(p[20..], nextSeq);
        SealFrame(header);
        Stream? s = null;
        try
        {
            ops.CreateDirectory(folder);
            s = ops.CreateJournal(path, ownerOnly: true);
            ops.Write(s, header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The same generation is made again by the next save; a file without a whole header ends no chain early.
            s?.Dispose();
            TryDelete(path);
            throw new StoreWriteException($"could not start {path}: {e.Message}", e);
        }
        journalBytes += header.Length;
        stream = s;
        genStarted = true;
        return s;
    }

    /// <summary>Ends the current journal file: later records start the next generation. A generation without a file
    /// yet is kept, so that the generations on the disk have no gaps (a load walks them one by one).</summary>
    private void NextGeneration()
    {
        CloseCurrent();
        if (genStarted)
        {
            gen++;
            genStarted = false;
        }
    }

    private void CloseCurrent()
    {
        try
        {
            stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"store: closing the journal of {fileName}: {e.Message}");
        }
        stream = null;
    }

    private bool TryDelete(string path)
    {
        try
        {
            if (ops.Exists(path))
            {
                ops.Delete(path);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"store: could not remove {path}: {e.Message}");
            return false;
        }
    }

    private void TryMoveAside(string path)
    {
        try
        {
            string aside = StoreFile.AsidePath(path, ops);
            ops.MoveAside(path, aside);
            log($"store: {path} is kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"store: could not move {path} aside: {e.Message}");
        }
    }

    // ---- frames ----

    /// <summary>Fills in the length and checksum of a frame whose payload follows its 8-byte head.</summary>
    private static void SealFrame(byte[] frame)
    {
        ReadOnlySpan<byte> payload = frame.AsSpan(FrameHeaderSize);
        BinaryPrimitives.WriteInt32LittleEndian(frame, payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), Crc32C(payload));
    }

    /// <summary>Reads the frame at <paramref name="pos"/>; false (and pos unchanged) when it is cut short or its checksum fails.</summary>
    internal static bool TryReadFrame(ReadOnlySpan<byte> bytes, ref int pos, out ReadOnlySpan<byte> payload)
    {
        payload = default;
        if (bytes.Length - pos < FrameHeaderSize)
        {
            return false;
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[pos..]);
        if (length < 0 || length > bytes.Length - pos - FrameHeaderSize)
        {
            return false;
        }
        ReadOnlySpan<byte> body = bytes.Slice(pos + FrameHeaderSize, length);
        if (Crc32C(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]))
        {
            return false;
        }
        payload = body;
        pos += FrameHeaderSize + length;
        return true;
    }

    internal static uint Crc32C(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        while (data.Length >= 8)
        {
            crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(data));
            data = data[8..];
        }
        foreach (byte b in data)
        {
            crc = BitOperations.Crc32C(crc, b);
        }
        return ~crc;
    }
}

/// <summary>Runs jobs one after another on a pool thread, in the order given. A job given with a key is skipped
/// while an earlier job with that key still waits to start (a flush asked twice is made once).</summary>
internal sealed class BackgroundWriter(Action<string> log)
{
    private readonly object gate = new();
    private readonly Queue<(string? key, Action job)> jobs = new();
    private readonly HashSet<string> waiting = new(StringComparer.Ordinal);
    private bool running;

    public void Enqueue(Action job, string? key = null)
    {
        lock (gate)
        {
            if (key != null && !waiting.Add(key))
            {
                return;
            }
            jobs.Enqueue((key, job));
            if (running)
            {
                return;
            }
            running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    /// <summary>Blocks until every job given so far has run.</summary>
    public void WaitIdle()
    {
        lock (gate)
        {
            while (running)
            {
                Monitor.Wait(gate);
            }
        }
    }

    private void Drain()
    {
        while (true)
        {
            Action job;
            string? key;
            lock (gate)
            {
                if (jobs.Count == 0)
                {
                    running = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                (key, job) = jobs.Dequeue();
                if (key != null)
                {
                    waiting.Remove(key);
                }
            }
            try
            {
                job();
            }
            catch (Exception e)
            {
                // Any failure ends only its own job: the writer must go on and become idle, or a flush would wait forever.
                log($"store: background write{(key == null ? "" : " of " + key)} failed: {e.Message}");
            }
        }
    }
}
