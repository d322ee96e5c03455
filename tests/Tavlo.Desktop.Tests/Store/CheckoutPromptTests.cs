/*
 * Tests the checkout card in a headless game window, with no server or browser behind it. Open
 * builds the host, shows one prompt and returns its ticket together with a Calls record that the
 * callbacks write to. Tests press keys or tap control centres, step the host so the input is
 * handled, then compare the card, the ticket and the recorded calls. The test itself plays the
 * store client by setting the ticket's address or closing it.
 */
using System.Numerics;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.UI;

namespace Tavlo.Desktop.Tests.Store;

/// <summary>The game's card while the player pays in the browser: what it says, where it sits, and what its controls do.</summary>
public sealed class CheckoutPromptTests
{
    private sealed class Calls
    {
        public int Cancels;
        public List<string> Reopened { get; } = new();
    }

    /// <summary>
    /// Steps the host and forces a layout before returning, so rectangles read by the tests are
    /// those of the shown card.
    /// </summary>
    private static (HeadlessHost Host, TavloCheckoutPrompt Prompt, CheckoutPromptTicket Ticket, Calls Calls) Open(int width = 540, int height = 960)
    {
        var host = new HeadlessHost(width, height);
        var prompt = TavloCheckoutPrompt.EnsureCreated(host.World);
        var calls = new Calls();
        var ticket = prompt.Show(new CheckoutPromptRequest("150 Coins", "$0.99"), () => calls.Cancels++, calls.Reopened.Add);
        host.Step(2);
        UiSystem.Of(host.World).LayoutNow();
        return (host, prompt, ticket, calls);
    }

    /// <summary>
    /// The path is appended directly to "Card": an empty string gives the card itself, "/Cancel" a
    /// child. TextOf adds the slash itself and takes bare names.
    /// </summary>
    private static RectangleF RectOf(TavloCheckoutPrompt prompt, string path) =>
        prompt.Transform.Find("InputBlocker/Card" + path)!.GameObject.GetComponent<RectTransform>()!.Rect;

    /// <summary>
    /// Searches below the named element too, so it also finds a label nested inside a button.
    /// </summary>
    private static string TextOf(TavloCheckoutPrompt prompt, string child) =>
        prompt.Transform.Find("InputBlocker/Card/" + child)!.GameObject.GetComponentInChildren<Text>()!.Value;

    private static Vector2 Centre(RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 400)]
    [InlineData(360, 640)]
    public void It_says_the_browser_is_open_for_payment_and_fits_the_window(int width, int height)
    {
        var (_, prompt, _, _) = Open(width, height);
        Assert.True(prompt.IsOpen);
        Assert.Equal(TavloCheckoutPrompt.Heading, TextOf(prompt, "Heading"));
        Assert.Equal(TavloCheckoutPrompt.Body, TextOf(prompt, "Body"));
        Assert.Equal("150 Coins", TextOf(prompt, "ProductTitle"));
        Assert.Equal("$0.99", TextOf(prompt, "Price"));
        Assert.Equal("Cancel", TextOf(prompt, "Cancel"));
        Assert.Equal("Open the page again", TextOf(prompt, "Reopen"));
        var card = RectOf(prompt, "");
        Assert.True(card.X >= 0 && card.Y >= 0 && card.Right <= width && card.Bottom <= height, $"card {card} outside {width}x{height}");
        // Starts at the card's top edge and then follows each element's bottom, with Y growing
        // downwards. Half a unit of slack absorbs rounding: after a bottom of 200, a next top of
        // 199.6 passes and 199.4 fails.
        var previousBottom = card.Y;
        foreach (var child in new[] { "Heading", "Body", "ProductTitle", "Price", "Reopen", "Cancel" })
        {
            var r = RectOf(prompt, "/" + child);
            Assert.True(r.Width > 0 && r.X >= card.X - 0.5f && r.Right <= card.Right + 0.5f && r.Y >= card.Y - 0.5f && r.Bottom <= card.Bottom + 0.5f,
                $"{child} {r} outside the card {card}");
            // Top to bottom, none over the one above.
            Assert.True(r.Y >= previousBottom - 0.5f, $"{child} {r} overlaps the element above it");
            previousBottom = r.Bottom;
        }
        // Above the waiting overlay, below toasts.
        Assert.InRange(TavloCheckoutPrompt.SortOrder, TavloPaymentWaitingOverlay.SortOrder + 1, 32766);
    }

    [Theory]
    [InlineData("key Escape")]
    [InlineData("tap Cancel")]
    public void Cancel_asks_once_and_the_card_stays_until_the_store_client_ends_it(string action)
    {
        var (host, prompt, ticket, calls) = Open();
        if (action == "key Escape") host.PressKey(Key.Escape);
        else host.Tap(Centre(RectOf(prompt, "/Cancel")));
        host.Step(2);
        Assert.Equal(1, calls.Cancels);
        // The server has not answered yet: the card stays, and a second press asks nothing more.
        Assert.True(prompt.IsOpen);
        // Both controls are tried again whichever one was used first, so the single request has to
        // hold across key and button together.
        host.PressKey(Key.Escape);
        host.Tap(Centre(RectOf(prompt, "/Cancel")));
        host.Step(2);
        Assert.Equal(1, calls.Cancels);
        // Closing the ticket is the store client's part; the card goes away in the steps that
        // follow, not through the cancel press.
        ticket.Close();
        host.Step(2);
        Assert.False(prompt.IsOpen);
        Assert.False(prompt.GameObject.ActiveSelf);
    }

    [Fact]
    public void Open_again_reopens_the_known_page_and_a_stray_tap_changes_nothing()
    {
        var (host, prompt, ticket, calls) = Open();
        // Before the page is known there is nothing to open.
        host.Tap(Centre(RectOf(prompt, "/Reopen")));
        host.Step(2);
        Assert.Empty(calls.Reopened);
        // The address reaches the card through the ticket after it is already showing, and the
        // same button that did nothing before now passes it on.
        ticket.Address = "http://127.0.0.1:5000/sandbox/checkout/sbxcs_abc";
        host.Tap(Centre(RectOf(prompt, "/Reopen")));
        host.Step(2);
        Assert.Equal(["http://127.0.0.1:5000/sandbox/checkout/sbxcs_abc"], calls.Reopened);
        // Outside the card and on its text: the checkout may be paid in the browser, so nothing here cancels it.
        host.Tap(new Vector2(8, 8));
        host.Tap(Centre(RectOf(prompt, "/Body")));
        host.Step(2);
        Assert.Equal(0, calls.Cancels);
        Assert.True(prompt.IsOpen);
    }

    [Fact]
    public void A_second_launch_ends_the_first_showing()
    {
        var (host, prompt, first, calls) = Open();
        // This callback adds 10 where the first adds 1, so the final count tells them apart: 10
        // means only the second ran, once, while 1 would mean the first and 11 both.
        var second = prompt.Show(new CheckoutPromptRequest("800 Coins", "$4.99"), () => calls.Cancels += 10, _ => { });
        host.Step(2);
        Assert.True(first.IsClosed);
        Assert.False(second.IsClosed);
        Assert.Equal("800 Coins", TextOf(prompt, "ProductTitle"));
        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.Equal(10, calls.Cancels);
    }
}
