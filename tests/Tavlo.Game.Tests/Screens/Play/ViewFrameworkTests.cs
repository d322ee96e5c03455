/*
 * Checks the show and hide behaviour that the screens share: how popups take and give back the
 * game state, how their frame scales, and how a plain view fades. Tests start from a level in play
 * and advance the host by small time steps, so the values in the middle of an animation can be
 * read. Where the real popups would bring logic of their own, a bare popup is built on the game's
 * canvas instead. State changes happen in the call or tap itself, while isShow and the input flags
 * on hiding change only when the animation ends.
 */
using System.Numerics;
using Tavlo.Game.Scene;
using Tavlo.Game.Screens;
using Tavlo.Game.Tests.Puzzle;
using static Tavlo.Game.Tests.Screens.Play.PlayFixture;
using State = Tavlo.Game.Puzzle.GameManager.GAME_STATE;

namespace Tavlo.Game.Tests.Screens.Play;

public sealed class ViewFrameworkTests
{
    /// <summary>
    /// Its InitView does nothing, so what the tests observe comes from BasePopup alone.
    /// </summary>
    private sealed class TestPopup : BasePopup
    {
        public override void InitView() { }
    }

    /// <summary>
    /// Wires by hand the canvas group, frame and content that BasePopup animates. The popup starts
    /// hidden, so a test must call ShowView first.
    /// </summary>
    private static TestPopup MakePopup(PuzzleHarness h, string name)
    {
        var (rect, root, content) = UiKit.PopupFrame(h.Scene.Screens.Canvas.Transform, name, new Vector2(600, 600));
        var popup = rect.GameObject.AddComponent<TestPopup>();
        popup.canvasGroup = UiKit.Hidden(rect.GameObject);
        popup.rootTrans = root.RectTransform;
        popup.contentGroup = content;
        return popup;
    }

    [Fact]
    public void The_pause_button_stops_the_board_at_once_and_the_close_tap_gives_play_back_before_the_popup_has_gone()
    {
        using var h = InPlay();
        var settings = h.Ui().settingPopup!;
        h.TapButton(h.Scene.Screens.PauseButton);
        Assert.Equal(State.SHOW_POPUP, h.Game.currentGameState);
        Assert.True(settings.isShow);

        // A drag that starts on a piece picks nothing while the popup is open.
        h.Host.Press(h.PointerOnPiece(h.Piece(1)));
        h.MoveTo(h.PointerOver(h.Cell(0, 0)));
        h.Host.Release();
        Assert.Null(h.Board.currentHexaColumn);
        Assert.Equal(0, h.Cell(0, 0).hexaColumn!.TileCount);

        // Gives the opening animation time to end before the close button is tapped.
        h.Host.StepSeconds(0.3f);
        h.TapButton(ButtonIn(settings, "CloseButton"));
        // The state returns with the tap, yet the popup still counts as shown until its leaving
        // animation ends, within 0.22 s.
        Assert.Equal(State.PLAYING, h.Game.currentGameState);
        Assert.True(settings.isShow);
        h.Host.StepSeconds(0.22f);
        Assert.False(settings.isShow);
        Assert.False(settings.canvasGroup!.BlocksRaycasts);

        // Play goes on: the same drag now places the piece.
        h.Drop(1, 0, 0);
        Assert.True(h.Cell(0, 0).hexaColumn!.TileCount > 0);
    }

    [Fact]
    public void Stacked_popups_restore_the_states_in_reverse_order_and_one_opened_at_home_restores_home()
    {
        using var h = InPlay();
        var first = MakePopup(h, "First");
        var second = MakePopup(h, "Second");
        first.ShowView();
        second.ShowView();
        Assert.Equal(State.SHOW_POPUP, h.Game.currentGameState);
        // Each popup gives back the state it met when shown. The second met SHOW_POPUP and the
        // first met PLAYING, so play returns only after both are hidden, in reverse order.
        second.HideView();
        Assert.Equal(State.SHOW_POPUP, h.Game.currentGameState);
        first.HideView();
        Assert.Equal(State.PLAYING, h.Game.currentGameState);

        // The same popup now meets HOME, which shows that the remembered state is taken anew at
        // each showing.
        h.Game.BackToHome();
        first.ShowView();
        Assert.Equal(State.SHOW_POPUP, h.Game.currentGameState);
        first.HideView();
        Assert.Equal(State.HOME, h.Game.currentGameState);
    }

    [Fact]
    public void A_popup_pops_in_from_055_leaves_through_115_and_085_and_starts_again_from_055()
    {
        using var h = InPlay();
        var popup = MakePopup(h, "Popup");
        var root = popup.rootTrans!.Transform;
        // Sounds were already played while the level started, so only the difference from this
        // count is checked.
        var clicks = h.Played("click");

        popup.ShowView();
        Assert.Equal(0.55f, root.LocalScale.X, 3);
        Assert.Equal(1f, popup.canvasGroup!.Alpha);
        Assert.True(popup.canvasGroup.Interactable && popup.canvasGroup.BlocksRaycasts && popup.isShow);
        h.Host.StepSeconds(0.26f);
        Assert.Equal(1f, root.LocalScale.X, 3);

        popup.HideView();
        Assert.Equal(clicks + 1, h.Played("click"));
        // Times add up from HideView: 1.15 at 0.05 s, still shown at 0.15 s, and 0.85 and hidden
        // at 0.22 s.
        h.Host.StepSeconds(0.05f);
        Assert.Equal(1.15f, root.LocalScale.X, 2);
        h.Host.StepSeconds(0.1f);
        Assert.True(popup.isShow);
        h.Host.StepSeconds(0.07f);
        Assert.Equal(0.85f, root.LocalScale.X, 3);
        Assert.False(popup.isShow);
        Assert.Equal(0f, popup.canvasGroup.Alpha);

        // The last hide left the frame at 0.85, so reading 0.55 here proves that showing resets
        // the scale.
        popup.ShowView();
        Assert.Equal(0.55f, root.LocalScale.X, 3);
    }

    [Fact]
    public void Showing_a_visible_view_fades_it_in_again_and_hiding_turns_its_input_off_at_the_end()
    {
        using var h = InPlay();
        var bar = h.Ui().coinView!;
        Assert.True(bar.isShow);
        // A second ShowView is not ignored: alpha drops to 0 at once, is about half at 0.05 s and
        // full by 0.11 s.
        bar.ShowView();
        Assert.Equal(0f, bar.canvasGroup!.Alpha);
        h.Host.StepSeconds(0.05f);
        Assert.InRange(bar.canvasGroup.Alpha, 0.3f, 0.7f);
        h.Host.StepSeconds(0.06f);
        Assert.Equal(1f, bar.canvasGroup.Alpha);

        var clicks = h.Played("click");
        bar.HideView();
        Assert.Equal(clicks + 1, h.Played("click"));
        h.Host.StepSeconds(0.05f);
        // Halfway through the fade the view still takes input; the flags go off only with the end
        // of the fade.
        Assert.True(bar.canvasGroup.BlocksRaycasts);
        h.Host.StepSeconds(0.06f);
        Assert.Equal(0f, bar.canvasGroup.Alpha);
        Assert.False(bar.canvasGroup.Interactable || bar.canvasGroup.BlocksRaycasts || bar.isShow);
    }
}
