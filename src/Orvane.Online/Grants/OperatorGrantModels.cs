using System.Text.Json.Nodes;

namespace Orvane.Online;

// Wire records of the operator grants (additions to the protocol; a server without them answers 404 and nothing happens).

public sealed class OperatorGrantData
{
    public string? grant_id;
    /// <summary>In the form of a gift code's reward.</summary>
    public JsonNode? reward;
    public long created_at;
    /// <summary>Until when the grant is reserved for this device (Unix seconds); 0 when only listed.</summary>
    public long claimed_until;
}

public sealed class OperatorGrantListResponseData
{
    public List<OperatorGrantData>? grants;
}

public sealed class OperatorGrantClaimRequest
{
    public string? device_id;
}

public sealed class OperatorGrantAckRequest
{
    public string? grant_id;
    public string? device_id;
}

public sealed class OperatorGrantAckResponseData
{
    public string? grant_id;
    public long acknowledged_at;
}
