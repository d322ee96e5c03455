using System.Collections;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// The cloud save, a service of its own: the initial sync step, the game's save requests, the pause and quit saves
/// and the hand-off before a sign-out or switch, over the <see cref="CloudSaveService"/> that keeps the copy. It
/// asks the session gate it is given whether a session is usable, and is registered with the world as
/// <see cref="IBootstrapCloudSave"/>; the facade forwards to it.
/// </summary>
public sealed class CloudSaveRequests : IBootstrapCloudSave
{
    /// <summary>Longest real-time wait for the old account's pending save before the session is reset.</summary>
    public const float AccountResetSaveWaitSeconds = 3f;

    private readonly ISessionGate gate;

    public CloudSaveRequests(ISessionGate gate, CloudSaveService service)
    {
        this.gate = gate ?? throw new ArgumentNullException(nameof(gate));
        Service = service ?? throw new ArgumentNullException(nameof(service));
    }

    /// <summary>The cloud save of a start-up flow, over the game's adapter.</summary>
    public static CloudSaveRequests For(ISessionGate gate, GoogleSdkLocalConfig config) =>
        new(gate, new CloudSaveService(gate.Api!, OnlineGame.Of(gate.Runner.World).CreateCloudSaveAdapter(), config));

    public CloudSaveService Service { get; }

    public void TryInitialSync(Component runner, Action onCompleted) => Service.TryInitialSync(runner, onCompleted);

    public void MarkDirty(string reason) => Service.MarkDirty(gate.Runner, reason, gate.CanUseOnlineFeatures);

    public void SaveNow(string reason) => Service.SaveNow(gate.Runner, reason, gate.CanUseOnlineFeatures);

    public void BeforeAccountReset(Component runner, Action onCompleted) => runner.StartRoutine(Handoff(runner, onCompleted));

    private IEnumerator Handoff(Component runner, Action onCompleted)
    {
        yield return Service.FlushRoutine(runner, "account_reset", AccountResetSaveWaitSeconds);
        // Whoever signs in next loads their own copy before anything is sent for them.
        Service.OnAccountChanged(runner);
        onCompleted();
    }
}

/// <summary>The cloud save's state as the settings popup shows it.</summary>
public static class CloudSaveStatus
{
    /// <summary>"Synced just now", "Not synced yet", "Offline" …; without an online layer (--offline) "Offline".</summary>
    public static string Describe() =>
        TavloGoogleSdkBootstrapFlow.instance is { IsDestroyed: false } flow && flow.World.CloudSaveService() is { } service
            ? service.DescribeSyncState()
            : TavloOnlineText.Get(TavloOnlineTextKey.CloudSaveOffline);
}
