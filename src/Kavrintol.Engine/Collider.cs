using System.Numerics;

namespace Kavrintol.Engine;

/// <summary>A touch area in a node's local space.</summary>
public abstract record Collider
{
    /// <summary>True when the local point lies inside (edges included).</summary>
    public abstract bool Contains(Vector2 localPoint);
}

/// <summary>A rectangle of <paramref name="Size"/> centred on <paramref name="Center"/>.</summary>
public sealed record RectCollider(Vector2 Size, Vector2 Center = default) : Collider
{
    /// <inheritdoc />
    public override bool Contains(Vector2 localPoint)
    {
        var d = Vector2.Abs(localPoint - Center);
        return d.X <= Size.X / 2 && d.Y <= Size.Y / 2;
    }
}

/// <summary>A circle of <paramref name="Radius"/> around <paramref name="Center"/>.</summary>
public sealed record CircleCollider(float Radius, Vector2 Center = default) : Collider
{
    /// <inheritdoc />
    public override bool Contains(Vector2 localPoint) =>
        Vector2.DistanceSquared(localPoint, Center) <= Radius * Radius;
}
