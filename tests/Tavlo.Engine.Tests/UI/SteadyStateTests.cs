/*
 * Checks that a screen on which nothing changes costs no managed allocation per frame, with styled
 * text, nested layout, a scroll view and an active input field all present. Ten warm-up frames
 * absorb first-time work, then the thread's allocation counter is read on both sides of thirty
 * more.
 */
using System.Numerics;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Engine.Tests.UI;

[Collection(WorldCollection.Name)]
public class SteadyStateTests
{
    [Fact]
    public void An_unchanging_screen_allocates_nothing_per_frame()
    {
        var s = new UiScene();
        var card = UiFactory.CreateImage("Card", s.Canvas.Transform, Color.White);
        card.RectTransform.Stretch(40, 40, 40, 40);
        card.Shadow = true;
        var col = card.GameObject.AddComponent<VerticalLayoutGroup>();
        col.Spacing = 10;
        UiFactory.CreateText("Title", card.Transform, "<b>Sign in</b> to <color=#1A73E8>continue</color> playing", 48, Color.Black);
        var button = UiFactory.CreateButton("Go", card.Transform, "Continue");
        button.OnClick.AddListener(() => { });
        var sv = UiFactory.CreateScrollView("ScrollView", card.Transform);
        sv.GameObject.AddComponent<LayoutElement>().PreferredHeight = 600;
        for (var i = 0; i < 30; i++)
            UiFactory.CreateText("Line" + i, sv.Content!.Transform, $"Paragraph {i} with <i>some</i> words that wrap around", 32, Color.Black);
        var field = UiFactory.CreateInputField("Code", card.Transform, "Code", out _);
        field.Text = "ABC";
        field.CaretBlinkRate = 0;
        field.ActivateInputField();
        s.Host.MovePointer(new Vector2(270, 300));

        for (var i = 0; i < 10; i++) { s.Host.Step(); s.Ui.BuildDrawList(); }
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The loop calls BuildDrawList directly because UiScene.Draw makes a new list on each
        // call, which would count as allocation.
        for (var i = 0; i < 30; i++) { s.Host.Step(); s.Ui.BuildDrawList(); }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Zero bytes would mean little for an empty draw list, so the screen must really have
        // drawn something.
        Assert.True(s.Ui.DrawList.Count > 30);
        Assert.Equal(0, allocated);
    }
}
