using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// Drives one redemption for the gift-code screen: asks the server through the facade, reads the reward by the
/// gift-code rules, applies every item in one durable write together with the end of the attempt, uploads the cloud
/// save and reports a summary. The server alone decides whether a code is valid.
/// </summary>
public static class GiftCodeRedeemService
{
    public static readonly string[] ItemFieldNames = ["itemId", "item_id", "itemType", "item_type", "id"];
    public static readonly string[] AmountFieldNames = ["itemCount", "item_count", "amount", "count", "num", "value"];

    /// <summary>Points where a test may kill the process: the answer kept but not applied; the grant written.</summary>
    public const string FaultAnswerKept = "gift_code_answer_kept";
    public const string FaultGranted = "gift_code_granted";

    /// <summary>The server's refusals and a transport failure as sentences for the player; other texts as they are.</summary>
    public static string PlayerText(ServiceResult<RedeemResponseData>? result)
    {
        if (result == null) return TavloOnlineText.GiftCodeFailedRetry;
        var message = result.ErrorMessage ?? "";
        var key = message switch
        {
            "invalid_code" => TavloOnlineTextKey.GiftCodeInvalid,
            "code_expired" => TavloOnlineTextKey.GiftCodeExpired,
            "code_already_redeemed" => TavloOnlineTextKey.GiftCodeAlreadyRedeemed,
            "code_exhausted" => TavloOnlineTextKey.GiftCodeExhausted,
            "too_many_attempts" => TavloOnlineTextKey.GiftCodeTooManyAttempts,
            _ => null,
        };
        if (key != null) return TavloOnlineText.Get(key);
        if (result.StatusCode == TooManyRequests) return TavloOnlineText.Get(TavloOnlineTextKey.GiftCodeSlowDown);
        if (IsTransportFailure(result)) return TavloOnlineText.Get(TavloOnlineTextKey.GiftCodeNetworkFailed);
        // The server's own envelope, a refused session or anything else it names: never a raw code for the player.
        if (result.StatusCode > 0 && LooksLikeCode(message)) return TavloOnlineText.GiftCodeFailedRetry;
        return string.IsNullOrEmpty(message) ? TavloOnlineText.GiftCodeFailedRetry : message;
    }

    /// <summary>
    /// No reply, one the server may have answered after committing (5xx), or a rate limiter's refusal, which is no
    /// answer to the attempt (it may be the resend of one the server committed): the attempt stays open.
    /// </summary>
    public static bool IsTransportFailure(ServiceResult<RedeemResponseData> result) =>
        !result.Success && (result.StatusCode == 0 || result.StatusCode == TooManyRequests || result.StatusCode >= 500)
        && !IsLocalRefusal(result.ErrorMessage);

    private const long TooManyRequests = 429;

    private static bool IsLocalRefusal(string? message) =>
        message == TavloOnlineText.GiftCodeEmpty || message == GiftCodeRedemption.SessionGateFailedMessage
        || message == TavloOnlineText.GiftCodeScreenUnavailable || message == "Game server config is missing.";

    private static bool LooksLikeCode(string message) =>
        message.Length > 0 && message.All(c => c is >= 'a' and <= 'z' or '_' or >= '0' and <= '9');

    /// <summary>A code for a log line: its first characters and its length.</summary>
    public static string MaskCode(string? code) => GameServerApi.MaskMiddle(code, GameServerApi.GiftCodeLogPrefix);

    public static IEnumerator Redeem(string code, IGiftCodeRewardAdapter? rewardAdapter, Action<GiftCodeRedeemOutcome>? callback)
    {
        var outcome = new GiftCodeRedeemOutcome();
        if (rewardAdapter == null)
        {
            outcome.Message = TavloOnlineText.GiftCodeFailedRetry;
            callback?.Invoke(outcome);
            yield break;
        }
        // The rewards must be applicable before the code is spent on the server.
        if (rewardAdapter is IGiftCodeReadiness readiness && !readiness.CanApplyRewards())
        {
            outcome.Message = TavloOnlineText.Get(TavloOnlineTextKey.GiftCodeNotReady);
            callback?.Invoke(outcome);
            yield break;
        }

        // Without the online layer (offline start, test mode) nobody would ever answer.
        if (GoogleSdkRuntime.BootstrapFlow == null)
        {
            outcome.Message = TavloOnlineText.Get(TavloOnlineTextKey.GiftCodeScreenUnavailable);
            callback?.Invoke(outcome);
            yield break;
        }
        var redeemed = Pending<ServiceResult<RedeemResponseData>?>.Wait(done => GoogleSdkRuntime.RedeemDetailed(code, done));
        yield return redeemed;
        var result = redeemed.Result;

        if (result is not { Success: true })
        {
            outcome.Message = PlayerText(result);
            callback?.Invoke(outcome);
            yield break;
        }
        var userId = GiftCodeRedemption.CurrentUserId();
        var rewards = ResolveRewards(result.Data?.reward, rewardAdapter);
        if (rewards.Count == 0)
        {
            GiftCodePendingStore.Drop(code, userId);
            outcome.Message = TavloOnlineText.GiftCodeInvalidReward;
            callback?.Invoke(outcome);
            yield break;
        }
        var applied = ApplyAll(code, userId, rewards, rewardAdapter);
        if (applied == GiftCodeApplyResult.NotApplied)
        {
            // The answer stays kept and is applied once the game can take it (at the latest at the next start).
            outcome.Message = TavloOnlineText.GiftCodeFailedRetry;
            callback?.Invoke(outcome);
            yield break;
        }
        // Already applied: the same redemption reached the game through the resume at start; its cloud save is asked.
        if (applied == GiftCodeApplyResult.Applied) GoogleSdkRuntime.SaveCloudSaveNow("gift_code_reward");
        outcome.Rewards = rewards;
        outcome.IsSuccess = true;
        outcome.Message = BuildRewardSummary(rewards, rewardAdapter);
        callback?.Invoke(outcome);
    }

    /// <summary>
    /// Applies every item of the kept answer for <paramref name="code"/>, each as its own grant, and ends the attempt
    /// and enters its request id in the applied ledger, in one durable write: the game's own flushes are held back
    /// until all is applied. A kill before that write leaves nothing granted and the answer kept; after it, the
    /// grant is in and the answer gone. An attempt already in the ledger, or already ended by the other sender of
    /// the same request, is not applied again.
    /// </summary>
    public static GiftCodeApplyResult ApplyAll(string code, string userId, List<GiftCodeRewardItem> rewards, IGiftCodeRewardAdapter adapter)
    {
        var world = World.Current ?? throw new InvalidOperationException("Gift codes need a running world.");
        var real = world.Preferences;
        var attempt = GiftCodePendingStore.Find(code, userId);
        if (attempt == null || GiftCodeAppliedLedger.Contains(real, attempt.request_id))
        {
            if (attempt != null) GiftCodePendingStore.Drop(code, userId);
            Log.Info($"GiftCodeRedeemService: already applied, not granted again. code={MaskCode(code)}");
            return GiftCodeApplyResult.AlreadyApplied;
        }
        if (adapter is IGiftCodeReadiness readiness && !readiness.CanApplyAll(rewards)) return GiftCodeApplyResult.NotApplied;
        // The items, the removal of the open attempt and the ledger entry: one unit of work, one flush.
        using (var batch = world.BeginPreferencesBatch())
        {
            if (!rewards.All(adapter.ApplyReward)) return GiftCodeApplyResult.NotApplied;
            GiftCodePendingStore.Remove(batch, code, userId);
            GiftCodeAppliedLedger.Add(batch, attempt.request_id);
            TavloFaultPoints.Reach(FaultAnswerKept);
            batch.Commit();
        }
        TavloFaultPoints.Reach(FaultGranted);
        Log.Info($"GiftCodeRedeemService: rewards applied. code={MaskCode(code)} items={rewards.Count}");
        adapter.OnRewardsApplied(rewards);
        return GiftCodeApplyResult.Applied;
    }

    // ---- the gift-code reading of the reward JSON ----

    public static List<GiftCodeRewardItem> ResolveRewards(JsonNode? token, IGiftCodeRewardAdapter? adapter)
    {
        var rewards = new List<GiftCodeRewardItem>();
        if (token == null || adapter == null) return rewards;
        var kind = OnlineJson.KindOf(token);
        if (kind == OnlineJsonKind.Object)
        {
            var obj = token.AsObject();
            foreach (var name in new[] { "rewards", "item_map", "itemMap" })
            {
                if (!obj.TryGetPropertyValue(name, out var map)) continue;
                if (OnlineJson.KindOf(map) == OnlineJsonKind.Object)
                    foreach (var (key, value) in map!.AsObject()) TryResolveNamedReward(key, value, adapter, rewards);
                break;
            }
            if (rewards.Count > 0) return rewards;
        }
        if (TryResolveSingleRewardToken(token, adapter, rewards)) return rewards;
        if (kind == OnlineJsonKind.Array)
        {
            foreach (var element in token.AsArray()) TryResolveSingleRewardToken(element, adapter, rewards);
        }
        else if (kind == OnlineJsonKind.Object)
        {
            foreach (var (key, value) in token.AsObject()) TryResolveNamedReward(key, value, adapter, rewards);
        }
        return rewards;
    }

    private static bool TryResolveSingleRewardToken(JsonNode? token, IGiftCodeRewardAdapter adapter, List<GiftCodeRewardItem> rewards)
    {
        if (OnlineJson.KindOf(token) != OnlineJsonKind.Object) return false;
        var obj = token!.AsObject();
        var itemId = GetIntValue(obj, ItemFieldNames);
        var amount = GetIntValue(obj, AmountFieldNames);
        if (itemId < 0 || amount < 1) return false;
        if (!adapter.TryResolveItemReward(itemId, amount, out var item) || item == null) return false;
        rewards.Add(item);
        return true;
    }

    private static void TryResolveNamedReward(string rewardKey, JsonNode? rewardValue, IGiftCodeRewardAdapter adapter, List<GiftCodeRewardItem> rewards)
    {
        if (string.IsNullOrEmpty(rewardKey) || rewardValue == null) return;
        if (TryReadPositiveInt(rewardValue, out var amount) && adapter.TryResolveNamedReward(rewardKey, amount, out var item) && item != null)
            rewards.Add(item);
    }

    private static int GetIntValue(JsonObject obj, string[] fieldNames)
    {
        foreach (var name in fieldNames)
            if (obj.TryGetPropertyValue(name, out var value) && TryReadPositiveInt(value, out var number)) return number;
        return -1;
    }

    public static bool TryReadPositiveInt(JsonNode? token, out int value)
    {
        value = 0;
        switch (OnlineJson.KindOf(token))
        {
            case OnlineJsonKind.Integer:
                if (!long.TryParse(token!.ToJsonString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)
                    || whole > int.MaxValue || whole < int.MinValue) return false;
                value = (int)whole;
                break;
            case OnlineJsonKind.Float:
                var single = token!.GetValue<float>();
                if (float.IsNaN(single) || single >= int.MaxValue) return false;
                value = (int)MathF.Floor(single);
                break;
            case OnlineJsonKind.String:
                if (!int.TryParse(token!.GetValue<string>().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
                {
                    value = 0;
                    return false;
                }
                break;
            default:
                return false;
        }
        return value > 0;
    }

    public static Dictionary<int, int> BuildRewardMap(List<GiftCodeRewardItem>? rewards)
    {
        var map = new Dictionary<int, int>();
        if (rewards == null) return map;
        foreach (var item in rewards)
        {
            if (item == null || item.Amount <= 0) continue;
            map[item.ItemId] = (int)Math.Min(int.MaxValue, (long)map.GetValueOrDefault(item.ItemId) + item.Amount);
        }
        return map;
    }

    public static string BuildRewardSummary(List<GiftCodeRewardItem>? rewards, IGiftCodeRewardAdapter? adapter)
    {
        if (rewards == null || rewards.Count == 0 || adapter == null) return "";
        var sb = new StringBuilder();
        foreach (var (id, amount) in BuildRewardMap(rewards))
        {
            if (sb.Length > 0) sb.Append(TavloOnlineText.GiftCodeRewardSeparator);
            sb.Append(adapter.GetRewardDisplayName(id)).Append('x').Append(amount.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
