using System.Numerics;
using Kavrintol.Engine;

namespace Kavrintol.Engine.Tests;

public class LabelTests
{
    /// <summary>Runs written as "text|colour|link" joined by ";" ("-" for none).</summary>
    private static string Describe(IEnumerable<TextRun> runs) =>
        string.Join(";", runs.Select(r => $"{r.Text}|{r.Color?.ToHex() ?? "-"}|{r.Link ?? "-"}"));

    /// <summary>
    /// Colours form a stack: a close returns to the colour before, so in the third row "c" is red
    /// again after the green "b". Neighbouring runs with the same style merge into one, a close
    /// with nothing open vanishes, and empty runs are left out. A link without an address stays as
    /// text, although its closing code is still removed.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|-|-")]
    [InlineData("[FF0000]red[-] rest", "red|FF0000|-; rest|-|-")]
    [InlineData("[ff0000]a[00FF00]b[-]c[-]d", "a|FF0000|-;b|00FF00|-;c|FF0000|-;d|-|-")]
    [InlineData("[FF0000]never closed", "never closed|FF0000|-")]
    [InlineData("[FF0000]a[-][FF0000]b[-]", "ab|FF0000|-")]
    [InlineData("[-]spare close", "spare close|-|-")]
    [InlineData("[FF0000][-]", "")]
    [InlineData("[url=https://example.org/news]read[/url] more", "read|-|https://example.org/news; more|-|-")]
    // Malformed or foreign codes stay text.
    [InlineData("[Chat]hi", "[Chat]hi|-|-")]
    [InlineData("[12345]x", "[12345]x|-|-")]
    [InlineData("[GGGGGG]x", "[GGGGGG]x|-|-")]
    [InlineData("[FF00000]x", "[FF00000]x|-|-")]
    [InlineData("a[FF0000", "a[FF0000|-|-")]
    [InlineData("[", "[|-|-")]
    [InlineData("]x[", "]x[|-|-")]
    [InlineData("[[FF0000]x", "[|-|-;x|FF0000|-")]
    [InlineData("[url=]x[/url]", "[url=]x|-|-")]
    public void Markup_parses_into_runs_and_malformed_codes_stay_text(string text, string expected) =>
        Assert.Equal(expected, Describe(TextMarkup.Parse(text)));

    [Fact]
    public void A_chat_line_keeps_the_bracketed_channel_name_as_text()
    {
        var line = "[FF0000]12:03[All]Ann: hi[-]";
        Assert.Equal("12:03[All]Ann: hi", TextMarkup.Strip(line));
        Assert.Equal("12:03[All]Ann: hi|FF0000|-", Describe(TextMarkup.Parse(line)));
    }

    [Fact]
    public void Layout_places_lines_by_alignment_and_keeps_run_colours()
    {
        var label = new Label("l", "ab\n[FF0000]cdef[-]", 10f);
        var placed = label.Layout(MonospaceFontMetrics.Instance);

        Assert.Equal(2, placed.Count);
        // The rectangles give the left and lower edge, with y up. "ab" is 10 wide and starts at
        // -5, "cdef" is 20 wide and starts at -10. Two lines of 12 fill the height from 12 down to
        // -12, centred on the origin.
        Assert.Equal(new RectF(-5, 0, 10, 12), placed[0].Bounds);
        Assert.Equal(new RectF(-10, -12, 20, 12), placed[1].Bounds);
        Assert.Equal("FF0000", placed[1].Run.Color?.ToHex());
        Assert.Equal(new Vector2(20, 24), label.Measure());
        Assert.Equal("ab\ncdef", label.PlainText);

        label.Alignment = TextAlign.Right;
        // Aligned right, a line ends at x = 0, so the one 20 wide starts at -20. The change must
        // show in the next layout although the label was laid out before.
        Assert.Equal(-20, label.Layout()[1].Bounds.X);
    }

    [Fact]
    public void Wide_characters_measure_a_full_font_size()
    {
        var label = new Label("l", "中文ab", 10f);
        // Two wide characters of 10 and two narrow ones of 5 make 30.
        Assert.Equal(30, label.Measure().X);
    }

    [Fact]
    public void Link_is_found_under_its_text()
    {
        var label = new Label("l", "see [url=https://example.org]here[/url]", 10f) { Alignment = TextAlign.Left };
        // "see " takes four characters of 5, so the link covers x from 20 to 40; 30 falls inside
        // it and 5 on the plain text before.
        Assert.Equal("https://example.org", label.LinkAt(new Vector2(30, 0)));
        Assert.Null(label.LinkAt(new Vector2(5, 0)));
    }

    [Fact]
    public void Markup_can_be_switched_off()
    {
        var label = new Label("l", "[FF0000]x[-]") { UseMarkup = false };
        Assert.Equal("[FF0000]x[-]", label.PlainText);
    }
}
