using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavlo.Server.Protocol;

// Wire records of the operator grants: additions a client that does not know them never calls.

public sealed class GrantData
{
    [JsonPropertyName("grant_id")] public string GrantId { get; set; } = "";
    /// <summary>In the form of a gift code's reward.</summary>
    [JsonPropertyName("reward")] public JsonElement? Reward { get; set; }
    [JsonPropertyName("created_at")] public long CreatedAt { get; set; }
}

public sealed class GrantListResponseData
{
    [JsonPropertyName("grants")] public List<GrantData> Grants { get; set; } = new();
}

public sealed class GrantAckRequest
{
    [JsonPropertyName("grant_id")] public string? GrantId { get; set; }
}

public sealed class GrantAckResponseData
{
    [JsonPropertyName("grant_id")] public string GrantId { get; set; } = "";
    [JsonPropertyName("acknowledged_at")] public long AcknowledgedAt { get; set; }
}

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(GrantListResponseData))]
[JsonSerializable(typeof(GrantAckRequest))]
[JsonSerializable(typeof(GrantAckResponseData))]
internal sealed partial class GrantJson : JsonSerializerContext
{
}
