using System.Numerics;

namespace Kavrintol.Engine;

/// <summary>A tree drawn through one camera; a screen draws its layers in order, the last on top.</summary>
public sealed class Layer
{
    internal Layer(string name, Node root, Camera2D camera)
    {
        Name = name;
        Root = root;
        Camera = camera;
    }

    /// <summary>The layer's name.</summary>
    public string Name { get; }

    /// <summary>The root of the layer's nodes.</summary>
    public Node Root { get; }

    /// <summary>The camera the layer is seen through.</summary>
    public Camera2D Camera { get; }
}

/// <summary>A hit found from a window pixel: the node, its layer and the world point in that layer.</summary>
public readonly record struct ScreenHit(Node Node, Layer Layer, Vector2 WorldPoint);

/// <summary>
/// A loaded screen ("MainMenu", "Game"): a root node holding one node per layer, each seen through its
/// camera. It ticks its active nodes every frame and turns the pointer into presses, drags and clicks
/// on the topmost node under it. Unloading destroys every node and stops the timers it owns.
/// </summary>
public sealed class Screen : ILifetime
{
    private readonly List<Layer> layers = [];
    private Node? pressed;
    private Layer? pressedLayer;

    internal Screen(string name, GameLoop loop)
    {
        Name = name;
        Loop = loop;
        Root = new Node(name) { OwnerScreen = this };
    }

    /// <summary>The name it was loaded by.</summary>
    public string Name { get; }

    /// <summary>The loop it runs on.</summary>
    public GameLoop Loop { get; }

    /// <summary>Delayed calls and sequences (the loop's).</summary>
    public Scheduler Scheduler => Loop.Scheduler;

    /// <summary>Tweens (the loop's).</summary>
    public Tweener Tweener => Loop.Tweener;

    /// <summary>Holds the layer roots; nodes put here outside a layer are ticked but neither drawn nor hit.</summary>
    public Node Root { get; }

    /// <summary>The layers, bottom first.</summary>
    public IReadOnlyList<Layer> Layers => layers;

    /// <inheritdoc />
    public bool IsDestroyed { get; private set; }

    /// <summary>The window size given to the cameras of every layer (set through <see cref="ScreenManager.WindowSize"/>).</summary>
    public Vector2? WindowSize
    {
        get => windowSize;
        internal set
        {
            windowSize = value;
            if (value is { } size)
            {
                foreach (var layer in layers)
                    layer.Camera.WindowSize = size;
            }
        }
    }

    private Vector2? windowSize;

    /// <summary>Raised when the screen is about to be unloaded, before its nodes are destroyed.</summary>
    public event Action<Screen>? Unloading;

    /// <summary>Adds a layer on top of the others, seen through <paramref name="camera"/>, and returns it.</summary>
    public Layer AddLayer(string name, Camera2D camera)
    {
        if (WindowSize is { } size)
            camera.WindowSize = size;
        var layer = new Layer(name, Root.AddChild(new Node(name)), camera);
        layers.Add(layer);
        camera.Changed += NoteChange;
        NoteChange();
        return layer;
    }

    /// <summary>The layer named <paramref name="name"/>, or null.</summary>
    public Layer? FindLayer(string name)
    {
        foreach (var l in layers)
        {
            if (l.Name == name)
                return l;
        }
        return null;
    }

    /// <summary>
    /// The topmost hit under a window pixel: layers from the top one down, and inside a layer the node
    /// drawn last. Pixels on a layer's letterbox bars do not hit it.
    /// </summary>
    public ScreenHit? HitTestScreen(Vector2 pixel, string? category = null)
    {
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var layer = layers[i];
            if (!layer.Root.ActiveInHierarchy || !layer.Camera.IsInViewport(pixel))
                continue;
            var world = layer.Camera.ScreenToWorld(pixel);
            var node = layer.Root.HitTest(world, category);
            if (node is not null)
                return new ScreenHit(node, layer, world);
        }
        return null;
    }

    /// <summary>The nodes to draw, layer by layer, each layer in draw order.</summary>
    public IEnumerable<(Layer Layer, Node Node)> DrawList()
    {
        foreach (var layer in layers.ToArray())
        {
            if (!layer.Root.ActiveInHierarchy)
                continue;
            foreach (var node in layer.Root.DrawOrder())
                yield return (layer, node);
        }
    }

    /// <summary>Something this screen shows changed: the loop is asked for a new picture (an unloaded screen
    /// asks for nothing).</summary>
    internal void NoteChange()
    {
        if (!IsDestroyed)
            Loop.Redraw.Request();
    }

    internal void Tick(float dt)
    {
        if (IsDestroyed)
            return;
        DispatchPointer(Loop.Input.Pointer);
        if (!IsDestroyed)
            Root.TickTree(dt, Loop.Log);
    }

    private void DispatchPointer(PointerState pointer)
    {
        if (pointer.WentDown)
        {
            var hit = HitTestScreen(pointer.DownPosition);
            pressed = hit?.Node;
            pressedLayer = hit?.Layer;
            if (hit is { } h)
                Deliver(PointerStep.Down, h.Node, h.WorldPoint, false);
        }
        if (pressed is null || pressedLayer is null)
            return;
        if (pressed.IsDestroyed)
        {
            pressed = null;
            return;
        }
        var world = pressedLayer.Camera.ScreenToWorld(pointer.Position);
        var node = pressed;
        if (pointer.IsPressed)
        {
            Deliver(PointerStep.Drag, node, world, false);
            return;
        }
        if (pointer.WentUp)
        {
            pressed = null;
            pressedLayer = null;
            var over = ReferenceEquals(HitTestScreen(pointer.Position)?.Node, node);
            Deliver(PointerStep.Up, node, world, over);
            if (over)
                Deliver(PointerStep.Click, node, world, over);
        }
    }

    private enum PointerStep
    {
        Down,
        Drag,
        Up,
        Click,
    }

    private void Deliver(PointerStep step, Node node, Vector2 world, bool over)
    {
        try
        {
            switch (step)
            {
                case PointerStep.Down:
                    node.OnPointerDown(world);
                    break;
                case PointerStep.Drag:
                    node.OnPointerDrag(world);
                    break;
                case PointerStep.Up:
                    node.OnPointerUp(world, over);
                    break;
                default:
                    node.Click();
                    break;
            }
        }
        catch (Exception ex)
        {
            Loop.Log.Error($"Pointer handling on screen \"{Name}\" failed", ex);
        }
    }

    internal void Unload()
    {
        if (IsDestroyed)
            return;
        try
        {
            Unloading?.Invoke(this);
        }
        catch (Exception ex)
        {
            Loop.Log.Error($"Unloading handler of screen \"{Name}\" failed", ex);
        }
        IsDestroyed = true;
        Root.Destroy();
        Loop.Scheduler.StopAll(this);
        pressed = null;
        foreach (var layer in layers)
            layer.Camera.Changed -= NoteChange;
    }
}

/// <summary>
/// Builds screens by name from registered factories. Loading a screen first unloads the current one
/// (its nodes, tweens and timers die with it); the new one is current from then on and is ticked every frame.
/// </summary>
public sealed class ScreenManager
{
    private readonly GameLoop loop;
    private readonly Dictionary<string, Action<Screen>> factories = new(StringComparer.Ordinal);

    /// <summary>Creates the manager and hooks it into the loop's per-frame callbacks.</summary>
    public ScreenManager(GameLoop loop)
    {
        this.loop = loop;
        loop.AddFrameCallback(dt => Current?.Tick(dt));
    }

    /// <summary>The loaded screen, or null before the first load.</summary>
    public Screen? Current { get; private set; }

    /// <summary>The window size in pixels, handed to the cameras of the current and later screens (null leaves cameras alone).</summary>
    public Vector2? WindowSize
    {
        get => windowSize;
        set
        {
            windowSize = value;
            if (Current is not null)
                Current.WindowSize = value;
        }
    }

    private Vector2? windowSize;

    /// <summary>Raised after a screen was built.</summary>
    public event Action<Screen>? Loaded;

    /// <summary>Registers (or replaces) how the screen <paramref name="name"/> is built.</summary>
    public void Register(string name, Action<Screen> build) => factories[name] = build;

    /// <summary>True when <paramref name="name"/> is registered.</summary>
    public bool IsRegistered(string name) => factories.ContainsKey(name);

    /// <summary>Unloads the current screen and builds <paramref name="name"/>.</summary>
    /// <exception cref="ArgumentException">No factory was registered under <paramref name="name"/>.</exception>
    public Screen Load(string name)
    {
        if (!factories.TryGetValue(name, out var build))
            throw new ArgumentException($"No screen is registered as \"{name}\"; register it with ScreenManager.Register first.", nameof(name));
        Current?.Unload();
        var screen = new Screen(name, loop) { WindowSize = windowSize };
        Current = screen;
        build(screen);
        Loaded?.Invoke(screen);
        loop.Redraw.Request();
        return screen;
    }

    /// <summary>Unloads the current screen, leaving none.</summary>
    public void Unload()
    {
        Current?.Unload();
        Current = null;
        loop.Redraw.Request();
    }
}
