using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Screens;

/// <summary>
/// Keyboard and gamepad habits of a desktop game. Escape (or a gamepad's back button) puts back a piece the keys
/// hold, closes the topmost popup or full screen the way its close control would, or during play opens the pause
/// popup; a gamepad's start button opens the pause popup or closes it again; F11 toggles full screen. Lives on the
/// game canvas.
/// </summary>
public sealed class DesktopKeys : Component
{
    public UIManager? uiManager;
    /// <summary>The canvas whose screens Escape closes; its children are walked topmost first.</summary>
    public Canvas? canvas;

    // What Escape last closed: it keeps counting as shown until its hide animation ends.
    private Component? _closing;
    private bool _fullScreenLastFrame;
    private bool _fullScreenSeen;

    protected override void OnUpdate()
    {
        var input = World.Input;
        var screen = World.Screen;
        if (input.GetKeyDown(Key.F11))
        {
            // A host that already toggled on its own keyboard this frame shows it in FullScreen; ask only otherwise.
            var hostToggled = _fullScreenSeen && screen.FullScreen != _fullScreenLastFrame;
            if (!hostToggled) screen.FullScreenToggleRequested = true;
        }
        _fullScreenLastFrame = screen.FullScreen;
        _fullScreenSeen = true;

        if (input.GetActionDown(InputAction.Back)) Escape();
        else if (input.GetPadActionDown(InputAction.Pause)) StartButton();
    }

    /// <summary>The gamepad's start: the pause popup during play, and the same button closes it.</summary>
    public bool StartButton()
    {
        if (uiManager?.settingPopup is { isShow: true }) return Escape();
        var gm = GameManager.Of(World);
        var game = uiManager?.gameView;
        if (gm == null || game == null || gm.currentGameState != GameManager.GAME_STATE.PLAYING || !game.isShow) return false;
        gm.boardController?.CancelHeld();
        game.PauseGame();
        return true;
    }

    /// <summary>What Escape does; true when it closed or opened something.</summary>
    public bool Escape()
    {
        var ui = UiSystem.Of(World);
        if (ui.IsTextInputActive || CoveredByAnotherCanvas(ui)) return false;
        if (_closing != null && !IsOpen(_closing)) _closing = null;

        var root = canvas?.Transform;
        if (root != null)
        {
            for (var i = root.ChildCount - 1; i >= 0; i--)
            {
                var go = root.GetChild(i).GameObject;
                if (!go.ActiveSelf) continue;
                if (go.GetComponent<BasePopup>() is { } popup)
                {
                    if (!popup.isShow || popup == _closing) continue;
                    // An open popup without a close control (win, lose, the start banner) keeps Escape to itself.
                    if (!IsClosable(popup)) return false;
                    _closing = popup;
                    popup.HideView();
                    return true;
                }
                if (go.GetComponent<BaseView>() is { } view && view is PopupShop or SettingView && IsOpen(view) && view != _closing)
                {
                    _closing = view;
                    view.HideView();
                    return true;
                }
            }
        }
        return PauseDuringPlay();
    }

    private bool PauseDuringPlay()
    {
        var gm = GameManager.Of(World);
        var game = uiManager?.gameView;
        if (gm == null || game == null || gm.currentGameState != GameManager.GAME_STATE.PLAYING) return false;
        if (gm.boardController?.CancelHeld() == true) return true;
        switch (game.currentState)
        {
            case GameView.BOOSTER_STATE.HAMMER:
                game.CloseHammer();
                return true;
            case GameView.BOOSTER_STATE.MOVE:
                game.CloseMove();
                return true;
        }
        if (!game.isShow) return false;
        game.PauseGame();
        return true;
    }

    private static bool IsClosable(BasePopup popup) =>
        popup is PopupSetting or QuitGamePopup or PopupMoreCoin or PopupRefillLives or PopupPiggyBank;

    private static bool IsOpen(Component screen) => screen switch
    {
        BasePopup popup => popup.isShow,
        // A full screen counts from the start of its fade-in until its fade-out ends.
        BaseView view => view.isShow || view.canvasGroup is { Alpha: > 0f },
        _ => false,
    };

    /// <summary>A screen of a canvas above the game's (sign-in, gift code, payment) owns the keyboard.</summary>
    private bool CoveredByAnotherCanvas(UiSystem ui)
    {
        var hit = ui.HitTest(new Vector2(World.Screen.Width / 2f, World.Screen.Height / 2f));
        if (hit == null || canvas == null) return false;
        var owner = hit.GameObject.GetComponentInParent<Canvas>();
        return owner != null && owner != canvas;
    }
}
