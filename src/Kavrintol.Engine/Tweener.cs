using System.Numerics;

namespace Kavrintol.Engine;

/// <summary>The node property a tween drives. A new tween of a property replaces a running one of the same node and property when it starts.</summary>
public enum TweenProperty
{
    Position,
    Rotation,
    Scale,
    Color,
    Alpha,
    TextureOffset,
    Value,
}

/// <summary>What a tween does after reaching its end.</summary>
public enum TweenLoop
{
    /// <summary>Stop and call the completion.</summary>
    None,

    /// <summary>Jump back to the start and run again, forever.</summary>
    Restart,

    /// <summary>Run back and forth, forever.</summary>
    PingPong,
}

/// <summary>One running tween. Start and end values are read when its delay ends.</summary>
public sealed class Tween
{
    private readonly Tweener tweener;
    private readonly Func<Vector4> read;
    private readonly Action<Vector4> write;
    private readonly Func<Vector4, Vector4> target;
    private Vector4 from;
    private Vector4 to;
    private double? pausedAt;

    internal Tween(Tweener tweener, Node node, TweenProperty property, Func<Vector4> read, Action<Vector4> write,
        Func<Vector4, Vector4> target, float duration, float delay, Ease ease, string? id, Action? onComplete, TweenLoop loop, double now)
    {
        this.tweener = tweener;
        this.read = read;
        this.write = write;
        this.target = target;
        Node = node;
        Property = property;
        Duration = duration > 0 ? duration : 0;
        Delay = delay > 0 ? delay : 0;
        Ease = ease;
        Id = id;
        OnComplete = onComplete;
        Loop = loop;
        StartTime = now + Delay;
    }

    /// <summary>The node the tween moves.</summary>
    public Node Node { get; }

    /// <summary>The property it drives.</summary>
    public TweenProperty Property { get; }

    /// <summary>Seconds from start to end.</summary>
    public float Duration { get; }

    /// <summary>Seconds before it starts.</summary>
    public float Delay { get; }

    /// <summary>Its curve.</summary>
    public Ease Ease { get; }

    /// <summary>Its id for <see cref="Tweener.Stop(string, bool)"/>, or null.</summary>
    public string? Id { get; }

    /// <summary>Called once when it reaches its end (never for looping tweens, never when stopped without completing).</summary>
    public Action? OnComplete { get; }

    /// <summary>Its looping.</summary>
    public TweenLoop Loop { get; }

    /// <summary>True until it completes or is stopped (paused tweens are running).</summary>
    public bool IsRunning => !IsDone;

    /// <summary>True once it completed or was stopped, or its node was destroyed.</summary>
    public bool IsDone
    {
        get => done || Node.IsDestroyed;
        private set => done = value;
    }

    private bool done;

    /// <summary>True once its delay has ended and it captured its start value.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>True while paused.</summary>
    public bool IsPaused => pausedAt is not null;

    internal double StartTime { get; private set; }

    /// <summary>Holds the tween where it is (its delay too) until <see cref="Play"/>.</summary>
    public Tween Pause()
    {
        pausedAt ??= tweener.Now;
        return this;
    }

    /// <summary>Resumes a paused tween; the paused time is not counted.</summary>
    public Tween Play()
    {
        if (pausedAt is { } at)
        {
            StartTime += tweener.Now - at;
            pausedAt = null;
        }
        return this;
    }

    /// <summary>Stops it; with <paramref name="complete"/> it first lands on its end value and calls the completion.</summary>
    public void Stop(bool complete = false)
    {
        if (IsDone)
            return;
        if (!complete)
        {
            IsDone = true;
            return;
        }
        if (!HasStarted)
            Begin();
        write(to);
        Finish();
    }

    internal void Begin()
    {
        HasStarted = true;
        from = read();
        to = target(from);
    }

    /// <summary>Advances to <paramref name="now"/>, capturing start and end first when the delay has just ended;
    /// true when it wrote a value.</summary>
    internal bool Advance(double now)
    {
        if (IsDone || IsPaused || now + Scheduler.Tolerance < StartTime)
            return false;
        if (!HasStarted)
        {
            Begin();
            tweener.ReplaceOthers(this);
        }
        var elapsed = now - StartTime;
        if (Duration <= 0 || (Loop == TweenLoop.None && elapsed >= Duration - Scheduler.Tolerance))
        {
            write(to);
            if (Loop == TweenLoop.None || Duration <= 0)
                Finish();
            return true;
        }
        var cycles = elapsed / Duration;
        var whole = Math.Floor(cycles);
        var t = (float)(cycles - whole);
        if (Loop == TweenLoop.PingPong && ((long)whole & 1) == 1)
            t = 1 - t;
        if (Loop == TweenLoop.None)
            t = (float)Math.Min(cycles, 1);
        write(Vector4.Lerp(from, to, Easing.Apply(Ease, t)));
        return true;
    }

    internal void Kill() => IsDone = true;

    private void Finish()
    {
        IsDone = true;
        if (OnComplete is null)
            return;
        try
        {
            OnComplete();
        }
        catch (Exception ex)
        {
            tweener.Log.Error($"Completion of tween \"{Id}\" on node \"{Node.Name}\" failed", ex);
        }
    }
}

/// <summary>
/// Runs tweens of node properties, in creation order, once per frame after the scheduler. A tween
/// first moves on the tweener's next update (the same frame when created by per-frame code or a
/// delayed call; the next frame when created by a completion); one of duration 0 lands on its end
/// value then and completes. Tweens of destroyed nodes are dropped without completion. Tweens keep
/// running while their node is inactive.
/// </summary>
public sealed class Tweener
{
    private readonly IClock clock;
    private readonly List<Tween> tweens = [];
    private bool updating;
    private readonly List<Tween> added = [];

    /// <summary>Creates a tweener reading <paramref name="clock"/>.</summary>
    public Tweener(IClock clock, ILog? log = null)
    {
        this.clock = clock;
        Log = log ?? ConsoleLog.Instance;
    }

    /// <summary>Where failing completions are reported.</summary>
    public ILog Log { get; }

    internal double Now => clock.Time;

    /// <summary>Tweens not yet done.</summary>
    public int Count => CountRunning(tweens) + CountRunning(added);

    /// <summary>Moves the node's local position to <paramref name="to"/> (x, y and depth).</summary>
    public Tween MoveTo(Node node, Vector3 to, float duration, Ease ease = Ease.Linear, float delay = 0, string? id = null, Action? onComplete = null, TweenLoop loop = TweenLoop.None) =>
        Add(node, TweenProperty.Position, () => V(node.LocalPosition), v => node.LocalPosition = V3(v), _ => V(to), duration, delay, ease, id, onComplete, loop);

    /// <summary>Moves the node's local x and y to <paramref name="to"/>; its depth is left alone.</summary>
    public Tween MoveTo(Node node, Vector2 to, float duration, Ease ease = Ease.Linear, float delay = 0, string? id = null, Action? onComplete = null, TweenLoop loop = TweenLoop.None) =>
        Add(node, TweenProperty.Position, () => V(node.LocalPosition), v => node.LocalPosition = new Vector3(v.X, v.Y, node.LocalPosition.Z), _ => new Vector4(to, 0, 0), duration, delay, ease, id, onComplete, loop);

    /// <summary>Moves the node's local x and y by <paramref name="by"/> from where it is when the tween starts.</summary>
    public Tween MoveBy(Node node, Vector2 by, float duration, Ease ease = Ease.Linear, float delay = 0, string? id = null, Action? onComplete = null, TweenLoop loop = TweenLoop.None) =>
        Add(node, TweenProperty.Position, () => V(node.LocalPosition), v => node.LocalPosition = new Vector3(v.X, v.Y, node.LocalPosition.Z), f => f + new Vector4(by, 0, 0), duration, delay, ease, id, onComplete, loop);

    /// <summary>Turns the node to <paramref name="degrees"/> the short way round.</summary>
    public Tween RotateTo(Node node, float degrees, float duration, Ease ease = Ease.Linear, float delay = 0, string? id = null, Action? onComplete = null, TweenLoop loop = TweenLoop.None) =>
        Add(node, TweenProperty.Rotation, () => new Vector4(node.Rotation, 0, 0, 0), v => node.Rotation = v.X, f => new Vector4(f.X + ShortestTurn(f.X, degrees), 0, 0, 0), duration, delay, ease, id, onComplete, loop);

    /// <summary>Turns the node by <paramref name="degrees"/> (any amount, counter-clockwise when positive).</summary>
    public Tween RotateBy(Node node, float degrees, float duration, Ease ease = Ease.Linear, float delay = 0, string? id = null, Action? onComplete = null, TweenLoop loop = TweenLoop.None) =>
        Add(node, TweenProperty.Rotation, () => new Vector4(node.Rotation, 0, 0, 0), v => node.Rotation = v.X, f => f + new Vector4(degrees, 0, 0, 0), duration, delay, ease, id, onComplete, loop);

    /// <summary>Scales the node to <paramref name="to"/>.</summary>
    public Tween ScaleTo(Node node, Vector3 to, float duration, Ease ease = Ease.Linear, float delay = 0, string? id = null, Action? onComplete = null, TweenLoop loop = TweenLoop.None) =>
        Add(node, TweenProperty.Scale, () => V(node.Scale), v => node.Scale = V3(v), _ => V(to), duration, delay, ease, id, onComplete, loop);

    /// <summary>Tints the node to <paramref name="to"/> (alpha included).</summary>
    public Tween ColorTo(Node node, Rgba to, float duration, Ease ease = Ease.Linear, float delay = 0, string? id = null, Action? onComplete = null, TweenLoop loop = TweenLoop.None) =>
        Add(node, TweenProperty.Color, () => node.Color.ToVector4(), v => node.Color = Rgba.FromVector4(v), _ => to.ToVector4(), duration, delay, ease, id, onComplete, loop);

    /// <summary>Fades the node's own alpha to <paramref name="to"/>.</summary>
    public Tween AlphaTo(Node node, float to, float duration, Ease ease = Ease.Linear, float delay = 0, string? id = null, Action? onComplete = null, TweenLoop loop = TweenLoop.None) =>
        Add(node, TweenProperty.Alpha, () => new Vector4(node.Alpha, 0, 0, 0), v => node.Alpha = v.X, _ => new Vector4(to, 0, 0, 0), duration, delay, ease, id, onComplete, loop);

    /// <summary>Scrolls a sprite's texture offset to <paramref name="to"/>.</summary>
    public Tween OffsetTo(Sprite sprite, Vector2 to, float duration, Ease ease = Ease.Linear, float delay = 0, string? id = null, Action? onComplete = null, TweenLoop loop = TweenLoop.None) =>
        Add(sprite, TweenProperty.TextureOffset, () => new Vector4(sprite.TextureOffset, 0, 0), v => sprite.TextureOffset = new Vector2(v.X, v.Y), _ => new Vector4(to, 0, 0), duration, delay, ease, id, onComplete, loop);

    /// <summary>Scrolls a sprite's texture offset by <paramref name="by"/> (with <see cref="TweenLoop.Restart"/> it scrolls for ever).</summary>
    public Tween OffsetBy(Sprite sprite, Vector2 by, float duration, Ease ease = Ease.Linear, float delay = 0, string? id = null, Action? onComplete = null, TweenLoop loop = TweenLoop.None) =>
        Add(sprite, TweenProperty.TextureOffset, () => new Vector4(sprite.TextureOffset, 0, 0), v => sprite.TextureOffset = new Vector2(v.X, v.Y), f => f + new Vector4(by, 0, 0), duration, delay, ease, id, onComplete, loop);

    /// <summary>Runs a value from <paramref name="from"/> to <paramref name="to"/> into <paramref name="apply"/>, owned by <paramref name="node"/>.</summary>
    public Tween Value(Node node, float from, float to, float duration, Action<float> apply, Ease ease = Ease.Linear, float delay = 0, string? id = null, Action? onComplete = null, TweenLoop loop = TweenLoop.None) =>
        Add(node, TweenProperty.Value, () => new Vector4(from, 0, 0, 0), v => apply(v.X), _ => new Vector4(to, 0, 0, 0), duration, delay, ease, id, onComplete, loop);

    /// <summary>Stops every tween with <paramref name="id"/>; with <paramref name="complete"/> each lands on its end and completes.</summary>
    public void Stop(string id, bool complete = false) => StopMatching(id, null, false, false, complete);

    /// <summary>Stops every tween with <paramref name="id"/> on <paramref name="node"/>.</summary>
    public void Stop(Node node, string id, bool complete = false) => StopMatching(id, node, false, false, complete);

    /// <summary>Stops every tween of <paramref name="node"/> (and of its subtree with <paramref name="includeChildren"/>).</summary>
    public void StopAll(Node node, bool complete = false, bool includeChildren = false) => StopMatching(null, node, true, includeChildren, complete);

    /// <summary>True while a tween with <paramref name="id"/> is running or waiting for its delay.</summary>
    public bool IsTweening(string id) => AnyLive(tweens, id, null) || AnyLive(added, id, null);

    /// <summary>True while any tween of <paramref name="node"/> is running or waiting.</summary>
    public bool IsTweening(Node node) => AnyLive(tweens, null, node) || AnyLive(added, null, node);

    /// <summary>True when the last <see cref="Update"/> moved a tween of a node that is shown (active in its tree):
    /// the picture animates. A tween waiting for its delay, a paused one and one of a hidden node do not count.</summary>
    public bool Animated { get; private set; }

    /// <summary>Advances every tween; called once per frame by the loop.</summary>
    public void Update()
    {
        var now = clock.Time;
        updating = true;
        Animated = false;
        try
        {
            foreach (var t in tweens)
            {
                if (t.Node.IsDestroyed)
                    t.Kill();
                else if (t.Advance(now) && !Animated && t.Node.ActiveInHierarchy)
                    Animated = true;
            }
        }
        finally
        {
            updating = false;
        }
        if (added.Count > 0)
        {
            tweens.AddRange(added);
            added.Clear();
        }
        tweens.RemoveAll(IsFinished);
    }

    internal void ReplaceOthers(Tween started)
    {
        if (started.Property == TweenProperty.Value)
            return;
        KillOthers(tweens, started);
        KillOthers(added, started);
    }

    private static void KillOthers(List<Tween> list, Tween started)
    {
        foreach (var t in list)
        {
            if (!ReferenceEquals(t, started) && t.HasStarted && !t.IsDone && t.Property == started.Property && ReferenceEquals(t.Node, started.Node))
                t.Kill();
        }
    }

    /// <summary>
    /// Stops the tweens that match: by id (when <paramref name="id"/> is given) and node (when <paramref name="node"/>
    /// is given; with <paramref name="byNodeOnly"/> any tween of the node, and of its subtree with
    /// <paramref name="includeChildren"/>). The matches are taken first, so completions that start or stop tweens
    /// do not change which ones are stopped.
    /// </summary>
    private void StopMatching(string? id, Node? node, bool byNodeOnly, bool includeChildren, bool complete)
    {
        var scratch = Scratch<Tween>.Buffer;
        var start = scratch.Count;
        try
        {
            Collect(tweens);
            Collect(added);
            var end = scratch.Count;
            for (var i = start; i < end; i++)
                scratch[i].Stop(complete);
        }
        finally
        {
            Scratch<Tween>.PopTo(scratch, start);
        }

        void Collect(List<Tween> list)
        {
            foreach (var t in list)
            {
                bool match = byNodeOnly
                    ? ReferenceEquals(t.Node, node) || (includeChildren && IsUnder(t.Node, node!))
                    : t.Id == id && (node is null || ReferenceEquals(t.Node, node));
                if (match)
                    scratch.Add(t);
            }
        }
    }

    private static int CountRunning(List<Tween> list)
    {
        var n = 0;
        foreach (var t in list)
        {
            if (!t.IsDone)
                n++;
        }
        return n;
    }

    private static bool AnyLive(List<Tween> list, string? id, Node? node)
    {
        foreach (var t in list)
        {
            if ((node is null ? t.Id == id : ReferenceEquals(t.Node, node)) && Live(t))
                return true;
        }
        return false;
    }

    private Tween Add(Node node, TweenProperty property, Func<Vector4> read, Action<Vector4> write, Func<Vector4, Vector4> target,
        float duration, float delay, Ease ease, string? id, Action? onComplete, TweenLoop loop)
    {
        ArgumentNullException.ThrowIfNull(node);
        var tween = new Tween(this, node, property, read, write, target, duration, delay, ease, id, onComplete, loop, clock.Time);
        if (node.IsDestroyed)
            tween.Kill();
        else if (updating)
            added.Add(tween);
        else
            tweens.Add(tween);
        return tween;
    }

    private static readonly Predicate<Tween> IsFinished = t => t.IsDone || t.Node.IsDestroyed;

    private static bool Live(Tween t) => !t.IsDone && !t.Node.IsDestroyed;

    private static bool IsUnder(Node n, Node ancestor)
    {
        for (var p = n.Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor))
                return true;
        }
        return false;
    }

    private static float ShortestTurn(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d <= -180f)
            d += 360f;
        return d;
    }

    private static Vector4 V(Vector3 v) => new(v, 0);

    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
}
