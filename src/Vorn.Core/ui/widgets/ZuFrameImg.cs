using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A flip-book: the node's image shows <see cref="sprites"/> in turn at <see cref="fps"/>, looping
/// or once. Time left over from a frame counts towards the next, so the pace holds at any frame rate.
/// </summary>
public class ZuFrameImg : Component
{
    public float fps = 15f;
    public bool playOnAwake;
    public Sprite?[] sprites = [];
    public Image? img;
    public bool playOnce;
    protected float m_curTime;
    protected int m_frameLength;
    protected bool m_isPlaying;
    protected int m_curIndex;

    public bool IsPlaying => m_isPlaying;
    public int CurrentIndex => m_curIndex;

    protected override void FirstFrameStep()
    {
        img ??= GetComponent<Image>();
        if (playOnAwake)
        {
            m_frameLength = sprites.Length;
            Play();
        }
    }

    public void SetUp() => m_frameLength = sprites.Length;

    /// <summary>Starts playing; refused (logged) when <see cref="fps"/> is not positive.</summary>
    public void Play()
    {
        if (!(fps > 0))
        {
            Log.Error($"ZuFrameImg on {SceneObject.Name}: fps must be positive, got {fps}");
            return;
        }
        m_isPlaying = true;
    }

    public void Pause() => m_isPlaying = false;

    public void Stop()
    {
        m_isPlaying = false;
        m_curIndex = 0;
        m_curTime = 0;
        Show(0);
    }

    private void Show(int index)
    {
        img ??= GetComponent<Image>();
        if (img != null && index >= 0 && index < sprites.Length)
            img.Sprite = sprites[index];
    }

    protected override void FrameStep()
    {
        if (!m_isPlaying)
            return;
        img ??= GetComponent<Image>();
        if (m_curIndex >= m_frameLength || m_curIndex >= sprites.Length)
            return;
        Show(m_curIndex);
        m_curTime += Time.DeltaTime;
        float frame = 1f / fps;
        while (m_curTime >= frame && m_isPlaying)
        {
            m_curTime -= frame;
            m_curIndex++;
            if (m_curIndex >= m_frameLength)
            {
                if (playOnce)
                {
                    m_isPlaying = false;
                    m_curIndex = m_frameLength - 1;
                    m_curTime = 0;
                }
                else
                {
                    m_curIndex = 0;
                }
            }
        }
        Show(m_curIndex);
    }
}
