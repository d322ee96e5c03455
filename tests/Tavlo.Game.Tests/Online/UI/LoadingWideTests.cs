/*
 * Brings up the start-up error screen in one portrait and three wide windows and checks the
 * laid-out rectangles in pixels. The panel, the loading bar and the status text must stay within
 * the column width and in the middle of the window, and the buttons must stay inside the panel.
 * The wide flag only marks the rows that skip the exact portrait width; the other checks run for
 * every size.
 */
using Orvane.Online;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.UI;
using Tavlo.Game.Tests.Online.Runtime;

namespace Tavlo.Game.Tests.Online.UI;

/// <summary>The loading screen in windows of every shape: a column of bounded width, never stretched over a wide window.</summary>
public class LoadingWideTests
{
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(800, 600, true)]
    public void The_error_panel_and_the_bar_keep_a_bounded_width_centred_and_portrait_keeps_its_anchors(int width, int height, bool wide)
    {
        RuntimeTestState.Reset();
        var host = new HeadlessHost(width, height);
        var network = new ScriptedNetworkClient();
        for (var i = 0; i < 4; i++) network.Then(ScriptedReply.Http(0, "", "Connection refused"));
        GameEntry.Build(host.World, new GameOptions
        {
            Online = new OnlineHostServices
            {
                ConfigureConfig = c => c.ApplyOverrides("http://server.test", "app", "secret", "web-client"),
                NetworkClient = network,
                OfferPlayOffline = true,
                ServerDescription = "http://server.test",
            },
        });
        host.Step(10);
        var view = LoadingView.Instance!;
        Assert.True(view.IsErrorShown);
        // The rectangles are read directly below, so the layout is brought up to date first.
        UiSystem.Of(host.World).LayoutNow();

        var scale = view.GameObject.GetComponentInParent<Canvas>()!.ScaleFactor;
        // ColumnWidth is in canvas units; the canvas scale turns it into window pixels, and half a
        // pixel is left for rounding.
        var limit = LoadingScreenBuilder.ColumnWidth * scale + 0.5f;
        foreach (var part in new[] { view.errorPanel!.GetComponent<RectTransform>()!, view.loadingBar!.RectTransform, view.statusText!.RectTransform })
        {
            var r = part.Rect;
            Assert.True(r.Width <= limit, $"{part.GameObject.Name} is {r.Width:0} px wide in {width}x{height} (at most {limit:0})");
            // One pixel either side of the middle is accepted: 639 to 641 in a window 1280 wide.
            Assert.InRange(r.Center.X, width / 2f - 1, width / 2f + 1);
        }
        var panel = view.errorPanel!.GetComponent<RectTransform>()!;
        // Only the 540 x 960 row comes here: 0.84 * 540 = 453.6 px, with half a pixel of
        // tolerance.
        if (!wide)
        {
            // Exactly the anchored layout: 8 % to 92 % of the width.
            Assert.Equal(0.84f * width, panel.Rect.Width, 0.5f);
        }
        foreach (var button in new[] { view.retryButton!, view.playOfflineButton!, view.quitButton! })
        {
            // Only the left and right sides are compared; a button's vertical place is not checked
            // here.
            var b = button.RectTransform.Rect;
            Assert.True(b.X >= panel.Rect.X && b.Right <= panel.Rect.Right, $"{button.GameObject.Name} leaves the panel");
        }
    }
}
