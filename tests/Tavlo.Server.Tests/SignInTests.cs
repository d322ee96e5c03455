/*
 * Exercises sign-in end to end over HTTP: a sandbox account obtains an ID token, the game client
 * trades it for a session, and the replies and the operator's user list are checked. xUnit creates
 * a new instance of the class for each test, so InitializeAsync and DisposeAsync give each test
 * its own server, data folder and clock. Tests that need other settings or a restart start further
 * servers themselves. Failures come in two shapes: a bad token gives HTTP 403, while missing
 * consent or a reused token gives HTTP 200 with a non-zero code and a message.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavlo.Server.Tests;

/// <summary>Sign-in with a sandbox ID token, and the consent to the legal documents.</summary>
public sealed class SignInTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so the tests can use
    /// it without a null check.
    /// </summary>
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_sandbox_account_signs_in_and_keeps_its_user_on_the_next_sign_in()
    {
        var account = await server.NewSandboxAccountAsync();
        var first = server.NewClient();
        var auth = await first.SignInAsync(account, acceptTerms: true);
        auth.AssertOk();
        Assert.True(auth.Bool("is_new_user"));
        Assert.StartsWith("Tester", auth.Str("display_name"));
        // The session token must have exactly two dots, which Split turns into three parts.
        Assert.Equal(3, auth.Str("token").Split('.').Length);
        // Compared with the manual clock in Unix seconds, because the server takes its time from
        // there and not from the machine.
        Assert.True(auth.Data.GetProperty("expires_at").GetInt64() > server.Clock.UnixNow);
        (await first.SaveAsync("slot", "one")).AssertOk();

        // A new client starts without a token, so finding "one" below shows that saved data
        // belongs to the user and not to the client or session that wrote it.
        var second = server.NewClient();
        var again = await second.SignInAsync(account, acceptTerms: false);
        again.AssertOk();
        Assert.False(again.Bool("is_new_user"));
        Assert.Equal(auth.Str("user_id"), again.Str("user_id"));
        Assert.Equal("one", (await second.LoadAsync("slot")).Str("value"));
    }

    [Fact]
    public async Task Consent_is_required_before_a_session_and_recorded_when_given()
    {
        var account = await server.NewSandboxAccountAsync();
        var client = server.NewClient();

        var refused = await client.SignInAsync(account, acceptTerms: false);
        refused.AssertBusinessError("terms_not_accepted");
        // SignInAsync stores a token only on HTTP 200 with code 0, so the refused reply must have
        // left this client signed out.
        Assert.Null(client.Token);
        // Nothing is kept about someone who did not agree.
        Assert.DoesNotContain(server.Host.Operator.ListUsers(), u => u.Subject == account);

        (await client.SignInAsync(account, acceptTerms: true)).AssertOk();
        var user = server.Host.Operator.FindUser(client.UserId!)!;
        // Exactly one entry: the policy set in force at the time of the sign-in.
        Assert.Equal([server.Host.PolicySetId], user.AcceptedPolicySets);

        // Consent on record: a later sign-in without the tick works.
        (await server.NewClient().SignInAsync(account, acceptTerms: false)).AssertOk();
    }

    [Fact]
    public async Task A_changed_document_asks_for_consent_again()
    {
        // Both servers get this folder by argument, so neither owns it and the first one leaves it
        // in place when it stops. The finally block deletes it.
        var dataDir = TestServer.NewDataDir();
        string account;
        string oldPolicy;
        // The block form stops the first server completely before the second one opens the same
        // folder.
        await using (var before = await TestServer.StartAsync(dataDir))
        {
            account = await before.NewSandboxAccountAsync();
            (await before.NewClient().SignInAsync(account, acceptTerms: true)).AssertOk();
            oldPolicy = before.Host.PolicySetId;
        }

        Directory.CreateDirectory(Path.Combine(dataDir, "legal"));
        // Written between the two runs, so the second server starts with a different privacy
        // policy and must report a different policy set id.
        File.WriteAllText(Path.Combine(dataDir, "legal", "privacy_policy.json"), """
            {"title":"Privacy Policy","version":"2.0","effective_at":"2026-01-01",
             "raw_text":"We now keep less.","blocks":[{"type":"paragraph","text":"We now keep less."}]}
            """);
        await using var after = await TestServer.StartAsync(dataDir);
        try
        {
            Assert.NotEqual(oldPolicy, after.Host.PolicySetId);
            var bundle = await after.NewClient().LegalBundleAsync();
            Assert.Equal(after.Host.PolicySetId, bundle.Str("policy_set_id"));
            // The privacy policy has to be the second document, so this check depends on the order
            // in the bundle as well as on the version.
            Assert.Equal("2.0", bundle.Data.GetProperty("documents")[1].GetProperty("version").GetString());

            (await after.NewClient().SignInAsync(account, acceptTerms: false)).AssertBusinessError("terms_not_accepted");
            (await after.NewClient().SignInAsync(account, acceptTerms: true)).AssertOk();
        }
        finally
        {
            // The server must stop before its folder is deleted, and the await using above would
            // act only after this block. It still runs afterwards, so DisposeAsync has to bear a
            // second call.
            await after.DisposeAsync();
            TestServer.TryDelete(dataDir);
        }
    }

    [Fact]
    public async Task ID_tokens_that_do_not_check_out_are_refused()
    {
        // One genuine token is the base for most of the forgeries below. It is accepted at the
        // end, which shows that the refused attempts did not use it up.
        var account = await server.NewSandboxAccountAsync();
        var client = server.NewClient();

        // Audience of another client.
        var (otherAudience, nonce1) = await client.SandboxIdTokenAsync(account, audience: "someone-else");
        (await client.AuthenticateAsync(otherAudience, nonce1, true)).AssertRefused(403);

        // Nonce of another sign-in, or none.
        var (token, nonce) = await client.SandboxIdTokenAsync(account);
        (await client.AuthenticateAsync(token, GameClient.NewNonce(), true)).AssertRefused(403);
        (await client.AuthenticateAsync(token, "", true)).AssertRefused(403);

        // A changed claim breaks the signature.
        var parts = token.Split('.');
        // The middle part holds the claims. Reading them into a dictionary keeps the other claims
        // as they are, so nonce and audience still match.
        var claims = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(Base64UrlDecode(parts[1]))!;
        claims["sub"] = JsonSerializer.SerializeToElement("sandbox-0001");
        // Header and signature are reused unchanged, but the signature was made over the old
        // middle part and no longer fits.
        var tampered = parts[0] + "." + Base64UrlEncode(JsonSerializer.SerializeToUtf8Bytes(claims)) + "." + parts[2];
        (await client.AuthenticateAsync(tampered, nonce, true)).AssertRefused(403);

        // Unsigned, and signed with a key the provider never published.
        var unsigned = Base64UrlEncode("""{"alg":"none","typ":"JWT"}"""u8.ToArray()) + "." + parts[1] + ".";
        (await client.AuthenticateAsync(unsigned, nonce, true)).AssertRefused(403);
        using var stranger = RSA.Create(2048);
        // Decoding and encoding again yields the same header text, so the token still announces
        // the provider's algorithm and differs only in the key that signed it.
        var header = Base64UrlEncode(Base64UrlDecode(parts[0]));
        // A JWT signature covers the ASCII text "header.payload", so both the signed bytes and the
        // token are built from the same two strings.
        var foreign = header + "." + parts[1] + "." + Base64UrlEncode(stranger.SignData(Encoding.ASCII.GetBytes(header + "." + parts[1]), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        (await client.AuthenticateAsync(foreign, nonce, true)).AssertRefused(403);

        // A token of another server's sandbox provider (another key, same issuer and audience).
        await using var other = await TestServer.StartAsync();
        var (otherToken, otherNonce) = await other.NewClient().SandboxIdTokenAsync("sandbox-0001");
        (await client.AuthenticateAsync(otherToken, otherNonce, true)).AssertRefused(403);

        // The genuine token still works, once.
        (await client.AuthenticateAsync(token, nonce, true)).AssertOk();
        (await server.NewClient().AuthenticateAsync(token, nonce, true)).AssertBusinessError("id_token_already_used");
    }

    [Fact]
    public async Task An_expired_ID_token_is_refused()
    {
        var account = await server.NewSandboxAccountAsync();
        var client = server.NewClient();
        var (token, nonce) = await client.SandboxIdTokenAsync(account);
        // Moves the clock that the server and the client share. The request's own time stamp
        // therefore stays in step with the server, and only the token has aged.
        server.Clock.Advance(TimeSpan.FromHours(2));
        (await client.AuthenticateAsync(token, nonce, true)).AssertRefused(403);
    }

    [Fact]
    public async Task Keys_published_over_HTTP_verify_tokens_and_the_issuer_is_checked()
    {
        // A second server trusts the first one's published keys; tokens with its own issuer pass,
        // tokens of the first (another issuer) fail although their signature is good.
        await using var trusting = await TestServer.StartAsync(configure: o =>
        {
            o.JwksUrl = server.Host.BaseUrl + "/sandbox/signin/keys";
            o.Issuer = server.Host.Issuer;
        });
        await using var wrongIssuer = await TestServer.StartAsync(configure: o =>
        {
            // Same key source as the server above, so the issuer is the only setting in which the
            // two differ.
            o.JwksUrl = server.Host.BaseUrl + "/sandbox/signin/keys";
            o.Issuer = "https://another-issuer.invalid";
        });

        var (token, nonce) = await server.NewClient().SandboxIdTokenAsync("sandbox-0002");
        (await wrongIssuer.NewClient().AuthenticateAsync(token, nonce, true)).AssertRefused(403);
        var auth = await trusting.NewClient().AuthenticateAsync(token, nonce, true);
        auth.AssertOk();
        // AuthenticateAsync sent an empty display_name, so this name did not come from the
        // request.
        Assert.Equal("Sandbox Player Two", auth.Str("display_name"));
    }

    private static byte[] Base64UrlDecode(string text) => System.Buffers.Text.Base64Url.DecodeFromChars(text);
    private static string Base64UrlEncode(byte[] bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);
}
