using System.Collections;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// The server side of a redemption, run on the start-up flow: the session gate, the request with the attempt's
/// request id, one renewal of the session after HTTP 401, and the answer kept the moment it arrives. At start-up it
/// finishes what a crash or a lost reply left open.
/// </summary>
public sealed class GiftCodeRedemption : IBootstrapGiftCodes
{
    public const string SessionGateFailedMessage = "Please continue before using a code.";

    private readonly ISessionGate gate;
    private readonly Action<string> saveCloudSaveNow;
    /// <summary>Attempts on their way to the server, by request id; a second sender waits for the first's answer.</summary>
    private readonly Dictionary<string, PendingSend> inFlight = new(StringComparer.Ordinal);
    private bool watching;

    private sealed class PendingSend
    {
        public ServiceResult<RedeemResponseData>? Result;
    }

    /// <param name="saveCloudSaveNow">Asks for an immediate cloud save once a code's rewards are applied.</param>
    public GiftCodeRedemption(ISessionGate gate, Action<string> saveCloudSaveNow)
    {
        this.gate = gate ?? throw new ArgumentNullException(nameof(gate));
        this.saveCloudSaveNow = saveCloudSaveNow ?? throw new ArgumentNullException(nameof(saveCloudSaveNow));
    }

    /// <summary>Kept answers applied, and open attempts sent again, by <see cref="ResumePendingRoutine"/> in this run.</summary>
    public int RepliesReapplied { get; private set; }

    /// <summary>Attempts on their way to the server now.</summary>
    public int SendsInFlight => inFlight.Count;

    /// <summary>The signed-in user; "" without a session.</summary>
    public static string CurrentUserId() => TavloGoogleSdkBootstrapFlow.instance?.Session?.UserId ?? "";

    public void RedeemDetailed(string code, Action<ServiceResult<RedeemResponseData>>? callback) =>
        gate.Runner.StartRoutine(RedeemDetailedRoutine(code, callback));

    public void Redeem(string code, Action<bool, string>? callback) => gate.Runner.StartRoutine(RedeemRoutine(code, callback));

    public IEnumerator RedeemDetailedRoutine(string code, Action<ServiceResult<RedeemResponseData>>? callback)
    {
        if (string.IsNullOrEmpty(code))
        {
            callback?.Invoke(ServiceResult<RedeemResponseData>.Fail(TavloOnlineText.GiftCodeEmpty));
            yield break;
        }
        var ready = false;
        yield return gate.EnsureJwtSessionReadyRoutine(true, ok => ready = ok, false);
        if (!ready)
        {
            // With a valid session the gate can only have failed on the way to the server (the legal documents).
            var message = gate.CanUseOnlineFeatures ? TavloOnlineText.Get(TavloOnlineTextKey.GiftCodeNetworkFailed) : SessionGateFailedMessage;
            callback?.Invoke(ServiceResult<RedeemResponseData>.Fail(message));
            yield break;
        }

        ServiceResult<RedeemResponseData>? result = null;
        yield return Send(code, r => result = r);
        if (result is { StatusCode: 401 })
        {
            var renewed = false;
            yield return gate.EnsureJwtSessionReadyRoutine(true, ok => renewed = ok, true);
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
        var requestId = attempt.request_id;
        if (inFlight.TryGetValue(requestId, out var running))
        {
            // The same attempt is on its way already (the resume at start and the popup): one send, one answer for both.
            Log.Info($"GiftCodeRedemption: attempt already on its way; waiting for its answer. code={GiftCodeRedeemService.MaskCode(code)}");
            while (running.Result == null && inFlight.TryGetValue(requestId, out var still) && still == running) yield return null;
            if (running.Result != null)
            {
                answer(running.Result);
                yield break;
            }
            // The first sender was stopped without an answer: send it ourselves.
        }
        var send = new PendingSend();
        inFlight[requestId] = send;
        try
        {
            var call = gate.Api!.Redeem(gate.Runner, new RedeemRequest { code = code, request_id = requestId });
            yield return call;
            var result = call.Result ?? ServiceResult<RedeemResponseData>.Fail(TavloOnlineText.GiftCodeFailedRetry);
            if (result.Success)
            {
                GiftCodePendingStore.Answer(code, userId, requestId, OnlineJson.ToCompactText(result.Data?.reward));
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
            send.Result = result;
            answer(result);
        }
        finally
        {
            if (inFlight.TryGetValue(requestId, out var mine) && mine == send) inFlight.Remove(requestId);
        }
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
        var rewardService = new RewardService(OnlineGame.Host.CreateRewardAdapter());
        var userId = CurrentUserId();
        var attempt = GiftCodePendingStore.Find(code, userId);
        if (attempt == null || GiftCodeAppliedLedger.Contains(World.Current!.Preferences, attempt.request_id))
        {
            // The other sender of the same request applied it.
            if (attempt != null) GiftCodePendingStore.Drop(code, userId);
            callback?.Invoke(true, "");
            yield break;
        }
        var applied = AtomicRewardGrant.Apply(rewardService, rewardService.BuildRewardData(result.Data?.reward), [], prefs =>
        {
            GiftCodePendingStore.Remove(prefs, code, userId);
            GiftCodeAppliedLedger.Add(prefs, attempt.request_id);
        });
        if (!applied)
        {
            callback?.Invoke(false, TavloOnlineText.GiftCodeInvalidReward);
            yield break;
        }
        saveCloudSaveNow("redeem_reward");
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
            if (!gate.IsBootstrapCompleted) resumedFor = "";
            var user = CurrentUserId();
            if (user.Length > 0 && user != resumedFor && gate.IsBootstrapCompleted
                && OnlineGame.Host.IsGameDataLoaded)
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
        var game = OnlineGame.Host;
        while (!(gate.IsBootstrapCompleted && game.IsGameDataLoaded))
            yield return null;
        var adapter = game.CreateGiftCodeRewardAdapter();
        var summary = new List<GiftCodeRewardItem>();
        foreach (var record in GiftCodePendingStore.All())
        {
            if (record.user_id != CurrentUserId() || record.user_id.Length == 0) continue;
            // The popup may have finished this attempt while an earlier one was on its way: read it afresh.
            var open = GiftCodePendingStore.Find(record.code, record.user_id);
            if (open == null || open.request_id != record.request_id) continue;
            if (!open.answered)
            {
                if (!gate.CanUseOnlineFeatures) continue;
                ServiceResult<RedeemResponseData>? result = null;
                yield return RedeemDetailedRoutine(open.code, r => result = r);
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
            if (GiftCodeRedeemService.ApplyAll(kept.code, kept.user_id, rewards, adapter) != GiftCodeApplyResult.Applied) continue;
            RepliesReapplied++;
            Log.Info($"GiftCodeRedemption: kept reply applied. code={GiftCodeRedeemService.MaskCode(kept.code)}");
            summary.AddRange(rewards);
        }
        if (summary.Count == 0) yield break;
        saveCloudSaveNow("gift_code_reward");
        game.ShowToast(TavloOnlineText.Get(TavloOnlineTextKey.GiftCodePendingApplied)
            + GiftCodeRedeemService.BuildRewardSummary(summary, adapter));
    }

    private static System.Text.Json.Nodes.JsonNode? ParseOrNull(string text)
    {
        try { return string.IsNullOrEmpty(text) ? null : System.Text.Json.Nodes.JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException) { return null; }
    }
}
