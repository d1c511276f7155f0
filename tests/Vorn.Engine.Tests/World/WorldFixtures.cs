/*
 * Builds the cameras, cubes and box renderers that the world tests share, and the probe that
 * records visibility steps. The helpers return the component rather than its scene object, so a
 * test can go on to change its depth, mask, material or sorting order before it runs a frame.
 */
using System.Numerics;

namespace Vorn.Engine.Tests.World;

/// <summary>Small scenes for the world tests: a camera above the origin looking down at an angle, boxes.</summary>
internal static class WorldFixtures
{
    public static Camera Camera(string name = "Main", Vector3? position = null, bool orthographic = false)
    {
        var go = new SceneObject(name) { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        go.Node.Position = position ?? new Vector3(0, 10, -10);
        // Has to follow the position, since the direction to the origin depends on where the node
        // stands.
        go.Node.LookAt(Vector3.Zero);
        return cam;
    }

    public static Mesh Cube(float size = 1f)
    {
        float h = size / 2;
        var p = new Vector3[8];
        // Bits 0, 1 and 2 of i choose the sign of x, y and z: i = 5 (binary 101) gives (h, -h, h).
        for (int i = 0; i < 8; i++)
            p[i] = new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h);
        // Two triangles for each of the six faces, in the order -z, +z, -y, +y, -x, +x, all wound
        // the same way as seen from outside. The numbers depend on the corner order above.
        int[] idx = { 0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3 };
        var m = new Mesh("cube");
        m.Set(p, idx);
        return m;
    }

    public static MeshRenderer Box(string name, Vector3 position, Mesh? mesh = null, Material? material = null)
    {
        var go = new SceneObject(name);
        go.Node.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Cube();
        r.SharedMaterial = material;
        return r;
    }
}

/// <summary>Writes down the visibility steps it hears, in order.</summary>
public sealed class VisibilityProbe : Component
{
    public readonly List<bool> Reports = new();
    protected internal override void BecameVisibleStep() => Reports.Add(true);
    protected internal override void BecameInvisibleStep() => Reports.Add(false);
}
