namespace Vorn.Engine;

/// <summary>A view of the scene; cameras draw in ascending <see cref="Depth"/>, each the layers in its mask.</summary>
public sealed class Camera : Component
{
    public float Depth;
    public int CullingMask = -1;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public bool ClearColor = true;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    public static Camera? Main => SceneObject.FindWithTag("MainCamera")?.GetComponent<Camera>();
}
