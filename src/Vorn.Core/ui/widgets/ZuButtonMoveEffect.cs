using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>A one-time slide of the node to (<see cref="x"/>, <see cref="y"/>, <see cref="z"/>) after <see cref="delay"/>; a node destroyed before it starts is left alone.</summary>
public class ZuButtonMoveEffect : Component
{
    public float x, y, z;
    public float time = 2f;
    public float delay = 1f;

    private readonly ZuTimer.Handle m_handle = new();
    private Tween? m_tween;

    protected override void CreateStep() =>
        ZuTimer.In(delay, () =>
        {
            if (!IsDestroyed)
                m_tween = Node.TweenLocalMove(new Vector3(x, y, z), time);
        }, m_handle);

    protected override void DestroyStep()
    {
        m_handle.Cancel();
        m_tween?.Kill();
    }
}
