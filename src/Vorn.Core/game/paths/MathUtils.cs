using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The curve maths of paths and swept meshes. Every function answers a finite value for any
/// finite input: a zero-length direction, a plane parallel to a ray or a degenerate line gives a
/// stated fallback instead of a division by zero.
/// </summary>
public static class MathUtils
{
    public static Vector3 Vector3Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    public static float FloatBezier(float p0, float p1, float p2, float p3, float t)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    public static Quaternion QuaternionNormalize(Quaternion q)
    {
        float len = q.Length();
        return len > 0 && float.IsFinite(len) ? Quaternion.Divide(q, new Quaternion(len, len, len, len)) : Quaternion.Identity;
    }

    /// <summary>Along the shorter arc, the factor clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float s) => Quaternion.Slerp(a, b, Math.Clamp(s, 0f, 1f));

    public static Vector3 RotateAround(Vector3 position, Vector3 center, Vector3 axis, float angle)
    {
        var n = SafeNormalize(axis, Vector3.UnitY);
        return center + Vector3.Transform(position - center, Quaternion.CreateFromAxisAngle(n, angle * Mathf.Deg2Rad));
    }

    /// <summary>Where the ray from <paramref name="point"/> along <paramref name="direct"/> meets the plane; the point itself when the ray runs parallel to it.</summary>
    public static Vector3 RayPlaneIntersect(Vector3 point, Vector3 direct, Vector3 planeNormal, Vector3 planePoint)
    {
        float den = Vector3.Dot(direct, planeNormal);
        if (MathF.Abs(den) < 1e-8f)
            return point;
        return point + direct * (Vector3.Dot(planePoint - point, planeNormal) / den);
    }

    public static float PointLineDistance(Vector3 point, Vector3 linePoint1, Vector3 linePoint2)
    {
        var d = point - linePoint1;
        var line = linePoint1 - linePoint2;
        if (line.LengthSquared() < 1e-12f)
            return d.Length();
        float along = Vector3.Dot(d, Vector3.Normalize(line));
        return MathF.Sqrt(MathF.Max(0, d.LengthSquared() - along * along));
    }

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-8f && float.IsFinite(len) ? v / len : fallback;
    }

    /// <summary>
    /// The frames of a polyline: tangent (the mean of the incoming and outgoing directions),
    /// normal (right of the tangent about up) and bitangent. A point with no direction of its own
    /// (repeated points, a cusp) looks further along, then takes the frame before it.
    /// </summary>
    public static void CalcVectors(IReadOnlyList<Vector3> points, List<Vector3> normals, List<Vector3> tangents, List<Vector3> bitangents)
    {
        normals.Clear();
        tangents.Clear();
        bitangents.Clear();
        int m = points.Count;
        if (m < 2)
            return;
        var last = Vector3.UnitZ;
        for (int i = 0; i < m; i++)
        {
            Vector3 inc, outg;
            if (i == 0)
                inc = outg = SafeNormalize(points[1] - points[0], Vector3.Zero);
            else if (i == m - 1)
                inc = outg = SafeNormalize(points[m - 1] - points[m - 2], Vector3.Zero);
            else
            {
                inc = SafeNormalize(points[i] - points[i - 1], Vector3.Zero);
                outg = SafeNormalize(points[i + 1] - points[i], Vector3.Zero);
            }
            var t = inc + outg;
            t = t.LengthSquared() < 1e-12f ? outg : Vector3.Normalize(t);
            for (int j = i + 2; t.LengthSquared() < 1e-12f && j < m; j++)
                t = SafeNormalize(points[j] - points[i], Vector3.Zero);
            if (t.LengthSquared() < 1e-12f)
                t = last;
            last = t;
            var up = MathF.Abs(Vector3.Dot(t, Vector3.UnitY)) > 0.9999f ? new Vector3(0, 1, 0.01f) : Vector3.UnitY;
            var n = SafeNormalize(Vector3.Cross(up, t), Vector3.UnitX);
            tangents.Add(t);
            normals.Add(n);
            bitangents.Add(Vector3.Cross(t, n));
        }
    }

    /// <summary>A smooth rotation from <paramref name="p"/> (s = 0) to <paramref name="nextP"/> (s = 1) shaped by the neighbours.</summary>
    public static Quaternion QuaternionBezier(Quaternion p, Quaternion prevP, Quaternion nextP, Quaternion nextNextP, float stepPos)
    {
        var a = QuaternionNormalize(Slerp(Slerp(prevP, p, 2f), nextP, 0.5f));
        var c = QuaternionNormalize(Slerp(Slerp(p, nextP, 2f), nextNextP, 0.5f));
        var b = QuaternionNormalize(Slerp(c, nextP, 2f));
        var f = Slerp(p, a, stepPos);
        var g = Slerp(a, b, stepPos);
        var h = Slerp(b, nextP, stepPos);
        var i = Slerp(f, g, stepPos);
        var j = Slerp(g, h, stepPos);
        return Slerp(i, j, stepPos);
    }
}
