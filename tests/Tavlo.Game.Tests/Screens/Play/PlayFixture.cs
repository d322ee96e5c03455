using System.Numerics;
using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Screens;
using Tavlo.Game.Tests.Puzzle;

namespace Tavlo.Game.Tests.Screens.Play;

/// <summary>The real game scene with a level in play, and ways to press the screens' real buttons.</summary>
public static class PlayFixture
{
    public const int Red = 1;
    public const int Blue = 2;
    public const int Green = 3;

    /// <summary>Level 3 on a flower of seven cells, started from the home screen and in play.</summary>
    public static PuzzleHarness InPlay(int coins = 500, int boosters = 3, int level = 3, int goal = 200)
    {
        var h = new PuzzleHarness();
        h.AddLevel(level, Levels.Json(Levels.Flower(), goal: goal));
        h.SetProgress(level, coins, boosters);
        h.Game.LoadGame();
        h.Host.Step();
        h.Game.PlayGame();
        h.Host.StepSeconds(2.3f);
        Assert.Equal(GameManager.GAME_STATE.PLAYING, h.Game.currentGameState);
        return h;
    }

    public static Vector2 Centre(RectTransform rect)
    {
        var r = rect.Rect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Taps the centre of a button as laid out now.</summary>
    public static void TapButton(this PuzzleHarness h, Button button)
    {
        UiSystem.Of(h.World).LayoutNow();
        h.Host.Tap(Centre(button.RectTransform));
    }

    public static UIManager Ui(this PuzzleHarness h) => h.Scene.UIManager;

    /// <summary>The first button called <paramref name="name"/> under a screen, inactive ones included.</summary>
    public static Button ButtonIn(Tavlo.Engine.Core.Component screen, string name)
    {
        var buttons = new List<Button>();
        screen.GameObject.GetComponentsInChildren(buttons, includeInactive: true);
        return buttons.First(b => b.GameObject.Name == name);
    }
}
