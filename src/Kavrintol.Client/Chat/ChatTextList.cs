using System.Numerics;
using Kavrintol.Client.Dialogs;
using Kavrintol.Engine;

namespace Kavrintol.Client.Chat;

/// <summary>The lines of one chat channel, oldest first. Views on the board and in the chat window draw them.</summary>
public sealed class ChatTextList
{
    private readonly List<string> entries = [];

    /// <summary>Raised after a line was added or the list was cleared.</summary>
    public event Action? Changed;

    public IReadOnlyList<string> Entries => entries;

    public void Add(string line)
    {
        entries.Add(line ?? "");
        Changed?.Invoke();
    }

    public void Clear()
    {
        entries.Clear();
        Changed?.Invoke();
    }

    /// <summary>The whole text of the list, one entry a line (what the transcripts store).</summary>
    public string Text => string.Join("\n", entries);
}

/// <summary>
/// A scrolling view of a <see cref="ChatTextList"/>: the lines wrapped to the view's width, the newest at the
/// bottom. Dragging over it scrolls back; a new line brings the view back to the newest lines.
/// </summary>
public sealed class ChatTextView : Sprite
{
    private readonly float fontSize;
    private readonly IFontMetrics metrics;
    private readonly Label label;
    private ChatTextList list;
    private List<string>? wrapped;
    private float dragStartY;
    private int dragStartScroll;

    public ChatTextView(string name, ChatTextList list, Vector2 size, float fontSize, string? sprite = BoardScreen.BoardUi.ResultRowSprite, IFontMetrics? metrics = null)
        : base(name, sprite, size)
    {
        this.list = list;
        this.fontSize = fontSize;
        this.metrics = metrics ?? MonospaceFontMetrics.Instance;
        Collider = new RectCollider(size);
        label = AddChild(new Label("Lines", "", fontSize)
        {
            Alignment = TextAlign.Left,
            LocalPosition = new Vector3(-(size.X / 2) + Padding, 0, 1),
        });
        list.Changed += OnChanged;
        Refresh();
    }

    private const float Padding = 8;

    /// <summary>The label that shows the visible lines.</summary>
    public Label Lines => label;

    /// <summary>The list shown.</summary>
    public ChatTextList List
    {
        get => list;
        set
        {
            if (ReferenceEquals(list, value))
                return;
            list.Changed -= OnChanged;
            list = value;
            list.Changed += OnChanged;
            Scroll = 0;
            OnChanged();
        }
    }

    /// <summary>How many lines fit.</summary>
    public int VisibleLines => Math.Max(1, (int)((Size.Y - (2 * Padding)) / metrics.LineHeight(fontSize)));

    /// <summary>Wrapped lines scrolled back from the newest (0 = the newest at the bottom).</summary>
    public int Scroll { get; private set; }

    /// <summary>Every line of the list, wrapped to the view.</summary>
    public IReadOnlyList<string> WrappedLines => wrapped ??= Wrap();

    private void OnChanged()
    {
        wrapped = null;
        Scroll = 0;
        Refresh();
    }

    public void ScrollBy(int lines)
    {
        Scroll = Math.Clamp(Scroll + lines, 0, Math.Max(0, WrappedLines.Count - VisibleLines));
        Refresh();
    }

    private void Refresh()
    {
        var all = WrappedLines;
        int count = Math.Min(VisibleLines, all.Count);
        int first = Math.Max(0, all.Count - count - Scroll);
        label.Text = string.Join("\n", all.Skip(first).Take(count));
        // The block stays at the bottom of the view when it is not full.
        float height = count * metrics.LineHeight(fontSize);
        label.LocalPosition = label.LocalPosition with { Y = -(Size.Y / 2) + Padding + (height / 2) };
    }

    /// <summary>Each entry's lines wrapped to the width; a line that continues a coloured one starts that colour again.</summary>
    private List<string> Wrap()
    {
        var result = new List<string>();
        float width = Size.X - (2 * Padding);
        foreach (var entry in list.Entries)
        {
            foreach (var line in entry.Split('\n'))
            {
                var pieces = DialogStyle.Wrap(line, width, fontSize, metrics).Split('\n');
                var colour = LeadingColour(line);
                for (int i = 0; i < pieces.Length; i++)
                {
                    var piece = pieces[i];
                    if (i > 0 && colour is not null)
                        piece = colour + piece;
                    if (i < pieces.Length - 1 && colour is not null)
                        piece += "[-]";
                    result.Add(piece);
                }
            }
        }
        return result;
    }

    private static string? LeadingColour(string line) =>
        line.Length >= 8 && line[0] == '[' && line[7] == ']' && Rgba.TryParseHex(line.AsSpan(1, 6), out _) ? line[..8] : null;

    protected override void OnPointerDown(Vector2 worldPoint)
    {
        dragStartY = worldPoint.Y;
        dragStartScroll = Scroll;
    }

    protected override void OnPointerDrag(Vector2 worldPoint)
    {
        // Dragging down shows older lines.
        int lines = (int)((dragStartY - worldPoint.Y) / metrics.LineHeight(fontSize));
        Scroll = dragStartScroll;
        ScrollBy(lines);
    }

    protected override void OnDestroyed()
    {
        list.Changed -= OnChanged;
        base.OnDestroyed();
    }
}
