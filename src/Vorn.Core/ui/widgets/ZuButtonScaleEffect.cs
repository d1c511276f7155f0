/*
 * Pulses the node's scale with two tweens that start each other on completion, Grow ending in
 * Shrink and Shrink in Grow, until destruction breaks the chain.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>An endless pulse between <see cref="commonScale"/> and <see cref="toScale"/>, each half over <see cref="time"/>.</summary>
public class ZuButtonScaleEffect : Component
{
    public float commonScale = 1f;
    public float toScale = 1.1f;
    public float time = 0.8f;
    public Tween? tweenBig;
    public Tween? tweenCommon;

    protected override void CreateStep() => Grow();

    private void Grow()
    {
        if (IsDestroyed)
            return;
        tweenBig = Node.TweenScale(new Vector3(toScale, toScale, toScale), time).OnComplete(Shrink);
    }

    private void Shrink()
    {
        if (IsDestroyed)
            return;
        tweenCommon = Node.TweenScale(new Vector3(commonScale, commonScale, commonScale), time).OnComplete(Grow);
    }

    protected override void DestroyStep()
    {
        // Either half may be the one running, so both are killed; during the first growth
        // tweenCommon is still null.
        tweenBig?.Kill();
        tweenCommon?.Kill();
    }
}
