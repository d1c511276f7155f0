using System.Collections;
using System.Globalization;
using Vorn.Engine;

namespace Vorn;

/// <summary>A number that counts from one value to another in <see cref="changeSpeed"/> steps of <see cref="changeTime"/> seconds.</summary>
public class ZuTextChange : Component
{
    protected Label? m_text;
    public float changeSpeed = 20f;
    public float changeTime = 0.03f;
    protected int m_max;
    protected int m_min;
    protected float m_result;
    protected float m_delta;
    protected Action? m_endFun;
    /// <summary>Written around the number ("{0}" is the number).</summary>
    public string format = "{0}";

    private Routine? m_routine;

    /// <summary>Whether a count is under way.</summary>
    public bool IsCounting => m_routine is { IsDone: false };

    private void Show(int value)
    {
        m_text ??= GetComponent<Label>();
        if (m_text != null)
            m_text.Text = string.Format(CultureInfo.InvariantCulture, format, value);
    }

    /// <summary>Counts from <paramref name="minValue"/> to <paramref name="maxValue"/>, then calls <paramref name="closeEvt"/>; with no steps or no time it ends at once.</summary>
    public void UpdateTextValue(int minValue, int maxValue, Action? closeEvt)
    {
        m_endFun = closeEvt;
        m_max = maxValue;
        m_min = minValue;
        m_result = minValue;
        if (m_routine != null)
            StopRoutine(m_routine);
        m_routine = null;
        if (!(changeSpeed > 0) || !(changeTime > 0) || !IsActiveAndEnabled)
        {
            End();
            return;
        }
        m_delta = (maxValue - minValue) / changeSpeed;
        m_routine = StartRoutine(Count());
    }

    private IEnumerator Count()
    {
        for (int i = 0; i < changeSpeed; i++)
        {
            m_result += m_delta;
            Show((int)m_result);
            yield return new WaitForSeconds(changeTime);
        }
        m_routine = null;
        End();
    }

    protected override void DestroyStep() => m_endFun = null;

    private void End()
    {
        Show(m_max);
        var end = m_endFun;
        m_endFun = null;
        end?.Invoke();
    }
}
