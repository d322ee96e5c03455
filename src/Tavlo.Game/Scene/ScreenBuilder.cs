using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;
using static Tavlo.Game.Scene.UiKit.Play;

namespace Tavlo.Game.Scene;

/// <summary>
/// The screens of the game scene on one canvas, laid out on the 1080 × 1920 reference: the game screen with its
/// boosters and guide panels, the star flight, the start banner, the win and lose popups and the coin bar (each family
/// by its own builder), then the menu screens by <see cref="MenuScreens"/> on the same canvas.
/// </summary>
public static class ScreenBuilder
{
    public const string FlyingCoinTemplate = "UI/FlyingCoin";
    public const string FlyingStarTemplate = "UI/FlyingStar";

    public sealed class Result
    {
        public required UIManager Manager { get; init; }
        public required FlyingStarRoot FlyingStar { get; init; }
        public required Canvas Canvas { get; init; }
        public required Button PlayButton { get; init; }
        public required Button NextButton { get; init; }
        public required Button GiveUpButton { get; init; }
        public required Button ReviveButton { get; init; }
        public required Button SpecialOfferButton { get; init; }
        public required Button HammerButton { get; init; }
        public required Button MoveButton { get; init; }
        public required Button ShuffleButton { get; init; }
        public required Button PauseButton { get; init; }
        public required Button HammerCloseButton { get; init; }
        public required Button MoveCloseButton { get; init; }
        public required Button CoinPlusButton { get; init; }
        public required Button LivesPlusButton { get; init; }
    }

    public static Result Build(World world, Camera boardCamera)
    {
        var canvas = UiFactory.CreateCanvas(world, "GameCanvas", 0);
        var root = canvas.Transform;
        var manager = canvas.GameObject.AddComponent<UIManager>();
        RegisterTemplates(world);

        // Draw order, back to front: game screen, guides, star flight, banner, win and lose popups, coin bar (over
        // the popups' dim, so the reward's coins are seen arriving), then the menu screens.
        var game = GameScreenBuilder.BuildGameView(root, out var play);
        var guides = GameScreenBuilder.BuildGuidePanels(root, game);
        if (game.GameObject.GetComponent<PlayLayout>() is { } layout) layout.worldCamera = boardCamera;
        var stars = GameScreenBuilder.BuildFlyingStars(world, root, play.GoalStar, boardCamera);
        var banner = GameScreenBuilder.BuildStartGoalPanel(root);
        var win = EndPopupBuilder.BuildPopupWin(root, out var next);
        var lose = EndPopupBuilder.BuildPopupLose(root, out var lost);
        var coins = CoinBarBuilder.Build(world, root, boardCamera, out var coinPlus, out var livesPlus);

        manager.gameView = game;
        manager.coinView = coins;
        manager.startGoalPanel = banner;
        manager.popupWin = win;
        manager.popupLose = lose;

        var menus = MenuScreens.Build(world, root, manager);
        // The home screen lies under everything, the coin bar included.
        manager.homeView?.Transform.SetAsFirstSibling();

        return new Result
        {
            Manager = manager, FlyingStar = stars, Canvas = canvas, PlayButton = menus.PlayButton, NextButton = next,
            GiveUpButton = lost.GiveUp, ReviveButton = lost.Revive, SpecialOfferButton = lost.Special,
            HammerButton = play.Hammer, MoveButton = play.Move, ShuffleButton = play.Shuffle, PauseButton = play.Pause,
            HammerCloseButton = guides.HammerClose, MoveCloseButton = guides.MoveClose,
            CoinPlusButton = coinPlus, LivesPlusButton = livesPlus,
        };
    }

    private static void RegisterTemplates(World world)
    {
        world.Templates.Register(FlyingCoinTemplate, parent => FlyingIcon("FlyingCoin", parent, "coin", 96));
        world.Templates.Register(FlyingStarTemplate, parent => FlyingIcon("FlyingStar", parent, "star", 88));
    }

    private static GameObject FlyingIcon(string name, Transform? parent, string sprite, float size)
    {
        var icon = Icon(name, parent!, sprite, size);
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size));
        return icon.GameObject;
    }

    /// <summary>A builder that makes an object from a registered template (an empty object when it is missing).</summary>
    internal static Func<Transform?, GameObject> Template(World world, string path) =>
        parent => world.Templates.Instantiate(path, parent) ?? new GameObject(path, parent);
}
