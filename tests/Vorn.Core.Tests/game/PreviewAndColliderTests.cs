/*
 * Drives the model preview and the animated collider through the engine harness, one frame at a
 * time, and checks what they leave behind. A test starts a harness, builds its objects, runs
 * frames and then asserts; setup, input and destruction take effect while frames run, so the
 * number of frames is part of each expectation. Preview builds the canvas, the image and the
 * separate scene, optionally without one piece, and Mouse turns pointer input into exactly one
 * frame. The collider test uses neither helper and counts frames against the refresh rate.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

/// <summary>The model preview on a raw image and the collider that follows an animated mesh.</summary>
public sealed class PreviewAndColliderTests
{
    // a 400 x 300 raw image in the middle of a 750 x 1334 canvas, and a preview scene for it
    private static (AvatarRenderTextureScript, SceneObject scene) Preview(bool camera = true, bool container = true, bool rawImage = true)
    {
        // The image needs the canvas as its parent and a raycaster above it to receive the
        // pointer. Nothing runs in between, so the preview scene can still be assigned, or cleared
        // again by a test, before the script's first frame.
        var canvas = new SceneObject("ui");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var img = new SceneObject("preview", canvas.Node);
        // Centred on the canvas, the image covers x 175 to 575 and y 517 to 817. The tests
        // therefore press at (375, 667) to hit it and rest at (10, 10) to miss it.
        img.AddComponent<UIRect>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        if (rawImage)
            img.AddComponent<RawImage>();
        var scene = new SceneObject("avatar-scene");
        // An offset scene makes the model's expected world position differ from the origin, so a
        // model that was never moved under the container would be noticed.
        scene.Node.Position = new Vector3(0, -100, 0);
        if (camera)
            new SceneObject(AvatarRenderTextureScript.CAMERA_NODE, scene.Node).AddComponent<Camera>();
        if (container)
            _ = new SceneObject(AvatarRenderTextureScript.CONTAINER_NODE, scene.Node);
        var s = img.AddComponent<AvatarRenderTextureScript>();
        s.AvatarRenderGO = scene;
        return (s, scene);
    }

    private static void Mouse(EngineHarness h, float x, float y, bool? down = null)
    {
        // Position and button change before the same frame, so that frame sees both. With down
        // left null the button keeps its state, which is how a press followed by a plain move
        // becomes a drag.
        h.Platform.MoveMouse(new Vector2(x, y));
        if (down != null)
            h.Platform.SetMouseButton(MouseButton.Left, down.Value);
        h.RunFrames(1);
    }

    [Fact]
    public void A_400_by_300_image_shows_a_500_by_400_picture_the_preview_camera_draws()
    {
        using var h = CoreHarness.Start();
        var (s, scene) = Preview();
        var model = new SceneObject("model");
        // The scale of 3 is there to be undone: attaching the model must set its local scale back
        // to one.
        model.Node.LocalScale = new Vector3(3);
        s.ModelGO = model;
        h.RunFrames(1);

        var rt = s.RenderTexture!;
        // The picture is 100 larger than the image in each direction: 400 becomes 500 and 300
        // becomes 400.
        Assert.Equal((500, 400, 16), (rt.Width, rt.Height, rt.DepthBits));
        // Camera and image must hold the very same texture; with two equal ones the image would
        // not show what the camera draws.
        Assert.Same(rt, s.PreviewCamera!.TargetTexture);
        Assert.Same(rt.Texture, s.GetComponent<RawImage>()!.Texture);
        Assert.Equal(AvatarRenderTextureScript.CONTAINER_NODE, model.Node.Parent!.Name);
        Assert.Equal(new Vector3(0, -100, 0), model.Node.Position);
        Assert.Equal(Vector3.One, model.Node.LocalScale);
    }

    [Fact]
    public void A_200_pixel_drag_in_one_fixed_step_turns_the_model_by_the_clamped_50_pixels()
    {
        using var h = CoreHarness.Start();
        h.Platform.FrameSeconds = Time.FIXED_STEP; // one fixed step a frame
        var (s, _) = Preview();
        var model = new SceneObject("model");
        s.ModelGO = model;
        // This first move runs the setup frame and leaves the pointer where the press will happen,
        // so the press itself carries no movement and mX is still 180.
        Mouse(h, 375, 667);
        Mouse(h, 375, 667, down: true);
        float before = s.mX;
        Assert.Equal(180f, before);

        Mouse(h, 575, 667);
        // The 200 pixels are clamped to 50 and multiplied by -30 degrees per second and the step,
        // so dragging right lowers mX. Without the clamp the turn would be four times as large.
        Assert.Equal(before + 50 * -30 * Time.FIXED_STEP, s.mX, 3);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.mX * Mathf.Deg2Rad);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. Above 0.9999 the two rotations differ by less than about 1.7 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(yaw, model.Node.Rotation)) > 0.9999f);

        // a held pointer that does not move, and one released, turn nothing more
        float turned = s.mX;
        Mouse(h, 575, 667);
        Mouse(h, 575, 667, down: false);
        Mouse(h, 700, 667);
        Assert.Equal(turned, s.mX, 3);
    }

    [Fact]
    public void A_click_hands_over_the_model_or_the_image_itself_without_one()
    {
        using var h = CoreHarness.Start();
        var clicked = new List<string>();
        var (withModel, _) = Preview();
        withModel.ModelGO = new SceneObject("model");
        withModel.ClickCallBack = o => clicked.Add(o.Name);
        // The first frame sets up the click listener while the pointer is away from the image.
        // Press and release then need a frame each to count as a click.
        Mouse(h, 10, 10);
        Mouse(h, 375, 667, down: true);
        Mouse(h, 375, 667, down: false);
        // Destroying the canvas takes the first image with it; left in place, it would lie under
        // the same point as the second one.
        SceneObject.Destroy(withModel.SceneObject.Node.Parent!.SceneObject);
        h.RunFrames(1);

        var (bare, _) = Preview();
        bare.ClickCallBack = o => clicked.Add(o.Name);
        h.RunFrames(1); // its listener is set up on its first frame
        Mouse(h, 375, 667, down: true);
        Mouse(h, 375, 667, down: false);
        Assert.Equal(new[] { "model", "preview" }, clicked);
    }

    /// <summary>
    /// Each row leaves out one piece. The order here is raw image, camera, container, whereas
    /// Preview takes camera, container, raw image, so keep the call below in step when adding rows.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, "must sit on a raw image")]
    [InlineData(true, false, true, "投影的场景里找不到相机,相机对象必须命名位[RenderTextureCamera]")]
    [InlineData(true, true, false, "找不到模型挂载的节点,相机对象必须命名位[Container]")]
    public void A_preview_missing_a_part_says_which(bool rawImage, bool camera, bool container, string error)
    {
        using var h = CoreHarness.Start();
        using var log = new LogCapture();
        var (s, _) = Preview(camera, container, rawImage);
        s.ModelGO = new SceneObject("model");
        h.RunFrames(1);
        Assert.True(log.Has(error), string.Join("\n", log.Lines));
    }

    [Fact]
    public void A_preview_without_its_scene_logs_and_makes_no_picture()
    {
        using var h = CoreHarness.Start();
        using var log = new LogCapture();
        var (s, scene) = Preview();
        // The scene is cleared before the first frame, so the script's setup already finds null
        // and must log without creating a texture.
        s.AvatarRenderGO = null;
        h.RunFrames(1);
        Assert.True(log.Has("需要投影的场景为空！！！"));
        Assert.Null(s.RenderTexture);
    }

    [Fact]
    public void Reset_replaces_the_model_and_dispose_takes_the_preview_scene_away()
    {
        using var h = CoreHarness.Start();
        var (s, scene) = Preview();
        var first = new SceneObject("first");
        s.ModelGO = first;
        h.RunFrames(1);

        var second = new SceneObject("second");
        s.ResetModle(second);
        h.RunFrames(1);
        // The replaced model is destroyed, not just detached, so a caller must not keep using it
        // after a reset.
        Assert.True(first.IsDestroyed);
        Assert.Same(second, s.ModelGO);
        Assert.Equal(AvatarRenderTextureScript.CONTAINER_NODE, second.Node.Parent!.Name);
        // Passing the model already on show must not destroy it, although a reset otherwise
        // destroys the current one.
        s.ResetModle(second);
        h.RunFrames(1);
        Assert.False(second.IsDestroyed);

        // Dispose ends the script and the preview scene together and lets go of the texture; the
        // frame is needed before the destruction can be observed.
        s.Dispose();
        h.RunFrames(1);
        Assert.True(scene.IsDestroyed);
        Assert.True(s.IsDestroyed);
        Assert.Null(s.RenderTexture);
    }

    [Fact]
    public void The_collider_takes_the_baked_pose_once_every_refresh_rate_frames()
    {
        using var h = CoreHarness.Start();
        var monster = new SceneObject("monster");
        var smr = monster.AddComponent<SkinnedMeshRenderer>();
        // The arm is a child with its own mesh and the only geometry here, so a non-empty bake
        // proves that meshes below the skinned renderer are included.
        var part = new SceneObject("arm", monster.Node);
        part.AddComponent<MeshRenderer>().Mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("arm");
        var collider = monster.AddComponent<MeshCollider>();
        var dyn = monster.AddComponent<DynamicMeshCollider>();
        dyn.smr = smr;
        dyn.meshCollider = collider;
        dyn.refreshRate = 3;

        h.RunFrames(2);
        // With a refresh rate of 3, frames 1 and 2 leave the collider empty and frame 3 fills it.
        // The same count starts again afterwards, as the second half of the test shows.
        Assert.Equal(0, collider.Vertices.Length);
        h.RunFrames(1);
        Assert.Equal(dyn.BakedMesh.VertexCount, collider.Vertices.Length);
        Assert.True(collider.Vertices.Length > 0);

        // the arm moves: the collider keeps the old pose until the next bake
        part.Node.LocalPosition = new Vector3(5, 0, 0);
        // Reads the collider's current vertices on each call. Moving the arm by 5 along x must
        // raise the largest x by 5, but only after the third frame.
        float MaxX() { float m = float.MinValue; foreach (var v in collider.Vertices) m = MathF.Max(m, v.X); return m; }
        float was = MaxX();
        h.RunFrames(2);
        Assert.Equal(was, MaxX());
        h.RunFrames(1);
        Assert.Equal(was + 5, MaxX(), 3);
    }
}
