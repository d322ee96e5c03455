using System.Globalization;

namespace Tavlo.Server.Operator;

/// <summary>How operator commands write and read moments: UTC, to the second.</summary>
internal static class OperatorText
{
    public static string Time(DateTimeOffset? time) =>
        time is null ? "never" : time.Value.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>A date or a UTC moment ("never" and "none" for none); a bare date is 00:00 UTC of that day.</summary>
    public static DateTimeOffset? ParseTime(string text, string option)
    {
        if (text is "never" or "none")
            return null;
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time))
            return time;
        throw new ArgumentException($"{option} needs a date or time such as 2026-12-31 or 2026-12-31T18:00:00Z, not '{text}'.");
    }
}
