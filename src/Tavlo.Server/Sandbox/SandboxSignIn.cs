/*
 Sandbox sign-in provider: stands in for the platform's account sign-in on machines without it.
 It keeps sandbox accounts and issues RS256 ID tokens for them, signed with a key generated once and
 kept in the data folder (owner-only). The game server checks these tokens exactly as it would check
 the real provider's: signature against the published keys, issuer, audience, expiry and nonce.

 HTTP surface (no signature headers, JSON bodies, snake_case names):

   GET  /sandbox/signin/accounts
        200 {"accounts":[{"account_id":"sandbox-0001","email":"...","display_name":"..."}]}

   POST /sandbox/signin/accounts        {"email":"a@b.c","display_name":"Name"}
        200 {"account":{"account_id":"sandbox-…","email":"a@b.c","display_name":"Name"}}
        An existing email answers its account. 400 {"error":"..."} for a bad email or name.

   POST /sandbox/signin/token           {"account_id":"sandbox-0001","nonce":"...","audience":"<web client id>"}
        200 {"id_token":"<JWT>","expires_at":1700000000,"expires_in":3600,
             "account":{"account_id":"...","email":"...","display_name":"..."}}
        The token carries iss = the configured issuer, aud = audience, sub = account_id, nonce,
        email, email_verified, name, iat and exp. 404 {"error":"unknown_account"}; 400 for a
        missing nonce or audience.

   GET  /sandbox/signin/keys
        200 {"keys":[{"kty":"RSA","use":"sig","alg":"RS256","kid":"...","n":"...","e":"AQAB"}]}
*/

using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavlo.Server.Auth;
using Tavlo.Server.Data;

namespace Tavlo.Server.Sandbox;

internal sealed record SandboxAccount(string AccountId, string Email, string DisplayName);

internal sealed class SandboxSignIn : IDisposable
{
    public const int TokenLifetimeSeconds = 3600;

    private readonly Database database;
    private readonly TimeProvider clock;
    private readonly RSA key;

    /// <param name="keyPath">The key's file, created when missing; none: a key of this process only (the
    /// sandbox is off and the real provider's keys are used).</param>
    public SandboxSignIn(Database database, string? keyPath, string issuer, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
        Issuer = issuer;
        static string Generate()
        {
            using var fresh = RSA.Create(2048);
            return fresh.ExportPkcs8PrivateKeyPem();
        }
        var pem = keyPath is null ? Generate() : SecretFiles.ReadOrCreate(keyPath, Generate, out _);
        key = RSA.Create();
        key.ImportFromPem(pem);
        var modulus = key.ExportParameters(false).Modulus!;
        KeyId = Jwt.Encode(SHA256.HashData(modulus).AsSpan(0, 12));
    }

    public string Issuer { get; }
    public string KeyId { get; }

    /// <summary>The signing key itself, for the sandbox's OpenID provider.</summary>
    public RSA PrivateKey => key;

    /// <summary>A key of its own for <paramref name="purpose"/>, derived from the signing key (instances that share one share it).</summary>
    public byte[] DeriveKey(string purpose, int length) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, key.ExportPkcs8PrivateKey(), length, info: Encoding.UTF8.GetBytes(purpose));

    /// <summary>The public half of the signing key, for verifying tokens in process.</summary>
    public RSAParameters PublicKey => key.ExportParameters(false);

    public IReadOnlyList<SandboxAccount> ListAccounts()
    {
        using var lease = database.Rent();
        using var reader = lease.Command("SELECT account_id, email, display_name FROM sandbox_accounts ORDER BY account_id").ExecuteReader();
        var accounts = new List<SandboxAccount>();
        while (reader.Read())
            accounts.Add(new SandboxAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        return accounts;
    }

    public SandboxAccount? FindAccount(string accountId)
    {
        using var lease = database.Rent();
        using var reader = lease.Command("SELECT account_id, email, display_name FROM sandbox_accounts WHERE account_id = $id")
            .With("$id", accountId).ExecuteReader();
        return reader.Read() ? new SandboxAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    }

    public Task<SandboxAccount> CreateAccountAsync(string email, string displayName) => database.WriteAsync(write =>
    {
        using (var reader = write.Command("SELECT account_id, email, display_name FROM sandbox_accounts WHERE email = $email")
                   .With("$email", email).ExecuteReader())
        {
            if (reader.Read())
                return new SandboxAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2));
        }
        var accountId = "sandbox-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        write.Command("INSERT INTO sandbox_accounts(account_id, email, display_name, created_at) VALUES ($id, $email, $name, $now)")
            .With("$id", accountId).With("$email", email).With("$name", displayName)
            .With("$now", clock.GetUtcNow().ToUnixTimeSeconds()).ExecuteNonQuery();
        return new SandboxAccount(accountId, email, displayName);
    });

    public (string IdToken, long ExpiresAt) IssueToken(SandboxAccount account, string nonce, string audience)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var expiresAt = now + TokenLifetimeSeconds;
        var header = Jwt.EncodeJson(w =>
        {
            w.WriteString("alg", "RS256");
            w.WriteString("kid", KeyId);
            w.WriteString("typ", "JWT");
        });
        var payload = Jwt.EncodeJson(w =>
        {
            w.WriteString("iss", Issuer);
            w.WriteString("azp", audience);
            w.WriteString("aud", audience);
            w.WriteString("sub", account.AccountId);
            w.WriteString("email", account.Email);
            w.WriteBoolean("email_verified", true);
            w.WriteString("name", account.DisplayName);
            w.WriteString("nonce", nonce);
            w.WriteNumber("iat", now);
            w.WriteNumber("exp", expiresAt);
        });
        var signingInput = header + "." + payload;
        var signature = key.SignData(Encoding.ASCII.GetBytes(signingInput), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return (signingInput + "." + Jwt.Encode(signature), expiresAt);
    }

    public void WriteKeySet(Utf8JsonWriter writer)
    {
        var parameters = key.ExportParameters(false);
        writer.WriteStartObject();
        writer.WriteStartArray("keys");
        writer.WriteStartObject();
        writer.WriteString("kty", "RSA");
        writer.WriteString("use", "sig");
        writer.WriteString("alg", "RS256");
        writer.WriteString("kid", KeyId);
        writer.WriteString("n", Jwt.Encode(parameters.Modulus));
        writer.WriteString("e", Jwt.Encode(parameters.Exponent));
        writer.WriteEndObject();
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    public void Dispose() => key.Dispose();
}
