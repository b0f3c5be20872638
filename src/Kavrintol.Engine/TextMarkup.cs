using System.Text;

namespace Kavrintol.Engine;

/// <summary>A piece of label text in one colour; <see cref="Color"/> null means the label's own colour.</summary>
public readonly record struct TextRun(string Text, Rgba? Color = null, string? Link = null);

/// <summary>
/// The inline label markup: "[RRGGBB]" (six hexadecimal digits) starts a colour, "[-]" ends the
/// innermost one (a spare "[-]" is dropped), "[url=ADDRESS]" … "[/url]" marks a link. Anything else in
/// brackets, and an unclosed bracket, is plain text; a colour left open runs to the end.
/// </summary>
public static class TextMarkup
{
    /// <summary>Splits <paramref name="text"/> into runs; neighbours of the same colour and link are merged.</summary>
    public static IReadOnlyList<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
            return runs;
        var colours = new Stack<Rgba>();
        string? link = null;
        var current = new StringBuilder();

        void Flush()
        {
            if (current.Length == 0)
                return;
            Rgba? colour = colours.Count > 0 ? colours.Peek() : null;
            var piece = current.ToString();
            current.Clear();
            if (runs.Count > 0 && runs[^1].Color == colour && runs[^1].Link == link)
                runs[^1] = runs[^1] with { Text = runs[^1].Text + piece };
            else
                runs.Add(new TextRun(piece, colour, link));
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '[' && TryReadCode(text, i, out var code, out var length))
            {
                Flush();
                switch (code)
                {
                    case Code.Colour c:
                        colours.Push(c.Value);
                        break;
                    case Code.EndColour:
                        if (colours.Count > 0)
                            colours.Pop();
                        break;
                    case Code.Link l:
                        link = l.Address;
                        break;
                    case Code.EndLink:
                        link = null;
                        break;
                }
                i += length;
                continue;
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text with every markup code removed.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text).Select(r => r.Text));

    private abstract record Code
    {
        public sealed record Colour(Rgba Value) : Code;

        public sealed record EndColour : Code;

        public sealed record Link(string Address) : Code;

        public sealed record EndLink : Code;
    }

    private static bool TryReadCode(string text, int start, out Code? code, out int length)
    {
        code = null;
        length = 0;
        var close = text.IndexOf(']', start + 1);
        if (close < 0)
            return false;
        var inner = text.AsSpan(start + 1, close - start - 1);
        length = close - start + 1;
        if (inner.Length == 6 && Rgba.TryParseHex(inner, out var colour))
            code = new Code.Colour(colour);
        else if (inner is "-")
            code = new Code.EndColour();
        else if (inner.StartsWith("url=", StringComparison.OrdinalIgnoreCase) && inner.Length > 4)
            code = new Code.Link(inner[4..].ToString());
        else if (inner.Equals("/url", StringComparison.OrdinalIgnoreCase))
            code = new Code.EndLink();
        return code is not null;
    }
}

/// <summary>Measures text; the desktop head supplies one backed by its fonts.</summary>
public interface IFontMetrics
{
    /// <summary>Width of one line of <paramref name="text"/> at <paramref name="fontSize"/>, in the label's units.</summary>
    float MeasureWidth(string text, float fontSize);

    /// <summary>Distance between two lines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A stand-in: narrow characters half the font size wide, wide (CJK, full-width) ones a full size.</summary>
public sealed class MonospaceFontMetrics : IFontMetrics
{
    /// <summary>The shared instance.</summary>
    public static readonly MonospaceFontMetrics Instance = new();

    /// <inheritdoc />
    public float MeasureWidth(string text, float fontSize)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
            width += IsWide(rune.Value) ? fontSize : fontSize / 2;
        return width;
    }

    /// <inheritdoc />
    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F
            or >= 0x2E80 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000;
}
