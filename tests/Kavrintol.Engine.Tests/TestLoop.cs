using Kavrintol.Engine;

namespace Kavrintol.Engine.Tests;

/// <summary>A loop on a manual clock with an in-memory log.</summary>
internal sealed class TestLoop
{
    public TestLoop()
    {
        Loop = new GameLoop(Log);
        Clock = new ManualClock(Loop);
    }

    public MemoryLog Log { get; } = new();

    public GameLoop Loop { get; }

    public ManualClock Clock { get; }

    public Scheduler Scheduler => Loop.Scheduler;

    public Tweener Tweener => Loop.Tweener;
}
