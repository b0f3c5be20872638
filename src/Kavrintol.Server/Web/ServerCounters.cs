namespace Kavrintol.Server.Web;

/// <summary>Counts the match actions this silo passes to its rooms, per second over a short window.</summary>
public sealed class ServerCounters(TimeProvider clock)
{
    private const int Window = 10;
    private readonly long[] seconds = new long[Window + 2];
    private readonly long[] counts = new long[Window + 2];
    private long total;

    public long TotalActions => Interlocked.Read(ref total);

    public void Action()
    {
        Interlocked.Increment(ref total);
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        int i = (int)(now % seconds.Length);
        if (Interlocked.Exchange(ref seconds[i], now) != now)
            Interlocked.Exchange(ref counts[i], 0);
        Interlocked.Increment(ref counts[i]);
    }

    /// <summary>Actions per second over the last full seconds of the window.</summary>
    public double ActionsPerSecond()
    {
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        long sum = 0;
        for (long s = now - Window; s < now; s++)
        {
            int i = (int)(s % seconds.Length);
            if (Interlocked.Read(ref seconds[i]) == s)
                sum += Interlocked.Read(ref counts[i]);
        }
        return sum / (double)Window;
    }
}
