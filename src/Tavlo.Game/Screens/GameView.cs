using System.Globalization;
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Tweening;
using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Screens;

/// <summary>The screen shown while a level is played: level label, goal counter and bar, tutorial arrow, boosters.</summary>
public sealed class GameView : BaseView
{
    public enum BOOSTER_STATE { NONE = 0, HAMMER = 1, MOVE = 2, SHUFFLE = 3 }

    public const int BoosterPrice = 50;
    /// <summary>The count badge's label: three digits at this size, more ones smaller.</summary>
    public const float BadgeFontSize = 44;
    public const float BadgeTextWidth = 70;
    private const float GuideSlide = 550f;

    public Text? levelTxt;
    public Text? goalTxt;
    public Image? goalValueBar;
    public float currentGoalValue;
    public GameObject? lv1Arrow;
    private bool finishTut;

    public RectTransform? hammerGuidePanel;
    public RectTransform? moveGuidePanel;
    public Text? hammerCountTxt;
    public Text? moveCountTxt;
    public Text? shuffleCountTxt;
    public GameObject? hammerPriceTag;
    public GameObject? movePriceTag;
    public GameObject? shufflePriceTag;
    public BOOSTER_STATE currentState;

    private readonly Action _refreshGoal;

    public GameView() => _refreshGoal = RefreshGoalBar;
    private static readonly Action<float> NoSetter = static _ => { };

    /// <summary>Whether the level-1 arrow has been dismissed in this scene.</summary>
    public bool FinishTut => finishTut;

    private GameManager? Game => GameManager.Of(World);

    public override void InitView()
    {
        var gm = Game;
        var generator = gm?.boardGenerator;
        currentGoalValue = 0;
        var current = generator?.currentGoalNumber ?? 0;
        var goal = generator?.goalNumber ?? 0;
        SetGoal(current, goal);
        currentGoalValue = goal == 0 ? 0 : current / (float)goal;
        if (levelTxt != null) levelTxt.Value = "Level " + Num(gm?.levelIndex ?? 0);
        currentState = BOOSTER_STATE.NONE;
        ResetGuidePanels();
        UpdateBoosterView();
        if (gm?.levelIndex == 1) ShowArrow();
        else DisableArrow();
    }

    private void SetGoal(int current, int goal)
    {
        goalTxt?.SetNumbers(current, '/', goal);
        if (goalValueBar != null) goalValueBar.FillAmount = goal == 0 ? 0 : current / (float)goal;
    }

    public void ShowArrow()
    {
        if (finishTut || lv1Arrow == null) return;
        lv1Arrow.SetActive(true);
        // The pointer inside the arrow bobs towards the board while the arrow shows.
        var pointer = lv1Arrow.Transform.Find("Pointer");
        if (pointer != null && !World.Tweens.IsTweening(pointer))
            World.Tweens.MoveLocal(pointer, pointer.LocalPosition + new Vector3(0, 14, 0), 0.5f)
                .SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }

    public void DisableArrow()
    {
        if (finishTut) return;
        if (lv1Arrow != null)
        {
            var pointer = lv1Arrow.Transform.Find("Pointer");
            if (pointer != null) World.Tweens.Kill(pointer);
            lv1Arrow.SetActive(false);
        }
        finishTut = true;
    }

    /// <summary>Starts the goal bar refresh: one second later the counter and bar show the values of that moment.</summary>
    public void UpdateGoalBar()
    {
        // One shared callback: each run reads the values afresh, so overlapping runs need no state of their own.
        World.Tweens.Float(this, 0, 1, 0, NoSetter).SetDelay(1f).OnComplete(_refreshGoal);
    }

    private void RefreshGoalBar()
    {
        var generator = Game?.boardGenerator;
        if (generator == null) return;
        var goal = generator.goalNumber;
        var current = generator.currentGoalNumber;
        if (current > goal)
        {
            SetGoal(goal, goal);
            return;
        }
        SetGoal(current, goal);
        currentGoalValue = goal == 0 ? 0 : current / (float)goal;
    }

    /// <summary>The pause button: the settings popup, which shows its home button during play.</summary>
    public void PauseGame()
    {
        ScreenSounds.Click();
        var settings = Game?.uiManager?.settingPopup;
        if (settings == null) return;
        settings.InitView();
        settings.ShowView();
    }

    // ---- boosters ----

    public void UpdateBoosterView()
    {
        var gm = Game;
        if (gm == null) return;
        ShowCount(hammerCountTxt, hammerPriceTag, gm.hammerBoosterValue);
        ShowCount(moveCountTxt, movePriceTag, gm.moveBoosterValue);
        ShowCount(shuffleCountTxt, shufflePriceTag, gm.shuffleBoosterValue);
    }

    private static void ShowCount(Text? label, GameObject? priceTag, int count)
    {
        var badge = label?.Transform.Parent?.GameObject;
        if (count <= 0)
        {
            badge?.SetActive(false);
            priceTag?.SetActive(true);
            return;
        }
        badge?.SetActive(true);
        if (label != null)
        {
            label.Value = Num(count);
            LabelFit.ToWidth(label, BadgeTextWidth, BadgeFontSize, 20);
        }
        priceTag?.SetActive(false);
    }

    public void UseHammer()
    {
        var gm = Game;
        if (gm == null) return;
        if (gm.hammerBoosterValue > 0) ShowHammerBoosterView();
        else BuyBooster(gm.AddHammerBooster);
    }

    public void UseMove()
    {
        var gm = Game;
        if (gm == null) return;
        if (gm.moveBoosterValue > 0) ShowMoveBoosterView();
        else BuyBooster(gm.AddMoveBooster);
    }

    public void UseShuffle()
    {
        var gm = Game;
        if (gm == null) return;
        if (gm.shuffleBoosterValue > 0)
        {
            var holder = gm.cellHolder;
            if (holder != null)
            {
                holder.ClearCellHolder();
                holder.currentSlots = 3;
                holder.CreateFirstPiece();
            }
            SubShuffleValue();
            return;
        }
        BuyBooster(gm.AddShuffleBooster);
    }

    private void BuyBooster(Action<int> add)
    {
        var gm = Game!;
        if (gm.coinValue < BoosterPrice)
        {
            gm.uiManager?.moreCoinPopup?.ShowView();
            return;
        }
        gm.SubCoin(BoosterPrice);
        add(1);
        UpdateBoosterView();
    }

    /// <summary>Hammer targeting: the game screen and the coin bar make way for the hammer's guide panel.</summary>
    public void ShowHammerBoosterView()
    {
        // A second tap during the screen's fade-out must not slide the panel twice.
        if (currentState != BOOSTER_STATE.NONE) return;
        currentState = BOOSTER_STATE.HAMMER;
        HideView();
        Game?.uiManager?.coinView?.HideView();
        Slide(ref _hammerGuide, hammerGuidePanel, -GuideSlide);
    }

    public void CloseHammer()
    {
        if (currentState != BOOSTER_STATE.HAMMER) return;
        currentState = BOOSTER_STATE.NONE;
        ShowView();
        Game?.uiManager?.coinView?.ShowView();
        Slide(ref _hammerGuide, hammerGuidePanel, GuideSlide);
    }

    /// <summary>Move targeting: as the hammer, with the move's guide panel.</summary>
    public void ShowMoveBoosterView()
    {
        if (currentState != BOOSTER_STATE.NONE) return;
        currentState = BOOSTER_STATE.MOVE;
        HideView();
        Game?.uiManager?.coinView?.HideView();
        Slide(ref _moveGuide, moveGuidePanel, -GuideSlide);
    }

    public void CloseMove()
    {
        if (currentState != BOOSTER_STATE.MOVE) return;
        currentState = BOOSTER_STATE.NONE;
        ShowView();
        Game?.uiManager?.coinView?.ShowView();
        Slide(ref _moveGuide, moveGuidePanel, GuideSlide);
    }

    /// <summary>
    /// Ends a targeting mode that the level's end overtook (a chain still running when the mode was entered): the
    /// panel leaves and the coin bar returns; the game screen too unless the caller is hiding it.
    /// </summary>
    public void EndBoosterMode(bool showGameView)
    {
        var mode = currentState;
        if (mode != BOOSTER_STATE.HAMMER && mode != BOOSTER_STATE.MOVE) return;
        currentState = BOOSTER_STATE.NONE;
        if (showGameView) ShowView();
        Game?.uiManager?.coinView?.ShowView();
        if (mode == BOOSTER_STATE.HAMMER) Slide(ref _hammerGuide, hammerGuidePanel, GuideSlide);
        else Slide(ref _moveGuide, moveGuidePanel, GuideSlide);
    }

    /// <summary>Whether a guide panel is in view or on its way in.</summary>
    public bool IsGuideShown(BOOSTER_STATE mode) =>
        mode == BOOSTER_STATE.HAMMER ? _hammerGuide.In : mode == BOOSTER_STATE.MOVE && _moveGuide.In;

    private struct GuideState
    {
        public bool In;
        public bool HasRest;
        // Only the height: the layout may move a panel sideways between slides.
        public float RestY;
    }

    private GuideState _hammerGuide;
    private GuideState _moveGuide;

    private void Slide(ref GuideState state, RectTransform? panel, float dy)
    {
        if (panel == null) return;
        if (!state.HasRest)
        {
            state.RestY = panel.Transform.LocalPosition.Y;
            state.HasRest = true;
        }
        state.In = dy < 0;
        var to = panel.Transform.LocalPosition + new Vector3(0, dy, 0);
        World.Tweens.MoveLocal(panel.Transform, to, 0.5f).SetEase(Ease.Linear);
    }

    /// <summary>A new level starts with both panels out of view, wherever an interrupted mode left them.</summary>
    private void ResetGuidePanels()
    {
        Reset(ref _hammerGuide, hammerGuidePanel);
        Reset(ref _moveGuide, moveGuidePanel);

        void Reset(ref GuideState state, RectTransform? panel)
        {
            if (panel == null || !state.HasRest) return;
            World.Tweens.Kill(panel.Transform);
            var p = panel.Transform.LocalPosition;
            panel.Transform.LocalPosition = new Vector3(p.X, state.RestY, p.Z);
            state.In = false;
        }
    }

    public void SubHammerValue()
    {
        Game?.AddHammerBooster(-1);
        UpdateBoosterView();
    }

    public void SubMoveValue()
    {
        Game?.AddMoveBooster(-1);
        UpdateBoosterView();
    }

    public void SubShuffleValue()
    {
        Game?.AddShuffleBooster(-1);
        UpdateBoosterView();
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
