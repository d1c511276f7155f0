using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours. Meshes made in
/// code (a burning area, a trail) write the arrays and call <see cref="MarkChanged"/>; backends
/// upload a mesh on first draw and again when its <see cref="Version"/> changes. The arrays may be
/// longer than <see cref="VertexCount"/> and <see cref="IndexCount"/> so a mesh rebuilt every frame
/// can keep them.
/// </summary>
public sealed class Mesh
{
    /// <summary>Backends index vertices with 16 bits.</summary>
    public const int MAX_VERTICES = 65535;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public Vector3[] Positions { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] UVs { get; private set; } = Array.Empty<Vector2>();
    public Color[] Colors { get; private set; } = Array.Empty<Color>();
    public int[] Indices { get; private set; } = Array.Empty<int>();
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int TriangleCount => IndexCount / 3;
    public Bounds Bounds { get; set; }
    public int Version { get; private set; }
    /// <summary>A mesh rewritten often; backends keep its buffers writable.</summary>
    public bool Dynamic { get; set; }
    /// <summary>Whatever the backend keeps for the uploaded copy.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Makes room for that many vertices and indices (the arrays only grow) and sets the counts.</summary>
    public void Resize(int vertexCount, int indexCount)
    {
        if (vertexCount < 0 || vertexCount > MAX_VERTICES)
            throw new ArgumentOutOfRangeException(nameof(vertexCount), $"mesh '{Name}' cannot hold {vertexCount} vertices (at most {MAX_VERTICES})");
        if (indexCount < 0 || indexCount % 3 != 0)
            throw new ArgumentOutOfRangeException(nameof(indexCount), $"mesh '{Name}': {indexCount} indices do not make whole triangles");
        if (Positions.Length < vertexCount)
        {
            int cap = System.Math.Min(MAX_VERTICES, System.Math.Max(vertexCount, Positions.Length * 2));
            Positions = Grow(Positions, cap);
            Normals = Grow(Normals, cap);
            UVs = Grow(UVs, cap);
            Colors = Grow(Colors, cap, Color.White);
        }
        if (Indices.Length < indexCount)
            Indices = Grow(Indices, System.Math.Max(indexCount, Indices.Length * 2));
        VertexCount = vertexCount;
        IndexCount = indexCount;
    }

    /// <summary>Replaces the whole mesh; normals, UVs and colours may be null (flat normals up, UV 0, white).</summary>
    public void Set(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> normals = default,
        ReadOnlySpan<Vector2> uvs = default, ReadOnlySpan<Color> colors = default)
    {
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentException($"mesh '{Name}': index {i} is outside its {positions.Length} vertices", nameof(indices));
        Resize(positions.Length, indices.Length);
        positions.CopyTo(Positions);
        indices.CopyTo(Indices);
        for (int i = 0; i < positions.Length; i++)
        {
            Normals[i] = normals.Length == positions.Length ? normals[i] : Vector3.UnitY;
            UVs[i] = uvs.Length == positions.Length ? uvs[i] : Vector2.Zero;
            Colors[i] = colors.Length == positions.Length ? colors[i] : Color.White;
        }
        if (normals.Length != positions.Length && indices.Length > 0)
            RecalculateNormals();
        RecalculateBounds();
        MarkChanged();
    }

    /// <summary>Call after writing the arrays so the backend uploads them again.</summary>
    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (VertexCount == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = Positions[0], max = Positions[0];
        for (int i = 1; i < VertexCount; i++)
        {
            min = Vector3.Min(min, Positions[i]);
            max = Vector3.Max(max, Positions[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex the normalised sum of the faces around it.</summary>
    public void RecalculateNormals()
    {
        Array.Clear(Normals, 0, VertexCount);
        for (int t = 0; t + 2 < IndexCount; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            Normals[a] += n;
            Normals[b] += n;
            Normals[c] += n;
        }
        for (int i = 0; i < VertexCount; i++)
            Normals[i] = Normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(Normals[i]) : Vector3.UnitY;
    }

    /// <summary>A copy with its own arrays (a baked pose, a mesh to change without touching the original).</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name);
        m.Resize(VertexCount, IndexCount);
        Array.Copy(Positions, m.Positions, VertexCount);
        Array.Copy(Normals, m.Normals, VertexCount);
        Array.Copy(UVs, m.UVs, VertexCount);
        Array.Copy(Colors, m.Colors, VertexCount);
        Array.Copy(Indices, m.Indices, IndexCount);
        m.Bounds = Bounds;
        return m;
    }

    private static T[] Grow<T>(T[] a, int size, T fill = default!)
    {
        var n = new T[size];
        Array.Copy(a, n, a.Length);
        if (!EqualityComparer<T>.Default.Equals(fill, default!))
            Array.Fill(n, fill, a.Length, size - a.Length);
        return n;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
