using System.Numerics;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Engine.Tests.UI;

[Collection(WorldCollection.Name)]
public class ScrollViewTests
{
    /// <summary>A scroll view filling the top half of the screen (1080 × 960 units) with rows of 100 units.</summary>
    private static (UiScene S, ScrollView View, List<RectTransform> Rows) Build(int rows)
    {
        var s = new UiScene();
        var sv = UiFactory.CreateScrollView("Scroll View", s.Canvas.Transform);
        sv.RectTransform.SetAnchors(new Vector2(0, 0.5f), Vector2.One);
        sv.RectTransform.SizeDelta = Vector2.Zero;
        sv.Inertia = false;
        var list = new List<RectTransform>();
        for (var i = 0; i < rows; i++)
        {
            var img = UiFactory.CreateImage("Row" + i, sv.Content!.Transform, Color.White);
            img.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
            list.Add(img.RectTransform);
        }
        s.Host.Step();
        return (s, sv, list);
    }

    [Fact]
    public void Wheel_scrolls_and_stays_within_the_content()
    {
        var (s, sv, rows) = Build(15);    // 1500 units of content in a 960 unit window
        Assert.Equal(540, sv.MaxOffset, 3);
        Assert.Equal(0, rows[0].Rect.Y, 3);
        Assert.Equal(1, sv.NormalizedPosition, 3);

        s.Host.MovePointer(new Vector2(270, 200));
        s.Input.AddWheel(-1);              // one notch towards the user: down by 20 × 5 units
        s.Host.Step();
        Assert.Equal(100, sv.ScrollOffset, 3);
        s.Ui.LayoutNow();                  // rectangles are those of the last layout
        Assert.Equal(-50, rows[0].Rect.Y, 3);

        s.Input.AddWheel(-10);
        s.Host.Step();
        Assert.Equal(540, sv.ScrollOffset, 3);
        Assert.Equal(0, sv.NormalizedPosition, 3);
        s.Ui.LayoutNow();
        Assert.Equal(480, rows[14].Rect.Bottom, 3);     // the last row ends at the viewport's bottom

        s.Input.AddWheel(20);
        s.Host.Step();
        Assert.Equal(0, sv.ScrollOffset, 3);
    }

    [Fact]
    public void Content_shorter_than_the_viewport_does_not_move()
    {
        var (s, sv, rows) = Build(3);
        s.Host.Drag(new Vector2(270, 400), new Vector2(270, 50));
        Assert.Equal(0, sv.MaxOffset);
        Assert.Equal(0, sv.ScrollOffset);
        Assert.Equal(0, rows[0].Rect.Y, 3);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_cancels_the_click_of_a_row()
    {
        var (s, sv, rows) = Build(15);
        var button = rows[2].GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        s.Host.Drag(new Vector2(270, 120), new Vector2(270, 20), steps: 5);   // 100 px up = 200 units
        Assert.Equal(0, clicks);
        Assert.Equal(200, sv.ScrollOffset, 1);

        // A short, slow drag back: 5 px per frame; the drag starts at the 10 px threshold and follows the
        // pointer from there, so the first frame's 5 px are not applied.
        s.Host.Drag(new Vector2(270, 100), new Vector2(270, 130), steps: 6);
        Assert.Equal(150, sv.ScrollOffset, 1);

        // Row 2 (200..300 units down the content) now spans 25..75 px on screen: a tap clicks it.
        s.Host.Tap(new Vector2(270, 50));
        Assert.Equal(1, clicks);

        sv.ScrollOffset = 10_000;
        Assert.Equal(540, sv.ScrollOffset, 3);
        sv.ScrollToTop();
        Assert.Equal(0, sv.ScrollOffset);
    }

    [Fact]
    public void A_flick_coasts_and_stops_at_the_end()
    {
        var (s, sv, _) = Build(40);
        sv.Inertia = true;
        s.Host.Drag(new Vector2(270, 400), new Vector2(270, 100), steps: 3);
        var afterDrag = sv.ScrollOffset;
        Assert.True(sv.Velocity > 0);
        s.Host.Step(10);
        Assert.True(sv.ScrollOffset > afterDrag);
        s.Host.StepSeconds(5);
        Assert.Equal(0, sv.Velocity);
        Assert.InRange(sv.ScrollOffset, afterDrag, sv.MaxOffset);

        s.Host.Drag(new Vector2(270, 470), new Vector2(270, 0), steps: 2);
        s.Host.StepSeconds(3);
        Assert.Equal(sv.MaxOffset, sv.ScrollOffset, 3);
        Assert.Equal(0, sv.Velocity);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_from_drawing()
    {
        var (s, sv, _) = Build(15);
        var cmds = s.Draw();
        var push = cmds.FindIndex(c => c.Kind == UiDrawKind.PushClip);
        var pop = cmds.FindLastIndex(c => c.Kind == UiDrawKind.PopClip);
        Assert.True(push >= 0 && pop > push);
        RectAssert.Equal(new RectangleF(0, 0, 540, 480), cmds[push].Rect);
        // Rows 0..9 are visible (the 10th ends exactly at the edge); the rest are culled.
        var rows = cmds.Skip(push + 1).Take(pop - push - 1).Where(c => c.Kind == UiDrawKind.Rect).ToList();
        Assert.Equal(10, rows.Count);
    }
}
