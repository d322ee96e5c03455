using System.Text.Json;
using Tavlo.Engine.Storage;

namespace Orvane.Online;

/// <summary>
/// Request ids of the redemptions whose rewards are in the game, kept under <see cref="Key"/>. The server answers a
/// repeated request id with its first result, so two answers for one id are one redemption: the id is written in the
/// same preferences write as the rewards, and an answer whose id is already here is never applied again.
/// </summary>
public static class GiftCodeAppliedLedger
{
    public const string Key = "tavlo_gift_code_applied";
    /// <summary>Far more than can be open at once; the oldest ids fall out first.</summary>
    public const int Capacity = 256;

    public static bool Contains(IPreferences preferences, string? requestId) =>
        !string.IsNullOrEmpty(requestId) && Read(preferences).Contains(requestId, StringComparer.Ordinal);

    /// <summary>Written, not flushed, so that it reaches the disk in the grant's own flush.</summary>
    public static void Add(IPreferences preferences, string? requestId)
    {
        if (string.IsNullOrEmpty(requestId)) return;
        var ids = Read(preferences);
        if (ids.Contains(requestId, StringComparer.Ordinal)) return;
        ids.Add(requestId);
        if (ids.Count > Capacity) ids.RemoveRange(0, ids.Count - Capacity);
        preferences.SetString(Key, JsonSerializer.Serialize(ids));
    }

    private static List<string> Read(IPreferences preferences)
    {
        var text = preferences.GetString(Key, "");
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
