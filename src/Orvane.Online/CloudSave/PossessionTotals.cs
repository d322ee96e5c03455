namespace Orvane.Online;

/// <summary>
/// One device's running totals of what it has gained and spent of each possession. Totals only ever grow, so two
/// copies of the same device's totals merge by taking the larger of each, whatever order they arrive in.
/// Field names are the JSON names.
/// </summary>
public sealed class PossessionTotals
{
    public long coin_gained;
    public long coin_spent;
    public long hammer_gained;
    public long hammer_spent;
    public long move_gained;
    public long move_spent;
    public long shuffle_gained;
    public long shuffle_spent;

    public PossessionTotals Copy() => (PossessionTotals)MemberwiseClone();

    /// <summary>The larger of each total.</summary>
    public static PossessionTotals Max(PossessionTotals a, PossessionTotals b) => new()
    {
        coin_gained = Math.Max(a.coin_gained, b.coin_gained),
        coin_spent = Math.Max(a.coin_spent, b.coin_spent),
        hammer_gained = Math.Max(a.hammer_gained, b.hammer_gained),
        hammer_spent = Math.Max(a.hammer_spent, b.hammer_spent),
        move_gained = Math.Max(a.move_gained, b.move_gained),
        move_spent = Math.Max(a.move_spent, b.move_spent),
        shuffle_gained = Math.Max(a.shuffle_gained, b.shuffle_gained),
        shuffle_spent = Math.Max(a.shuffle_spent, b.shuffle_spent),
    };

    public bool SameAs(PossessionTotals other) =>
        coin_gained == other.coin_gained && coin_spent == other.coin_spent
        && hammer_gained == other.hammer_gained && hammer_spent == other.hammer_spent
        && move_gained == other.move_gained && move_spent == other.move_spent
        && shuffle_gained == other.shuffle_gained && shuffle_spent == other.shuffle_spent;
}
