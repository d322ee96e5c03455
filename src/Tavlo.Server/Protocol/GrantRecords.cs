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
    /// <summary>Until when (Unix seconds) the grant is reserved for the claiming device; 0 in a plain listing.</summary>
    [JsonPropertyName("claimed_until")] public long ClaimedUntil { get; set; }
}

public sealed class GrantListResponseData
{
    [JsonPropertyName("grants")] public List<GrantData> Grants { get; set; } = new();
}

public sealed class GrantClaimRequest
{
    /// <summary>The game installation's own id, kept across restarts.</summary>
    [JsonPropertyName("device_id")] public string? DeviceId { get; set; }
}

public sealed class GrantAckRequest
{
    [JsonPropertyName("grant_id")] public string? GrantId { get; set; }
    /// <summary>Sent by games that claim; an acknowledgement is accepted from any device of the player.</summary>
    [JsonPropertyName("device_id")] public string? DeviceId { get; set; }
}

public sealed class GrantAckResponseData
{
    [JsonPropertyName("grant_id")] public string GrantId { get; set; } = "";
    [JsonPropertyName("acknowledged_at")] public long AcknowledgedAt { get; set; }
}

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(GrantListResponseData))]
[JsonSerializable(typeof(GrantClaimRequest))]
[JsonSerializable(typeof(GrantAckRequest))]
[JsonSerializable(typeof(GrantAckResponseData))]
internal sealed partial class GrantJson : JsonSerializerContext
{
}
