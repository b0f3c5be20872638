using System.Numerics;

namespace Kavrintol.Engine;

/// <summary>Horizontal alignment of a label's lines about its origin.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>One placed run of a label: its text, colour, link and rectangle in local units (y up).</summary>
public readonly record struct PlacedRun(TextRun Run, RectF Bounds, int Line);

/// <summary>
/// A text: font size, alignment, the node colour as the base colour, and inline colour markup
/// (<see cref="TextMarkup"/>) unless <see cref="UseMarkup"/> is off. Lines are split on '\n'. The text block is
/// centred vertically on the origin; horizontally the origin is its left edge, centre or right edge.
/// </summary>
public class Label : Node
{
    private string text;
    private bool useMarkup = true;
    private IReadOnlyList<TextRun>? runs;

    /// <summary>Creates a label.</summary>
    public Label(string name = "Label", string text = "", float fontSize = 24f)
        : base(name)
    {
        this.text = text;
        FontSize = fontSize;
    }

    /// <summary>The text as set, markup included.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text)
                return;
            text = value;
            runs = null;
            Invalidate();
        }
    }

    /// <summary>Font size in local units.</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            if (fontSize == value)
                return;
            fontSize = value;
            Invalidate();
        }
    }

    private float fontSize;

    /// <summary>Horizontal alignment.</summary>
    public TextAlign Alignment
    {
        get => alignment;
        set
        {
            if (alignment == value)
                return;
            alignment = value;
            Invalidate();
        }
    }

    private TextAlign alignment = TextAlign.Center;

    /// <summary>
    /// The widest a line may be drawn, in local units, or null for no limit: a wider line is drawn narrowed to this
    /// width (its letters keep their height), down to <see cref="MinFitSqueeze"/> of its own width.
    /// </summary>
    public float? FitWidth
    {
        get => fitWidth;
        set
        {
            if (fitWidth == value)
                return;
            fitWidth = value;
            Invalidate();
        }
    }

    private float? fitWidth;

    /// <summary>The narrowest a line is drawn to meet <see cref="FitWidth"/>, as a share of its own width.</summary>
    public const float MinFitSqueeze = 0.6f;

    /// <summary>Whether markup codes are interpreted (otherwise shown as typed).</summary>
    public bool UseMarkup
    {
        get => useMarkup;
        set
        {
            if (useMarkup == value)
                return;
            useMarkup = value;
            runs = null;
            Invalidate();
        }
    }

    /// <summary>The coloured runs of the text.</summary>
    public IReadOnlyList<TextRun> Runs =>
        runs ??= useMarkup ? TextMarkup.Parse(text) : (text.Length == 0 ? [] : [new TextRun(text)]);

    /// <summary>The text a player reads (markup removed).</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));

    /// <summary>Lays the runs out line by line with <paramref name="metrics"/>.</summary>
    public IReadOnlyList<PlacedRun> Layout(IFontMetrics? metrics = null)
    {
        metrics ??= MonospaceFontMetrics.Instance;
        var lineHeight = metrics.LineHeight(FontSize);
        var lines = new List<List<TextRun>> { new() };
        foreach (var run in Runs)
        {
            var parts = run.Text.Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                if (p > 0)
                    lines.Add([]);
                if (parts[p].Length > 0)
                    lines[^1].Add(run with { Text = parts[p] });
            }
        }
        var top = lines.Count * lineHeight / 2;
        var placed = new List<PlacedRun>();
        for (var l = 0; l < lines.Count; l++)
        {
            var widths = lines[l].Select(r => metrics.MeasureWidth(r.Text, FontSize)).ToList();
            var total = widths.Sum();
            var x = Alignment switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => -total,
                _ => -total / 2,
            };
            var y = top - ((l + 1) * lineHeight);
            for (var r = 0; r < lines[l].Count; r++)
            {
                placed.Add(new PlacedRun(lines[l][r], new RectF(x, y, widths[r], lineHeight), l));
                x += widths[r];
            }
        }
        return placed;
    }

    /// <summary>Width of the longest line and height of all lines.</summary>
    public Vector2 Measure(IFontMetrics? metrics = null)
    {
        metrics ??= MonospaceFontMetrics.Instance;
        var lines = PlainText.Split('\n');
        var width = lines.Max(l => metrics.MeasureWidth(l, FontSize));
        return new Vector2(width, lines.Length * metrics.LineHeight(FontSize));
    }

    /// <summary>The link under a local point, or null.</summary>
    public string? LinkAt(Vector2 localPoint, IFontMetrics? metrics = null) =>
        Layout(metrics).FirstOrDefault(p => p.Run.Link is not null && p.Bounds.Contains(localPoint)).Run.Link;
}
