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

    internal static CheckoutOptions FromConfiguration(IConfiguration section)
    {
        var checkout = section.GetSection("Checkout");
        var minutes = checkout["SessionMinutes"];
        return new CheckoutOptions
        {
            Provider = NonEmpty(checkout["Provider"]),
            StripeSecretKey = NonEmpty(checkout["StripeSecretKey"]),
            StripeSecretKeyFile = NonEmpty(checkout["StripeSecretKeyFile"]),
            StripeWebhookSecret = NonEmpty(checkout["StripeWebhookSecret"]),
            StripeWebhookSecretFile = NonEmpty(checkout["StripeWebhookSecretFile"]),
            StripeApiBase = NonEmpty(checkout["StripeApiBase"]),
            SuccessUrl = NonEmpty(checkout["SuccessUrl"]),
            CancelUrl = NonEmpty(checkout["CancelUrl"]),
            SessionMinutes = minutes is null ? 30
                : int.TryParse(minutes, System.Globalization.CultureInfo.InvariantCulture, out var m) ? m
                : throw new InvalidOperationException($"Tavlo:Checkout:SessionMinutes must be a whole number, not '{minutes}'."),
        };
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();
}
