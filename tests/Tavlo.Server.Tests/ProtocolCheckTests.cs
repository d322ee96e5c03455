/*
 * Checks what the server answers before and around its operations: the signed request headers, the
 * health addresses, the error envelope and the legal bundle. The header tests take a valid request
 * and replace single headers through a tamper callback, signing again where the signature must
 * stay valid. The server runs on a clock the tests control, so time stamps can be placed exactly
 * at the edge of the allowed window. One test drops a table, which does no harm to others because
 * each case starts its own server.
 */
using System.Globalization;

namespace Tavlo.Server.Tests;

/// <summary>Every /api/ request must carry our app id, a fresh time stamp and the right signature.</summary>
public sealed class ProtocolCheckTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// In each row null keeps the valid value and an empty string leaves the header out. Only one
    /// column is overridden per row, so the expected message can be tied to that one fault.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string> Refusals()
    {
        // case, X-App-Id override, X-Timestamp offset in seconds (or literal), X-Sign override, expected message
        return new TheoryData<string, string?, string?, string?, string>
        {
            { "unknown app id", "other-app", null, null, "unknown_app" },
            { "missing app id", "", null, null, "unknown_app" },
            { "stale by 301 s", null, "-301", null, "stale_timestamp" },
            { "301 s in the future", null, "+301", null, "stale_timestamp" },
            { "time stamp not a number", null, "=12ab", null, "stale_timestamp" },
            { "time stamp in milliseconds", null, "=ms", null, "stale_timestamp" },
            { "wrong signature", null, null, "0123456789abcdef0123456789abcdef", "invalid_signature" },
            { "signature of another secret", null, null, "other-secret", "invalid_signature" },
            { "signature too short", null, null, "abc", "invalid_signature" },
            { "missing signature", null, null, "", "invalid_signature" },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_signature_headers_are_refused_with_an_error_status(string name, string? appId, string? timestamp, string? sign, string message)
    {
        var client = server.NewClient();
        var now = server.Clock.UnixNow;
        // Turns the table's text into the header value. With now = 1000, "-301" gives 699, "=12ab"
        // gives the literal 12ab and "=ms" gives 1000000. The "=ms" arm stands before the list
        // pattern because that pattern matches it too.
        var stamp = timestamp switch
        {
            null => now.ToString(CultureInfo.InvariantCulture),
            "=ms" => (now * 1000).ToString(CultureInfo.InvariantCulture),
            ['=', .. var literal] => literal,
            _ => (now + long.Parse(timestamp, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture),
        };
        // An empty override is not null, so it passes through here and is signed as an empty id;
        // the header is left out further down.
        var id = appId ?? server.Host.AppId;
        // The default signature covers the id and stamp actually sent, so a wrong id or stale
        // stamp is refused for itself and not for a signature that no longer fits.
        var signature = sign switch
        {
            null => GameClient.Sign(id, stamp, server.Host.AppSecret),
            "other-secret" => GameClient.Sign(id, stamp, "not-the-secret-of-this-server"),
            _ => sign,
        };

        // The legal bundle needs no sign-in, which leaves the headers as the only thing that can
        // be refused.
        var reply = await client.LegalBundleAsync(tamper: request =>
        {
            GameClient.SetHeader("X-App-Id", id.Length == 0 ? null : id)(request);
            GameClient.SetHeader("X-Timestamp", stamp)(request);
            GameClient.SetHeader("X-Sign", signature.Length == 0 ? null : signature)(request);
        });

        reply.AssertRefused(403);
        // Assert.True is used instead of Equal so that a failure prints the name of the case.
        Assert.True(message == reply.Message, name);
    }

    /// <summary>
    /// The window is inclusive: 300 seconds either way pass here, while 301 are refused in the
    /// table above.
    /// </summary>
    [Theory]
    [InlineData(-300)]
    [InlineData(300)]
    public async Task A_time_stamp_at_the_edge_of_the_window_is_accepted(int offset)
    {
        var client = server.NewClient();
        // Taken from the server's own clock, so the offset is exact and does not drift while the
        // request is on its way.
        var stamp = (server.Clock.UnixNow + offset).ToString(CultureInfo.InvariantCulture);
        var reply = await client.LegalBundleAsync(tamper: request =>
        {
            GameClient.SetHeader("X-Timestamp", stamp)(request);
            // The signature covers the time stamp, so a changed stamp must be signed again or the
            // refusal would be invalid_signature.
            GameClient.SetHeader("X-Sign", GameClient.Sign(server.Host.AppId, stamp, server.Host.AppSecret))(request);
        });
        reply.AssertOk();
    }

    [Fact]
    public async Task The_signature_is_checked_before_the_session_and_the_body()
    {
        // A bearer operation with a broken body and no session still answers the signature refusal first.
        var client = server.NewClient();
        // Three faults in one request. The 403 shows which is looked at first, since a broken body
        // alone is answered with 400.
        var reply = await client.SendAsync(HttpMethod.Post, "api/v1/gamedata/save", "{not json",
            GameClient.SetHeader("X-Sign", "0123456789abcdef0123456789abcdef"));
        reply.AssertRefused(403);
    }

    [Theory]
    [InlineData("health")]
    [InlineData("health/ready")]
    public async Task Health_answers_without_any_header(string path)
    {
        // Sent through the plain HTTP client, which does not add the game client's signature
        // headers.
        using var response = await server.Http.GetAsync(path);
        Assert.Equal(200, (int)response.StatusCode);
        // What the proxies, the deployment check and the guide read.
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // Compared as raw text, so extra fields or spaces would fail as well.
        Assert.Equal("""{"status":"ok"}""", await response.Content.ReadAsStringAsync());
        using var posted = await server.Http.PostAsync(path, null);
        // The path is known but takes no POST, hence 405 and not 404.
        Assert.Equal(405, (int)posted.StatusCode);
    }

    [Fact]
    public async Task Readiness_answers_503_once_the_database_cannot_be_read()
    {
        using (var ready = await server.Http.GetAsync("health/ready"))
            Assert.Equal(200, (int)ready.StatusCode);

        // The check reads the version table; without it the database is as good as gone.
        server.Host.Core.Database.Write(write => write.Command("DROP TABLE schema_version").ExecuteNonQuery());
        // Asked again after the table is gone: the answer turns from 200 to 503, so the check runs
        // per request and is not remembered from the first call.
        using var gone = await server.Http.GetAsync("health/ready");
        Assert.Equal(503, (int)gone.StatusCode);
        Assert.Equal("""{"status":"database_unavailable"}""", await gone.Content.ReadAsStringAsync());
        // Liveness stays: the process is up, only its database is not.
        using var alive = await server.Http.GetAsync("health");
        Assert.Equal(200, (int)alive.StatusCode);
    }

    [Fact]
    public async Task Unknown_paths_wrong_methods_and_broken_bodies_get_an_envelope_error()
    {
        // Signed in, so a refusal below is about the path, method or body and not about a missing
        // session.
        var client = await server.SignedInClientAsync();

        (await client.GetAsync("api/v1/no-such-operation")).AssertRefused(404);
        (await client.GetAsync("api/v1/recharge/create")).AssertRefused(405);
        (await client.SendAsync(HttpMethod.Post, "api/v1/recharge/create", "{\"product_id\":")).AssertRefused(400);
        (await client.SendAsync(HttpMethod.Post, "api/v1/redeem", "")).AssertRefused(400);
        (await client.SendAsync(HttpMethod.Post, "api/v1/redeem", "null")).AssertRefused(400);
    }

    [Fact]
    public async Task Legal_bundle_has_both_documents_in_blocks_and_a_policy_set_id()
    {
        var reply = await server.NewClient().LegalBundleAsync();
        reply.AssertOk();
        var policy = reply.Str("policy_set_id");
        // Only the prefix is fixed; the rest of the id is compared with a second reply at the end.
        Assert.StartsWith("tavlo-", policy);
        Assert.True(reply.Bool("require_checkbox"));

        var documents = reply.Data.GetProperty("documents").EnumerateArray().ToList();
        // The order matters as well: Equal compares the two sequences element by element.
        Assert.Equal(["terms_of_service", "privacy_policy"], documents.Select(d => d.GetProperty("document_type").GetString()));
        foreach (var document in documents)
        {
            Assert.False(string.IsNullOrWhiteSpace(document.GetProperty("title").GetString()));
            Assert.False(string.IsNullOrWhiteSpace(document.GetProperty("raw_text").GetString()));
            // 64 lower-case hex digits, the length of a 256-bit digest. Only the form is checked
            // here, not that it matches the text.
            Assert.Matches("^[0-9a-f]{64}$", document.GetProperty("checksum").GetString());
            var blocks = document.GetProperty("blocks").EnumerateArray().ToList();
            var types = blocks.Select(b => b.GetProperty("type").GetString()).ToHashSet();
            // The first argument is the required subset, so further block types may appear without
            // failing the test.
            Assert.Superset(new HashSet<string?> { "heading", "paragraph", "list", "quote", "divider" }, types);
            // Blocks whose runs are not an array are skipped, because EnumerateArray throws on any
            // other kind of value.
            var runs = blocks.Where(b => b.GetProperty("runs").ValueKind == System.Text.Json.JsonValueKind.Array)
                .SelectMany(b => b.GetProperty("runs").EnumerateArray()).ToList();
            // Across both the list and the text blocks of a document at least one run must be
            // bold, one italic and one a link; this holds for each document separately.
            Assert.Contains(runs, r => r.GetProperty("bold").GetBoolean());
            Assert.Contains(runs, r => r.GetProperty("italic").GetBoolean());
            Assert.Contains(runs, r => !string.IsNullOrEmpty(r.GetProperty("link").GetString()));
        }

        // Without a locale the same bundle comes back.
        var again = await server.NewClient().LegalBundleAsync(locale: "");
        Assert.Equal(policy, again.Str("policy_set_id"));
    }
}
