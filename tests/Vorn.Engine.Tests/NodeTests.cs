/*
 * Checks that a child node's rotation, direction transform and world matrix agree under a turned
 * parent, both when local rotations are set and when the world rotation is assigned.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

public class NodeTests
{
    [Fact]
    public void WorldRotationAgreesWithTheWorldMatrixAndRoundTrips()
    {
        using var h = new EngineHarness();
        var p = new SceneObject("p");
        var c = new SceneObject("c", p.Node);
        // Turns about Y and X do not commute, so combining parent and child in the wrong order
        // would show.
        p.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.0f);
        c.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        var v = new Vector3(0.3f, 0.5f, 1f);

        var byMatrix = Vector3.TransformNormal(v, c.Node.LocalToWorld);
        Assert.True(Vector3.Distance(byMatrix, c.Node.TransformDirection(v)) < 1e-4f);

        var world = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.9f);
        c.Node.Rotation = world;
        Assert.True(Vector3.Distance(Vector3.Transform(v, world), Vector3.TransformNormal(v, c.Node.LocalToWorld)) < 1e-4f);
    }
}
