using Vorn.Engine;

namespace Vorn;

/// <summary>Shows a row of nodes one more every <see cref="loopTimes"/> frames, starting again after the last.</summary>
public class ZuObjLoopShow : Component
{
    public SceneObject?[] objTab = [];
    protected int m_index;
    public int loopTimes = 15;
    protected int m_times;
    public bool isStart;

    private bool m_refused;

    public void SetObjShow(int index)
    {
        for (int i = 0; i < objTab.Length; i++)
            objTab[i]?.SetActive(i <= index);
    }

    public void StartPlayImg()
    {
        isStart = true;
        m_index = 0;
        m_times = 0;
        SetObjShow(0);
    }

    public void StopPlayImg()
    {
        isStart = false;
        SetObjShow(objTab.Length - 1);
    }

    protected override void FrameStep()
    {
        if (!isStart || objTab.Length == 0)
            return;
        if (loopTimes <= 0)
        {
            // every frame a step would be a flicker, and a modulo of 0 a crash: refuse the value
            if (!m_refused)
                Log.Error($"ZuObjLoopShow on {SceneObject.Name}: loopTimes must be positive, got {loopTimes}");
            m_refused = true;
            return;
        }
        m_times++;
        if (m_times % loopTimes != 0)
            return;
        m_index = m_index + 1 >= objTab.Length ? 0 : m_index + 1;
        SetObjShow(m_index);
    }
}
