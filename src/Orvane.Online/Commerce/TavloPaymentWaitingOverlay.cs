using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Orvane.Online;

/// <summary>
/// A full-screen overlay that blocks the game while a payment or a restore runs. Input is held from the moment it is
/// shown; its dimming and message box appear only once something is waited for: after a short moment, and never
/// while the purchase sheet is asking the player.
/// </summary>
public static class TavloPaymentWaitingOverlay
{
    public const string RootName = "TavloPaymentWaitingOverlay";
    public const int SortOrder = 6000;
    /// <summary>Seconds of waiting before the box shows, so a quick step does not flash it.</summary>
    public const float RevealDelaySeconds = 0.25f;

    // The overlay of the current world, kept with the world's online state.
    private static GameObject? Root => OnlineWorldState.Current?.OverlayRoot;
    private static Text? MessageText => OnlineWorldState.Current?.OverlayMessage;

    public static bool IsVisible => Root is { IsDestroyed: false } && Root.ActiveSelf;
    public static string Message => MessageText?.Value ?? "";

    public static void Show(string? message)
    {
        EnsureCreated();
        MessageText!.Value = string.IsNullOrEmpty(message) ? TavloOnlineText.PurchaseProcessing : message;
        if (!Root!.ActiveSelf) Root.GetComponent<WaitingOverlayReveal>()!.Restart();
        Root.SetActive(true);
    }

    public static void Hide()
    {
        if (Root is { IsDestroyed: false }) Root.SetActive(false);
    }

    public static void EnsureCreated()
    {
        var world = World.Current ?? throw new InvalidOperationException("The waiting overlay needs a running world.");
        var state = OnlineWorldState.Of(world)!;
        if (state.OverlayRoot is { IsDestroyed: false } && state.OverlayMessage != null) return;
        var canvas = UiFactory.CreateCanvas(world, RootName, SortOrder);
        var root = state.OverlayRoot = canvas.GameObject;
        root.DontDestroyOnReload();

        var blocker = UiFactory.CreateImage("InputBlocker", root.Transform, new Color(0, 0, 0, 0.68f));
        blocker.RectTransform.Stretch();
        OnlineGame.Of(world).MarkCoversScreen(blocker.GameObject);
        var look = blocker.GameObject.AddComponent<CanvasGroup>();
        look.Alpha = 0;
        root.AddComponent<WaitingOverlayReveal>().look = look;
        var panel = UiFactory.CreateImage("Panel", blocker.Transform, new Color(0.1f, 0.12f, 0.18f, 1));
        panel.RectTransform.SetAnchors(new Vector2(0.12f, 0.42f), new Vector2(0.88f, 0.58f));
        panel.RectTransform.OffsetMin = Vector2.Zero;
        panel.RectTransform.OffsetMax = Vector2.Zero;
        panel.CornerRadius = 24;
        panel.RaycastTarget = false;
        var messageText = state.OverlayMessage = UiFactory.CreateText("Message", panel.Transform, TavloOnlineText.PurchaseProcessing, 34, Color.White);
        messageText.RectTransform.Stretch(32, 20, 32, 20);
        root.SetActive(false);
    }
}

/// <summary>Keeps the overlay's look hidden until a wait has lasted a moment with no purchase sheet open.</summary>
public sealed class WaitingOverlayReveal : Component
{
    public CanvasGroup? look;
    private float waited;

    public void Restart()
    {
        waited = 0;
        if (look != null) look.Alpha = 0;
    }

    protected override void OnUpdate()
    {
        if (look == null) return;
        var sheet = World.Roots.FirstOrDefault(r => r.Name == TavloPurchaseSheet.RootName && !r.IsDestroyed)?.GetComponent<TavloPurchaseSheet>();
        // The sheet waits for the player, not for the store: it starts the count again once it is answered.
        if (sheet is { IsOpen: true }) waited = 0;
        else waited += World.Time.UnscaledDeltaTime;
        var alpha = waited >= TavloPaymentWaitingOverlay.RevealDelaySeconds ? 1f : 0f;
        if (look.Alpha != alpha) look.Alpha = alpha;
    }
}
