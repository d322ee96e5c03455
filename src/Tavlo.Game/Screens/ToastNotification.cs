using System.Collections;
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Game.Screens;

/// <summary>A short message in a dark box over everything, that fades in, stays 1.8 s and fades out without blocking input.</summary>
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

    public static ToastNotification? instance;

    public Canvas? toastCanvas;
    public CanvasScaler? canvasScaler;
    public CanvasGroup? canvasGroup;
    public RectTransform? rootRectTransform;
    public RectTransform? panelRectTransform;
    public Text? messageText;
    private Routine? displayCoroutine;

    /// <summary>The message on screen (or last shown), empty before the first.</summary>
    public string Message => messageText?.Value ?? "";

    public static void Show(string? message)
    {
        if (string.IsNullOrEmpty(message)) return;
        var world = World.Current;
        if (world == null) return;
        if (instance == null || instance.IsDestroyed || instance.World != world)
        {
            var go = new GameObject("ToastNotification", world: world);
            go.AddComponent<RectTransform>();
            var created = go.AddComponent<ToastNotification>();
            if (!created.IsDestroyed) instance = created;
        }
        instance?.Display(message);
    }

    protected override void OnCreate()
    {
        if (instance != null && instance != this && !instance.IsDestroyed && instance.World == World)
        {
            GameObject.Destroy();
            return;
        }
        instance = this;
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
        panelRectTransform = panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(400, 78));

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
        if (instance == this) instance = null;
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
        StopRoutine(displayCoroutine);
        displayCoroutine = StartRoutine(DisplaySequence());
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
