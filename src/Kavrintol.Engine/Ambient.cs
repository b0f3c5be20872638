using System.Runtime.CompilerServices;

namespace Kavrintol.Engine;

/// <summary>
/// A piece of state that the whole process shares (a session hub, the stores, a dialog stack), with room for copies
/// of its own: outside any <see cref="AmbientScope"/> it has the one process value; inside an open scope it has the
/// scope's value, made by the factory on first use there. The program opens no scope and runs on the process
/// values; a test opens one, so tests that run side by side never see each other's state.
/// </summary>
public sealed class Ambient<T>
{
    private readonly Func<T> create;
    private readonly Action<T>? end;
    private StrongBox<T>? process;

    /// <summary>An ambient whose first value, for the process and for each scope, comes from <paramref name="create"/>;
    /// a scope's value at its end is handed to <paramref name="end"/> (to close what it holds open).</summary>
    public Ambient(Func<T> create, Action<T>? end = null)
    {
        ArgumentNullException.ThrowIfNull(create);
        this.create = create;
        this.end = end;
    }

    /// <summary>The value of the current scope, or the process's outside any scope.</summary>
    public T Value
    {
        get => Box.Value!;
        set => Box.Value = value;
    }

    private StrongBox<T> Box => AmbientScope.Current is { } scope
        ? scope.BoxOf(this, create, end)
        : process ?? LazyInitializer.EnsureInitialized(ref process, () => new StrongBox<T>(create()));
}

/// <summary>
/// Gives the execution flow that opens it fresh values of every <see cref="Ambient{T}"/> until it is disposed; scopes
/// nest, and disposing one brings back the one open before. The scope belongs to that flow: the code it calls and
/// the work it starts later carry it along with their ExecutionContext (awaits, tasks, thread-pool items, timers and
/// threads started from it), so a worker started inside the scope uses the scope's values. Work queued with the
/// thread pool's "unsafe" calls carries no context and sees the process values: such work must use the objects it was
/// handed (the stores' background writer does: it writes its own store, its lines go to that store's log). Work handed
/// to a loop's inbox runs in the flow that drives the loop, which is the loop owner's scope. When the
/// scope ends, its values that have an end action are ended, the latest made first.
/// </summary>
public sealed class AmbientScope : IDisposable
{
    private static readonly AsyncLocal<AmbientScope?> current = new();

    private readonly AmbientScope? outer;
    private readonly Dictionary<object, object> boxes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Action> ends = [];
    private readonly Lock gate = new();
    private bool disposed;

    private AmbientScope(AmbientScope? outer) => this.outer = outer;

    /// <summary>The innermost open scope of the calling flow, or null when the flow runs on the process values.</summary>
    internal static AmbientScope? Current => current.Value;

    /// <summary>True when the calling flow runs inside a scope.</summary>
    public static bool IsOpen => current.Value is not null;

    /// <summary>Opens a scope with fresh values for the calling flow.</summary>
    public static AmbientScope Open()
    {
        var scope = new AmbientScope(current.Value);
        current.Value = scope;
        return scope;
    }

    /// <summary>Ends the scope: its values' end actions run (each once, all of them even if one throws; the first
    /// failure is thrown after). In the flow that opened it, the innermost scope not yet ended becomes current again
    /// (a scope ended out of order drops out once the ones opened after it end too). Ending twice does nothing more.</summary>
    public void Dispose()
    {
        Action[] toEnd;
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            toEnd = [.. ends];
            ends.Clear();
        }
        AmbientScope? top = current.Value;
        if (top is not null && top.Contains(this))
        {
            while (top is { IsDisposed: true })
                top = top.outer;
            current.Value = top;
        }
        Exception? first = null;
        for (int i = toEnd.Length - 1; i >= 0; i--)
        {
            try
            {
                toEnd[i]();
            }
            catch (Exception e)
            {
                first ??= e;
            }
        }
        if (first is not null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }

    private bool IsDisposed
    {
        get
        {
            lock (gate)
                return disposed;
        }
    }

    private bool Contains(AmbientScope scope)
    {
        for (AmbientScope? s = this; s is not null; s = s.outer)
        {
            if (ReferenceEquals(s, scope))
                return true;
        }
        return false;
    }

    internal StrongBox<T> BoxOf<T>(Ambient<T> ambient, Func<T> create, Action<T>? end)
    {
        lock (gate)
        {
            if (boxes.TryGetValue(ambient, out object? box))
                return (StrongBox<T>)box;
        }
        // Made outside the lock: a factory may read other ambients of this scope.
        var made = new StrongBox<T>(create());
        lock (gate)
        {
            if (boxes.TryGetValue(ambient, out object? box))
                return (StrongBox<T>)box;
            boxes.Add(ambient, made);
            if (end is not null)
                ends.Add(EndOf(made, end));
            return made;
        }
    }

    // Apart from BoxOf, so that a lookup of a value already made allocates nothing (no closure is set up for it).
    private static Action EndOf<T>(StrongBox<T> box, Action<T> end) => () => end(box.Value!);
}
