using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Orvane.Online;

/// <summary>
/// The first screen: starts the online start-up, shows its progress and status, and carries the blocking error
/// panel with Retry and Exit. Only the progress bar comes from the scene; the status line and the error panel are
/// found or built here with a fixed layout.
/// </summary>
public sealed class LoadingView : Component
{
    public const string StatusName = "OnlineStatus";
    public const string OverlayName = "OnlineErrorOverlay";
    public const string PanelName = "OnlineErrorPanel";


    public Image? loadingBar;
    public Text? statusText;
    public GameObject? errorOverlay;
    public GameObject? errorPanel;
    public Text? errorTitleText;
    public Text? errorMessageText;
    public Text? errorTipText;
    public Button? retryButton;
    public Button? quitButton;
    /// <summary>Shown only when the flow offers to continue without the server.</summary>
    public Button? playOfflineButton;
    public IProjectStartupAdapter? startupAdapter;
    public bool startupRequested;

    /// <summary>What the host supplies to the online layer; handed to the flow when start-up begins.</summary>
    public OnlineHostServices? hostServices;

    private Action? retryAction;
    private Action? quitAction;
    private Action? playOfflineAction;

    /// <summary>The live loading screen; one destroyed by a reload counts as absent.</summary>
    public static LoadingView? Instance => OnlineWorldState.Live<LoadingView>(World.Current);

    public static LoadingView? OpenView(World? world = null)
    {
        var view = Instance ?? (world ?? World.Current)?.FindComponent<LoadingView>(includeInactive: true);
        if (view == null) return null;
        view.GameObject.SetActive(true);
        view.EnsureRuntimeElements();
        if (view.statusText != null) view.statusText.Value = TavloOnlineText.Get(TavloOnlineTextKey.LoadingDefaultStatus);
        return view;
    }

    public static void CloseView() => Instance?.GameObject.SetActive(false);

    protected override void OnCreate()
    {
        World.Services.Set(this);
        EnsureRuntimeElements();
    }

    protected override void OnStart() => BeginStartup();

    protected override void OnUpdate()
    {
        if (errorOverlay is not { ActiveSelf: true }) return;
        // Enter is Retry; Escape is deliberately not Exit, so a stray key never closes the game.
        if (World.Input.GetKeyDown(Key.Enter) && retryButton is { IsActiveAndEnabled: true } && !UiSystem.Of(World).KeyPressHandled) OnRetryClicked();
    }

    /// <summary>Every change of the bar or the status line: (progress, status).</summary>
    public event Action<float, string>? ProgressChanged;

    public void SetProgress(float progress)
    {
        if (loadingBar != null) loadingBar.FillAmount = Math.Clamp(progress, 0f, 1f);
        ProgressChanged?.Invoke(Progress, StatusText);
    }

    public float Progress => loadingBar?.FillAmount ?? 0f;

    public void SetStatusText(string? message)
    {
        EnsureRuntimeElements();
        if (statusText != null)
            statusText.Value = string.IsNullOrEmpty(message) ? TavloOnlineText.Get(TavloOnlineTextKey.LoadingDefaultStatus) : message;
        ProgressChanged?.Invoke(Progress, StatusText);
    }

    public string StatusText => statusText?.Value ?? "";

    /// <summary>
    /// Shows or hides the progress bar, its track and the status line. The login card covers the middle of this
    /// screen, and the bar peeking out under its edge only clutters it, so they step aside while the card shows.
    /// </summary>
    public void SetProgressVisible(bool visible)
    {
        Transform.Find("ProgressTrack")?.GameObject.SetActive(visible);
        loadingBar?.GameObject.SetActive(visible);
        statusText?.GameObject.SetActive(visible);
    }

    public bool IsProgressVisible => loadingBar?.GameObject.ActiveSelf ?? statusText?.GameObject.ActiveSelf ?? false;

    public bool IsErrorShown => errorOverlay is { ActiveInHierarchy: true };

    /// <param name="title">The panel's title; the connection-failure title when none.</param>
    /// <param name="showTip">False for a refusal the network has no part in: no tip line at all.</param>
    public void ShowError(string? message, Action? retry, Action? quit, string? tip = null, Action? playOffline = null,
        string? title = null, bool showTip = true)
    {
        EnsureRuntimeElements();
        var heading = string.IsNullOrEmpty(title) ? TavloOnlineText.LoadingErrorTitle : title;
        if (statusText != null) statusText.Value = string.IsNullOrEmpty(title) ? TavloOnlineText.LoadingFailed : title;
        errorOverlay?.SetActive(true);
        errorPanel?.SetActive(true);
        if (errorTitleText != null) errorTitleText.Value = heading;
        if (errorMessageText != null) errorMessageText.Value = string.IsNullOrEmpty(message) ? TavloOnlineText.LoadingFailed : message;
        if (errorTipText != null)
        {
            errorTipText.Value = !showTip ? "" : string.IsNullOrEmpty(tip) ? TavloOnlineText.LoadingErrorTip : tip;
            errorTipText.GameObject.SetActive(showTip);
        }
        retryAction = retry ?? RetryStartup;
        quitAction = quit ?? QuitApplication;
        playOfflineAction = playOffline;
        LayoutButtons(playOffline != null);
        ProgressChanged?.Invoke(Progress, StatusText);
    }

    public void ClearError()
    {
        EnsureRuntimeElements();
        errorOverlay?.SetActive(false);
    }

    public void BeginStartup()
    {
        if (startupRequested) return;
        startupRequested = true;
        ClearError();
        SetProgress(0.05f);
        SetStatusText(TavloOnlineText.Get(TavloOnlineTextKey.LoadingStatusInitializing));
        startupAdapter = OnlineGame.Of(World).CreateStartupAdapter();
        startupAdapter.InitializeProjectRuntime();
        var flow = TavloGoogleSdkBootstrapFlow.EnsureInstance(World, hostServices);
        flow.BeginBootstrap(CompleteStartup);
    }

    public void CompleteStartup()
    {
        // A screen torn down by a reload no longer enters anything; the new screen has its own request.
        if (IsDestroyed) return;
        SetProgress(1f);
        SetStatusText(TavloOnlineText.Get(TavloOnlineTextKey.LoadingStatusEnteringGame));
        if (startupAdapter == null) return;
        startupAdapter.OnOnlineBootstrapCompleted();
        startupAdapter.EnterProject();
    }

    public void RetryStartup()
    {
        startupRequested = false;
        BeginStartup();
    }

    private void OnRetryClicked()
    {
        // Hiding first makes a second quick tap land on nothing, so one tap makes one attempt.
        if (errorOverlay is not { ActiveSelf: true }) return;
        ClearError();
        retryAction?.Invoke();
    }

    private void OnQuitClicked() => quitAction?.Invoke();

    private void OnPlayOfflineClicked()
    {
        if (errorOverlay is not { ActiveSelf: true }) return;
        ClearError();
        playOfflineAction?.Invoke();
    }

    private void QuitApplication()
    {
        if (hostServices?.Quit is { } quit) quit(World);
        else World.RequestQuit();
    }

    // ---- run-time elements ----

    private const float PanelHalfHeight = 200;
    private const float LabelInset = 14;
    private static readonly Color StatusColor = new(1, 1, 1, 1);
    private static readonly Color OverlayColor = new(0.047f, 0.071f, 0.122f, 0.878f);
    private static readonly Color PanelColor = new(0.973f, 0.98f, 0.988f, 1);
    private static readonly Color InkColor = new(0.125f, 0.129f, 0.141f, 1);
    private static readonly Color TipColor = new(0.392f, 0.455f, 0.545f, 1);
    private static readonly Color RetryColor = new(0.102f, 0.451f, 0.91f, 1);
    private static readonly Color QuitColor = new(0.945f, 0.961f, 0.976f, 1);

    private static readonly ColorBlock ButtonTints = new()
    {
        Normal = new Color(1, 1, 1, 1),
        Highlighted = new Color(0.94f, 0.94f, 0.94f, 1),
        Pressed = new Color(0.84f, 0.84f, 0.84f, 1),
        Selected = new Color(1, 1, 1, 1),
        Disabled = new Color(1, 1, 1, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };

    public void EnsureRuntimeElements()
    {
        if (loadingBar == null) loadingBar = Transform.Find("ProgressBar")?.GameObject.GetComponent<Image>();

        if (statusText == null)
        {
            statusText = Transform.Find(StatusName)?.GameObject.GetComponent<Text>();
            if (statusText == null)
            {
                statusText = UiFactory.CreateText(StatusName, Transform, TavloOnlineText.Get(TavloOnlineTextKey.LoadingDefaultStatus), 28, StatusColor);
                Anchor(statusText.RectTransform, 0.15f, 0.16f, 0.85f, 0.27f);
                statusText.HorizontalOverflow = HorizontalWrapMode.Wrap;
            }
        }

        if (errorOverlay == null)
        {
            var overlay = Transform.Find(OverlayName)?.GameObject.GetComponent<Image>()
                          ?? UiFactory.CreateImage(OverlayName, Transform, OverlayColor);
            overlay.RectTransform.Stretch();
            overlay.Color = OverlayColor;
            errorOverlay = overlay.GameObject;
            // Created active, so its components are created now; hidden below until start-up asks for it.
            var panel = overlay.Transform.Find(PanelName)?.GameObject.GetComponent<Image>()
                        ?? UiFactory.CreateImage(PanelName, overlay.Transform, PanelColor);
            panel.Color = PanelColor;
            panel.CornerRadius = 24;
            panel.RectTransform.SetAnchors(new Vector2(0.08f, 0.5f), new Vector2(0.92f, 0.5f));
            // Tall enough for the title on two lines at full size, so it never ends smaller than the message under it.
            panel.RectTransform.OffsetMin = new Vector2(0, -PanelHalfHeight);
            panel.RectTransform.OffsetMax = new Vector2(0, PanelHalfHeight);
            errorPanel = panel.GameObject;
            errorTitleText = PanelText(panel.Transform, "ErrorTitle", 30, FontStyle.Bold, InkColor, 0.1f, 0.76f, 0.9f, 0.95f);
            errorMessageText = PanelText(panel.Transform, "ErrorMessage", 24, FontStyle.Bold, InkColor, 0.1f, 0.5f, 0.9f, 0.75f);
            errorTipText = PanelText(panel.Transform, "ErrorTipText", 17, FontStyle.Regular, TipColor, 0.1f, 0.32f, 0.9f, 0.47f);
            retryButton = PanelButton(panel.Transform, "RetryButton", TavloOnlineText.Retry, RetryColor, new Color(1, 1, 1, 1));
            quitButton = PanelButton(panel.Transform, "QuitButton", TavloOnlineText.Quit, QuitColor, InkColor);
            playOfflineButton = PanelButton(panel.Transform, "PlayOfflineButton", TavloOnlineText.Get(TavloOnlineTextKey.LoadingPlayOffline), QuitColor, InkColor);
            retryButton.FocusFirst = true;
            retryButton.OnClick.RemoveAllListeners();
            retryButton.OnClick.AddListener(OnRetryClicked);
            quitButton.OnClick.RemoveAllListeners();
            quitButton.OnClick.AddListener(OnQuitClicked);
            playOfflineButton.OnClick.RemoveAllListeners();
            playOfflineButton.OnClick.AddListener(OnPlayOfflineClicked);
            LayoutButtons(false);
        }

        if (!startupRequested) errorOverlay.SetActive(false);
    }

    private void LayoutButtons(bool withPlayOffline)
    {
        if (retryButton == null || quitButton == null || playOfflineButton == null) return;
        playOfflineButton.GameObject.SetActive(withPlayOffline);
        if (withPlayOffline)
        {
            // The longest label gets the widest button.
            Anchor(retryButton.RectTransform, 0.05f, 0.08f, 0.3f, 0.25f);
            Anchor(playOfflineButton.RectTransform, 0.32f, 0.08f, 0.68f, 0.25f);
            Anchor(quitButton.RectTransform, 0.7f, 0.08f, 0.95f, 0.25f);
        }
        else
        {
            Anchor(retryButton.RectTransform, 0.12f, 0.08f, 0.46f, 0.25f);
            Anchor(quitButton.RectTransform, 0.54f, 0.08f, 0.88f, 0.25f);
        }
    }

    private static Text PanelText(Transform panel, string name, float size, FontStyle style, Color color, float x0, float y0, float x1, float y1)
    {
        var text = panel.Find(name)?.GameObject.GetComponent<Text>() ?? UiFactory.CreateText(name, panel, "", size, color);
        text.FontSize = size;
        text.FontStyle = style;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        // A long text shrinks within its band instead of running into the next one.
        text.BestFit = true;
        text.MaxSize = size;
        text.MinSize = MathF.Min(size, 14);
        Anchor(text.RectTransform, x0, y0, x1, y1);
        return text;
    }

    private static Button PanelButton(Transform panel, string name, string label, Color background, Color labelColor)
    {
        var existing = panel.Find(name)?.GameObject.GetComponent<Button>();
        if (existing != null) return existing;
        var button = UiFactory.CreateButton(name, panel, label, out var text, 24, background, labelColor);
        text.GameObject.Name = "Label";
        // Inset, so a label that shrinks to fit still keeps a margin inside its button.
        text.RectTransform.Stretch(LabelInset, 6, LabelInset, 6);
        text.FontStyle = FontStyle.Bold;
        text.BestFit = true;
        text.MaxSize = 24;
        text.MinSize = 14;
        button.Colors = ButtonTints;
        button.GetComponent<Image>()!.CornerRadius = 12;
        return button;
    }

    private static void Anchor(RectTransform rect, float x0, float y0, float x1, float y1)
    {
        rect.SetAnchors(new Vector2(x0, y0), new Vector2(x1, y1));
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}
