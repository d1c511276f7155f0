/*
 * Turns the sampled points of a path into one triangle mesh and hands it to the mesh renderer.
 * ManualUpdate runs the whole chain: CheckParameters settles the components and the side count,
 * Build makes the geometry, and the hash from Key is stored last. AfterFrameStep compares that
 * hash with a fresh one and runs the chain again when they differ. Build carries each side's
 * vertex from sample to sample and shapes it through Profile. It then lays out strips, caps,
 * texture coordinates, indices and normals in an order the index arithmetic relies on.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A mesh swept along the path of the <see cref="ZuPathMagic"/> on the same node: a rectangular
/// bar or a tube of <see cref="sides"/> sides, with rotation, twist, a radius profile, corner
/// correction, caps and texture coordinates laid by strip (method 0: 0..1 along, method 1 and 2:
/// by length along). Every inner sample's vertices are listed twice so each segment has its own
/// pair (faceted normals stay sharp). The mesh is rebuilt only when a parameter or the path
/// changed, into the same mesh object; a looped path closes without a gap, and degenerate samples
/// (repeated points, cusps) never give a NaN vertex, normal or texture coordinate.
/// </summary>
public class ZuPathWrapper : Component
{
    public const int MAX_SIDES = 64;

    public bool isRectangle = true;
    public bool cap = true;
    public bool flip;
    /// <summary>
    /// CheckParameters writes this field: a bar sets it to 4 and a tube clamps it to 3..MAX_SIDES,
    /// so a tube's own count is lost once it has been built as a bar.
    /// </summary>
    public int sides = 4;
    /// <summary>
    /// Half extents along normal and bitangent: corners lie at plus and minus each value, so (1, 2)
    /// gives a bar 2 wide and 4 high.
    /// </summary>
    public Vector2 rectSize = new(1, 2);
    public float tubeRadius = 1f;
    public bool centerPivot = true;
    public bool smooth;
    public bool cornerCorrection;
    /// <summary>
    /// Degrees about the first tangent, applied to the starting outline and so carried along the
    /// whole sweep.
    /// </summary>
    public float rotate;
    /// <summary>
    /// Degrees reached at the last sample, shared out by sample index: with 90 and 101 samples,
    /// sample 50 turns by 45.
    /// </summary>
    public float twist;
    /// <summary>Radius profile by path fraction: keys (fraction, amount), read linearly.</summary>
    public List<Vector2>? radiusAdCurve;
    public float curveMultiply = 1f;
    public bool onlyDisplaceTopVertex;
    public Material? mat;
    public int UVmethod = 1;
    public Vector2 UVTile = new(1, 1);
    public Vector2 UVOffset = new(0, 0);
    /// <summary>
    /// X turns the cap texture in degrees and Y scales it.
    /// </summary>
    public Vector2 CapUVTile = new(0, 1);
    [NonSerializedField] public Mesh? newMesh;
    [NonSerializedField] public MeshRenderer? renderComp;
    [NonSerializedField] public ZuPathMagic? pathMagic;
    [NonSerializedField] public bool updateFlag;

    private int m_builtKey;
    private bool m_built;

    /// <summary>How many times the mesh was built (a rebuild only follows a change).</summary>
    public int Builds { get; private set; }

    public void ManualUpdate()
    {
        CheckParameters();
        Build();
        // Taken after CheckParameters, which may change sides and fill radiusAdCurve; an earlier
        // key would differ on the next frame and cause a needless second build.
        m_builtKey = Key();
        m_built = true;
    }

    protected override void FirstFrameStep() => ManualUpdate();

    protected override void AfterFrameStep()
    {
        if (!m_built || Key() != m_builtKey)
            ManualUpdate();
    }

    private void CheckParameters()
    {
        pathMagic ??= GetComponent<ZuPathMagic>();
        renderComp ??= GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        if (mat != null && renderComp.SharedMaterial != mat)
            renderComp.SharedMaterial = mat;
        // Two zero keys mean no displacement anywhere, so Profile returns its vertex unchanged.
        radiusAdCurve ??= [new Vector2(0, 0), new Vector2(1, 0)];
        if (isRectangle)
            sides = 4;
        else
            sides = Math.Clamp(sides, 3, MAX_SIDES);
    }

    // everything the mesh depends on, so an unchanged frame builds nothing
    private int Key()
    {
        // A new field that shapes the mesh must be added here, or changing it will not trigger a
        // rebuild. HashCode is seeded per process, so the value is only good for comparison within
        // one run.
        var h = new HashCode();
        h.Add(isRectangle); h.Add(cap); h.Add(flip); h.Add(sides); h.Add(rectSize); h.Add(tubeRadius); h.Add(centerPivot);
        h.Add(smooth); h.Add(cornerCorrection); h.Add(rotate); h.Add(twist); h.Add(curveMultiply); h.Add(onlyDisplaceTopVertex);
        h.Add(UVmethod); h.Add(UVTile); h.Add(UVOffset); h.Add(CapUVTile); h.Add(mat);
        foreach (var k in radiusAdCurve ?? [])
            h.Add(k);
        if (pathMagic != null)
        {
            h.Add(pathMagic.loop);
            foreach (var w in pathMagic.waypoints)
            {
                // Rotations and durations are left out because the samples depend on positions and
                // tangents alone.
                h.Add(w.position); h.Add(w.inTangent); h.Add(w.outTangent);
            }
        }
        return h.ToHashCode();
    }

    /// <summary>
    /// Keys must ascend in X; outside their range the nearest end's amount holds. With keys (0, 0)
    /// and (1, 2), x = 0.25 gives 0.5. Two keys at the same X make a step: that X reads the first,
    /// anything beyond starts from the second.
    /// </summary>
    public float Curve(float x)
    {
        var keys = radiusAdCurve;
        if (keys == null || keys.Count == 0)
            return 0;
        if (x <= keys[0].X)
            return keys[0].Y;
        for (int i = 1; i < keys.Count; i++)
            if (x <= keys[i].X)
            {
                float span = keys[i].X - keys[i - 1].X;
                return span <= 0 ? keys[i].Y : keys[i - 1].Y + (keys[i].Y - keys[i - 1].Y) * (x - keys[i - 1].X) / span;
            }
        return keys[^1].Y;
    }

    private void Build()
    {
        Builds++;
        newMesh ??= new Mesh(Name + "_SplineMesh");
        newMesh.Name = Name + "_SplineMesh";
        var P = pathMagic?.GetWaypointPos() ?? [];
        int n = P.Count;
        // No path or no waypoints gives no samples, and the mesh is emptied so the former shape
        // does not stay on screen.
        if (n < 2)
        {
            newMesh.Set([], []);
            Show();
            return;
        }
        var N = new List<Vector3>();
        var T = new List<Vector3>();
        var B = new List<Vector3>();
        MathUtils.CalcVectors(P, N, T, B);
        bool closed = pathMagic!.loop && Vector3.DistanceSquared(P[0], P[n - 1]) < 1e-8f;
        if (closed)
        {
            // the two ends of a loop are one point: one frame there, so the seam matches
            var t = MathUtils.SafeNormalize(T[0] + T[n - 1], T[0]);
            // The same tilted up vector as in CalcVectors: a near vertical tangent crossed with
            // plain up would give almost no normal. Keep the two alike, or the seam's frame will
            // not match its neighbours.
            var up = MathF.Abs(Vector3.Dot(t, Vector3.UnitY)) > 0.9999f ? new Vector3(0, 1, 0.01f) : Vector3.UnitY;
            var nn = MathUtils.SafeNormalize(Vector3.Cross(up, t), Vector3.UnitX);
            T[0] = T[n - 1] = t;
            N[0] = N[n - 1] = nn;
            B[0] = B[n - 1] = Vector3.Cross(t, nn);
        }
        // A strip holds the first and last samples once and each inner one twice: 1 + 2(n − 2) + 1
        // = 2n − 2, so 101 samples give 200 vertices.
        int s = sides, c = 2 * n - 2;
        float size = isRectangle ? MathF.Max(rectSize.X, rectSize.Y) : tubeRadius;
        var strips = new List<Vector3[]>(s);
        var startCaps = new Vector3[s];
        var endCaps = new Vector3[s];
        for (int j = 0; j < s; j++)
        {
            var strip = new Vector3[c];
            int at = 0;
            // Bar corners go round in order, (+N, −B), (+N, +B), (−N, +B), (−N, −B), so
            // neighbouring strips share a face. Tube sides all start on the normal and are spread
            // by the rotation below.
            var start = isRectangle
                ? P[0] + N[0] * (j < 2 ? 1 : -1) * rectSize.X + B[0] * (j == 1 || j == 2 ? 1 : -1) * rectSize.Y
                : P[0] + N[0] * tubeRadius;
            var raw = MathUtils.RotateAround(start, P[0], T[0], rotate + (isRectangle ? 0 : j * 360f / s));
            strip[at++] = startCaps[j] = Profile(raw, raw, P[0], B[0], 0f);
            for (int k = 0; k <= n - 2; k++)
            {
                int next = k + 1;
                var dir = MathUtils.SafeNormalize(P[next] - P[k], Vector3.Zero);
                for (int m = k + 2; dir == Vector3.Zero && m < n; m++)
                    dir = MathUtils.SafeNormalize(P[m] - P[k], Vector3.Zero);
                if (dir == Vector3.Zero)
                    dir = T[k];
                // Slides the vertex along the segment onto the plane across the path at the next
                // sample, which mitres the joint. N is perpendicular to T, so P + N lies in that
                // same plane.
                var r = MathUtils.RayPlaneIntersect(raw, dir, T[next], P[next] + N[next]);
                // a cusp can carry a vertex far off (or nowhere): carry its offset across instead
                if (!Finite(r) || Vector3.Distance(r, P[next]) > 4f * MathF.Max(size, 1e-3f) + 1f)
                    r = P[next] + (raw - P[k]);
                var used = r;
                // Acts only where the path turns back by more than a right angle and the vertex
                // lies further out than both neighbouring samples. It is then pulled in to their
                // mean distance: neighbours at 1 and 3 put it at 2.
                if (cornerCorrection && k < n - 2)
                {
                    var u = r - P[next];
                    var v = P[k] - P[next];
                    var w = P[k + 2] - P[next];
                    if (v.LengthSquared() > 0 && w.LengthSquared() > 0 && Vector3.Dot(v, w) > 0 && u.Length() > v.Length() && u.Length() > w.Length())
                        used = P[next] + MathUtils.SafeNormalize(u, Vector3.Zero) * ((v.Length() + w.Length()) / 2);
                }
                float fraction = (float)next / (n - 1);
                var vertex = MathUtils.RotateAround(Profile(r, used, P[next], B[next], fraction), P[next], T[next], fraction * twist);
                strip[at++] = vertex;
                if (k != n - 2)
                    strip[at++] = vertex;
                // Carries on the plain swept vertex, without correction, profile or twist;
                // otherwise those would pile up from sample to sample.
                raw = r;
            }
            endCaps[j] = strip[c - 1];
            strips.Add(strip);
        }

        // strips: side 0, side 1 twice, ..., side s−1 twice, side 0 again; face f is strips 2f and 2f + 1
        var positions = new List<Vector3>(2 * s * c + (cap ? 2 * s : 0));
        var stripSide = new List<int>();
        positions.AddRange(strips[0]);
        stripSide.Add(0);
        for (int j = 1; j < s; j++)
            for (int copy = 0; copy < 2; copy++)
            {
                positions.AddRange(strips[j]);
                stripSide.Add(j);
            }
        positions.AddRange(strips[0]);
        stripSide.Add(0);
        int e = positions.Count;
        // A closed loop has no open ends to cover. End cap vertices start at e and start cap
        // vertices at e + s, apart from the strips so they can have their own normals and texture
        // coordinates.
        bool caps = cap && !closed && s >= 3;
        if (caps)
        {
            positions.AddRange(endCaps);
            positions.AddRange(startCaps);
        }

        var uvs = new Vector2[positions.Count];
        for (int i = 0; i < 2 * s; i++)
        {
            // Both copies of a side share one u, while side 0 gets 0 in the first strip and 1 in
            // the last, so the texture does not run backwards across the last face.
            float u = ((i + 1) / 2) / (float)s;
            float along = 0;
            for (int j = 0; j < c; j++)
            {
                var p = positions[i * c + j];
                if (j > 0)
                    along += Vector3.Distance(positions[i * c + j - 1], p);
                // The length is summed along this strip's own vertices, so the outside of a bend
                // gets more texture than the inside; doubled vertices add nothing.
                float v = UVmethod == 0 ? j / (float)Math.Max(1, c - 1) : along;
                var uv = new Vector2(u * UVTile.X + UVOffset.X, v * UVTile.Y + UVOffset.Y);
                uvs[i * c + j] = Finite(uv) ? uv : Vector2.Zero;
            }
        }
        if (caps)
            for (int j = 0; j < s; j++)
            {
                float phi = j * MathF.Tau / s + CapUVTile.X * Mathf.Deg2Rad;
                var uv = new Vector2(MathF.Cos(phi), MathF.Sin(phi)) * 2 * tubeRadius * CapUVTile.Y;
                uvs[e + j] = uvs[e + s + j] = uv;
            }

        var indices = new List<int>(s * (n - 1) * 6 + (caps ? 6 * (s - 2) : 0));
        for (int f = 0; f < s; f++)
        {
            int a0 = 2 * f * c, b0 = (2 * f + 1) * c;
            for (int q = 0; q <= n - 2; q++)
            {
                // Vertices 2q and 2q + 1 of a strip are samples q and q + 1, so each segment uses
                // its own pair. Flip reverses the winding of both triangles.
                int A0 = a0 + 2 * q, A1 = A0 + 1, B0 = b0 + 2 * q, B1 = B0 + 1;
                if (flip)
                    indices.AddRange([A0, A1, B0, B0, A1, B1]);
                else
                    indices.AddRange([A1, A0, B0, A1, B0, B1]);
            }
        }
        if (caps)
        {
            // Each cap is a fan of s − 2 triangles from its first vertex. The two are wound
            // opposite ways because they face opposite ways along the path.
            int b = e + s;
            for (int i = 1; i <= s - 2; i++)
            {
                if (flip)
                {
                    indices.AddRange([e, e + i + 1, e + i]);
                    indices.AddRange([b, b + i, b + i + 1]);
                }
                else
                {
                    indices.AddRange([e, e + i, e + i + 1]);
                    indices.AddRange([b, b + i + 1, b + i]);
                }
            }
        }

        if (!centerPivot)
        {
            // Moves the whole mesh by half its height along the first bitangent, so an unrotated
            // outline starts with the path on its lower edge. It follows the texture step, whose
            // lengths a shift does not change.
            var shift = B[0] * (isRectangle ? rectSize.Y : tubeRadius);
            for (int i = 0; i < positions.Count; i++)
                positions[i] += shift;
        }

        Vector3[]? normals = null;
        if (smooth)
        {
            normals = new Vector3[positions.Count];
            float sign = flip ? -1 : 1;
            for (int i = 0; i < 2 * s; i++)
                for (int j = 0; j < c; j++)
                {
                    // Maps a strip index back to its sample: 0 gives 0, 1 and 2 give 1, 3 gives 2.
                    // The centre takes the same pivot shift as the vertices, or the normals would
                    // lean.
                    int m = (j + 1) / 2;
                    var centre = P[m] + (centerPivot ? Vector3.Zero : B[0] * (isRectangle ? rectSize.Y : tubeRadius));
                    normals[i * c + j] = sign * MathUtils.SafeNormalize(positions[i * c + j] - centre, N[m]);
                }
            if (caps)
                for (int j = 0; j < s; j++)
                {
                    normals[e + j] = sign * T[n - 1];
                    normals[e + s + j] = -sign * T[0];
                }
        }
        newMesh.Set(positions.ToArray(), indices.ToArray(), normals, uvs);
        Show();
    }

    // the radius profile: moved outwards (or, for the top only, along the bitangent) by the curve
    private Vector3 Profile(Vector3 raw, Vector3 used, Vector3 centre, Vector3 bitangent, float fraction)
    {
        // A negative amount pulls inwards. With onlyDisplaceTopVertex, vertices on or below the
        // centre along the bitangent stay where they are.
        float amount = curveMultiply * Curve(fraction);
        if (amount == 0)
            return used;
        Vector3 dir;
        if (onlyDisplaceTopVertex)
            dir = Vector3.Dot(raw - centre, bitangent) > 0 ? bitangent : Vector3.Zero;
        else
            dir = MathUtils.SafeNormalize(used - centre, Vector3.Zero);
        return used + dir * amount;
    }

    private void Show()
    {
        if (renderComp != null && renderComp.Mesh != newMesh)
            renderComp.Mesh = newMesh;
        updateFlag = false;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
