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

    private PaymentCard? card;
    private Text? titleText, priceText;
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
        // The blocker swallows clicks: paying happens in the browser, the game waits.
        var c = card = new PaymentCard(GameObject, CardWidth, CardHeight, blockerClick: null);
        var dark = PaymentCard.Dark;
        c.Label("Heading", Heading, 44, dark, 40, 40, CardWidth - 80, 64, FontStyle.Bold);
        c.Label("Body", Body, 32, PaymentCard.Muted, 40, 116, CardWidth - 80, 120);
        titleText = c.Label("ProductTitle", "", 40, dark, 40, 256, CardWidth - 80, 56, FontStyle.Bold);
        priceText = c.Label("Price", "", 52, dark, 40, 320, CardWidth - 80, 76, FontStyle.Bold);
        c.Button("Reopen", ReopenLabel, Color.Hex("#E6EAF0"), dark, 40, 430, CardWidth - 80, 96, () =>
        {
            if (ticket is { Address.Length: > 0 } t) reopen?.Invoke(t.Address);
        });
        c.Button("Cancel", CancelLabel, Color.Hex("#C8453B"), Color.White, 40, 560, CardWidth - 80, 100, Cancel);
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

    private void Layout() => card?.Layout();
}
