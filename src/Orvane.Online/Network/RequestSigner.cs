using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>The request signature the game server checks: MD5 of app id, time stamp and app secret.</summary>
public static class RequestSigner
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="content"/> as 32 lower-case hexadecimal digits.</summary>
    public static string ComputeMd5(string? content)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(content ?? ""));
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>The "X-Sign" value; <paramref name="timestamp"/> must be the very text sent as "X-Timestamp".</summary>
    public static string BuildSign(string? appId, string? timestamp, string? appSecret) =>
        ComputeMd5((appId ?? "") + (timestamp ?? "") + (appSecret ?? ""));

    /// <summary>
    /// Adds the three signature headers ("X-App-Id", "X-Timestamp", "X-Sign") of a request signed now, by
    /// <paramref name="clock"/> (null: the current world's, as <see cref="OnlineJson.UnixNow"/> reads it).
    /// </summary>
    public static void AddHeaders(Action<string, string> add, string? appId, string? appSecret, IClock? clock)
    {
        ArgumentNullException.ThrowIfNull(add);
        var timestamp = OnlineJson.UnixNow(clock).ToString(CultureInfo.InvariantCulture);
        add("X-App-Id", appId ?? "");
        add("X-Timestamp", timestamp);
        add("X-Sign", BuildSign(appId, timestamp, appSecret));
    }
}
