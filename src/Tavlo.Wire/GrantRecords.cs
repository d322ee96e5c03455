using System.Text.Json.Nodes;

namespace Tavlo.Wire;

// The operator grants: additions to the protocol; a server without them answers 404 and nothing happens.

public sealed class OperatorGrantData
{
    public string? grant_id;
    /// <summary>In the form of a gift code's reward.</summary>
    public JsonNode? reward;
    public long created_at;
    /// <summary>Until when the grant is reserved for the claiming device (Unix seconds); 0 when only listed.</summary>
    public long claimed_until;
}

public sealed class OperatorGrantListResponseData
{
    public List<OperatorGrantData>? grants;
}

public sealed class OperatorGrantClaimRequest
{
    /// <summary>The game installation's own id, kept across restarts.</summary>
    public string? device_id;
}

public sealed class OperatorGrantAckRequest
{
    public string? grant_id;
    /// <summary>Sent by games that claim; an acknowledgement is accepted from any device of the player.</summary>
    public string? device_id;
}

public sealed class OperatorGrantAckResponseData
{
    public string? grant_id;
    public long acknowledged_at;
}
