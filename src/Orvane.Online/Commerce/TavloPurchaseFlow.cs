/*
 * Drives a purchase and an on-demand restore as routines on the gate's runner, with one running
 * flag that both entry points check and both routines set. PurchaseRoutine passes the session
 * gate, creates a server order, opens the store purchase with its number, then submits the store's
 * record; a "paid" answer leads to GrantAndSettle. The recovery is told of each result before the
 * next outside call, so it has an order number or token to work from if the flow stops midway.
 * Both server calls go through a wrapper that answers a 401 with one more pass of the gate and one
 * repeat. The static message builders also serve callers outside a purchase.
 */
using System.Collections;
using System.Globalization;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// Sells one catalogue product end to end (session, server order, store purchase with the order number attached,
/// record, submit, reward) and restores previous purchases on demand. A paid purchase that does not end in a reward
/// stays in the order cache for the recovery. Main thread only.
/// </summary>
public sealed class TavloPurchaseFlow
{
    /// <summary>
    /// Log lines carry the bootstrap flow's name, not this class's, so search the logs by that
    /// name.
    /// </summary>
    private const string Prefix = "TavloGoogleSdkBootstrapFlow: ";
    // A request whose routine was stopped (its host torn down) without an answer.
    private const string RequestStoppedError = "Network layer returned no response.";

    private readonly ISessionGate gate;
    private readonly TavloCommerceServices services;
    /// <summary>
    /// Set by both routines before their first wait and cleared before a tip or callback runs, so
    /// code reacting to the outcome finds the flow free again.
    /// </summary>
    private bool purchaseFlowRunning;

    public TavloPurchaseFlow(ISessionGate gate, TavloCommerceServices services)
    {
        this.gate = gate ?? throw new ArgumentNullException(nameof(gate));
        this.services = services ?? throw new ArgumentNullException(nameof(services));
    }

    /// <summary>A purchase or restore runs; this flow alone keeps it.</summary>
    public bool IsRunning => purchaseFlowRunning;

    private void SetRunning(bool running) => purchaseFlowRunning = running;

    /// <summary>
    /// Fire and forget: a null product or a busy flow ends here without a tip, and later outcomes
    /// reach the player through toasts, not through a return value.
    /// </summary>
    public void StartPurchase(RechargeProductDefinition? definition)
    {
        if (definition == null) return;
        if (purchaseFlowRunning)
        {
            Log.Warning(Fmt("purchase ignored because another flow is already running. productId={0}", definition.ProductId));
            return;
        }
        gate.Runner.StartRoutine(PurchaseRoutine(definition));
    }

    public string GetLocalizedPrice(RechargeProductDefinition? definition)
    {
        // An empty string means no price can be asked for: no product, no product id or no billing
        // bridge.
        if (definition == null || string.IsNullOrEmpty(definition.ProductId) || services.Billing == null) return "";
        return services.Billing.GetLocalizedPrice(definition.ProductId);
    }

    /// <summary>
    /// Marks the flow busy without showing the overlay; PurchaseRoutine shows that later, after the
    /// session gate has answered.
    /// </summary>
    public void BeginPurchaseFlowUi() => SetRunning(true);

    private static void ShowOverlay(string key, string fallback) => TavloPaymentWaitingOverlay.Show(GetLocalizedTextOrFallback(key, fallback));

    /// <summary>
    /// Counterpart of BeginPurchaseFlowUi. Each exit of PurchaseRoutine after that call has to come
    /// through here first, or the flag would refuse further purchases and the overlay would keep
    /// blocking input.
    /// </summary>
    public void EndPurchaseFlowUi()
    {
        SetRunning(false);
        TavloPaymentWaitingOverlay.Hide();
    }

    /// <summary>
    /// Runs the steps strictly in order, each waiting for the one before. Exits before the store
    /// has answered with a purchase leave nothing paid to submit; exits after it either settle the
    /// reward or schedule a retry.
    /// </summary>
    private IEnumerator PurchaseRoutine(RechargeProductDefinition definition)
    {
        // Leaves before the flow is marked as running, so there is nothing to undo here.
        if (string.IsNullOrEmpty(definition.ProductId)) yield break;
        Log.Info(Fmt("purchase flow started. key={0} productId={1} rechargeType={2} slotId={3}", definition.Key, definition.ProductId, definition.RechargeType, definition.SlotId));
        BeginPurchaseFlowUi();

        var passed = gate.EnsureSessionReady(true);
        yield return passed;
        if (!passed.Result)
        {
            Log.Warning(Prefix + "payment requires a valid Google session.");
            EndPurchaseFlowUi();
            ShowPaymentStartFailedTip();
            yield break;
        }
        // Held in locals so that the null checks below also cover the later steps, which run after
        // several waits.
        var billing = services.Billing;
        var recovery = services.Recovery;
        if (billing == null || recovery == null || gate.Api == null)
        {
            Log.Warning(Prefix + "Google Play Billing bridge is unavailable.");
            EndPurchaseFlowUi();
            ShowPaymentStartFailedTip();
            yield break;
        }
        // Shown only once the gate has answered, so a login screen it needed is never hidden behind it.
        ShowOverlay(TavloOnlineTextKey.PaymentProcessing, TavloOnlineText.PurchaseProcessing);
        // Only a warning: the purchase goes on with a billing bridge that is not ready yet, and
        // its result decides.
        if (!billing.IsReady)
            Log.Warning(Fmt("billing is not preloaded yet, continuing with on-demand product query. productId={0}", definition.ProductId));

        TavloFaultPoints.Reach(TavloFaultPoints.BeforeCreate);
        ServiceResult<RechargeCreateResponseData>? created = null;
        yield return CreateRechargeOrderWithRetry(definition, r => created = r);
        // A successful answer without an order number counts as a failure too, because the store
        // purchase, the recovery records and the submit are all keyed by that number.
        if (created == null || !created.Success || string.IsNullOrEmpty(created.Data?.order_no))
        {
            Log.Warning(Fmt("create recharge order failed. productId={0} statusCode={1} error={2} rawBody={3}", definition.ProductId, created?.StatusCode ?? 0, OrEmpty(created?.ErrorMessage), created?.RawBody ?? ""));
            EndPurchaseFlowUi();
            // When TellIfAlreadyOwned returns true it takes the place of the general failure tip,
            // so the player gets one message and not two. Nothing has been paid yet, hence
            // refunded: false.
            if (!services.Owned.TellIfAlreadyOwned(created?.ErrorMessage, definition, refunded: false)) ShowPaymentStartFailedTip();
            yield break;
        }
        var orderNo = created.Data!.order_no!;
        Log.Info(Fmt("recharge order created. key={0} productId={1} orderNo={2}", definition.Key, definition.ProductId, orderNo));
        // Recorded before the store opens: if the process dies during payment, the recovery
        // already knows which product this order number belongs to.
        recovery.RecordCreatedOrder(definition, orderNo);
        TavloFaultPoints.Reach(TavloFaultPoints.AfterCreate);

        // The order number travels with the store purchase, which ties the payment to the server
        // order created above.
        var bought = Pending<PlatformPurchaseResult?>.Wait(done => billing.Purchase(gate.Runner, definition, orderNo, done));
        yield return bought;
        var purchase = bought.Result;
        TavloFaultPoints.Reach(TavloFaultPoints.AfterStoreAnswer);

        // Success alone is not enough, since the steps below need the purchase record and its
        // token. A failure other than a cancel keeps the created order on record, because it does
        // not prove that the store took no payment.
        if (purchase == null || !purchase.Success || purchase.Purchase == null)
        {
            Log.Warning(Fmt("platform purchase failed. productId={0} userCancelled={1} error={2}", definition.ProductId, purchase?.UserCancelled ?? false, OrEmpty(purchase?.ErrorMessage)));
            // A cancelled sheet made no store purchase, so the order has nothing left to settle.
            if (purchase?.UserCancelled == true) recovery.DropCreatedOrder(orderNo);
            EndPurchaseFlowUi();
            if (purchase?.UserCancelled == true) ShowPaymentCanceledTip();
            else ShowPaymentStartFailedTip();
            yield break;
        }

        var record = purchase.Purchase;
        Log.Info(Fmt("platform purchase completed. orderNo={0} productId={1} purchaseState={2} orderId={3} purchaseToken={4} obfuscatedAccountId={5}",
            orderNo, record.ProductId, record.PurchaseState, OrEmpty(record.OrderId), GetTokenPrefix(record.PurchaseToken), OrEmpty(record.ObfuscatedAccountId)));
        // Must come before the submit: from here on the token is on record, so a lost answer or a
        // killed process still leaves the recovery something to submit.
        recovery.RecordPendingPurchase(orderNo, definition, record);
        TavloFaultPoints.Reach(TavloFaultPoints.AfterRecordPending);

        ServiceResult<RechargeSubmitResponseData>? submit = null;
        yield return SubmitRechargePurchaseWithRetry(orderNo, record, r => submit = r);

        // Only the status "paid", in any letter case, leads to a reward. A successful request with
        // another status falls through to the retry at the end; the verified field is only logged
        // and decides nothing.
        if (submit != null && submit.Success && submit.Data != null && string.Equals(submit.Data.status, "paid", StringComparison.OrdinalIgnoreCase))
        {
            // With a resolver the product's own reward is merged with the server's; without one,
            // only the server's reward is built. The result can be null, for instance when the
            // product's reward key is invalid.
            var reward = services.Resolver != null
                ? services.Resolver.BuildMergedReward(definition, submit.Data.reward)
                : services.Rewards?.BuildRewardData(submit.Data.reward);
            // Two answers come back: applied decides whether the order is finished here or
            // retried, and granted only decides whether the player is told of a reward.
            var applied = recovery.GrantAndSettle(reward, record.PurchaseToken, orderNo, out var granted);
            Log.Info(Fmt("recharge submit paid. orderNo={0} productId={1} verified={2} rewardApplied={3}", orderNo, definition.ProductId, submit.Data.verified, applied));
            if (applied)
            {
                // Runs only after the reward has been applied, so that the save is requested with
                // the reward already in the player's state.
                services.SaveCloudSaveNow("purchase_completed");
                EndPurchaseFlowUi();
                // Applied without granted still refreshes the screens but shows no reward toast,
                // so the player is not told of items this call did not add.
                if (granted) TavloPurchaseSuccessUiBridge.Notify(definition, reward);
                else TavloPurchaseSuccessUiBridge.RefreshProjectUi();
                yield break;
            }
            Log.Error(Fmt("recharge submit returned paid but reward application failed. orderNo={0} productId={1} rawBody={2}", orderNo, definition.ProductId, submit.RawBody));
            // The server has accepted the payment, so only the reward is outstanding; the order
            // and token are handed to the recovery before the overlay goes.
            recovery.ScheduleRetry(gate.Runner, orderNo, record.PurchaseToken);
            EndPurchaseFlowUi();
            ShowPaymentRewardPendingTip();
            yield break;
        }

        Log.Warning(Fmt("recharge submit did not complete payment. orderNo={0} productId={1} statusCode={2} error={3} rawBody={4}",
            orderNo, definition.ProductId, submit?.StatusCode ?? 0, OrEmpty(submit?.ErrorMessage), submit?.RawBody ?? ""));
        // The store purchase exists but the server has not confirmed it as paid. The retry is
        // scheduled whatever message follows, including the already-owned one.
        recovery.ScheduleRetry(gate.Runner, orderNo, record.PurchaseToken);
        EndPurchaseFlowUi();
        if (!services.Owned.TellIfAlreadyOwned(submit?.ErrorMessage, definition, refunded: true)) ShowPaymentRecoveryPendingTip();
    }

    /// <summary>
    /// The session gate after a 401: the overlay steps aside while it runs, so a login screen it opens is never
    /// hidden behind it, and comes back when the gate lets the purchase go on.
    /// </summary>
    private IEnumerator GateWithoutOverlay(Action<bool> answer)
    {
        TavloPaymentWaitingOverlay.Hide();
        var passed = gate.EnsureSessionReady(true);
        yield return passed;
        // On a refusal the overlay stays hidden and the caller ends the purchase. The running flag
        // stays set the whole time, so no second purchase can start while a login screen is open.
        if (passed.Result) ShowOverlay(TavloOnlineTextKey.PaymentProcessing, TavloOnlineText.PurchaseProcessing);
        answer(passed.Result);
    }

    private IEnumerator CreateRechargeOrder(RechargeProductDefinition definition, Action<ServiceResult<RechargeCreateResponseData>> callback)
    {
        Log.Info(Fmt("requesting recharge order. key={0} productId={1}", definition.Key, definition.ProductId));
        var call = gate.Api!.CreateRechargeOrder(gate.Runner, new RechargeCreateRequest { product_id = definition.ProductId });
        yield return call;
        // A missing answer becomes an ordinary failure, so the callback gets a non-null result and
        // the retry wrapper can read its StatusCode without a check.
        var result = call.Result ?? ServiceResult<RechargeCreateResponseData>.Fail(RequestStoppedError);
        Log.Info(Fmt("recharge order request completed. productId={0} success={1} statusCode={2} orderNo={3} error={4}",
            definition.ProductId, result.Success, result.StatusCode, OrEmpty(result.Data?.order_no), OrEmpty(result.ErrorMessage)));
        callback(result);
    }

    /// <summary>
    /// Reports once, with the last result obtained. Example: 401, gate passed, then 200 reports the
    /// 200; 401 and gate refused reports the first 401; 401 twice reports the second 401 without a
    /// third try. Other failures, such as a 500, are not repeated here.
    /// </summary>
    private IEnumerator CreateRechargeOrderWithRetry(RechargeProductDefinition definition, Action<ServiceResult<RechargeCreateResponseData>> callback)
    {
        ServiceResult<RechargeCreateResponseData>? result = null;
        yield return CreateRechargeOrder(definition, r => result = r);
        if (result!.StatusCode == 401)
        {
            Log.Warning(Fmt("create recharge order hit 401, trying to refresh auth. productId={0}", definition.ProductId));
            bool? passed = null;
            yield return GateWithoutOverlay(ok => passed = ok);
            if (passed == true) yield return CreateRechargeOrder(definition, r => result = r);
        }
        callback(result!);
    }

    /// <summary>
    /// Sends the order number with the store's product id and token, so the server can match the
    /// payment to its order. It makes a single attempt; the 401 case belongs to
    /// SubmitRechargePurchaseWithRetry.
    /// </summary>
    private IEnumerator SubmitRechargePurchase(string orderNo, PlatformPurchaseRecord purchase, Action<ServiceResult<RechargeSubmitResponseData>> callback)
    {
        Log.Info(Fmt("submitting recharge purchase. orderNo={0} productId={1} orderId={2} purchaseToken={3}", orderNo, purchase.ProductId, OrEmpty(purchase.OrderId), GetTokenPrefix(purchase.PurchaseToken)));
        var call = gate.Api!.SubmitRechargePurchase(gate.Runner, new RechargeSubmitRequest
        {
            order_no = orderNo,
            product_id = purchase.ProductId,
            purchase_token = purchase.PurchaseToken,
            order_id = purchase.OrderId,
        });
        // The request is on its way; a kill here leaves the server free to settle it without the client.
        yield return null;
        TavloFaultPoints.Reach(TavloFaultPoints.SubmitSent);
        yield return call;
        var result = call.Result ?? ServiceResult<RechargeSubmitResponseData>.Fail(RequestStoppedError);
        Log.Info(Fmt("recharge submit completed. orderNo={0} productId={1} success={2} statusCode={3} status={4} verified={5} error={6}",
            orderNo, purchase.ProductId, result.Success, result.StatusCode, OrEmpty(result.Data?.status), result.Data?.verified ?? false, OrEmpty(result.ErrorMessage)));
        callback(result);
    }

    /// <summary>
    /// Follows the same one-repeat rule as order creation. The repeat sends the same order number
    /// and token, so it asks about the same payment and does not start another.
    /// </summary>
    private IEnumerator SubmitRechargePurchaseWithRetry(string orderNo, PlatformPurchaseRecord purchase, Action<ServiceResult<RechargeSubmitResponseData>> callback)
    {
        ServiceResult<RechargeSubmitResponseData>? result = null;
        yield return SubmitRechargePurchase(orderNo, purchase, r => result = r);
        if (result!.StatusCode == 401)
        {
            Log.Warning(Fmt("submit recharge purchase hit 401, trying to refresh auth. orderNo={0} productId={1}", orderNo, purchase.ProductId));
            bool? passed = null;
            yield return GateWithoutOverlay(ok => passed = ok);
            if (passed == true) yield return SubmitRechargePurchase(orderNo, purchase, r => result = r);
        }
        callback(result!);
    }

    // ---- restore ----

    /// <summary>
    /// Restores on demand. Refused without a session, without the recovery, or while a purchase or restore runs; a
    /// store that is not ready does not stop it (the pass settles cached purchases and orders without the store).
    /// </summary>
    public void RestorePurchases(Action<bool, string>? callback)
    {
        // Each refusal calls back at once and leaves the overlay alone, which matters for the busy
        // case: the overlay then belongs to the flow that is running.
        if (gate.Session is not { HasValidToken: true })
        {
            callback?.Invoke(false, TavloOnlineText.RestoreNeedsSession);
            return;
        }
        if (services.Recovery == null)
        {
            callback?.Invoke(false, TavloOnlineText.RestoreUnavailable);
            return;
        }
        if (purchaseFlowRunning)
        {
            callback?.Invoke(false, TavloOnlineText.RestoreBusy);
            return;
        }
        gate.Runner.StartRoutine(RestorePurchasesRoutine(callback));
    }

    private IEnumerator RestorePurchasesRoutine(Action<bool, string>? callback)
    {
        SetRunning(true);
        TavloPaymentWaitingOverlay.Show(TavloOnlineText.RestoreChecking);
        // Uses the same recovery pass as start-up. Billing may be null here and is passed on as it
        // is.
        var recovered = Pending<OrderRecoveryResult?>.Wait(done => services.Recovery!.RecoverStartup(gate.Runner, services.Billing, done));
        yield return recovered;
        var result = recovered.Result;
        // The flag and overlay are cleared and the screens refreshed before the callback, so it
        // sees the new state and may start another flow.
        SetRunning(false);
        TavloPaymentWaitingOverlay.Hide();
        TavloPurchaseSuccessUiBridge.RefreshProjectUi();
        callback?.Invoke(result is { Success: true }, BuildPurchaseRecoveryMessage(result));
    }

    /// <summary>
    /// The order of the checks is the priority. Example: two orders recovered with one still
    /// unresolved gives the pending message, not the completed one, and a failed store query
    /// outranks both.
    /// </summary>
    public static string BuildPurchaseRecoveryMessage(OrderRecoveryResult? result)
    {
        if (result == null || !result.BillingQuerySucceeded)
            return BuildLocalizedMessage(TavloOnlineTextKey.PaymentRecoveryQueryFailed, TavloOnlineText.RecoveryQueryFailed);
        if (result.HasUnresolvedOrders)
            return BuildLocalizedMessage(TavloOnlineTextKey.PaymentRecoveryPending, TavloOnlineText.RecoveryPending);
        if (result.RecoveredCount <= 0)
            return BuildLocalizedMessage(TavloOnlineTextKey.PaymentRecoveryNone, TavloOnlineText.RecoveryNone);
        var summary = TavloPurchaseSuccessUiBridge.BuildRewardSummary(result.RecoveredReward);
        var done = BuildLocalizedMessage(TavloOnlineTextKey.PaymentRecoveryCompleted, TavloOnlineText.RecoveryCompleted);
        // The summary is empty when the recovered reward is null or has no items; the message then
        // stands alone, without a trailing space.
        return summary.Length == 0 ? done : done + " " + summary;
    }

    /// <summary>The toast after a start-up or background pass that settled something; "" when it settled nothing.</summary>
    public static string BuildRecoveredToast(RewardGrantData? recovered)
    {
        // Past this check the summary cannot be empty, because RewardGrantData stores only
        // positive amounts, so the joining space is always followed by text.
        if (recovered == null || !recovered.HasAnyReward()) return "";
        return BuildLocalizedMessage(TavloOnlineTextKey.PaymentRecoveryCompleted, TavloOnlineText.RecoveryCompleted) + " "
            + TavloPurchaseSuccessUiBridge.BuildRewardSummary(recovered);
    }

    // ---- tips and texts ----

    public static void ShowPaymentStartFailedTip() => OnlineGame.Host.ShowToast(GetLocalizedTextOrFallback(TavloOnlineTextKey.PurchaseStartFailed, TavloOnlineText.PurchaseFailed));
    public static void ShowPaymentCanceledTip() => OnlineGame.Host.ShowToast(GetLocalizedTextOrFallback(TavloOnlineTextKey.PaymentCanceled, TavloOnlineText.PurchaseCancelled));
    public static void ShowPaymentRecoveryPendingTip() => OnlineGame.Host.ShowToast(GetLocalizedTextOrFallback(TavloOnlineTextKey.PaymentPendingRecovery, TavloOnlineText.PurchasePendingRecovery));
    public static void ShowPaymentRewardPendingTip() => OnlineGame.Host.ShowToast(GetLocalizedTextOrFallback(TavloOnlineTextKey.PaymentRewardPending, TavloOnlineText.PurchaseRewardPending));

    /// <summary>The online text of <paramref name="key"/>; "" when the table has none (the lookup returns the key then).</summary>
    public static string GetLocalizedText(string key) => TavloGoogleSdkBootstrapFlow.GetLocalizedText(key);

    public static string GetLocalizedTextOrFallback(string key, string fallback) =>
        TavloGoogleSdkBootstrapFlow.GetLocalizedTextOrFallback(key, fallback);

    public static string BuildLocalizedMessage(string key, string fallback) => GetLocalizedTextOrFallback(key, fallback);

    /// <summary>
    /// Shortens a purchase token for the log. A token of 20 characters gives its first 16 plus
    /// "..."; one of exactly 16 is returned whole.
    /// </summary>
    public static string GetTokenPrefix(string? token)
    {
        if (string.IsNullOrEmpty(token)) return "<empty>";
        return token.Length > 16 ? token[..16] + "..." : token;
    }

    private static string OrEmpty(string? value) => string.IsNullOrEmpty(value) ? "<empty>" : value;

    /// <summary>
    /// Server text such as a raw body must be passed as an argument, never inside the format, where
    /// its braces would be read as placeholders. The invariant culture keeps numbers alike on all
    /// devices.
    /// </summary>
    private static string Fmt(string format, params object?[] args) => Prefix + string.Format(CultureInfo.InvariantCulture, format, args);
}
