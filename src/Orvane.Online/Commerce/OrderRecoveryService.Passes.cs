/*
 * Runs recovery as routines: a full pass that settles what the order cache holds, and a loop that
 * repeats the pass on a timer. The full pass first asks the store for its purchases and copies
 * unknown ones into the cache, then settles pending purchases, then queries the created orders
 * still left, and last counts what remains. That order matters, because settling a purchase also
 * removes its order, so the later query does not see it. Cached entries are reloaded between
 * stages, since other routines can change the cache at each yield. The loop shares its delay field
 * with the purchase flow, which can shorten a wait already running.
 */
using System.Collections;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>The full recovery pass (start-up and restore) and the background pass that repeats it while anything is left.</summary>
public sealed partial class OrderRecoveryService
{
    // ---- the full pass ----

    public void RecoverStartup(Component runner, IPlatformBilling? billing, Action<OrderRecoveryResult>? callback) =>
        runner.StartRoutine(RecoverRoutine(runner, billing, callback));

    private IEnumerator RecoverRoutine(Component runner, IPlatformBilling? billing, Action<OrderRecoveryResult>? callback)
    {
        // The user is read once here, so promotion and both settling loops work for the same user
        // even if the session changes during a yield.
        var user = currentUserId();
        var store = LoadStore();
        var result = new OrderRecoveryResult();
        List<PlatformPurchaseRecord>? storePurchases = null;
        Log.Info(Fmt("startup recovery begin. createdOrderCount={0} pendingCount={1} billingReady={2}", store.createdOrders.Count, store.pendingPurchases.Count, billing?.IsReady ?? false));
        // Without billing the pass still goes on to the cached entries, but it cannot report
        // success and drops no unpaid order, because the store's list stays unknown.
        if (billing == null)
        {
            result.BillingQuerySucceeded = false;
            result.ErrorMessage = "Purchase recovery service is unavailable.";
            Log.Warning(Prefix + "Google Play purchase query was skipped because billing is unavailable.");
        }
        else
        {
            result.BillingQueryAttempted = true;
            var restored = Pending<PlatformRestoreResult?>.Wait(done => billing.RestorePurchases(runner, done));
            yield return restored;
            var restore = restored.Result;
            result.BillingQuerySucceeded = restore?.Success ?? false;
            result.ErrorMessage = restore == null ? "Google Play purchase query returned no result." : restore.ErrorMessage;
            result.RestoredPurchaseCount = restore?.Purchases.Count ?? 0;
            if (result.BillingQuerySucceeded)
            {
                Log.Info(Fmt("restore purchases completed. restoredCount={0}", result.RestoredPurchaseCount));
                // Reloaded here rather than kept from the start: a retry may have settled entries meanwhile.
                store = LoadStore();
                // Set after a successful query and null otherwise. The created-order loop relies
                // on this difference: an empty list means the store holds nothing, while null
                // means nobody knows.
                storePurchases = restore!.Purchases;
                // Promotion is saved before the next loop loads the cache, so purchases found by
                // this query are settled in the same pass.
                PromoteRestoredPurchases(store, storePurchases, user);
                SaveStore(store);
            }
            else
            {
                Log.Warning(Fmt("Google Play purchase query failed. error={0}", OrEmpty(result.ErrorMessage)));
            }
        }

        var outcome = new AttemptOutcome();
        // ToList takes a snapshot, and each attempt looks its entry up again by token, so an entry
        // settled meanwhile is not settled from this older copy.
        foreach (var pending in LoadStore().pendingPurchases.Where(p => IsMine(p.userId, user)).ToList())
        {
            result.AttemptedCount++;
            bool? answer = null;
            yield return SubmitOrRecoverPendingPurchase(runner, pending, outcome, ok => answer = ok);
            // The answer stays null if the attempt ends without calling back, and that does not
            // count as recovered.
            if (answer == true) result.RecoveredCount++;
        }

        // Loaded again after the purchases were settled, so orders removed together with their
        // purchase are not queried.
        foreach (var order in LoadStore().createdOrders.Where(o => IsMine(o.userId, user)).ToList())
        {
            result.AttemptedCount++;
            Log.Info(Fmt("querying created order status. orderNo={0} productId={1}", OrEmpty(order.orderNo), order.productId));
            if (gameServerApi == null || string.IsNullOrEmpty(order.orderNo)) continue;
            var call = gameServerApi.QueryRechargeOrder(runner, order.orderNo);
            yield return call;
            var query = call.Result ?? ServiceResult<RechargeQueryResponseData>.Fail(RequestStoppedError);
            if (query.Success && query.Data != null && IsPaid(query.Data.status))
            {
                var reward = BuildMergedReward(order.productKey, order.productId, order.rechargeType, order.slotId, query.Data.reward);
                TavloFaultPoints.Reach(TavloFaultPoints.RecoveryGrant);
                // No token is known here, so the order number alone is matched and written to the
                // ledger. The call also removes pending purchases that carry this number.
                var applied = GrantAndSettle(reward, null, order.orderNo, out var granted);
                Log.Info(Fmt("created order query returned paid. orderNo={0} verified={1} rewardApplied={2}", order.orderNo, query.Data.verified, applied));
                if (applied)
                {
                    // An order granted earlier returns applied true and granted false: it counts
                    // as recovered, but there is no second save request or notice.
                    if (granted) AfterRecoveredGrant("recovered_created_order_reward", order.productKey, order.productId, order.rechargeType, order.slotId, reward, outcome);
                    result.RecoveredCount++;
                }
                else
                {
                    Log.Error(Fmt("created order query returned paid but reward application failed. orderNo={0} rawBody={1}", order.orderNo, query.RawBody));
                }
            }
            else
            {
                Log.Warning(Fmt("created order query did not resolve order. orderNo={0} statusCode={1} error={2} rawBody={3}", order.orderNo, query.StatusCode, OrEmpty(query.ErrorMessage), query.RawBody));
                // The store listed every purchase it holds and none names this order, and the server has not been
                // paid for it: no purchase was made (the program ended before the store took one), so nothing is
                // left to settle. A purchase still waiting in the store names its order and keeps it.
                if (query.Success && storePurchases != null && !storePurchases.Any(p => p.ObfuscatedAccountId == order.orderNo)
                    && !LoadStore().pendingPurchases.Any(p => p.orderNo == order.orderNo))
                    DropCreatedOrder(order.orderNo!);
            }
        }

        // Counted from a fresh load, so entries recorded during the pass are included and the
        // result reflects the cache as it is now.
        var (created, pendingLeft) = CountForCurrentUser();
        result.PendingCount = pendingLeft;
        result.CreatedOrderCount = created;
        result.RecoveredReward = outcome.Granted;
        Log.Info(Fmt("startup recovery completed. billingQuerySucceeded={0} restoredPurchaseCount={1} attemptedCount={2} recoveredCount={3} remainingCreatedOrderCount={4} remainingPendingCount={5}",
            result.BillingQuerySucceeded, result.RestoredPurchaseCount, result.AttemptedCount, result.RecoveredCount, result.CreatedOrderCount, result.PendingCount));
        callback?.Invoke(result);
    }

    private void PromoteRestoredPurchases(CachedOrderStore store, List<PlatformPurchaseRecord> restored, string user)
    {
        // Changes the store passed in and leaves saving to the caller. Each added entry is visible
        // to the next duplicate check, so two restored records with the same token give one entry.
        foreach (var purchase in restored)
        {
            // The token is the key for settling and the product id is sent with each request, so a
            // record lacking either is skipped.
            if (string.IsNullOrEmpty(purchase.ProductId) || string.IsNullOrEmpty(purchase.PurchaseToken)) continue;
            if (store.pendingPurchases.Any(p => p.purchaseToken == purchase.PurchaseToken)) continue;
            var orderNo = purchase.ObfuscatedAccountId ?? "";
            // A purchase that does not name its order is settled by its token alone (recover): an order guessed
            // from the product could belong to another purchase.
            store.pendingPurchases.Add(new CachedPendingPurchase
            {
                orderNo = orderNo,
                productKey = FindProductKey(store, orderNo, purchase.ProductId),
                productId = purchase.ProductId,
                rechargeType = FindRechargeType(store, orderNo, purchase.ProductId),
                slotId = FindSlotId(store, orderNo, purchase.ProductId),
                purchaseToken = purchase.PurchaseToken,
                orderId = purchase.OrderId,
                purchaseState = purchase.PurchaseState,
                clientTraceId = BuildClientTraceId(),
                recoverTried = false,
                retryCount = 0,
                updatedAt = OnlineJson.UnixNow(),
                userId = user,
            });
            Log.Info(Fmt("promoted restored purchase into pending cache. orderNo={0} productId={1} purchaseToken={2}", OrEmpty(orderNo), purchase.ProductId, GetTokenPrefix(purchase.PurchaseToken)));
        }
    }

    // ---- background pass ----

    /// <summary>
    /// While the current user's cache is not empty, runs a full pass after 60 s, then backing off to 10 min.
    /// <paramref name="mayRun"/> holds it back (no session, a purchase running).
    /// </summary>
    public void StartBackgroundRecovery(Component runner, Func<IPlatformBilling?> billing, Func<bool> mayRun)
    {
        // One loop runs at a time. A call made while it runs is ignored together with its
        // arguments.
        if (backgroundRoutine is { IsDone: false }) return;
        backgroundRoutine = runner.StartRoutine(BackgroundLoop(runner, billing, mayRun));
    }

    private IEnumerator BackgroundLoop(Component runner, Func<IPlatformBilling?> billing, Func<bool> mayRun)
    {
        // Has no exit of its own, so it keeps checking after the cache is empty and notices
        // entries recorded later. If passes keep leaving entries, the waits are 60, 120, 240, 480
        // and then 600 s, as 960 is capped.
        while (true)
        {
            var waited = 0f;
            var delay = backgroundDelay;
            while (waited < delay)
            {
                yield return null;
                // Uses unscaled time. The wait can shrink but not grow: with 100 s of a 240 s wait
                // gone, a new delay of 60 ends it in the same frame.
                waited += runner.World.Time.UnscaledDeltaTime;
                // A new purchase restarts the back-off.
                if (backgroundDelay < delay) delay = backgroundDelay;
            }
            var (created, pending) = CountForCurrentUser();
            // With nothing cached, or while held back, no pass runs and the next check comes after
            // the first delay again.
            if (created + pending == 0 || !mayRun())
            {
                backgroundDelay = BackgroundFirstDelaySeconds;
                continue;
            }
            OrderRecoveryResult? result = null;
            // Billing is asked for anew at each pass, so a service that becomes available later is
            // picked up.
            yield return runner.StartRoutine(RecoverRoutine(runner, billing(), r => result = r));
            // Doubles after a pass whether or not it settled anything, starting from the field's
            // current value: after a pass requested at 1 s the next wait is 2 s.
            backgroundDelay = Math.Min(BackgroundMaxDelaySeconds, backgroundDelay * 2);
            // The reward can be null here, when what was settled had already been granted earlier.
            if (result is { RecoveredCount: > 0 }) BackgroundRecovered?.Invoke(result.RecoveredReward);
        }
    }
}
