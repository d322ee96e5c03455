/*
 * Keeps one lazily built canvas in static fields and switches it on and off instead of rebuilding
 * it for each wait. Show goes through EnsureCreated, which builds a new canvas when the old one is
 * destroyed or belongs to another world; Hide only deactivates it.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Orvane.Online;

/// <summary>A full-screen overlay that blocks the game while a payment or a restore runs.</summary>
public static class TavloPaymentWaitingOverlay
{
    public const string RootName = "TavloPaymentWaitingOverlay";
    public const int SortOrder = 6000;

    private static GameObject? root;
    private static Text? messageText;

    /// <summary>
    /// An overlay left over from another world counts as hidden.
    /// </summary>
    public static bool IsVisible => root is { IsDestroyed: false } && root.ActiveSelf && root.World == World.Current;
    /// <summary>
    /// Keeps the last text after Hide, so use IsVisible to tell whether it is showing.
    /// </summary>
    public static string Message => messageText?.Value ?? "";

    public static void Show(string? message)
    {
        EnsureCreated();
        messageText!.Value = string.IsNullOrEmpty(message) ? TavloOnlineText.PurchaseProcessing : message;
        root!.SetActive(true);
    }

    public static void Hide()
    {
        if (root is { IsDestroyed: false }) root.SetActive(false);
    }

    /// <summary>
    /// Leaves a newly built overlay inactive, and throws when no world is running.
    /// </summary>
    public static void EnsureCreated()
    {
        var world = World.Current ?? throw new InvalidOperationException("The waiting overlay needs a running world.");
        if (root is { IsDestroyed: false } && root.World == world && messageText != null) return;
        var canvas = UiFactory.CreateCanvas(world, RootName, SortOrder);
        root = canvas.GameObject;
        root.DontDestroyOnReload();
        var scaler = root.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;

        var blocker = UiFactory.CreateImage("InputBlocker", root.Transform, new Color(0, 0, 0, 0.68f));
        blocker.RectTransform.Stretch();
        var panel = UiFactory.CreateImage("Panel", blocker.Transform, new Color(0.1f, 0.12f, 0.18f, 1));
        // Anchors with zero offsets size the panel to 76% of the parent's width and 16% of its
        // height, centred.
        panel.RectTransform.SetAnchors(new Vector2(0.12f, 0.42f), new Vector2(0.88f, 0.58f));
        panel.RectTransform.OffsetMin = Vector2.Zero;
        panel.RectTransform.OffsetMax = Vector2.Zero;
        panel.CornerRadius = 24;
        // The panel takes no raycasts itself; the full-screen image behind it covers the same
        // area.
        panel.RaycastTarget = false;
        messageText = UiFactory.CreateText("Message", panel.Transform, TavloOnlineText.PurchaseProcessing, 34, Color.White);
        messageText.RectTransform.Stretch(32, 20, 32, 20);
        root.SetActive(false);
    }
}
