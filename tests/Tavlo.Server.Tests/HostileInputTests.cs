/*
 * Sends tokens and request bodies whose text is damaged and checks that each gets its proper
 * refusal and that no user or order comes of it. The tokens are signed with the server's own
 * sandbox key, so their signature holds and the refusal has to come from the contents. Bytes
 * builds the damaged parts, Sign joins them into a token, and a control test signs clean claims
 * the same way to show that the method itself works. The bodies go to the API and sandbox routes,
 * as text where a string can hold the damage and as raw bytes where it cannot.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Tavlo.Server.Tests;

/// <summary>Forged tokens and broken bodies get their refusal, never a fault; nothing is stored from them.</summary>
public sealed class HostileInputTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte, so no strict
    /// decoder accepts the pair.
    /// </summary>
    private static readonly byte[] InvalidUtf8 = [0xC3, 0x28];

    /// <summary>
    /// Encodes the text as UTF-8 and puts the raw bytes in place of the first "##". With
    /// {"name":"##"} the two bytes land between the quotes, which a .NET string could not express.
    /// </summary>
    private static byte[] Bytes(string ascii, byte[]? insert = null)
    {
        // "##" marks where the raw bytes go.
        var at = ascii.IndexOf("##", StringComparison.Ordinal);
        // Without bytes to insert, or without a marker, the text is encoded unchanged.
        if (insert is null || at < 0)
            return Encoding.UTF8.GetBytes(ascii);
        return [.. Encoding.UTF8.GetBytes(ascii[..at]), .. insert, .. Encoding.UTF8.GetBytes(ascii[(at + 2)..])];
    }

    /// <summary>
    /// Each row damages either the header or the payload. An empty string stands for the sound
    /// version of that part, and the two flags say whether its "##" is to be replaced by the
    /// invalid bytes.
    /// </summary>
    public static TheoryData<string, string, bool, string, bool> ForgedTokens() => new()
    {
        // case, header (## = invalid UTF-8), header broken?, payload (## = invalid UTF-8), payload broken?
        { "invalid UTF-8 in the header", """{"alg":"RS256","kid":"##"}""", true, "", false },
        { "lone surrogate in the header", """{"alg":"RS256","kid":"\ud800"}""", false, "", false },
        { "header not an object", """["RS256"]""", false, "", false },
        { "header with trailing content", """{"alg":"RS256"} x""", false, "", false },
        { "lone surrogate in the subject", "", false, """{"sub":"\ud800"}""", false },
        { "lone low surrogate in the nonce", "", false, """{"nonce":"\udc00x"}""", false },
        { "invalid UTF-8 in the name", "", false, """{"name":"##"}""", true },
        { "invalid UTF-8 in a member name", "", false, """{"##":1}""", true },
        { "payload with trailing content", "", false, "} {", false },
    };

    [Theory]
    [MemberData(nameof(ForgedTokens))]
    public async Task Forged_ID_tokens_are_refused_as_invalid_not_as_a_fault(string name, string header, bool headerBroken, string payloadExtra, bool payloadBroken)
    {
        var client = server.NewClient();
        var nonce = GameClient.NewNonce();
        // Signing with the server's own key takes a bad signature out of the possible reasons for
        // the refusal.
        var signer = SandboxSigner();
        var headerBytes = header.Length > 0
            ? Bytes(header, headerBroken ? InvalidUtf8 : null)
            : Bytes($$"""{"alg":"RS256","kid":"{{KeyId(signer)}}","typ":"JWT"}""");
        var now = server.Clock.UnixNow;
        // The closing brace is left off on purpose: the switch below closes the object in a
        // different way for each case.
        var claims = $$"""{"iss":"{{server.Host.Issuer}}","aud":"{{server.Host.WebClientId}}","sub":"sandbox-0001","nonce":"{{nonce}}","iat":{{now}},"exp":{{now + 600}}""";
        var payloadBytes = payloadExtra switch
        {
            "" => Bytes(claims + "}"),
            "} {" => Bytes(claims + "} {"),
            _ => Bytes(claims + "," + payloadExtra[1..], payloadBroken ? InvalidUtf8 : null),
        };

        var reply = await client.AuthenticateAsync(Sign(signer, headerBytes, payloadBytes), nonce, true);
        // One assertion with its own message, so that a failing row shows its name and the
        // server's answer.
        Assert.True(reply.Status == 403 && reply.Message == "invalid_id_token", $"{name}: HTTP {reply.Status} {reply.Body}");
        // The refusal must come before any account is stored.
        Assert.Empty(server.Host.Operator.ListUsers());
    }

    [Fact]
    public async Task A_token_signed_the_same_way_with_clean_claims_signs_in()
    {
        // The refusals above come from the claims, not from the way the tests sign.
        var signer = SandboxSigner();
        var nonce = GameClient.NewNonce();
        var now = server.Clock.UnixNow;
        var token = Sign(signer,
            Bytes($$"""{"alg":"RS256","kid":"{{KeyId(signer)}}","typ":"JWT"}"""),
            Bytes($$"""{"iss":"{{server.Host.Issuer}}","aud":"{{server.Host.WebClientId}}","sub":"forged-but-signed","nonce":"{{nonce}}","iat":{{now}},"exp":{{now + 600}},"name":"\u00e9l\u00e8ve \ud83d\ude00"}"""));
        var reply = await server.NewClient().AuthenticateAsync(token, nonce, true);
        reply.AssertOk();
        // The escapes are decoded, and a high surrogate followed by its low one is accepted as one
        // character; only unpaired ones are refused.
        Assert.Equal("élève 😀", reply.Str("display_name"));
    }

    [Fact]
    public async Task A_long_display_name_is_cut_between_characters_not_inside_one()
    {
        var account = await server.NewSandboxAccountAsync();
        var client = server.NewClient();
        var (token, nonce) = await client.SandboxIdTokenAsync(account);
        // Each emoji takes two UTF-16 units, so the name is 63 + 4 = 67 units long. The expected
        // result keeps the 63 letters and no half of the first emoji.
        var reply = await client.AuthenticateAsync(token, nonce, true, displayName: new string('a', 63) + "😀😀");
        reply.AssertOk();
        Assert.Equal(new string('a', 63), reply.Str("display_name"));
    }

    /// <summary>
    /// Each body holds the product id that the clean request below succeeds with, so the damage
    /// around or inside it is the only reason to refuse.
    /// </summary>
    public static TheoryData<string, string> BrokenBodies() => new()
    {
        { "trailing word", """{"product_id":"com.quintaro.gp99"} garbage""" },
        { "second object", """{"product_id":"com.quintaro.gp99"}{"product_id":"com.quintaro.gp99"}""" },
        { "trailing comma", """{"product_id":"com.quintaro.gp99"},""" },
        { "lone surrogate in a value", """{"product_id":"com.quintaro.gp99\ud800"}""" },
        { "lone surrogate in a name", """{"product_id":"com.quintaro.gp99","\udfff":1}""" },
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public async Task A_body_is_one_clean_JSON_value_and_nothing_after_it(string name, string body)
    {
        var client = await server.SignedInClientAsync();
        var reply = await client.SendAsync(HttpMethod.Post, "api/v1/recharge/create", body);
        Assert.True(reply.Status == 400 && reply.Message == "invalid_json", $"{name}: HTTP {reply.Status} {reply.Body}");
        // Several bodies begin with a complete, valid order; it must not be carried out before the
        // rest has been read.
        Assert.Empty(server.Host.Operator.ListOrders());

        // Whitespace and comments after the value are not content.
        (await client.SendAsync(HttpMethod.Post, "api/v1/recharge/create", """{"product_id":"com.quintaro.gp99"}  /* note */ """ + "\n")).AssertOk();
    }

    [Fact]
    public async Task Invalid_UTF8_in_a_body_is_invalid_json()
    {
        var client = await server.SignedInClientAsync();
        // Built by hand because the body has to be raw bytes. The app id, timestamp, signature and
        // session are therefore set here too, so that the request gets as far as the reading of
        // its body.
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/v1/redeem");
        // The same text goes into the header and into the signature; two separate readings of the
        // clock could differ.
        var stamp = server.Clock.UnixNow.ToString(System.Globalization.CultureInfo.InvariantCulture);
        request.Headers.TryAddWithoutValidation("X-App-Id", server.Host.AppId);
        request.Headers.TryAddWithoutValidation("X-Timestamp", stamp);
        request.Headers.TryAddWithoutValidation("X-Sign", GameClient.Sign(server.Host.AppId, stamp, server.Host.AppSecret));
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + client.Token);
        request.Content = new ByteArrayContent(Bytes("""{"code":"##"}""", InvalidUtf8));
        using var response = await server.Http.SendAsync(request);
        var reply = new ApiReply((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        Assert.Equal(400, reply.Status);
        Assert.Equal("invalid_json", reply.Message);
    }

    public static TheoryData<string, string> BrokenSandboxBodies() => new()
    {
        { "sandbox/signin/accounts", """{"email":"\ud800@x.test","display_name":"A"}""" },
        { "sandbox/signin/accounts", """{"email":"a@x.test","display_name":"A"} trailing""" },
        { "sandbox/signin/token", """{"account_id":"\ud800","nonce":"n","audience":"a"}""" },
        { "sandbox/billing/purchases", """{"account":"\udfff","product_id":"com.quintaro.gp99"}""" },
        { "sandbox/billing/purchases/complete", """{"purchase_token":"\ud800"}""" },
        { "sandbox/billing/products", """{"product_ids":["\ud800"]}""" },
    };

    [Theory]
    [MemberData(nameof(BrokenSandboxBodies))]
    public async Task Sandbox_routes_refuse_broken_text_with_a_400(string path, string body)
    {
        // With the game's signature and a session, so that the store's routes read the body at all.
        var player = await server.SignedInClientAsync();
        var reply = await player.SendAsync(HttpMethod.Post, path, body);
        Assert.True(reply.Status == (int)HttpStatusCode.BadRequest, $"{path}: HTTP {reply.Status} {reply.Body}");
        // The text is searched for in the raw body, so the check does not depend on the shape of
        // the sandbox's answers.
        Assert.Contains("invalid_json", reply.Body);
    }

    /// <summary>
    /// Loads the private key from the server's data directory, so a server must have been started
    /// first.
    /// </summary>
    private RSA SandboxSigner()
    {
        var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(Path.Combine(server.DataDir, "sandbox-signin-key.pem")));
        return rsa;
    }

    /// <summary>
    /// The first 12 bytes of the SHA-256 hash of the public modulus, which base64url turns into 16
    /// characters.
    /// </summary>
    internal static string KeyId(RSA rsa) =>
        System.Buffers.Text.Base64Url.EncodeToString(SHA256.HashData(rsa.ExportParameters(false).Modulus!).AsSpan(0, 12));

    /// <summary>
    /// Builds a compact RS256 token: header and payload are base64url encoded and joined by a dot,
    /// and the signature covers that ASCII text. Neither part is parsed, which is what lets broken
    /// bytes be signed correctly.
    /// </summary>
    internal static string Sign(RSA rsa, byte[] header, byte[] payload)
    {
        var input = System.Buffers.Text.Base64Url.EncodeToString(header) + "." + System.Buffers.Text.Base64Url.EncodeToString(payload);
        return input + "." + System.Buffers.Text.Base64Url.EncodeToString(rsa.SignData(Encoding.ASCII.GetBytes(input), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }
}
