using System.Numerics;

namespace Kavrintol.Engine;

/// <summary>Where a named sprite's picture lives: a texture path and the source rectangle in pixels.</summary>
public sealed record SpriteInfo(string Texture, RectF Source);

/// <summary>Sprite names to pictures; the head fills it from its atlases, the game only uses names.</summary>
public sealed class SpriteRegistry
{
    private readonly Dictionary<string, SpriteInfo> sprites = new(StringComparer.Ordinal);

    /// <summary>Every registered name.</summary>
    public IEnumerable<string> Names => sprites.Keys;

    /// <summary>Adds or replaces <paramref name="name"/>.</summary>
    public void Register(string name, SpriteInfo info) => sprites[name] = info;

    /// <summary>True when <paramref name="name"/> is known.</summary>
    public bool Contains(string name) => sprites.ContainsKey(name);

    /// <summary>Looks <paramref name="name"/> up.</summary>
    public bool TryGet(string name, out SpriteInfo info) => sprites.TryGetValue(name, out info!);
}

/// <summary>
/// A picture by sprite name, <see cref="Size"/> world units across, centred on the node's origin and tinted by
/// its colour. The texture offset and tiling select the part of the texture shown (a scrolling bar moves the offset).
/// </summary>
public class Sprite : Node
{
    /// <summary>Creates a sprite.</summary>
    public Sprite(string name = "Sprite", string? spriteName = null, Vector2 size = default)
        : base(name)
    {
        SpriteName = spriteName;
        Size = size;
    }

    /// <summary>The name in the sprite registry, or null to draw nothing.</summary>
    public string? SpriteName
    {
        get => spriteName;
        set
        {
            if (string.Equals(spriteName, value, StringComparison.Ordinal))
                return;
            spriteName = value;
            Invalidate();
        }
    }

    private string? spriteName;

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (size == value)
                return;
            size = value;
            Invalidate();
        }
    }

    private Vector2 size;

    /// <summary>Texture coordinates offset (0..1 per texture repeat).</summary>
    public Vector2 TextureOffset
    {
        get => textureOffset;
        set
        {
            if (textureOffset == value)
                return;
            textureOffset = value;
            Invalidate();
        }
    }

    private Vector2 textureOffset;

    /// <summary>How many times the texture repeats across the sprite (1, 1 shows it once).</summary>
    public Vector2 TextureTiling
    {
        get => textureTiling;
        set
        {
            if (textureTiling == value)
                return;
            textureTiling = value;
            Invalidate();
        }
    }

    private Vector2 textureTiling = Vector2.One;

    /// <summary>The shown part as texture coordinates: offset and tiling.</summary>
    public RectF UvRect
    {
        get => new(TextureOffset.X, TextureOffset.Y, TextureTiling.X, TextureTiling.Y);
        set
        {
            TextureOffset = new Vector2(value.X, value.Y);
            TextureTiling = new Vector2(value.Width, value.Height);
        }
    }

    /// <summary>How much of the sprite is shown from the left, 0..1 (a progress fill).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            if (fillAmount == value)
                return;
            fillAmount = value;
            Invalidate();
        }
    }

    private float fillAmount = 1f;

    /// <summary>Sets a rectangular touch area matching <see cref="Size"/>.</summary>
    public Sprite FitCollider()
    {
        Collider = new RectCollider(Size);
        return this;
    }
}
