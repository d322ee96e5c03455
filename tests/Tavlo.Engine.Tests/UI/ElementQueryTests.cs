using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Engine.Tests.UI;

/// <summary>What scripts can find on screen by its text: visible texts, and buttons a press would reach.</summary>
[Collection(WorldCollection.Name)]
public class ElementQueryTests
{
    [Fact]
    public void A_button_is_found_by_its_childs_label_only_while_a_press_would_reach_it()
    {
        var s = new UiScene();
        var play = UiFactory.CreateButton("PlayButton", s.Canvas.Transform, "Play  now");
        s.Draw();

        var found = s.Ui.FindTappable("Play now");     // whitespace runs count as one space
        Assert.NotNull(found);
        Assert.Equal(play.RectTransform.Rect, found!.Rect);
        Assert.True(s.Ui.ShowsText("Play now"));
        Assert.Null(s.Ui.FindTappable("Play"));        // the whole label, not a part of it

        // A popup backdrop over it: still drawn, but a press lands on the popup.
        var popup = UiFactory.CreateRect("Popup", s.Canvas.Transform).Stretch();
        s.Box("Backdrop", popup.Transform, 0, 0, 1, 1, new Color(0, 0, 0, 0.6f));
        s.Draw();
        Assert.Null(s.Ui.FindTappable("Play now"));
        Assert.True(s.Ui.ShowsText("Play now"));

        popup.GameObject.SetActive(false);
        play.Interactable = false;
        s.Draw();
        Assert.Null(s.Ui.FindTappable("Play now"));

        play.Interactable = true;
        play.GameObject.AddComponent<CanvasGroup>().Alpha = 0;   // faded out: neither shown nor tappable
        s.Draw();
        Assert.False(s.Ui.ShowsText("Play now"));
        Assert.Null(s.Ui.FindTappable("Play now"));
    }

    [Fact]
    public void The_topmost_of_two_buttons_with_one_label_is_found_and_rich_text_reads_as_shown()
    {
        var s = new UiScene();
        var back = UiFactory.CreateButton("Back", s.Canvas.Transform, "OK");
        back.RectTransform.AnchoredPosition = new(0, -300);
        var front = UiFactory.CreateButton("Front", s.Canvas.Transform, "<b>OK</b>");
        front.RectTransform.AnchoredPosition = new(0, 300);
        s.Draw();

        Assert.Equal(front.RectTransform.Rect, s.Ui.FindTappable("OK")!.Rect);
        var all = new List<UiElementInfo>();
        s.Ui.CollectElements(all);
        Assert.Equal(["Back", "Text", "Front", "Text"], all.Select(e => e.Name));
        Assert.Equal([UiElementKind.Button, UiElementKind.Text, UiElementKind.Button, UiElementKind.Text], all.Select(e => e.Kind));
        Assert.All(all, e => Assert.Equal(["OK"], e.Labels));
    }
}
