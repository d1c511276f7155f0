using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Vorn.Engine;

internal enum ShapeKind : byte { Sphere, Box, Capsule, Hull }

/// <summary>
/// A collider's shape in world space as the narrow phase sees it: a support map (the farthest
/// point in a direction). World space throughout, so two shapes meet with no relative transform.
/// </summary>
internal struct WorldShape : ISupportMappable
{
    public ShapeKind Kind;
    public Vector3 Center;
    public float Radius;
    public float HalfLength;
    // box: the three scaled half axes; capsule: AxisY is the unit axis
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3[]? Points;

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        var d = ToV(direction);
        Vector3 p;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                p = Center + Unit(d) * Radius;
                break;
            case ShapeKind.Box:
                p = Center + Sign(Vector3.Dot(d, AxisX)) * AxisX + Sign(Vector3.Dot(d, AxisY)) * AxisY + Sign(Vector3.Dot(d, AxisZ)) * AxisZ;
                break;
            case ShapeKind.Capsule:
                p = Center + Sign(Vector3.Dot(d, AxisY)) * HalfLength * AxisY + Unit(d) * Radius;
                break;
            default:
                p = Center;
                var pts = Points;
                if (pts != null && pts.Length > 0)
                {
                    float best = float.NegativeInfinity;
                    for (int i = 0; i < pts.Length; i++)
                    {
                        float s = Vector3.Dot(pts[i], d);
                        if (s > best) { best = s; p = pts[i]; }
                    }
                }
                break;
        }
        result = ToJ(p);
    }

    public readonly void GetCenter(out JVector point) => point = ToJ(Center);

    public readonly void GetBounds(out Vector3 min, out Vector3 max)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                min = Center - new Vector3(Radius);
                max = Center + new Vector3(Radius);
                return;
            case ShapeKind.Box:
                var e = Vector3.Abs(AxisX) + Vector3.Abs(AxisY) + Vector3.Abs(AxisZ);
                min = Center - e;
                max = Center + e;
                return;
            case ShapeKind.Capsule:
                var c = Vector3.Abs(AxisY) * HalfLength + new Vector3(Radius);
                min = Center - c;
                max = Center + c;
                return;
            default:
                min = max = Center;
                var pts = Points;
                if (pts == null)
                    return;
                for (int i = 0; i < pts.Length; i++)
                {
                    min = Vector3.Min(min, pts[i]);
                    max = Vector3.Max(max, pts[i]);
                }
                return;
        }
    }

    private static float Sign(float v) => v >= 0 ? 1f : -1f;

    private static Vector3 Unit(Vector3 d)
    {
        float l = d.LengthSquared();
        return l > 1e-24f ? d / MathF.Sqrt(l) : Vector3.UnitY;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(in Vector3 v) => new(v.X, v.Y, v.Z);
}
