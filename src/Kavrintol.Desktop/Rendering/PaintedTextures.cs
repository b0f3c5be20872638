using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kavrintol.Desktop.Rendering;

/// <summary>Textures made from painted pixels, owned together and released together.</summary>
internal sealed class PaintedTextures(GraphicsDevice device) : IDisposable
{
    private readonly List<Texture2D> owned = [];

    /// <summary>A texture of <paramref name="width"/> × <paramref name="height"/> holding <paramref name="pixels"/>.</summary>
    public Texture2D Make(int width, int height, Color[] pixels)
    {
        var tex = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        tex.SetData(pixels);
        owned.Add(tex);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in owned)
            t.Dispose();
        owned.Clear();
    }
}
