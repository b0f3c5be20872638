using System.Numerics;
using System.Runtime.InteropServices;

namespace Kavrintol.Engine;

/// <summary>
/// A scene object: a name, a place in a tree, a local transform (x, y, and z used as depth), a colour,
/// an active flag, tags and an optional touch area. Inactive nodes and everything under them are not
/// drawn, hit or ticked. World depth is the sum of the local z values up the tree; higher depth is drawn
/// later, on top.
/// </summary>
public class Node : ILifetime
{
    private readonly List<Node> children = [];
    private bool active = true;
    private Rgba color = Rgba.White;
    private Vector3 localPosition;
    private float rotation;
    private Vector3 scale = Vector3.One;
    private string name;
    private Collider? collider;

    /// <summary>Creates a detached, active node.</summary>
    public Node(string name = "Node") => this.name = name;

    /// <summary>The node's name (not unique).</summary>
    public string Name
    {
        get => name;
        set
        {
            if (name == value)
                return;
            name = value;
            Invalidate();
        }
    }

    /// <summary>The parent, or null for a root.</summary>
    public Node? Parent { get; private set; }

    /// <summary>The children in tree (draw-tie) order.</summary>
    public IReadOnlyList<Node> Children => children;

    /// <summary>Position relative to the parent; z is the depth offset.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (localPosition == value)
                return;
            localPosition = value;
            Invalidate();
        }
    }

    /// <summary>The local depth (the z of <see cref="LocalPosition"/>).</summary>
    public float Depth
    {
        get => LocalPosition.Z;
        set => LocalPosition = LocalPosition with { Z = value };
    }

    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => rotation;
        set
        {
            if (rotation == value)
                return;
            rotation = value;
            Invalidate();
        }
    }

    /// <summary>Local scale (z is kept for completeness; only x and y affect the picture).</summary>
    public Vector3 Scale
    {
        get => scale;
        set
        {
            if (scale == value)
                return;
            scale = value;
            Invalidate();
        }
    }

    /// <summary>Tint and opacity of this node.</summary>
    public Rgba Color
    {
        get => color;
        set
        {
            if (color == value)
                return;
            color = value;
            Invalidate();
        }
    }

    /// <summary>Opacity of this node (the alpha of <see cref="Color"/>); it multiplies down the tree.</summary>
    public float Alpha
    {
        get => color.A;
        set => Color = color with { A = value };
    }

    /// <summary>The node's own active flag; see <see cref="ActiveInHierarchy"/>.</summary>
    public bool Active
    {
        get => active;
        set
        {
            if (active == value)
                return;
            active = value;
            InvalidateAbove();
            ActiveChanged?.Invoke(this, value);
        }
    }

    /// <summary>True when this node and all its ancestors are active and it is not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n.Parent)
            {
                if (!n.active || n.IsDestroyed)
                    return false;
            }
            return true;
        }
    }

    /// <inheritdoc />
    public bool IsDestroyed { get; private set; }

    /// <summary>Free-form tags (the head may draw by them: adding or removing one is a change of the picture).</summary>
    public TagSet Tags => tags ??= new TagSet(this);

    private TagSet? tags;

    /// <summary>The touch area in local space, or null for none.</summary>
    public Collider? Collider
    {
        get => collider;
        set
        {
            if (ReferenceEquals(collider, value))
                return;
            collider = value;
            // The touch areas decide which button looks hovered.
            Invalidate();
        }
    }

    /// <summary>The category reported by hit tests ("Chess", "Grid", "Marker", "ShadowArrow", ...).</summary>
    public string? HitCategory { get; set; }

    /// <summary>The screen whose tree holds this node, if any.</summary>
    public Screen? Screen
    {
        get
        {
            var n = this;
            while (n.Parent is not null)
                n = n.Parent;
            return n.OwnerScreen;
        }
    }

    internal Screen? OwnerScreen { get; set; }

    /// <summary>Raised when <see cref="Active"/> changes, with the new value.</summary>
    public event Action<Node, bool>? ActiveChanged;

    /// <summary>Raised once when the node is destroyed.</summary>
    public event Action<Node>? Destroyed;

    /// <summary>Raised every frame while the node is active in its screen, with the frame's delta.</summary>
    public event Action<float>? Ticked;

    /// <summary>Raised when the pointer is pressed and then released over this node.</summary>
    public event Action<Node>? Clicked;

    /// <summary>True when someone listens to <see cref="Clicked"/>.</summary>
    public bool HasClickHandlers => Clicked is not null;

    /// <summary>The transform from local to parent space (scale, then rotation, then translation).</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(Scale.X, Scale.Y)
        * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);

    /// <summary>The transform from local to world space.</summary>
    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>World x and y of the node's origin.</summary>
    public Vector2 WorldPosition2 => Vector2.Transform(Vector2.Zero, WorldMatrix);

    /// <summary>World depth: the sum of local z up the tree.</summary>
    public float WorldDepth => LocalPosition.Z + (Parent?.WorldDepth ?? 0f);

    /// <summary>World x, y and depth.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            var p = WorldPosition2;
            return new Vector3(p.X, p.Y, WorldDepth);
        }
    }

    /// <summary>World rotation in degrees (the sum up the tree).</summary>
    public float WorldRotation => Rotation + (Parent?.WorldRotation ?? 0f);

    /// <summary>Opacity after multiplying the ancestors' alpha.</summary>
    public float WorldAlpha => Alpha * (Parent?.WorldAlpha ?? 1f);

    /// <summary>The colour to draw with: own tint, inherited opacity.</summary>
    public Rgba DrawColor => color with { A = WorldAlpha };

    /// <summary>Maps a local point to world space.</summary>
    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>Maps a world point to local space; false when the node is scaled to nothing.</summary>
    public bool TryWorldToLocal(Vector2 world, out Vector2 local)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(world, inverse);
        return true;
    }

    /// <summary>Adds <paramref name="child"/> as the last child (moving it from any previous parent) and returns it.</summary>
    public T AddChild<T>(T child)
        where T : Node
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>
    /// Moves the node under <paramref name="parent"/> (null detaches it). With <paramref name="keepWorld"/>
    /// its world position, depth and rotation stay as they were; otherwise its local values stay.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorld = false)
    {
        if (ReferenceEquals(parent, Parent))
            return;
        if (IsDestroyed || parent is { IsDestroyed: true })
            throw new InvalidOperationException($"Cannot re-parent \"{Name}\": a destroyed node takes no part in the tree.");
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"Cannot put \"{Name}\" under its own descendant \"{parent!.Name}\".");
        }
        var worldPos = WorldPosition;
        var worldRot = WorldRotation;
        InvalidateAbove();
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        InvalidateAbove();
        if (!keepWorld)
            return;
        var parentDepth = parent?.WorldDepth ?? 0f;
        var local2 = Vector2.Zero;
        if (parent is null)
            local2 = new Vector2(worldPos.X, worldPos.Y);
        else if (parent.TryWorldToLocal(new Vector2(worldPos.X, worldPos.Y), out var l))
            local2 = l;
        LocalPosition = new Vector3(local2, worldPos.Z - parentDepth);
        Rotation = worldRot - (parent?.WorldRotation ?? 0f);
    }

    /// <summary>The first direct child named <paramref name="name"/>, or null.</summary>
    public Node? FindChild(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name)
                return c;
        }
        return null;
    }

    /// <summary>The first node named <paramref name="name"/> under this one (depth first, tree order), or null.</summary>
    public Node? FindDescendant(string name) => Descendants().FirstOrDefault(n => n.Name == name);

    /// <summary>Follows a path of child names such as "Panel/Title"; null when a step is missing.</summary>
    public Node? FindPath(string path)
    {
        Node? n = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            n = n.FindChild(part);
            if (n is null)
                return null;
        }
        return n;
    }

    /// <summary>Every node under this one, depth first in tree order (this node excluded).</summary>
    public IEnumerable<Node> Descendants()
    {
        foreach (var child in children.ToArray())
        {
            yield return child;
            foreach (var d in child.Descendants())
                yield return d;
        }
    }

    /// <summary>
    /// Destroys the node and its subtree at once: they leave the tree, <see cref="Destroyed"/> is raised
    /// (children first), and their tweens, delayed calls and sequences are dropped. Destroying twice is harmless.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        InvalidateAbove();
        Parent?.children.Remove(this);
        Parent = null;
        DestroyTree();
    }

    private void DestroyTree()
    {
        foreach (var child in children.ToArray())
            child.DestroyTree();
        IsDestroyed = true;
        OnDestroyed();
        Destroyed?.Invoke(this);
        children.Clear();
    }

    /// <summary>
    /// Tells the screen holding this node that the picture changed and must be drawn again. Every property that
    /// shows calls it when its value changes; a node with state of its own that the head draws calls it too. A
    /// change under an inactive or destroyed node, or in a tree outside any screen, is not shown and is ignored
    /// (attaching the tree to a screen later counts as a change).
    /// </summary>
    public void Invalidate()
    {
        for (var n = this; ; n = n.Parent)
        {
            if (!n.active || n.IsDestroyed)
                return;
            if (n.Parent is null)
            {
                n.OwnerScreen?.NoteChange();
                return;
            }
        }
    }

    /// <summary>A change of this node's place in the tree or of its own active flag: seen from its parent.</summary>
    private void InvalidateAbove()
    {
        if (Parent is { } parent)
            parent.Invalidate();
        else
            OwnerScreen?.NoteChange();
    }

    /// <summary>Called once when the node is destroyed, before <see cref="Destroyed"/> is raised.</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Called every frame while active, before <see cref="Ticked"/> is raised.</summary>
    protected virtual void OnTick(float dt)
    {
    }

    /// <summary>Ticks the active subtree in tree order (nodes added meanwhile start next frame).</summary>
    internal void TickTree(float dt, ILog log)
    {
        if (!active || IsDestroyed)
            return;
        try
        {
            OnTick(dt);
            Ticked?.Invoke(dt);
        }
        catch (Exception ex)
        {
            log.Error($"Per-frame step of node \"{Name}\" failed", ex);
        }
        if (children.Count == 0)
            return;
        // A snapshot on the thread's scratch stack: children added meanwhile wait for the next frame and
        // children moved away or destroyed meanwhile are skipped.
        var scratch = Scratch<Node>.Buffer;
        var start = scratch.Count;
        scratch.AddRange(children);
        var end = scratch.Count;
        try
        {
            for (var i = start; i < end; i++)
            {
                var child = scratch[i];
                if (ReferenceEquals(child.Parent, this))
                    child.TickTree(dt, log);
            }
        }
        finally
        {
            Scratch<Node>.PopTo(scratch, start);
        }
    }

    /// <summary>The pointer went down over this node (world point).</summary>
    protected internal virtual void OnPointerDown(Vector2 worldPoint)
    {
    }

    /// <summary>The pointer moved while held after going down over this node.</summary>
    protected internal virtual void OnPointerDrag(Vector2 worldPoint)
    {
    }

    /// <summary>The pointer went up after going down over this node; <paramref name="over"/> tells whether it is still over it.</summary>
    protected internal virtual void OnPointerUp(Vector2 worldPoint, bool over)
    {
    }

    /// <summary>Raises <see cref="Clicked"/> as a tap on this node would.</summary>
    public void Click()
    {
        if (IsDestroyed || !ActiveInHierarchy || !AcceptsClick)
            return;
        OnClick();
        Clicked?.Invoke(this);
    }

    /// <summary>False while the node ignores clicks (a disabled button).</summary>
    protected virtual bool AcceptsClick => true;

    /// <summary>Called by <see cref="Click"/> before <see cref="Clicked"/> is raised.</summary>
    protected virtual void OnClick()
    {
    }

    /// <summary>True when the node has a collider and <paramref name="worldPoint"/> falls inside it.</summary>
    public bool ContainsWorldPoint(Vector2 worldPoint) =>
        Collider is not null && TryWorldToLocal(worldPoint, out var local) && Collider.Contains(local);

    /// <summary>
    /// This node and its active descendants in draw order: by world depth ascending, ties in tree order
    /// (depth first, parent before children, children in order). The last one is drawn on top.
    /// </summary>
    public IReadOnlyList<Node> DrawOrder()
    {
        var scratch = Scratch<DrawEntry>.Buffer;
        var start = scratch.Count;
        try
        {
            var sequence = 0;
            CollectDrawOrder(this, 0f, scratch, ref sequence);
            var count = scratch.Count - start;
            CollectionsMarshal.AsSpan(scratch).Slice(start, count).Sort(DrawEntryOrder);
            var result = new List<Node>(count);
            for (var i = start; i < start + count; i++)
                result.Add(scratch[i].Node);
            return result;
        }
        finally
        {
            Scratch<DrawEntry>.PopTo(scratch, start);
        }
    }

    private static void CollectDrawOrder(Node node, float parentDepth, List<DrawEntry> list, ref int sequence)
    {
        if (!node.active || node.IsDestroyed)
            return;
        var depth = parentDepth + node.LocalPosition.Z;
        list.Add(new DrawEntry(node, depth, sequence++));
        var kids = node.children;
        for (var i = 0; i < kids.Count; i++)
            CollectDrawOrder(kids[i], depth, list, ref sequence);
    }

    /// <summary>
    /// The topmost active node in this subtree whose collider contains <paramref name="worldPoint"/>
    /// (the one drawn last), optionally only among nodes of <paramref name="category"/>; null when none.
    /// </summary>
    public Node? HitTest(Vector2 worldPoint, string? category = null)
    {
        // The node drawn last is the one of greatest depth, the later in tree order among equal depths; the walk
        // goes in tree order, so a candidate wins when its depth is not below the best one found so far.
        Node? best = null;
        var bestDepth = 0f;
        HitWalk(this, 0f, worldPoint, category, ref best, ref bestDepth);
        return best;
    }

    private static void HitWalk(Node node, float parentDepth, Vector2 worldPoint, string? category, ref Node? best, ref float bestDepth)
    {
        if (!node.active || node.IsDestroyed)
            return;
        var depth = parentDepth + node.LocalPosition.Z;
        if (node.Collider is not null && (category is null || node.HitCategory == category)
            && (best is null || depth.CompareTo(bestDepth) >= 0) && node.ContainsWorldPoint(worldPoint))
        {
            best = node;
            bestDepth = depth;
        }
        var kids = node.children;
        for (var i = 0; i < kids.Count; i++)
            HitWalk(kids[i], depth, worldPoint, category, ref best, ref bestDepth);
    }

    /// <summary>Every hit under <paramref name="worldPoint"/>, topmost first.</summary>
    public IReadOnlyList<Node> HitTestAll(Vector2 worldPoint, string? category = null)
    {
        var order = DrawOrder();
        var hits = new List<Node>();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var n = order[i];
            if (n.Collider is not null && (category is null || n.HitCategory == category) && n.ContainsWorldPoint(worldPoint))
                hits.Add(n);
        }
        return hits;
    }

    private readonly record struct DrawEntry(Node Node, float Depth, int Sequence);

    /// <summary>Depth ascending, ties in tree order.</summary>
    private static readonly Comparison<DrawEntry> DrawEntryOrder = (a, b) =>
    {
        var c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}

/// <summary>The tags of a node: a set of names in which adding, removing or clearing tells the node's screen that
/// the picture changed (see <see cref="Node.Invalidate"/>).</summary>
public sealed class TagSet : HashSet<string>
{
    private readonly Node owner;

    internal TagSet(Node owner)
        : base(StringComparer.Ordinal) => this.owner = owner;

    /// <summary>Adds <paramref name="tag"/>; true when it was not there.</summary>
    public new bool Add(string tag)
    {
        if (!base.Add(tag))
            return false;
        owner.Invalidate();
        return true;
    }

    /// <summary>Removes <paramref name="tag"/>; true when it was there.</summary>
    public new bool Remove(string tag)
    {
        if (!base.Remove(tag))
            return false;
        owner.Invalidate();
        return true;
    }

    /// <summary>Removes every tag.</summary>
    public new void Clear()
    {
        if (Count == 0)
            return;
        base.Clear();
        owner.Invalidate();
    }
}
