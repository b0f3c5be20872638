namespace Kavrintol.Engine;

/// <summary>
/// A per-thread stack of reusable scratch space for snapshots taken while iterating (the children of a node
/// being ticked, the due work of the scheduler). A caller pushes its items, works on its own range and pops the
/// range when done, so nested and re-entrant callers each see their own snapshot and nothing is allocated once
/// the buffer has grown to the largest tree seen.
/// </summary>
internal static class Scratch<T>
{
    [ThreadStatic]
    private static List<T>? buffer;

    /// <summary>The calling thread's buffer.</summary>
    public static List<T> Buffer => buffer ??= [];

    /// <summary>Drops everything above <paramref name="start"/> (the caller's range and anything left above it).</summary>
    public static void PopTo(List<T> list, int start)
    {
        if (list.Count > start)
            list.RemoveRange(start, list.Count - start);
    }
}
