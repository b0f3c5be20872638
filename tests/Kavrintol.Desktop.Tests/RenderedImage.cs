using StbImageSharp;

namespace Kavrintol.Desktop.Tests;

/// <summary>A PNG read back from disk as RGBA bytes.</summary>
public sealed class RenderedImage
{
    private readonly byte[] rgba;

    private RenderedImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Renders <paramref name="screen"/> offscreen into renders/<paramref name="name"/>.png beside the tests
    /// (also into the artifacts folder when KAVRINTOL_ARTIFACTS names one) and reads it back: at the design size, or
    /// as a window of the given size.</summary>
    public static RenderedImage Of(Kavrintol.Engine.Screen screen, string name, bool highDefinition = false, int? windowWidth = null, int? windowHeight = null)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "renders", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (windowWidth is { } w && windowHeight is { } h)
            Kavrintol.Desktop.Scene.OffscreenScene.RenderWindowPng(screen, path, w, h);
        else
            Kavrintol.Desktop.Scene.OffscreenScene.RenderPng(screen, path, highDefinition: highDefinition);
        if (Environment.GetEnvironmentVariable("KAVRINTOL_ARTIFACTS") is { Length: > 0 } artifacts && Path.IsPathFullyQualified(artifacts))
        {
            Directory.CreateDirectory(artifacts);
            File.Copy(path, Path.Combine(artifacts, name + ".png"), true);
        }
        return Load(path);
    }

    public static RenderedImage Load(string path)
    {
        using var stream = File.OpenRead(path);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        return new RenderedImage(image.Width, image.Height, image.Data);
    }

    public (int R, int G, int B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>Brightness 0…255 of a pixel (the mean of its channels).</summary>
    public float Grey(int x, int y)
    {
        var (r, g, b) = At(x, y);
        return (r + g + b) / 3f;
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4)
            seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return seen.Count;
    }
}
