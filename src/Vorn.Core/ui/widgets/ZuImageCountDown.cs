using System.Globalization;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A seconds count-down: the label shows <see cref="seconds"/>, …, 1 one <see cref="interval"/>
/// apart while the ring drains, and the completion runs one interval after 1. A count of 0 ends
/// at once; <see cref="CountDownStop"/> ends it without the completion.
/// </summary>
public class ZuImageCountDown : Component
{
    protected Label? m_text;
    public int seconds = 5;
    public Image? circleImg;
    protected float m_amount = 1f;
    protected float m_a;
    protected int m_curCnt;
    public float interval = 1f;
    protected bool m_bl = true;
    protected ZuTimer.Handle m_handle = new();

    private Action? m_complete;

    public bool IsCounting => m_handle.Active;

    protected override void CreateStep()
    {
        m_amount = 1f;
        m_a = seconds > 0 ? 1f / seconds : 0f;
        m_text = GetComponent<Label>() ?? SceneObject.GetComponentInChildren<Label>();
    }

    public void CountDown(Action? completeCb, int s)
    {
        m_handle.Cancel();
        m_bl = true;
        m_curCnt = 0;
        if (s > 0)
        {
            seconds = s;
            m_a = m_amount / s;
        }
        m_complete = completeCb;
        if (seconds <= 0)
        {
            m_complete = null;
            completeCb?.Invoke();
            return;
        }
        ZuTimer.In(0, Tick, seconds + 1, interval, m_handle);
    }

    private void Tick()
    {
        if (!m_bl || IsDestroyed)
        {
            m_handle.Cancel();
            return;
        }
        if (m_curCnt < seconds)
        {
            if (m_text != null)
                m_text.Text = (seconds - m_curCnt).ToString(CultureInfo.InvariantCulture);
            if (circleImg != null)
                circleImg.FillAmount = m_amount - m_a * m_curCnt;
        }
        else
        {
            var cb = m_complete;
            m_complete = null;
            cb?.Invoke();
        }
        m_curCnt++;
    }

    /// <summary>Stops the count-down: nothing more is shown or called, and no timer is left.</summary>
    public void CountDownStop()
    {
        m_bl = false;
        m_complete = null;
        m_handle.Cancel();
    }

    protected override void DestroyStep()
    {
        m_handle.Cancel();
        m_complete = null;
    }
}
