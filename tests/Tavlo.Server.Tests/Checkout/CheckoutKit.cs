/*
 * Drives a checkout from both sides: JSON calls made as the signed-in game, and raw form posts
 * made as a browser would. A test usually creates an order, opens a checkout for it, reads the
 * form token from the page and posts an action with that token. The page helpers use their own
 * HttpClient, so nothing of the game's session goes with them.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Tavlo.Server.Tests.Checkout;

/// <summary>Checkout steps of a signed-in game client, and the sandbox page as a browser posts to it.</summary>
public static partial class CheckoutKit
{
    public static async Task<string> OrderAsync(GameClient client, string productId = "com.quintaro.gp99")
    {
        var created = await client.CreateOrderAsync(productId);
        created.AssertOk();
        return created.Str("order_no");
    }

    public static Task<ApiReply> CreateAsync(GameClient client, string orderNo) => client.PostAsync("api/v1/checkout/create", new { order_no = orderNo });

    public static Task<ApiReply> StatusAsync(GameClient client, string checkoutId) =>
        client.GetAsync("api/v1/checkout/status?checkout_id=" + Uri.EscapeDataString(checkoutId));

    public static Task<ApiReply> CancelAsync(GameClient client, string checkoutId) => client.PostAsync("api/v1/checkout/cancel", new { checkout_id = checkoutId });

    /// <summary>
    /// Returns the ids in the order the server lists them, and fails the test if the call itself is
    /// refused.
    /// </summary>
    public static async Task<string[]> UnconsumedAsync(GameClient client)
    {
        var reply = await client.GetAsync("api/v1/checkout/unconsumed");
        reply.AssertOk();
        return reply.Data.GetProperty("checkouts").EnumerateArray().Select(c => c.GetProperty("checkout_id").GetString()!).ToArray();
    }

    /// <summary>A browser's form post on the sandbox page; <paramref name="origin"/> null leaves the header out.</summary>
    public static async Task<HttpStatusCode> PostPageAsync(string url, string action, string? formToken, string? origin = "self", string? host = null)
    {
        // Redirects are not followed, so the caller sees the page's own 303 and not the status of
        // its target.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["form_token"] = formToken ?? "", ["action"] = action }),
        };
        var uri = new Uri(url);
        if (origin is not null)
            request.Headers.Add("Origin", origin == "self" ? uri.GetLeftPart(UriPartial.Authority) : origin);
        // Only the header changes; the connection still goes to the address in the URL.
        if (host is not null)
            request.Headers.Host = host;
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>The page's own form token, read as the browser gets it.</summary>
    public static async Task<string> FormTokenAsync(string url)
    {
        using var http = new HttpClient();
        var html = await http.GetStringAsync(url);
        return FormToken().Match(html).Groups[1].Value;
    }

    /// <summary>
    /// Depends on name standing directly before value in the markup; without a match FormTokenAsync
    /// returns an empty string.
    /// </summary>
    [GeneratedRegex("name=\"form_token\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();
}
