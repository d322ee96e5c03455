using System.Globalization;
using System.Text;
using Tavlo.Server.Data;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.GameData;

/// <summary>One stored value per user and key (the cloud copy of the game), with a size limit.</summary>
internal sealed class GameDataService(Database database, int maxValueBytes, TimeProvider clock)
{
    public const int MaxKeyLength = 128;

    public int MaxValueBytes { get; } = maxValueBytes;

    public async Task<CloudSaveSaveData> SaveAsync(string userId, CloudSaveRequest request, CancellationToken cancellationToken)
    {
        var key = RequireKey(request.Key);
        var value = request.Value ?? throw new ApiException(ApiErrors.MissingValue);
        // Cheap upper bound first; count exactly only when it could be over.
        if (value.Length * 3 > MaxValueBytes && Encoding.UTF8.GetByteCount(value) > MaxValueBytes)
            throw new ApiException(ApiErrors.ValueTooLarge);

        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        using (var write = await database.BeginWriteAsync(cancellationToken))
        {
            write.Command("""
                INSERT INTO saves(user_id, save_key, value, updated_at) VALUES ($user, $key, $value, $now)
                ON CONFLICT(user_id, save_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
                """)
                .With("$user", userId).With("$key", key).With("$value", value).With("$now", now).ExecuteNonQuery();
            write.Commit();
        }
        return new CloudSaveSaveData { Key = key, UpdatedAt = FormatTime(now) };
    }

    public CloudSaveLoadData Load(string userId, string? requestedKey)
    {
        var key = RequireKey(requestedKey);
        using var lease = database.Rent();
        using var reader = lease.Command("SELECT value, updated_at FROM saves WHERE user_id = $user AND save_key = $key")
            .With("$user", userId).With("$key", key).ExecuteReader();
        if (!reader.Read())
            return new CloudSaveLoadData { Key = key, Exists = false };
        return new CloudSaveLoadData { Value = reader.GetString(0), UpdatedAt = FormatTime(reader.GetInt64(1)), Key = key, Exists = true };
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
