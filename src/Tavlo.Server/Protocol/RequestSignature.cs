using System.Security.Cryptography;
using System.Text;

namespace Tavlo.Server.Protocol;

/// <summary>
/// Checks the three signature headers of a game request: the app id is ours, the time stamp is
/// within the allowed window of our clock, and the sign is MD5(app id + time stamp + app secret).
/// </summary>
internal sealed class RequestSignature
{
    public const int MaxClockSkewSeconds = 300;

    private readonly string appId;
    private readonly byte[] appIdBytes;
    private readonly byte[] appSecretBytes;
    private readonly TimeProvider clock;

    // The expected digest depends only on the time stamp, so requests of the same second share it.
    private sealed record CachedDigest(long Timestamp, byte[] Digest);
    private readonly CachedDigest?[] recentDigests = new CachedDigest?[8];

    public RequestSignature(string appId, string appSecret, TimeProvider clock)
    {
        this.appId = appId;
        appIdBytes = Encoding.UTF8.GetBytes(appId);
        appSecretBytes = Encoding.UTF8.GetBytes(appSecret);
        this.clock = clock;
    }

    public ApiError? Check(string? headerAppId, string? headerTimestamp, string? headerSign)
    {
        if (string.IsNullOrEmpty(headerAppId) || !FixedTimeEquals(headerAppId, appId))
            return ApiErrors.UnknownApp;

        if (!TryParseTimestamp(headerTimestamp, out var timestamp))
            return ApiErrors.StaleTimestamp;
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (Math.Abs(now - timestamp) > MaxClockSkewSeconds)
            return ApiErrors.StaleTimestamp;

        if (headerSign is null || headerSign.Length != 32)
            return ApiErrors.InvalidSignature;
        Span<byte> given = stackalloc byte[16];
        if (!TryDecodeHex(headerSign, given))
            return ApiErrors.InvalidSignature;

        var slot = (int)(timestamp & 7);
        var cached = Volatile.Read(ref recentDigests[slot]);
        if (cached is null || cached.Timestamp != timestamp || headerTimestamp!.Length != DigitCount(timestamp))
        {
            var digest = new byte[16];
            ComputeDigest(headerTimestamp!, digest);
            // A time stamp written with leading zeros signs differently; cache only the plain form.
            if (headerTimestamp!.Length == DigitCount(timestamp))
                Volatile.Write(ref recentDigests[slot], new CachedDigest(timestamp, digest));
            return CryptographicOperations.FixedTimeEquals(given, digest) ? null : ApiErrors.InvalidSignature;
        }
        return CryptographicOperations.FixedTimeEquals(given, cached.Digest) ? null : ApiErrors.InvalidSignature;
    }

    /// <summary>MD5 of the UTF-8 bytes of app id, time stamp and app secret, joined with nothing.</summary>
    private void ComputeDigest(string timestamp, Span<byte> destination)
    {
        var length = appIdBytes.Length + timestamp.Length + appSecretBytes.Length;
        Span<byte> input = length <= 512 ? stackalloc byte[length] : new byte[length];
        appIdBytes.CopyTo(input);
        // The time stamp was checked to be ASCII digits.
        for (var i = 0; i < timestamp.Length; i++)
            input[appIdBytes.Length + i] = (byte)timestamp[i];
        appSecretBytes.CopyTo(input[(appIdBytes.Length + timestamp.Length)..]);
        MD5.HashData(input, destination);
        CryptographicOperations.ZeroMemory(input);
    }

    private static int DigitCount(long value)
    {
        var digits = 1;
        while (value >= 10)
        {
            value /= 10;
            digits++;
        }
        return digits;
    }

    private static bool TryParseTimestamp(string? text, out long value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 18)
            return false;
        foreach (var c in text)
        {
            if (c < '0' || c > '9')
                return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }

    private static bool TryDecodeHex(string hex, Span<byte> destination)
    {
        for (var i = 0; i < destination.Length; i++)
        {
            var hi = HexValue(hex[2 * i]);
            var lo = HexValue(hex[2 * i + 1]);
            if ((hi | lo) < 0)
                return false;
            destination[i] = (byte)((hi << 4) | lo);
        }
        return true;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private static bool FixedTimeEquals(string a, string b)
    {
        if (a.Length != b.Length)
            return false;
        return CryptographicOperations.FixedTimeEquals(
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan()),
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(b.AsSpan()));
    }
}
