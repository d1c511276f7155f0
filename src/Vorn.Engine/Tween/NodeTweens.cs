using System.Numerics;

namespace Vorn.Engine;

/// <summary>Tweens of a node's place: position, local position, scale and rotation. Each takes the node as its target.</summary>
public static class NodeTweens
{
    public static Tween TweenMove(this Node node, Vector3 endValue, float duration) =>
        Tweening.To(() => node.Position, v => node.Position = v, endValue, duration).SetTarget(node);

    public static Tween TweenLocalMove(this Node node, Vector3 endValue, float duration) =>
        Tweening.To(() => node.LocalPosition, v => node.LocalPosition = v, endValue, duration).SetTarget(node);

    public static Tween TweenScale(this Node node, Vector3 endValue, float duration) =>
        Tweening.To(() => node.LocalScale, v => node.LocalScale = v, endValue, duration).SetTarget(node);

    public static Tween TweenScale(this Node node, float endValue, float duration) =>
        node.TweenScale(new Vector3(endValue), duration);

    /// <summary>World rotation to Euler angles in degrees.</summary>
    public static Tween TweenRotate(this Node node, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(() => node.EulerAngles, v => node.EulerAngles = v, endEuler, duration, mode).SetTarget(node);

    /// <summary>Local rotation to Euler angles in degrees.</summary>
    public static Tween TweenLocalRotate(this Node node, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(() => node.LocalEulerAngles, v => node.LocalEulerAngles = v, endEuler, duration, mode).SetTarget(node);

    /// <summary>Moves the node by an offset, adding to whatever else moves it at the same time.</summary>
    public static Tween TweenBlendableMoveBy(this Node node, Vector3 by, float duration)
    {
        var t = (ValueTween<Vector3>)Tweening.To(() => node.Position, v => node.Position = v, by, duration);
        t.m_blendable = true;
        return t.SetTarget(node);
    }

    /// <summary>Moves the local position by an offset, adding to whatever else moves it at the same time.</summary>
    public static Tween TweenBlendableLocalMoveBy(this Node node, Vector3 by, float duration)
    {
        var t = (ValueTween<Vector3>)Tweening.To(() => node.LocalPosition, v => node.LocalPosition = v, by, duration);
        t.m_blendable = true;
        return t.SetTarget(node);
    }

    /// <summary>Kills the tweens whose target is this node; returns how many.</summary>
    public static int KillTweens(this Node node, bool complete = false) => Tweening.Kill(node, complete);

    private static Tween Rotation(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 end, float duration, RotateMode mode)
    {
        var t = (ValueTween<Vector3>)Tweening.To(getter, setter, end, duration);
        if (mode == RotateMode.Fast)
            t.m_adjustEnd = static (start, e) => start + new Vector3(Shortest(e.X - start.X), Shortest(e.Y - start.Y), Shortest(e.Z - start.Z));
        return t;
    }

    // the same angle difference taken the short way, -180..180
    private static float Shortest(float d)
    {
        d %= 360f;
        if (d > 180f)
            d -= 360f;
        else if (d < -180f)
            d += 360f;
        return d;
    }
}
