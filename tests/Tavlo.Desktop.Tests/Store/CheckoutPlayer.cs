using System.Text.RegularExpressions;

namespace Tavlo.Desktop.Tests.Store;

/// <summary>What the player does on the checkout page.</summary>
public enum PageChoice
{
    Pay,
    PayLaterThenComplete,
    Cancel,
    CloseTab,
    /// <summary>Leaves the tab open and never comes back.</summary>
    Nothing,
}

/// <summary>
/// The player at the browser, outside the game's process: waits for the game to open a checkout page (the address the
/// game's browser wrote to a file), then presses a button of the page as the browser would post it. Keeps going after
/// the game is gone, as a browser window does.
/// </summary>
public static partial class CheckoutPlayer
{
    private static readonly HttpClient Http = new(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Plays one page: <paramref name="gameEnded"/> tells when no page can come any more. Answers whether money was
    /// taken (the page's Pay, or Pay later then Complete, was accepted).
    /// </summary>
    public static async Task<bool> PlayAsync(string openedFile, Task gameEnded, PageChoice choice, TimeSpan delay)
    {
        Uri? page = null;
        while (page == null)
        {
            var ended = gameEnded.IsCompleted;
            if (File.Exists(openedFile) && File.ReadAllLines(openedFile).FirstOrDefault(l => l.Length > 0) is { } line) page = new Uri(line);
            else if (ended) return false;
            else await Task.Delay(25);
        }
        await Task.Delay(delay);
        switch (choice)
        {
            case PageChoice.Pay:
                return await PressAsync(page, "pay");
            case PageChoice.PayLaterThenComplete:
                await PressAsync(page, "pay_later");
                await Task.Delay(delay);
                return await PressAsync(page, "complete");
            case PageChoice.Cancel:
                await PressAsync(page, "cancel");
                return false;
            case PageChoice.CloseTab:
                await PressAsync(page, "abandon");
                return false;
            default:
                return false;
        }
    }

    /// <summary>One button of the page; true when the page took it (it answers the next page with a redirect).</summary>
    public static async Task<bool> PressAsync(Uri page, string action)
    {
        var html = await Http.GetStringAsync(page);
        var token = FormToken().Match(html).Groups[1].Value;
        using var request = new HttpRequestMessage(HttpMethod.Post, page)
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["form_token"] = token, ["action"] = action }),
        };
        request.Headers.Add("Origin", page.GetLeftPart(UriPartial.Authority));
        using var reply = await Http.SendAsync(request);
        if ((int)reply.StatusCode >= 400) throw new InvalidOperationException($"the page refused {action}: {(int)reply.StatusCode}");
        // The button may no longer apply (the game cancelled first): the page then shows the settled state.
        var after = await Http.GetStringAsync(page);
        return action is "pay" or "complete" ? PaidPage().IsMatch(after) : false;
    }

    [GeneratedRegex("name=\"form_token\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();

    [GeneratedRegex("id=\"state\">Paid\\.")]
    private static partial Regex PaidPage();
}
