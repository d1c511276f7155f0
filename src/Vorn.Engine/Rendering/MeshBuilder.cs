/*
 * Collects the vertices and triangles of simple shapes in lists and copies them into a mesh at the
 * end. Each shape works out its corners and an inside point and hands them to Face, the one place
 * that writes the lists. Shape methods return the builder so calls can be chained, and ToMesh
 * leaves the lists as they are, so later shapes add to the earlier ones. The vertex limit is
 * checked only when ToMesh fills the mesh.
 */
using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Builds low-poly meshes in code: boxes, prisms, cones, faceted spheres and flat plates, each face
/// with its own vertices and normal so the light shows the facets. Shapes are convex, so every face
/// is turned to point away from its shape's centre.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Position, normal, UV and colour lists run in parallel, one entry per vertex; the index list
    /// holds three entries per triangle.
    /// </summary>
    private readonly List<Vector3> m_pos = new();
    private readonly List<Vector3> m_nrm = new();
    private readonly List<Vector2> m_uv = new();
    private readonly List<Color> m_col = new();
    private readonly List<int> m_idx = new();

    public int VertexCount => m_pos.Count;

    /// <summary>A flat face through corners in order (a fan), turned away from <paramref name="inside"/>.</summary>
    public MeshBuilder Face(ReadOnlySpan<Vector3> corners, Vector3 inside, Color color, ReadOnlySpan<Vector2> uvs = default)
    {
        if (corners.Length < 3)
            return this;
        // Only the first three corners set the normal, so they must not lie on one line, and the
        // face should be flat and convex for the fan to cover it.
        var n = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        var centre = Vector3.Zero;
        foreach (var c in corners)
            centre += c;
        centre /= corners.Length;
        // A normal pointing back towards the inside point is reversed, and the winding below with
        // it, so callers may list corners in either direction round the face.
        bool flip = Vector3.Dot(n, centre - inside) < 0;
        if (flip)
            n = -n;
        // Corners without area give a zero vector, which would normalise to NaN, so up is used.
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int b = m_pos.Count;
        for (int i = 0; i < corners.Length; i++)
        {
            m_pos.Add(corners[i]);
            m_nrm.Add(n);
            m_uv.Add(uvs.Length == corners.Length ? uvs[i] : new Vector2(corners[i].X, corners[i].Z));
            m_col.Add(color);
        }
        // A quad starting at vertex b gives b, b+1, b+2 and b, b+2, b+3; flipped, b, b+2, b+1 and
        // b, b+3, b+2.
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            m_idx.Add(b);
            m_idx.Add(flip ? b + i + 1 : b + i);
            m_idx.Add(flip ? b + i : b + i + 1);
        }
        return this;
    }

    public MeshBuilder Box(Vector3 center, Vector3 size, Color? color = null, Quaternion? rotation = null)
    {
        var c = color ?? Color.White;
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Span<Vector3> v = stackalloc Vector3[8];
        // The bits of i pick the side on x, y and z: corner 5 (binary 101) is at +x, -y, +z.
        for (int i = 0; i < 8; i++)
            v[i] = center + Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), q);
        Span<Vector3> f = stackalloc Vector3[4];
        // Four corners per face, in the order -z, +z, -y, +y, -x, +x. Neighbours differ in one
        // bit, so each four goes round the edge and not across it.
        ReadOnlySpan<int> faces = [0, 1, 3, 2, 4, 5, 7, 6, 0, 1, 5, 4, 2, 3, 7, 6, 0, 2, 6, 4, 1, 3, 7, 5];
        Span<Vector2> uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        for (int k = 0; k < 6; k++)
        {
            for (int j = 0; j < 4; j++)
                f[j] = v[faces[k * 4 + j]];
            Face(f, center, c, uv);
        }
        return this;
    }

    /// <summary>A prism of <paramref name="sides"/> standing on its base centre; a top radius of 0 makes a cone.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, int sides = 8, float topRadius = -1f, Color? color = null, Quaternion? rotation = null)
    {
        var c = color ?? Color.White;
        var q = rotation ?? Quaternion.Identity;
        // Any negative top radius means the same as the base, which keeps 0 free for a cone.
        float top = topRadius < 0 ? radius : topRadius;
        sides = System.Math.Clamp(sides, 3, 64);
        var inside = baseCenter + Vector3.Transform(new Vector3(0, height * 0.5f, 0), q);
        Vector3 P(float r, int i, float y)
        {
            // At i = sides the angle is a full turn, so the last side meets the first again.
            float a = MathF.Tau * i / sides;
            return baseCenter + Vector3.Transform(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), q);
        }
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int i = 0; i < sides; i++)
        {
            if (top > 0)
            {
                quad[0] = P(radius, i, 0); quad[1] = P(radius, i + 1, 0); quad[2] = P(top, i + 1, height); quad[3] = P(top, i, height);
                Face(quad, inside, c);
            }
            else
            {
                // A quad here would have two equal corners at the tip and add an empty triangle.
                Face([P(radius, i, 0), P(radius, i + 1, 0), baseCenter + Vector3.Transform(new Vector3(0, height, 0), q)], inside, c);
            }
        }
        // Face copies the corners, so one array can serve both caps; a cone gets only the base.
        var ring = new Vector3[sides];
        for (int i = 0; i < sides; i++)
            ring[i] = P(radius, i, 0);
        Face(ring, inside, c);
        if (top > 0)
        {
            for (int i = 0; i < sides; i++)
                ring[i] = P(top, i, height);
            Face(ring, inside, c);
        }
        return this;
    }

    /// <summary>A faceted ball: <paramref name="rings"/> bands of <paramref name="segments"/> faces.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int rings = 4, int segments = 8, Color? color = null, Vector3? scale = null)
    {
        var c = color ?? Color.White;
        var s = scale ?? Vector3.One;
        rings = System.Math.Clamp(rings, 2, 32);
        segments = System.Math.Clamp(segments, 3, 64);
        Vector3 P(int r, int k)
        {
            // theta runs from the top pole (r = 0) to the bottom one (r = rings), phi round the y
            // axis; with 4 rings, r = 2 is the equator.
            float theta = MathF.PI * r / rings, phi = MathF.Tau * k / segments;
            return center + new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * radius * s;
        }
        for (int r = 0; r < rings; r++)
            for (int k = 0; k < segments; k++)
            {
                // The corners of a band coincide at a pole, so the end bands use triangles. A quad
                // at the top would start with two equal corners, and its zero cross product would
                // lose the normal.
                if (r == 0)
                    Face([P(0, k), P(1, k + 1), P(1, k)], center, c);
                else if (r == rings - 1)
                    Face([P(r, k), P(r, k + 1), P(r + 1, k)], center, c);
                else
                    Face([P(r, k), P(r, k + 1), P(r + 1, k + 1), P(r + 1, k)], center, c);
            }
        return this;
    }

    /// <summary>A flat plate facing up, its texture repeating once per <paramref name="tile"/> units.</summary>
    public MeshBuilder Plate(Vector3 center, Vector2 size, float tile = 1f, Color? color = null)
    {
        var h = new Vector3(size.X * 0.5f, 0, size.Y * 0.5f);
        // A plate of 4 by 2 with a tile of 2 gets u from 0 to 2 and v from 0 to 1, with v falling
        // as z grows. The tile must not be zero.
        float tu = size.X / tile, tv = size.Y / tile;
        Face([center + new Vector3(-h.X, 0, -h.Z), center + new Vector3(-h.X, 0, h.Z), center + new Vector3(h.X, 0, h.Z), center + new Vector3(h.X, 0, -h.Z)],
            center - Vector3.UnitY, color ?? Color.White, [new(0, tv), new(0, 0), new(tu, 0), new(tu, tv)]);
        return this;
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name);
        // The normals match the positions in number, so Set keeps the faceted ones and does not
        // smooth them. It throws above Mesh.MAX_VERTICES.
        m.Set(m_pos.ToArray(), m_idx.ToArray(), m_nrm.ToArray(), m_uv.ToArray(), m_col.ToArray());
        return m;
    }
}
