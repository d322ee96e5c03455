using System.Text.Json;
using System.Text.Unicode;

namespace Tavlo.Server.Protocol;

/// <summary>
/// The one check every piece of outside JSON passes before it is read: valid UTF-8, exactly one value
/// with nothing after it but whitespace, and every string and name decodable to UTF-16 (no lone
/// surrogate escapes). Readers behind it can then call GetString without a fault.
/// </summary>
internal static class StrictJson
{
    private const int MaxDepth = 64;

    public static bool IsWellFormed(ReadOnlySpan<byte> utf8, bool allowComments = false)
    {
        if (utf8.IsEmpty || !Utf8.IsValid(utf8))
            return false;
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = allowComments ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
            MaxDepth = MaxDepth,
        });
        try
        {
            var values = false;
            while (reader.Read())
            {
                values = true;
                // Unescaped text is valid UTF-8 already; only escapes can hide a lone surrogate.
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
                    _ = reader.GetString();
            }
            // The reader itself refuses a second value or anything else after the first.
            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }
}
