using System.Collections;
using System.Runtime.InteropServices;

namespace Kavrintol.Client.Storage;

/// <summary>
/// A string list as the store holds it: the first <see cref="Count"/> items of an append-only run of items. It never
/// changes, so a fold in the background can write it while the main thread saves on. <see cref="Append"/> makes the
/// longer list in constant time by adding to the same run, which the two then share; only when the run already
/// goes on past this list (a batch went back to an older list) are the items copied, once, into a new run.
/// </summary>
internal sealed class StoredStringList : IReadOnlyList<string?>
{
    private readonly Run run;

    private StoredStringList(Run run, int count)
    {
        this.run = run;
        Count = count;
    }

    public int Count { get; }

    public string? this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return run[index];
        }
    }

    /// <summary>A list of copies of the items (the caller's list may change later).</summary>
    public static StoredStringList Of(IEnumerable<string?> items)
    {
        var run = new Run();
        switch (items)
        {
            case List<string?> list:
                run.AddRange(CollectionsMarshal.AsSpan(list));
                break;
            case string?[] array:
                run.AddRange(array);
                break;
            case StoredStringList stored:
                stored.run.CopyTo(run, stored.Count);
                break;
            default:
                foreach (string? item in items)
                {
                    run.Add(item);
                }
                break;
        }
        return new StoredStringList(run, run.Count);
    }

    /// <summary>This list with <paramref name="item"/> at the end (main thread).</summary>
    public StoredStringList Append(string? item) => Append([item]);

    /// <summary>This list with <paramref name="items"/> at the end (main thread).</summary>
    public StoredStringList Append(IReadOnlyList<string?> items)
    {
        Run target = run;
        if (run.Count != Count)
        {
            target = new Run();
            run.CopyTo(target, Count);
        }
        foreach (string? item in items)
        {
            target.Add(item);
        }
        return new StoredStringList(target, target.Count);
    }

    /// <summary>Whether this list begins with the items of <paramref name="prefix"/>: at once when this one was grown
    /// from it, else item by item (a list saved again after an append holds mostly the same string objects).</summary>
    public bool StartsWith(StoredStringList prefix)
    {
        if (prefix.Count > Count)
        {
            return false;
        }
        if (ReferenceEquals(prefix.run, run))
        {
            return true;
        }
        for (int at = 0; at < prefix.Count; at += Run.ChunkSize)
        {
            ReadOnlySpan<string?> a = run.Chunk(at, prefix.Count);
            ReadOnlySpan<string?> b = prefix.run.Chunk(at, prefix.Count);
            for (int i = 0; i < b.Length; i++)
            {
                if (!ReferenceEquals(a[i], b[i]) && !string.Equals(a[i], b[i], StringComparison.Ordinal))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>The items from <paramref name="start"/> on.</summary>
    public List<string?> From(int start)
    {
        var items = new List<string?>(Count - start);
        for (int i = start; i < Count; i++)
        {
            items.Add(run[i]);
        }
        return items;
    }

    /// <summary>A list of its own that a caller may change.</summary>
    public List<string> ToList()
    {
        var list = new List<string?>(Count);
        for (int at = 0; at < Count; at += Run.ChunkSize)
        {
            list.AddRange(run.Chunk(at, Count));
        }
        return list!;
    }

    public IEnumerator<string?> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
        {
            yield return run[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Items that are only ever added at the end, by the main thread, in chunks that never move: a reader on another
    /// thread of the items it was handed (through the background writer's queue) sees them whatever is added meanwhile.
    /// </summary>
    private sealed class Run
    {
        private const int ChunkBits = 6;
        public const int ChunkSize = 1 << ChunkBits;

        private string?[][] chunks = new string?[4][];

        public int Count { get; private set; }

        public string? this[int index] => Volatile.Read(ref chunks)[index >> ChunkBits][index & (ChunkSize - 1)];

        /// <summary>The items from <paramref name="start"/> (a multiple of <see cref="ChunkSize"/>) to the end of its
        /// chunk or to <paramref name="end"/>, whichever comes first.</summary>
        public ReadOnlySpan<string?> Chunk(int start, int end) =>
            Volatile.Read(ref chunks)[start >> ChunkBits].AsSpan(0, Math.Min(ChunkSize, end - start));

        /// <summary>Adds this run's first <paramref name="count"/> items to <paramref name="target"/>.</summary>
        public void CopyTo(Run target, int count)
        {
            for (int at = 0; at < count; at += ChunkSize)
            {
                target.AddRange(Chunk(at, count));
            }
        }

        public void AddRange(ReadOnlySpan<string?> items)
        {
            while (!items.IsEmpty)
            {
                int free = ChunkSize - (Count & (ChunkSize - 1));
                if (free == ChunkSize)
                {
                    Add(items[0]);
                    items = items[1..];
                    continue;
                }
                int n = Math.Min(free, items.Length);
                items[..n].CopyTo(chunks[Count >> ChunkBits].AsSpan(Count & (ChunkSize - 1)));
                Count += n;
                items = items[n..];
            }
        }

        public void Add(string? item)
        {
            int chunk = Count >> ChunkBits;
            if ((Count & (ChunkSize - 1)) == 0)
            {
                if (chunk == chunks.Length)
                {
                    // Readers keep the old table, which holds every chunk they can reach.
                    var grown = new string?[chunks.Length * 2][];
                    Array.Copy(chunks, grown, chunks.Length);
                    Volatile.Write(ref chunks, grown);
                }
                chunks[chunk] = new string?[ChunkSize];
            }
            chunks[chunk][Count & (ChunkSize - 1)] = item;
            Count++;
        }
    }
}
