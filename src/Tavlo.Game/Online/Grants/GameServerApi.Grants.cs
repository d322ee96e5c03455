using Tavlo.Engine.Core;

namespace Orvane.Online;

// The operator grants: what the player has been granted and not yet applied, and the acknowledgement once applied.
public sealed partial class GameServerApi
{
    public const string GrantsPendingPath = "/api/v1/grants/pending";
    public const string GrantsAckPath = "/api/v1/grants/ack";

    public Routine? ListPendingGrants(Component runner, Action<ServiceResult<OperatorGrantListResponseData>>? callback) =>
        Get(runner, GrantsPendingPath, true, callback);

    public Routine? AcknowledgeGrant(Component runner, OperatorGrantAckRequest request, Action<ServiceResult<OperatorGrantAckResponseData>>? callback) =>
        Post(runner, GrantsAckPath, request, true, callback);
}
