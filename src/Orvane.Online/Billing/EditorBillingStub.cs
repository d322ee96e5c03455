using System.Globalization;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>Billing for a development host without a store: every purchase succeeds at once with a made-up record.</summary>
public sealed class EditorBillingStub : IPlatformBilling
{
    private readonly Dictionary<string, string> prices = new(StringComparer.Ordinal);

    public bool IsAvailable => true;
    public bool IsReady { get; private set; }

    public void Initialize(Component? runner, IReadOnlyList<RechargeProductDefinition> products, Action<bool, string>? callback)
    {
        prices.Clear();
        foreach (var id in GooglePlayBillingBridge.CollectProductIds(products)) prices[id] = "";
        IsReady = true;
        callback?.Invoke(true, "");
    }

    public string GetLocalizedPrice(string? productId) =>
        productId != null && prices.TryGetValue(productId, out var price) ? price : "";

    public void Purchase(Component? runner, RechargeProductDefinition? definition, string? obfuscatedAccountId, Action<PlatformPurchaseResult>? callback)
    {
        var now = World.Current?.Clock.Now ?? DateTime.Now;
        callback?.Invoke(new PlatformPurchaseResult
        {
            Success = true,
            Purchase = new PlatformPurchaseRecord
            {
                ProductId = definition?.ProductId ?? "",
                PurchaseToken = Guid.NewGuid().ToString("N"),
                OrderId = "EDITOR_" + now.Ticks.ToString(CultureInfo.InvariantCulture),
                PurchaseState = "PURCHASED",
                ObfuscatedAccountId = obfuscatedAccountId ?? "",
            },
        });
    }

    public void RestorePurchases(Component? runner, Action<PlatformRestoreResult>? callback) =>
        callback?.Invoke(new PlatformRestoreResult { Success = true });
}
