/*
 * Stores orders and purchases as one JSON text in the preferences and turns them into granted
 * rewards. The purchase flow records an order, then the purchase made for it, then schedules
 * retries; retries and full passes both go through SubmitOrRecoverPendingPurchase. It asks the
 * server by order number or by token, and a paid answer ends in GrantAndSettle, which grants and
 * clears the entries. Each operation loads its own copy of the cache, changes it and saves it
 * whole, so a copy must not be kept across a yield. The set of tokens in flight keeps attempts on
 * one purchase apart.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Orvane.Online;

/// <summary>
/// Keeps created orders and paid-but-unsettled purchases in the order cache and settles them: a short retry sequence
/// after a purchase, a full pass at start-up and on restore, and a background pass while anything is left. A grant
/// and the removal of its cache entries are one preferences write, a ledger of granted tokens and orders in the
/// same write stops a second grant, and one token is settled by one attempt at a time.
/// </summary>
public sealed partial class OrderRecoveryService
{
    public const string CacheKey = CachedOrderStore.CacheKey;
    /// <summary>Where an order cache that cannot be read is kept instead of being overwritten.</summary>
    public const string UnreadableCacheKey = "google_sdk_order_cache_unreadable";
    /// <summary>
    /// Counts the first try too: one attempt without a delay, then two more, each after waiting
    /// RetryDelaySeconds.
    /// </summary>
    public const int RetryAttempts = 3;
    public const float RetryDelaySeconds = 1f;
    public const float BackgroundFirstDelaySeconds = 60f;
    public const float BackgroundMaxDelaySeconds = 600f;

    private const string Prefix = "OrderRecoveryService: ";
    // A request whose routine was stopped (its host torn down) without an answer.
    private const string RequestStoppedError = "Network layer returned no response.";

    /// <summary>
    /// May be null; pending purchases then answer false, created orders are skipped, and both stay
    /// cached.
    /// </summary>
    public readonly GameServerApi? gameServerApi;
    /// <summary>
    /// May be null; GrantAndSettle then refuses a new grant and keeps the entries.
    /// </summary>
    public readonly RewardService? rewardService;
    public readonly IPurchaseRewardResolver? purchaseRewardResolver;
    /// <summary>
    /// Called with a short reason after a recovered grant has been flushed, not during the batch.
    /// </summary>
    public readonly Action<string>? rewardAppliedSaveAction;
    private readonly Func<string> currentUserId;
    /// <summary>
    /// Tokens with an attempt running. A token is added before the server call and removed in a
    /// finally block.
    /// </summary>
    private readonly HashSet<string> inFlight = new(StringComparer.Ordinal);
    private Routine? backgroundRoutine;
    /// <summary>
    /// Seconds until the next background check. The loop doubles or resets it, ScheduleRetry resets
    /// it and RequestPassSoon cuts it to 1.
    /// </summary>
    private float backgroundDelay = BackgroundFirstDelaySeconds;

    public OrderRecoveryService(GameServerApi? gameServerApi, RewardService? rewardService, IPurchaseRewardResolver? purchaseRewardResolver,
        Action<string>? rewardAppliedSaveAction, Func<string>? currentUserId = null)
    {
        this.gameServerApi = gameServerApi;
        this.rewardService = rewardService;
        this.purchaseRewardResolver = purchaseRewardResolver;
        this.rewardAppliedSaveAction = rewardAppliedSaveAction;
        // The default reads the session at each call, so it follows a later sign-in. Signed out it
        // gives an empty id, which matches just the entries that carry no user.
        this.currentUserId = currentUserId ?? (() => gameServerApi?.jwtSession.UserId ?? "");
    }

    /// <summary>Shown when a background pass settled something.</summary>
    public Action<RewardGrantData?>? BackgroundRecovered { get; set; }

    // ---- records written by the purchase flow ----

    public void RecordCreatedOrder(RechargeProductDefinition definition, string orderNo)
    {
        var store = LoadStore();
        // Recording the same order number again replaces the earlier entry, so an order has one
        // entry here.
        store.createdOrders.RemoveAll(o => o.orderNo == orderNo);
        store.createdOrders.Add(new CachedCreatedOrder
        {
            orderNo = orderNo,
            productKey = definition.Key,
            productId = definition.ProductId,
            productKind = definition.ProductKind.ToString(),
            slotId = definition.SlotId,
            rechargeType = (int)definition.RechargeType,
            createdAt = OnlineJson.UnixNow(),
            userId = currentUserId(),
        });
        SaveStore(store);
        Log.Info(Fmt("recorded created order. orderNo={0} key={1} productId={2} createdOrderCount={3}", orderNo, definition.Key, definition.ProductId, store.createdOrders.Count));
    }

    public void RecordPendingPurchase(string? orderNo, RechargeProductDefinition? definition, PlatformPurchaseRecord purchase)
    {
        // The purchase carries its order number in the account id field, which serves when the
        // caller has none. If both are empty the entry is stored without a number and is settled
        // by token.
        if (string.IsNullOrEmpty(orderNo)) orderNo = purchase.ObfuscatedAccountId ?? "";
        var store = LoadStore();
        // The token identifies a purchase, so recording it again replaces the entry and starts its
        // retry count at 0. The created order stays cached beside it until settlement removes
        // both.
        store.pendingPurchases.RemoveAll(p => p.purchaseToken == purchase.PurchaseToken);
        // Without a definition the entry gets type Coin and slot 0. FindDefinition ignores a slot
        // of 0, so the reward is then looked up by product id and not taken for a coin product.
        store.pendingPurchases.Add(new CachedPendingPurchase
        {
            orderNo = orderNo,
            productKey = definition?.Key,
            productId = purchase.ProductId,
            rechargeType = (int)(definition?.RechargeType ?? RechargeType.Coin),
            slotId = definition?.SlotId ?? 0,
            purchaseToken = purchase.PurchaseToken,
            orderId = purchase.OrderId,
            purchaseState = purchase.PurchaseState,
            clientTraceId = BuildClientTraceId(),
            recoverTried = false,
            retryCount = 0,
            updatedAt = OnlineJson.UnixNow(),
            userId = currentUserId(),
        });
        SaveStore(store);
        Log.Info(Fmt("recorded pending purchase. orderNo={0} key={1} productId={2} purchaseState={3} purchaseToken={4} pendingCount={5}",
            OrEmpty(orderNo), definition?.Key ?? "<null>", purchase.ProductId, purchase.PurchaseState, GetTokenPrefix(purchase.PurchaseToken), store.pendingPurchases.Count));
    }

    public void MarkOrderCompleted(string orderNo)
    {
        // Removes the created order and the pending purchases with this number. It grants nothing
        // and adds no ledger entry.
        var store = LoadStore();
        RemoveOrder(store, orderNo);
        SaveStore(store);
        Log.Info(Fmt("marked order completed. orderNo={0} createdOrderCount={1} pendingCount={2}", orderNo, store.createdOrders.Count, store.pendingPurchases.Count));
    }

    /// <summary>The player cancelled the store purchase: no purchase exists for the order, so nothing is left to settle.</summary>
    public void DropCreatedOrder(string orderNo)
    {
        var store = LoadStore();
        // Leaves pending purchases alone, and skips the write when no such order is cached.
        if (store.createdOrders.RemoveAll(o => o.orderNo == orderNo) == 0) return;
        SaveStore(store);
        Log.Info(Fmt("dropped cancelled order. orderNo={0} createdOrderCount={1}", orderNo, store.createdOrders.Count));
    }

    /// <summary>The current user's cache entries (entries of another user wait for that user).</summary>
    public (int Created, int Pending) CountForCurrentUser()
    {
        // Entries are counted, not purchases: an order whose purchase is also pending gives 1 and
        // 1.
        var store = LoadStore();
        var user = currentUserId();
        return (store.createdOrders.Count(o => IsMine(o.userId, user)), store.pendingPurchases.Count(p => IsMine(p.userId, user)));
    }

    // ---- settlement ----

    /// <summary>
    /// Applies <paramref name="reward"/> and removes the entries of <paramref name="purchaseToken"/> and
    /// <paramref name="orderNo"/> in one write, if an entry is still cached and the ledger has neither. A token or
    /// order already granted only loses its entries. False when the reward could not be applied (all stays cached).
    /// </summary>
    public bool GrantAndSettle(RewardGrantData? reward, string? purchaseToken, string? orderNo, out bool granted)
    {
        // Tells a new grant from one settled before, since both return true. Callers save and
        // notify when this is true.
        granted = false;
        var preferences = Prefs();
        var store = LoadStore();
        // One matching id is enough. The order number may match a created order or a pending
        // purchase, so an order can be settled without its token.
        var hasEntry = (!string.IsNullOrEmpty(purchaseToken) && store.pendingPurchases.Any(p => p.purchaseToken == purchaseToken))
            || (!string.IsNullOrEmpty(orderNo) && (store.createdOrders.Any(o => o.orderNo == orderNo) || store.pendingPurchases.Any(p => p.orderNo == orderNo)));
        // The ledger is checked even though an entry exists, because an entry can outlive its
        // grant. Either id in the ledger counts as granted, and empty ids are ignored there.
        if (!hasEntry || AtomicRewardGrant.IsGranted(preferences, [purchaseToken, orderNo]))
        {
            // Settled already (by another attempt, or before a crash that kept the entry): never grant twice.
            Log.Warning(Fmt("grant skipped because the purchase was already settled. orderNo={0} purchaseToken={1}", OrEmpty(orderNo), GetTokenPrefix(purchaseToken)));
            // Leftover entries are removed without a grant; otherwise later passes would keep
            // asking the server about them.
            if (hasEntry)
            {
                RemoveSettled(store, purchaseToken, orderNo);
                SaveStore(store);
            }
            return true;
        }
        if (rewardService == null) return false;
        // Both ids go into the ledger, so a later attempt that knows just one of them is still
        // recognised. If the reward cannot be applied, the callback does not run and the entries
        // stay for another try.
        var ok = AtomicRewardGrant.Apply(rewardService, reward, [purchaseToken, orderNo], prefs =>
        {
            // Loaded again at this point, so the removal works on the cache as it stands after the
            // reward was applied and not on the copy read earlier.
            var fresh = LoadStore();
            RemoveSettled(fresh, purchaseToken, orderNo);
            // Written through the batch handed in, without a save here, so the removal reaches the
            // disk in the same flush as the reward and the ledger.
            prefs.SetString(CacheKey, OnlineJson.Serialize(fresh));
        });
        granted = ok;
        return ok;
    }

    private static void RemoveSettled(CachedOrderStore store, string? purchaseToken, string? orderNo)
    {
        // The two ids are handled separately: a token removes its pending purchase, an order
        // number removes the created order and purchases with that number. Empty ids are skipped,
        // as they would match entries stored without one. The caller saves.
        if (!string.IsNullOrEmpty(purchaseToken)) store.pendingPurchases.RemoveAll(p => p.purchaseToken == purchaseToken);
        if (!string.IsNullOrEmpty(orderNo)) RemoveOrder(store, orderNo);
    }

    private static void RemoveOrder(CachedOrderStore store, string orderNo)
    {
        store.createdOrders.RemoveAll(o => o.orderNo == orderNo);
        store.pendingPurchases.RemoveAll(p => p.orderNo == orderNo);
    }

    /// <summary>Brings the next background pass forward (the store reported a purchase nobody waited for).</summary>
    public void RequestPassSoon() => backgroundDelay = 1f;

    public void ScheduleRetry(Component runner, string orderNo, string purchaseToken)
    {
        runner.StartRoutine(RetrySequence(runner, orderNo, purchaseToken));
        // Starts the back-off over, so if the short retries fail, a background pass follows after
        // about 60 s and not after a wait that had grown to 600 s.
        backgroundDelay = BackgroundFirstDelaySeconds;
    }

    private IEnumerator RetrySequence(Component runner, string orderNo, string purchaseToken)
    {
        for (var attempt = 1; attempt <= RetryAttempts; attempt++)
        {
            // Waits between attempts, not before the first, so three failed attempts include two
            // waits of one second.
            if (attempt > 1) yield return new WaitRealSeconds(RetryDelaySeconds);
            // Looked up afresh for each attempt, because a background pass may have settled or
            // dropped the purchase during the wait.
            var pending = FindPendingPurchase(orderNo, purchaseToken);
            if (pending == null)
            {
                Log.Warning(Fmt("retry sequence stopped because pending purchase was not found. orderNo={0} purchaseToken={1} attempt={2}", OrEmpty(orderNo), GetTokenPrefix(purchaseToken), attempt));
                yield break;
            }
            Log.Info(Fmt("retry attempt started. attempt={0} orderNo={1} productId={2} purchaseToken={3}", attempt, OrEmpty(pending.orderNo), pending.productId, GetTokenPrefix(pending.purchaseToken)));
            bool? answer = null;
            var outcome = new AttemptOutcome();
            yield return SubmitOrRecoverPendingPurchase(runner, pending, outcome, ok => answer = ok);
            // Also true when another attempt settled the purchase. The outcome then holds no
            // reward, so the player is not notified from here a second time.
            if (answer == true)
            {
                Log.Info(Fmt("retry attempt finished successfully. attempt={0} orderNo={1} purchaseToken={2}", attempt, OrEmpty(orderNo), GetTokenPrefix(purchaseToken)));
                // The player was told the payment is being confirmed; now it has been.
                if (outcome.Granted != null) BackgroundRecovered?.Invoke(outcome.Granted);
                yield break;
            }
        }
        // The entry stays in the cache, where the background loop or the next full pass picks it
        // up.
        Log.Warning(Fmt("retry sequence exhausted. orderNo={0} purchaseToken={1}", OrEmpty(orderNo), GetTokenPrefix(purchaseToken)));
    }

    /// <summary>What one attempt granted, for the pass that collects it.</summary>
    private sealed class AttemptOutcome
    {
        public RewardGrantData? Granted;
    }

    private IEnumerator SubmitOrRecoverPendingPurchase(Component runner, CachedPendingPurchase? pendingPurchase, AttemptOutcome outcome, Action<bool> callback)
    {
        // Without a token or a server nothing can be asked, so the attempt answers false and
        // leaves the cache unchanged.
        if (pendingPurchase == null || string.IsNullOrEmpty(pendingPurchase.purchaseToken) || gameServerApi == null)
        {
            callback(false);
            yield break;
        }
        var token = pendingPurchase.purchaseToken;
        // Another attempt owns this token: wait for it, then settle only what it left.
        while (inFlight.Contains(token)) yield return null;
        // The entry passed in may be out of date after the wait. Passing an empty order number
        // keeps the lookup to this token, so another purchase of the same order is not taken
        // instead.
        pendingPurchase = FindPendingPurchase("", token);
        if (pendingPurchase == null)
        {
            // A missing entry means there is nothing left to settle, so this answers true although
            // this attempt granted nothing.
            callback(true);
            yield break;
        }
        // There is no yield between the last check of the set and this line, so no other routine
        // can take the token in between.
        inFlight.Add(token);
        try
        {
            bool? answer = null;
            // An entry with an order number is submitted under it; one without goes straight to
            // recovery by token.
            if (!string.IsNullOrEmpty(pendingPurchase.orderNo))
            {
                Log.Info(Fmt("submitting pending purchase. orderNo={0} productId={1} purchaseToken={2} orderId={3}", pendingPurchase.orderNo, pendingPurchase.productId, GetTokenPrefix(token), OrEmpty(pendingPurchase.orderId)));
                var call = gameServerApi.SubmitRechargePurchase(runner, new RechargeSubmitRequest
                {
                    order_no = pendingPurchase.orderNo,
                    product_id = pendingPurchase.productId,
                    purchase_token = token,
                    order_id = pendingPurchase.orderId,
                });
                yield return call;
                // A stopped request becomes a failed result, so it follows the same path as a
                // network error and the entry is kept for a retry.
                var submit = call.Result ?? ServiceResult<RechargeSubmitResponseData>.Fail(RequestStoppedError);
                // The server does not know this purchase under that order: the purchase settles by its token alone.
                if (!submit.Success && submit.ErrorMessage is "purchase_order_mismatch" or "order_not_found")
                {
                    Log.Warning(Fmt("submit refused the order number, recovering by purchase token. orderNo={0} error={1}", pendingPurchase.orderNo, submit.ErrorMessage));
                    yield return RecoverByToken(runner, pendingPurchase, outcome, ok => answer = ok);
                }
                else
                {
                    answer = HandleSubmitResult(pendingPurchase, submit, outcome);
                }
            }
            else
            {
                yield return RecoverByToken(runner, pendingPurchase, outcome, ok => answer = ok);
            }
            // A null answer, left when the recovery ended without calling back, is reported as
            // false.
            callback(answer == true);
        }
        finally
        {
            // Runs on success, on an exception and when the iterator is disposed midway. A token
            // left in the set would keep later attempts for it waiting in the loop above.
            inFlight.Remove(token);
        }
    }

    private IEnumerator RecoverByToken(Component runner, CachedPendingPurchase pendingPurchase, AttemptOutcome outcome, Action<bool> callback)
    {
        // The stored id is reused, so repeated requests for one purchase carry the same trace. A
        // newly built one serves this request and is not stored here.
        var traceId = string.IsNullOrEmpty(pendingPurchase.clientTraceId) ? BuildClientTraceId() : pendingPurchase.clientTraceId;
        Log.Info(Fmt("recovering pending purchase without order number. productId={0} purchaseToken={1} orderId={2} traceId={3}", pendingPurchase.productId, GetTokenPrefix(pendingPurchase.purchaseToken), OrEmpty(pendingPurchase.orderId), traceId));
        // The server API was checked for null by SubmitOrRecoverPendingPurchase, so this method
        // must be reached through it.
        var call = gameServerApi!.RecoverRechargeOrder(runner, new RechargeRecoverRequest
        {
            product_id = pendingPurchase.productId,
            purchase_token = pendingPurchase.purchaseToken,
            order_id = pendingPurchase.orderId,
            client_trace_id = traceId,
        });
        yield return call;
        callback(HandleRecoverResult(pendingPurchase, call.Result ?? ServiceResult<RechargeRecoverResponseData>.Fail(RequestStoppedError), outcome));
    }

    private bool HandleSubmitResult(CachedPendingPurchase pendingPurchase, ServiceResult<RechargeSubmitResponseData> result, AttemptOutcome outcome)
    {
        // A successful call is not enough: the status must also be paid. An order the server knows
        // but has not seen paid goes to the retry branch below.
        if (result.Success && result.Data != null && IsPaid(result.Data.status))
        {
            var reward = BuildMergedReward(pendingPurchase.productKey, pendingPurchase.productId, pendingPurchase.rechargeType, pendingPurchase.slotId, result.Data.reward);
            TavloFaultPoints.Reach(TavloFaultPoints.RecoveryGrant);
            var applied = GrantAndSettle(reward, pendingPurchase.purchaseToken, pendingPurchase.orderNo, out var granted);
            Log.Info(Fmt("submit returned paid. orderNo={0} productId={1} verified={2} rewardApplied={3}", pendingPurchase.orderNo, pendingPurchase.productId, result.Data.verified, applied));
            if (!applied)
            {
                // The purchase is paid but not granted, so its entries stay cached and the next
                // attempt asks again. The retry count is not raised in this case.
                Log.Error(Fmt("submit returned paid but reward application failed. orderNo={0} rawBody={1}", pendingPurchase.orderNo, result.RawBody));
                return false;
            }
            Log.Info(Fmt("marked order completed. orderNo={0}", pendingPurchase.orderNo));
            // Skipped when the purchase had been settled before, so a reward is saved and
            // announced once.
            if (granted) AfterRecoveredGrant("recovered_submit_reward", pendingPurchase.productKey, pendingPurchase.productId, pendingPurchase.rechargeType, pendingPurchase.slotId, reward, outcome);
            return true;
        }
        // Returns false though the entry is gone, so the purchase is not counted as recovered. A
        // running retry sequence then finds no entry and stops.
        if (DropIfRefundedAsOwned(result.Success, result.ErrorMessage, pendingPurchase)) return false;
        Log.Warning(Fmt("submit did not complete payment. orderNo={0} productId={1} statusCode={2} error={3} rawBody={4}", pendingPurchase.orderNo, pendingPurchase.productId, result.StatusCode, OrEmpty(result.ErrorMessage), result.RawBody));
        IncrementRetry(pendingPurchase.purchaseToken, false);
        return false;
    }

    private bool HandleRecoverResult(CachedPendingPurchase pendingPurchase, ServiceResult<RechargeRecoverResponseData> result, AttemptOutcome outcome)
    {
        if (result.Success && result.Data != null && IsPaid(result.Data.status))
        {
            var reward = BuildMergedReward(pendingPurchase.productKey, pendingPurchase.productId, pendingPurchase.rechargeType, pendingPurchase.slotId, result.Data.reward);
            TavloFaultPoints.Reach(TavloFaultPoints.RecoveryGrant);
            var recoveredOrderNo = result.Data.order_no ?? "";
            // Uses the order number from the server, as the cached one may be empty or refused. If
            // A1 was refused and the server answers B7, the token and B7 are settled, and a
            // created order A1 stays for the full pass to query. With no number in the answer, the
            // token alone is settled.
            var applied = GrantAndSettle(reward, pendingPurchase.purchaseToken, recoveredOrderNo.Length > 0 ? recoveredOrderNo : null, out var granted);
            Log.Info(Fmt("recover returned paid. orderNo={0} recoveredOrderNo={1} productId={2} verified={3} rewardApplied={4}", OrEmpty(pendingPurchase.orderNo), OrEmpty(recoveredOrderNo), pendingPurchase.productId, result.Data.verified, applied));
            if (!applied)
            {
                Log.Error(Fmt("recover returned paid but reward application failed. purchaseToken={0} rawBody={1}", GetTokenPrefix(pendingPurchase.purchaseToken), result.RawBody));
                return false;
            }
            Log.Info(Fmt("marked recovered order completed. orderNo={0} purchaseToken={1}", OrEmpty(recoveredOrderNo), GetTokenPrefix(pendingPurchase.purchaseToken)));
            if (granted) AfterRecoveredGrant("recovered_purchase_reward", pendingPurchase.productKey, pendingPurchase.productId, pendingPurchase.rechargeType, pendingPurchase.slotId, reward, outcome);
            return true;
        }
        if (DropIfRefundedAsOwned(result.Success, result.ErrorMessage, pendingPurchase)) return false;
        Log.Warning(Fmt("recover did not complete payment. orderNo={0} productId={1} purchaseToken={2} statusCode={3} error={4} rawBody={5}", OrEmpty(pendingPurchase.orderNo), pendingPurchase.productId, GetTokenPrefix(pendingPurchase.purchaseToken), result.StatusCode, OrEmpty(result.ErrorMessage), result.RawBody));
        // The flag records that recovery by token was tried, which the submit path passes as
        // false.
        IncrementRetry(pendingPurchase.purchaseToken, true);
        return false;
    }

    private void AfterRecoveredGrant(string reason, string? productKey, string? productId, int rechargeType, int slotId, RewardGrantData? reward, AttemptOutcome outcome)
    {
        // Called after the grant is flushed, so the save requested here covers a reward that is
        // already durable.
        rewardAppliedSaveAction?.Invoke(reason);
        TavloPurchaseSuccessUiBridge.NotifyRecovery(FindDefinition(productKey, productId, rechargeType, slotId), reward);
        // Adds to what the pass has granted so far. A full pass shares one outcome across its
        // entries and reports the sum, while a retry uses a new one for each attempt.
        outcome.Granted = rewardService?.MergeRewards(outcome.Granted, reward) ?? reward;
    }

    // A second payment for a one-time product the account owns: the server refunded it in the store, so nothing is
    // owed and nothing is granted; the purchase and its order leave the cache instead of being retried for ever.
    private bool DropIfRefundedAsOwned(bool success, string? error, CachedPendingPurchase pendingPurchase)
    {
        // Needs a failed call with exactly this error; any other failure keeps the entry for a
        // retry.
        if (success || error != OwnedProducts.AlreadyOwnedError) return false;
        var store = LoadStore();
        // Removes the entries without a ledger entry, because nothing was granted.
        RemoveSettled(store, pendingPurchase.purchaseToken, pendingPurchase.orderNo);
        SaveStore(store);
        Log.Warning(Fmt("purchase refused because the product is owned already; the store refunded it. orderNo={0} productId={1} purchaseToken={2}",
            OrEmpty(pendingPurchase.orderNo), pendingPurchase.productId, GetTokenPrefix(pendingPurchase.purchaseToken)));
        return true;
    }

    private void IncrementRetry(string? purchaseToken, bool recoverTried)
    {
        var store = LoadStore();
        // Found again by token in a fresh load, since the caller's entry belongs to an older copy
        // and changes to it would not be saved. If the entry has gone meanwhile, it is not put
        // back.
        var entry = store.pendingPurchases.FirstOrDefault(p => p.purchaseToken == purchaseToken);
        if (entry == null) return;
        entry.retryCount++;
        // Once true it stays true, even if a later attempt goes through submit.
        entry.recoverTried = entry.recoverTried || recoverTried;
        if (string.IsNullOrEmpty(entry.clientTraceId)) entry.clientTraceId = BuildClientTraceId();
        entry.updatedAt = OnlineJson.UnixNow();
        SaveStore(store);
        Log.Warning(Fmt("incremented retry count. orderNo={0} productId={1} purchaseToken={2} retryCount={3} recoverTried={4}", OrEmpty(entry.orderNo), entry.productId, GetTokenPrefix(purchaseToken), entry.retryCount, entry.recoverTried));
    }

    private CachedPendingPurchase? FindPendingPurchase(string? orderNo, string? purchaseToken)
    {
        var store = LoadStore();
        if (!string.IsNullOrEmpty(purchaseToken))
        {
            // The token comes first because it names one purchase. The order number is a fallback,
            // and can return an entry with a different token.
            var byToken = store.pendingPurchases.FirstOrDefault(p => p.purchaseToken == purchaseToken);
            if (byToken != null) return byToken;
        }
        return string.IsNullOrEmpty(orderNo) ? null : store.pendingPurchases.FirstOrDefault(p => p.orderNo == orderNo);
    }

    // ---- lookups ----

    private RewardGrantData? BuildMergedReward(string? productKey, string? productId, int rechargeType, int slotId, JsonNode? serverReward)
    {
        var definition = FindDefinition(productKey, productId, rechargeType, slotId);
        // The resolver gets the catalog product, which may be null, together with the server's
        // reward. Without a resolver the reward is built from the server's data alone, and is null
        // if there is no reward service either.
        if (purchaseRewardResolver != null) return purchaseRewardResolver.BuildMergedReward(definition, serverReward);
        return rewardService?.BuildRewardData(serverReward);
    }

    public static RechargeProductDefinition? FindDefinition(string? productKey, string? productId, int rechargeType, int slotId)
    {
        // Tries the most exact identity first: key, then type with slot, then product id. A key no
        // longer in the catalog does not end the search.
        var products = RechargeProductCatalog.Instance.AllProducts;
        if (!string.IsNullOrEmpty(productKey))
        {
            var byKey = products.FirstOrDefault(p => p.Key == productKey);
            if (byKey != null) return byKey;
        }
        // Type -1 or slot 0 means the value is unknown, so such an entry goes on to the product
        // id.
        if (rechargeType >= 0 && slotId > 0)
        {
            var bySlot = products.FirstOrDefault(p => (int)p.RechargeType == rechargeType && p.SlotId == slotId);
            if (bySlot != null) return bySlot;
        }
        return FindUniqueDefinitionByProductId(productId);
    }

    public static RechargeProductDefinition? FindUniqueDefinitionByProductId(string? productId)
    {
        if (string.IsNullOrEmpty(productId)) return null;
        // Two matches are enough to show that an id is shared, so the search stops there. An id
        // used by three products gives two matches and returns null, because picking one could
        // grant the wrong reward.
        var matches = RechargeProductCatalog.Instance.AllProducts.Where(p => p.ProductId == productId).Take(2).ToList();
        return matches.Count == 1 ? matches[0] : null;
    }

    /// <summary>
    /// Prefers the cached order, which recorded the exact product, over the catalog. An empty key
    /// means unknown and makes FindDefinition try its next step.
    /// </summary>
    private static string FindProductKey(CachedOrderStore store, string orderNo, string productId) =>
        FindOrder(store, orderNo)?.productKey ?? FindUniqueDefinitionByProductId(productId)?.Key ?? "";

    /// <summary>
    /// Gives -1 when neither the order nor the catalog knows the type, as 0 or above would be taken
    /// as a real type by FindDefinition.
    /// </summary>
    private static int FindRechargeType(CachedOrderStore store, string orderNo, string productId) =>
        FindOrder(store, orderNo)?.rechargeType ?? (FindUniqueDefinitionByProductId(productId) is { } d ? (int)d.RechargeType : -1);

    /// <summary>
    /// Gives 0 when the slot is unknown, which FindDefinition does not look up.
    /// </summary>
    private static int FindSlotId(CachedOrderStore store, string orderNo, string productId) =>
        FindOrder(store, orderNo)?.slotId ?? FindUniqueDefinitionByProductId(productId)?.SlotId ?? 0;

    private static CachedCreatedOrder? FindOrder(CachedOrderStore store, string orderNo) =>
        string.IsNullOrEmpty(orderNo) ? null : store.createdOrders.FirstOrDefault(o => o.orderNo == orderNo);

    // Entries written before entries carried their user belong to whoever is signed in.
    private static bool IsMine(string? entryUser, string user) => string.IsNullOrEmpty(entryUser) || entryUser == user;

    /// <summary>
    /// Letter case is ignored, and a null status counts as not paid.
    /// </summary>
    private static bool IsPaid(string? status) => string.Equals(status, "paid", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The N format writes 32 hex digits without dashes, so an id is 38 characters long.
    /// </summary>
    public static string BuildClientTraceId() => "trace-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Keeps whole long tokens out of the log: 13 characters or more are cut to the first 12 and
    /// three dots, while 12 or fewer are returned unchanged.
    /// </summary>
    public static string GetTokenPrefix(string? token)
    {
        if (string.IsNullOrEmpty(token)) return "<empty>";
        return token.Length > 12 ? token[..12] + "..." : token;
    }

    // ---- the cache ----

    private static IPreferences Prefs() =>
        World.Current?.Preferences ?? throw new InvalidOperationException("The order cache needs a running world.");

    /// <summary>The cache; unreadable text is moved aside under <see cref="UnreadableCacheKey"/> instead of being lost.</summary>
    public static CachedOrderStore LoadStore()
    {
        // Each call builds a new object, so changes are lost unless saved, and two loaded copies
        // do not see each other. Saving an old copy would overwrite entries written since it was
        // loaded.
        var prefs = Prefs();
        var text = prefs.GetString(CacheKey, "");
        if (string.IsNullOrWhiteSpace(text)) return new CachedOrderStore();
        try
        {
            // The JSON text null deserializes to null without an exception, and is treated as an
            // empty cache.
            return OnlineJson.Deserialize<CachedOrderStore>(text) ?? new CachedOrderStore();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
        {
            // The first unreadable text gets the plain key. If that is taken, the Unix time is
            // appended, so the copy kept earlier is not overwritten.
            var aside = prefs.HasKey(UnreadableCacheKey)
                ? UnreadableCacheKey + "_" + OnlineJson.UnixNow().ToString(CultureInfo.InvariantCulture)
                : UnreadableCacheKey;
            prefs.SetString(aside, text);
            // Removed after the copy is set, and both are saved at once. If the key stayed, each
            // later load would fail on the same text and set it aside again.
            prefs.DeleteKey(CacheKey);
            prefs.Save();
            Log.Warning(Fmt("order cache was unreadable and is kept aside. key={0} length={1}", aside, text.Length));
            return new CachedOrderStore();
        }
    }

    /// <summary>
    /// Replaces the whole cache, so the store passed in should come from a LoadStore call with no
    /// yield in between.
    /// </summary>
    public static void SaveStore(CachedOrderStore store) => PrefsJsonStore.Save(Prefs(), CacheKey, store);

    private static string OrEmpty(string? value) => string.IsNullOrEmpty(value) ? "<empty>" : value;

    /// <summary>
    /// Invariant culture keeps numbers in the log the same on each device. Values are passed as
    /// arguments and not joined into the format, so braces in a raw JSON body are not read as
    /// placeholders.
    /// </summary>
    private static string Fmt(string format, params object?[] args) => Prefix + string.Format(CultureInfo.InvariantCulture, format, args);
}
