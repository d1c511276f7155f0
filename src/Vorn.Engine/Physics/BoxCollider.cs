using System.Numerics;

namespace Vorn.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/> in the node's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override ShapeStamp Stamp() => new(new Vector4(Center, 0), new Vector4(Size, 0));

    internal override void BuildWorldShape(in Matrix4x4 world, ref WorldShape shape)
    {
        var h = Vector3.Abs(Size) * 0.5f;
        shape.Kind = ShapeKind.Box;
        shape.Center = Vector3.Transform(Center, world);
        // the scaled half axes: exact for any parent scale, sheared ones included
        shape.AxisX = new Vector3(world.M11, world.M12, world.M13) * h.X;
        shape.AxisY = new Vector3(world.M21, world.M22, world.M23) * h.Y;
        shape.AxisZ = new Vector3(world.M31, world.M32, world.M33) * h.Z;
    }
}
