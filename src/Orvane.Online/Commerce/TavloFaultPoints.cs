using System.Diagnostics;

namespace Orvane.Online;

/// <summary>
/// Named points on the purchase and recovery paths where a test can end the process as a kill would. The
/// environment variable <see cref="VariableName"/> names one point (or several, comma-separated); reaching a named
/// point kills the process at once. Unset, a point costs one comparison against null.
/// </summary>
public static class TavloFaultPoints
{
    public const string VariableName = "TAVLO_FAULT_POINT";

    public const string BeforeCreate = "before_create";
    public const string AfterCreate = "after_create";
    public const string SheetOpen = "sheet_open";
    public const string StoreCommitted = "store_committed";
    public const string AfterStoreAnswer = "after_store_answer";
    public const string AfterRecordPending = "after_record_pending";
    public const string SubmitSent = "submit_sent";
    public const string RewardApplied = "reward_applied";
    public const string AfterGrantWrite = "after_grant_write";
    public const string RecoveryGrant = "recovery_grant";

    public static readonly string[] All =
    [
        BeforeCreate, AfterCreate, SheetOpen, StoreCommitted, AfterStoreAnswer, AfterRecordPending, SubmitSent,
        RewardApplied, AfterGrantWrite, RecoveryGrant,
    ];

    private static readonly string[]? Armed = Read();

    private static string[]? Read()
    {
        var value = Environment.GetEnvironmentVariable(VariableName);
        if (string.IsNullOrWhiteSpace(value)) return null;
        return value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public static bool IsArmed(string point) => Armed != null && Array.IndexOf(Armed, point) >= 0;

    public static void Reach(string point)
    {
        if (Armed == null || Array.IndexOf(Armed, point) < 0) return;
        Console.Error.WriteLine("fault point reached: " + point);
        Console.Error.Flush();
        // A kill, not an exit: no finally blocks, no flush of anything not yet written.
        Process.GetCurrentProcess().Kill();
        Thread.Sleep(Timeout.Infinite);
    }
}
