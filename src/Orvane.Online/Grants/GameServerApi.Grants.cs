using Tavlo.Engine.Core;

namespace Orvane.Online;

// The operator grants: claiming what the player has been granted and not yet applied, and the acknowledgement once applied.
public sealed partial class GameServerApi
{
    public const string GrantsPendingPath = "/api/v1/grants/pending";
    public const string GrantsClaimPath = "/api/v1/grants/claim";
    public const string GrantsAckPath = "/api/v1/grants/ack";

    /// <summary>Only for a server that cannot claim: its listing is the whole protection there is.</summary>
    public Routine? ListPendingGrants(Component runner, Action<ServiceResult<OperatorGrantListResponseData>>? callback) =>
        Get(runner, GrantsPendingPath, true, callback);

    public Routine? ClaimGrants(Component runner, OperatorGrantClaimRequest request, Action<ServiceResult<OperatorGrantListResponseData>>? callback) =>
        Post(runner, GrantsClaimPath, request, true, callback);

    public Routine? AcknowledgeGrant(Component runner, OperatorGrantAckRequest request, Action<ServiceResult<OperatorGrantAckResponseData>>? callback) =>
        Post(runner, GrantsAckPath, request, true, callback);

    public Pending<ServiceResult<OperatorGrantListResponseData>> ListPendingGrants(Component runner) =>
        Pending<ServiceResult<OperatorGrantListResponseData>>.Of(done => ListPendingGrants(runner, done));

    public Pending<ServiceResult<OperatorGrantListResponseData>> ClaimGrants(Component runner, OperatorGrantClaimRequest request) =>
        Pending<ServiceResult<OperatorGrantListResponseData>>.Of(done => ClaimGrants(runner, request, done));

    public Pending<ServiceResult<OperatorGrantAckResponseData>> AcknowledgeGrant(Component runner, OperatorGrantAckRequest request) =>
        Pending<ServiceResult<OperatorGrantAckResponseData>>.Of(done => AcknowledgeGrant(runner, request, done));
}
