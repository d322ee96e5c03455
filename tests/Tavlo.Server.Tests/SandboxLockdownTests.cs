/*
 * Sends requests with a foreign Host, Origin, content type, form token or redirect address to the
 * sandbox sign-in endpoints and checks that they are turned away, next to a few that must pass.
 * Each test case starts its own server, so no account or token carries over. The Host and Origin
 * cases come from the Requests table, while the authorize tests build their address with
 * AuthorizeQuery. The form test has to load the page first, because its posts reuse the token and
 * account found there.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Tavlo.Server.Tests;

/// <summary>A sandbox server on loopback serves only its own host names and refuses what another site's page sends it.</summary>
public class SandboxLockdownTests
{
    /// <summary>
    /// The redirect address is escaped because it is itself a query value. An S256 challenge is a
    /// 32-byte hash in base64url, which takes 43 characters, so 43 letters have the right length;
    /// no test here goes on to exchange the code.
    /// </summary>
    private static string AuthorizeQuery(string webClientId) =>
        "/connect/authorize?client_id=" + webClientId + "&redirect_uri=" + Uri.EscapeDataString("http://127.0.0.1:9/cb")
        + "&response_type=code&scope=openid&state=s1&nonce=n1&code_challenge=" + new string('a', 43) + "&code_challenge_method=S256";

    /// <summary>
    /// A row sets either a host or an origin. A wrong host expects 421 (Misdirected Request), a
    /// foreign origin 403. {port} is filled in by the test, since the port is known only once the
    /// server runs.
    /// </summary>
    public static TheoryData<string, string, string, int> Requests => new()
    {
        // name, Host (or "" for the real one), Origin, expected status
        { "a rebound DNS name", "attacker.example:{port}", "", 421 },
        { "the right name on another port", "127.0.0.1:1", "", 421 },
        { "localhost is ours", "localhost:{port}", "", 200 },
        { "a page of another site posts", "", "http://attacker.example", 403 },
        { "a page of another port posts", "", "http://127.0.0.1:1", 403 },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Foreign_hosts_and_cross_site_posts_are_refused(string name, string host, string origin, int expected)
    {
        await using var server = await TestServer.StartAsync();
        var port = new Uri(server.Host.BaseUrl).Port;
        // Rows with an origin become a POST with a JSON body, so that the Origin and not the
        // content type is what gets refused.
        var post = origin.Length > 0;
        using var request = new HttpRequestMessage(post ? HttpMethod.Post : HttpMethod.Get,
            server.Host.BaseUrl + (post ? "/sandbox/signin/accounts" : "/sandbox/signin/accounts"));
        // Only the header changes; the connection still goes to the server's real address. With
        // port 5000, "localhost:{port}" is sent as "localhost:5000".
        if (host.Length > 0) request.Headers.Host = host.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (post)
        {
            request.Headers.Add("Origin", origin);
            request.Content = TestServer.JsonBody(new { email = "x@y.example", display_name = "Page" });
        }
        using var reply = await server.Http.SendAsync(request);
        // The message carries the row's name and the actual status, which a plain comparison would
        // not show.
        Assert.True(expected == (int)reply.StatusCode, $"{name}: {(int)reply.StatusCode}");
    }

    [Fact]
    public async Task A_form_style_post_without_json_is_refused_and_creates_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var before = await server.Http.GetStringAsync(server.Host.BaseUrl + "/sandbox/signin/accounts");
        // What a page's form or a no-cors fetch can send without asking: no Origin from an old browser, text/plain.
        using var body = new StringContent("{\"email\":\"form@y.example\",\"display_name\":\"Form\"}", Encoding.UTF8, "text/plain");
        // The text is well-formed JSON with the usual fields, so the media type is the reason for
        // the 415.
        using var reply = await server.Http.PostAsync(server.Host.BaseUrl + "/sandbox/signin/accounts", body);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, reply.StatusCode);
        // The whole account list is compared as text with the one read before the post, so an
        // added account would show.
        Assert.Equal(before, await server.Http.GetStringAsync(server.Host.BaseUrl + "/sandbox/signin/accounts"));
    }

    [Fact]
    public async Task The_sign_in_page_takes_its_own_form_only()
    {
        await using var server = await TestServer.StartAsync();
        var cookies = new CookieContainer();
        // The cookie container keeps what the page sets for the later posts. Redirects are not
        // followed because the test reads the Location header itself and nothing needs to listen
        // on port 9.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false });
        var page = await http.GetStringAsync(server.Host.BaseUrl + AuthorizeQuery(server.Host.WebClientId));
        var token = Regex.Match(page, "name=\"form_token\" value=\"([^\"]+)\"").Groups[1].Value;
        // A pattern without a match yields an empty group, so this catches a page that has no
        // token field.
        Assert.NotEqual("", token);
        var account = Regex.Match(page, "name=\"account_id\" value=\"([^\"]+)\"").Groups[1].Value;

        // The posts differ only in the token; null leaves the field out altogether.
        async Task<HttpResponseMessage> Post(string? formToken)
        {
            var fields = new List<KeyValuePair<string, string>>
            {
                new("client_id", server.Host.WebClientId), new("redirect_uri", "http://127.0.0.1:9/cb"), new("response_type", "code"),
                new("scope", "openid"), new("state", "s1"), new("nonce", "n1"), new("code_challenge", new string('a', 43)),
                new("code_challenge_method", "S256"), new("account_id", account),
            };
            if (formToken != null) fields.Add(new("form_token", formToken));
            return await http.PostAsync(server.Host.BaseUrl + "/connect/authorize", new FormUrlEncodedContent(fields));
        }

        using (var missing = await Post(null))
            Assert.Equal(HttpStatusCode.BadRequest, missing.StatusCode);
        // "forged" replaces the first six characters, so the length stays the same: "abcdefXYZ"
        // would become "forgedXYZ".
        using (var forged = await Post("forged" + token[6..]))
            Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        // The real token still works after two refusals, so a refused post must not use it up.
        using var good = await Post(token);
        Assert.Equal(HttpStatusCode.Redirect, good.StatusCode);
        var location = good.Headers.Location!.AbsoluteUri;
        Assert.StartsWith("http://127.0.0.1:9/cb?", location);
        Assert.Contains("code=", location);
        Assert.Contains("state=s1", location);
    }

    [Theory]
    [InlineData("https://attacker.example/cb")]
    [InlineData("http://localhost:9/cb")]
    [InlineData("http://127.0.0.1.attacker.example:9/cb")]
    public async Task Only_loopback_redirects_of_the_one_client_get_a_page(string redirect)
    {
        await using var server = await TestServer.StartAsync();
        // The address is swapped in its escaped form, since that is how AuthorizeQuery wrote it.
        // The cases are a foreign host, the name localhost instead of the IP address, and a host
        // that merely begins with 127.0.0.1.
        var query = AuthorizeQuery(server.Host.WebClientId).Replace(Uri.EscapeDataString("http://127.0.0.1:9/cb"), Uri.EscapeDataString(redirect));
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var reply = await http.GetAsync(server.Host.BaseUrl + query);
        // The refusal must be a direct 400. With redirects not followed, an error sent on to the
        // given address would show up as a redirect status.
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.DoesNotContain("Test sign-in", await reply.Content.ReadAsStringAsync());
    }
}
