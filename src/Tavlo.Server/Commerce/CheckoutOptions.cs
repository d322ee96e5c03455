namespace Tavlo.Server.Commerce;

/// <summary>
/// Settings of the web checkout, section "Tavlo:Checkout". Keys and the webhook secret come from a value or a file
/// and are never logged. Provider: "sandbox" (the server's own test page; needs the sandbox on), "stripe", or empty
/// for the default (the sandbox when the sandbox is on, otherwise none, and the game's checkout is refused).
/// </summary>
public sealed class CheckoutOptions
{
    public string? Provider { get; set; }
    public string? StripeSecretKey { get; set; }
    public string? StripeSecretKeyFile { get; set; }
    public string? StripeWebhookSecret { get; set; }
    public string? StripeWebhookSecretFile { get; set; }
    /// <summary>Another address for the provider's API (a local stand-in in tests); empty for the provider's own.</summary>
    public string? StripeApiBase { get; set; }
    /// <summary>Where the provider's page sends the player after paying, and after cancelling.</summary>
    public string? SuccessUrl { get; set; }
    public string? CancelUrl { get; set; }
    /// <summary>Minutes a checkout stays payable (the provider allows 30 to 1440).</summary>
    public int SessionMinutes { get; set; } = 30;
}
