using System.Diagnostics;

namespace Kavrintol.Engine;

/// <summary>The time every part of the game reads: the current frame's time and its delta.</summary>
public interface IClock
{
    /// <summary>Seconds since the loop started, at the current frame.</summary>
    double Time { get; }

    /// <summary>Seconds the current frame advanced the time by.</summary>
    float DeltaTime { get; }

    /// <summary>Frames run so far.</summary>
    long FrameCount { get; }
}

/// <summary>The loop's own clock; only <see cref="GameLoop.Update"/> steps it.</summary>
public sealed class FrameClock : IClock
{
    /// <inheritdoc />
    public double Time { get; private set; }

    /// <inheritdoc />
    public float DeltaTime { get; private set; }

    /// <inheritdoc />
    public long FrameCount { get; private set; }

    internal void Step(float dt)
    {
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
    }
}

/// <summary>
/// Drives a loop by hand, in frames, so per-frame code sees realistic deltas.
/// Tests use it: press a button, <c>Advance(0.3)</c>, look.
/// </summary>
public sealed class ManualClock : IClock
{
    /// <summary>One frame at 60 frames per second.</summary>
    public const float DefaultFrame = 1f / 60f;

    private readonly GameLoop loop;

    /// <summary>Creates a driver for <paramref name="loop"/>.</summary>
    public ManualClock(GameLoop loop) => this.loop = loop;

    /// <inheritdoc />
    public double Time => loop.Clock.Time;

    /// <inheritdoc />
    public float DeltaTime => loop.Clock.DeltaTime;

    /// <inheritdoc />
    public long FrameCount => loop.Clock.FrameCount;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt = DefaultFrame) => loop.Update(dt);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameDt"/> seconds each.</summary>
    public void AdvanceFrames(int frames, float frameDt = DefaultFrame)
    {
        for (var i = 0; i < frames; i++)
            loop.Update(frameDt);
    }

    /// <summary>
    /// Advances by <paramref name="seconds"/> in equal frames no longer than <paramref name="frameDt"/>
    /// (0.3 s at 1/60 is 18 frames). Zero or less runs nothing.
    /// </summary>
    public void Advance(double seconds, float frameDt = DefaultFrame)
    {
        if (seconds <= 0 || frameDt <= 0)
            return;
        var frames = (int)Math.Ceiling((seconds / frameDt) - 1e-6);
        frames = Math.Max(frames, 1);
        var dt = (float)(seconds / frames);
        for (var i = 0; i < frames; i++)
            loop.Update(dt);
    }
}

/// <summary>Drives a loop from the wall clock (a <see cref="Stopwatch"/>); the window uses it.</summary>
public sealed class RealClock : IClock
{
    private readonly GameLoop loop;
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();
    private double lastTick;

    /// <summary>Creates a driver for <paramref name="loop"/>; the stopwatch starts now.</summary>
    public RealClock(GameLoop loop) => this.loop = loop;

    /// <summary>The longest frame passed on; a stall (debugger, window drag) is cut to this.</summary>
    public float MaxFrameDelta { get; set; } = 0.25f;

    /// <inheritdoc />
    public double Time => loop.Clock.Time;

    /// <inheritdoc />
    public float DeltaTime => loop.Clock.DeltaTime;

    /// <inheritdoc />
    public long FrameCount => loop.Clock.FrameCount;

    /// <summary>Runs one frame with the wall time since the previous tick and returns that delta.</summary>
    public float Tick()
    {
        var now = stopwatch.Elapsed.TotalSeconds;
        var dt = (float)Math.Min(now - lastTick, MaxFrameDelta);
        lastTick = now;
        loop.Update(dt);
        return dt;
    }
}
