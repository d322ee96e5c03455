/*
 * Builds the settings popup and the full settings screen in code and wires their buttons to the
 * component that runs each. Both follow one order: create the root, make it inactive, add the
 * component, build and bind the children, copy the web addresses from GameLinks, and only then
 * activate. Whatever the component needs at activation must be assigned before that last step.
 * Both take their switch rows from SwitchRow and match the switch faces to the component's fields
 * by row index.
 */
using System.Numerics;
using System.Reflection;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;
using static Tavlo.Game.Scene.UiKit.Menu;

namespace Tavlo.Game.Scene;

/// <summary>The settings popup (switches, leave the level, sign out) and the full settings screen (switches, links, restore, quit).</summary>
public static class SettingsScreenBuilder
{
    public static PopupSetting BuildPopupSetting(Transform parent)
    {
        var (rect, root) = Popup(parent, "PopupSetting", new Vector2(880, 1000), "Settings");
        rect.GameObject.SetActive(false); // bound when complete: the popup looks for its logout button when created
        // The component has to exist before the buttons do, because the listeners below are
        // methods bound to this very instance.
        var popup = rect.GameObject.AddComponent<PopupSetting>();
        popup.canvasGroup = Hidden(rect.GameObject);
        popup.rootTrans = root.RectTransform;
        CloseButton(root.Transform, popup.HideView);

        var rows = new (string name, string icon, string caption, Action toggle)[]
        {
            ("MusicRow", "music", "Music", popup.ToggleMusic),
            ("SoundRow", "sound", "Sound", popup.ToggleSound),
            ("VibrationRow", "vibration", "Vibration", popup.ToggleHaptic),
        };
        // Shares its index with rows: 0 is music, 1 sound, 2 vibration. The assignments after the
        // loop rely on that order, so a row inserted in the middle needs them renumbered, or one
        // switch would be bound to another setting's faces.
        var faces = new (GameObject on, GameObject off)[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = SwitchRow(root.Transform, rows[i].name, rows[i].icon, rows[i].caption, out faces[i].on, out faces[i].off);
            // Offsets run -210, -380, -550: steps of 170 for rows 150 high, which leaves 20
            // between them.
            row.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -210 - 170 * i), new Vector2(760, 150));
            row.OnClick.AddListener(rows[i].toggle);
        }
        (popup.musicOn, popup.musicOff) = faces[0];
        (popup.soundOn, popup.soundOff) = faces[1];
        (popup.vibrationOn, popup.vibrationOff) = faces[2];
        // The account section gets the offset of the next free row, 210 + 170 * 3 = 720, where a
        // fourth switch row would go. It follows rows.Length, so adding a row moves it down too.
        OnlineSide.SettingsAccountSection.Attach(root.RectTransform, 210 + 170 * rows.Length);

        var actions = UiFactory.CreateRect("Actions", root.Transform);
        actions.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(760, 130));
        var row2 = actions.GameObject.AddComponent<HorizontalLayoutGroup>();
        row2.Spacing = 40;
        row2.ChildAlignment = TextAnchor.MiddleCenter;
        // With child control and forced expansion off, the buttons keep the size given to
        // PillButton. Two of 340 and the gap of 40 take 720 of the 760 available, so a third
        // button would not fit as the row stands.
        row2.ChildControlWidth = false;
        row2.ChildControlHeight = false;
        row2.ChildForceExpandWidth = false;
        row2.ChildForceExpandHeight = false;
        var home = PillButton("HomeButton", actions.Transform, "Home", Red, new Vector2(340, 130), 50, icon: "home");
        home.OnClick.AddListener(popup.BackToHome);
        // No listener is added here and the button is not kept: the popup finds it by this name
        // when it is created. The name must stay the shared constant, and the button must exist
        // before the activation below.
        PillButton(PopupSetting.LogoutButtonName, actions.Transform, "Sign out", Blue, new Vector2(340, 130), 50);
        popup.homeBtn = home.RectTransform;
        popup.actionsRow = actions;
        popup.actionsRowHeight = 150;

        SetLinks(popup);
        rect.GameObject.SetActive(true);
        return popup;
    }

    /// <summary>
    /// Called while the popup is still inactive. BuildSettingView copies the same addresses itself,
    /// so a new one has to be added in both places.
    /// </summary>
    private static void SetLinks(PopupSetting popup)
    {
        var addresses = GameLinks.Load();
        popup.androidGameUrl = addresses.androidGameUrl;
        popup.iosGameUrl = addresses.iosGameUrl;
        popup.termUrl = addresses.termUrl;
        popup.privacyUrl = addresses.privacyUrl;
        popup.contactUrl = addresses.contactUrl;
    }

    /// <summary>A switch row: icon, caption and switch; the whole row flips the switch.</summary>
    private static Button SwitchRow(Transform parent, string name, string icon, string caption, out GameObject on, out GameObject off)
    {
        // The caption is inset by 160 on the left for the icon (40 + 92 = 132) and by 240 on the
        // right for the switch (30 + 200 = 230); resizing either means changing its inset. The row
        // gets no size of its own here: the popup places it, the full screen leaves it to a
        // layout.
        var button = UiFactory.CreateButton(name, parent, caption, out var label, 54, CardSoft, Ink);
        button.GetComponent<Image>()!.CornerRadius = 44;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RectTransform.Stretch(160, 0, 240, 0);
        var glyph = Icon("Icon", button.Transform, icon, 92, Ink);
        glyph.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(92, 92));
        // The switch comes back with On shown and Off hidden, and no stored setting is read here.
        // The click listener is left to the caller, because the button is the row and not the
        // switch.
        var toggle = Switch("Switch", button.Transform, out on, out off);
        toggle.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(200, 96));
        return button;
    }

    /// <summary>
    /// Takes its inactive root from Begin, so it must finish through End or the screen would stay
    /// inactive.
    /// </summary>
    public static SettingView BuildSettingView(Transform parent)
    {
        var rect = Begin("SettingView", parent);
        var view = rect.GameObject.AddComponent<SettingView>();
        view.canvasGroup = Hidden(rect.GameObject);
        SoftBackground(rect.Transform);
        // Below 1700 units of height the frame scales down instead of squeezing its rows: on a
        // canvas of 1080 by 1360 the scale is 1360 / 1700 = 0.8, and the frame is still laid out
        // 1700 high.
        var frame = ScreenFrame("Frame", rect.Transform, 1700);
        var f = frame.Transform;

        var back = BackButton(f, view.HideView);
        back.RectTransform.Place(new Vector2(0, 1), new Vector2(50, -50), new Vector2(120, 120));
        var title = TextLabel("Title", f, SettingView.Title, 84, Ink, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(600, 120));

        var column = UiFactory.CreateRect("Column", f);
        // The top inset of 220 clears the title, which ends at 50 + 120 = 170, and the bottom
        // inset of 60 clears the version line, which ends at 10 + 44 = 54. The sides leave 1080 -
        // 140 = 940 for the cards.
        column.Stretch(70, 60, 70, 220);
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 36;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildForceExpandHeight = false;

        var switches = ListCard(column.Transform, "Switches");
        var rows = new (string name, string icon, string caption, Action toggle)[]
        {
            ("MusicRow", "music", "Music", view.ToggleMusic),
            ("SoundRow", "sound", "Sound", view.ToggleSound),
            ("VibrationRow", "vibration", "Vibration", view.ToggleHaptic),
        };
        var faces = new (GameObject on, GameObject off)[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = SwitchRow(switches, rows[i].name, rows[i].icon, rows[i].caption, out faces[i].on, out faces[i].off);
            // The card's layout positions the row, so only its height is fixed, at 120 against 150
            // in the popup. The icon (92) and the switch (96) hang from the vertical middle and
            // still fit.
            Element(row.GameObject, height: 120);
            row.OnClick.AddListener(rows[i].toggle);
        }
        (view.musicOn, view.musicOff) = faces[0];
        (view.soundOn, view.soundOff) = faces[1];
        (view.vibrationOn, view.vibrationOff) = faces[2];

        var links = ListCard(column.Transform, "Links");
        var linkRows = new (string name, string icon, Color tint, string caption, Action open)[]
        {
            ("RateButton", "star", Color.White, "Rate the game", view.Rate),
            ("ContactButton", "info", Blue, "Contact us", view.ContactUs),
            ("TermsButton", "check", Green, "Terms of Service", view.Term),
            ("PrivacyButton", "lock", Color.White, "Privacy Policy", view.Policy),
        };
        foreach (var (name, icon, tint, caption, open) in linkRows)
        {
            var row = UiFactory.CreateButton(name, links, caption, out var label, 50, CardSoft, Ink);
            row.GetComponent<Image>()!.CornerRadius = 40;
            label.Alignment = TextAnchor.MiddleLeft;
            // Leaves room for the icon, which ends at 40 + 80 = 120, and for the chevron, which
            // takes 30 + 60 = 90 on the right.
            label.RectTransform.Stretch(140, 0, 100, 0);
            var glyph = Icon("Icon", row.Transform, icon, 80, tint);
            glyph.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(80, 80));
            var chevron = TextLabel("Chevron", row.Transform, "›", 80, InkSoft, bold: true);
            chevron.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30, 6), new Vector2(60, 120));
            Element(row.GameObject, height: 120);
            row.OnClick.AddListener(open);
        }

        var actions = UiFactory.CreateRect("Actions", column.Transform);
        // The column needs a height for this row, here 140 for buttons 130 high. Their width of
        // 420 + 40 + 420 = 880 fits the column's 940.
        Element(actions.GameObject, height: 140);
        var row2 = actions.GameObject.AddComponent<HorizontalLayoutGroup>();
        row2.Spacing = 40;
        row2.ChildAlignment = TextAnchor.MiddleCenter;
        row2.ChildControlWidth = false;
        row2.ChildControlHeight = false;
        row2.ChildForceExpandWidth = false;
        row2.ChildForceExpandHeight = false;
        var restore = PillButton("RestoreButton", actions.Transform, "Restore", Blue, new Vector2(420, 130), 50);
        restore.OnClick.AddListener(view.Restore);
        var quit = PillButton("QuitButton", actions.Transform, "Quit game", Red, new Vector2(420, 130), 50);
        quit.OnClick.AddListener(view.QuitGame);

        // Attached to the frame and not to the column, so it stays at the bottom edge however tall
        // the cards grow.
        var version = TextLabel("Version", f, "Version " + GameVersion, 34, InkSoft);
        version.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(600, 44));

        // Copied before End, since activating the screen is what creates its components.
        var addresses = GameLinks.Load();
        view.androidGameUrl = addresses.androidGameUrl;
        view.iosGameUrl = addresses.iosGameUrl;
        view.termUrl = addresses.termUrl;
        view.privacyUrl = addresses.privacyUrl;
        view.contactUrl = addresses.contactUrl;
        return End(rect, view);
    }

    /// <summary>The version of the build (the repository's VERSION file, through the build).</summary>
    public static string GameVersion { get; } =
        typeof(SettingsScreenBuilder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>A white card stacking rows.</summary>
    private static Transform ListCard(Transform column, string name)
    {
        // The card's height follows from its rows: three of 120, two gaps of 16 and 48 of padding
        // make 440, and four rows make 576. With the button row and the column's gaps that is 1228
        // of the 1420 available at the frame's minimum height, so one more row of 136 with its gap
        // still fits.
        var card = CardPanel(name, column, Card, 52);
        var layout = card.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(24, 24, 24, 24);
        layout.Spacing = 16;
        layout.ChildForceExpandHeight = false;
        return card.Transform;
    }
}
