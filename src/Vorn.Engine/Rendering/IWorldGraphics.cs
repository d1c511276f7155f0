using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// What one camera looks through for a pass of 3D drawing: world to camera space (row vectors;
/// camera space looks down +z, y up), camera to clip space (depth −1 at the near plane, 1 at the
/// far plane), where on the target it draws (pixels from the top left), the target (null: the
/// screen) and the colour the view is cleared with first (null: draw over what is there).
/// </summary>
public readonly record struct CameraView(Matrix4x4 View, Matrix4x4 Projection, RectF PixelRect, RenderTexture? Target,
    Color? ClearColor, Vector3 Position, string CameraName);

/// <summary>The light of a pass: one directional light and the ambient colour.</summary>
public readonly record struct LightState(Vector3 Direction, Color Color, float Intensity, Color Ambient)
{
    public static readonly LightState Default = new(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)), Color.White, 1f, new Color(0.45f, 0.45f, 0.5f));
}

/// <summary>
/// The 3D drawing of a backend: a pass per camera between <see cref="BeginView"/> and
/// <see cref="EndView"/>, meshes drawn with a material and a world matrix (row vectors, as
/// <see cref="Node.LocalToWorld"/>). Graphics that draw the world implement it beside <see cref="IGraphics"/>.
/// </summary>
public interface IWorldGraphics
{
    void BeginView(in CameraView view, in LightState light);
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world);
    void EndView();
}
