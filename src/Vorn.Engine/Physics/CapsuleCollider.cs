using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A capsule: <see cref="Height"/> from tip to tip along the local axis <see cref="Direction"/>
/// (0 x, 1 y, 2 z). The radius scales with the larger of the other two axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    internal override ShapeStamp Stamp() => new(new Vector4(Center, Radius), new Vector4(Height, Direction, 0, 0));

    internal override void BuildWorldShape(in Matrix4x4 world, ref WorldShape shape)
    {
        var s = AxisScale(world);
        Vector3 axis;
        float axisScale, radiusScale;
        switch (Direction)
        {
            case 0: axis = new Vector3(world.M11, world.M12, world.M13); axisScale = s.X; radiusScale = MathF.Max(s.Y, s.Z); break;
            case 2: axis = new Vector3(world.M31, world.M32, world.M33); axisScale = s.Z; radiusScale = MathF.Max(s.X, s.Y); break;
            default: axis = new Vector3(world.M21, world.M22, world.M23); axisScale = s.Y; radiusScale = MathF.Max(s.X, s.Z); break;
        }
        float r = MathF.Abs(Radius) * radiusScale;
        shape.Kind = ShapeKind.Capsule;
        shape.Center = Vector3.Transform(Center, world);
        shape.Radius = r;
        shape.AxisY = axisScale > 1e-12f ? axis / axisScale : Vector3.UnitY;
        shape.HalfLength = MathF.Max(0f, MathF.Abs(Height) * axisScale * 0.5f - r);
    }
}
