using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Holds the game's network peers by name, each a child object of its own, across scene loads.
/// The peer's socket closes when its object is disabled or destroyed. Main thread only.
/// </summary>
public sealed class PeerMgr : SingletonComponentNoDestroy<PeerMgr>
{
    public const string OBJECT_NAME = "PeerMgr";

    private readonly Dictionary<string, NetworkPeer> peersDic = new();

    /// <summary>The manager, made when there is none.</summary>
    public static PeerMgr Ensure() => Instance ?? new SceneObject(OBJECT_NAME).AddComponent<PeerMgr>();

    /// <summary>The peer of that name, made and registered on first use.</summary>
    public NetworkPeer Get(string name)
    {
        if (peersDic.TryGetValue(name, out var peer) && !peer.IsDestroyed)
            return peer;
        var o = new SceneObject(name, Node);
        peer = o.AddComponent<NetworkPeer>();
        peersDic[name] = peer;
        return peer;
    }

    public bool TryGet(string name, out NetworkPeer? peer) => peersDic.TryGetValue(name, out peer) && !peer.IsDestroyed;
}
