using Vorn.Engine;

namespace Vorn;

/// <summary>A bar drawn by a fill image: the foreground's fill amount is the progress, clamped to [0, 1].</summary>
public class ZuProgressBar : Component
{
    public Image? background;
    public Image? forground;

    public virtual void SetValue(float percent)
    {
        if (forground != null)
            forground.FillAmount = float.IsNaN(percent) ? 0f : Math.Clamp(percent, 0f, 1f);
    }

    /// <summary><paramref name="value"/> of <paramref name="maxValue"/>; a maximum of 0 or less shows an empty bar.</summary>
    public virtual void SetValue(int value, int maxValue) => SetValue(maxValue > 0 ? (float)value / maxValue : 0f);

    public virtual float GetValue() => forground?.FillAmount ?? 0f;
}
