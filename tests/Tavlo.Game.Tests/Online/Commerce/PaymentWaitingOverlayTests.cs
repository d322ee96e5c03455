using System.Numerics;
using Orvane.Online;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.UI;

namespace Tavlo.Game.Tests.Online.Commerce;

/// <summary>The payment waiting box as drawn, around the purchase sheet.</summary>
public class PaymentWaitingOverlayTests
{
    private static bool BoxDrawn(HeadlessHost host)
    {
        foreach (var c in UiSystem.Of(host.World).BuildDrawList().Commands)
            if (c.Kind == UiDrawKind.Text && c.Text == TavloOnlineText.PurchaseProcessing) return true;
        return false;
    }

    [Fact]
    public void The_waiting_box_shows_only_while_something_is_waited_for_and_never_behind_the_purchase_sheet()
    {
        var host = new HeadlessHost(540, 960);
        var under = UiFactory.CreateButton("Under", UiFactory.CreateCanvas(host.World, "Game").Transform, "Under", out _);
        under.RectTransform.SetSize(400, 400);
        var taps = 0;
        under.OnClick.AddListener(() => taps++);
        host.Step();

        // The order is being created: input is held at once, the box waits a moment before it shows.
        TavloPaymentWaitingOverlay.Show("");
        host.Step();
        Assert.True(TavloPaymentWaitingOverlay.IsVisible);
        Assert.False(BoxDrawn(host));
        host.Tap(new Vector2(270, 480));
        Assert.Equal(0, taps);

        // The sheet asks the player: nothing is waited for, so there is no box behind it, however long it stays.
        var sheet = TavloPurchaseSheet.EnsureCreated(host.World);
        PurchaseSheetChoice? choice = null;
        sheet.Show(new PurchaseSheetRequest("Coins", "A pile", "$0.99", "player"), c => choice = c);
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            Assert.False(BoxDrawn(host), $"frame {i} with the sheet open");
        }

        // Buy: the store and the server are waited for now.
        sheet.Answer(PurchaseSheetChoice.Buy);
        Assert.Equal(PurchaseSheetChoice.Buy, choice);
        host.StepSeconds(0.1f);
        Assert.False(BoxDrawn(host));
        host.StepSeconds(0.4f);
        Assert.True(BoxDrawn(host));
        host.Tap(new Vector2(270, 480));
        Assert.Equal(0, taps);

        TavloPaymentWaitingOverlay.Hide();
        host.Step();
        Assert.False(BoxDrawn(host));
        host.Tap(new Vector2(270, 480));
        Assert.Equal(1, taps);
    }
}
