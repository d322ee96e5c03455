using System.Security.Cryptography;
using System.Text;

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
}
