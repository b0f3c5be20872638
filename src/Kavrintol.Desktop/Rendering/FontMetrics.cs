using Kavrintol.Engine;

namespace Kavrintol.Desktop.Rendering;

/// <summary>Text widths and line heights as the runtime fonts draw them, for the client's line breaking. Without a
/// font it measures as <see cref="MonospaceFontMetrics"/> does.</summary>
public sealed class FontMetrics(FontLibrary fonts) : IFontMetrics
{
    public float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text))
            return 0;
        return Font(fontSize) is { } font ? font.MeasureString(text).X * fontSize / Pixels(fontSize) : MonospaceFontMetrics.Instance.MeasureWidth(text, fontSize);
    }

    public float LineHeight(float fontSize) =>
        Font(fontSize) is { } font ? font.LineHeight * fontSize / Pixels(fontSize) : MonospaceFontMetrics.Instance.LineHeight(fontSize);

    /// <summary>Glyphs are measured at a whole pixel size and scaled to the asked one.</summary>
    private static int Pixels(float fontSize) => Math.Clamp((int)MathF.Round(fontSize), 2, 160);

    private FontStashSharp.SpriteFontBase? Font(float fontSize) => fonts.HasText ? fonts.Get(Pixels(fontSize)) : null;
}
