namespace Vorn.Engine;

/// <summary>One key of an <see cref="EaseCurve"/>: a value at a time, with its slopes on either side.</summary>
public struct EaseKey
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public EaseKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// A custom easing drawn as a curve through keys, cubic (Hermite) between neighbouring keys and
/// flat beyond the first and last. Content can set its keys (field <see cref="keys"/>); a curve
/// without keys maps every time to itself.
/// </summary>
public sealed class EaseCurve
{
    public EaseKey[] keys;

    public EaseCurve() => keys = Array.Empty<EaseKey>();

    public EaseCurve(params EaseKey[] keys) => this.keys = keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1); the default easing curve of content is (0, 0) to (1, 1).</summary>
    public static EaseCurve Linear(float t0 = 0f, float v0 = 0f, float t1 = 1f, float v1 = 1f)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new EaseCurve(new EaseKey(t0, v0, slope, slope), new EaseKey(t1, v1, slope, slope));
    }

    public float Evaluate(float t)
    {
        var k = keys;
        if (k == null || k.Length == 0)
            return t;
        if (k.Length == 1 || t <= k[0].time)
            return k[0].value;
        if (t >= k[^1].time)
            return k[^1].value;
        int i = 1;
        while (i < k.Length - 1 && t > k[i].time)
            i++;
        var a = k[i - 1];
        var b = k[i];
        float dt = b.time - a.time;
        if (dt <= 0f)
            return b.value;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
