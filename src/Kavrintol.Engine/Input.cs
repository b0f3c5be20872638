using System.Numerics;
using System.Text;

namespace Kavrintol.Engine;

/// <summary>
/// The pointer (mouse or one touch) in window pixels. The head or a test feeds events with
/// <see cref="Down"/>, <see cref="Move"/> and <see cref="Up"/>; they take effect at the start of the
/// next frame, so a press and a release fed between two frames are both seen in that frame. A mouse also feeds its
/// wheel (<see cref="Scroll"/>) and its second button (<see cref="SecondaryDown"/>, <see cref="SecondaryUp"/>).
/// </summary>
public sealed class PointerState
{
    private readonly List<(int Kind, Vector2 Position)> queued = [];

    /// <summary>The latest position in pixels.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Where the current or last press began.</summary>
    public Vector2 DownPosition { get; private set; }

    /// <summary>True while pressed.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True in the frame the pointer went down.</summary>
    public bool WentDown { get; private set; }

    /// <summary>True in the frame the pointer went up.</summary>
    public bool WentUp { get; private set; }

    /// <summary>Seconds the current press has been held (0 in the frame it went down).</summary>
    public float HeldTime { get; private set; }

    /// <summary>Feeds a press at <paramref name="position"/>.</summary>
    public void Down(Vector2 position) => queued.Add((0, position));

    /// <summary>Feeds a move to <paramref name="position"/>.</summary>
    public void Move(Vector2 position) => queued.Add((1, position));

    /// <summary>Feeds a release at <paramref name="position"/>.</summary>
    public void Up(Vector2 position) => queued.Add((2, position));

    /// <summary>Wheel notches turned this frame: positive away from the player (scroll up, zoom in), negative towards.</summary>
    public float Wheel { get; private set; }

    /// <summary>Queues a turn of the wheel of <paramref name="notches"/> (fractions from a smooth wheel or touch pad).</summary>
    public void Scroll(float notches) => pendingWheel += notches;

    private float pendingWheel;

    /// <summary>True while the second (right) button is held.</summary>
    public bool IsSecondaryPressed { get; private set; }

    /// <summary>True in the frame the second button went down.</summary>
    public bool SecondaryWentDown { get; private set; }

    /// <summary>True in the frame the second button went up.</summary>
    public bool SecondaryWentUp { get; private set; }

    /// <summary>Feeds a press of the second button at <paramref name="position"/>.</summary>
    public void SecondaryDown(Vector2 position) => queued.Add((3, position));

    /// <summary>Feeds a release of the second button at <paramref name="position"/>.</summary>
    public void SecondaryUp(Vector2 position) => queued.Add((4, position));

    /// <summary>True in a frame in which the pointer moved, a button went down or up, or the wheel turned.</summary>
    public bool Changed { get; private set; }

    internal void BeginFrame(float dt)
    {
        WentDown = false;
        WentUp = false;
        SecondaryWentDown = false;
        SecondaryWentUp = false;
        Wheel = pendingWheel;
        pendingWheel = 0;
        Changed = Wheel != 0;
        var wasPressed = IsPressed;
        foreach (var (kind, position) in queued)
        {
            Changed |= kind != 1 || position != Position;
            Position = position;
            if (kind == 0 && !IsPressed)
            {
                IsPressed = true;
                WentDown = true;
                DownPosition = position;
                HeldTime = 0;
            }
            else if (kind == 2 && IsPressed)
            {
                IsPressed = false;
                WentUp = true;
            }
            else if (kind == 3 && !IsSecondaryPressed)
            {
                IsSecondaryPressed = true;
                SecondaryWentDown = true;
            }
            else if (kind == 4 && IsSecondaryPressed)
            {
                IsSecondaryPressed = false;
                SecondaryWentUp = true;
            }
        }
        queued.Clear();
        if (IsPressed && wasPressed && !WentDown)
            HeldTime += dt;
    }
}

/// <summary>The keys the game reacts to; the head maps Escape and Backspace (and a phone's back key) to <see cref="Back"/>.</summary>
public enum Key
{
    Back,
    Enter,
    /// <summary>Pauses or resumes a local match (P or the keyboard's Pause key on the desktop).</summary>
    Pause,
    /// <summary>Shows the whole board again after zooming or panning (Home on the desktop).</summary>
    ResetView,
    /// <summary>Opens or closes the board's battle log (L on the desktop).</summary>
    Log,
}

/// <summary>Key presses and typed text, fed like <see cref="PointerState"/> and seen from the next frame.</summary>
public sealed class KeyState
{
    private readonly List<(Key Key, bool Down)> queued = [];
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> wentDown = [];
    private readonly HashSet<Key> wentUp = [];
    private readonly StringBuilder pendingText = new();

    /// <summary>Committed text typed this frame; a backspace arrives as '\b'.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Feeds a key press.</summary>
    public void Down(Key key) => queued.Add((key, true));

    /// <summary>Feeds a key release.</summary>
    public void Up(Key key) => queued.Add((key, false));

    /// <summary>Feeds a press and release (both seen in the next frame).</summary>
    public void Tap(Key key)
    {
        Down(key);
        Up(key);
    }

    /// <summary>Feeds committed text (the head's text-input event).</summary>
    public void Type(string text) => pendingText.Append(text);

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool IsHeld(Key key) => held.Contains(key);

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public bool WentDown(Key key) => wentDown.Contains(key);

    /// <summary>True in the frame <paramref name="key"/> was released.</summary>
    public bool WentUp(Key key) => wentUp.Contains(key);

    /// <summary>True in a frame in which a key went down or up or text was typed.</summary>
    public bool Changed { get; private set; }

    internal void BeginFrame()
    {
        Changed = queued.Count > 0 || pendingText.Length > 0;
        wentDown.Clear();
        wentUp.Clear();
        foreach (var (key, down) in queued)
        {
            if (down && held.Add(key))
                wentDown.Add(key);
            else if (!down && held.Remove(key))
                wentUp.Add(key);
        }
        queued.Clear();
        Text = pendingText.ToString();
        pendingText.Clear();
    }
}

/// <summary>All input of a frame.</summary>
public sealed class Input
{
    /// <summary>The pointer.</summary>
    public PointerState Pointer { get; } = new();

    /// <summary>Keys and text.</summary>
    public KeyState Keys { get; } = new();

    /// <summary>True in a frame with any pointer or key event (the picture may answer it: a hover, a press).</summary>
    public bool Changed => Pointer.Changed || Keys.Changed;

    internal void BeginFrame(float dt)
    {
        Pointer.BeginFrame(dt);
        Keys.BeginFrame();
    }
}
