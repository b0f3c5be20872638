using System.Numerics;

namespace Kavrintol.Engine;

/// <summary>
/// A button: a background sprite with a touch area of its size and a child <see cref="Label"/>. A click
/// fires when the pointer goes down and comes up over the same button, and only while it is interactable.
/// </summary>
public class Button : Sprite
{
    /// <summary>Creates a button of <paramref name="size"/> showing <paramref name="text"/>.</summary>
    public Button(string name, string text, Vector2 size, string? spriteName = null, float fontSize = 24f)
        : base(name, spriteName, size)
    {
        Collider = new RectCollider(size);
        Label = AddChild(new Label("Label", text, fontSize) { Depth = 1 });
    }

    /// <summary>The caption.</summary>
    public Label Label { get; }

    /// <summary>The caption's text.</summary>
    public string Text
    {
        get => Label.Text;
        set => Label.Text = value;
    }

    /// <summary>When false the button ignores the pointer (and looks disabled).</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value)
                return;
            interactable = value;
            Invalidate();
        }
    }

    private bool interactable = true;

    /// <summary>True while held down (for a pressed look).</summary>
    public bool IsPressed
    {
        get => isPressed;
        private set
        {
            if (isPressed == value)
                return;
            isPressed = value;
            Invalidate();
        }
    }

    private bool isPressed;

    /// <inheritdoc />
    protected internal override void OnPointerDown(Vector2 worldPoint) => IsPressed = Interactable;

    /// <inheritdoc />
    protected internal override void OnPointerUp(Vector2 worldPoint, bool over) => IsPressed = false;

    /// <inheritdoc />
    protected override bool AcceptsClick => Interactable;
}

/// <summary>A horizontal slider with a value from 0 (left edge) to 1 (right edge), set by pressing and dragging.</summary>
public class Slider : Sprite
{
    private float value;

    /// <summary>Creates a slider of <paramref name="size"/>; with <paramref name="handleSprite"/> a round handle
    /// (as wide as 1.6 × the slider's height) shows the value along its length.</summary>
    public Slider(string name, Vector2 size, float value = 0f, string? spriteName = null, string? handleSprite = null)
        : base(name, spriteName, size)
    {
        Collider = new RectCollider(size);
        this.value = Math.Clamp(value, 0f, 1f);
        if (handleSprite is not null)
        {
            float side = size.Y * 1.6f;
            Handle = AddChild(new Sprite(name + "Handle", handleSprite, new Vector2(side, side)) { Depth = 1 });
            PlaceHandle();
        }
    }

    /// <summary>The handle that shows the value, when the slider has one.</summary>
    public Sprite? Handle { get; }

    private void PlaceHandle()
    {
        if (Handle is not null)
            Handle.LocalPosition = new Vector3((value - 0.5f) * Size.X, 0, Handle.LocalPosition.Z);
    }

    /// <summary>The value, kept within 0..1 (NaN counts as 0).</summary>
    public float Value
    {
        get => value;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == this.value)
                return;
            this.value = v;
            PlaceHandle();
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>When false the slider ignores the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Raised when the value changes.</summary>
    public event Action<float>? ValueChanged;

    /// <inheritdoc />
    protected internal override void OnPointerDown(Vector2 worldPoint) => Follow(worldPoint);

    /// <inheritdoc />
    protected internal override void OnPointerDrag(Vector2 worldPoint) => Follow(worldPoint);

    private void Follow(Vector2 worldPoint)
    {
        if (Interactable && Size.X > 0 && TryWorldToLocal(worldPoint, out var local))
            Value = (local.X + (Size.X / 2)) / Size.X;
    }
}
