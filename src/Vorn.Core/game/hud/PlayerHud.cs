/*
 * Keeps one UI marker per world node in m_playerHook and moves it each frame to the node's
 * projected position. Init comes first: it finds the parent layer, canvas and UI camera, and
 * without a canvas FrameStep moves nothing. AddPlayer creates a marker, ShowHub toggles it, and
 * Reset, which also runs on destruction, destroys the markers and empties the map.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>Head-up markers on UI layer 0 that follow world nodes.</summary>
public class PlayerHud : Component
{
    protected readonly Dictionary<Node, UIRect> m_playerHook = new();
    protected Node? m_root;
    protected Canvas? m_uiCanvas;
    protected Camera? m_uiCam;

    public int Count => m_playerHook.Count;

    public virtual void Init()
    {
        var root = UIRootLayers.Current;
        m_root = root?.GetLayerByIndex((int)UILayer.LowLayer);
        // without the UI root (a level tried on its own) the markers live on the canvas above this node
        m_uiCanvas = root?.Canvas ?? GetComponentInParent<Canvas>();
        m_uiCam = root?.UICamera;
    }

    public virtual void AddPlayer(Node player, Template? hub)
    {
        // A node that already has a marker keeps it; a second call with another template changes
        // nothing.
        if (player == null || hub == null || m_playerHook.ContainsKey(player))
            return;
        var marker = hub.Instantiate(m_root ?? Node);
        var rect = marker?.GetComponent<UIRect>();
        if (rect == null)
        {
            Log.ErrorFormat("PlayerHud: the marker template '{0}' has no UI rectangle", hub.Name);
            if (marker != null)
                SceneObject.Destroy(marker);
            return;
        }
        // Starts hidden until ShowHub turns it on; FrameStep positions hidden markers too.
        marker!.SetActive(false);
        m_playerHook[player] = rect;
    }

    public virtual void ShowHub(Node hider, bool isShow)
    {
        if (hider != null && m_playerHook.TryGetValue(hider, out var rect))
            rect.SceneObject.SetActive(isShow);
        else
            Log.ErrorFormat("PlayerHud.ShowHub: '{0}' has no marker", hider?.Name);
    }

    public virtual void Reset()
    {
        foreach (var rect in m_playerHook.Values)
            if (!rect.IsDestroyed)
                SceneObject.Destroy(rect.SceneObject);
        m_playerHook.Clear();
    }

    protected override void FrameStep()
    {
        var cam = Camera.Main;
        if (cam == null || m_uiCanvas == null)
            return;
        // Nodes can be destroyed while their entry is still in the map, so both sides are checked
        // before use. Such an entry is skipped, not removed, and stays until Reset.
        foreach (var (node, rect) in m_playerHook)
            if (!node.SceneObject.IsDestroyed && !rect.IsDestroyed)
                rect.AnchoredPosition = CoordinateHelper.WorldToUIPos(cam, node.Position, m_uiCanvas, m_uiCam);
    }

    protected override void DestroyStep() => Reset();
}
