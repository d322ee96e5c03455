using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Orvane.Online;

// Log helpers: credentials never reach the log whole.
public sealed partial class GameServerApi
{
    private static readonly JsonDocumentOptions SanitizeParseOptions = new()
    {
        // Lenient, so that a body with comments is still masked instead of being logged as it stands.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    private static readonly JsonWriterOptions SanitizeWriteOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 256,
        SkipValidation = true,
    };

    /// <summary>"{}" for none; otherwise "{name=masked value, ...}" in insertion order.</summary>
    public static string BuildHeaderSummary(IEnumerable<KeyValuePair<string, string>>? headers)
    {
        if (headers is null) return "{}";
        var sb = new StringBuilder("{");
        var first = true;
        foreach (var (name, value) in headers)
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.Append(name).Append('=').Append(MaskHeaderValue(name, value));
        }
        return sb.Append('}').ToString().Trim();
    }

    public static string MaskHeaderValue(string? name, string? value)
    {
        if (string.IsNullOrEmpty(value)) return "<empty>";
        if (string.Equals(name, "Authorization", StringComparison.OrdinalIgnoreCase)) return "Bearer <redacted>";
        if (string.Equals(name, "X-Sign", StringComparison.OrdinalIgnoreCase)) return MaskMiddle(value, 6);
        return value.Trim();
    }

    /// <summary>
    /// The JSON with the values of "id_token", "token", "purchase_token" and "nonce" cut to a prefix and their length,
    /// written compactly; text that is not JSON is returned trimmed; empty text gives "&lt;empty&gt;".
    /// </summary>
    public static string SanitizeJson(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "<empty>";
        try
        {
            using var document = JsonDocument.Parse(raw, SanitizeParseOptions);
            var buffer = new ArrayBufferWriter<byte>(Math.Max(256, raw.Length));
            using (var writer = new Utf8JsonWriter(buffer, SanitizeWriteOptions))
                SanitizeToken(document.RootElement, writer);
            return Encoding.UTF8.GetString(buffer.WrittenSpan).Trim();
        }
        catch (JsonException)
        {
            return raw.Trim();
        }
        catch (Exception)
        {
            // Parsed but could not be written back: log nothing of it rather than risk a credential.
            return "<unreadable>";
        }
    }

    private static void SanitizeToken(JsonElement element, Utf8JsonWriter writer)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                writer.WriteStartObject();
                foreach (var member in element.EnumerateObject())
                {
                    writer.WritePropertyName(member.Name);
                    if (ShouldMaskJsonField(member.Name))
                        writer.WriteStringValue(MaskJsonValue(member.Value));
                    // A gift code is as good as the reward it gives, so the log keeps only its first characters.
                    else if (member.Name == "code" && member.Value.ValueKind == JsonValueKind.String)
                        writer.WriteStringValue(MaskMiddle(member.Value.GetString(), GiftCodeLogPrefix));
                    else
                        SanitizeToken(member.Value, writer);
                }
                writer.WriteEndObject();
                break;
            case JsonValueKind.Array:
                writer.WriteStartArray();
                foreach (var item in element.EnumerateArray())
                    SanitizeToken(item, writer);
                writer.WriteEndArray();
                break;
            default:
                element.WriteTo(writer);
                break;
        }
    }

    /// <summary>Characters of a gift code kept in a log line.</summary>
    public const int GiftCodeLogPrefix = 2;

    public static bool ShouldMaskJsonField(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        return name.Equals("id_token", StringComparison.OrdinalIgnoreCase)
            || name.Equals("token", StringComparison.OrdinalIgnoreCase)
            || name.Equals("purchase_token", StringComparison.OrdinalIgnoreCase)
            || name.Equals("nonce", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The masked text that replaces a credential's value; JSON null gives "&lt;empty&gt;".</summary>
    public static string MaskJsonValue(JsonElement? value)
    {
        if (value is not { } v || v.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined) return "<empty>";
        if (v.ValueKind == JsonValueKind.String) return MaskMiddle(v.GetString(), 8);
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, SanitizeWriteOptions))
            v.WriteTo(writer);
        return MaskMiddle(Encoding.UTF8.GetString(buffer.WrittenSpan), 8);
    }

    /// <summary>"&lt;empty&gt;" for none; the value when at most <paramref name="keepPrefixLength"/> long; else prefix + "...(" + length + ")".</summary>
    public static string MaskMiddle(string? value, int keepPrefixLength)
    {
        if (string.IsNullOrEmpty(value)) return "<empty>";
        var k = Math.Max(0, keepPrefixLength);
        if (value.Length <= k) return value;
        return value[..k] + "...(" + value.Length.ToString(CultureInfo.InvariantCulture) + ")";
    }

    public static string TrimForLog(string? value)
    {
        if (value is null) return "";
        if (value.Length <= MaxLogFieldLength) return value;
        return value[..MaxLogFieldLength] + "...<truncated>";
    }
}
