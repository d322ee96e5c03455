/*
 * Polls keyboard and gamepad on each update and calls the same handlers as the taps. An open
 * document takes the input first, then Back, then focus movement, the agreement toggle and
 * confirm. The focus is an index that FocusTarget maps to a button; MoveFocus looks for the next
 * usable one and SetFocus moves the outline.
 */
using Tavlo.Engine.Core;
using Tavlo.Engine.UI;

namespace Orvane.Online;

/// <summary>The login screen by keyboard: Tab moves the focus, Space ticks the box, Enter continues, Escape leaves; an open document scrolls by the arrow keys.</summary>
public sealed partial class TavloLoginGateway
{
    // ---- keyboard ----

    protected override void OnUpdate()
    {
        var input = World.Input;
        // Runs before the early returns, so the browser state also advances while a document is
        // open.
        UpdateBrowserState();
        if (IsDocumentOpen)
        {
            if (input.GetActionDown(InputAction.Back)) CloseDocument();
            else if (legalPopupScrollRect != null)
            {
                if (input.GetActionDown(InputAction.NavigateDown)) legalPopupScrollRect.ScrollOffset += 80;
                if (input.GetActionDown(InputAction.NavigateUp)) legalPopupScrollRect.ScrollOffset -= 80;
            }
            return;
        }
        if (input.GetActionDown(InputAction.Back))
        {
            if (browserWaitShown) OnClickBrowserCancel();
            else OnClickNotNow();
            return;
        }
        if (input.GetKeyDown(Key.Tab)) MoveFocus(input.ShiftHeld ? -1 : 1);
        else if (input.GetActionDown(InputAction.NavigateDown) || input.GetActionDown(InputAction.NavigateRight)) MoveFocus(1);
        else if (input.GetActionDown(InputAction.NavigateUp) || input.GetActionDown(InputAction.NavigateLeft)) MoveFocus(-1);
        if (input.GetKeyDown(Key.Space)) OnToggleAgreement();
        if (input.GetKeyDown(Key.Enter) || input.GetPadActionDown(InputAction.Confirm))
        {
            // With no focus the target is null, so Enter signs in.
            var focused = FocusTarget(focusIndex);
            if (focused != null && focused != signInButton) focused.OnClick.Invoke();
            else OnClickSignIn();
        }
    }

    private Button? FocusTarget(int index) => index switch
    {
        0 => agreementToggleButton,
        1 => termsLinkButton,
        2 => privacyLinkButton,
        3 => signInButton,
        4 => notNowButton,
        _ => null,
    };

    private void MoveFocus(int step)
    {
        for (var n = 1; n <= 5; n++)
        {
            // Adding 50 keeps the dividend positive: from 0, step -1 gives 49 % 5 = 4. Without a
            // focus, forward starts at 0 and backward at 4.
            var next = ((focusIndex < 0 ? (step > 0 ? -1 : 0) : focusIndex) + step * n + 50) % 5;
            var target = FocusTarget(next);
            if (target != null && target.GameObject.ActiveInHierarchy && target.Interactable)
            {
                SetFocus(next);
                return;
            }
        }
    }

    private void SetFocus(int index)
    {
        // The old outline is restored before the new one is saved; otherwise refocusing the same
        // image would save the highlight as its normal look.
        if (focusedImage != null)
        {
            focusedImage.OutlineWidth = focusedOutlineWidth;
            focusedImage.OutlineColor = focusedOutlineColor;
            focusedImage = null;
        }
        focusIndex = index;
        var image = FocusTarget(index)?.GetComponent<Image>();
        if (image == null) return;
        focusedImage = image;
        focusedOutlineWidth = image.OutlineWidth;
        focusedOutlineColor = image.OutlineColor;
        image.OutlineWidth = 5;
        image.OutlineColor = FocusColor;
    }
}
