using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A wiggle that draws the eye: five swings to +angle and −angle, each out and back over
/// <see cref="time"/>, then a pause of <see cref="delay"/>, for ever. On destruction the current
/// wiggle runs to its end at once, so the node is left at rest.
/// </summary>
public class ZuButtonRotateEffect : Component
{
    public const int SWINGS = 5;

    public float x, y, z = 2f;
    public float time = 0.13f;
    public float delay = 3f;
    public bool bl = true;
    public int nums;
    public List<Tween> m_tweenList = new();
    public ZuTimer.Handle m_handler = new();

    private bool m_stopping;

    protected override void CreateStep() => ToAngle();

    private void Step(Vector3 euler, TweenCallback done)
    {
        Tween? t = null;
        t = Node.TweenLocalRotate(euler, time).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            m_tweenList.Remove(t!);
            done();
        });
        m_tweenList.Add(t);
    }

    private void ToAngle()
    {
        Step(new Vector3(x, y, z), ToRest);
        bl = true;
    }

    private void ToMinus()
    {
        Step(new Vector3(-x, -y, -z), ToRest);
        bl = false;
        nums++;
    }

    private void ToRest()
    {
        if (nums < SWINGS)
        {
            Step(Vector3.Zero, () =>
            {
                if (bl)
                    ToMinus();
                else
                    ToAngle();
            });
            return;
        }
        Step(Vector3.Zero, () =>
        {
            nums = 0;
            if (!m_stopping)
                ZuTimer.In(delay, () =>
                {
                    if (!IsDestroyed)
                        ToAngle();
                }, m_handler);
        });
    }

    protected override void DestroyStep()
    {
        m_stopping = true;
        // completing a step starts the next one: walk a copy, and again for what was started,
        // until the wiggle has reached its rest (at most one wiggle's steps)
        for (int round = 0; round < 4 * SWINGS + 4 && m_tweenList.Count > 0; round++)
        {
            var running = m_tweenList.ToArray();
            m_tweenList.Clear();
            foreach (var t in running)
                t.Kill(complete: true);
        }
        m_handler.Cancel();
    }
}
