namespace Vorn;

/// <summary>The peer the game uses: sends frames and publishes each received message on the cross-context bus under its id's decimal text.</summary>
public class NetworkPeer : NetworkPeerBase
{
    /// <summary>Sends one frame; false when nothing was sent (no socket, or an id or body the frame cannot hold, which also posts the send-error notice).</summary>
    public bool SendMessage(uint msgId, byte[] msg)
    {
        var socket = _socket;
        if (socket == null)
            return false;
        try
        {
            return socket.SendPacket(msgId, msg);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Vorn.Engine.EngineLog.Error($"NetworkPeer {Name}: send failed: {e.Message}");
            return false;
        }
    }

    public override void ProcessStream(uint msgid, MemoryStream? stream) =>
        CrossCtxEvtManager.PubEvt(msgid.ToString(System.Globalization.CultureInfo.InvariantCulture), stream);
}
