using Tavlo.Engine.Core;
using Tavlo.Engine.Tweening;
using Tavlo.Engine.UI;
using Tavlo.Game.Economy;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Screens;

/// <summary>A full screen or bar that fades in and out. Hidden views stay in the scene with alpha 0 and input off.</summary>
public abstract class BaseView : Component
{
    public CanvasGroup? canvasGroup;
    public bool isShow;

    private readonly Action _shown;
    private readonly Action _hidden;

    // Callbacks are bound once here: a delegate made on first use would allocate during play.
    protected BaseView()
    {
        _shown = OnShown;
        _hidden = OnHidden;
    }

    public abstract void InitView();

    public virtual void ShowView()
    {
        var group = canvasGroup;
        if (group == null) return;
        group.Alpha = 0;
        World.Tweens.Fade(group, 1f, 0.1f).SetEase(Ease.Linear).OnComplete(_shown);
    }

    public virtual void ShowView(string content) => ShowView();

    public virtual void HideView()
    {
        ScreenSounds.Click();
        var group = canvasGroup;
        if (group == null) return;
        World.Tweens.Fade(group, 0f, 0.1f).SetEase(Ease.Linear).OnComplete(_hidden);
    }

    private void OnShown()
    {
        if (canvasGroup == null) return;
        canvasGroup.Alpha = 1;
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
        isShow = true;
    }

    private void OnHidden()
    {
        if (canvasGroup == null) return;
        canvasGroup.Alpha = 0;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
        isShow = false;
    }
}

/// <summary>
/// A modal dialog that pops in with a scale animation and, while open, takes the game out of play: it records the
/// state in force at its show and restores it at the start of its hide.
/// </summary>
public abstract class BasePopup : Component
{
    public CanvasGroup? canvasGroup;
    public CanvasGroup? contentGroup;
    public RectTransform? rootTrans;
    public bool isShow;
    private GameManager.GAME_STATE lastState;
    private readonly Action _shrink;
    private readonly Action _hidden;
    private readonly Action _fadeContent;

    protected BasePopup()
    {
        _shrink = Shrink;
        _hidden = Hidden;
        _fadeContent = FadeContentIn;
    }

    public abstract void InitView();

    public virtual void ShowView()
    {
        var gm = GameManager.Of(World);
        if (gm != null)
        {
            lastState = gm.currentGameState;
            gm.currentGameState = GameManager.GAME_STATE.SHOW_POPUP;
        }
        SetVisible(true);
        if (rootTrans == null) return;
        rootTrans.Transform.LocalScale = new System.Numerics.Vector3(0.55f);
        World.Tweens.Scale(rootTrans.Transform, 1f, 0.25f).SetEase(Ease.OutBounce);
    }

    public virtual void ShowView(string content) => ShowView();

    public virtual void HideView()
    {
        var gm = GameManager.Of(World);
        if (gm != null) gm.currentGameState = lastState;
        ScreenSounds.Click();
        if (rootTrans == null)
        {
            SetVisible(false);
            return;
        }
        World.Tweens.Scale(rootTrans.Transform, 1.15f, 0.05f).SetEase(Ease.OutQuart).OnComplete(_shrink);
    }

    private void Shrink()
    {
        if (rootTrans == null) return;
        World.Tweens.Scale(rootTrans.Transform, 0.85f, 0.15f).SetEase(Ease.Linear).OnComplete(_hidden);
    }

    private void Hidden() => SetVisible(false);

    /// <summary>Alpha, input and <see cref="isShow"/> at once.</summary>
    protected void SetVisible(bool visible)
    {
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = visible ? 1 : 0;
            canvasGroup.Interactable = visible;
            canvasGroup.BlocksRaycasts = visible;
        }
        isShow = visible;
    }

    /// <summary>The opening of the win and lose popups: the frame pops in, then the content fades in.</summary>
    protected void ShowWithContentFade(Ease ease)
    {
        SetVisible(true);
        if (contentGroup != null) contentGroup.Alpha = 0;
        if (rootTrans == null) return;
        rootTrans.Transform.LocalScale = new System.Numerics.Vector3(0.35f);
        World.Tweens.Scale(rootTrans.Transform, 1f, 0.25f).SetEase(ease).OnComplete(_fadeContent);
    }

    private void FadeContentIn()
    {
        if (contentGroup != null)
            World.Tweens.Fade(contentGroup, 1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.35f);
    }

    /// <summary>The hide's end: alpha 0, input off.</summary>
    protected Action HiddenAction => _hidden;
}

/// <summary>The click sound of buttons and default hides.</summary>
internal static class ScreenSounds
{
    public static void Click()
    {
        AudioManager.instance?.clickSound?.Play();
    }
}
