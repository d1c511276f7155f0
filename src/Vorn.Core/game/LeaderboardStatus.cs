namespace Vorn;

/// <summary>
/// What the script module's leaderboard last told the player, for the program around it: a run
/// that ends with its level waits (bounded) while <see cref="Pending"/> is true, then prints
/// <see cref="Line"/>. The module writes it on the main thread; nothing here talks to a server.
/// </summary>
public static class LeaderboardStatus
{
    /// <summary>A result was sent and neither its rank nor a failure has come back.</summary>
    public static bool Pending { get; private set; }

    /// <summary>The rank or the notice the player saw last, or null.</summary>
    public static string? Line { get; private set; }

    /// <summary>The rank of the last result sent, 0 when none came back.</summary>
    public static long Rank { get; private set; }

    public static void Sent()
    {
        Pending = true;
        Rank = 0;
    }

    public static void Ranked(long rank, string line)
    {
        Pending = false;
        Rank = rank;
        Line = line;
    }

    public static void Failed(string line)
    {
        Pending = false;
        Line = line;
    }

    public static void Reset()
    {
        Pending = false;
        Line = null;
        Rank = 0;
    }
}
