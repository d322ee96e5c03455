using System.Collections;
using Tavlo.Engine.Core;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Screens;

namespace Orvane.Online;

/// <summary>
/// The server side of a redemption, run on the start-up flow: the session gate, the request with the attempt's
/// request id, one renewal of the session after HTTP 401, and the answer kept the moment it arrives. At start-up it
/// finishes what a crash or a lost reply left open.
/// </summary>
public sealed class GiftCodeRedemption : IBootstrapGiftCodes
{
    public const string SessionGateFailedMessage = "Please continue before using a code.";

    private readonly TavloGoogleSdkBootstrapFlow flow;
    private bool watching;

    public GiftCodeRedemption(TavloGoogleSdkBootstrapFlow flow) => this.flow = flow;

    /// <summary>Kept answers applied, and open attempts sent again, by <see cref="ResumePendingRoutine"/> in this run.</summary>
    public int RepliesReapplied { get; private set; }

    /// <summary>The signed-in user; "" without a session.</summary>
    public static string CurrentUserId() => TavloGoogleSdkBootstrapFlow.instance?.jwtSession?.UserId ?? "";

    public void RedeemDetailed(string code, Action<ServiceResult<RedeemResponseData>>? callback) =>
        flow.StartRoutine(RedeemDetailedRoutine(code, callback));

    public void Redeem(string code, Action<bool, string>? callback) => flow.StartRoutine(RedeemRoutine(code, callback));

    public IEnumerator RedeemDetailedRoutine(string code, Action<ServiceResult<RedeemResponseData>>? callback)
    {
        if (string.IsNullOrEmpty(code))
        {
            callback?.Invoke(ServiceResult<RedeemResponseData>.Fail(TavloOnlineText.GiftCodeEmpty));
            yield break;
        }
        var ready = false;
        yield return flow.EnsureJwtSessionReadyRoutine(true, ok => ready = ok, false);
        if (!ready)
        {
            // With a valid session the gate can only have failed on the way to the server (the legal documents).
            var message = flow.CanUseOnlineFeatures ? TavloOnlineText.Get(TavloOnlineTextKey.GiftCodeNetworkFailed) : SessionGateFailedMessage;
            callback?.Invoke(ServiceResult<RedeemResponseData>.Fail(message));
            yield break;
        }

        ServiceResult<RedeemResponseData>? result = null;
        yield return Send(code, r => result = r);
        if (result is { StatusCode: 401 })
        {
            var renewed = false;
            yield return flow.EnsureJwtSessionReadyRoutine(true, ok => renewed = ok, true);
            if (renewed)
            {
                result = null;
                yield return Send(code, r => result = r);
            }
        }
        callback?.Invoke(result ?? ServiceResult<RedeemResponseData>.Fail(TavloOnlineText.GiftCodeFailedRetry));
    }

    private IEnumerator Send(string code, Action<ServiceResult<RedeemResponseData>> answer)
    {
        var userId = CurrentUserId();
        // Written before the code leaves the device, so a reply lost on the way is asked for again with the same id.
        var attempt = GiftCodePendingStore.Begin(code, userId);
        ServiceResult<RedeemResponseData>? result = null;
        var call = flow.gameServerApi!.Redeem(flow, new RedeemRequest { code = code, request_id = attempt.request_id }, r => result = r);
        while (result == null && call is { IsDone: false }) yield return null;
        result ??= ServiceResult<RedeemResponseData>.Fail(TavloOnlineText.GiftCodeFailedRetry);
        if (result.Success)
        {
            GiftCodePendingStore.Answer(code, userId, OnlineJson.ToCompactText(result.Data?.reward));
            Log.Info($"GiftCodeRedemption: answer kept. code={GiftCodeRedeemService.MaskCode(code)}");
        }
        else if (!GiftCodeRedeemService.IsTransportFailure(result))
        {
            // Refused for good (or the session must be renewed first): the attempt is over.
            GiftCodePendingStore.Drop(code, userId);
        }
        else
        {
            Log.Warning($"GiftCodeRedemption: no answer; the attempt stays open. code={GiftCodeRedeemService.MaskCode(code)} status={result.StatusCode}");
        }
        answer(result);
    }

    /// <summary>The simple form: the purchase reading of the reward, granted as one.</summary>
    public IEnumerator RedeemRoutine(string code, Action<bool, string>? callback)
    {
        ServiceResult<RedeemResponseData>? result = null;
        yield return RedeemDetailedRoutine(code, r => result = r);
        if (result is not { Success: true })
        {
            callback?.Invoke(false, TavloOnlineText.GiftCodeFailedRetry);
            yield break;
        }
        var rewardService = new RewardService(new TavloRewardAdapter());
        var userId = CurrentUserId();
        var applied = AtomicRewardGrant.Apply(rewardService, rewardService.BuildRewardData(result.Data?.reward), [],
            prefs => GiftCodePendingStore.Remove(prefs, code, userId));
        if (!applied)
        {
            callback?.Invoke(false, TavloOnlineText.GiftCodeInvalidReward);
            yield break;
        }
        flow.SaveCloudSaveNow("redeem_reward");
        callback?.Invoke(true, "");
    }

    /// <summary>
    /// Runs for the life of the flow: after each completed sign-in (at start-up and after a sign-out or switch), once
    /// the stored progress is read, finishes that account's left-over attempts.
    /// </summary>
    public IEnumerator ResumeAfterEachSignInRoutine()
    {
        if (watching) yield break;
        watching = true;
        var resumedFor = "";
        while (true)
        {
            // A sign-out resets the start-up: whoever signs in next, the same account included, is resumed anew.
            if (!flow.IsBootstrapCompleted) resumedFor = "";
            var user = CurrentUserId();
            if (user.Length > 0 && user != resumedFor && flow.IsBootstrapCompleted
                && GameManager.instance is { IsDestroyed: false, gameDataLoaded: true })
            {
                resumedFor = user;
                yield return ResumePendingRoutine();
            }
            yield return null;
        }
    }

    /// <summary>
    /// Once the stored progress is read: applies answers that a crash left unapplied, and asks again (same request
    /// id) for attempts whose reply never came. Other accounts' attempts wait for their account.
    /// </summary>
    public IEnumerator ResumePendingRoutine()
    {
        while (!(flow.IsBootstrapCompleted && GameManager.instance is { IsDestroyed: false, gameDataLoaded: true }))
            yield return null;
        var adapter = new TavloGiftCodeRewardAdapter();
        var summary = new List<GiftCodeRewardItem>();
        foreach (var record in GiftCodePendingStore.All())
        {
            if (record.user_id != CurrentUserId() || record.user_id.Length == 0) continue;
            if (!record.answered)
            {
                if (!flow.CanUseOnlineFeatures) continue;
                ServiceResult<RedeemResponseData>? result = null;
                yield return RedeemDetailedRoutine(record.code, r => result = r);
                if (result is not { Success: true }) continue;
            }
            var kept = GiftCodePendingStore.Find(record.code, record.user_id);
            if (kept is not { answered: true }) continue;
            var rewards = GiftCodeRedeemService.ResolveRewards(ParseOrNull(kept.reward), adapter);
            if (rewards.Count == 0)
            {
                GiftCodePendingStore.Drop(kept.code, kept.user_id);
                continue;
            }
            if (!GiftCodeRedeemService.ApplyAll(kept.code, kept.user_id, rewards, adapter)) continue;
            RepliesReapplied++;
            Log.Info($"GiftCodeRedemption: kept reply applied. code={GiftCodeRedeemService.MaskCode(kept.code)}");
            summary.AddRange(rewards);
        }
        if (summary.Count == 0) yield break;
        flow.SaveCloudSaveNow("gift_code_reward");
        ToastNotification.Show(TavloOnlineText.Get(TavloOnlineTextKey.GiftCodePendingApplied)
            + GiftCodeRedeemService.BuildRewardSummary(summary, adapter));
    }

    private static System.Text.Json.Nodes.JsonNode? ParseOrNull(string text)
    {
        try { return string.IsNullOrEmpty(text) ? null : System.Text.Json.Nodes.JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException) { return null; }
    }
}
