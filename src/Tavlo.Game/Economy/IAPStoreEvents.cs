using Tavlo.Engine.Core;

namespace Tavlo.Game.Economy;

/// <summary>
/// The store manager's events and the restore-in-progress flag, one set per world: two worlds (two tests, or a
/// world rebuilt by a host) never hear each other's purchases and restores.
/// </summary>
public sealed class IAPStoreEvents
{
    /// <summary>The world's set, carried as one of its services; a host or test may supply its own.</summary>
    public static IAPStoreEvents Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static () => new IAPStoreEvents());
    }

    /// <summary>Hands a request to an external store adapter.</summary>
    public event Action<Config.IAPPackageID>? PurchaseRequested;
    public event Action? InitializeSucceeded;
    public event Action? RestoreCompleted;
    public event Action? RestoreFailed;
    /// <summary>Every restore's outcome with the facade's message, for a screen that wants to show it.</summary>
    public event Action<bool, string>? RestoreFinished;

    /// <summary>A restore asked for by a screen has not answered yet (its message is still to be shown).</summary>
    public bool RestoreWaiting { get; set; }

    public bool HasPurchaseAdapter => PurchaseRequested != null;

    internal void RaisePurchaseRequested(Config.IAPPackageID id) => PurchaseRequested?.Invoke(id);
    internal void RaiseInitializeSucceeded() => InitializeSucceeded?.Invoke();

    internal void RaiseRestore(bool success, string message)
    {
        if (success) RestoreCompleted?.Invoke();
        else RestoreFailed?.Invoke();
        RestoreFinished?.Invoke(success, message);
    }
}
