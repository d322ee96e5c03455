using System.Net;
using System.Text.RegularExpressions;

namespace Tavlo.Desktop.Tests.Online;

/// <summary>What the player does on the sandbox provider's page.</summary>
public abstract record PageChoice
{
    public sealed record Pick(int Index) : PageChoice;
    public sealed record Create(string Name, string Email) : PageChoice;
    public sealed record Cancel : PageChoice;
    /// <summary>Leaves the page open and answers nothing (the game waits for the browser).</summary>
    public sealed record Hold : PageChoice;
}

/// <summary>
/// The browser of the window tests: it reads the sandbox provider's page as a browser would (its cookie, its form
/// token, its Origin) and does what <see cref="Next"/> says, so the game gets the redirect on its loopback listener.
/// </summary>
public sealed partial class SandboxPageOpener
{
    public Func<PageChoice> Next { get; set; } = () => new PageChoice.Pick(0);
    public int Opened;
    /// <summary>The accounts the page listed last (display names).</summary>
    public IReadOnlyList<string> LastAccounts { get; private set; } = [];
    public string LastProblem { get; private set; } = "";
    public Exception? Failure { get; private set; }

    public bool Open(Uri address)
    {
        Interlocked.Increment(ref Opened);
        var choice = Next();
        if (choice is PageChoice.Hold) return true;
        _ = Task.Run(async () =>
        {
            try { await DriveAsync(address, choice); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException) { Failure = e; }
        });
        return true;
    }

    private async Task DriveAsync(Uri address, PageChoice choice)
    {
        using var handler = new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = new CookieContainer() };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        var page = await http.GetStringAsync(address);
        var form = page[..Math.Max(0, page.IndexOf("</form>", StringComparison.Ordinal))];
        var fields = Hidden().Matches(form).Select(m => new KeyValuePair<string, string>(WebUtility.HtmlDecode(m.Groups[1].Value), WebUtility.HtmlDecode(m.Groups[2].Value))).ToList();
        var accounts = Account().Matches(page).Select(m => (Id: WebUtility.HtmlDecode(m.Groups[1].Value), Name: WebUtility.HtmlDecode(m.Groups[2].Value))).ToList();
        LastAccounts = accounts.Select(a => a.Name).ToList();
        switch (choice)
        {
            case PageChoice.Pick pick: fields.Add(new("account_id", accounts[pick.Index].Id)); break;
            case PageChoice.Create create:
                fields.Add(new("action", "create"));
                fields.Add(new("display_name", create.Name));
                fields.Add(new("email", create.Email));
                break;
            default: fields.Add(new("action", "cancel")); break;
        }
        var origin = address.GetLeftPart(UriPartial.Authority);
        using var post = new HttpRequestMessage(HttpMethod.Post, origin + "/connect/authorize") { Content = new FormUrlEncodedContent(fields) };
        post.Headers.Add("Origin", origin);
        using var answer = await http.SendAsync(post);
        if (answer.StatusCode != HttpStatusCode.Redirect && answer.StatusCode != HttpStatusCode.Found)
        {
            var text = await answer.Content.ReadAsStringAsync();
            LastProblem = Problem().Match(text) is { Success: true } m ? WebUtility.HtmlDecode(m.Groups[1].Value) : $"{(int)answer.StatusCode}";
            return;
        }
        // The browser follows the redirect to the game's loopback listener.
        using var landed = await http.GetAsync(answer.Headers.Location!);
    }

    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]*)\" value=\"([^\"]*)\">")]
    private static partial Regex Hidden();

    [GeneratedRegex("name=\"account_id\" value=\"([^\"]*)\"><b>([^<]*)</b>")]
    private static partial Regex Account();

    [GeneratedRegex("<p class=\"problem\" role=\"alert\">([^<]*)</p>")]
    private static partial Regex Problem();
}
