/*
 * Shows the popup in which a player types and redeems a gift code, and provides the button
 * component that opens it. OpenView instantiates the template under the scene's canvas, and
 * OnCreate finds the controls by path, binds them and fills in the texts. The claim button, the
 * Enter key and the field's submit event all lead to OnClickClaim, which starts RedeemRoutine;
 * isRedeeming blocks claiming and closing until that routine has its outcome. OpenView and
 * OnCreate record the open popup per world, and CloseView and OnDestroyed clear the record.
 */
using System.Collections;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Economy;
using Tavlo.Game.Screens;
using Orvane.Online;

namespace Tavlo.Game.OnlineSide;

/// <summary>
/// The gift-code popup: a code field, the Use Code button, a close control and a tip line that shows the prompt,
/// the progress and the result (every result is also a toast). One redemption at a time; while it runs neither
/// button does anything. On the desktop Enter claims, Escape closes and Ctrl+V pastes into the field.
/// </summary>
public sealed class TavloGiftCodeView : Component
{
    public const int SortingOrder = 5020;
    public const int CodeCharacterLimit = 64;
    public const string GameCanvasName = "GameCanvas";

    // The open popup of each world, kept among the world's services rather than for the whole process.
    private sealed class OpenPopup
    {
        public GameObject? View;
        public TavloGiftCodeView? Instance;
    }

    /// <summary>
    /// Creates the world's record on first use and returns null only when there is no world, in
    /// which case the setters below do nothing.
    /// </summary>
    private static OpenPopup? Open(World? world) => world?.Services.GetOrAdd(static () => new OpenPopup());

    /// <summary>The current world's open popup object.</summary>
    public static GameObject? viewObject
    {
        get => Open(World.Current)?.View;
        private set
        {
            if (Open(World.Current) is { } open) open.View = value;
        }
    }

    /// <summary>The current world's open popup.</summary>
    public static TavloGiftCodeView? instance
    {
        get => Open(World.Current)?.Instance;
        private set
        {
            if (Open(World.Current) is { } open) open.Instance = value;
        }
    }

    public IGiftCodeRewardAdapter rewardAdapter = new TavloGiftCodeRewardAdapter();
    public InputField? giftCodeInput;
    public Button? claimButton;
    public Button? closeButton;
    public Text? tipText;
    public bool isRedeeming;

    /// <summary>
    /// The handlers are kept so that UnbindEvents can remove the same delegates BindEvents added.
    /// This matters most for the submit handler, a lambda that a newly made one would not equal.
    /// </summary>
    private Action? claimHandler;
    private Action? closeHandler;
    private Action<string>? submitHandler;
    /// <summary>
    /// The frame of the last submit through the field. OnUpdate compares it with the current frame
    /// so that one Enter press does not claim twice; -1 means no submit yet.
    /// </summary>
    private long submittedFrame = -1;

    // ---- opening and closing ----

    public static void OpenView()
    {
        // A live popup is brought to the front and focused instead of being created twice. A
        // destroyed one fails this test, so a stale record does not block reopening.
        if (viewObject is { IsDestroyed: false })
        {
            viewObject.Transform.SetAsLastSibling();
            instance?.FocusInputField();
            return;
        }
        var world = World.Current;
        var template = world?.Templates.Has(GiftCodeTemplate.Path) == true ? GiftCodeTemplate.Path : null;
        if (world == null || template == null)
        {
            ToastNotification.Show(TavloOnlineText.Get(TavloOnlineTextKey.GiftCodeScreenUnavailable));
            Log.Error("Gift-code prefab could not be loaded from Resources/UI/Common/GiftCode.");
            return;
        }
        // The scene's canvas goes by "Canvas" on the phone; the desktop scene names its game canvas.
        var canvas = world.Find("Canvas") ?? world.Find(GameCanvasName);
        if (canvas == null)
        {
            ToastNotification.Show(TavloOnlineText.Get(TavloOnlineTextKey.GiftCodeScreenUnavailable));
            Log.Error("Gift-code view requires a scene Canvas.");
            return;
        }
        // Prefers the canvas's popup layer and falls back to the canvas itself when the scene has
        // no such child.
        var parent = canvas.Transform.Find("PopupUI") ?? canvas.Transform;
        var created = world.Templates.Instantiate(template, parent);
        if (created == null)
        {
            ToastNotification.Show(TavloOnlineText.Get(TavloOnlineTextKey.GiftCodeScreenUnavailable));
            Log.Error("Gift-code prefab could not be loaded from Resources/UI/Common/GiftCode.");
            return;
        }
        viewObject = created;
        created.Transform.SetAsLastSibling();
        // With sorting overridden, a popup that has its own canvas is ordered by SortOrder rather
        // than by its place under the parent.
        if (created.GetComponent<Canvas>() is { } own)
        {
            own.OverrideSorting = true;
            own.SortOrder = SortingOrder;
        }
        instance = created.GetComponent<TavloGiftCodeView>();
        // Without the component nothing would answer the buttons, not even to close, so the object
        // is destroyed and the record cleared to let a later call try again.
        if (instance == null)
        {
            Log.Error("Gift-code prefab is missing TavloGiftCodeView.");
            created.Destroy();
            viewObject = null;
            ToastNotification.Show(TavloOnlineText.Get(TavloOnlineTextKey.GiftCodeScreenUnavailable));
        }
    }

    public static void CloseView()
    {
        // The object is held in a local because the property reads null once cleared. The record
        // is emptied before Destroy, so OnDestroyed finds nothing of its own left to clear.
        var open = viewObject;
        viewObject = null;
        instance = null;
        if (open is { IsDestroyed: false }) open.Destroy();
    }

    public static bool IsOpen => viewObject is { IsDestroyed: false };

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        // Uses the component's own world, not the current one, so the popup is recorded where it
        // lives.
        var open = Open(World)!;
        open.Instance = this;
        open.View = GameObject;
        // Has to run first: BindEvents and SetTip silently skip controls that are null, so called
        // earlier they would leave the popup without listeners or a prompt.
        EnsureReferences();
        BindEvents();
        ApplyCopy();
    }

    protected override void OnStart() => FocusInputField();

    protected override void OnUpdate()
    {
        var input = World.Input;
        // Back is handled first and ends the update, so pressing it together with Enter closes the
        // popup rather than claiming. During a redemption OnClickClose ignores it.
        if (input.GetActionDown(InputAction.Back))
        {
            OnClickClose();
            return;
        }
        // Enter in the field submits through the field; elsewhere on the popup it claims as well.
        if (input.GetKeyDown(Key.Enter) && giftCodeInput is not { IsFocused: true } && submittedFrame != World.Time.FrameCount
            && !UiSystem.Of(World).KeyPressHandled) OnClickClaim();
    }

    protected override void OnDestroyed()
    {
        UnbindEvents();
        // Clears the record only while it still points at this object, so a popup recorded since
        // then keeps its entry.
        if (Open(World) is { } open && open.View == GameObject)
        {
            open.View = null;
            open.Instance = null;
        }
    }

    // ---- set-up ----

    public void EnsureReferences()
    {
        // The controls are found by fixed paths in the template, so renaming or moving a child
        // there leaves the matching field null without an error.
        var textPart = Transform.Find("OpenAnim/GiftCode/GiftCodeText");
        var display = textPart?.GameObject.GetComponent<Text>();
        if (textPart != null && display != null)
        {
            // The template may carry only a Text here; the input field is then added to the same
            // object and uses that Text both as its display and as its target graphic.
            giftCodeInput = textPart.GameObject.GetComponent<InputField>() ?? textPart.GameObject.AddComponent<InputField>();
            giftCodeInput.TextComponent = display;
            giftCodeInput.TargetGraphic = display;
            giftCodeInput.CharacterLimit = CodeCharacterLimit;
            giftCodeInput.ContentType = InputContentType.Standard;
            giftCodeInput.CustomCaretColor = true;
            giftCodeInput.CaretColor = new Color(1, 1, 1, 1);
            giftCodeInput.SelectionColor = new Color(1, 1, 1, 0.3f);
            if (Transform.Find("OpenAnim/GiftCode/Placeholder")?.GameObject.GetComponent<Text>() is { } placeholder)
                giftCodeInput.Placeholder = placeholder;
        }
        claimButton = FindButton("OpenAnim/ClaimBtn");
        closeButton = FindButton("OpenAnim/CloseBtn");
        tipText = FindText("OpenAnim/TipStr");
    }

    public void BindEvents()
    {
        // The delegates are created once, and each is removed before it is added, so calling this
        // again leaves one subscription per control and a single click cannot claim twice.
        claimHandler ??= OnClickClaim;
        closeHandler ??= OnClickClose;
        submitHandler ??= _ =>
        {
            // Recorded before the claim so that OnUpdate, if it sees the same Enter press later in
            // this frame, leaves it alone.
            submittedFrame = World.Time.FrameCount;
            OnClickClaim();
        };
        if (claimButton != null)
        {
            claimButton.OnClick.RemoveListener(claimHandler);
            claimButton.OnClick.AddListener(claimHandler);
        }
        if (closeButton != null)
        {
            closeButton.OnClick.RemoveListener(closeHandler);
            closeButton.OnClick.AddListener(closeHandler);
        }
        if (giftCodeInput != null)
        {
            giftCodeInput.OnSubmit.RemoveListener(submitHandler);
            giftCodeInput.OnSubmit.AddListener(submitHandler);
        }
    }

    public void UnbindEvents()
    {
        if (claimHandler != null) claimButton?.OnClick.RemoveListener(claimHandler);
        if (closeHandler != null) closeButton?.OnClick.RemoveListener(closeHandler);
        if (submitHandler != null) giftCodeInput?.OnSubmit.RemoveListener(submitHandler);
    }

    public void ApplyCopy()
    {
        SetTip(TavloOnlineText.Get(TavloOnlineTextKey.GiftCodePrompt));
        if (FindText("OpenAnim/ClaimBtn/Text") is { } label) label.Value = TavloOnlineText.Get(TavloOnlineTextKey.GiftCodeClaim);
    }

    // ---- handlers ----

    public void OnClickClaim()
    {
        // A second claim during a redemption is dropped here, whichever of the three ways it came
        // in.
        if (isRedeeming) return;
        var code = NormalizeCode(giftCodeInput?.Text);
        // Tested after trimming, so a field of blanks counts as empty and is answered here without
        // reaching the redeem service.
        if (code.Length == 0)
        {
            SetTip(TavloOnlineText.GiftCodeEmpty);
            ToastNotification.Show(TavloOnlineText.GiftCodeEmpty);
            FocusInputField();
            return;
        }
        PlayClickSound();
        StartRoutine(RedeemRoutine(code));
    }

    public void OnClickClose()
    {
        // The popup stays open until the outcome is known, because RedeemRoutine reports it in
        // this popup's tip line.
        if (isRedeeming) return;
        PlayClickSound();
        CloseView();
    }

    public IEnumerator RedeemRoutine(string code)
    {
        // Set before the first yield, so the guards in OnClickClaim and OnClickClose hold for the
        // whole wait.
        isRedeeming = true;
        SetInteractable(false);
        SetTip(TavloOnlineText.GiftCodeProcessing);
        // Filled in by the service's callback. If it is still null after the wait, the attempt is
        // reported as a failure with the retry text.
        GiftCodeRedeemOutcome? outcome = null;
        yield return GiftCodeRedeemService.Redeem(code, rewardAdapter, o => outcome = o);
        // The flag and the controls are restored before any result is shown, since FocusInputField
        // skips a field that is not interactable and ShowFailure would then fail to return the
        // focus.
        isRedeeming = false;
        SetInteractable(true);
        if (outcome is { IsSuccess: true })
        {
            var message = TavloOnlineText.Get(TavloOnlineTextKey.GiftCodeRedeemed)
                + (string.IsNullOrEmpty(outcome.Message) ? "Rewards delivered" : outcome.Message);
            SetTip(message);
            ToastNotification.Show(message);
            // The code is cleared only on success; after a failure it stays in the field so the
            // player can correct it.
            ClearInput();
            yield break;
        }
        // An outcome without a message, or no outcome at all, gets the general retry text, so
        // outcome is not null in the last branch.
        ShowFailure(string.IsNullOrEmpty(outcome?.Message) ? TavloOnlineText.GiftCodeFailedRetry : outcome!.Message);
    }

    // ---- helpers ----

    public void SetInteractable(bool interactable)
    {
        // The close button is left enabled in appearance; it is the isRedeeming check in
        // OnClickClose that makes it do nothing.
        if (claimButton != null) claimButton.Interactable = interactable;
        if (giftCodeInput != null) giftCodeInput.Interactable = interactable;
    }

    public void SetTip(string? message)
    {
        if (tipText != null) tipText.Value = message ?? "";
    }

    public void ShowFailure(string message)
    {
        SetTip(message);
        ToastNotification.Show(message);
        FocusInputField();
    }

    public void ClearInput()
    {
        if (giftCodeInput == null) return;
        giftCodeInput.Text = "";
        // The display text is emptied directly as well as through the field's own value.
        if (giftCodeInput.TextComponent != null) giftCodeInput.TextComponent.Value = "";
    }

    public void FocusInputField()
    {
        // Does nothing unless the field is alive, interactable and active, so callers may ask for
        // focus at any time.
        if (giftCodeInput is not { IsDestroyed: false } field || !field.Interactable || !field.IsActiveAndEnabled) return;
        field.ActivateInputField();
    }

    /// <summary>
    /// Gives null both when the path is missing and when the object there has no Button; callers
    /// check for it.
    /// </summary>
    public Button? FindButton(string path) => Transform.Find(path)?.GameObject.GetComponent<Button>();

    public Text? FindText(string path) => Transform.Find(path)?.GameObject.GetComponent<Text>();

    /// <summary>White space cut at both ends; letter case and inner characters as typed.</summary>
    public static string NormalizeCode(string? code) => string.IsNullOrEmpty(code) ? "" : code.Trim();

    public static void PlayClickSound()
    {
        // Exists is tested before instance is read, so the popup works silently when there is no
        // audio manager.
        if (AudioManager.Exists) AudioManager.instance!.clickSound?.Play();
    }
}

/// <summary>Sits on an entry button of a game screen and opens the gift-code popup.</summary>
public sealed class GiftCodeButtonController : Component
{
    public Button? entryButton;
    private Action? open;

    protected override void OnCreate()
    {
        // On an object without a Button this is null, and the component then simply never opens
        // anything.
        entryButton = GetComponent<Button>();
        // Stored so that OnDestroyed removes the same delegate that was added.
        open ??= OpenGiftCode;
        entryButton?.OnClick.AddListener(open);
    }

    protected override void OnDestroyed()
    {
        if (entryButton != null && open != null) entryButton.OnClick.RemoveListener(open);
    }

    /// <summary>
    /// Repeated clicks are harmless, because OpenView brings an already open popup to the front.
    /// </summary>
    public void OpenGiftCode() => TavloGiftCodeView.OpenView();
}
