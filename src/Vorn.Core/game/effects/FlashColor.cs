/*
 * Blends each listed renderer between its own colour and flashColor: Play stores the colours and
 * the start time, FrameStep works out the blend and Apply writes it.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>Flashes the listed renderers towards a colour and back: a triangle over <see cref="flashDuration"/>.</summary>
public class FlashColor : Component
{
    [Serializable]
    public sealed class FlashRenderer
    {
        public Renderer? renderer;
        public Color source = Color.Black;
    }

    public List<FlashRenderer> flashRenderers = new();
    public Color flashColor = Color.White;
    public float flashDuration = 1f;
    protected bool m_isPlaying;
    protected float m_startTime;

    public bool IsPlaying => m_isPlaying;

    public virtual void Play()
    {
        // A Play during a flash keeps the stored colours, since the current ones may be half
        // blended.
        if (!m_isPlaying)
            foreach (var f in flashRenderers)
                if (f != null && MaterialColor.Get(f.renderer) is { } c)
                    f.source = c;
        m_isPlaying = true;
        m_startTime = Time.GameTime;
    }

    public virtual void Stop()
    {
        if (!m_isPlaying)
            return;
        m_isPlaying = false;
        Apply(0f);
    }

    protected override void FrameStep()
    {
        if (!m_isPlaying)
            return;
        float t = flashDuration > 0 ? Mathf.Clamp01((Time.GameTime - m_startTime) / flashDuration) : 1f;
        // Over 1 s, t = 0.25 gives 0.5, t = 0.5 the full flash and t = 1 the source colour; a
        // duration of 0 goes straight to t = 1.
        Apply(1f - MathF.Abs(1f - 2f * t));
    }

    private void Apply(float p)
    {
        foreach (var f in flashRenderers)
            if (f?.renderer != null)
                MaterialColor.Set(f.renderer, Color.Lerp(f.source, flashColor, p));
    }
}
