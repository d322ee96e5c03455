
/*
 * Forwards price, purchase, restore, gift-code and cloud-save requests to the service that does
 * the work, keeping no state of its own. When a service is absent, requests with a result callback
 * get a failure through it at once, a purchase shows a toast, a price is an empty string, and a
 * save request does nothing.
 */
namespace Orvane.Online;

// The facade's requests, forwarded to the attached services; each answers plainly while its service is absent.
public sealed partial class TavloGoogleSdkBootstrapFlow
{
    public string GetLocalizedPrice(RechargeProductDefinition definition) => commerce?.GetLocalizedPrice(definition) ?? "";

    /// <summary>
    /// Without commerce, legacyGrantAction is not run, so nothing is granted; the player sees only
    /// the toast.
    /// </summary>
    public void StartPurchase(RechargeProductDefinition definition, Action? legacyGrantAction)
    {
        if (commerce != null) commerce.StartPurchase(definition, legacyGrantAction);
        else OnlineGame.Host.ShowToast(GetLocalizedTextOrFallback(TavloOnlineTextKey.PurchaseStartFailed, TavloOnlineText.PurchaseFailed));
    }

    public void RestorePurchases(Action<bool, string>? callback)
    {
        if (commerce != null) commerce.RestorePurchases(callback);
        else callback?.Invoke(false, TavloOnlineText.Get(TavloOnlineTextKey.PaymentRecoveryQueryFailed));
    }

    public void Redeem(string code, Action<bool, string>? callback)
    {
        if (giftCodes != null) giftCodes.Redeem(code, callback);
        else callback?.Invoke(false, TavloOnlineText.GiftCodeScreenUnavailable);
    }

    public void RedeemDetailed(string code, Action<ServiceResult<RedeemResponseData>>? callback)
    {
        if (giftCodes != null) giftCodes.RedeemDetailed(code, callback);
        else callback?.Invoke(ServiceResult<RedeemResponseData>.Fail(TavloOnlineText.GiftCodeScreenUnavailable));
    }

    /// <summary>
    /// The caller gets no sign that the mark was dropped when no cloud save is attached.
    /// </summary>
    public void MarkCloudSaveDirty(string reason) => cloudSave?.MarkDirty(reason);

    public void SaveCloudSaveNow(string reason) => cloudSave?.SaveNow(reason);
}
