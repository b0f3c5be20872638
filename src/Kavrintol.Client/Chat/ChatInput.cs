using System.Globalization;
using System.Numerics;
using System.Text;
using Kavrintol.Client.Dialogs;
using Kavrintol.Engine;

namespace Kavrintol.Client.Chat;

/// <summary>
/// A one-line text input. A tap gives it the focus; while focused it takes the committed text of the frame (typed
/// letters, text composed by the system's input method such as Chinese, pasted text; a backspace arrives as '\b'),
/// and Enter submits. <see cref="label"/> is its caption, shown while nothing has been typed. While
/// <see cref="TouchEnabled"/> is false a tap does not focus it.
/// </summary>
public sealed class ChatInput : Sprite
{
    public const string Caret = "|";

    private readonly GameLoop loop;
    private readonly StringBuilder value = new();
    private readonly Label valueLabel;
    private readonly Node captionHolder;
    private bool backspaceHeld;

    /// <summary>The caption shown while the input is empty.</summary>
    public readonly Label label;

    /// <summary>New lines are dropped when true.</summary>
    public bool singleLine = true;

    /// <summary>Raised when Enter is pressed while the input has the focus.</summary>
    public event Action? Submitted;

    public ChatInput(string name, GameLoop loop, Vector2 size, float fontSize, string? sprite = BoardScreen.BoardUi.ResultRowSprite)
        : base(name, sprite, size)
    {
        this.loop = loop;
        Collider = new RectCollider(size);
        float left = -(size.X / 2) + 12;
        // The caption sits in a holder shown while nothing is typed; the caption's own flag is the cooldown's.
        captionHolder = AddChild(new Node("Caption"));
        label = captionHolder.AddChild(new Label("Label", "", fontSize)
        {
            Alignment = TextAlign.Left,
            LocalPosition = new Vector3(left, 0, 1),
            Color = new Rgba(0.75f, 0.7f, 0.62f, 1),
        });
        valueLabel = AddChild(new Label("Value", "", fontSize)
        {
            Alignment = TextAlign.Left,
            UseMarkup = false,
            LocalPosition = new Vector3(left, 0, 1),
        });
        Clicked += _ => Focus();
        Refresh();
    }

    /// <summary>The typed text.</summary>
    public string Value
    {
        get => value.ToString();
        set
        {
            this.value.Clear().Append(value ?? "");
            Refresh();
        }
    }

    public bool IsFocused { get; private set; }

    /// <summary>Whether a tap may give the input the focus (its touch area).</summary>
    public bool TouchEnabled
    {
        get => Collider is not null;
        set => Collider = value ? new RectCollider(Size) : null;
    }

    /// <summary>The text the player sees in the box.</summary>
    public string ShownText => valueLabel.Active ? valueLabel.Text : captionHolder.Active && label.Active ? label.Text : "";

    public void Focus()
    {
        if (!TouchEnabled || IsFocused)
            return;
        IsFocused = true;
        Refresh();
    }

    public void RemoveFocus()
    {
        IsFocused = false;
        backspaceHeld = false;
        Refresh();
    }

    /// <summary>
    /// Called before the window's own Back handling each frame: the Back key that was a backspace typed into the
    /// input (its press came with a '\b') is used up here, so it deletes a character and does not close the window.
    /// </summary>
    public void ClaimBackspace()
    {
        if (!IsFocused)
            return;
        var keys = loop.Input.Keys;
        if (keys.WentDown(Key.Back))
            backspaceHeld = keys.Text.Contains('\b', StringComparison.Ordinal);
        if (keys.WentUp(Key.Back) && backspaceHeld)
        {
            backspaceHeld = false;
            DialogUtil.GetInstance().TryClaimBack(loop);
        }
    }

    protected override void OnTick(float dt)
    {
        if (!IsFocused)
            return;
        var keys = loop.Input.Keys;
        var typed = keys.Text;
        if (typed.Length > 0)
        {
            foreach (var c in typed)
            {
                if (c == '\b')
                    RemoveLast();
                else if (c is '\r' or '\n')
                {
                    if (!singleLine)
                        value.Append('\n');
                }
                else if (!char.IsControl(c))
                    value.Append(c);
            }
            Refresh();
        }
        if (keys.WentDown(Key.Enter))
            Submitted?.Invoke();
    }

    private void RemoveLast()
    {
        if (value.Length == 0)
            return;
        var s = value.ToString();
        var info = StringInfo.ParseCombiningCharacters(s);
        value.Length = info[^1];
    }

    private void Refresh()
    {
        bool empty = value.Length == 0;
        valueLabel.Active = !empty || IsFocused;
        valueLabel.Text = IsFocused ? value + Caret : value.ToString();
        captionHolder.Active = empty && !IsFocused;
    }
}
