/*
 * Describes a collider in world space and answers the geometric questions collision needs:
 * farthest point in a direction, bounding box, and whether two shapes meet. Colliders fill in the
 * fields that their kind uses, and every method then branches on that kind. Overlap measures round
 * pairs as segments with a radius and passes other pairs to the library's narrow phase, which
 * works through the support map.
 */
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
    /// <summary>
    /// Half the distance between the capsule's two cap centres; the caps add Radius beyond it.
    /// </summary>
    public float HalfLength;
    // box: the three scaled half axes; capsule: AxisY is the unit axis
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>
    /// For a hull from MeshCollider this is the collider's own array, rewritten in place at each
    /// rebuild, so a copied shape shares it.
    /// </summary>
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
                // Each axis is added or subtracted by the side d points to. Half axes (2,0,0),
                // (0,1,0), (0,0,3) and d = (1,-1,0) give the corner (2,-1,3) from the centre, as a
                // zero dot counts as positive.
                p = Center + Sign(Vector3.Dot(d, AxisX)) * AxisX + Sign(Vector3.Dot(d, AxisY)) * AxisY + Sign(Vector3.Dot(d, AxisZ)) * AxisZ;
                break;
            case ShapeKind.Capsule:
                p = Center + Sign(Vector3.Dot(d, AxisY)) * HalfLength * AxisY + Unit(d) * Radius;
                break;
            default:
                // A hull without points acts as the single point Center.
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
                // Summing absolute axes bounds a turned box: half axes (1,1,0), (-1,1,0) and
                // (0,0,1) reach 2 in X, 2 in Y and 1 in Z.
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
                // MeshCollider sets Center to the average of the points, so starting there does
                // not widen the box.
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

    /// <summary>
    /// Whether two shapes meet. Spheres and capsules (the flames and creatures of most pairs) are
    /// measured directly as distances between points and segments; other pairs go to the convex
    /// narrow phase.
    /// </summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.IsRound && b.IsRound)
        {
            a.Segment(out var a0, out var a1);
            b.Segment(out var b0, out var b1);
            float r = a.Radius + b.Radius;
            // Squares are compared to avoid a root; shapes that just touch count as meeting.
            return SegmentDistanceSquared(a0, a1, b0, b1) <= r * r;
        }
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        return NarrowPhase.Overlap(a, b, identity, zero);
    }

    private readonly bool IsRound => Kind is ShapeKind.Sphere or ShapeKind.Capsule;

    private readonly void Segment(out Vector3 p0, out Vector3 p1)
    {
        // A sphere becomes a segment of zero length, so one distance routine serves every round
        // pair.
        if (Kind == ShapeKind.Capsule)
        {
            p0 = Center - AxisY * HalfLength;
            p1 = Center + AxisY * HalfLength;
        }
        else
            p0 = p1 = Center;
    }

    // closest distance between segments p0p1 and q0q1 (both may be points)
    internal static float SegmentDistanceSquared(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        // Finds s and t in 0..1 that bring p0 + d1 * s and q0 + d2 * t closest. Segments with
        // squared length up to 1e-12 are treated as points, which keeps the divisions by a and e
        // away from zero.
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
            return r.LengthSquared();
        if (a <= 1e-12f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // A denominator near zero means parallel segments, where s can start at 0 and t
                // follows from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the nearest point, so s must be solved again. For
                // (0,0,0)-(4,0,0) and (3,1,0)-(5,3,0), s = 0.5 gives t = -0.5; t becomes 0, s
                // becomes 0.75 and the squared distance is 1.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p0 + d1 * s, q0 + d2 * t);
    }

    /// <summary>
    /// Never returns 0, so a box support point is always a corner, not the middle of a face or
    /// edge.
    /// </summary>
    private static float Sign(float v) => v >= 0 ? 1f : -1f;

    private static Vector3 Unit(Vector3 d)
    {
        float l = d.LengthSquared();
        // A direction too short to normalise gets a fixed up vector, which avoids dividing by zero
        // and keeps the support point on the surface.
        return l > 1e-24f ? d / MathF.Sqrt(l) : Vector3.UnitY;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(in Vector3 v) => new(v.X, v.Y, v.Z);
}
