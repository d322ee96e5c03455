using Tavlo.Server.Protocol;

namespace Tavlo.Server.Commerce;

/// <summary>Refusals of the checkout operations, beside the recharge ones they extend.</summary>
internal static class CheckoutErrors
{
    /// <summary>This server sells through no web checkout (standalone, sandbox off, no provider set).</summary>
    public static readonly ApiError Unavailable = new(2101, "checkout_unavailable");
    public static readonly ApiError InvalidCheckoutId = new(2102, "invalid_checkout_id");
    public static readonly ApiError NotFound = new(2103, "checkout_not_found");
    /// <summary>The order is paid already: it needs no checkout.</summary>
    public static readonly ApiError OrderNotOpen = new(2104, "order_not_open");
    /// <summary>The provider could not be reached or refused; nothing was recorded, the call may be repeated.</summary>
    public static readonly ApiError ProviderFailed = new(2105, "checkout_provider_failed");
    public static readonly ApiError MissingProductIds = new(2106, "missing_product_ids");
}
