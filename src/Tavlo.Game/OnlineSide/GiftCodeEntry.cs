using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.UI;
using Tavlo.Game.Scene;
using Tavlo.Game.Screens;
using Menu = Tavlo.Game.Scene.UiKit.Menu;
using Orvane.Online;

namespace Tavlo.Game.OnlineSide;

/// <summary>
/// Puts the online layer's entries on the game's screens: a gift-code button on the home screen and a row on the
/// settings screen (both open the gift-code popup), and the sync line on the settings popup.
/// </summary>
public static class GiftCodeEntry
{
    public const string HomeButtonName = "GiftCodeButton";
    public const string SettingRowName = "GiftCodeRow";
    public const string SyncLineName = "SyncStatus";
    public const float SyncLineHeight = 64;

    public static void Attach(UIManager ui)
    {
        if (ui.homeView is { } home)
        {
            var frame = home.Transform.Find("Frame") ?? home.Transform;
            // Above the bottom bar, right-aligned with it, clear of the level card and the play button.
            var button = Menu.PillButton(HomeButtonName, frame, "Gift code", Menu.Purple, new Vector2(340, 110), 44, icon: "gift");
            button.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(330, 360), new Vector2(340, 110));
            button.GameObject.AddComponent<GiftCodeButtonController>();
            AspectLayout.Of(home).Add(button.RectTransform, HomeScreenBuilder.WideGiftCode(new Vector2(340, 110)));

            if (home.settingView?.Transform.Find("Frame/Column/Links") is { } links)
            {
                var row = UiFactory.CreateButton(SettingRowName, links, "Gift code", out var label, 50, Menu.CardSoft, Menu.Ink);
                row.GetComponent<Image>()!.CornerRadius = 40;
                label.Alignment = TextAnchor.MiddleLeft;
                label.RectTransform.Stretch(140, 0, 100, 0);
                Menu.Icon("Icon", row.Transform, "gift", 80).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(80, 80));
                var chevron = Menu.TextLabel("Chevron", row.Transform, "›", 80, Menu.InkSoft, bold: true);
                chevron.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30, 6), new Vector2(60, 120));
                var element = row.GameObject.AddComponent<LayoutElement>();
                element.PreferredHeight = element.MinHeight = 120;
                row.GameObject.AddComponent<GiftCodeButtonController>();
            }
        }
        if (ui.settingPopup?.rootTrans is { } panel)
        {
            // Below the account part (or the switches when there is none); the panel grows by the line's height.
            var top = panel.Transform.Find("AccountSection") is { } account
                ? -account.GameObject.GetComponent<RectTransform>()!.AnchoredPosition.Y + SettingsAccountSection.Height - 10
                : 720f;
            panel.SizeDelta += new Vector2(0, SyncLineHeight);
            if (panel.Transform.Parent?.GameObject.GetComponent<FitToCanvas>() is { } fit) fit.contentSize += new Vector2(0, SyncLineHeight);
            var line = Menu.TextLabel(SyncLineName, panel.Transform, "", 36, Menu.InkSoft);
            line.RaycastTarget = false;
            line.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(760, SyncLineHeight - 10));
            line.RectTransform.Pivot = new Vector2(0.5f, 1);
            line.GameObject.AddComponent<CloudSyncLine>().label = line;
        }
    }
}

/// <summary>Keeps a label on the cloud save's state ("Synced just now", "Not synced yet", "Offline").</summary>
public sealed class CloudSyncLine : Component
{
    public Text? label;
    private float untilRefresh;

    protected override void OnEnabled() => Refresh();

    protected override void OnUpdate()
    {
        untilRefresh -= World.Time.UnscaledDeltaTime;
        if (untilRefresh <= 0) Refresh();
    }

    private void Refresh()
    {
        untilRefresh = 0.5f;
        if (label == null) return;
        // Nothing syncs for a run that is not signed in, whatever copy a stored session once had; a run without a
        // server says "Offline" on the account line where the popup has one, so the sync line says nothing more there.
        var text = SettingsAccountSection.State switch
        {
            SettingsAccountSection.AccountState.SignedIn => CloudSaveStatus.Describe(),
            SettingsAccountSection.AccountState.Offline when AccountLineBeside() => "",
            _ => TavloOnlineText.Get(TavloOnlineTextKey.CloudSaveOffline),
        };
        if (label.Value != text) label.Value = text;
    }

    private bool AccountLineBeside() =>
        label?.Transform.Parent?.Find("AccountSection")?.GameObject is { ActiveInHierarchy: true };
}
