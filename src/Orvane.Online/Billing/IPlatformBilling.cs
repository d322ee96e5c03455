using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>The game's only contact with the store. Every callback runs on the main thread.</summary>
public interface IPlatformBilling
{
    bool IsAvailable { get; }
    bool IsReady { get; }
    void Initialize(Component? runner, IReadOnlyList<RechargeProductDefinition> products, Action<bool, string>? callback);
    string GetLocalizedPrice(string? productId);
    void Purchase(Component? runner, RechargeProductDefinition? definition, string? obfuscatedAccountId, Action<PlatformPurchaseResult>? callback);
    void RestorePurchases(Component? runner, Action<PlatformRestoreResult>? callback);
}

/// <summary>One store purchase as the game sees it.</summary>
public sealed class PlatformPurchaseRecord
{
    public string ProductId = "";
    public string PurchaseToken = "";
    public string OrderId = "";
    /// <summary>"PURCHASED", "PENDING" or "UNSPECIFIED".</summary>
    public string PurchaseState = "";
    /// <summary>The server's order number, attached when the purchase was launched.</summary>
    public string ObfuscatedAccountId = "";
}

public sealed class PlatformPurchaseResult
{
    public bool Success;
    public bool UserCancelled;
    public string? ErrorMessage;
    public PlatformPurchaseRecord? Purchase;
}

public sealed class PlatformRestoreResult
{
    public bool Success;
    public string? ErrorMessage;
    public List<PlatformPurchaseRecord> Purchases = new();
}
