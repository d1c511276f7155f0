/*
 * Turns a line of points into a strip of quads for one camera. Build sizes the mesh, places two
 * vertices at each point, across both the path and the facing direction, joins neighbouring pairs
 * with two triangles, then sets the bounds and marks the mesh changed. BoundsOf needs no camera,
 * so it can give a box without building a strip.
 */
using System.Numerics;

namespace Vorn.Engine;

/// <summary>Builds a strip through world points that turns its face to the camera (lines and trails).</summary>
public enum LineAlignment
{
    /// <summary>The strip turns its face to the camera.</summary>
    View,
    /// <summary>The strip lies flat, facing up (a trail on the ground).</summary>
    Flat,
}

internal static class Ribbon
{
    /// <summary>Fills <paramref name="mesh"/> with two vertices a point; u runs along the strip as given.</summary>
    public static void Build(Mesh mesh, ReadOnlySpan<Vector3> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors,
        ReadOnlySpan<float> u, Camera camera, bool loop, LineAlignment alignment = LineAlignment.View)
    {
        int n = points.Length;
        // A single point has no direction to run along, so the mesh is emptied rather than left
        // with its previous strip.
        if (n < 2)
        {
            mesh.Resize(0, 0);
            mesh.MarkChanged();
            return;
        }
        int segments = loop ? n : n - 1;
        // A loop repeats its first point as an extra pair: 4 points give 10 vertices and 4
        // segments.
        int verts = loop ? (n + 1) * 2 : n * 2;
        mesh.Resize(System.Math.Min(verts, Mesh.MAX_VERTICES - 1), segments * 6);
        var camPos = camera.Node.Position;
        var camFwd = camera.Node.Forward;
        bool ortho = camera.Orthographic;
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var uv = mesh.UVs;
        var col = mesh.Colors;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        int count = loop ? n + 1 : n;
        for (int k = 0; k < count && 2 * k + 1 < mesh.VertexCount; k++)
        {
            int i = k % n;
            var p = points[i];
            // An open end stands in for its missing neighbour, so its tangent comes from the one
            // segment it touches.
            Vector3 prev = loop || i > 0 ? points[(i - 1 + n) % n] : p;
            Vector3 next = loop || i < n - 1 ? points[(i + 1) % n] : p;
            var tangent = next - prev;
            if (tangent.LengthSquared() < 1e-12f)
                tangent = Vector3.UnitX;
            var toCam = alignment == LineAlignment.Flat ? Vector3.UnitY : ortho ? -camFwd : camPos - p;
            if (toCam.LengthSquared() < 1e-12f)
                toCam = -camFwd;
            var side = Vector3.Cross(tangent, toCam);
            // A path running straight at the camera gives a near-zero cross product, which cannot
            // be normalized reliably.
            side = side.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(side);
            side *= widths[i] * 0.5f;
            var face = Vector3.Normalize(toCam);
            pos[2 * k] = p - side;
            pos[2 * k + 1] = p + side;
            nrm[2 * k] = nrm[2 * k + 1] = face;
            // The closing pair continues u by the average step: u of 0, 1, 2 gives 2 + 2 / 2 = 3,
            // where reusing 0 would run the texture backwards over the last quad.
            float uu = k == n ? u[^1] + (u[^1] - u[0]) / System.Math.Max(1, n - 1) : u[i];
            uv[2 * k] = new Vector2(uu, 1);
            uv[2 * k + 1] = new Vector2(uu, 0);
            col[2 * k] = col[2 * k + 1] = colors[i];
            min = Vector3.Min(min, Vector3.Min(pos[2 * k], pos[2 * k + 1]));
            max = Vector3.Max(max, Vector3.Max(pos[2 * k], pos[2 * k + 1]));
        }
        var idx = mesh.Indices;
        for (int s = 0; s < segments; s++)
        {
            // Neighbouring segments share a pair: segment 1 uses vertices 2 to 5.
            int a = 2 * s, b = a + 1, c = a + 2, d = a + 3;
            idx[6 * s] = a;
            idx[6 * s + 1] = c;
            idx[6 * s + 2] = b;
            idx[6 * s + 3] = b;
            idx[6 * s + 4] = c;
            idx[6 * s + 5] = d;
        }
        mesh.Bounds = Bounds.FromMinMax(min, max);
        mesh.MarkChanged();
    }

    /// <summary>The box around points, grown by half the widest width.</summary>
    public static Bounds BoundsOf(ReadOnlySpan<Vector3> points, float halfWidth)
    {
        if (points.Length == 0)
            return default;
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // Padding every axis covers the strip whichever way it turns.
        var pad = new Vector3(halfWidth);
        return Bounds.FromMinMax(min - pad, max + pad);
    }
}
