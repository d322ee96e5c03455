using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Orvane.Online;

/// <summary>
/// Grants a reward and records it as granted in one durable preferences write: the items, the caller's bookkeeping
/// (cache removal) and the ledger entries are written in one preferences batch, and the store is flushed once. A kill before that flush leaves nothing granted and everything still cached; a kill
/// after it leaves the grant and its ledger entry, so it is never granted again. The ledger keeps a hash of each
/// purchase token and order number, never the token itself; entries of older ledgers that hold them in plain text
/// still count, and are hashed by the next write.
/// </summary>
public static class AtomicRewardGrant
{
    public const string LedgerKey = "tavlo_reward_ledger";
    /// <summary>Granted tokens and order numbers kept; older ones fall out first.</summary>
    public const int LedgerCapacity = 256;
    private const string HashPrefix = "sha256:";

    /// <summary>True when any of the ids was already granted.</summary>
    public static bool IsGranted(IPreferences preferences, IEnumerable<string?> ids)
    {
        var ledger = ReadLedger(preferences).ToHashSet(StringComparer.Ordinal);
        return ids.Any(id => !string.IsNullOrEmpty(id) && (ledger.Contains(LedgerEntry(id)) || ledger.Contains(id)));
    }

    /// <summary>How <paramref name="id"/> stands in the ledger: "sha256:" and the lowercase hex SHA-256 of its UTF-8 text.</summary>
    private static string LedgerEntry(string id)
        => HashPrefix + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)));

    /// <summary>A stored entry in its hashed form; a plain one is from an older ledger.</summary>
    private static string Hashed(string entry)
        => entry.StartsWith(HashPrefix, StringComparison.Ordinal) ? entry : LedgerEntry(entry);

    /// <summary>
    /// Applies <paramref name="reward"/> through <paramref name="rewardService"/>, then <paramref name="alsoWrite"/>,
    /// then the ledger entries, and flushes once. False (and nothing written by the grant, not even in memory) when
    /// the reward cannot be applied.
    /// </summary>
    public static bool Apply(RewardService rewardService, RewardGrantData? reward, IEnumerable<string?> ledgerIds,
        Action<IPreferences>? alsoWrite = null)
    {
        var world = World.Current ?? throw new InvalidOperationException("A reward needs a running world.");
        // One unit of work: the reward, the caller's bookkeeping and the ledger reach the store in one flush, or
        // not at all. A cloud save asked for meanwhile (infinite lives) is dropped; the caller saves once it is durable.
        using var batch = world.BeginPreferencesBatch();
        if (!rewardService.ApplyReward(reward)) return false;
        TavloFaultPoints.Reach(TavloFaultPoints.RewardApplied);
        alsoWrite?.Invoke(batch);
        // Plain entries of an older ledger are hashed in place, keeping their order for the trimming below.
        var ledger = ReadLedger(batch).Select(Hashed).Distinct(StringComparer.Ordinal).ToList();
        foreach (var id in ledgerIds)
        {
            if (string.IsNullOrEmpty(id)) continue;
            var entry = LedgerEntry(id);
            if (!ledger.Contains(entry, StringComparer.Ordinal)) ledger.Add(entry);
        }
        if (ledger.Count > LedgerCapacity) ledger.RemoveRange(0, ledger.Count - LedgerCapacity);
        batch.SetString(LedgerKey, JsonSerializer.Serialize(ledger));
        batch.Commit();
        TavloFaultPoints.Reach(TavloFaultPoints.AfterGrantWrite);
        return true;
    }

    private static List<string> ReadLedger(IPreferences preferences)
    {
        var text = preferences.GetString(LedgerKey, "");
        if (string.IsNullOrEmpty(text)) return new List<string>();
        try
        {
            return JsonSerializer.Deserialize<List<string>>(text) ?? new List<string>();
        }
        catch (JsonException)
        {
            return new List<string>();
        }
    }
}
