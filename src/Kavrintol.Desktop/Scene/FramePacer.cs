using System.Diagnostics;

namespace Kavrintol.Desktop.Scene;

/// <summary>Keeps the window's frames a step apart by sleeping until the next one is due. A frame that came late
/// starts the count again from now, so a stall is not made up with a burst of frames.</summary>
public sealed class FramePacer
{
    private long next;

    /// <summary>Sleeps until the frame due one <paramref name="step"/> after the last one.</summary>
    public void Wait(TimeSpan step)
    {
        long now = Stopwatch.GetTimestamp();
        long stepTicks = (long)(step.TotalSeconds * Stopwatch.Frequency);
        if (next == 0 || now - next > stepTicks)
            next = now;
        long left = next - now;
        if (left > 0)
            Thread.Sleep(TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency));
        next += stepTicks;
    }
}
