/*
 * Plays the gift-code popup through the real screens of a headless game started without the online
 * layer. One long test opens it from the home screen, pastes, claims and closes by keyboard, then
 * opens it again from the settings screen and finally reads the settings popup's account and sync
 * lines. The steps build on each other, and the popup is reached through a static instance, so it
 * has to be closed at the end.
 */
using Tavlo.Engine.Core;
using Tavlo.Engine.UI;
using Tavlo.Game.Tests.Puzzle;
using Tavlo.Game.Tests.Screens.Menu;
using Tavlo.Game.Tests.Screens.Play;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Online.GiftCode;

public sealed class GiftCodePopupTests
{
    /// <summary>
    /// Control goes down one frame ahead of the key, so it already counts as held when the key
    /// arrives. The last step lets the release through; otherwise the Enter pressed later could
    /// still read as a Control combination.
    /// </summary>
    private static void PressWithControl(PuzzleHarness h, Key key)
    {
        h.Host.Input.PressKey(Key.LeftControl);
        h.Host.Step();
        h.Host.PressKey(key);
        h.Host.Input.ReleaseKey(Key.LeftControl);
        h.Host.Step();
    }

    [Fact]
    public void Opened_from_home_and_settings_screen_it_pastes_claims_with_enter_and_closes_with_escape()
    {
        using var h = MenuFixture.AtHome(online: false);
        try
        {
            var entry = h.Home().Transform.Find("Frame/" + GiftCodeEntry.HomeButtonName)!.GameObject.GetComponent<Button>()!;
            h.TapButton(entry);
            h.Host.Step(2);
            var view = TavloGiftCodeView.instance!;
            Assert.True(view.giftCodeInput!.IsFocused);
            Assert.Equal("Enter redeem code:", view.tipText!.Value);
            // A second press brings the same popup forward instead of a second one.
            TavloGiftCodeView.OpenView();
            Assert.Same(view, TavloGiftCodeView.instance);
            var popups = new List<TavloGiftCodeView>();
            h.World.FindComponents(popups);
            Assert.Single(popups);

            // Ctrl+V: the clipboard's text as typed, line breaks dropped, at most 64 characters.
            h.World.Services.Set<IClipboard>(new MemoryClipboard { Text = "  gift-2026\n" });
            PressWithControl(h, Key.V);
            // Pasting drops the line break but keeps the two leading spaces. NormalizeCode trims
            // them afterwards, giving "gift-2026".
            Assert.Equal("  gift-2026", view.giftCodeInput.Text);
            Assert.Equal("gift-2026", TavloGiftCodeView.NormalizeCode(view.giftCodeInput.Text));
            // Emptied first, so that the 64 characters counted below come from the second paste of
            // 100 alone.
            view.giftCodeInput.Text = "";
            h.World.Services.Set<IClipboard>(new MemoryClipboard { Text = new string('A', 100) });
            PressWithControl(h, Key.V);
            Assert.Equal(64, view.giftCodeInput.Text.Length);

            // Enter claims; without the online layer the popup says so instead of waiting for ever.
            h.Host.PressKey(Key.Enter);
            h.Host.Step(2);
            Assert.False(view.isRedeeming);
            Assert.Equal("This feature isn't available right now.", view.tipText.Value);
            // Three spaces normalise to nothing, so the claim stops at the prompt for a code.
            view.giftCodeInput.Text = "   ";
            view.OnClickClaim();
            Assert.Equal("Please enter a redeem code", view.tipText.Value);

            h.Host.PressKey(Key.Escape);
            h.Host.Step();
            Assert.False(TavloGiftCodeView.IsOpen);
            Assert.True(h.Home().isShow);

            // The settings screen's row opens a fresh popup.
            h.Home().ShowSettingView();
            h.Host.StepSeconds(0.5f);
            var row = h.SettingView().Transform.Find("Frame/Column/Links/" + GiftCodeEntry.SettingRowName)!.GameObject.GetComponent<Button>()!;
            h.TapButton(row);
            h.Host.Step(2);
            Assert.True(TavloGiftCodeView.IsOpen);
            // The old popup was left holding spaces, so a clean field shows that this one was
            // built anew.
            Assert.Equal("", TavloGiftCodeView.instance!.giftCodeInput!.Text);
            Assert.Equal("Enter redeem code:", TavloGiftCodeView.instance.tipText!.Value);
            TavloGiftCodeView.CloseView();

            // The settings popup's sync line; with no online layer at all it says so.
            h.Home().settingView!.HideView();
            h.Home().ShowSetting();
            h.Host.StepSeconds(0.6f);
            var root = h.Ui().settingPopup!.rootTrans!.Transform;
            var line = root.Find(GiftCodeEntry.SyncLineName)!.GameObject.GetComponent<Text>()!;
            var account = root.Find("AccountSection/AccountName")!.GameObject.GetComponent<Text>()!;
            Assert.Equal(("Offline", ""), (account.Value, line.Value)); // said once, on the account line
        }
        finally
        {
            // Runs after a failed check too, so an open popup doesn't leak into the next test
            // through the static instance.
            TavloGiftCodeView.CloseView();
        }
    }
}
