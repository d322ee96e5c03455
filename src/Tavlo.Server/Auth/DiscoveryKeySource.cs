/*
 * Turns a provider's discovery address into one JwksKeySource and from then on passes each request
 * for keys to it. Callers enter through GetKeysAsync; until the key source exists they queue on
 * the gate in ResolveAsync, where one caller fetches and checks the document and those behind it
 * reuse the result or are turned away by its failure. An unusable document surfaces as
 * InvalidOperationException, which IdTokenValidator turns into a refused token.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.Auth;

/// <summary>
/// The keys a provider names in its discovery document: the document is read once (again after a failure, at
/// most every 30 s) for its "jwks_uri", whose key set is then fetched and cached like any other.
/// </summary>
internal sealed class DiscoveryKeySource(HttpClient http, string discoveryUrl, string issuer, TimeProvider clock) : ISigningKeySource
{
    private static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(30);
    private const int MaxDocumentBytes = 256 * 1024;

    private readonly SemaphoreSlim gate = new(1, 1);
    /// <summary>
    /// Null until a document has passed the checks, and never replaced afterwards: a jwks_uri that
    /// changes later is not picked up by this instance.
    /// </summary>
    private JwksKeySource? keys;
    private DateTimeOffset retryAt = DateTimeOffset.MinValue;

    public async ValueTask<IReadOnlyList<(string? KeyId, RSAParameters Key)>> GetKeysAsync(bool refresh, CancellationToken cancellationToken)
    {
        var source = keys ?? await ResolveAsync(cancellationToken);
        return await source.GetKeysAsync(refresh, cancellationToken);
    }

    private async Task<JwksKeySource> ResolveAsync(CancellationToken cancellationToken)
    {
        await gate.WaitAsync(cancellationToken);
        try
        {
            if (keys is not null)
                return keys;
            // This throw sits outside the inner try, so callers turned away here do not push
            // retryAt further back.
            if (clock.GetUtcNow() < retryAt)
                throw new InvalidOperationException("the provider's discovery document is unavailable; retrying later");
            try
            {
                using var response = await http.GetAsync(discoveryUrl, cancellationToken);
                response.EnsureSuccessStatusCode();
                var body = await response.Content.ReadAsByteArrayAsync(cancellationToken);
                if (body.Length > MaxDocumentBytes || !StrictJson.IsWellFormed(body))
                    throw new JsonException("the discovery document is not well-formed JSON");
                using var document = JsonDocument.Parse(body);
                var root = document.RootElement;
                // The match is exact and case-sensitive; a missing or non-string issuer reads as
                // null and fails too.
                if (root.ValueKind != JsonValueKind.Object || Text(root, "issuer") != issuer)
                    throw new InvalidOperationException("the discovery document names another issuer");
                var jwks = Text(root, "jwks_uri");
                // Plain http passes only for a loopback host; a missing jwks_uri is null and fails
                // TryCreate.
                if (!Uri.TryCreate(jwks, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && !uri.IsLoopback))
                    throw new InvalidOperationException("the discovery document names no usable jwks_uri");
                keys = new JwksKeySource(http, uri.AbsoluteUri, clock);
                return keys;
            }
            catch (Exception e) when (e is HttpRequestException or JsonException or InvalidOperationException
                || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
            {
                // An HttpClient timeout gets here, but the caller's own cancellation does not, so
                // one abandoned sign-in does not block the others for 30 s.
                retryAt = clock.GetUtcNow() + RetryInterval;
                throw new InvalidOperationException("the provider's discovery document cannot be used: " + e.Message, e);
            }
        }
        finally
        {
            gate.Release();
        }
    }

    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
