namespace Orvane.Online;

/// <summary>What applying a kept answer did.</summary>
public enum GiftCodeApplyResult
{
    /// <summary>The rewards could not be applied now; the answer stays kept.</summary>
    NotApplied,
    /// <summary>The rewards are in, the attempt is over; durable.</summary>
    Applied,
    /// <summary>The same redemption was applied before (another answer to the same request id); nothing granted.</summary>
    AlreadyApplied,
}
