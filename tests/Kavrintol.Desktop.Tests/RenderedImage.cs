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
