using System.Globalization;
using System.Text;
using Tavlo.Server.Data;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.GameData;

/// <summary>
/// One stored value per user and key (the cloud copy of the game), with a size limit. The cache is
/// there only when no other instance writes the same database.
/// </summary>
internal sealed class GameDataService(Database database, ISaveWriter batcher, SaveCache? cache, int maxValueBytes, TimeProvider clock)
{
    private readonly SharedLoadReader? sharedLoads = database.SharedWithOtherInstances ? new SharedLoadReader(database) : null;

    public const int MaxKeyLength = 128;

    public int MaxValueBytes { get; } = maxValueBytes;

    public async Task<CloudSaveSaveData> SaveAsync(string userId, CloudSaveRequest request)
    {
        var key = RequireKey(request.key);
        var value = request.value ?? throw new ApiException(ApiErrors.MissingValue);
        // Cheap upper bound first; count exactly only when it could be over.
        if (value.Length * 3 > MaxValueBytes && Encoding.UTF8.GetByteCount(value) > MaxValueBytes)
            throw new ApiException(ApiErrors.ValueTooLarge);

        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        // Once queued a save is written even if the player disconnects; the answer just goes nowhere.
        var revision = await batcher.SaveAsync(userId, key, value, now, request.revision);
        return new CloudSaveSaveData { Key = key, UpdatedAt = FormatTime(now), Revision = revision };
    }

    private const string SelectSave = "SELECT value, updated_at, revision FROM saves WHERE user_id = $user AND save_key = $key";

    // No cancellation: a shared load is one statement for several players, and a local one does not wait.
    public ValueTask<CloudSaveLoadData> LoadAsync(string userId, string? requestedKey)
    {
        if (sharedLoads is null)
            return ValueTask.FromResult(Load(userId, requestedKey));
        return LoadSharedAsync(userId, RequireKey(requestedKey));
    }

    // A database server: the read waits on the network, so it does not hold a thread meanwhile.
    private async ValueTask<CloudSaveLoadData> LoadSharedAsync(string userId, string key)
    {
        var (value, updatedAt, revision) = await sharedLoads!.LoadAsync(userId, key);
        return Answer(key, value, updatedAt, revision);
    }

    public CloudSaveLoadData Load(string userId, string? requestedKey)
    {
        var key = RequireKey(requestedKey);
        if (cache is not null && cache.TryGet(userId, key, out var cached))
            return new CloudSaveLoadData { value = cached.Value ?? "", updated_at = cached.UpdatedAtText, key = key, exists = cached.Value is not null, revision = cached.Revision };

        // Taken before the read, so that a save committing meanwhile keeps this value out of the cache.
        var ticket = cache?.BeginLoad(userId, key) ?? default;
        string? value = null;
        long updatedAt;
        long revision = 0;
        using (var lease = database.Rent())
        {
            var select = lease.Hot(SelectSave, null, "$user", "$key");
            select.Parameters[0].Value = userId;
            select.Parameters[1].Value = key;
            using var reader = select.ExecuteReader();
            updatedAt = 0;
            if (reader.Read())
            {
                value = reader.GetString(0);
                updatedAt = reader.GetInt64(1);
                revision = reader.GetInt64(2);
            }
        }
        cache?.Loaded(ticket, userId, key, value, updatedAt, revision);
        return Answer(key, value, updatedAt, revision);
    }

    private static CloudSaveLoadData Answer(string key, string? value, long updatedAt, long revision)
    {
        if (value is null)
            return new CloudSaveLoadData { value = "", updated_at = "", key = key, exists = false, revision = 0 };
        return new CloudSaveLoadData { value = value, updated_at = FormatTime(updatedAt), key = key, exists = true, revision = revision };
    }

    internal static string FormatTime(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private static string RequireKey(string? key)
    {
        if (string.IsNullOrWhiteSpace(key) || key.Length > MaxKeyLength)
            throw new ApiException(ApiErrors.InvalidKey);
        foreach (var c in key)
        {
            if (char.IsControl(c))
                throw new ApiException(ApiErrors.InvalidKey);
        }
        return key;
    }
}
