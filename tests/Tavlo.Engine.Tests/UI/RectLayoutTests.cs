/*
 * Tests how anchors, pivot, offsets and scale turn into window rectangles. Positions are given in
 * canvas units with y running up from the bottom left, while Rect is in window pixels with y
 * running down from the top, so an expected top edge is (canvas height − upper edge) × scale
 * factor. Layout is not live: after a change a test calls LayoutNow, or draws, before it reads a
 * rectangle.
 */
using System.Numerics;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Engine.Tests.UI;

[Collection(WorldCollection.Name)]
public class RectLayoutTests
{
    [Fact]
    public void Anchored_rectangle_on_the_reference_lands_scaled_on_a_540_by_960_window()
    {
        var s = new UiScene();
        var box = s.Box("Card", s.Canvas.Transform, 0.15f, 0.16f, 0.85f, 0.27f);
        s.Ui.LayoutNow();

        Assert.Equal(0.5f, s.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1080, 1920), s.Canvas.Size);
        // Canvas units: x 162..918, y (up) 307.2..518.4; screen y runs down from the top.
        RectAssert.Equal(new RectangleF(81, 700.8f, 378, 105.6f), box.RectTransform.Rect);
        Assert.Equal(756, box.RectTransform.Width, 3);
        Assert.Equal(211.2f, box.RectTransform.Height, 3);
    }

    /// <summary>
    /// The factor is the square root of (w / 1080) × (h / 1920). For 2160 × 1920 that is √(2 × 1) =
    /// 1.41421, and for 1080 × 960 it is √(1 × 0.5) = 0.70711. Whatever the factor, a fully
    /// stretched box must still cover the window exactly.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(2160, 1920, 1.41421f)]   // 2 wide, 1 high: geometric mean
    [InlineData(1080, 960, 0.70711f)]
    public void Reference_scaling_matches_width_and_height_half_and_half(int w, int h, float expected)
    {
        var s = new UiScene(w, h);
        Assert.Equal(expected, s.Canvas.ScaleFactor, 4);
        var box = s.Box("Full", s.Canvas.Transform, 0, 0, 1, 1);
        s.Ui.LayoutNow();
        RectAssert.Equal(new RectangleF(0, 0, w, h), box.RectTransform.Rect, 0.05f);
    }

    [Fact]
    public void Pivot_anchored_position_and_offsets_place_the_rectangle()
    {
        var s = new UiScene();
        var centred = UiFactory.CreateRect("Centred", s.Canvas.Transform)
            .Place(new Vector2(0.5f, 0.5f), new Vector2(100, -200), new Vector2(400, 300));
        var topLeft = UiFactory.CreateRect("TopLeft", s.Canvas.Transform)
            .Place(new Vector2(0, 1), new Vector2(20, -30), new Vector2(100, 50));
        var inset = UiFactory.CreateRect("Inset", centred.Transform).Stretch(10, 20, 30, 40);
        s.Ui.LayoutNow();

        // Pivot at (640, 760) in canvas units; 400 × 300 around it.
        RectAssert.Equal(new RectangleF(220, 505, 200, 150), centred.Rect);
        // Place uses the given point as anchor and as pivot, so the box's own top left corner lies
        // 20 units right of and 30 below the canvas corner.
        RectAssert.Equal(new RectangleF(10, 15, 50, 25), topLeft.Rect);
        // Inset inside the parent: left 10, bottom 20, right 30, top 40 units.
        RectAssert.Equal(new RectangleF(225, 525, 180, 120), inset.Rect);
        Assert.Equal(new Vector2(10, 20), inset.OffsetMin);
        // OffsetMax is measured from the parent's top right corner, so insets from the right and
        // top come out negative.
        Assert.Equal(new Vector2(-30, -40), inset.OffsetMax);

        // Anchored position is the transform's local position, so moving one moves the other.
        centred.Transform.LocalPosition = new Vector3(0, 0, 0);
        s.Ui.LayoutNow();
        // A local position of zero puts the pivot on its anchor, the middle of the canvas, so the
        // box is centred in the window.
        RectAssert.Equal(new RectangleF(170, 405, 200, 150), centred.Rect);
    }

    [Fact]
    public void Local_scale_shrinks_the_element_and_its_children_about_the_pivot()
    {
        var s = new UiScene();
        var root = UiFactory.CreateRect("Root", s.Canvas.Transform)
            .Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600));
        var child = UiFactory.CreateRect("Child", root.Transform).Stretch(0, 0, 400, 0);   // left half
        s.Ui.LayoutNow();
        RectAssert.Equal(new RectangleF(70, 330, 400, 300), root.Rect);
        RectAssert.Equal(new RectangleF(70, 330, 200, 300), child.Rect);

        // Root shrinks about its centre, and the child keeps to root's left half because the scale
        // applies to it as well.
        root.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        s.Ui.LayoutNow();
        RectAssert.Equal(new RectangleF(170, 405, 200, 150), root.Rect);
        RectAssert.Equal(new RectangleF(170, 405, 100, 150), child.Rect);
        // Layout sizes stay unscaled.
        Assert.Equal(800, root.Width, 3);

        // A bottom-left pivot keeps that corner in place: the unscaled rect spans x 140..940, y 660..1260 units.
        root.Pivot = Vector2.Zero;
        root.AnchoredPosition = new Vector2(-400, -300);
        s.Ui.LayoutNow();
        // The corner stays at (140, 660) units while the size halves to 400 × 300. The upper edge
        // is then at 960 units, which is pixel row 480.
        RectAssert.Equal(new RectangleF(70, 480, 200, 150), root.Rect);
    }

    [Fact]
    public void Screen_position_round_trips_through_the_parent()
    {
        var s = new UiScene();
        var parent = UiFactory.CreateRect("Parent", s.Canvas.Transform).Place(new Vector2(0.25f, 0.75f), new Vector2(30, 40), new Vector2(300, 300));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var coin = UiFactory.CreateRect("Coin", parent.Transform).Place(new Vector2(0, 0), Vector2.Zero, new Vector2(50, 50));
        s.Ui.LayoutNow();

        // The setter has to undo the parent's position and its scale of 2 to find the matching
        // anchored position, and AnchoredToScreen goes the other way.
        coin.ScreenPosition = new Vector2(123, 456);
        s.Ui.LayoutNow();
        // The pivot is the coin's bottom-left corner; the parent's scale doubles its 25 px size.
        RectAssert.Equal(new RectangleF(123, 406, 50, 50), coin.Rect);
        Assert.Equal(new Vector2(123, 456), coin.AnchoredToScreen(coin.AnchoredPosition), new Vector2Comparer(0.01f));
    }

    [Fact]
    public void A_window_resize_relayouts_against_the_new_screen()
    {
        var s = new UiScene();
        var box = s.Box("Card", s.Canvas.Transform, 0.1f, 0.1f, 0.9f, 0.2f);
        s.Ui.LayoutNow();
        // Taken before the resize, because the next layout gives the box a new rectangle.
        var before = box.RectTransform.Rect;
        s.World.Screen.Width = 1080;
        s.World.Screen.Height = 1920;
        s.Ui.LayoutNow();
        // Both sides of the window double, so the scale factor goes from 0.5 to 1 and every edge
        // moves out by the same factor.
        RectAssert.Equal(new RectangleF(before.X * 2, before.Y * 2, before.Width * 2, before.Height * 2), box.RectTransform.Rect);
    }

    [Fact]
    public void Inactive_objects_and_disabled_canvases_are_left_out()
    {
        var s = new UiScene();
        var other = UiFactory.CreateCanvas(s.World, "Other", 10);
        s.Box("Shown", s.Canvas.Transform, 0, 0, 1, 1, Color.Red);
        var hidden = s.Box("Hidden", s.Canvas.Transform, 0, 0, 1, 1, Color.Green);
        s.Box("OnOther", other.Transform, 0, 0, 1, 1, Color.Blue);
        hidden.GameObject.SetActive(false);
        other.Enabled = false;

        // Each of the three boxes would fill the window. Green drops out through its inactive
        // object and blue through its disabled canvas, which leaves red.
        var rects = s.Draw(UiDrawKind.Rect);
        Assert.Single(rects);
        Assert.Equal(Color.Red, rects[0].Color);
    }
}

/// <summary>
/// Lets an assertion accept a rounding error: two points count as equal if they are at most the
/// tolerance apart.
/// </summary>
internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Equal values must have equal hash codes. Nearby points that count as equal could hash
    /// differently by their coordinates, so all share one code.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
