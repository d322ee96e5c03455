using System.Globalization;
using Orvane.Online;
using Tavlo.Desktop.Rendering;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.Storage;
using Tavlo.Engine.UI;
using Tavlo.Game;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Screens;

namespace Tavlo.Desktop.Tests.Rendering;

/// <summary>The game scene keeps singletons and the current world in statics, so these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameSceneCollection
{
    public const string Name = "Game scene";
}

/// <summary>
/// Every label of every screen and popup, measured with the font the window draws with, in the states that change
/// the texts and at portrait, landscape and near-square window sizes: nothing may be cut off, wrapped out of sight or
/// run out of its box, and no button may overlap another or run past the window (<see cref="ButtonOverlap"/>).
/// </summary>
[Collection(GameSceneCollection.Name)]
public sealed class TextFitTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>
    /// The same measurer serves the layout and the check, so both work from the same widths.
    /// </summary>
    private static readonly RaylibTextMeasurer Font = new(new FontSet(Path.Combine(Assets, "fonts"), new CapturingLogger()));

    /// <summary>Why a text does not fit its box, or null when it fits.</summary>
    public static string? Misfit(Text text, ITextMeasurer m)
    {
        var plain = text.PlainText;
        if (plain.Length == 0) return null;
        var rt = text.RectTransform;
        float w = rt.Width, h = rt.Height, size = text.FontSize;
        // Half a unit of tolerance, so that rounding in the layout is not reported as a misfit.
        const float slack = 0.5f;
        // Without wrapping, only the text's own line breaks count, so each of those lines must fit
        // the width. Height is not checked in this mode.
        if (text.HorizontalOverflow == HorizontalWrapMode.Overflow)
        {
            foreach (var line in plain.Split('\n'))
            {
                var lw = m.MeasureWidth(line, size, text.FontStyle);
                if (lw > w + slack) return $"runs out of its box ({lw:0} > {w:0})";
            }
            return null;
        }
        // When wrapping, a word wider than the box cannot be saved by moving it to the next line.
        // This is checked before the line count, so a broken word is the reason given even if
        // lines are hidden too.
        foreach (var word in plain.Split(' ', '\n'))
        {
            var ww = m.MeasureWidth(word, size, text.FontStyle);
            if (ww > w + slack) return $"\"{word}\" is broken ({ww:0} > {w:0})";
        }
        var lines = text.LineCount;
        // Only truncation hides lines; a wrapped text that may overflow downwards passes once its
        // words fit.
        if (text.VerticalOverflow == VerticalWrapMode.Truncate && lines > 1)
        {
            var lh = m.LineHeight(size);
            var adv = lh * text.LineSpacing;
            // The first line needs its full height and each further one an advance. With lh and
            // adv both 24 and h = 48, 1 + floor(1.001) gives 2; the small addition keeps a
            // rounding error from losing a line that fits exactly. The lower bound of 1 means a
            // box lower than one line still counts as showing one.
            var visible = Math.Clamp(1 + (int)MathF.Floor((h - lh) / adv + 0.001f), 1, lines);
            if (visible < lines) return $"shows {visible} of {lines} lines in {w:0}x{h:0}";
        }
        return null;
    }

    /// <summary>Checks every visible text of the scene's canvases and notes each misfit under the state's name.</summary>
    private sealed class Survey(World world)
    {
        public readonly List<string> Misfits = [];
        public readonly List<string> Overlaps = [];
        public int Checked;

        public void Check(string state)
        {
            UiSystem.Of(world).LayoutNow();
            var texts = new List<Text>();
            world.FindComponents(texts);
            foreach (var text in texts)
            {
                if (!Visible(text)) continue;
                Checked++;
                if (Misfit(text, world.TextMeasurer) is { } why)
                    Misfits.Add($"{state}: {Path(text.Transform)} \"{text.PlainText}\" {why}");
            }
            foreach (var fault in ButtonOverlap.Faults(world)) Overlaps.Add($"{state}: {fault}");
        }

        private static bool Visible(Text text)
        {
            if (!text.GameObject.ActiveInHierarchy || text.Color.A <= 0) return false;
            for (var t = text.Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f }) return false;
            return true;
        }

        private static string Path(Transform t) => t.Parent == null ? t.GameObject.Name : Path(t.Parent) + "/" + t.GameObject.Name;
    }

    /// <summary>
    /// The preferences are filled before the host gets them, and the font is set before the scene
    /// is built. The caller owns the returned host and steps it on.
    /// </summary>
    private static (HeadlessHost host, GameManager game) Start(int width, int height, int coins, int level = 3)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("FirstGame", 1);
        prefs.SetInt("CurrentLevel", level);
        prefs.SetInt("Coin", coins);
        foreach (var booster in new[] { "Hammer", "Move", "Shuffle" }) prefs.SetInt(booster, 999);
        var host = new HeadlessHost(width, height, 7, 1f / 60f, new FileAssetSource(Assets, _ => { }), prefs);
        host.World.TextMeasurer = Font;
        var scene = GameEntry.Build(host.World, new GameOptions());
        host.StepSeconds(0.3f);
        return (host, scene.GameManager);
    }

    /// <summary>
    /// The simulated wait comes before the caller measures, so that the popup is not surveyed in
    /// its first frames.
    /// </summary>
    private static void Open(HeadlessHost host, BasePopup popup)
    {
        popup.InitView();
        popup.ShowView();
        host.StepSeconds(1.2f);
    }

    private static void Close(HeadlessHost host, BasePopup popup)
    {
        popup.HideView();
        host.StepSeconds(0.4f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void Every_label_of_every_screen_and_popup_fits_in_every_state(int width, int height)
    {
        foreach (var coins in new[] { 0, 99_999, int.MaxValue })
        {
            var (host, game) = Start(width, height, coins, level: coins == 0 ? 1 : 174);
            var survey = new Survey(host.World);
            var ui = game.uiManager!;
            var lives = game.livesManager!;
            var tag = coins.ToString(CultureInfo.InvariantCulture) + " coins";

            // The home screen and the coin bar through the lives states: full, counting, and infinite periods of
            // every length a pack or reward grants.
            survey.Check($"home, {tag}, full lives");
            lives.ConsumeLife();
            host.Step();
            survey.Check($"home, {tag}, counting");
            Open(host, ui.fillLivesPopup!);
            survey.Check($"refill, {tag}, counting");
            Close(host, ui.fillLivesPopup!);
            foreach (var minutes in new[] { 30, 59, 1439, 10080 - 31 - 1439 - 59, 40320 })
            {
                lives.GiveInifinite(minutes);
                host.Step();
                survey.Check($"home, {tag}, infinite {lives.RemainingTimeString}");
            }
            Open(host, ui.fillLivesPopup!);
            survey.Check($"refill, {tag}, infinite");
            Close(host, ui.fillLivesPopup!);

            ui.shopPopup!.InitView();
            ui.shopPopup.ShowView();
            host.StepSeconds(0.3f);
            survey.Check($"shop, {tag}");
            ui.shopPopup.HideView();
            host.StepSeconds(0.3f);

            var settings = ui.homeView!.settingView!;
            settings.ShowView();
            host.StepSeconds(0.3f);
            survey.Check($"settings screen, {tag}");
            settings.HideView();
            host.StepSeconds(0.3f);

            foreach (var popup in new BasePopup[] { ui.settingPopup!, ui.moreCoinPopup!, ui.piggyBankPopup!, ui.quitGamePopup! })
            {
                Open(host, popup);
                survey.Check($"{popup.GameObject.Name}, {tag}");
                Close(host, popup);
            }

            Tavlo.Game.OnlineSide.TavloGiftCodeView.OpenView();
            host.StepSeconds(0.6f);
            survey.Check($"gift code, {tag}");
            Tavlo.Game.OnlineSide.TavloGiftCodeView.CloseView();
            host.Step();

            // Long toasts, over the home screen.
            foreach (var message in LongToasts)
            {
                ToastNotification.Show(message);
                host.StepSeconds(0.3f);
                survey.Check($"toast, {tag}");
            }
            host.StepSeconds(2.5f);

            // A level: the start banner, the game screen with big booster counts, its guides, then both end popups.
            game.PlayGame();
            host.StepSeconds(1.1f);
            survey.Check($"start banner, {tag}");
            host.StepSeconds(1.3f);
            survey.Check($"game screen, {tag}");
            Open(host, ui.settingPopup!);
            survey.Check($"settings popup in play, {tag}");
            Close(host, ui.settingPopup!);
            foreach (var booster in new Action[] { ui.gameView!.UseHammer, ui.gameView.UseMove })
            {
                booster();
                host.StepSeconds(0.8f);
                survey.Check($"booster guide, {tag}");
                ui.gameView.EndBoosterMode(showGameView: true);
                host.StepSeconds(0.8f);
            }
            game.hammerBoosterValue = 0;
            ui.gameView.UpdateBoosterView();
            survey.Check($"game screen with a price tag, {tag}");

            game.ShowGameLose();
            host.StepSeconds(2.5f);
            survey.Check($"lose popup, {tag}");
            ui.popupLose!.HideView();
            host.StepSeconds(0.4f);
            game.currentGameState = GameManager.GAME_STATE.PLAYING;
            game.ShowGameWin();
            host.StepSeconds(3.5f);
            survey.Check($"win popup, {tag}");

            Assert.True(survey.Checked > 200, $"only {survey.Checked} texts were measured");
            Assert.True(survey.Misfits.Count == 0, string.Join("\n", survey.Misfits));
            Assert.True(survey.Overlaps.Count == 0, string.Join("\n", survey.Overlaps.Distinct()));
        }
    }

    /// <summary>
    /// The settings popup's account line for players named in ten scripts and with emoji, measured by the shaped
    /// path the window draws them with, at every window size.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void Names_in_every_script_fit_the_account_line(int width, int height)
    {
        var (host, game) = Start(width, height, 50);
        var survey = new Survey(host.World);
        var shown = new List<string>();
        foreach (var row in ScriptFontTests.Names())
        {
            var (script, name) = ((string)row[0], (string)row[1]);
            var flow = new NamedPlayerFlow(name);
            GoogleSdkRuntime.Register(flow);
            try
            {
                Open(host, game.uiManager!.settingPopup!);
                var texts = new List<Text>();
                host.World.FindComponents(texts);
                shown.AddRange(texts.Where(t => t.GameObject.Name == "AccountName" && t.GameObject.ActiveInHierarchy).Select(t => t.PlainText));
                survey.Check($"settings popup, {script} name");
                Close(host, game.uiManager.settingPopup!);
            }
            finally
            {
                GoogleSdkRuntime.Unregister(flow);
            }
        }
        Assert.Equal(ScriptFontTests.Names().Select(r => "Signed in as " + (string)r[1]), shown);
        Assert.True(survey.Misfits.Count == 0, string.Join("\n", survey.Misfits));
        Assert.True(survey.Overlaps.Count == 0, string.Join("\n", survey.Overlaps.Distinct()));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_login_screen_and_an_open_document_fit_every_window(int width, int height)
    {
        var host = new HeadlessHost(width, height);
        host.World.TextMeasurer = Font;
        UiFactory.CreateCanvas(host.World, "Canvas");
        Tavlo.Game.OnlineSide.LoginGatewayTemplate.Register(host.World);
        var gateway = Orvane.Online.TavloLoginGateway.EnsureInstance(host.World)!;
        var doc = new LoginLegalDocumentData
        {
            document_type = "terms_of_service",
            title = "Terms of Service",
            version = "1.0",
            effective_at = "2025-01-01",
            blocks =
            [
                new() { type = "heading", level = 2, text = "What the service does" },
                new() { text = "The game server keeps your account, a copy of your game progress, your purchases and the gift codes you have used." },
                new() { type = "list", items = [new() { text = "Do not attack, overload or reverse-engineer the server." }] },
                new() { type = "quote", text = "Virtual items have no cash value and cannot be exchanged for money." },
            ],
        };
        gateway.SetLegalBundle(new LoginLegalBundleResponseData { policy_set_id = "s", require_checkbox = true, documents = [doc] });
        gateway.Show(() => { });
        host.Step(3);
        var survey = new Survey(host.World);
        survey.Check("login screen");
        gateway.OpenDocument(doc);
        host.Step(3);
        survey.Check("login document");
        Assert.True(survey.Checked > 8, $"only {survey.Checked} texts were measured");
        Assert.True(survey.Misfits.Count == 0, string.Join("\n", survey.Misfits));
        Assert.True(survey.Overlaps.Count == 0, string.Join("\n", survey.Overlaps.Distinct()));
    }

    /// <summary>The longest toasts the game shows.</summary>
    private static readonly string[] LongToasts =
    [
        "This item isn't ready just now. Please try again later.",
        "Coin +" + int.MaxValue.ToString(CultureInfo.InvariantCulture),
        SettingView.LinkFailedToast,
        PopupRefillLives.LivesFullToast,
    ];

    [Fact]
    public void The_check_finds_a_countdown_cut_off_a_word_broken_and_a_line_running_out_of_its_box()
    {
        var host = new HeadlessHost(540, 960);
        host.World.TextMeasurer = Font;
        var canvas = UiFactory.CreateCanvas(host.World, "Canvas", 0);
        Text Label(string value, float width, float height, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap)
        {
            var text = UiFactory.CreateText("Label", canvas.Transform, value, 44, Color.White);
            text.FontStyle = FontStyle.Bold;
            text.HorizontalOverflow = wrap;
            text.RectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero,
                new System.Numerics.Vector2(width, height));
            return text;
        }
        // Without a space the countdown is a single word, so a box that is too narrow reports it
        // as broken.
        var countdown = Label("01:27:34", 154, 100);
        var title = Label("Not enough coins", 300, 60);
        var fits = Label("Not enough coins", 600, 110);
        var wide = Label("Drag a stack onto the board", 200, 60, HorizontalWrapMode.Overflow);
        var twoLines = Label("Continue: three stacks leave\nthe board", 700, 120);
        UiSystem.Of(host.World).LayoutNow();

        Assert.Contains("is broken", Misfit(countdown, Font));
        // Each word fits a width of 300 but the title wraps to two lines, and a height of 60 has
        // room for one.
        Assert.Contains("shows 1 of 2 lines", Misfit(title, Font));
        Assert.Null(Misfit(fits, Font));
        Assert.Contains("runs out of its box", Misfit(wide, Font));
        Assert.Null(Misfit(twoLines, Font));
    }
}
