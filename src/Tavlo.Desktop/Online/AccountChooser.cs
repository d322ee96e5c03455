/*
 * Builds a modal account picker in code and reports what the player does through one callback
 * given to Open. The host answers by calling ShowAccounts, ShowError or ShowBusy, and removes the
 * popup with Close. The busy flag ties the two sides together: a pick or a submitted form sets it,
 * and it blocks further picks until the host reports accounts or an error. Two pages share the
 * card, a list and a form, with one active at a time. Keyboard focus is a single index over the
 * rows followed by the list page's two buttons.
 */
using System.Numerics;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;

namespace Tavlo.Desktop.Online;

/// <summary>What the player did in the account chooser.</summary>
public abstract record ChooserChoice
{
    public sealed record Cancelled : ChooserChoice;
    /// <summary>
    /// Reported with the chooser still open and busy, so the host must follow up with ShowError,
    /// ShowAccounts or Close.
    /// </summary>
    public sealed record Picked(SandboxAccount Account) : ChooserChoice;
    /// <summary>
    /// Both values arrive trimmed, and SubmitForm has checked that the name is not empty and the
    /// e-mail has a plausible shape.
    /// </summary>
    public sealed record NewAccount(string DisplayName, string Email) : ChooserChoice;
    public sealed record Reload : ChooserChoice;
}

/// <summary>
/// The desktop's account chooser: a popup over the login screen, plainly a test sign-in, listing the sign-in
/// provider's accounts, with "Use another account" (name and e-mail) and Cancel. Escape, Cancel and a click outside
/// cancel. Up/Down/Tab move, Enter picks. Survives a reload so its answer is never lost.
/// </summary>
public sealed class AccountChooser : Component
{
    public const int SortOrder = 6000;
    public static readonly Vector2 CardSize = new(920, 1420);

    private static readonly Color CardColor = Color.Hex("#FFFFFF");
    private static readonly Color Ink = Color.Hex("#202124");
    private static readonly Color Muted = Color.Hex("#5F6368");
    private static readonly Color Row = Color.Hex("#F1F5F9");
    private static readonly Color Accent = Color.Hex("#1A73E8");
    private static readonly Color BadgeColor = Color.Hex("#F29A2E");
    private static readonly Color FocusColor = Color.Hex("#1A73E8");

    /// <summary>
    /// May run more than once for one chooser: a pick that ends in ShowError can be followed by
    /// another pick, while a cancel is reported at most once.
    /// </summary>
    private Action<ChooserChoice>? _onChoice;
    private RectTransform? _listContent;
    private ScrollView? _list;
    private Text? _status;
    private GameObject? _listPage;
    private GameObject? _formPage;
    private InputField? _nameField;
    private InputField? _emailField;
    private Text? _formError;
    private Button? _useAnother;
    private Button? _cancel;
    private Button? _formContinue;
    private Button? _formBack;
    /// <summary>
    /// A row's position here is also its focus index, so the order must match the order the rows
    /// are created in.
    /// </summary>
    private readonly List<(Button Button, SandboxAccount Account)> _rows = new();
    /// <summary>
    /// With n rows, 0 to n - 1 are the rows, n is "use another account", n + 1 is Cancel, and -1
    /// means nothing is focused.
    /// </summary>
    private int _focus = -1;
    /// <summary>
    /// Holds back Pick, ShowForm and SubmitForm. Cancel ignores it, so the player can leave while a
    /// request is running.
    /// </summary>
    private bool _busy;
    /// <summary>
    /// Set by a cancel or by Close; from then on Answer drops further cancels.
    /// </summary>
    private bool _answered;

    /// <summary>
    /// Builds a new list on each read, so a caller's copy does not change when ShowAccounts
    /// replaces the rows.
    /// </summary>
    public IReadOnlyList<SandboxAccount> Accounts => _rows.Select(r => r.Account).ToList();
    public bool IsFormShown => _formPage is { ActiveSelf: true };
    public string StatusText => _status?.Value ?? "";
    /// <summary>
    /// Turns false as soon as the player cancels, although the canvas stays until Close destroys
    /// it.
    /// </summary>
    public bool IsOpen => !IsDestroyed && !_answered;

    public static AccountChooser Open(World world, Action<ChooserChoice> onChoice)
    {
        var canvas = UiFactory.CreateCanvas(world, "AccountChooserCanvas", SortOrder);
        // The chooser moves its own focus over its rows.
        canvas.KeyNavigation = false;
        canvas.GameObject.DontDestroyOnReload();
        // The canvas stays inactive until the callback and widgets are in place, so the component
        // does not update half built.
        canvas.GameObject.SetActive(false);
        var chooser = canvas.GameObject.AddComponent<AccountChooser>();
        chooser._onChoice = onChoice;
        chooser.Build();
        canvas.GameObject.SetActive(true);
        chooser.ShowLoading();
        return chooser;
    }

    /// <summary>
    /// Marks the chooser answered before destroying it, so closing from the host's side does not
    /// reach the callback as a cancel. A second call does nothing more.
    /// </summary>
    public void Close()
    {
        _answered = true;
        if (!IsDestroyed) GameObject.Destroy();
    }

    public void ShowLoading()
    {
        _busy = true;
        SetStatus(TavloOnlineText.Get(TavloOnlineTextKey.ChooserLoading), Muted);
    }

    /// <summary>
    /// Needs Build to have run, since rows are created inside its list. The old row objects are
    /// destroyed before the list is cleared, because the list holds the references to them. Focus
    /// lands on index 0, which is the first account or, with no accounts, "use another account".
    /// </summary>
    public void ShowAccounts(IReadOnlyList<SandboxAccount> accounts)
    {
        _busy = false;
        foreach (var (button, _) in _rows) button.GameObject.Destroy();
        _rows.Clear();
        foreach (var account in accounts) _rows.Add((AccountRow(account), account));
        SetStatus(accounts.Count == 0 ? TavloOnlineText.Get(TavloOnlineTextKey.ChooserNoAccounts) : "", Muted);
        SetFocus(_rows.Count > 0 ? 0 : _rows.Count);
    }

    public void ShowError(string message)
    {
        _busy = false;
        SetStatus(message, Color.Hex("#C5221F"));
        // The status line belongs to the list page and is hidden with it, so an error during form
        // entry has to be written on the form too.
        if (_formPage is { ActiveSelf: true } && _formError != null) _formError.Value = message;
    }

    public void ShowBusy(string message)
    {
        _busy = true;
        SetStatus(message, Muted);
        if (_formError != null) _formError.Value = "";
    }

    // ---- player actions ----

    public void Cancel() => Answer(new ChooserChoice.Cancelled());

    /// <summary>
    /// Goes busy before invoking the callback. If the host fails at once and calls ShowError inside
    /// it, the busy flag ends up cleared; the other order would lock the chooser again.
    /// </summary>
    public void Pick(SandboxAccount account)
    {
        if (_busy) return;
        ShowBusy(TavloOnlineText.Get(TavloOnlineTextKey.ChooserSigningIn, account.DisplayName));
        _onChoice?.Invoke(new ChooserChoice.Picked(account));
    }

    /// <summary>
    /// Clears the old error but not the two fields, so text typed earlier is still there when the
    /// player returns.
    /// </summary>
    public void ShowForm()
    {
        if (_busy) return;
        _listPage?.SetActive(false);
        _formPage?.SetActive(true);
        if (_formError != null) _formError.Value = "";
        _nameField?.ActivateInputField();
        _focus = -1;
    }

    /// <summary>
    /// Has no busy check, so the player can go back during a sign-in and see its progress on the
    /// list page's status line.
    /// </summary>
    public void BackToList()
    {
        _formPage?.SetActive(false);
        _listPage?.SetActive(true);
        SetFocus(0);
    }

    public void SubmitForm()
    {
        if (_busy || _nameField == null || _emailField == null) return;
        var name = _nameField.Text.Trim();
        var email = _emailField.Text.Trim();
        if (name.Length == 0) { _formError!.Value = TavloOnlineText.Get(TavloOnlineTextKey.ChooserNameRequired); _nameField.ActivateInputField(); return; }
        // A shape check only: "a@b" passes with exactly 3 characters, while "ab" and "a b@c" fail.
        // The name is checked first, so one problem is shown at a time and its field gets the
        // cursor.
        if (email.Length < 3 || !email.Contains('@') || email.Any(char.IsWhiteSpace))
        {
            _formError!.Value = TavloOnlineText.Get(TavloOnlineTextKey.ChooserEmailInvalid);
            _emailField.ActivateInputField();
            return;
        }
        ShowBusy(TavloOnlineText.Get(TavloOnlineTextKey.ChooserSigningIn, name));
        _onChoice?.Invoke(new ChooserChoice.NewAccount(name, email));
    }

    private void Answer(ChooserChoice choice)
    {
        if (_answered) return;
        _answered = true;
        _onChoice?.Invoke(choice);
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        // Comes before the page split, so Escape cancels the whole chooser from the form as well
        // instead of going back to the list.
        if (input.GetKeyDown(Key.Escape)) { Cancel(); return; }
        if (IsFormShown)
        {
            if (input.GetKeyDown(Key.Tab))
            {
                // Without Shift, Tab toggles: a focused name field gives true and moves to the
                // e-mail, anything else moves to the name.
                var toEmail = _nameField is { IsFocused: true } != input.ShiftHeld;
                if (toEmail) _emailField?.ActivateInputField(); else _nameField?.ActivateInputField();
            }
            else if (input.GetKeyDown(Key.Enter) && !UiSystem.Of(World).IsTextInputActive) SubmitForm();
            return;
        }
        // The two extra stops are the buttons below the list. With 3 rows the count is 5: Down
        // from 4 wraps to (4 + 1) % 5 = 0 and from -1 also gives 0; Up from 0 or -1 gives 5 - 1 =
        // 4, Cancel.
        var count = _rows.Count + 2;
        if (input.GetKeyDown(Key.Down) || (input.GetKeyDown(Key.Tab) && !input.ShiftHeld)) SetFocus((Math.Max(_focus, -1) + 1) % count);
        else if (input.GetKeyDown(Key.Up) || (input.GetKeyDown(Key.Tab) && input.ShiftHeld)) SetFocus((_focus <= 0 ? count : _focus) - 1);
        else if (input.GetKeyDown(Key.Enter) && _focus >= 0) Activate(_focus);
    }

    /// <summary>
    /// Follows the same index order as FocusButton; change both together or Enter will act on a
    /// button other than the outlined one.
    /// </summary>
    private void Activate(int index)
    {
        if (index < _rows.Count) Pick(_rows[index].Account);
        else if (index == _rows.Count) ShowForm();
        else Cancel();
    }

    private Button? FocusButton(int index) =>
        index < 0 ? null : index < _rows.Count ? _rows[index].Button : index == _rows.Count ? _useAnother : _cancel;

    private void SetFocus(int index)
    {
        // Goes over every stop, not just the old and new one, so rows rebuilt by ShowAccounts
        // cannot leave a second outline behind.
        for (var i = 0; i < _rows.Count + 2; i++)
            if (FocusButton(i)?.GetComponent<Image>() is { } image) image.OutlineWidth = i == index ? 5 : 0;
        _focus = index;
        // Scrolls only for rows, as the two buttons lie outside the list. Each row counts as 150
        // units, so this must change with the 130 row height set in AccountRow. In a list 760 high
        // at offset 0, row 5 spans 750 to 900 and the offset becomes 900 - 760 = 140.
        if (index >= 0 && index < _rows.Count && _list != null && _rows[index].Button.GetComponent<RectTransform>() is { } rect)
        {
            // Keeps the focused row in view.
            var top = index * 150f;
            if (top < _list.ScrollOffset) _list.ScrollOffset = top;
            else if (top + 150 > _list.ScrollOffset + _list.RectTransform.Height) _list.ScrollOffset = top + 150 - _list.RectTransform.Height;
        }
    }

    private void SetStatus(string text, Color color)
    {
        if (_status == null) return;
        _status.Value = text;
        _status.Color = color;
    }

    // ---- look ----

    private void Build()
    {
        var root = GameObject.GetComponent<RectTransform>()!;
        var dim = UiFactory.CreateImage("Outside", root.Transform, new Color(0.03f, 0.05f, 0.1f, 0.5f));
        dim.RectTransform.Stretch();
        // The dimmed backdrop is itself a button, which is how a click beside the card becomes a
        // cancel.
        dim.GameObject.AddComponent<Button>().OnClick.AddListener(Cancel);

        var card = UiFactory.CreateImage("Card", root.Transform, CardColor);
        card.CornerRadius = 40;
        card.Shadow = true;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        card.GameObject.AddComponent<FitToCanvas>().contentSize = CardSize;

        var badge = UiFactory.CreateImage("Badge", card.Transform, BadgeColor);
        badge.CornerRadius = 24;
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(300, 52));
        badge.RectTransform.Pivot = new Vector2(0.5f, 1);
        var badgeText = UiFactory.CreateText("Text", badge.Transform, TavloOnlineText.Get(TavloOnlineTextKey.ChooserBadge), 28, Color.White);
        badgeText.FontStyle = FontStyle.Bold;
        badgeText.RectTransform.Stretch();

        var title = UiFactory.CreateText("Title", card.Transform, TavloOnlineText.Get(TavloOnlineTextKey.ChooserTitle), 54, Ink);
        title.FontStyle = FontStyle.Bold;
        Top(title.RectTransform, 130, 80);
        var explain = UiFactory.CreateText("Explanation", card.Transform, TavloOnlineText.Get(TavloOnlineTextKey.ChooserExplanation), 30, Muted);
        explain.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Top(explain.RectTransform, 215, 90);

        // Both pages start 320 below the card's top, clear of the explanation, which ends at 215 +
        // 90 = 305.
        _listPage = UiFactory.CreateRect("ListPage", card.Transform).Stretch(0, 0, 0, 320).GameObject;
        _list = UiFactory.CreateScrollView("Accounts", _listPage.Transform, 20);
        _list.RectTransform.Stretch(50, 330, 50, 10);
        _listContent = _list.Content;
        // Room for the focus outline, which the list's mask would otherwise cut.
        if (_listContent!.GameObject.GetComponent<VerticalLayoutGroup>() is { } rowsLayout) rowsLayout.Padding = RectOffset.All(8);

        _status = UiFactory.CreateText("Status", _listPage.Transform, "", 30, Muted);
        _status.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _status.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        _status.RectTransform.Pivot = new Vector2(0.5f, 0);
        _status.RectTransform.SizeDelta = new Vector2(-100, 80);
        _status.RectTransform.AnchoredPosition = new Vector2(0, 240);

        // Buttons are placed from the bottom up: Cancel at 40 reaches 136 with its height of 96,
        // and this one starts at 156. The form's two buttons use the same places.
        _useAnother = ActionButton(_listPage.Transform, "UseAnotherAccount", TavloOnlineText.Get(TavloOnlineTextKey.ChooserUseAnother), Row, Accent, 156);
        _useAnother.OnClick.AddListener(ShowForm);
        _cancel = ActionButton(_listPage.Transform, "Cancel", TavloOnlineText.Get(TavloOnlineTextKey.ChooserCancel), Row, Ink, 40);
        _cancel.OnClick.AddListener(Cancel);

        _formPage = UiFactory.CreateRect("FormPage", card.Transform).Stretch(0, 0, 0, 320).GameObject;
        var nameLabel = UiFactory.CreateText("NameLabel", _formPage.Transform, TavloOnlineText.Get(TavloOnlineTextKey.ChooserNameLabel), 32, Ink, TextAnchor.MiddleLeft);
        Top(nameLabel.RectTransform, 20, 50);
        _nameField = Field(_formPage.Transform, "NameField", TavloOnlineText.Get(TavloOnlineTextKey.ChooserNamePlaceholder), 80);
        _nameField.CharacterLimit = 64;
        var emailLabel = UiFactory.CreateText("EmailLabel", _formPage.Transform, TavloOnlineText.Get(TavloOnlineTextKey.ChooserEmailLabel), 32, Ink, TextAnchor.MiddleLeft);
        Top(emailLabel.RectTransform, 220, 50);
        _emailField = Field(_formPage.Transform, "EmailField", TavloOnlineText.Get(TavloOnlineTextKey.ChooserEmailPlaceholder), 280);
        _emailField.CharacterLimit = 254;
        _emailField.OnSubmit.AddListener(_ => SubmitForm());
        // Submitting the name only moves on to the e-mail field; submitting the e-mail sends the
        // form. OnUpdate therefore leaves Enter alone while text input is active.
        _nameField.OnSubmit.AddListener(_ => _emailField.ActivateInputField());
        _formError = UiFactory.CreateText("FormError", _formPage.Transform, "", 30, Color.Hex("#C5221F"));
        _formError.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Top(_formError.RectTransform, 420, 90);
        _formContinue = ActionButton(_formPage.Transform, "Continue", TavloOnlineText.Get(TavloOnlineTextKey.ChooserContinue), Accent, Color.White, 156);
        _formContinue.OnClick.AddListener(SubmitForm);
        _formBack = ActionButton(_formPage.Transform, "Back", TavloOnlineText.Get(TavloOnlineTextKey.ChooserBack), Row, Ink, 40);
        _formBack.OnClick.AddListener(BackToList);
        // Hidden only after it is filled, so the chooser opens on the list.
        _formPage.SetActive(false);
    }

    private Button AccountRow(SandboxAccount account)
    {
        var button = UiFactory.CreateButton("Account", _listContent!.Transform, "", out var unused, 30, Row, Ink);
        // The row draws its own name and e-mail, so the label that comes with the button is
        // removed.
        unused.GameObject.Destroy();
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = 28;
        image.OutlineColor = FocusColor;
        var element = button.GameObject.AddComponent<LayoutElement>();
        element.PreferredHeight = 130;
        element.MinHeight = 130;
        var avatar = UiFactory.CreateImage("Avatar", button.Transform, Accent);
        avatar.CornerRadius = 40;
        // Lets a click on the avatar reach the row's button.
        avatar.RaycastTarget = false;
        avatar.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(80, 80));
        var initial = UiFactory.CreateText("Initial", avatar.Transform, Initial(account), 40, Color.White);
        initial.FontStyle = FontStyle.Bold;
        initial.RectTransform.Stretch();
        var name = UiFactory.CreateText("Name", button.Transform, account.DisplayName, 36, Ink, TextAnchor.LowerLeft);
        name.FontStyle = FontStyle.Bold;
        // The name sits at the bottom of its box and the e-mail at the top of its own, so the
        // lines meet mid-row: 130 - 66 - 14 = 50 high for the name, 130 - 14 - 68 = 48 for the
        // e-mail.
        name.RectTransform.Stretch(132, 66, 30, 14);
        var email = UiFactory.CreateText("Email", button.Transform, account.Email, 28, Muted, TextAnchor.UpperLeft);
        email.RectTransform.Stretch(132, 14, 30, 68);
        // Captures the account itself, so a click does not depend on the focus index.
        button.OnClick.AddListener(() => Pick(account));
        return button;
    }

    /// <summary>
    /// "ada" gives "A"; an empty name gives "?" instead of failing on the first character. The
    /// invariant culture keeps the result the same under any system language.
    /// </summary>
    private static string Initial(SandboxAccount account) =>
        account.DisplayName.Length > 0 ? char.ToUpperInvariant(account.DisplayName[0]).ToString() : "?";

    private static Button ActionButton(Transform parent, string name, string label, Color background, Color labelColor, float bottom)
    {
        var button = UiFactory.CreateButton(name, parent, label, out var text, 38, background, labelColor);
        text.FontStyle = FontStyle.Bold;
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = 48;
        // SetFocus changes only the outline's width, so its colour has to be set here.
        image.OutlineColor = FocusColor;
        button.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, bottom), new Vector2(780, 96));
        button.RectTransform.Pivot = new Vector2(0.5f, 0);
        return button;
    }

    /// <summary>
    /// Hangs from the parent's top edge like Top, with a fixed height of 100: the name field at 80
    /// ends at 180, above the e-mail label at 220.
    /// </summary>
    private static InputField Field(Transform parent, string name, string placeholder, float top)
    {
        var field = UiFactory.CreateInputField(name, parent, placeholder, out _, 36, Ink);
        var image = field.GetComponent<Image>()!;
        image.Color = Row;
        image.CornerRadius = 20;
        field.CaretColor = Ink;
        field.CustomCaretColor = true;
        field.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        field.RectTransform.Pivot = new Vector2(0.5f, 1);
        field.RectTransform.SizeDelta = new Vector2(-100, 100);
        field.RectTransform.AnchoredPosition = new Vector2(0, -top);
        return field;
    }

    /// <summary>
    /// Anchored to both sides, so the negative width is a margin: 920 - 100 leaves 820, or 50 free
    /// on each side. The offset is negated because y grows upwards from the top anchor.
    /// </summary>
    private static void Top(RectTransform rect, float top, float height)
    {
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-100, height);
        rect.AnchoredPosition = new Vector2(0, -top);
    }
}
