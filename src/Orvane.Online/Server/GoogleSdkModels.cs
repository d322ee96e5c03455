using System.Text.Json.Nodes;

namespace Orvane.Online;

// Wire records of the game server. Field names are the JSON names and the declaration order is the order in which
// requests are written; keep both when editing.

/// <summary>Every reply of the server has this shape; <c>code</c> 0 is success, and a body without it counts as 0.</summary>
public sealed class ApiEnvelope<T>
{
    public int code;
    public string? message;
    public T? data;
}

/// <summary>The outcome of one server call.</summary>
public sealed class ServiceResult<T>
{
    private ServiceResult(bool success, long statusCode, string? errorMessage, string rawBody, T? data)
    {
        Success = success;
        StatusCode = statusCode;
        ErrorMessage = errorMessage;
        RawBody = rawBody;
        Data = data;
    }

    /// <summary>True only when the exchange succeeded and the envelope's code was 0.</summary>
    public bool Success { get; }
    /// <summary>HTTP status of the reply; 0 when nothing was sent or no reply arrived.</summary>
    public long StatusCode { get; }
    /// <summary>Why the call failed; null on success.</summary>
    public string? ErrorMessage { get; }
    /// <summary>The reply body as received; "" when there was none.</summary>
    public string RawBody { get; }
    /// <summary>The envelope's data on success (may still be absent); default on failure.</summary>
    public T? Data { get; }

    public static ServiceResult<T> Ok(T? data, long statusCode, string? rawBody) =>
        new(true, statusCode, null, rawBody ?? "", data);

    public static ServiceResult<T> Fail(string errorMessage, long statusCode = 0, string? rawBody = "") =>
        new(false, statusCode, errorMessage, rawBody ?? "", default);
}

public sealed class GoogleAuthRequest
{
    public string? id_token;
    public string? nonce;
    public string? display_name;
    public bool accepted_terms;
    /// <summary>Optional: a sign-in that names its device ends the player's older sessions on that device.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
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

public sealed class RechargeCreateRequest
{
    public string? product_id;
}

public sealed class RechargeCreateResponseData
{
    public string? order_no;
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
}

/// <summary>The one-time products the signed-in player has bought (a server that predates it answers 404).</summary>
public sealed class RechargeOwnedResponseData
{
    public List<string>? product_ids;
}

public sealed class CloudSaveRequest
{
    public string? key;
    public string? value;
    /// <summary>Optional: the revision of the copy this value was built on; the server refuses it once the copy moved on.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public long? revision;
}

public sealed class CloudSaveLoadData
{
    public string? value;
    public string? updated_at;
    /// <summary>The stored copy's revision (0: none stored); absent from a server that keeps none.</summary>
    public long? revision;
}

public sealed class RedeemRequest
{
    public string? code;
    /// <summary>Optional: a repeat with the same id answers the first result, so a lost reply loses nothing.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public string? request_id;
}

public sealed class RedeemResponseData
{
    public JsonNode? reward;
}

public sealed class LoginLegalBundleResponseData
{
    public string? policy_set_id;
    public bool require_checkbox;
    public bool require_reconsent;
    public List<LoginLegalDocumentData?>? documents;
    public LoginLegalDocumentData? terms_of_service;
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
