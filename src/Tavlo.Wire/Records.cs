using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Tavlo.Wire;

// Strings and lists stay null when a reply leaves them out (the game tells an absent member from an empty one);
// the server sets every member it answers with. An optional request member is left out when null.

public sealed class GoogleAuthRequest
{
    public string? id_token;
    public string? nonce;
    public string? display_name;
    public bool accepted_terms;
    /// <summary>Optional: a sign-in that names its device ends the player's older sessions on that device.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? device_id;
}

public sealed class AuthResponseData
{
    public string? token;
    public string? user_id;
    public string? display_name;
    /// <summary>Unix seconds; below 1 means no expiry was given.</summary>
    public long expires_at;
    /// <summary>Seconds, used when <see cref="expires_at"/> is not given.</summary>
    public int expires_in;
    public bool is_new_user;
}

/// <summary>The answer of a sign-out (an addition to the protocol).</summary>
public sealed class AuthLogoutResponseData
{
    public bool revoked;
}

public sealed class RechargeCreateRequest
{
    public string? product_id;
}

public sealed class RechargeCreateResponseData
{
    public string? order_no;
    public string? product_id;
    public string? status;
}

public sealed class RechargeSubmitRequest
{
    public string? order_no;
    public string? product_id;
    public string? purchase_token;
    public string? order_id;
}

public sealed class RechargeSubmitResponseData
{
    public bool verified;
    /// <summary>"paid" in any letter case means the order is settled.</summary>
    public string? status;
    public bool is_first_purchase;
    public JsonNode? reward;
    public string? order_no;
}

public sealed class RechargeRecoverRequest
{
    public string? product_id;
    public string? purchase_token;
    public string? order_id;
    public string? client_trace_id;
}

public sealed class RechargeRecoverResponseData
{
    public bool verified;
    public string? order_no;
    public string? status;
    public bool is_first_purchase;
    public bool recovery_mode;
    public JsonNode? reward;
}

public sealed class RechargeQueryResponseData
{
    public bool verified;
    public string? status;
    public bool is_first_purchase;
    public string? grant_status;
    public int acknowledgement_state;
    public int consumption_state;
    public bool can_retry;
    public JsonNode? reward;
    public string? order_no;
    public string? product_id;
}

/// <summary>
/// The one-time products the signed-in player has bought: they are not sold to that player again (a server that
/// predates it answers 404).
/// </summary>
public sealed class RechargeOwnedResponseData
{
    public List<string>? product_ids;
}

public sealed class CloudSaveRequest
{
    public string? key;
    public string? value;
    /// <summary>Optional: the revision of the copy this value was built on (0: nothing stored); the server refuses it once the copy moved on.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? revision;
}

public sealed class CloudSaveLoadData
{
    public string? value;
    public string? updated_at;
    public string? key;
    public bool exists;
    /// <summary>The stored copy's revision, raised by every save (0: none stored); absent from a server that keeps none.</summary>
    public long? revision;
}

public sealed class RedeemRequest
{
    public string? code;
    /// <summary>Optional: a repeat with the same id from the same player answers the first result, so a lost reply loses nothing.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? request_id;
}

public sealed class RedeemResponseData
{
    public JsonNode? reward;
    public string? code;
}

public sealed class LoginLegalBundleResponseData
{
    public string? policy_set_id;
    public bool require_checkbox;
    public bool require_reconsent;
    public List<LoginLegalDocumentData?>? documents;
    /// <summary>Read from servers that send the two documents by name instead of in <see cref="documents"/>.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public LoginLegalDocumentData? terms_of_service;
    /// <summary>See <see cref="terms_of_service"/>.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public LoginLegalDocumentData? privacy_policy;
}

public sealed class LoginLegalDocumentData
{
    public string? document_type;
    public string? document_id;
    public string? title;
    public string? version;
    public string? effective_at;
    public string? checksum;
    public string? raw_text;
    public List<LoginLegalBlockData?>? blocks;
}

public sealed class LoginLegalBlockData
{
    public string? type;
    public int level;
    public bool ordered;
    public string? text;
    public List<LoginLegalInlineRunData?>? runs;
    public List<LoginLegalListItemData?>? items;
}

public sealed class LoginLegalInlineRunData
{
    public string? text;
    public bool bold;
    public bool italic;
    public bool underline;
    public string? link;
}

public sealed class LoginLegalListItemData
{
    public string? text;
    public List<LoginLegalInlineRunData?>? runs;
}
