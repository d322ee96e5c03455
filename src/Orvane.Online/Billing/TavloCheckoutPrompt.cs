using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Orvane.Online;

/// <summary>
/// The card shown while a web checkout is open in the browser: above the waiting overlay, below toasts. It says
/// that the browser has been opened for payment and offers Cancel (Escape too) and Open again. It closes when the
/// store client ends the ticket: paid, pending, cancelled or failed.
/// </summary>
public sealed class TavloCheckoutPrompt : Component, ICheckoutPrompt
{
    public const string RootName = "TavloCheckoutPrompt";
    public const int SortOrder = 6100;
    public const string Heading = "Finish paying in your browser";
    public const string Body = "The browser has been opened for payment. Pay there, then come back: the game notices by itself.";
    public const string CancelLabel = "Cancel";
    public const string ReopenLabel = "Open the page again";
    private const float CardWidth = 900;
    private const float CardHeight = 720;
    private const float Margin = 24;

    private RectTransform? rootRect;
    private RectTransform? card;
    private Text? titleText, priceText;
    private readonly List<(RectTransform Rect, float X, float Y, float W, float H, Text? Label, float Font)> placed = new();
    private CheckoutPromptTicket? ticket;
    private Action? cancel;
    private Action<string>? reopen;

    public bool IsOpen => ticket != null && GameObject.ActiveSelf;
    public CheckoutPromptRequest? Current { get; private set; }

    public static TavloCheckoutPrompt EnsureCreated(World world)
    {
        var existing = world.Roots.FirstOrDefault(r => r.Name == RootName && !r.IsDestroyed)?.GetComponent<TavloCheckoutPrompt>();
        if (existing != null) return existing;
        var canvas = UiFactory.CreateCanvas(world, RootName, SortOrder);
        canvas.GameObject.DontDestroyOnReload();
        var prompt = canvas.GameObject.AddComponent<TavloCheckoutPrompt>();
        prompt.Build();
        canvas.GameObject.SetActive(false);
        return prompt;
    }

    private void Build()
    {
        rootRect = GameObject.GetComponent<RectTransform>();
        var blocker = UiFactory.CreateImage("InputBlocker", Transform, new Color(0, 0, 0, 0.55f));
        blocker.RectTransform.Stretch();
        // The blocker swallows clicks: paying happens in the browser, the game waits.
        blocker.GameObject.AddComponent<Button>().Transition = SelectionTransition.None;
        var cardImage = UiFactory.CreateImage("Card", blocker.Transform, Color.Hex("#FFFFFF"));
        cardImage.CornerRadius = 28;
        cardImage.GameObject.AddComponent<Button>().Transition = SelectionTransition.None;
        card = cardImage.RectTransform;
        card.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        card.Pivot = new Vector2(0.5f, 0.5f);
        var dark = Color.Hex("#1F2633");
        var muted = Color.Hex("#5B6577");
        Label("Heading", Heading, 44, dark, 40, 40, CardWidth - 80, 64, FontStyle.Bold);
        Label("Body", Body, 32, muted, 40, 116, CardWidth - 80, 120);
        titleText = Label("ProductTitle", "", 40, dark, 40, 256, CardWidth - 80, 56, FontStyle.Bold);
        priceText = Label("Price", "", 52, dark, 40, 320, CardWidth - 80, 76, FontStyle.Bold);
        PromptButton("Reopen", ReopenLabel, Color.Hex("#E6EAF0"), dark, 40, 430, CardWidth - 80, 96, () =>
        {
            if (ticket is { Address.Length: > 0 } t) reopen?.Invoke(t.Address);
        });
        PromptButton("Cancel", CancelLabel, Color.Hex("#C8453B"), Color.White, 40, 560, CardWidth - 80, 100, Cancel);
    }

    private Text Label(string name, string value, float font, Color color, float x, float y, float w, float h, FontStyle style = FontStyle.Regular)
    {
        var text = UiFactory.CreateText(name, card!.Transform, value, font, color, TextAnchor.MiddleLeft);
        text.FontStyle = style;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.BestFit = true;
        placed.Add((text.RectTransform, x, y, w, h, text, font));
        return text;
    }

    private void PromptButton(string name, string label, Color background, Color labelColor, float x, float y, float w, float h, Action click)
    {
        var button = UiFactory.CreateButton(name, card!.Transform, label, out var text, 40, background, labelColor);
        button.GameObject.GetComponent<Image>()!.CornerRadius = 18;
        text.FontStyle = FontStyle.Bold;
        button.OnClick.AddListener(() => click());
        placed.Add((button.RectTransform, x, y, w, h, text, 40));
    }

    public CheckoutPromptTicket Show(CheckoutPromptRequest request, Action onCancel, Action<string> onReopen)
    {
        // A prompt still showing for an earlier launch is simply replaced: its client has its own answer.
        ticket?.Close();
        ticket = new CheckoutPromptTicket();
        cancel = onCancel;
        reopen = onReopen;
        Current = request;
        titleText!.Value = request.Title;
        priceText!.Value = request.Price;
        GameObject.SetActive(true);
        Layout();
        return ticket;
    }

    /// <summary>The player's Cancel: the store client asks the server to end the checkout; the ticket closes once it has.</summary>
    public void Cancel()
    {
        var cb = cancel;
        cancel = null;
        cb?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (ticket == null) return;
        if (ticket.IsClosed)
        {
            ticket = null;
            Current = null;
            cancel = null;
            GameObject.SetActive(false);
            return;
        }
        Layout();
        if (World.Input.GetKeyDown(Key.Escape)) Cancel();
    }

    private void Layout()
    {
        if (rootRect == null || card == null) return;
        var w = rootRect.Width;
        var h = rootRect.Height;
        var scale = 1f;
        if (w > 0 && h > 0) scale = Math.Min(1f, Math.Min((w - 2 * Margin) / CardWidth, (h - 2 * Margin) / CardHeight));
        scale = Math.Max(scale, 0.2f);
        card.SizeDelta = new Vector2(CardWidth * scale, CardHeight * scale);
        card.AnchoredPosition = Vector2.Zero;
        foreach (var (rect, x, y, ew, eh, label, font) in placed)
        {
            rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            rect.Pivot = new Vector2(0, 1);
            rect.SizeDelta = new Vector2(ew * scale, eh * scale);
            rect.AnchoredPosition = new Vector2(x * scale, -y * scale);
            if (label != null) label.FontSize = font * scale;
        }
    }
}
