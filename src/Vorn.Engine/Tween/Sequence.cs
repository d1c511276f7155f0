/*
 * Keeps a list of tweens and callbacks with start times and plays them from a single moving
 * position. The building methods place items through Add and Shift, which also keep the total
 * duration, and CanEdit closes the list once playing has begun. Startup then sorts the items, and
 * ApplyLoop turns a loop number and a time within it into a position and hands the stretch since
 * the last one to ApplyRange. That walks the items forwards or backwards, fires the callbacks
 * crossed and moves the nested tweens through GotoChild.
 */
namespace Vorn.Engine;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Build it before it first plays (in the
/// frame it was made): <see cref="Append"/> puts a tween after everything so far, <see cref="Join"/>
/// beside the last one added, <see cref="Insert"/> at a time; intervals and callbacks go the same
/// way. Nested tweens read their start values when the timeline reaches them, so consecutive
/// moves chain. A nested tween is driven by the sequence alone: its own update type, auto-kill and
/// id controls do not apply, and it dies with the sequence.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public Tween? Tween;
        public TweenCallback? Callback;
        public float Start;
        /// <summary>
        /// Length on the timeline, delay included; it stays 0 for a callback.
        /// </summary>
        public float Span;
        /// <summary>
        /// Place in the order of adding, which decides between items that start together.
        /// </summary>
        public int Order;
    }

    private readonly List<Item> m_items = new();
    /// <summary>
    /// Start of the item added last, used by Join. AppendInterval leaves it alone, so a Join after
    /// an interval still lands beside the item before that interval.
    /// </summary>
    private float m_lastStart;
    /// <summary>
    /// A value below 0 means nothing has played in this pass, so that a callback at time 0 counts
    /// as crossed.
    /// </summary>
    private float m_lastPos = -1f;
    private int m_lastLoop = -1;
    private bool m_sorted;

    internal Sequence(TweenSystem? system) : base(system, 0f) { }

    public Sequence Append(Tween tween) => Insert(m_duration, tween);

    /// <summary>Plays the tween at the same time as the one added last.</summary>
    public Sequence Join(Tween tween) => Insert(m_lastStart, tween);

    public Sequence Prepend(Tween tween)
    {
        // Checked before the shift, because a refused tween must not leave a gap at the front.
        if (!CanEdit(tween))
            return this;
        float span = SpanOf(tween);
        Shift(span);
        return Insert(0f, tween);
    }

    public Sequence Insert(float atPosition, Tween tween)
    {
        if (!CanEdit(tween))
            return this;
        // The loop count is cut before SpanOf measures the tween below, and the change stays on
        // the tween.
        if (tween.m_loops < 0)
        {
            m_system?.Log(TweenLogLevel.Warning, "an endless tween cannot go inside a sequence; it plays one loop there");
            tween.m_loops = 1;
        }
        tween.m_parent = this;
        tween.m_playing = true;
        float at = MathF.Max(0f, atPosition);
        Add(new Item { Tween = tween, Start = at, Span = SpanOf(tween) });
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (CanEdit(null))
            m_duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (CanEdit(null))
            Shift(MathF.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(TweenCallback callback) => InsertCallback(m_duration, callback);

    public Sequence InsertCallback(float atPosition, TweenCallback callback)
    {
        if (CanEdit(null))
            Add(new Item { Callback = callback, Start = MathF.Max(0f, atPosition) });
        return this;
    }

    /// <summary>
    /// The delay is part of the span, and GotoChild takes it off again: a delay of 0.5 and a
    /// duration of 2 take up 2.5 on the timeline.
    /// </summary>
    private static float SpanOf(Tween t) => t.m_delay + t.Duration(true);

    private void Add(Item item)
    {
        item.Order = m_items.Count;
        m_items.Add(item);
        m_lastStart = item.Start;
        // An item that ends inside the timeline does not lengthen it. With spans of 1 and 3,
        // Append then Join starts both at 0 and gives 3, so the next Append starts at 3.
        m_duration = MathF.Max(m_duration, item.Start + item.Span);
    }

    private void Shift(float by)
    {
        for (int i = 0; i < m_items.Count; i++)
        {
            // Item is a struct, so the indexer returns a copy that has to be written back.
            var it = m_items[i];
            it.Start += by;
            m_items[i] = it;
        }
        m_lastStart += by;
        m_duration += by;
    }

    /// <summary>
    /// Callers pass null for an interval or a callback, where only the state of the sequence
    /// matters. A killed sequence refuses silently; the other refusals are logged.
    /// </summary>
    private bool CanEdit(Tween? tween)
    {
        if (m_killed)
            return false;
        if (m_startupDone)
        {
            m_system?.Log(TweenLogLevel.Error, "a sequence cannot change once it has started playing");
            return false;
        }
        if (tween == null)
            return true;
        if (tween == this || tween.m_killed || tween.m_parent != null || tween.m_startupDone)
        {
            m_system?.Log(TweenLogLevel.Error, "only a fresh tween that is in no other sequence can be added to a sequence");
            return false;
        }
        return true;
    }

    internal override void Startup()
    {
        if (m_sorted)
            return;
        m_sorted = true;
        // ApplyRange relies on time order. List.Sort is not stable, so Order has to settle equal
        // starts.
        m_items.Sort(static (a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Order.CompareTo(b.Order));
    }

    internal override void ApplyLoop(int loopIndex, float local)
    {
        bool back = m_loopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        // An odd Yoyo pass runs backwards: with a duration of 2, 0.5 into loop 1 is position 1.5.
        float pos = back ? m_duration - local : local;
        if (m_lastLoop >= 0 && loopIndex != m_lastLoop)
        {
            // finish the pass that was playing, then begin the new one
            bool prevBack = m_loopType == LoopType.Yoyo && (m_lastLoop & 1) == 1;
            float passEnd = prevBack ? 0f : m_duration;
            ApplyRange(m_lastPos, passEnd);
            // A callback fired while finishing the old pass may have killed the sequence.
            if (m_killed)
                return;
            // Yoyo turns round where it stands, so a callback at the turning point is not fired a
            // second time. Other loop types rewind and start again from below 0.
            if (m_loopType == LoopType.Yoyo)
                m_lastPos = passEnd;
            else
                RewindChildren();
        }
        ApplyRange(m_lastPos, pos);
        m_lastPos = pos;
        m_lastLoop = loopIndex;
    }

    /// <summary>
    /// The starting point is left out and the end point included, so stopping exactly on a callback
    /// fires it once: 0.9 to 1.0 fires one at 1.0, and 1.0 to 1.1 does not.
    /// </summary>
    private void ApplyRange(float from, float to)
    {
        if (to >= from)
        {
            for (int i = 0; i < m_items.Count && !m_killed; i++)
            {
                var it = m_items[i];
                if (to < it.Start)
                    continue;
                if (it.Tween == null)
                {
                    if (from < it.Start)
                        it.Callback?.Invoke();
                    continue;
                }
                var t = it.Tween;
                // Only a finished child that was already behind the old position is skipped. One
                // passed over in a long step is still driven to its end, as Min caps the position
                // at its span.
                if (t.m_complete && from >= it.Start + it.Span)
                    continue;
                GotoChild(t, MathF.Min(to - it.Start, it.Span));
            }
        }
        else
        {
            // Goes last to first, so where two children write the same property, the earlier one
            // has the final word.
            for (int i = m_items.Count - 1; i >= 0 && !m_killed; i--)
            {
                var it = m_items[i];
                if (it.Tween == null)
                {
                    if (to <= it.Start && it.Start < from)
                        it.Callback?.Invoke();
                    continue;
                }
                // Leaves out children that never started and those whose span the move does not
                // touch.
                if (!it.Tween.m_startupDone || from <= it.Start || to >= it.Start + it.Span)
                    continue;
                GotoChild(it.Tween, Math.Clamp(to - it.Start, 0f, it.Span));
            }
        }
    }

    private static void GotoChild(Tween t, float posWithDelay)
    {
        float full = posWithDelay - t.m_delay;
        if (full < 0f)
        {
            // Still inside its delay, a fresh child is left unstarted; one that has already
            // started is put back to 0.
            if (!t.m_startupDone)
                return;
            full = 0f;
        }
        t.GotoFull(full);
    }

    private void RewindChildren()
    {
        for (int i = m_items.Count - 1; i >= 0; i--)
            m_items[i].Tween?.Rewind();
        m_lastPos = -1f;
        m_lastLoop = -1;
    }

    /// <summary>
    /// Puts the playing state back to before the first pass. The sorted list and m_startupDone are
    /// not reset here, so a sequence that has started stays closed to edits.
    /// </summary>
    internal override void Rewind()
    {
        RewindChildren();
        m_completedLoops = 0;
        m_fullPos = 0f;
        m_complete = false;
    }

    internal override void OnKilled()
    {
        foreach (var it in m_items)
            it.Tween?.KillNow(true);
    }
}
