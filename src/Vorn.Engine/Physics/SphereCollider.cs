using System.Numerics;

namespace Vorn.Engine;

/// <summary>A sphere; under a non-uniform scale it takes the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override ShapeStamp Stamp() => new(new Vector4(Center, Radius), default);

    internal override void BuildWorldShape(in Matrix4x4 world, ref WorldShape shape)
    {
        var s = AxisScale(world);
        shape.Kind = ShapeKind.Sphere;
        shape.Center = Vector3.Transform(Center, world);
        shape.Radius = MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}
