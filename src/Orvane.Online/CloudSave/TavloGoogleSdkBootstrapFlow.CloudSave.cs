using System.Collections;
using Tavlo.Engine.Core;

namespace Orvane.Online;

// The cloud save attached to the start-up flow: initial sync step, the game's save requests, pause and quit saves,
// and the hand-off before a sign-out or switch.
public sealed partial class TavloGoogleSdkBootstrapFlow
{
    /// <summary>Longest real-time wait for the old account's pending save before the session is reset.</summary>
    public const float AccountResetSaveWaitSeconds = 3f;

    public CloudSaveService? cloudSaveService;

    partial void InitializeCloudSaveServices()
    {
        cloudSaveService = new CloudSaveService(gameServerApi!, OnlineGame.Of(World).CreateCloudSaveAdapter(), config!);
        cloudSave = new CloudSaveAttachment(this, cloudSaveService);
    }

    private sealed class CloudSaveAttachment(TavloGoogleSdkBootstrapFlow flow, CloudSaveService service) : IBootstrapCloudSave
    {
        public void TryInitialSync(Component runner, Action onCompleted) => service.TryInitialSync(runner, onCompleted);

        public void MarkDirty(string reason) => service.MarkDirty(flow, reason, flow.CanUseOnlineFeatures);

        public void SaveNow(string reason) => service.SaveNow(flow, reason, flow.CanUseOnlineFeatures);

        public void BeforeAccountReset(Component runner, Action onCompleted) => runner.StartRoutine(Handoff(runner, onCompleted));

        private IEnumerator Handoff(Component runner, Action onCompleted)
        {
            yield return service.FlushRoutine(runner, "account_reset", AccountResetSaveWaitSeconds);
            // Whoever signs in next loads their own copy before anything is sent for them.
            service.OnAccountChanged(runner);
            onCompleted();
        }
    }
}

/// <summary>The cloud save's state as the settings popup shows it.</summary>
public static class CloudSaveStatus
{
    /// <summary>"Synced just now", "Not synced yet", "Offline" …; without an online layer (--offline) "Offline".</summary>
    public static string Describe() =>
        TavloGoogleSdkBootstrapFlow.instance is { IsDestroyed: false, cloudSaveService: { } service }
            ? service.DescribeSyncState()
            : TavloOnlineText.Get(TavloOnlineTextKey.CloudSaveOffline);
}
