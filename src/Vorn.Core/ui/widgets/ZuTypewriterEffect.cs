using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Reveals a label's text a character at a time, <see cref="charsPerSecond"/> a second, from its
/// first frame. A character is what a reader sees as one: a surrogate pair is never split, and a
/// markup tag ("&lt;color=…&gt;") comes out whole with the character after it.
/// </summary>
public class ZuTypewriterEffect : Component
{
    public UIEvent? customEvt;
    public Action? OnEffectStart;
    public Action? OnEffectEnd;
    public Action? OnUpDate;
    public int charsPerSecond = 20;
    protected bool m_isActive;
    protected float m_timer;
    protected string m_words = "";
    protected Label? m_text;
    protected int m_lastCharCount;

    // where the shown text may end after each visible character, and the index of that character
    private readonly List<(int End, int Start)> m_cuts = new();

    public bool IsActive => m_isActive;
    public string Words => m_words;

    protected override void FirstFrameStep()
    {
        customEvt ??= new UIEvent();
        OnEffectStart?.Invoke();
        m_text = GetComponent<Label>();
        SetWords(m_text?.Text ?? "");
        if (m_text != null)
            m_text.Text = "";
        m_timer = 0;
        m_lastCharCount = 0;
        m_isActive = true;
        charsPerSecond = Math.Max(1, charsPerSecond);
    }

    private void SetWords(string words)
    {
        m_words = words;
        m_cuts.Clear();
        int i = 0;
        while (i < words.Length)
        {
            // tags before a character come out with it
            while (i < words.Length && words[i] == '<' && words.IndexOf('>', i + 1) is int close and > 0)
                i = close + 1;
            if (i >= words.Length)
                break;
            int ch = i;
            i += char.IsHighSurrogate(words[i]) && i + 1 < words.Length && char.IsLowSurrogate(words[i + 1]) ? 2 : 1;
            m_cuts.Add((i, ch));
        }
    }

    /// <summary>The number of characters the text reveals.</summary>
    public int Length => m_cuts.Count;

    protected override void FrameStep()
    {
        if (!m_isActive)
            return;
        m_timer += Time.DeltaTime;
        int n = (int)(charsPerSecond * m_timer);
        if (n <= m_lastCharCount)
            return;
        if (n > m_cuts.Count)
        {
            OnFinish();
            return;
        }
        m_lastCharCount = n;
        if (m_text != null)
            m_text.Text = m_words.Substring(0, m_cuts[n - 1].End);
        if (OnUpDate == null)
            return;
        if (n == m_cuts.Count)
        {
            OnFinish();
            return;
        }
        char next = m_words[m_cuts[n].Start];
        if (next != '\n' && next != '\r')
            OnUpDate();
    }

    public void OnFinish()
    {
        m_isActive = false;
        m_timer = 0;
        m_lastCharCount = 0;
        if (m_text != null)
            m_text.Text = m_words;
        try
        {
            customEvt?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        OnEffectEnd?.Invoke();
    }

    protected override void DestroyStep() => OnEffectStart = OnEffectEnd = OnUpDate = null;

    public void ReloadText()
    {
        m_text = GetComponent<Label>();
        SetWords(m_text?.Text ?? "");
    }

    public void OnStart()
    {
        ReloadText();
        m_isActive = true;
    }
}
