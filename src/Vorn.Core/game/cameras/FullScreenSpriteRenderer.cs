/*
 * Runs once on the first frame and scales both sides by one factor, so the sprite keeps its
 * proportions.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>Scales the node's sprite so it covers the main camera's view, cropping what overflows.</summary>
public class FullScreenSpriteRenderer : Component
{
    protected override void FirstFrameStep()
    {
        var cam = Camera.Main;
        var sprite = GetComponent<SpriteRenderer>();
        if (cam == null || sprite == null || sprite.Sprite == null)
            return;
        float h = 2f * cam.OrthographicSize, w = h * cam.Aspect;
        var size = sprite.Size;
        var s = Node.LocalScale;
        if (size.X <= 0 || size.Y <= 0 || s.X == 0 || s.Y == 0)
            return;
        // The larger ratio wins: a 5 x 5 sprite at scale 1 in a 10 x 20 view gets max(2, 4) = 4
        // and covers 20 x 20.
        float f = MathF.Max(w / size.X / s.X, h / size.Y / s.Y);
        Node.LocalScale = new Vector3(s.X * f, s.Y * f, 0);
    }
}
