using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Desktop.Tests.Rendering;

public sealed class ButtonOverlapTests
{
    private static Button Button(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var button = UiFactory.CreateButton(name, parent, name, out _, 30, Color.White);
        button.RectTransform.Place(new Vector2(0, 1), at, size);
        return button;
    }

    [Fact]
    public void A_partial_overlap_and_a_button_past_the_window_are_faults_a_button_inside_another_is_not()
    {
        var host = new HeadlessHost(540, 960);
        var canvas = UiFactory.CreateCanvas(host.World, "Canvas", 0);
        var root = canvas.Transform;
        // The canvas is 1080 x 1920 units at 540 x 960 pixels: half a pixel a unit.
        Button(root, "Play", new Vector2(200, -800), new Vector2(600, 200));
        Button(root, "Gift", new Vector2(700, -950), new Vector2(300, 100));
        var row = Button(root, "Row", new Vector2(100, -1400), new Vector2(800, 150));
        Button(row.Transform, "Switch", new Vector2(600, -25), new Vector2(150, 100));
        Button(root, "Edge", new Vector2(1000, -100), new Vector2(200, 100));
        Button(root, "Apart", new Vector2(100, -1700), new Vector2(300, 100));
        Button(root, "Touching", new Vector2(400, -1700), new Vector2(300, 100));
        UiSystem.Of(host.World).LayoutNow();

        var faults = ButtonOverlap.Faults(host.World);

        Assert.Equal(2, faults.Count);
        Assert.Contains(faults, f => f.Contains("Canvas/Play") && f.Contains("Canvas/Gift") && f.Contains("overlap by 50x25"));
        Assert.Contains(faults, f => f.Contains("Canvas/Edge") && f.Contains("runs past the 540x960 window"));
    }

    [Fact]
    public void Buttons_under_a_backdrop_or_scrolled_out_of_view_do_not_count()
    {
        var host = new HeadlessHost(540, 960);
        var canvas = UiFactory.CreateCanvas(host.World, "Canvas", 0);
        var root = canvas.Transform;
        Button(root, "Under", new Vector2(200, -800), new Vector2(600, 200));
        var viewport = UiFactory.CreateRect("Viewport", root);
        viewport.Place(new Vector2(0, 1), new Vector2(0, -1200), new Vector2(1080, 400));
        viewport.GameObject.AddComponent<Mask>();
        // Below the viewport's bottom edge and past the window: cut to what the viewport shows.
        Button(viewport.Transform, "Cell", new Vector2(100, -300), new Vector2(300, 2000));
        var dim = UiFactory.CreateImage("Dim", root, new Color(0, 0, 0, 0.5f));
        dim.RectTransform.Place(new Vector2(0, 1), new Vector2(0, -600), new Vector2(1080, 600));
        Button(root, "Over", new Vector2(300, -850), new Vector2(300, 100));
        UiSystem.Of(host.World).LayoutNow();

        Assert.Empty(ButtonOverlap.Faults(host.World));
    }
}
