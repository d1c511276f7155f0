using System.Globalization;
using System.Text;
using Sproto;
using Vorn;

namespace Game;

/// <summary>
/// The leaderboard through the game server (<see cref="GameServerSettings"/>): a won level sends
/// its time and gets the player's rank back; the level select asks for a level's top five. Both go
/// through the network peer "game" as requests of <see cref="LeaderboardProtocol"/>, answered
/// in later frames. The peer's time-outs bound every wait, and each failure (no server set, no
/// connection, a silent or misbehaving server) becomes a one-line notice in place of the rank or
/// the list while play goes on. Main thread only; <see cref="Release"/> removes every listener.
/// </summary>
public static class Leaderboard
{
    public const string PEER = "game";
    public const int TOP_COUNT = 5;
    public const int CONNECT_TIMEOUT_MS = 3000;
    public const int RECEIVE_TIMEOUT_MS = 5000;

    private static readonly Action<object?> s_onMessage = OnMessage;
    private static readonly Action<object?> s_onNotice = OnNotice;
    private static readonly Dictionary<long, Action<SprotoTypeBase?, string?>> s_waiting = new();
    private static readonly List<byte[]> s_unsent = new();
    private static SprotoRpc? s_rpc;
    private static long s_session;
    private static bool s_started;
    private static bool s_connecting;
    private static string? s_player;

    /// <summary>What the win panel shows for the level last sent: the rank, or why there is none.</summary>
    public static (int Level, string Line)? RankLine { get; private set; }

    /// <summary>What the level select shows: a level's best five, or why they are missing.</summary>
    public static (int Level, string Line)? TopLine { get; private set; }

    /// <summary>A rank, a top list or a notice changed.</summary>
    public static event Action? Changed;

    public static void Start()
    {
        if (s_started)
            return;
        s_started = true;
        CrossCtxEvtManager.AddEvtListener(LeaderboardProtocol.MSG_RPC.ToString(CultureInfo.InvariantCulture), s_onMessage);
        CrossCtxEvtManager.AddEvtListener(NetworkPeerBase.EVT_PEER_NOTICE, s_onNotice);
    }

    public static void Release()
    {
        if (!s_started)
            return;
        s_started = false;
        CrossCtxEvtManager.RemoveEvtListener(LeaderboardProtocol.MSG_RPC.ToString(CultureInfo.InvariantCulture), s_onMessage);
        CrossCtxEvtManager.RemoveEvtListener(NetworkPeerBase.EVT_PEER_NOTICE, s_onNotice);
        // nothing of this module may be called back once it is gone
        if (PeerMgr.Instance?.TryGet(PEER, out var peer) == true)
            peer!.Stop();
        s_waiting.Clear();
        s_unsent.Clear();
        s_rpc = null;
        s_connecting = false;
        RankLine = TopLine = null;
        Changed = null;
    }

    /// <summary>Sends a won level's time; the rank comes back in <see cref="RankLine"/>.</summary>
    public static void Submit(int level, float seconds)
    {
        if (!Server(out var host, out var port, out var off))
        {
            RankLine = (level, off);
            Changed?.Invoke();
            return;
        }
        LeaderboardStatus.Sent();
        RankLine = (level, Texts.Get("lb_sending"));
        Changed?.Invoke();
        var request = new Submit { level = level, player = PlayerId(), name = PlayerName(), time_ms = Math.Max(1, (long)Math.Round(seconds * 1000)) };
        Call(host, port, LeaderboardProtocol.SUBMIT, request, (answer, error) =>
        {
            if (answer is SubmitReply { error: null, rank: { } rank } r)
            {
                var line = Texts.Format("lb_rank", rank, r.total ?? rank);
                RankLine = (level, line);
                LeaderboardStatus.Ranked(rank, line);
            }
            else
            {
                var line = Texts.Format("lb_failed", error ?? (answer as SubmitReply)?.error ?? "no answer");
                RankLine = (level, line);
                LeaderboardStatus.Failed(line);
            }
            Changed?.Invoke();
        });
    }

    /// <summary>Asks for a level's best five; they come back in <see cref="TopLine"/>.</summary>
    public static void RequestTop(int level)
    {
        if (!Server(out var host, out var port, out var off))
        {
            TopLine = (level, off);
            Changed?.Invoke();
            return;
        }
        Call(host, port, LeaderboardProtocol.TOP, new Top { level = level, count = TOP_COUNT }, (answer, error) =>
        {
            if (answer is TopReply { error: null } r)
                TopLine = (level, TopText(level, r.entries ?? []));
            else
                TopLine = (level, Texts.Format("lb_failed", error ?? (answer as TopReply)?.error ?? "no answer"));
            Changed?.Invoke();
        });
    }

    public static string TopText(int level, IReadOnlyList<Entry> entries)
    {
        if (entries.Count == 0)
            return Texts.Format("lb_empty", level);
        var sb = new StringBuilder();
        foreach (var e in entries.Take(TOP_COUNT))
        {
            if (sb.Length > 0)
                sb.Append("  ·  ");
            sb.Append(e.rank).Append(". ").Append(e.name).Append(' ')
              .Append(((e.time_ms ?? 0) / 1000.0).ToString("0.0", CultureInfo.InvariantCulture)).Append(" s");
        }
        return Texts.Format("lb_top", level, sb.ToString());
    }

    private static bool Server(out string host, out int port, out string notice)
    {
        notice = "";
        if (GameServerSettings.TryGet(out host, out port, out var why))
            return true;
        notice = GameServerSettings.Address.Length == 0 ? Texts.Get("lb_off") : Texts.Format("lb_failed", why);
        return false;
    }

    private static void Call(string host, int port, int tag, SprotoTypeBase request, Action<SprotoTypeBase?, string?> onAnswer)
    {
        Start();
        s_rpc ??= new SprotoRpc(new LeaderboardProtocol(), 1 << 20);
        long session = ++s_session;
        s_waiting[session] = onAnswer;
        var bytes = s_rpc.Request(tag, request, session);
        var peer = PeerMgr.Ensure().Get(PEER);
        if (peer.Valid)
        {
            Send(peer, bytes);
            return;
        }
        s_unsent.Add(bytes);
        if (s_connecting)
            return;
        s_connecting = true;
        peer.ConnectTimeoutMS = CONNECT_TIMEOUT_MS;
        peer.ReceiveTimeoutMS = RECEIVE_TIMEOUT_MS;
        peer.Connect(host, port, ok =>
        {
            s_connecting = false;
            if (!ok)
                return;   // the connect-error notice says why
            foreach (var b in s_unsent)
                Send(peer, b);
            s_unsent.Clear();
        });
    }

    private static void Send(NetworkPeer peer, byte[] bytes)
    {
        if (!peer.SendMessage(LeaderboardProtocol.MSG_RPC, bytes))
            FailAll("the request could not be sent");
    }

    private static void OnMessage(object? payload)
    {
        if (payload is not MemoryStream stream || s_rpc == null)
            return;
        var info = s_rpc.Dispatch(stream.ToArray());
        switch (info.Kind)
        {
            case EnumRpcKind.kResponse when s_waiting.Remove(info.Session!.Value, out var onAnswer):
                onAnswer(info.ResponseObj, null);
                break;
            case EnumRpcKind.kError when info.Stale:
                Log.Warn("leaderboard: " + info.Error);
                break;
            case EnumRpcKind.kError:
                // a server that sends what cannot be read is not trusted with the rest of the stream
                Log.Warn("leaderboard: " + info.Error);
                FailAll(info.Error!);
                PeerMgr.Instance?.Get(PEER).Stop();
                break;
        }
    }

    private static void OnNotice(object? payload)
    {
        if (payload is not PeerNotice { Peer: PEER } notice)
            return;
        s_connecting = false;
        if (s_waiting.Count > 0)
            FailAll(NetworkPeerBase.NoticeName(notice.Notice) + (notice.Reason != null ? ": " + notice.Reason : ""));
    }

    private static void FailAll(string why)
    {
        var waiting = s_waiting.Values.ToArray();
        s_waiting.Clear();
        s_unsent.Clear();
        // the sessions are gone with their requests: a late answer to one is refused
        s_rpc = null;
        foreach (var w in waiting)
            w(null, why);
    }

    // the player's id for the leaderboard: made once, kept in the data folder
    private static string PlayerId()
    {
        if (s_player != null)
            return s_player;
        var path = PathHelper.DataPath + "player-id";
        var bytes = SaveFile.Read(path, out _);
        var text = bytes != null ? Encoding.ASCII.GetString(bytes).Trim() : "";
        if (text.Length is < 8 or > 64 || !text.All(char.IsAsciiHexDigit))
        {
            text = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            SaveFile.Write(path, Encoding.ASCII.GetBytes(text));
        }
        return s_player = text;
    }

    private static string PlayerName() => "Player " + PlayerId()[..4].ToUpperInvariant();
}
