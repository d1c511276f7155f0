using System.Numerics;
using Vorn.Engine;

namespace Runa;

/// <summary>
/// Hover and clicks on a rich-text label's pieces: while the pointer is over the label, the node
/// under it hears enter and leave (a link then takes its hover colour), and a release over the
/// same node the press was on reports <see cref="OnClick"/> with that node. Nodes are compared,
/// never the pooled records, so a relayout between press and release cannot match a stranger.
/// </summary>
public sealed class RichTextEvent : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private RichText? m_label;
    private PointerEventData? m_pointer;
    private NodeBase? m_current;
    private NodeBase? m_pressed;

    /// <summary>A node was clicked (a <see cref="HyperlinkNode"/> carries its link).</summary>
    public event Action<NodeBase>? OnClick;

    /// <summary>The node under the pointer now, or null.</summary>
    public NodeBase? Current => m_current;

    protected override void EnableStep() => m_label = GetComponent<RichText>();

    protected override void DisableStep()
    {
        Set(null);
        m_pointer = null;
        m_pressed = null;
    }

    protected override void FrameStep()
    {
        if (m_pointer != null)
            Track(m_pointer.Position);
    }

    private void Track(Vector2 screen)
    {
        m_label ??= GetComponent<RichText>();
        var record = m_label?.RecordAt(screen);
        Set(record?.node);
    }

    private void Set(NodeBase? node)
    {
        if (ReferenceEquals(node, m_current))
            return;
        // leave goes out before enter
        m_current?.OnHover(false);
        m_current = node;
        m_current?.OnHover(true);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        m_pointer = eventData;
        Track(eventData.Position);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        m_pointer = null;
        Set(null);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        Track(eventData.Position);
        m_pressed = m_current;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (m_pointer != null)
            Track(eventData.Position);
        var pressed = m_pressed;
        m_pressed = null;
        if (pressed != null && ReferenceEquals(pressed, m_current))
            OnClick?.Invoke(pressed);
    }
}
