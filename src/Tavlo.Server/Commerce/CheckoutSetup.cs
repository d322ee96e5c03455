using Tavlo.Server.Data;
using Tavlo.Server.Sandbox;

namespace Tavlo.Server.Commerce;

/// <summary>The checkout of one server: its store, the provider its settings choose, and the service over both.</summary>
internal sealed class CheckoutSetup : IDisposable
{
    private readonly HttpClient? http;

    private CheckoutSetup(CheckoutStore store, CheckoutService service, SandboxCheckout? sandbox, StripeCheckout? stripe, HttpClient? http)
    {
        Store = store;
        Service = service;
        Sandbox = sandbox;
        Stripe = stripe;
        this.http = http;
    }

    public CheckoutStore Store { get; }
    public CheckoutService Service { get; }
    public SandboxCheckout? Sandbox { get; }
    public StripeCheckout? Stripe { get; }

    public static CheckoutSetup Create(CheckoutOptions options, bool sandboxOn, Database database, TimeProvider clock, ILogger logger)
    {
        var store = new CheckoutStore(database);
        var provider = options.Provider ?? (sandboxOn ? SandboxCheckout.ProviderName : null);
        switch (provider)
        {
            case null:
                return new CheckoutSetup(store, new CheckoutService(database, store, null, clock, logger), null, null, null);
            case SandboxCheckout.ProviderName:
                if (!sandboxOn)
                    throw new InvalidOperationException("Tavlo:Checkout:Provider is sandbox, which needs Tavlo:EnableSandbox=true.");
                var sandbox = new SandboxCheckout(database, store, clock, logger);
                return new CheckoutSetup(store, new CheckoutService(database, store, sandbox, clock, logger), sandbox, null, null);
            case StripeCheckout.ProviderName:
                if (options.SessionMinutes is < 30 or > 1440)
                    throw new InvalidOperationException("Tavlo:Checkout:SessionMinutes must be between 30 and 1440.");
                if (options.SuccessUrl is null || options.CancelUrl is null)
                    throw new InvalidOperationException("Tavlo:Checkout:SuccessUrl and Tavlo:Checkout:CancelUrl must be set for stripe.");
                var key = Secret(options.StripeSecretKey, options.StripeSecretKeyFile, "Tavlo:Checkout:StripeSecretKey");
                var webhook = Secret(options.StripeWebhookSecret, options.StripeWebhookSecretFile, "Tavlo:Checkout:StripeWebhookSecret");
                var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
                var stripe = new StripeCheckout(options, key, webhook, client, clock);
                logger.LogInformation("Checkout through stripe{Base}", options.StripeApiBase is null ? "" : " at " + options.StripeApiBase);
                return new CheckoutSetup(store, new CheckoutService(database, store, stripe, clock, logger), null, stripe, client);
            default:
                throw new InvalidOperationException($"Tavlo:Checkout:Provider must be sandbox or stripe, not '{provider}'.");
        }
    }

    private static string Secret(string? value, string? file, string setting) =>
        value ?? (file is not null ? SecretFiles.ReadRequired(file, setting + "File")
            : throw new InvalidOperationException($"{setting} (or {setting}File) must be set for stripe."));

    public void Dispose() => http?.Dispose();
}
