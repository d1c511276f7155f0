/*
 * Converts between DateTime values and counts of seconds, milliseconds or days since one shared
 * epoch, and turns a span into Chinese text. The parameterless getters read the UTC clock and hand
 * it to their overloads.
 */
using System.Text;

namespace Vorn;

/// <summary>Time stamps and spans measured from the epoch 1970-01-01 00:00:00 (UTC).</summary>
public static class DatetimeHelper
{
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static DateTime GetDateTime(long unixTimeStamp) => Epoch.AddSeconds(unixTimeStamp);
    /// <summary>
    /// The zone is added as plain hours and the Kind stays Utc: 0 seconds with zone 8 gives 08:00
    /// on 1970-01-01, still marked as UTC.
    /// </summary>
    public static DateTime GetDateTimeByUtcSeconds(double seconds, int zone = 0) => Epoch.AddSeconds(seconds).AddHours(zone);
    public static DateTime GetDateTimeByUtcMilliseconds(double ms, int zone = 0) => Epoch.AddMilliseconds(ms).AddHours(zone);

    public static double GetUtcSeconds() => GetUtcSeconds(DateTime.UtcNow);
    /// <summary>
    /// Subtracting dates ignores their Kind, so the date must already be in UTC; a local time would
    /// shift the result by its offset.
    /// </summary>
    public static double GetUtcSeconds(DateTime date) => (date - Epoch).TotalSeconds;
    public static double GetUtcMilliseconds() => GetUtcMilliseconds(DateTime.UtcNow);
    public static double GetUtcMilliseconds(DateTime date) => (date - Epoch).TotalMilliseconds;
    /// <summary>
    /// The cast drops the started day: 86399 seconds after the epoch is day 0, 86400 is day 1.
    /// </summary>
    public static int GetUtcDay() => (int)(DateTime.UtcNow - Epoch).TotalDays;

    public static int GetDeltaMinutes(DateTime origin) => (DateTime.UtcNow - origin).Minutes;
    public static int GetDeltaHours(DateTime origin) => (DateTime.UtcNow - origin).Hours;
    public static int GetDeltaDay(DateTime origin) => (DateTime.UtcNow - origin).Days;

    /// <summary>The span's non-zero days, hours, minutes and seconds ("1小时1分钟1秒"); empty for 0.</summary>
    public static string HumanizeTimeString(long seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        var sb = new StringBuilder();
        // Zero parts are skipped wherever they stand, so 3605 gives "1小时5秒"; a negative span
        // carries the sign on each part, so -61 gives "-1分钟-1秒".
        if (span.Days != 0) sb.Append(span.Days).Append("天");
        if (span.Hours != 0) sb.Append(span.Hours).Append("小时");
        if (span.Minutes != 0) sb.Append(span.Minutes).Append("分钟");
        if (span.Seconds != 0) sb.Append(span.Seconds).Append("秒");
        return sb.ToString();
    }
}

/// <summary>
/// Rounds to the nearest millisecond instead of cutting off, so a stamp can lie up to half a
/// millisecond ahead of the clock.
/// </summary>
public static class TimeHelper
{
    /// <summary>Milliseconds from the epoch to now (UTC).</summary>
    public static long GetTimeStamp() => (long)Math.Round(DatetimeHelper.GetUtcMilliseconds());
}
