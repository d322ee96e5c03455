using System.Numerics;
using Tavlo.Engine;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using static Tavlo.Game.Scene.UiKit;

namespace Tavlo.Game.Scene;

/// <summary>The menu screens: home, settings, shop and its popups, quit popup.</summary>
public static class MenuScreens
{
    public sealed class Result
    {
        public required Button PlayButton { get; init; }
    }

    public static Result Build(World world, Transform root, UIManager manager)
    {
        manager.homeView = BuildHomeView(root, out var play);
        return new Result { PlayButton = play };
    }

    public static HomeView BuildHomeView(Transform parent, out Button play)
    {
        var rect = Full("HomeView", parent);
        var view = rect.GameObject.AddComponent<HomeView>();
        view.canvasGroup = Hidden(rect.GameObject);
        var background = UiFactory.CreateImage("Background", rect.Transform, new Color(0.93f, 0.96f, 1f, 0.94f));
        background.RectTransform.Stretch();
        var title = Label("Title", rect.Transform, "Tavlo", 150, Ink, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(900, 200));
        var subtitle = Label("Subtitle", rect.Transform, "Stack, match and clear", 48, Ink);
        subtitle.RectTransform.Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(900, 80));
        var level = Label("CurrentLevelTxt", rect.Transform, "Level 1", 64, Ink, bold: true);
        level.RectTransform.Place(new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(700, 100));
        play = MakeButton("PlayButton", rect.Transform, "Play", Accent, new Vector2(440, 150), 64);
        play.RectTransform.Place(new Vector2(0.5f, 0.34f), Vector2.Zero, new Vector2(440, 150));
        play.OnClick.AddListener(view.PlayGame);
        view.currentLevelTxt = level;
        return view;
    }
}
