using Tavlo.Engine.Core;
using Tavlo.Engine.UI;

namespace Orvane.Online;

/// <summary>
/// What the online layer keeps per world instead of per process: the facade's flow and switches, the product
/// catalogue and the waiting overlay. Held among the world's services, so two worlds (two test hosts) share nothing.
/// </summary>
internal sealed class OnlineWorldState
{
    public IGoogleSdkRuntimeFlow? Flow;
    public bool IsDevelopmentHost;
    public RechargeProductCatalog? Catalog;
    public GameObject? OverlayRoot;
    public Text? OverlayMessage;

    /// <summary>The current world's state; null without a world.</summary>
    public static OnlineWorldState? Current => Of(World.Current);

    public static OnlineWorldState? Of(World? world) => world?.Services.GetOrAdd(static () => new OnlineWorldState());

    /// <summary>The component of type <typeparamref name="T"/> the world holds as a service; a destroyed one counts as none.</summary>
    public static T? Live<T>(World? world) where T : Component =>
        world?.Services.Get<T>() is { IsDestroyed: false } live ? live : null;
}
