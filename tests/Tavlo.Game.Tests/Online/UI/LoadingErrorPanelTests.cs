/*
 * Starts the game against a scripted network that refuses the connection, then measures the error
 * panel from the draw commands and not from the style settings. ShowUnreachableServer brings the
 * panel up and TextsDrawn finds the pieces in which one text was drawn. The test compares font
 * sizes and side margins in a portrait and a landscape window, so text shrunk or wrapped to fit is
 * judged as it appears on screen.
 */
using Orvane.Online;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.UI;
using Tavlo.Game.Tests.Online.Runtime;

namespace Tavlo.Game.Tests.Online.UI;

/// <summary>The start-up error panel as drawn, over a server that cannot be reached.</summary>
public class LoadingErrorPanelTests
{
    private static HeadlessHost ShowUnreachableServer(int width, int height)
    {
        // Must come before the build: the view is reached through the static LoadingView.Instance,
        // which outlives a single test.
        RuntimeTestState.Reset();
        var host = new HeadlessHost(width, height);
        var network = new ScriptedNetworkClient();
        // Status 0 with an empty body describes a request that got no HTTP answer at all.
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
        Assert.True(LoadingView.Instance!.IsErrorShown);
        return host;
    }

    private static List<UiDrawCommand> TextsDrawn(HeadlessHost host, Text text)
    {
        // The pieces drawn inside the text's rectangle and made of its words (the screen behind has texts too).
        var words = text.Value.Split(' ');
        // A piece counts when its centre lies in this rectangle and each of its words occurs in
        // the text. For the text "Play offline", a piece "offline" is kept and a piece "Play now"
        // is not.
        var inside = text.RectTransform.Rect;
        var found = new List<UiDrawCommand>();
        foreach (var c in UiSystem.Of(host.World).BuildDrawList().Commands)
            if (c.Kind == UiDrawKind.Text && inside.Contains(c.Rect.Center) && c.Text!.Trim().Split(' ').All(words.Contains)) found.Add(c);
        // Without this, the margin loop over an empty list would pass with nothing checked.
        Assert.NotEmpty(found);
        return found;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_title_is_drawn_no_smaller_than_the_message_and_every_label_keeps_clear_of_its_button_edges(int width, int height)
    {
        var host = ShowUnreachableServer(width, height);
        var view = LoadingView.Instance!;
        Assert.Equal(TavloOnlineText.LoadingErrorTitle, view.errorTitleText!.Value);
        var title = TextsDrawn(host, view.errorTitleText).Max(c => c.FontSize);
        var message = TextsDrawn(host, view.errorMessageText!).Max(c => c.FontSize);
        Assert.True(title >= message, $"title drawn at {title} px, message at {message} px");

        foreach (var button in new[] { view.retryButton!, view.playOfflineButton!, view.quitButton! })
        {
            Assert.True(button.GameObject.ActiveInHierarchy && button.IsInteractable(), button.GameObject.Name);
            var label = button.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
            var edge = button.RectTransform.Rect;
            foreach (var piece in TextsDrawn(host, label))
            {
                // The smaller of the left and right gaps; it turns negative when the text sticks
                // out of the button.
                var margin = Math.Min(piece.Rect.X - edge.X, edge.Right - piece.Rect.Right);
                // The needed margin grows with the button: one 60 px high must leave 9 px free on
                // each side.
                Assert.True(margin >= edge.Height * 0.15f, $"{label.Value}: {margin:0.#} px from the edge of a {edge.Height:0.#} px high button");
            }
        }
    }
}
