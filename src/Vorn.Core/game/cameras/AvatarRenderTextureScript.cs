/*
 * Renders a separate preview scene through its camera into a texture and shows that texture on the
 * node's raw image. The first frame step wires everything in order: image, camera, texture, model,
 * then pointer handlers. Those handlers and the fixed step share the pressed flag and the last
 * pointer x, from which the fixed step builds the model's angle. The preview scene has to be
 * assigned before the first frame, while the model can be swapped later.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Shows a 3D model on a raw image through a render texture; dragging over the image turns the model.
/// The preview scene holds a camera node "RenderTextureCamera" and a mount node "Container".
/// </summary>
public class AvatarRenderTextureScript : Component
{
    public const string CAMERA_NODE = "RenderTextureCamera";
    public const string CONTAINER_NODE = "Container";
    /// <summary>
    /// Largest pointer movement, in either direction, that one fixed step turns into rotation.
    /// </summary>
    public const float MAX_DRAG_STEP = 50f;

    public SceneObject? AvatarRenderGO;
    public SceneObject? ModelGO;
    public Action<SceneObject>? ClickCallBack;
    public bool CanRotModel = true;
    private RawImage? m_texture;
    private RenderTexture? m_renderTexture;
    private Camera? m_camera;
    private bool m_Click;
    private float m_LastX;
    /// <summary>
    /// The model's angle about the vertical axis in degrees. It is written to the model on each
    /// fixed step, so a rotation set elsewhere on the model does not last.
    /// </summary>
    public float mX = 180f;
    public float SpeedX = -30f;

    public RenderTexture? RenderTexture => m_renderTexture;
    public Camera? PreviewCamera => m_camera;

    protected override void FirstFrameStep()
    {
        m_texture = GetComponent<RawImage>();
        if (m_texture == null)
        {
            Log.Error($"AvatarRenderTextureScript on '{SceneObject.Name}' must sit on a raw image");
            return;
        }
        if (AvatarRenderGO == null)
        {
            Log.Error("需要投影的场景为空！！！");
            return;
        }
        m_camera = AvatarRenderGO.Node.FindChildByName(CAMERA_NODE)?.SceneObject.GetComponent<Camera>();
        if (m_camera == null)
            Log.Error("投影的场景里找不到相机,相机对象必须命名位[RenderTextureCamera]");

        var size = m_texture.UIRect.Size;
        m_renderTexture = RenderTextureFor(size.X, size.Y);
        m_renderTexture.AntiAliasing = 1;
        // A missing camera was only logged, so the image still gets its texture below.
        if (m_camera != null)
            m_camera.TargetTexture = m_renderTexture;
        m_texture.Texture = m_renderTexture.Texture;

        // Without a mount node the setup ends here and no click or drag handler is attached.
        if (ModelGO != null && !Mount(ModelGO))
            return;

        // The check is made once, so a callback first assigned after this frame is not hooked up.
        // Inside the handler the fields are read again, so a later replacement of the callback or
        // model is used.
        if (ClickCallBack != null)
            EventTriggerListener.Get(SceneObject).onClick += _ => ClickCallBack?.Invoke(ModelGO ?? SceneObject);

        if (CanRotModel && ModelGO != null)
        {
            var listener = EventTriggerListener.Get(SceneObject);
            listener.onDown += _ =>
            {
                m_Click = true;
                // Starting from the press position makes the first drag step measure from here and
                // not from the end of the previous drag.
                m_LastX = PointerX();
            };
            listener.onUp += _ => m_Click = false;
        }
    }

    /// <summary>The render texture for an image of w x h: both sides grow by a quarter of the width.</summary>
    public static RenderTexture RenderTextureFor(float w, float h)
    {
        // An image of 400 x 600 grows by 100 on both sides and gives 500 x 700. The lower clamp
        // keeps a zero-sized image at 1 x 1.
        int grow = (int)MathF.Floor(w * 0.25f);
        int width = System.Math.Clamp((int)MathF.Floor(w) + grow, 1, RenderTexture.MAX_SIZE);
        int height = System.Math.Clamp((int)MathF.Floor(h) + grow, 1, RenderTexture.MAX_SIZE);
        return new RenderTexture(width, height, 16, "AvatarRenderTexture");
    }

    protected override void FixedStep()
    {
        if (!CanRotModel || ModelGO == null || ModelGO.IsDestroyed)
            return;
        float dx = 0;
        // With two fingers down the last x is not updated, so the model holds still until one
        // pointer remains.
        if (PointerCount() == 1 && m_Click)
        {
            float x = PointerX();
            dx = x - m_LastX;
            m_LastX = x;
        }
        // Limits jumps, such as the one after a second finger lifts: a gap of 300 counts as 50.
        dx = System.Math.Clamp(dx, -MAX_DRAG_STEP, MAX_DRAG_STEP);
        // With the default speed and a step of 0.02 s, a movement of 10 gives 10 * -30 * 0.02 = -6
        // degrees.
        mX += dx * SpeedX * Time.FixedDeltaTime;
        ModelGO.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, mX * Mathf.Deg2Rad);
    }

    /// <summary>
    /// Replaces the shown model and destroys the old one. Null just empties the preview, and the
    /// angle in mX carries over to the new model.
    /// </summary>
    public void ResetModle(SceneObject? model)
    {
        // handing in the model already shown keeps it rather than destroying what is mounted
        if (ModelGO != null && ModelGO != model)
            SceneObject.Destroy(ModelGO);
        ModelGO = model;
        if (model != null)
            Mount(model);
    }

    public void Dispose()
    {
        m_renderTexture = null;
        if (AvatarRenderGO != null)
            SceneObject.Destroy(AvatarRenderGO);
        AvatarRenderGO = null;
        Destroy(this);
    }

    /// <summary>
    /// Puts the model under the container with a neutral local pose, so the container alone decides
    /// place, facing and scale. Returns false, leaving the model where it was, if the container is
    /// not found.
    /// </summary>
    private bool Mount(SceneObject model)
    {
        var container = AvatarRenderGO?.Node.FindChildByName(CONTAINER_NODE);
        if (container == null)
        {
            Log.Error("找不到模型挂载的节点,相机对象必须命名位[Container]");
            return false;
        }
        model.Node.SetParent(container, false);
        model.Node.LocalPosition = Vector3.Zero;
        model.Node.LocalRotation = Quaternion.Identity;
        model.Node.LocalScale = Vector3.One;
        return true;
    }

    // on the desktop a held left button is the one touch
    private static int PointerCount() =>
        Input.TouchCount > 0 ? Input.TouchCount : Input.GetMouseButton(MouseButton.Left) ? 1 : 0;

    private static float PointerX() => Input.TouchCount > 0 ? Input.GetTouch(0).Position.X : Input.MousePosition.X;
}
