/*
 * Opens a two-paragraph legal document in the login gateway on a headless host, once per window
 * size, and measures the laid-out card. The measurements are compared in screen pixels, with the
 * canvas scale and the card's own scale kept apart. Checks on staying inside the window and
 * centring hold for each size, then the wide flag selects the expectations for reading width or
 * for the portrait card.
 */
using Orvane.Online;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.UI;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Online.Legal;

/// <summary>The document card in windows of every shape: a bounded reading width and normal type when wide.</summary>
public class LoginDocumentLayoutTests
{
    /// <summary>
    /// Twelve 48-character sentences joined by spaces make 587 characters, enough to force the
    /// wrapping checked in wide windows.
    /// </summary>
    private static readonly string Paragraph = string.Join(' ', Enumerable.Repeat("The game server keeps your account and progress.", 12));

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1366, 768, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(800, 600, true)]
    public void A_document_reads_at_normal_size_in_a_wide_window_and_keeps_its_portrait_card_in_a_tall_one(int width, int height, bool wide)
    {
        var host = new HeadlessHost(width, height);
        var canvas = UiFactory.CreateCanvas(host.World, "Canvas");
        LoginGatewayTemplate.Register(host.World);
        var gateway = TavloLoginGateway.EnsureInstance(host.World)!;
        var doc = new LoginLegalDocumentData
        {
            document_type = "terms_of_service",
            title = "Terms",
            blocks = [new LoginLegalBlockData { text = Paragraph }, new LoginLegalBlockData { text = "Short." }],
        };
        gateway.SetLegalBundle(new LoginLegalBundleResponseData { policy_set_id = "s", documents = [doc] });
        gateway.Show(() => { });
        gateway.OpenDocument(doc);
        host.Step(3);
        // Lays out before measuring, because the assertions below read rectangles directly.
        UiSystem.Of(host.World).LayoutNow();

        var card = gateway.legalPopupContentRoot!.GameObject.GetComponentInParent<ReadingCardFit>()!.GetComponent<RectTransform>()!;
        var rect = card.Rect;
        var scale = canvas.GetComponent<Canvas>()!.ScaleFactor;
        // Screen pixels per canvas unit inside the card.
        var unit = rect.Width / card.SizeDelta.X;
        var body = gateway.DocumentTexts().First();
        // Font size is in card units, so size 30 at 0.5 pixels per unit gives 15, the wide
        // minimum.
        var bodyPixels = body.FontSize * unit;
        Assert.True(rect.X >= 0 && rect.Right <= width && rect.Y >= 0 && rect.Bottom <= height, $"card {rect} leaves {width}x{height}");
        Assert.InRange(rect.Center.X, width / 2f - 1, width / 2f + 1);
        if (wide)
        {
            // Equality means the card adds no shrink of its own beyond the canvas scale.
            Assert.Equal(scale, unit, 3);
            Assert.True(bodyPixels >= 15, $"body text {bodyPixels:0.0} px in {width}x{height}");
            Assert.True(rect.Width <= 1320 * scale + 0.5f, $"card {rect.Width:0} px wide");
            // The paragraph wraps inside the card onto several lines, not one long line.
            var text = body.RectTransform.Rect;
            Assert.True(text.X >= rect.X && text.Right <= rect.Right, $"text {text} leaves the card {rect}");
            // Text at 15 pixels must stand over 45 tall, which a single line would not.
            Assert.True(text.Height > bodyPixels * 3, $"the paragraph is {text.Height:0} px tall");
        }
        else
        {
            // Portrait: the card as built, shrunk only to fit.
            Assert.Equal(LoginGatewayTemplate.DocumentCardSize, card.SizeDelta);
            // Dividing by scale turns window pixels into canvas units, less 220 per axis. The
            // tighter axis decides, and the cap of 1 prevents enlargement: 900 available for a
            // 1000-wide card gives 0.9.
            var fit = MathF.Min(1, MathF.Min((width / scale - 220) / card.SizeDelta.X, (height / scale - 220) / card.SizeDelta.Y));
            Assert.Equal(fit * scale, unit, 3);
        }
    }
}
