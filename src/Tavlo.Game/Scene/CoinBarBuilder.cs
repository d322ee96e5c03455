/*
 * Builds the coin and lives bar in a single pass and returns it as a wired CoinView. Build creates
 * the bar and its view component first, then a coin pill on the right and a life pill on the left,
 * and stores their parts in the view's fields last. The two plus buttons call methods of the view
 * and also go to the caller through the out parameters. Until those last assignments run, the
 * view's references to its parts are not set.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;

using static Tavlo.Game.Scene.UiKit;
using static Tavlo.Game.Scene.UiKit.Play;

namespace Tavlo.Game.Scene;

/// <summary>The coin and lives bar across the top: balance, lives, time to the next life and their plus buttons.</summary>
public static class CoinBarBuilder
{
    public static CoinView Build(World world, Transform parent, Camera camera, out Button coinPlus, out Button livesPlus)
    {
        var rect = UiFactory.CreateRect("CoinView", parent);
        // The anchors span the parent's width, so a SizeDelta width of 0 means full width; the
        // height is fixed at 150 and the bar hangs 20 below the top edge.
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, 150);
        rect.AnchoredPosition = new Vector2(0, -20);
        var view = rect.GameObject.AddComponent<CoinView>();
        view.canvasGroup = Hidden(rect.GameObject);

        // Both pills are wide enough for a seven-digit balance and for "hh:mm:ss"; the balance shrinks beyond that.
        var coinPill = Card("CoinContent", rect.Transform, Paper, 50, new Vector2(CoinView.CoinPillWidth, 100));
        coinPill.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(CoinView.CoinPillWidth, 100));
        var coinIcon = Icon("CoinIcon", coinPill.Transform, "coin", 116);
        coinIcon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(-34, 0), new Vector2(116, 116));
        var coinTxt = Label("CoinTxt", coinPill.Transform, "0", CoinView.CoinFontSize, Ink, bold: true);
        // The insets keep the number clear of its neighbours: the icon ends at -34 + 116 = 82,
        // short of 90, and the plus button takes 10 + 80 = 90 of the 96 on the right.
        coinTxt.RectTransform.Stretch(90, 0, 96, 0);
        coinPlus = RoundIconButton("CoinPlusButton", coinPill.Transform, "plus", Accent, 80, 0.55f);
        coinPlus.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(80, 80));
        coinPlus.OnClick.AddListener(view.MoreCoin);

        var lifePill = Card("LifeContent", rect.Transform, Paper, 50, new Vector2(420, 100));
        lifePill.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(74, 0), new Vector2(420, 100));
        var heart = Icon("HeartIcon", lifePill.Transform, "heart", 124);
        heart.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(-40, 0), new Vector2(124, 124));
        var heartTxt = Label("HeartTxt", heart.Transform, "5", 46, Color.White, bold: true);
        heartTxt.RectTransform.Stretch(0, 6, 0, 0);
        var heartFull = Label("HeartFullTxt", lifePill.Transform, "Full", 44, Ink, bold: true);
        heartFull.RectTransform.Stretch(90, 0, 96, 0);
        livesPlus = RoundIconButton("LivesPlusButton", lifePill.Transform, "plus", Accent, 80, 0.55f);
        livesPlus.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(80, 80));
        livesPlus.OnClick.AddListener(view.ShowFillLives);

        view.coinContent = coinPill.RectTransform;
        view.lifeContent = lifePill.RectTransform;
        // One icon fills both coinImage and targetRoot, so moving or resizing it affects both
        // uses.
        view.coinImage = coinIcon.RectTransform;
        view.targetRoot = coinIcon.RectTransform;
        view.coinTxt = coinTxt;
        view.heartTxt = heartTxt;
        view.heartFullTxt = heartFull;
        view.coinPrefab = ScreenBuilder.Template(world, ScreenBuilder.FlyingCoinTemplate);
        view.worldCamera = camera;
        return view;
    }
}
