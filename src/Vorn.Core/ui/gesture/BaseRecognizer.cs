using System.Numerics;
using Vorn;
using Vorn.Engine;

namespace Gesture;

/// <summary>
/// A gesture recognizer: follows the touches frame by frame and calls its handlers with its one
/// gesture record as it moves through the phases. A touch that begins over a node of the layer
/// "UI" starts no gesture.
/// </summary>
public abstract class BaseRecognizer<T> : Component where T : BaseGesture, new()
{
    protected Action<T>? m_handler;
    protected EventSystem? m_eventSystem;
    protected PointerEventData? m_pointerEventData;
    protected readonly List<RaycastResult> m_raycastResults = new();
    protected int m_uiLayer;
    protected readonly T _gesture = new();

    public T Gesture => _gesture;

    public void AddHandler(Action<T> handler) => m_handler += handler;
    public void RemoveHandler(Action<T> handler) => m_handler -= handler;

    protected void InvokeHandler(T g) => m_handler?.Invoke(g);

    protected override void CreateStep()
    {
        m_uiLayer = GameInputManager.UILayerIndex;
        OnAwake();
    }

    protected override void FirstFrameStep() => OnStart();
    protected override void FrameStep() => OnUpdate();

    protected virtual void OnAwake() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }

    /// <summary>Whether a node of the layer "UI" lies under the screen point; other layers do not count.</summary>
    public bool IsOverUI(Vector3 screenPosition)
    {
        m_raycastResults.Clear();
        var es = EventSystem.Current;
        if (es == null)
            return false;
        if (es != m_eventSystem)
        {
            m_eventSystem = es;
            m_pointerEventData = new PointerEventData(es);
        }
        es.RaycastAll(new Vector2(screenPosition.X, screenPosition.Y), m_raycastResults);
        for (int i = m_raycastResults.Count - 1; i >= 0; i--)
            if (m_raycastResults[i].Object is { } o && o.Layer == m_uiLayer)
                return true;
        return false;
    }

    protected static Vector3 ToScreen(Vector2 p) => new(p.X, p.Y, 0);
}
