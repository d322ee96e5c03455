/*
 * Declares the web checkout and cloud save bodies that only the server uses, plus the
 * source-generated context that serializes them with the shared records. ApiRequests.ReadJsonAsync
 * and ApiResponses.WriteOk take the JsonTypeInfo that such a context supplies, so a new body type
 * needs its own JsonSerializable line on ProtocolJson. JsonPropertyName fixes each wire name, so
 * renaming a property here leaves the JSON unchanged, while editing the attribute's text changes
 * the protocol.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavlo.Server.Protocol;

// Wire records only the server has; the ones the game shares are in src/Tavlo.Wire. Field order and names are
// what the game client reads and writes.

/// <summary>Products as a web checkout sells them: the catalogue's price, which the checkout charges.</summary>
public sealed class CheckoutProductsRequest
{
    /// <summary>
    /// Null when the member is absent or JSON null, empty for []. Deserialization refuses neither,
    /// and the list may hold null elements despite its type.
    /// </summary>
    [JsonPropertyName("product_ids")] public List<string>? ProductIds { get; set; }
}

/// <summary>
/// Has no JsonSerializable line of its own: the generator reaches it through the Products list
/// below.
/// </summary>
public sealed class CheckoutProductData
{
    [JsonPropertyName("product_id")] public string ProductId { get; set; } = "";
    [JsonPropertyName("title")] public string Title { get; set; } = "";
    [JsonPropertyName("description")] public string Description { get; set; } = "";
    [JsonPropertyName("formatted_price")] public string FormattedPrice { get; set; } = "";
    /// <summary>
    /// A micro is a millionth of the currency unit, so 4.99 is 4990000; an int would overflow above
    /// about 2147 units.
    /// </summary>
    [JsonPropertyName("price_amount_micros")] public long PriceAmountMicros { get; set; }
    [JsonPropertyName("price_currency_code")] public string PriceCurrencyCode { get; set; } = "";
}

public sealed class CheckoutProductsResponseData
{
    /// <summary>
    /// Starts as an empty list, so an answer without products carries [] and not null.
    /// </summary>
    [JsonPropertyName("products")] public List<CheckoutProductData> Products { get; set; } = new();
    [JsonPropertyName("unfetched_product_ids")] public List<string> UnfetchedProductIds { get; set; } = new();
}

public sealed class CheckoutCreateRequest
{
    /// <summary>
    /// Nullable because a body such as {} parses successfully and leaves it unset; the code that
    /// reads it has to handle null.
    /// </summary>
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
    /// <summary>
    /// In the sandbox, paid and cancelled are final: SandboxCheckout.ChooseAsync moves a session
    /// only out of open or pending.
    /// </summary>
    [JsonPropertyName("status")] public string Status { get; set; } = "";
    [JsonPropertyName("url")] public string Url { get; set; } = "";
    [JsonPropertyName("consumed")] public bool Consumed { get; set; }
    /// <summary>
    /// Sandbox sessions expire in Unix seconds, 86400 after creation.
    /// </summary>
    [JsonPropertyName("expires_at")] public long ExpiresAt { get; set; }
}

public sealed class CheckoutListResponseData
{
    [JsonPropertyName("checkouts")] public List<CheckoutData> Checkouts { get; set; } = new();
}

public sealed class CloudSaveSaveData
{
    [JsonPropertyName("key")] public string Key { get; set; } = "";
    [JsonPropertyName("updated_at")] public string UpdatedAt { get; set; } = "";
    /// <summary>
    /// A later save that names a revision the stored value has moved past is refused with
    /// SaveRevisionConflict.
    /// </summary>
    [JsonPropertyName("revision")] public long Revision { get; set; }
}

// The shared records (src/Tavlo.Wire) are fields named as their JSON members.
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, IncludeFields = true)]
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
