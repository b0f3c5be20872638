namespace Kavrintol.Engine;

/// <summary>
/// The one main loop. Each <see cref="Update"/> runs, in this order: input edges for the frame,
/// the per-frame callbacks, the fixed-step callbacks (0.02 s steps from an accumulator), the work
/// posted to the <see cref="Inbox"/> from any thread, the scheduler (delayed calls and timed
/// sequences), then the tweener. A frame with input or a moving tween asks for a new picture (<see cref="Redraw"/>),
/// as does any change of a shown node of the current screen. Callbacks run in the order they were added; an exception from one
/// is logged and the frame goes on. Disposing the loop closes its inbox.
/// </summary>
public sealed class GameLoop : IDisposable
{
    /// <summary>The fixed step, in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>More fixed steps than this in one frame are dropped (a long stall does not snowball).</summary>
    public const int MaxFixedStepsPerFrame = 10;

    private readonly CallbackList frameCallbacks;
    private readonly CallbackList fixedCallbacks;
    private double fixedAccumulator;

    /// <summary>Creates a loop at time 0.</summary>
    public GameLoop(ILog? log = null)
    {
        Log = log ?? ConsoleLog.Instance;
        Clock = new FrameClock();
        Input = new Input();
        Scheduler = new Scheduler(Clock, Log);
        Tweener = new Tweener(Clock, Log);
        Inbox = new LoopInbox(Log);
        Redraw = new RedrawSignal();
        frameCallbacks = new CallbackList(Log, "per-frame callback");
        fixedCallbacks = new CallbackList(Log, "fixed-step callback");
    }

    /// <summary>Where failures of callbacks are reported.</summary>
    public ILog Log { get; }

    /// <summary>The clock every part of the game reads.</summary>
    public FrameClock Clock { get; }

    /// <summary>Pointer and key state, fed by the head or by a test.</summary>
    public Input Input { get; }

    /// <summary>Delayed calls and timed sequences.</summary>
    public Scheduler Scheduler { get; }

    /// <summary>Running tweens.</summary>
    public Tweener Tweener { get; }

    /// <summary>Work posted from any thread, run on the loop's thread in the next frame.</summary>
    public LoopInbox Inbox { get; }

    /// <summary>Whether the picture must be drawn again; the head takes it once per frame it might draw.</summary>
    public RedrawSignal Redraw { get; }

    /// <summary>Adds a callback run once per frame with the frame's delta; dispose the result to remove it.</summary>
    public IDisposable AddFrameCallback(Action<float> callback) => frameCallbacks.Add(callback);

    /// <summary>Adds a callback run once per fixed step of <see cref="FixedStep"/> seconds.</summary>
    public IDisposable AddFixedStepCallback(Action<float> callback) => fixedCallbacks.Add(callback);

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (negative or NaN counts as 0).</summary>
    public void Update(float dt)
    {
        if (!(dt > 0))
            dt = 0;
        Clock.Step(dt);
        Input.BeginFrame(dt);
        frameCallbacks.Run(dt);

        fixedAccumulator += dt;
        var steps = 0;
        while (fixedAccumulator >= FixedStep - 1e-7)
        {
            fixedAccumulator -= FixedStep;
            if (steps++ < MaxFixedStepsPerFrame)
                fixedCallbacks.Run(FixedStep);
        }
        if (fixedAccumulator < 0)
            fixedAccumulator = 0;

        Inbox.Drain();
        Scheduler.Update();
        Tweener.Update();
        if (Input.Changed || Tweener.Animated)
            Redraw.Request();
    }

    /// <summary>Closes the inbox: work posted from now on is dropped with a log line.</summary>
    public void Dispose() => Inbox.Dispose();

    private sealed class CallbackList(ILog log, string what)
    {
        private static readonly Predicate<Entry> IsRemoved = e => e.Removed;

        private readonly List<Entry> entries = [];
        private int running;
        private bool hasRemoved;

        public IDisposable Add(Action<float> callback)
        {
            var entry = new Entry(callback, this);
            entries.Add(entry);
            return entry;
        }

        public void Run(float dt)
        {
            // Callbacks may add or remove callbacks while we run: ones added now wait for the next run (they sit
            // past the count taken here) and ones removed now are only marked, then swept after the outermost run.
            var count = entries.Count;
            running++;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var entry = entries[i];
                    if (entry.Removed)
                        continue;
                    try
                    {
                        entry.Callback(dt);
                    }
                    catch (Exception ex)
                    {
                        log.Error($"A {what} failed", ex);
                    }
                }
            }
            finally
            {
                running--;
                if (running == 0 && hasRemoved)
                {
                    hasRemoved = false;
                    entries.RemoveAll(IsRemoved);
                }
            }
        }

        private void Remove(Entry entry)
        {
            if (running > 0)
                hasRemoved = true;
            else
                entries.Remove(entry);
        }

        private sealed class Entry(Action<float> callback, CallbackList list) : IDisposable
        {
            public Action<float> Callback { get; } = callback;

            public bool Removed { get; private set; }

            public void Dispose()
            {
                if (Removed)
                    return;
                Removed = true;
                list.Remove(this);
            }
        }
    }
}
