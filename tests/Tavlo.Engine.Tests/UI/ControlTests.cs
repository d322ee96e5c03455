using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Engine.Tests.UI;

[Collection(WorldCollection.Name)]
public class ControlTests
{
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void Click_handlers_can_be_added_and_removed()
    {
        var s = new UiScene();
        var (button, _) = s.CountingButton("Button", s.Canvas.Transform);
        button.OnClick.RemoveAllListeners();
        var log = new List<string>();
        void A() => log.Add("A");
        void B() => log.Add("B");
        button.OnClick.AddListener(A);
        button.OnClick.AddListener(B);
        s.Host.Tap(Centre);
        Assert.Equal(new[] { "A", "B" }, log);

        // Remove-then-add never doubles a handler; removing a missing one is harmless.
        button.OnClick.RemoveListener(A);
        button.OnClick.AddListener(A);
        button.OnClick.RemoveListener(A);
        button.OnClick.RemoveListener(A);
        log.Clear();
        s.Host.Tap(Centre);
        Assert.Equal(new[] { "B" }, log);

        button.OnClick.RemoveAllListeners();
        s.Host.Tap(Centre);
        Assert.Equal(new[] { "B" }, log);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void Handlers_may_remove_themselves_and_a_failing_one_does_not_stop_the_rest()
    {
        var s = new UiScene();
        var (button, _) = s.CountingButton("Button", s.Canvas.Transform);
        var once = 0;
        var after = 0;
        Action? self = null;
        self = () => { once++; button.OnClick.RemoveListener(self!); };
        button.OnClick.AddListener(self);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        s.Host.Tap(Centre);
        s.Host.Tap(Centre);
        Assert.Equal(1, once);
        Assert.Equal(2, after);
        Assert.True(s.Host.Logger.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click()
    {
        var s = new UiScene();
        var (button, clicks) = s.CountingButton("Button", s.Canvas.Transform);
        button.Interactable = false;
        s.Host.Tap(Centre);
        Assert.Equal(0, clicks());
        Assert.True(s.Ui.IsPointerOverUi);
        button.Interactable = true;
        s.Host.Tap(Centre);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void State_tints_multiply_the_target_colour_and_leave_it_unchanged()
    {
        var s = new UiScene();
        var (button, _) = s.CountingButton("Button", s.Canvas.Transform);
        var image = (Image)button.TargetGraphic!;
        image.Color = new Color(1, 0.5f, 1);
        var colors = ColorBlock.Default;
        colors.Normal = Color.White;
        colors.Highlighted = new Color(0.9f, 0.9f, 0.9f);
        colors.Pressed = new Color(0.5f, 0.5f, 0.5f);
        colors.Disabled = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        colors.FadeDuration = 0;
        button.Colors = colors;

        Color Drawn() => s.Draw(UiDrawKind.Rect).Single().Color;

        s.Host.MovePointer(new Vector2(-10, -10));
        s.Host.Step();
        Assert.Equal(new Color(1, 0.5f, 1), Drawn());
        s.Host.MovePointer(Centre);
        s.Host.Step();
        Assert.Equal(new Color(0.9f, 0.45f, 0.9f), Drawn());
        s.Host.Press(Centre);
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f), Drawn());
        s.Host.Release(Centre);
        button.Interactable = false;
        s.Host.Step();
        Assert.Equal(new Color(0.2f, 0.1f, 0.2f, 0.5f), Drawn());
        Assert.Equal(new Color(1, 0.5f, 1), image.Color);

        // With a fade the colour moves over the fade time (real time).
        colors.FadeDuration = 0.1f;
        button.Colors = colors;
        button.Interactable = true;
        s.Host.Step();
        var mid = Drawn();
        Assert.InRange(mid.R, 0.2f + 0.01f, 0.9f - 0.01f);
        s.Host.StepSeconds(0.2f);
        Assert.Equal(new Color(0.9f, 0.45f, 0.9f), Drawn());
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark_only_when_on()
    {
        var s = new UiScene();
        var toggle = UiFactory.CreateToggle("AgreementToggle", s.Canvas.Transform, size: 400);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        Assert.Empty(s.Draw(UiDrawKind.Text));

        s.Host.Tap(Centre);
        Assert.True(toggle.IsOn);
        Assert.Equal("✓", s.Draw(UiDrawKind.Text).Single().Text);
        s.Host.Tap(Centre);
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true, false }, seen);

        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(2, seen.Count);
        Assert.Single(s.Draw(UiDrawKind.Text));

        toggle.Interactable = false;
        s.Host.Tap(Centre);
        Assert.True(toggle.IsOn);
    }
}
