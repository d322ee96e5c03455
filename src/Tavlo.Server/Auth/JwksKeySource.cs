/*
 * Serves a provider's RSA signing keys from memory and goes to the network when NeedsFetch finds
 * them too old. GetKeysAsync asks it once before the gate and again inside; FetchAsync then
 * downloads and parses the set, and TryUsableKey filters its entries. The key list, fetch time,
 * failure count and retry time are written only while the gate is held. IdTokenValidator calls
 * first with refresh false and, when no key fits the token's key id, once more with refresh true.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.Auth;

/// <summary>
/// A published key set (JWKS) fetched over HTTP and cached; refetched for an unknown key id at most
/// every 30 s. A failed fetch backs off (5 s doubling to 5 min): meanwhile sign-ins use the keys
/// already held, or fail at once, instead of each waiting for another fetch.
/// </summary>
internal sealed class JwksKeySource(HttpClient http, string url, TimeProvider clock) : ISigningKeySource
{
    private static readonly TimeSpan CacheLifetime = TimeSpan.FromHours(1);
    private static readonly TimeSpan MinimumRefreshInterval = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan FirstBackoff = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan LongestBackoff = TimeSpan.FromMinutes(5);
    private const int MaxKeySetBytes = 1024 * 1024;

    private readonly SemaphoreSlim gate = new(1, 1);
    private IReadOnlyList<(string?, RSAParameters)> cached = [];
    /// <summary>
    /// Moves only on success. The starting MinValue makes the age huge, so the first call fetches.
    /// </summary>
    private DateTimeOffset fetchedAt = DateTimeOffset.MinValue;
    private DateTimeOffset retryAt = DateTimeOffset.MinValue;
    private int failures;

    public async ValueTask<IReadOnlyList<(string? KeyId, RSAParameters Key)>> GetKeysAsync(bool refresh, CancellationToken cancellationToken)
    {
        if (!NeedsFetch(clock.GetUtcNow(), refresh))
            return cached;
        await gate.WaitAsync(cancellationToken);
        try
        {
            // Whoever waited behind a fetch uses its outcome.
            if (!NeedsFetch(clock.GetUtcNow(), refresh))
                return cached;
            // Reached while backing off with no keys held: the caller fails here without a
            // request, and failures stays as it is.
            if (clock.GetUtcNow() < retryAt)
                return cached.Count > 0 ? cached : throw new InvalidOperationException("the provider's keys are unavailable; retrying later");
            try
            {
                cached = await FetchAsync(cancellationToken);
                fetchedAt = clock.GetUtcNow();
                failures = 0;
                retryAt = DateTimeOffset.MinValue;
            }
            catch (Exception e) when (e is HttpRequestException or JsonException or InvalidOperationException
                || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
            {
                failures++;
                // Failures 1, 2, 3 wait 5, 10, 20 s; the seventh would give 320 s and is cut to
                // 300. Capping the shift at 16 keeps the tick count from overflowing after a long
                // outage.
                var wait = TimeSpan.FromTicks(Math.Min(LongestBackoff.Ticks, FirstBackoff.Ticks << Math.Min(failures - 1, 16)));
                retryAt = clock.GetUtcNow() + wait;
                // Keys from an earlier fetch outlive the failure, even past CacheLifetime; only a
                // caller with nothing to fall back on sees the exception.
                if (cached.Count == 0)
                    throw;
            }
            return cached;
        }
        finally
        {
            gate.Release();
        }
    }

    private bool NeedsFetch(DateTimeOffset now, bool refresh)
    {
        var age = now - fetchedAt;
        // With refresh true, a set fetched 10 s ago is returned as it is, and one fetched 31 s ago
        // is fetched again. This keeps tokens with made-up key ids from causing a request each.
        if (age <= (refresh ? MinimumRefreshInterval : CacheLifetime))
            return false;
        // Backing off with keys in hand: keep using them.
        return !(now < retryAt && cached.Count > 0);
    }

    private async Task<IReadOnlyList<(string?, RSAParameters)>> FetchAsync(CancellationToken cancellationToken)
    {
        using var response = await http.GetAsync(url, cancellationToken);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadAsByteArrayAsync(cancellationToken);
        if (body.Length > MaxKeySetBytes || !StrictJson.IsWellFormed(body))
            throw new JsonException("the key set is not well-formed JSON");
        using var document = JsonDocument.Parse(body);
        if (document.RootElement.ValueKind != JsonValueKind.Object
            || !document.RootElement.TryGetProperty("keys", out var entries) || entries.ValueKind != JsonValueKind.Array)
            throw new JsonException("the key set has no keys array");
        var keys = new List<(string?, RSAParameters)>();
        foreach (var entry in entries.EnumerateArray())
        {
            // Entries of other key types are skipped without failing the set. A key without a
            // "kid" is kept with a null id, which IdTokenValidator tries against any token.
            if (entry.ValueKind == JsonValueKind.Object && ReadString(entry, "kty") == "RSA"
                && TryUsableKey(ReadString(entry, "n"), ReadString(entry, "e"), out var key))
                keys.Add((ReadString(entry, "kid"), key));
        }
        return keys;
    }

    // A key that cannot be loaded is left out, so that it cannot fail a sign-in later.
    private static bool TryUsableKey(string? n, string? e, out RSAParameters key)
    {
        key = default;
        var modulus = n is null ? null : Jwt.TryDecode(n);
        var exponent = e is null ? null : Jwt.TryDecode(e);
        // Lengths are in bytes, so the modulus may have 1024 to 8192 bits; a null from a missing
        // or undecodable part fails the pattern as well.
        if (modulus is not { Length: >= 128 and <= 1024 } || exponent is not { Length: >= 1 and <= 8 })
            return false;
        key = new RSAParameters { Modulus = modulus, Exponent = exponent };
        try
        {
            // Created only to see whether the import throws; the parameters are what is kept.
            using var rsa = RSA.Create(key);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static string? ReadString(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
