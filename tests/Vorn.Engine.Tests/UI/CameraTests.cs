/*
 * Checks the camera's conversions between world and screen in perspective and orthographic mode,
 * on a 450 x 800 screen with y pointing down.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

public class CameraTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenPointsRoundTripWithYDownAndDepthInFront(bool ortho)
    {
        using var h = new EngineHarness(450, 800);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.Node.Position = new Vector3(0, 10, -10);
        var ahead = new Vector3(0, 10, 0);
        // The camera sits at z = -10 facing +Z, so a point at z = 0 lands mid-screen with its
        // distance, 10, as the third component.
        var centre = cam.WorldToScreenPoint(ahead);
        Assert.Equal(new Vector3(225, 400, 10), centre);
        // up in the world is up on the screen (smaller y), right is right
        var p = cam.WorldToScreenPoint(new Vector3(1, 11, 0));
        Assert.True(p.X > 225 && p.Y < 400);
        var back = cam.ScreenToWorldPoint(p);
        Assert.True(Vector3.Distance(new Vector3(1, 11, 0), back) < 1e-3f, $"got {back}");
        cam.ScreenPointToRay(new Vector2(225, 400), out var origin, out var dir);
        Assert.True(Vector3.Distance(Vector3.UnitZ, dir) < 1e-4f);
        Assert.Equal(-10 + cam.NearClip, origin.Z, 3);
    }
}
