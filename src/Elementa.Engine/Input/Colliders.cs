using System.Numerics;

namespace Elementa.Engine;

/// <summary>A shape that makes a world object hit by the pointer.</summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Centre offset in the object's local space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>True when the world point lies inside the shape (the object's scale and rotation apply).</summary>
    public abstract bool OverlapPoint(Vector2 world);

    internal override void EngineEnable() => Runtime.Colliders.Add(this);
    internal override void EngineDisable() => Runtime.Colliders.Remove(this);
}

/// <summary>A rectangle of <see cref="Size"/> world units (before scale) centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = new(1f, 1f);

    public override bool OverlapPoint(Vector2 world)
    {
        var local = Transform.InverseTransformPoint(new Vector3(world, Transform.Position.Z));
        return MathF.Abs(local.X - Offset.X) <= Size.X * 0.5f && MathF.Abs(local.Y - Offset.Y) <= Size.Y * 0.5f;
    }
}

/// <summary>A circle of <see cref="Radius"/> world units (before scale) centred on the offset.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override bool OverlapPoint(Vector2 world)
    {
        var local = Transform.InverseTransformPoint(new Vector3(world, Transform.Position.Z));
        var d = new Vector2(local.X, local.Y) - Offset;
        return d.LengthSquared() <= Radius * Radius;
    }
}
