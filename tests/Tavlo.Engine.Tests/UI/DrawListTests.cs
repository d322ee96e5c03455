using System.Numerics;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Engine.Tests.UI;

[Collection(WorldCollection.Name)]
public class DrawListTests
{
    [Fact]
    public void Panels_draw_shadow_fill_and_outline_before_their_children_with_group_alpha()
    {
        var s = new UiScene();
        var popup = UiFactory.CreateRect("Popup", s.Canvas.Transform).Stretch();
        var outer = popup.GameObject.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f;
        var panel = UiFactory.CreateImage("Panel", popup.Transform, new Color(1, 1, 1, 0.8f));
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600));
        panel.CornerRadius = 24;
        panel.Shadow = true;
        panel.OutlineWidth = 4;
        panel.OutlineColor = Color.Black;
        var inner = panel.GameObject.AddComponent<CanvasGroup>();
        inner.Alpha = 0.5f;
        var title = UiFactory.CreateText("Title", panel.Transform, "Hi", 40, Color.Black);

        var cmds = s.Draw();
        Assert.Equal(new[] { UiDrawKind.Shadow, UiDrawKind.Rect, UiDrawKind.RectOutline, UiDrawKind.Text }, cmds.Select(c => c.Kind));
        var shadow = cmds[0];
        RectAssert.Equal(new RectangleF(70, 334, 400, 300), shadow.Rect);   // dropped 8 units = 4 px
        Assert.Equal(12, shadow.Thickness, 3);
        Assert.Equal(0.25f * 0.25f, shadow.Color.A, 4);
        Assert.Equal(12, cmds[1].CornerRadius, 3);
        Assert.Equal(0.8f * 0.25f, cmds[1].Color.A, 4);
        Assert.Equal(2, cmds[2].Thickness, 3);
        Assert.Equal(0.25f, cmds[3].Color.A, 4);

        outer.Alpha = 0;
        Assert.Empty(s.Draw());
        Assert.NotNull(title);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0, 480, 135, 480, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, 1, 405, 480, 135, 480, 0.75f, 0, 1, 1)]
    [InlineData(FillMethod.Vertical, 0, 0, 840, 540, 120, 0, 0.75f, 1, 1)]
    [InlineData(FillMethod.Vertical, 1, 0, 480, 540, 120, 0, 0, 1, 0.25f)]
    public void A_filled_image_draws_its_filled_part(FillMethod method, int origin, float x, float y, float w, float h,
        float u0, float v0, float u1, float v1)
    {
        var s = new UiScene();
        var bar = s.Box("GoalBar", s.Canvas.Transform, 0, 0, 1, 0.5f);
        bar.Sprite = new Sprite("bar");
        bar.Type = ImageType.Filled;
        bar.FillMethod = method;
        bar.FillOrigin = origin;
        bar.FillAmount = 0.25f;
        var c = s.Draw(UiDrawKind.Sprite).Single();
        RectAssert.Equal(new RectangleF(x, y, w, h), c.Rect);
        Assert.Equal(new Vector4(u0, v0, u1, v1), c.SourceUv);

        bar.FillAmount = 0;
        Assert.Empty(s.Draw());
        bar.FillAmount = 7;
        Assert.Equal(1, bar.FillAmount);
    }

    [Fact]
    public void Nine_slice_borders_scale_to_the_screen_and_shrink_on_small_rectangles()
    {
        var s = new UiScene();
        var img = UiFactory.CreateImage("Frame", s.Canvas.Transform, Color.White, new Sprite("frame"));
        img.Type = ImageType.Sliced;
        img.SliceBorder = new Vector4(20, 10, 20, 10);
        img.RectTransform.SetSize(400, 200);
        var c = s.Draw(UiDrawKind.Sprite).Single();
        Assert.Equal(new Vector4(10, 5, 10, 5), c.SliceBorder);
        Assert.Equal(new Vector4(20, 10, 20, 10), c.SliceSource);

        img.RectTransform.SetSize(20, 200);     // 10 px wide: both side borders share it
        c = s.Draw(UiDrawKind.Sprite).Single();
        Assert.Equal(5, c.SliceBorder.X, 3);
        Assert.Equal(5, c.SliceBorder.Z, 3);

        img.Type = ImageType.Simple;
        Assert.Equal(Vector4.Zero, s.Draw(UiDrawKind.Sprite).Single().SliceBorder);
    }

    [Fact]
    public void A_scaled_popup_scales_its_text_and_rotation_reaches_sprites()
    {
        var s = new UiScene();
        var root = UiFactory.CreateRect("RootTrans", s.Canvas.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 400));
        var label = UiFactory.CreateText("Label", root.Transform, "Win", 80, Color.Black);
        label.RectTransform.Stretch();
        var icon = UiFactory.CreateImage("Icon", root.Transform, Color.White, new Sprite("star"));
        icon.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        root.Transform.LocalScale = new Vector3(0.55f, 0.55f, 1);

        var cmds = s.Draw();
        var text = cmds.Single(c => c.Kind == UiDrawKind.Text);
        Assert.Equal(40 * 0.55f, text.FontSize, 3);
        Assert.Equal(3 * 20 * 0.55f, text.Rect.Width, 3);
        Assert.Equal(270, text.Rect.Center.X, 3);
        var sprite = cmds.Single(c => c.Kind == UiDrawKind.Sprite);
        Assert.Equal(-90, sprite.Rotation, 2);
        Assert.Equal(50 * 0.55f, sprite.Rect.Width, 3);
    }

    [Fact]
    public void Nested_masks_push_intersected_clips_and_pop_in_order()
    {
        var s = new UiScene();
        var outer = s.Box("Outer", s.Canvas.Transform, 0, 0.5f, 1, 1, Color.Clear);
        outer.GameObject.AddComponent<Mask>();
        var inner = s.Box("Inner", outer.Transform, 0.5f, -1, 1, 1, Color.Clear);   // reaches below the outer mask
        inner.GameObject.AddComponent<Mask>();
        s.Box("Leaf", inner.Transform, 0, 0, 1, 1, Color.Red);
        s.Box("After", s.Canvas.Transform, 0, 0, 1, 1, Color.Blue);

        var cmds = s.Draw();
        Assert.Equal(new[] { UiDrawKind.PushClip, UiDrawKind.PushClip, UiDrawKind.Rect, UiDrawKind.PopClip, UiDrawKind.PopClip, UiDrawKind.Rect },
            cmds.Select(c => c.Kind));
        RectAssert.Equal(new RectangleF(0, 0, 540, 480), cmds[0].Rect);
        RectAssert.Equal(new RectangleF(270, 0, 270, 480), cmds[1].Rect);
        Assert.Equal(Color.Blue, cmds[5].Color);
    }

    [Fact]
    public void Tweens_fade_groups_scale_popups_and_move_elements()
    {
        var s = new UiScene();
        var view = UiFactory.CreateRect("View", s.Canvas.Transform).Stretch();
        var group = view.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var root = UiFactory.CreateImage("Root", view.Transform, Color.White);
        root.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 400));
        root.Transform.LocalScale = new Vector3(0.55f);

        s.World.Tweens.Fade(group, 1, 0.1f).SetEase(Tavlo.Engine.Tweening.Ease.Linear);
        s.World.Tweens.Scale(root.Transform, 1f, 0.25f);
        s.World.Tweens.MoveLocal(root.Transform, new Vector3(100, 0, 0), 0.25f);
        s.Host.Step(3);
        var mid = s.Draw(UiDrawKind.Rect).Single();
        Assert.InRange(mid.Color.A, 0.3f, 0.7f);
        Assert.InRange(mid.Rect.Width, 220f, 399f);

        s.Host.StepSeconds(0.3f);
        var end = s.Draw(UiDrawKind.Rect).Single();
        Assert.Equal(1, end.Color.A, 3);
        RectAssert.Equal(new RectangleF(120, 380, 400, 200), end.Rect);
    }
}
