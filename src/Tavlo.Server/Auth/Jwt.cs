/*
 * Splits, decodes and encodes the compact token form for the validators and issuers of this
 * namespace. Malformed input is reported through a false or null result, so callers can refuse a
 * token without catching exceptions.
 */
using System.Buffers.Text;
using System.Text.Json;

namespace Tavlo.Server.Auth;

/// <summary>Small helpers for compact JSON Web Tokens (header.payload.signature, base64url).</summary>
internal static class Jwt
{
    /// <summary>
    /// Counted in characters and checked before any splitting, which bounds the work a huge token
    /// can cause.
    /// </summary>
    public const int MaxTokenLength = 16 * 1024;

    public static bool TrySplit(string token, out string header, out string payload, out string signature)
    {
        header = payload = signature = "";
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
            return false;
        var first = token.IndexOf('.');
        if (first <= 0)
            return false;
        var second = token.IndexOf('.', first + 1);
        // Demands exactly two dots with text around each. "a.b.c" has them at 1 and 3 and passes;
        // "a..c", "a.b." and "a.b.c.d" fail, and "a.b" gives -1 here.
        if (second <= first + 1 || second == token.Length - 1 || token.IndexOf('.', second + 1) >= 0)
            return false;
        header = token[..first];
        payload = token[(first + 1)..second];
        signature = token[(second + 1)..];
        return true;
    }

    public static byte[]? TryDecode(string part)
    {
        try
        {
            return Base64Url.DecodeFromChars(part);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public static string Encode(ReadOnlySpan<byte> bytes) => Base64Url.EncodeToString(bytes);

    /// <summary>
    /// The callback writes only the properties, as the braces are added around it.
    /// </summary>
    public static string EncodeJson(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so it has to be disposed, and thereby flushed, before the
        // stream is read below.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            write(writer);
            writer.WriteEndObject();
        }
        return Encode(stream.ToArray());
    }
}
