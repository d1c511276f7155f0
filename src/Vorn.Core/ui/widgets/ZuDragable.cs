using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Drags a copy of a UI element: on drag begin <see cref="copyTemplate"/> is cloned under
/// <see cref="container"/>, follows the pointer and is destroyed when the drag ends. The copy lets
/// raycasts through, so the <see cref="ZuDropable"/> under the pointer receives the drop. A drag
/// that never ends (the component disabled or destroyed, the window losing focus) removes its copy.
/// </summary>
public class ZuDragable : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler
{
    public delegate void VoidDelegate(SceneObject go);

    public SceneObject? copyTemplate;
    protected SceneObject? m_tmpCopyItem;
    public Node? container;
    public Camera? renderCam;
    protected UIRect? m_copyRt;
    public VoidDelegate? beginHandler;
    public VoidDelegate? endHandler;
    public VoidDelegate? dragingHandler;

    /// <summary>The copy being dragged, or null.</summary>
    public SceneObject? Copy => m_tmpCopyItem is { IsDestroyed: false } c ? c : null;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (copyTemplate == null)
            return;
        DropCopy();
        var copy = SceneObject.Instantiate(copyTemplate);
        copy.Node.SetParent(container ?? Node.Parent ?? Node, false);
        copy.SetActive(true);
        var group = copy.GetComponent<CanvasGroup>() ?? copy.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        m_tmpCopyItem = copy;
        m_copyRt = copy.GetComponent<UIRect>();
        beginHandler?.Invoke(copy);
        MoveCopy(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (Copy is not { } copy || m_copyRt == null || m_copyRt.IsDestroyed)
            return;
        dragingHandler?.Invoke(copy);
        MoveCopy(eventData);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (Copy is not { } copy || m_copyRt == null || m_copyRt.IsDestroyed)
            return;
        endHandler?.Invoke(copy);
        DropCopy();
    }

    // nothing to do on hover: a log line per pointer entry only filled the log
    public virtual void OnPointerEnter(PointerEventData eventData) { }

    private void MoveCopy(PointerEventData eventData)
    {
        if (m_copyRt != null && UIRect.ScreenPointToWorldPointInRectangle(m_copyRt, eventData.Position, renderCam, out var world))
            m_copyRt.Node.Position = world;
    }

    private void DropCopy()
    {
        if (m_tmpCopyItem is { IsDestroyed: false } c)
            SceneObject.Destroy(c);
        m_tmpCopyItem = null;
        m_copyRt = null;
    }

    protected override void DisableStep() => DropCopy();

    protected override void DestroyStep()
    {
        DropCopy();
        beginHandler = endHandler = dragingHandler = null;
    }

    protected override void ApplicationFocusStep(bool hasFocus)
    {
        if (!hasFocus)
            DropCopy();
    }
}
