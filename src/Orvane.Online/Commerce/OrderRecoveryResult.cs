namespace Orvane.Online;

/// <summary>The outcome of one full recovery pass.</summary>
public sealed class OrderRecoveryResult
{
    public bool BillingQueryAttempted;
    public bool BillingQuerySucceeded;
    public string? ErrorMessage;
    public int RestoredPurchaseCount;
    public int AttemptedCount;
    public int RecoveredCount;
    public int PendingCount;
    public int CreatedOrderCount;
    /// <summary>Everything this pass granted, merged; none when it granted nothing.</summary>
    public RewardGrantData? RecoveredReward;

    public bool HasUnresolvedOrders => PendingCount > 0 || CreatedOrderCount > 0;
    public bool Success => BillingQuerySucceeded && !HasUnresolvedOrders;
}
