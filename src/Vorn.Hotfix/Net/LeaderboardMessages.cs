/*
 * Defines the messages that Leaderboard exchanges with the game server and pairs each request type
 * with its reply type. A sender fills the nullable fields and encode writes those that are not
 * null, each under its field number; on the other side decode reads the numbers back into the same
 * fields. Null therefore means "not sent" throughout, and Leaderboard relies on that to tell a
 * result from a refusal. Field numbers in encode and decode must stay in step, as must the numbers
 * in the protocol class, or the two ends misread each other.
 */
using Sproto;

namespace Game;

// The leaderboard protocol as the game speaks it; the game server (src/Vorn.Servers) compiles
// this same file for its side. The schema:
//   .Entry { name 0 : string  time_ms 1 : integer  rank 2 : integer }
//   heartbeat 1 { request Heartbeat {}  response HeartbeatReply { time 0 : integer } }
//   submit 2 { request Submit { level 0 : integer  player 1 : string  name 2 : string  time_ms 3 : integer }
//              response SubmitReply { rank 0 : integer  best_ms 1 : integer  total 2 : integer  error 3 : string } }
//   top 3 { request Top { level 0 : integer  count 1 : integer }  response TopReply { entries 0 : *Entry  error 1 : string } }
// Every request and answer travels as one frame of message id MSG_RPC.
public sealed class LeaderboardProtocol : ProtocolBase
{
    /// <summary>
    /// Used twice by Leaderboard: as the message id when sending, and as the text "100" for the
    /// event name it listens on.
    /// </summary>
    public const ushort MSG_RPC = 100;
    public const int HEARTBEAT = 1;
    public const int SUBMIT = 2;
    public const int TOP = 3;

    /// <summary>
    /// Leaderboard builds a new one whenever its SprotoRpc is null, which is the case at first use
    /// and after a release or a failure. A new message needs its number, its types and its
    /// registration here.
    /// </summary>
    public LeaderboardProtocol()
    {
        Protocol.SetRequest<Heartbeat>(HEARTBEAT);
        Protocol.SetResponse<HeartbeatReply>(HEARTBEAT);
        Protocol.SetRequest<Submit>(SUBMIT);
        Protocol.SetResponse<SubmitReply>(SUBMIT);
        Protocol.SetRequest<Top>(TOP);
        Protocol.SetResponse<TopReply>(TOP);
    }
}

public sealed class Heartbeat : SprotoTypeBase
{
    public override int Tag() => LeaderboardProtocol.HEARTBEAT;
}

public sealed class HeartbeatReply : SprotoTypeBase
{
    public long? time;

    public override void clear() => time = null;

    /// <summary>
    /// Fields go out in ascending field number, as the sproto wire format requires; a null one is
    /// skipped, so 0 is sent but null is not.
    /// </summary>
    public override int encode(Stream stream)
    {
        serialize.open(stream);
        if (time != null) serialize.write_integer(time.Value, 0);
        return serialize.close();
    }

    /// <summary>
    /// Reads until read_tag gives a negative number. An absent field is not touched here, so it
    /// keeps the value it had.
    /// </summary>
    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) >= 0)
        {
            // An unknown field still has to be consumed, or the next read would start on its data.
            if (tag == 0) time = deserialize.read_integer();
            else deserialize.read_unknow_data();
        }
    }
}

public sealed class Submit : SprotoTypeBase
{
    public long? level;
    public string? player;
    public string? name;
    /// <summary>
    /// Leaderboard rounds seconds to whole milliseconds and sends at least 1: 12.5 s becomes 12500,
    /// and 0 s becomes 1.
    /// </summary>
    public long? time_ms;

    public override int Tag() => LeaderboardProtocol.SUBMIT;

    /// <summary>
    /// Without this a reused object would send its old values again, since encode writes whatever
    /// is not null.
    /// </summary>
    public override void clear() => (level, player, name, time_ms) = (null, null, null, null);

    public override int encode(Stream stream)
    {
        serialize.open(stream);
        if (level != null) serialize.write_integer(level.Value, 0);
        if (player != null) serialize.write_string(player, 1);
        if (name != null) serialize.write_string(name, 2);
        if (time_ms != null) serialize.write_integer(time_ms.Value, 3);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) >= 0)
        {
            switch (tag)
            {
                case 0: level = deserialize.read_integer(); break;
                case 1: player = deserialize.read_string(); break;
                case 2: name = deserialize.read_string(); break;
                case 3: time_ms = deserialize.read_integer(); break;
                default: deserialize.read_unknow_data(); break;
            }
        }
    }
}

/// <summary>
/// Leaderboard takes this as a success only when error is null and rank is present; a missing total
/// is shown as the rank itself.
/// </summary>
public sealed class SubmitReply : SprotoTypeBase
{
    public long? rank;
    public long? best_ms;
    public long? total;
    public string? error;

    public override void clear() => (rank, best_ms, total, error) = (null, null, null, null);

    public override int encode(Stream stream)
    {
        serialize.open(stream);
        if (rank != null) serialize.write_integer(rank.Value, 0);
        if (best_ms != null) serialize.write_integer(best_ms.Value, 1);
        if (total != null) serialize.write_integer(total.Value, 2);
        if (error != null) serialize.write_string(error, 3);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) >= 0)
        {
            switch (tag)
            {
                case 0: rank = deserialize.read_integer(); break;
                case 1: best_ms = deserialize.read_integer(); break;
                case 2: total = deserialize.read_integer(); break;
                case 3: error = deserialize.read_string(); break;
                default: deserialize.read_unknow_data(); break;
            }
        }
    }
}

public sealed class Top : SprotoTypeBase
{
    public long? level;
    /// <summary>
    /// Leaderboard asks for 5 and also cuts the answer to 5 when it builds the text.
    /// </summary>
    public long? count;

    public override int Tag() => LeaderboardProtocol.TOP;

    public override void clear() => (level, count) = (null, null);

    public override int encode(Stream stream)
    {
        serialize.open(stream);
        if (level != null) serialize.write_integer(level.Value, 0);
        if (count != null) serialize.write_integer(count.Value, 1);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) >= 0)
        {
            switch (tag)
            {
                case 0: level = deserialize.read_integer(); break;
                case 1: count = deserialize.read_integer(); break;
                default: deserialize.read_unknow_data(); break;
            }
        }
    }
}

/// <summary>
/// One line of a top list. It travels inside TopReply and has no protocol number of its own.
/// </summary>
public sealed class Entry : SprotoTypeBase
{
    public string? name;
    /// <summary>
    /// Shown in seconds with one decimal, so 12500 reads 12.5; null counts as 0.
    /// </summary>
    public long? time_ms;
    public long? rank;

    public override void clear() => (name, time_ms, rank) = (null, null, null);

    public override int encode(Stream stream)
    {
        serialize.open(stream);
        if (name != null) serialize.write_string(name, 0);
        if (time_ms != null) serialize.write_integer(time_ms.Value, 1);
        if (rank != null) serialize.write_integer(rank.Value, 2);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) >= 0)
        {
            switch (tag)
            {
                case 0: name = deserialize.read_string(); break;
                case 1: time_ms = deserialize.read_integer(); break;
                case 2: rank = deserialize.read_integer(); break;
                default: deserialize.read_unknow_data(); break;
            }
        }
    }
}

public sealed class TopReply : SprotoTypeBase
{
    /// <summary>
    /// Leaderboard shows the entries in the order received and does not sort them by rank. Null
    /// without an error is treated like an empty list.
    /// </summary>
    public List<Entry>? entries;
    public string? error;

    public override void clear() => (entries, error) = (null, null);

    public override int encode(Stream stream)
    {
        serialize.open(stream);
        // An empty list is still written; only null leaves the field out.
        if (entries != null) serialize.write_obj(entries, 0);
        if (error != null) serialize.write_string(error, 1);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) >= 0)
        {
            switch (tag)
            {
                // Each element is decoded by Entry's own decode, so a change to Entry's field
                // numbers changes this reply too.
                case 0: entries = deserialize.read_obj_list<Entry>(); break;
                case 1: error = deserialize.read_string(); break;
                default: deserialize.read_unknow_data(); break;
            }
        }
    }
}
