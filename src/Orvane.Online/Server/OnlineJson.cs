using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>Kinds of a JSON value as the reward readers tell them apart.</summary>
public enum OnlineJsonKind
{
    Null,
    Object,
    Array,
    Integer,
    Float,
    String,
    Boolean,
}

/// <summary>The JSON settings of the wire records and local stores, and small helpers around them.</summary>
public static class OnlineJson
{
    /// <summary>
    /// Compact, members in declaration order under their field names, null strings written as null; reading matches
    /// names ignoring letter case and skips unknown members.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        WriteIndented = false,
        // The bodies go to our server and the preferences store, never into a web page, so text stays readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Null for empty text and for the JSON null; throws <see cref="JsonException"/> for text that does not fit.</summary>
    public static T? Deserialize<T>(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return default;
        return JsonSerializer.Deserialize<T>(text, Options);
    }

    /// <summary>The kind of <paramref name="node"/>; an absent node counts as JSON null.</summary>
    public static OnlineJsonKind KindOf(JsonNode? node)
    {
        if (node is null) return OnlineJsonKind.Null;
        switch (node.GetValueKind())
        {
            case JsonValueKind.Object: return OnlineJsonKind.Object;
            case JsonValueKind.Array: return OnlineJsonKind.Array;
            case JsonValueKind.String: return OnlineJsonKind.String;
            case JsonValueKind.True:
            case JsonValueKind.False: return OnlineJsonKind.Boolean;
            case JsonValueKind.Number:
                var text = node.ToJsonString();
                return text.AsSpan().IndexOfAny(".eE") >= 0 ? OnlineJsonKind.Float : OnlineJsonKind.Integer;
            default: return OnlineJsonKind.Null;
        }
    }

    /// <summary>Compact text of a JSON value; "null" for an absent node.</summary>
    public static string ToCompactText(JsonNode? node) => node is null ? "null" : node.ToJsonString(Options);

    /// <summary>The current Unix time in seconds from the world's clock (a fake clock in tests).</summary>
    public static long UnixNow(IClock? clock = null)
    {
        var c = clock ?? World.Current?.Clock ?? SystemClock.Instance;
        return new DateTimeOffset(DateTime.SpecifyKind(c.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
    }
}
