using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// What the host program supplies to the online layer: the platform credential class, the configuration hook that
/// points the game at its server, and notices for the player. The host sets it among the world's services
/// (<see cref="World.Services"/>); tests may also hand it to the scene directly. Add a member per service.
/// </summary>
public sealed class OnlineHostServices
{
    /// <summary>Applied to the configuration right after it is loaded (server address, app id, secret, client id).</summary>
    public Action<GoogleSdkLocalConfig>? ConfigureConfig { get; init; }

    /// <summary>The platform side of sign-in; none means sign-in fails at once with a plain message.</summary>
    public IGoogleCredentialBridge? CredentialBridge { get; init; }

    /// <summary>Replaces the whole sign-in provider (tests of the flow's logic alone).</summary>
    public ILoginProvider? LoginProvider { get; init; }

    /// <summary>The transport; the plain HTTP client when none.</summary>
    public INetworkClient? NetworkClient { get; init; }

    /// <summary>Shown once as a toast when start-up begins (for example why the game starts offline).</summary>
    public string? StartupNotice { get; set; }

    /// <summary>The server address as the log and the error tips name it; empty when offline.</summary>
    public string ServerDescription { get; init; } = "";

    /// <summary>A standalone server that cannot be reached may be left: the blocking error offers "Play offline".</summary>
    public bool OfferPlayOffline { get; init; }

    /// <summary>Builds the store client the billing bridge drives (once, on first connection); none means no billing.</summary>
    public Func<IBillingClient>? BillingClientFactory { get; init; }

    /// <summary>Runs once the flow has built its services (a host or a test may attach or replace services here).</summary>
    public Action<TavloGoogleSdkBootstrapFlow>? ConfigureFlow { get; init; }

    /// <summary>Stops the program (the Exit button); the world's quit request when none.</summary>
    public Action<World>? Quit { get; init; }
}
