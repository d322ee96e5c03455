using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// Hands store callbacks from the store client's threads to the main thread. The queue is the one structure shared
/// across threads; the lock is held only to add or take one action, and actions run outside it, once per frame.
/// </summary>
public sealed class BillingCallbackDispatcher : Component
{
    public const string ObjectName = "GooglePlayBillingDispatcher";

    private readonly Queue<Action> pendingActions = new();

    /// <summary>The dispatcher of the current world, made on first use and kept across scene loads.</summary>
    public static BillingCallbackDispatcher EnsureInstance()
    {
        var world = World.Current ?? throw new InvalidOperationException("The billing dispatcher needs a running world.");
        if (OnlineWorldState.Live<BillingCallbackDispatcher>(world) is { IsAttached: true } live) return live;
        var go = new GameObject(ObjectName, world: world);
        go.DontDestroyOnReload();
        var made = go.AddComponent<BillingCallbackDispatcher>();
        world.Services.Set(made);
        return made;
    }

    /// <summary>Any thread.</summary>
    public void Enqueue(Action? action)
    {
        if (action == null) return;
        lock (pendingActions) pendingActions.Enqueue(action);
    }

    public int PendingCount
    {
        get { lock (pendingActions) return pendingActions.Count; }
    }

    protected override void OnUpdate() => Drain();

    /// <summary>Runs every queued action in arrival order, including those queued while draining.</summary>
    public void Drain()
    {
        while (true)
        {
            Action action;
            lock (pendingActions)
            {
                if (pendingActions.Count == 0) return;
                action = pendingActions.Dequeue();
            }
            try { action(); }
            catch (Exception ex) { Log.Error("BillingCallbackDispatcher: callback failed. exception=" + ex.Message); }
        }
    }
}
