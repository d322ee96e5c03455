using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavlo.Server.Protocol;

// Wire records of the game protocol. Field order and names are what the game client reads and writes.

public sealed class GoogleAuthRequest
{
    [JsonPropertyName("id_token")] public string? IdToken { get; set; }
    [JsonPropertyName("nonce")] public string? Nonce { get; set; }
    [JsonPropertyName("display_name")] public string? DisplayName { get; set; }
    [JsonPropertyName("accepted_terms")] public bool AcceptedTerms { get; set; }
    /// <summary>Optional: the game's device id; a sign-in with it ends that device's older sessions of the player.</summary>
    [JsonPropertyName("device_id")] public string? DeviceId { get; set; }
}

public sealed class AuthLogoutResponseData
{
    [JsonPropertyName("revoked")] public bool Revoked { get; set; }
}

public sealed class AuthResponseData
{
    [JsonPropertyName("token")] public string Token { get; set; } = "";
    [JsonPropertyName("user_id")] public string UserId { get; set; } = "";
    [JsonPropertyName("display_name")] public string DisplayName { get; set; } = "";
    [JsonPropertyName("expires_at")] public long ExpiresAt { get; set; }
    [JsonPropertyName("expires_in")] public int ExpiresIn { get; set; }
    [JsonPropertyName("is_new_user")] public bool IsNewUser { get; set; }
}

public sealed class RechargeCreateRequest
{
    [JsonPropertyName("product_id")] public string? ProductId { get; set; }
}

public sealed class RechargeCreateResponseData
{
    [JsonPropertyName("order_no")] public string OrderNo { get; set; } = "";
    [JsonPropertyName("product_id")] public string ProductId { get; set; } = "";
    [JsonPropertyName("status")] public string Status { get; set; } = "";
}

public sealed class RechargeSubmitRequest
{
    [JsonPropertyName("order_no")] public string? OrderNo { get; set; }
    [JsonPropertyName("product_id")] public string? ProductId { get; set; }
    [JsonPropertyName("purchase_token")] public string? PurchaseToken { get; set; }
    [JsonPropertyName("order_id")] public string? OrderId { get; set; }
}

public sealed class RechargeSubmitResponseData
{
    [JsonPropertyName("verified")] public bool Verified { get; set; }
    [JsonPropertyName("status")] public string Status { get; set; } = "";
    [JsonPropertyName("is_first_purchase")] public bool IsFirstPurchase { get; set; }
    [JsonPropertyName("reward")] public JsonElement? Reward { get; set; }
    [JsonPropertyName("order_no")] public string OrderNo { get; set; } = "";
}

public sealed class RechargeRecoverRequest
{
    [JsonPropertyName("product_id")] public string? ProductId { get; set; }
    [JsonPropertyName("purchase_token")] public string? PurchaseToken { get; set; }
    [JsonPropertyName("order_id")] public string? OrderId { get; set; }
    [JsonPropertyName("client_trace_id")] public string? ClientTraceId { get; set; }
}

public sealed class RechargeRecoverResponseData
{
    [JsonPropertyName("verified")] public bool Verified { get; set; }
    [JsonPropertyName("order_no")] public string OrderNo { get; set; } = "";
    [JsonPropertyName("status")] public string Status { get; set; } = "";
    [JsonPropertyName("is_first_purchase")] public bool IsFirstPurchase { get; set; }
    [JsonPropertyName("recovery_mode")] public bool RecoveryMode { get; set; }
    [JsonPropertyName("reward")] public JsonElement? Reward { get; set; }
}

public sealed class RechargeQueryResponseData
{
    [JsonPropertyName("verified")] public bool Verified { get; set; }
    [JsonPropertyName("status")] public string Status { get; set; } = "";
    [JsonPropertyName("is_first_purchase")] public bool IsFirstPurchase { get; set; }
    [JsonPropertyName("grant_status")] public string GrantStatus { get; set; } = "";
    [JsonPropertyName("acknowledgement_state")] public int AcknowledgementState { get; set; }
    [JsonPropertyName("consumption_state")] public int ConsumptionState { get; set; }
    [JsonPropertyName("can_retry")] public bool CanRetry { get; set; }
    [JsonPropertyName("reward")] public JsonElement? Reward { get; set; }
    [JsonPropertyName("order_no")] public string OrderNo { get; set; } = "";
    [JsonPropertyName("product_id")] public string ProductId { get; set; } = "";
}

/// <summary>The one-time products the player has bought: they are not sold to that player again.</summary>
public sealed class RechargeOwnedResponseData
{
    [JsonPropertyName("product_ids")] public List<string> ProductIds { get; set; } = new();
}

/// <summary>Products as a web checkout sells them: the catalogue's price, which the checkout charges.</summary>
public sealed class CheckoutProductsRequest
{
    [JsonPropertyName("product_ids")] public List<string>? ProductIds { get; set; }
}

public sealed class CheckoutProductData
{
    [JsonPropertyName("product_id")] public string ProductId { get; set; } = "";
    [JsonPropertyName("title")] public string Title { get; set; } = "";
    [JsonPropertyName("description")] public string Description { get; set; } = "";
    [JsonPropertyName("formatted_price")] public string FormattedPrice { get; set; } = "";
    [JsonPropertyName("price_amount_micros")] public long PriceAmountMicros { get; set; }
    [JsonPropertyName("price_currency_code")] public string PriceCurrencyCode { get; set; } = "";
}

public sealed class CheckoutProductsResponseData
{
    [JsonPropertyName("products")] public List<CheckoutProductData> Products { get; set; } = new();
    [JsonPropertyName("unfetched_product_ids")] public List<string> UnfetchedProductIds { get; set; } = new();
}

public sealed class CheckoutCreateRequest
{
    [JsonPropertyName("order_no")] public string? OrderNo { get; set; }
}

public sealed class CheckoutCancelRequest
{
    [JsonPropertyName("checkout_id")] public string? CheckoutId { get; set; }
}

/// <summary>One checkout: its id is the purchase token the game submits; status open, pending, paid or cancelled.</summary>
public sealed class CheckoutData
{
    [JsonPropertyName("checkout_id")] public string CheckoutId { get; set; } = "";
    [JsonPropertyName("order_no")] public string OrderNo { get; set; } = "";
    [JsonPropertyName("product_id")] public string ProductId { get; set; } = "";
    [JsonPropertyName("status")] public string Status { get; set; } = "";
    [JsonPropertyName("url")] public string Url { get; set; } = "";
    [JsonPropertyName("consumed")] public bool Consumed { get; set; }
    [JsonPropertyName("expires_at")] public long ExpiresAt { get; set; }
}

public sealed class CheckoutListResponseData
{
    [JsonPropertyName("checkouts")] public List<CheckoutData> Checkouts { get; set; } = new();
}

public sealed class CloudSaveRequest
{
    [JsonPropertyName("key")] public string? Key { get; set; }
    [JsonPropertyName("value")] public string? Value { get; set; }
    /// <summary>Optional: the revision the value was built on (0: nothing stored); a save against another one is refused.</summary>
    [JsonPropertyName("revision")] public long? Revision { get; set; }
}

public sealed class CloudSaveSaveData
{
    [JsonPropertyName("key")] public string Key { get; set; } = "";
    [JsonPropertyName("updated_at")] public string UpdatedAt { get; set; } = "";
    [JsonPropertyName("revision")] public long Revision { get; set; }
}

public sealed class CloudSaveLoadData
{
    [JsonPropertyName("value")] public string Value { get; set; } = "";
    [JsonPropertyName("updated_at")] public string UpdatedAt { get; set; } = "";
    [JsonPropertyName("key")] public string Key { get; set; } = "";
    [JsonPropertyName("exists")] public bool Exists { get; set; }
    /// <summary>Raised by every save; 0 when nothing is stored.</summary>
    [JsonPropertyName("revision")] public long Revision { get; set; }
}

public sealed class RedeemRequest
{
    [JsonPropertyName("code")] public string? Code { get; set; }
    /// <summary>Optional; a repeat with the same id from the same user answers the first result again.</summary>
    [JsonPropertyName("request_id")] public string? RequestId { get; set; }
}

public sealed class RedeemResponseData
{
    [JsonPropertyName("reward")] public JsonElement? Reward { get; set; }
    [JsonPropertyName("code")] public string Code { get; set; } = "";
}

public sealed class LoginLegalBundleResponseData
{
    [JsonPropertyName("policy_set_id")] public string PolicySetId { get; set; } = "";
    [JsonPropertyName("require_checkbox")] public bool RequireCheckbox { get; set; }
    [JsonPropertyName("require_reconsent")] public bool RequireReconsent { get; set; }
    [JsonPropertyName("documents")] public List<LoginLegalDocumentData> Documents { get; set; } = new();
}

public sealed class LoginLegalDocumentData
{
    [JsonPropertyName("document_type")] public string? DocumentType { get; set; }
    [JsonPropertyName("document_id")] public string? DocumentId { get; set; }
    [JsonPropertyName("title")] public string? Title { get; set; }
    [JsonPropertyName("version")] public string? Version { get; set; }
    [JsonPropertyName("effective_at")] public string? EffectiveAt { get; set; }
    [JsonPropertyName("checksum")] public string? Checksum { get; set; }
    [JsonPropertyName("raw_text")] public string? RawText { get; set; }
    [JsonPropertyName("blocks")] public List<LoginLegalBlockData>? Blocks { get; set; }
}

public sealed class LoginLegalBlockData
{
    [JsonPropertyName("type")] public string? Type { get; set; }
    [JsonPropertyName("level")] public int Level { get; set; }
    [JsonPropertyName("ordered")] public bool Ordered { get; set; }
    [JsonPropertyName("text")] public string? Text { get; set; }
    [JsonPropertyName("runs")] public List<LoginLegalInlineRunData>? Runs { get; set; }
    [JsonPropertyName("items")] public List<LoginLegalListItemData>? Items { get; set; }
}

public sealed class LoginLegalInlineRunData
{
    [JsonPropertyName("text")] public string? Text { get; set; }
    [JsonPropertyName("bold")] public bool Bold { get; set; }
    [JsonPropertyName("italic")] public bool Italic { get; set; }
    [JsonPropertyName("underline")] public bool Underline { get; set; }
    [JsonPropertyName("link")] public string? Link { get; set; }
}

public sealed class LoginLegalListItemData
{
    [JsonPropertyName("text")] public string? Text { get; set; }
    [JsonPropertyName("runs")] public List<LoginLegalInlineRunData>? Runs { get; set; }
}

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(GoogleAuthRequest))]
[JsonSerializable(typeof(AuthResponseData))]
[JsonSerializable(typeof(AuthLogoutResponseData))]
[JsonSerializable(typeof(RechargeCreateRequest))]
[JsonSerializable(typeof(RechargeCreateResponseData))]
[JsonSerializable(typeof(RechargeSubmitRequest))]
[JsonSerializable(typeof(RechargeSubmitResponseData))]
[JsonSerializable(typeof(RechargeRecoverRequest))]
[JsonSerializable(typeof(RechargeRecoverResponseData))]
[JsonSerializable(typeof(RechargeQueryResponseData))]
[JsonSerializable(typeof(RechargeOwnedResponseData))]
[JsonSerializable(typeof(CheckoutProductsRequest))]
[JsonSerializable(typeof(CheckoutProductsResponseData))]
[JsonSerializable(typeof(CheckoutCreateRequest))]
[JsonSerializable(typeof(CheckoutCancelRequest))]
[JsonSerializable(typeof(CheckoutData))]
[JsonSerializable(typeof(CheckoutListResponseData))]
[JsonSerializable(typeof(CloudSaveRequest))]
[JsonSerializable(typeof(CloudSaveSaveData))]
[JsonSerializable(typeof(CloudSaveLoadData))]
[JsonSerializable(typeof(RedeemRequest))]
[JsonSerializable(typeof(RedeemResponseData))]
[JsonSerializable(typeof(LoginLegalBundleResponseData))]
[JsonSerializable(typeof(List<LoginLegalDocumentData>))]
[JsonSerializable(typeof(LoginLegalDocumentData))]
internal sealed partial class ProtocolJson : JsonSerializerContext
{
}
