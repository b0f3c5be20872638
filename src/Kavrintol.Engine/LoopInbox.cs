namespace Kavrintol.Engine;

/// <summary>
/// Work handed to the loop's thread: any thread may post, and <see cref="GameLoop.Update"/> runs what was posted
/// once per frame on the thread that drives the loop (network events and web answers arrive this way). Items
/// from one thread run in the order that thread posted them. A frame runs only the items posted before its
/// drain began; items posted while it drains (also by the items themselves) wait for the next frame. An item
/// that throws is logged and the others still run. Once disposed, posts are dropped with a log line.
/// </summary>
public sealed class LoopInbox : IDisposable
{
    private static readonly Action<Delegate, object?> RunAction = static (work, _) => ((Action)work)();

    private readonly ILog log;
    private readonly Lock gate = new();
    private readonly Queue<Item> items = new();
    private bool disposed;
    private bool draining;

    /// <summary>Creates an empty inbox reporting to <paramref name="log"/>.</summary>
    public LoopInbox(ILog log) => this.log = log;

    /// <summary>The number of items waiting for the next drain.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return items.Count;
        }
    }

    /// <summary>Queues <paramref name="work"/> for the loop's thread; from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Enqueue(new Item(work, null, RunAction));
    }

    /// <summary>Queues a call of <paramref name="work"/> with <paramref name="state"/> for the loop's thread; from
    /// any thread. A static lambda with a reference-type state posts without allocating once the queue has grown
    /// (a value-type state is boxed).</summary>
    public void Post<T>(Action<T> work, T state)
    {
        ArgumentNullException.ThrowIfNull(work);
        Enqueue(new Item(work, state, Runner<T>.Run));
    }

    /// <summary>Runs the items waiting now, oldest first; called by the loop on its thread. A drain started from
    /// inside an item (a nested update) does nothing: the outer drain goes on with the rest.</summary>
    internal void Drain()
    {
        int count;
        lock (gate)
        {
            if (draining || items.Count == 0)
                return;
            draining = true;
            count = items.Count;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                Item item;
                lock (gate)
                {
                    if (!items.TryDequeue(out item))
                        break; // emptied by a dispose from one of the items
                }
                try
                {
                    item.Run(item.Work, item.State);
                }
                catch (Exception ex)
                {
                    log.Error("A posted item failed", ex);
                }
            }
        }
        finally
        {
            lock (gate)
                draining = false;
        }
    }

    /// <summary>Closes the inbox: items still waiting are dropped (logged), later posts are dropped with a log line.</summary>
    public void Dispose()
    {
        int dropped;
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            dropped = items.Count;
            items.Clear();
        }
        if (dropped > 0)
            log.Warn($"The loop closed with {dropped} posted item(s) not run; they are dropped");
    }

    private void Enqueue(in Item item)
    {
        lock (gate)
        {
            if (!disposed)
            {
                items.Enqueue(item);
                return;
            }
        }
        log.Warn("An item was posted to the loop after it closed; dropped");
    }

    private readonly record struct Item(Delegate Work, object? State, Action<Delegate, object?> Run);

    private static class Runner<T>
    {
        public static readonly Action<Delegate, object?> Run = static (work, state) => ((Action<T>)work)((T)state!);
    }
}
