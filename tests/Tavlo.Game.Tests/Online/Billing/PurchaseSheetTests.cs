/*
 * Tests the purchase sheet as a player meets it: laid out in windows of several shapes, then
 * answered by key or tap. Open shows a sheet on a headless host and returns the list that its
 * callback fills. Taps are aimed at rectangles read from the live layout, so the layout has to be
 * up to date before a position is looked up. A sheet gives one answer per request, and a new
 * request cancels the one still open.
 */
using System.Numerics;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.UI;
using Tavlo.Game.Tests.Online.Runtime;

namespace Tavlo.Game.Tests.Online.Billing;

public sealed class PurchaseSheetTests : IDisposable
{
    public PurchaseSheetTests() => RuntimeTestState.Reset();
    public void Dispose() => RuntimeTestState.Reset();

    /// <summary>
    /// The list collects the answers instead of keeping the last one, so a control that answered
    /// twice would be noticed. The steps and the forced layout come before the return, because the
    /// tests read rectangles straight away.
    /// </summary>
    private static (HeadlessHost Host, TavloPurchaseSheet Sheet, List<PurchaseSheetChoice> Answers) Open(int width = 540, int height = 960)
    {
        var host = new HeadlessHost(width, height);
        var sheet = TavloPurchaseSheet.EnsureCreated(host.World);
        var answers = new List<PurchaseSheetChoice>();
        sheet.Show(new PurchaseSheetRequest("150 Coins", "150 Coins for Tavlo", "$0.99", "sandbox-0001"), answers.Add);
        host.Step(2);
        UiSystem.Of(host.World).LayoutNow();
        return (host, sheet, answers);
    }

    /// <summary>
    /// The path starts below the sheet's own transform and must match the object names exactly; a
    /// wrong name ends the test with a null reference.
    /// </summary>
    private static RectangleF RectOf(TavloPurchaseSheet sheet, string path) =>
        sheet.Transform.Find(path)!.GameObject.GetComponent<RectTransform>()!.Rect;

    private static Vector2 Centre(RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>
    /// Tall, wide and very flat windows: at 1280x400 the height is the tight side, at 360x640 the
    /// width.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 400)]
    [InlineData(360, 640)]
    [InlineData(3000, 700)]
    public void The_card_and_everything_on_it_fit_the_window(int width, int height)
    {
        var (_, sheet, _) = Open(width, height);
        var card = RectOf(sheet, "InputBlocker/Card");
        Assert.True(card.X >= 0 && card.Y >= 0 && card.Right <= width && card.Bottom <= height, $"card {card} outside {width}x{height}");
        foreach (var child in new[] { "Heading", "TestNotice", "ProductTitle", "ProductDescription", "Price", "Account", "Buy", "PayLater", "Cancel", "Close", "Footer" })
        {
            var r = RectOf(sheet, "InputBlocker/Card/" + child);
            // Children may stick out by half a unit, which allows for rounding; the card itself
            // gets no such margin against the window. A child of zero width fails, since it would
            // fit anywhere without being visible.
            Assert.True(r.Width > 0 && r.X >= card.X - 0.5f && r.Right <= card.Right + 0.5f && r.Y >= card.Y - 0.5f && r.Bottom <= card.Bottom + 0.5f,
                $"{child} {r} outside the card {card}");
        }
        Assert.Equal("Account: sandbox-0001", sheet.Transform.Find("InputBlocker/Card/Account")!.GameObject.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// The first word is the kind of input, the second a Key name or the name of an object on the
    /// card. Close, Escape and a tap outside all count as Cancel; PayLater is an answer of its own.
    /// </summary>
    public static TheoryData<string, PurchaseSheetChoice> Answers => new()
    {
        { "key Enter", PurchaseSheetChoice.Buy },
        { "key Escape", PurchaseSheetChoice.Cancel },
        { "tap Buy", PurchaseSheetChoice.Buy },
        { "tap PayLater", PurchaseSheetChoice.PayLater },
        { "tap Cancel", PurchaseSheetChoice.Cancel },
        { "tap Close", PurchaseSheetChoice.Cancel },
        { "tap outside", PurchaseSheetChoice.Cancel },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_control_answers_once_and_closes_the_sheet(string action, PurchaseSheetChoice expected)
    {
        var (host, sheet, answers) = Open();
        switch (action.Split(' '))
        {
            case ["key", var key]:
                host.PressKey(Enum.Parse<Key>(key));
                break;
            // Has to stand before the general tap case, which matches "outside" as well and would
            // look for a control of that name.
            case ["tap", "outside"]:
                host.Tap(new Vector2(10, 10));
                break;
            case ["tap", var button]:
                host.Tap(Centre(RectOf(sheet, "InputBlocker/Card/" + button)));
                break;
        }
        host.Step(2);
        Assert.Equal([expected], answers);
        Assert.False(sheet.IsOpen);
        // Keys and taps after it has closed answer nothing more.
        host.PressKey(Key.Enter);
        Assert.Single(answers);
    }

    [Fact]
    public void A_tap_on_the_card_itself_does_not_cancel_and_a_second_launch_ends_the_first()
    {
        var (host, sheet, answers) = Open();
        // The description is no button, so the tap must neither answer nor fall through to the
        // area behind the card that cancels.
        host.Tap(Centre(RectOf(sheet, "InputBlocker/Card/ProductDescription")));
        Assert.Empty(answers);
        var second = new List<PurchaseSheetChoice>();
        sheet.Show(new PurchaseSheetRequest("800 Coins", "", "$4.99", "a"), second.Add);
        // The first caller gets its Cancel inside the second Show, so it isn't left waiting.
        Assert.Equal([PurchaseSheetChoice.Cancel], answers);
        host.PressKey(Key.Enter);
        Assert.Equal([PurchaseSheetChoice.Buy], second);
    }
}
