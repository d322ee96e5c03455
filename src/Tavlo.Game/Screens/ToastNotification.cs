using System.Collections;
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Scene;

namespace Tavlo.Game.Screens;

/// <summary>
/// A short message in a dark box over everything, that fades in, stays 1.8 s and fades out without blocking input.
/// It sits near the bottom, lifted clear of the titles and controls of the screen it appears over.
/// </summary>
public sealed class ToastNotification : Component
{
    public const float MaximumWidthPercent = 0.8f;
    public const float HorizontalPadding = 44f;
    public const float VerticalPadding = 28f;
    public const float MinimumWidth = 45f;
    public const float MinimumHeight = 78f;
    public const float ReferenceWidth = 1080f;
    public const float FadeDuration = 0.18f;
    public const float VisibleDuration = 1.8f;
    public const int ToastFontSize = 50;
    /// <summary>Distance kept from the bottom and top edges, canvas units.</summary>
    public const float EdgeMargin = 24f;
    public const float PlacementStep = 12f;

    /// <summary>The current world's toast; assigning makes one its world's (null takes the current world's away).</summary>
    public static ToastNotification? instance
    {
        get => WorldObjects.Current<ToastNotification>();
        set => WorldObjects.Assign(value);
    }

    /// <summary>The toast of <paramref name="world"/>, null before its first message.</summary>
    public static ToastNotification? Of(World? world) => WorldObjects.Of<ToastNotification>(world);

    public Canvas? toastCanvas;
    public CanvasScaler? canvasScaler;
    public CanvasGroup? canvasGroup;
    public RectTransform? rootRectTransform;
    public RectTransform? panelRectTransform;
    public Text? messageText;
    private Routine? displayCoroutine;
    private readonly List<Selectable> _controls = new();
    private readonly List<Text> _texts = new();
    private readonly List<RectangleF> _obstacles = new();
    private readonly List<CoversScreen> _covers = new();

    /// <summary>The message on screen (or last shown), empty before the first.</summary>
    public string Message => messageText?.Value ?? "";

    public static void Show(string? message)
    {
        if (string.IsNullOrEmpty(message)) return;
        var world = World.Current;
        if (world == null) return;
        var toast = Of(world);
        if (toast == null)
        {
            var go = new GameObject("ToastNotification", world: world);
            go.AddComponent<RectTransform>();
            go.AddComponent<ToastNotification>();
            toast = Of(world);
        }
        toast?.Display(message);
    }

    protected override void OnCreate()
    {
        if (Of(World) is { } shown && shown != this)
        {
            GameObject.Destroy();
            return;
        }
        WorldObjects.Claim(this);
        GameObject.DontDestroyOnReload();
        rootRectTransform = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        toastCanvas = GameObject.AddComponent<Canvas>();
        toastCanvas.SortOrder = 32767;
        canvasScaler = GameObject.AddComponent<CanvasScaler>();
        canvasScaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvasScaler.ReferenceResolution = new Vector2(ReferenceWidth, 1920);
        canvasScaler.MatchWidthOrHeight = 0.5f;
        canvasGroup = GameObject.AddComponent<CanvasGroup>();
        canvasGroup.Alpha = 0;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;

        var panel = new GameObject("ToastPanel", Transform).AddComponent<Image>();
        panel.Color = new Color(0, 0, 0, 0.85f);
        panel.CornerRadius = 20;
        panel.RaycastTarget = false;
        // Anchored at the bottom centre; each message is lifted to the lowest spot that covers no title or control.
        panelRectTransform = panel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, EdgeMargin), new Vector2(400, 78));

        messageText = new GameObject("Message", panel.Transform).AddComponent<Text>();
        messageText.FontSize = ToastFontSize;
        messageText.Color = Color.White;
        messageText.Alignment = TextAnchor.MiddleCenter;
        messageText.RichText = false;
        messageText.RaycastTarget = false;
        messageText.RectTransform.Stretch(22, 14, 22, 14);
    }

    protected override void OnDestroyed()
    {
        WorldObjects.Release(this);
    }

    private void Display(string message)
    {
        if (messageText == null || panelRectTransform == null) return;
        messageText.Value = message;
        var width = toastCanvas != null && toastCanvas.Size.X > 0 ? toastCanvas.Size.X : ReferenceWidth;
        messageText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var boxWidth = Math.Max(MinimumWidth, Math.Min(messageText.PreferredWidth + HorizontalPadding, MaximumWidthPercent * width));
        messageText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        panelRectTransform.SetSize(boxWidth, panelRectTransform.SizeDelta.Y);
        UiSystem.Of(World).LayoutNow();
        panelRectTransform.SetSize(boxWidth, Math.Max(messageText.PreferredHeight + VerticalPadding, MinimumHeight));
        Place();
        StopRoutine(displayCoroutine);
        displayCoroutine = StartRoutine(DisplaySequence());
    }

    /// <summary>
    /// Puts the box at the lowest height, from the bottom edge up, where it covers no visible text and no control
    /// that can be pressed on the screens below; where every height covers something, at the one that covers least.
    /// </summary>
    private void Place()
    {
        if (panelRectTransform == null || toastCanvas == null) return;
        var scale = toastCanvas.ScaleFactor;
        var canvasHeight = toastCanvas.Size.Y;
        var size = panelRectTransform.SizeDelta;
        CollectObstacles();
        float screenW = World.Screen.Width, screenH = World.Screen.Height;
        var canvasWidth = toastCanvas.Size.X;
        // Centred first; where the screen leaves room beside a panel, to its left or right at the same height.
        var side = Math.Max(0, canvasWidth / 2 - size.X / 2 - EdgeMargin);
        Span<float> xs = [0, -side, side];
        var best = new Vector2(0, EdgeMargin);
        var bestCount = int.MaxValue;
        for (var y = EdgeMargin; y == EdgeMargin || y + size.Y <= canvasHeight - EdgeMargin; y += PlacementStep)
        {
            foreach (var x in xs)
            {
                var box = new RectangleF(screenW / 2 + (x - size.X / 2) * scale, screenH - (y + size.Y) * scale, size.X * scale, size.Y * scale);
                var count = 0;
                foreach (var r in _obstacles)
                    if (box.X < r.Right && r.X < box.Right && box.Y < r.Bottom && r.Y < box.Bottom) count++;
                if (count < bestCount) { best = new Vector2(x, y); bestCount = count; }
                if (count == 0) break;
            }
            if (bestCount == 0) break;
        }
        panelRectTransform.AnchoredPosition = best;
    }

    /// <summary>
    /// Screen rectangles of the visible texts and pressable controls of the other canvases, from the topmost screen
    /// that covers what lies under it upwards.
    /// </summary>
    private void CollectObstacles()
    {
        _obstacles.Clear();
        UiSystem.Of(World).LayoutNow();
        float w = World.Screen.Width, h = World.Screen.Height;
        // The lists are reused between toasts; what was found for the last one may be gone since.
        _covers.Clear();
        _controls.Clear();
        _texts.Clear();
        World.FindComponents(_covers);
        Transform? top = null;
        foreach (var cover in _covers)
            if (!IsMine(cover.Transform) && Seen(cover.Transform) && (top == null || CoversScreen.DrawsOver(cover.Transform, top)))
                top = cover.Transform;
        World.FindComponents(_controls);
        foreach (var control in _controls)
            if (control.IsInteractable() && OnView(control.Transform, top)) Add(control.RectTransform);
        World.FindComponents(_texts);
        foreach (var text in _texts)
            if (text.Value.Length > 0 && text.Color.A > 0 && OnView(text.Transform, top)) Add(text.RectTransform);

        void Add(RectTransform rt)
        {
            var r = rt.Rect;
            // In a scrolling list only the part inside its viewport is seen.
            if (rt.GameObject.GetComponentInParent<ScrollView>()?.Viewport is { } viewport) r = r.Intersect(viewport.Rect);
            if (r.Width > 0 && r.Height > 0 && r.Right > 0 && r.Bottom > 0 && r.X < w && r.Y < h) _obstacles.Add(r);
        }
    }

    private bool OnView(Transform t, Transform? cover) =>
        !IsMine(t) && Seen(t) && (cover == null || IsUnder(t, cover) || CoversScreen.DrawsOver(t, cover));

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    private bool IsMine(Transform t)
    {
        for (var p = t; p != null; p = p.Parent) if (p == Transform) return true;
        return false;
    }

    /// <summary>Not faded out by a group on the way up (hidden screens keep their objects at alpha 0).</summary>
    private static bool Seen(Transform t)
    {
        var alpha = 1f;
        for (var p = t; p != null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<CanvasGroup>() is not { } group) continue;
            alpha *= group.Alpha;
            if (group.IgnoreParentGroups) break;
        }
        return alpha > 0.01f;
    }

    private IEnumerator DisplaySequence()
    {
        yield return Fade(1f, FadeDuration);
        yield return new WaitRealSeconds(VisibleDuration);
        yield return Fade(0f, FadeDuration);
        displayCoroutine = null;
    }

    private IEnumerator Fade(float target, float duration)
    {
        var group = canvasGroup!;
        var start = group.Alpha;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += World.Time.UnscaledDeltaTime;
            group.Alpha = start + Math.Clamp(elapsed / duration, 0f, 1f) * (target - start);
            yield return null;
        }
        group.Alpha = target;
    }
}
