namespace Kavrintol.Load;

/// <summary>
/// Counts of latencies in microseconds, in buckets of about 3 % (exact below 64 µs, then 32 buckets per power of
/// two). Adding is lock-free; several histograms merge by adding their counts.
/// </summary>
public sealed class LatencyHistogram
{
    private const int Exact = 64;
    private const int SubBits = 5;
    private const int Octaves = 36;
    public const int BucketCount = Exact + Octaves * (1 << SubBits);

    private readonly long[] counts = new long[BucketCount];

    public long Count
    {
        get
        {
            long n = 0;
            foreach (long c in counts)
                n += c;
            return n;
        }
    }

    public void Add(long micros)
    {
        if (micros < 0)
            micros = 0;
        Interlocked.Increment(ref counts[IndexOf(micros)]);
    }

    public static int IndexOf(long micros)
    {
        if (micros < Exact)
            return (int)micros;
        int e = 63 - (int)long.LeadingZeroCount(micros);
        int sub = (int)(micros >> (e - SubBits)) & ((1 << SubBits) - 1);
        int index = Exact + (e - 6) * (1 << SubBits) + sub;
        return Math.Min(index, BucketCount - 1);
    }

    /// <summary>The middle of bucket <paramref name="index"/> in microseconds.</summary>
    public static double ValueOf(int index)
    {
        if (index < Exact)
            return index;
        int e = (index - Exact) / (1 << SubBits) + 6;
        int sub = (index - Exact) % (1 << SubBits);
        double low = (1L << e) + ((double)sub * (1L << (e - SubBits)));
        return low + (1L << (e - SubBits)) / 2.0;
    }

    /// <summary>The latency below which <paramref name="fraction"/> of the samples fall, in milliseconds; NaN when empty.</summary>
    public double PercentileMs(double fraction)
    {
        long total = Count;
        if (total == 0)
            return double.NaN;
        long rank = (long)Math.Ceiling(fraction * total);
        long seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank)
                return ValueOf(i) / 1000.0;
        }
        return ValueOf(counts.Length - 1) / 1000.0;
    }

    public double MaxMs()
    {
        for (int i = counts.Length - 1; i >= 0; i--)
        {
            if (counts[i] > 0)
                return ValueOf(i) / 1000.0;
        }
        return double.NaN;
    }

    public long[] Snapshot() => [.. counts];

    public void Reset() => Array.Clear(counts);

    public void Merge(long[] other)
    {
        for (int i = 0; i < Math.Min(other.Length, counts.Length); i++)
            counts[i] += other[i];
    }
}
