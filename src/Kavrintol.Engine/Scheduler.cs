using System.Collections;
using System.Runtime.InteropServices;

namespace Kavrintol.Engine;

/// <summary>
/// Something whose timers and tweens end with it. <see cref="Node"/> and <see cref="Screen"/> are;
/// a screen component may be too (usually by forwarding to its node).
/// </summary>
public interface ILifetime
{
    /// <summary>True once the object is gone; its delayed calls, sequences and tweens are then dropped.</summary>
    bool IsDestroyed { get; }
}

/// <summary>What a timed sequence yields to wait. <c>yield return null</c> also waits one frame.</summary>
public abstract class Wait
{
    private protected Wait()
    {
    }

    /// <summary>Resume on the next update.</summary>
    public static Wait NextFrame { get; } = new FrameWait();

    /// <summary>Resume on the first update at or after <paramref name="seconds"/> from now (0 or less: the next update).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Resume on the first update, from the next one on, at which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    /// <summary>Resume on the first update, from the next one on, at which <paramref name="condition"/> no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(() => !condition());

    internal sealed class FrameWait : Wait;

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class ConditionWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}

/// <summary>A running timed sequence; stop it with <see cref="Stop"/>.</summary>
public sealed class Routine
{
    private readonly Scheduler scheduler;
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Scheduler scheduler, object owner, IEnumerator body)
    {
        this.scheduler = scheduler;
        Owner = owner;
        stack.Push(body);
    }

    /// <summary>The object the sequence belongs to.</summary>
    public object Owner { get; }

    /// <summary>True while the sequence has steps left and was not stopped.</summary>
    public bool IsRunning => !IsDone;

    /// <summary>True once the sequence ended, failed or was stopped, or its owner was destroyed.</summary>
    public bool IsDone
    {
        get => done || !Scheduler.IsAlive(Owner);
        private set => done = value;
    }

    private bool done;

    internal Scheduler.Entry? Pending { get; set; }

    /// <summary>Stops the sequence; its remaining steps never run. Stopping twice is harmless.</summary>
    public void Stop()
    {
        if (done)
            return;
        IsDone = true;
        stack.Clear();
        if (Pending is not null)
            Pending.Removed = true;
        Pending = null;
    }

    // Built apart so the closure is only made for this kind of wait, not on every step.
    private static Func<bool> DoneOf(Routine other) => () => other.IsDone;

    /// <summary>Runs steps until the next wait, which it registers with the scheduler.</summary>
    internal void Step()
    {
        // The step being run by the scheduler hands its entry on to the next wait.
        var previous = Pending;
        Pending = null;
        while (!IsDone)
        {
            if (stack.Count == 0)
            {
                IsDone = true;
                return;
            }
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                scheduler.Log.Error($"A timed sequence of {Scheduler.Describe(Owner)} failed and was stopped", ex);
                Stop();
                return;
            }
            if (IsDone)
                return; // it stopped itself
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    Pending = scheduler.Enqueue(Owner, null, 0, null, this, null, previous);
                    return;
                case Wait.SecondsWait s:
                    Pending = scheduler.Enqueue(Owner, null, s.Duration, null, this, null, previous);
                    return;
                case Wait.ConditionWait c:
                    Pending = scheduler.Enqueue(Owner, null, 0, null, this, c.Condition, previous);
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other:
                    Pending = scheduler.Enqueue(Owner, null, 0, null, this, DoneOf(other), previous);
                    return;
                default:
                    scheduler.Log.Warn($"A timed sequence of {Scheduler.Describe(Owner)} yielded {top.Current.GetType().Name}; waiting one frame");
                    Pending = scheduler.Enqueue(Owner, null, 0, null, this, null, previous);
                    return;
            }
        }
    }
}

/// <summary>
/// Delayed calls by name on an owner, and timed sequences. Due work runs in order of due time, then
/// of scheduling. Work scheduled during an update never runs in that same update, so a call with
/// 0 s runs on the next update. Cancelling from inside a callback is safe. Work whose owner is an
/// <see cref="ILifetime"/> that has been destroyed is dropped.
/// </summary>
public sealed class Scheduler
{
    /// <summary>Work due within this many seconds after the current time counts as due (absorbs float rounding).</summary>
    public const double Tolerance = 1e-5;

    private readonly IClock clock;
    private readonly List<Entry> entries = [];
    private long nextSequence;

    /// <summary>Creates a scheduler reading <paramref name="clock"/>.</summary>
    public Scheduler(IClock clock, ILog? log = null)
    {
        this.clock = clock;
        Log = log ?? ConsoleLog.Instance;
    }

    /// <summary>Where failing callbacks are reported.</summary>
    public ILog Log { get; }

    /// <summary>Delayed calls and sequence steps waiting to run.</summary>
    public int PendingCount
    {
        get
        {
            var n = 0;
            foreach (var e in entries)
            {
                if (!e.Removed && IsAlive(e.Owner))
                    n++;
            }
            return n;
        }
    }

    /// <summary>Calls <paramref name="action"/> <paramref name="seconds"/> from now (0 or less: the next update).</summary>
    public void Invoke(object owner, string name, float seconds, Action action) =>
        Enqueue(owner, name, seconds, action, null, null);

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/>, then every <paramref name="interval"/> seconds until cancelled.</summary>
    public void InvokeRepeating(object owner, string name, float firstDelay, float interval, Action action)
    {
        var entry = Enqueue(owner, name, firstDelay, action, null, null);
        entry.Interval = Math.Max(interval, 0f);
    }

    /// <summary>Cancels every pending call named <paramref name="name"/> of <paramref name="owner"/>.</summary>
    public void CancelInvoke(object owner, string name)
    {
        foreach (var e in entries)
        {
            if (e.Routine is null && ReferenceEquals(e.Owner, owner) && e.Name == name)
                e.Cancel();
        }
    }

    /// <summary>Cancels every pending delayed call of <paramref name="owner"/> (its sequences keep running).</summary>
    public void CancelInvoke(object owner)
    {
        foreach (var e in entries)
        {
            if (e.Routine is null && ReferenceEquals(e.Owner, owner))
                e.Cancel();
        }
    }

    /// <summary>True when a call named <paramref name="name"/> of <paramref name="owner"/> is pending.</summary>
    public bool IsInvoking(object owner, string name)
    {
        if (!IsAlive(owner))
            return false;
        foreach (var e in entries)
        {
            if (!e.Removed && e.Routine is null && ReferenceEquals(e.Owner, owner) && e.Name == name)
                return true;
        }
        return false;
    }

    /// <summary>True when any delayed call of <paramref name="owner"/> is pending.</summary>
    public bool IsInvoking(object owner)
    {
        if (!IsAlive(owner))
            return false;
        foreach (var e in entries)
        {
            if (!e.Removed && e.Routine is null && ReferenceEquals(e.Owner, owner))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Starts a timed sequence owned by <paramref name="owner"/>. It runs at once up to its first wait.
    /// A sequence of an owner that is already destroyed does not start.
    /// </summary>
    public Routine StartRoutine(object owner, IEnumerator body)
    {
        var routine = new Routine(this, owner, body);
        if (!IsAlive(owner))
        {
            routine.Stop();
            return routine;
        }
        routine.Step();
        return routine;
    }

    /// <summary>Stops one sequence (null is ignored).</summary>
    public static void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every sequence of <paramref name="owner"/>.</summary>
    public void StopRoutines(object owner)
    {
        foreach (var e in entries.ToArray())
        {
            if (e.Routine is not null && ReferenceEquals(e.Owner, owner))
                e.Routine.Stop();
        }
    }

    /// <summary>Cancels every delayed call and stops every sequence of <paramref name="owner"/>.</summary>
    public void StopAll(object owner)
    {
        CancelInvoke(owner);
        StopRoutines(owner);
    }

    /// <summary>Runs the work that is due; called once per frame by the loop.</summary>
    public void Update()
    {
        var now = clock.Time;
        var firstNew = nextSequence;
        // The due work goes on the thread's scratch stack, so a nested update (a callback driving the loop)
        // works on its own range and nothing is allocated per frame.
        var due = Scratch<Entry>.Buffer;
        var start = due.Count;
        try
        {
            foreach (var e in entries)
            {
                if (!e.Removed && e.Sequence < firstNew && e.Due <= now + Tolerance)
                    due.Add(e);
            }
            var count = due.Count - start;
            if (count > 1)
                CollectionsMarshal.AsSpan(due).Slice(start, count).Sort(DueOrder);
            for (var i = start; i < start + count; i++)
                Run(due[i], now, firstNew);
        }
        finally
        {
            Scratch<Entry>.PopTo(due, start);
        }
        entries.RemoveAll(IsFinished);
    }

    // An entry whose call is running stays listed (a nested update may sweep meanwhile) so a repeating call can be put back.
    private static readonly Predicate<Entry> IsFinished = e => !e.InCall && (e.Removed || !IsAlive(e.Owner));

    private void Run(Entry e, double now, long firstNew)
    {
        // Skipped when done meanwhile or, for a repeating call, already run and put back in line by a nested update.
        if (e.Removed || e.Sequence >= firstNew)
            return;
        if (!IsAlive(e.Owner))
        {
            e.Removed = true;
            e.Routine?.Stop();
            return;
        }
        if (e.Ready is not null && !CheckReady(e))
            return;
        e.Removed = true;
        if (e.Routine is not null)
        {
            e.InCall = true;
            try
            {
                e.Routine.Step();
            }
            finally
            {
                e.InCall = false;
            }
            return;
        }
        e.InCall = true;
        try
        {
            e.Action!();
        }
        catch (Exception ex)
        {
            Log.Error($"Delayed call \"{e.Name}\" of {Describe(e.Owner)} failed", ex);
        }
        finally
        {
            e.InCall = false;
        }
        if (e.Interval is { } interval && !e.Cancelled)
        {
            // The call goes back in line as if newly scheduled (a fresh sequence number, so not again in this
            // update); the entry itself is reused.
            e.Due = Math.Max(e.Due + interval, now);
            e.Sequence = nextSequence++;
            e.Removed = false;
        }
    }

    private bool CheckReady(Entry e)
    {
        try
        {
            return e.Ready!();
        }
        catch (Exception ex)
        {
            Log.Error($"A wait condition of {Describe(e.Owner)} failed; its sequence was stopped", ex);
            e.Routine?.Stop();
            return false;
        }
    }

    internal Entry Enqueue(object owner, string? name, float seconds, Action? action, Routine? routine, Func<bool>? ready, Entry? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!(seconds > 0))
            seconds = 0;
        if (reuse is { InCall: true } && routine is not null && ReferenceEquals(reuse.Routine, routine))
        {
            // The entry of the step now running is still listed (a running entry is never swept): it waits again.
            reuse.Due = clock.Time + seconds;
            reuse.Sequence = nextSequence++;
            reuse.Ready = ready;
            reuse.Removed = false;
            return reuse;
        }
        var entry = new Entry(owner, name, clock.Time + seconds, nextSequence++, action, routine, ready);
        entries.Add(entry);
        return entry;
    }

    internal static bool IsAlive(object owner) => owner is not ILifetime life || !life.IsDestroyed;

    internal static string Describe(object owner) => owner is Node node ? $"node \"{node.Name}\"" : owner.GetType().Name;

    /// <summary>Due time, then order of scheduling.</summary>
    private static readonly Comparison<Entry> DueOrder = (a, b) =>
    {
        var c = a.Due.CompareTo(b.Due);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    internal sealed class Entry(object owner, string? name, double due, long sequence, Action? action, Routine? routine, Func<bool>? ready)
    {
        public object Owner { get; } = owner;

        public string? Name { get; } = name;

        public double Due { get; set; } = due;

        public long Sequence { get; set; } = sequence;

        public Action? Action { get; } = action;

        public Routine? Routine { get; } = routine;

        public Func<bool>? Ready { get; set; } = ready;

        public float? Interval { get; set; }

        public bool Removed { get; set; }

        /// <summary>True while its call runs.</summary>
        public bool InCall { get; set; }

        /// <summary>Set by a cancel, even while the call runs, so a repeating call cancelled from its own callback stops.</summary>
        public bool Cancelled { get; private set; }

        public void Cancel()
        {
            Removed = true;
            Cancelled = true;
        }
    }
}
