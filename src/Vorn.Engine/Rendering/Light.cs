using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The directional light of the world, shining along its node's forward axis, with the ambient
/// colour that lights what it does not reach. The first enabled light is the one used; without
/// one, a soft light from above the front.
/// </summary>
public sealed class Light : Component
{
    private static readonly List<Light> s_all = new();

    public Color Color = Color.White;
    public float Intensity = 1f;
    public Color AmbientColor = new(0.45f, 0.45f, 0.5f);

    public static Light? Main => s_all.Count > 0 ? s_all[0] : null;

    public static LightState Current
    {
        get
        {
            var l = Main;
            return l == null ? LightState.Default : new LightState(l.Node.Forward, l.Color, l.Intensity, l.AmbientColor);
        }
    }

    protected internal override void EnableStep() => s_all.Add(this);
    protected internal override void DisableStep() => s_all.Remove(this);
}
