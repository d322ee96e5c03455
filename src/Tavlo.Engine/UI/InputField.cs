using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;

namespace Tavlo.Engine.UI;

public enum InputContentType { Standard, Alphanumeric, IntegerNumber }

/// <summary>
/// A single-line text field. A press focuses it and puts the caret at the pointer; typing, Backspace, Delete,
/// Left/Right (with Shift to select), Home/End and Ctrl+A edit it; Enter submits and unfocuses, Escape unfocuses,
/// and a press anywhere else unfocuses. The display text shows the value literally (no rich text).
/// </summary>
public sealed class InputField : Selectable, IDragHandler
{
    private string _text = "";
    private Text? _textComponent;
    private Graphic? _placeholder;
    /// <summary>
    /// The caret is the end that moves and the anchor the end that stays; equal values mean no
    /// selection. Either may be the smaller one.
    /// </summary>
    private int _caret, _anchor;
    private int _limit;

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Runs when the field loses focus (after a submit too).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>
    /// Filters typed characters only; a value assigned through Text is not checked against it.
    /// </summary>
    public InputContentType ContentType { get; set; }
    /// <summary>
    /// Stops keyboard edits only: moving the caret, selecting, submitting and assigning Text still
    /// work.
    /// </summary>
    public bool ReadOnly { get; set; }
    /// <summary>Programmatic focus selects the whole text (a click puts the caret at the click instead).</summary>
    public bool SelectAllOnFocus { get; set; } = true;
    public bool CustomCaretColor { get; set; }
    public Color CaretColor { get; set; } = Color.White;
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    /// <summary>Blinks per second; 0 = steady caret.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 3;

    /// <summary>Maximum number of characters; 0 = no limit. Lowering it cuts the current text.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            // A negative limit becomes 0, meaning none. Cutting the text raises OnValueChanged:
            // "hello" with a limit of 3 becomes "hel".
            _limit = Math.Max(0, value);
            if (_limit > 0 && _text.Length > _limit) SetText(_text[.._limit], true);
        }
    }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>The label that shows the value; rich text and wrapping are turned off on it.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            // The old label is released first, so it no longer refers to this field or keeps its
            // scroll offset.
            if (_textComponent != null && _textComponent != value) { _textComponent.OwnerInput = null; _textComponent.ScrollX = 0; }
            _textComponent = value;
            if (value != null)
            {
                value.OwnerInput = this;
                value.RichText = false;
                value.HorizontalOverflow = HorizontalWrapMode.Overflow;
                value.Value = _text;
            }
        }
    }

    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            // The old placeholder is shown again, since this field's text no longer decides
            // whether it is hidden.
            if (_placeholder != null && _placeholder != value) _placeholder.Suppressed = false;
            _placeholder = value;
            RefreshDisplay();
        }
    }

    public bool IsFocused => IsAttached && Ui.FocusedInput == this;
    public int CaretPosition
    {
        get => _caret;
        // Setting the caret also drops the selection.
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); ResetBlink(); }
    }
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelectedText => _caret != _anchor;

    internal override bool HasSelection => IsFocused;
    internal float BlinkStart;

    /// <summary>Gives the field the keyboard focus (when it is usable).</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Activating a field that already has focus keeps its caret and selection.
        var wasFocused = IsFocused;
        Ui.Focus(this);
        if (!wasFocused)
        {
            if (SelectAllOnFocus) { _anchor = 0; _caret = _text.Length; }
            else _caret = _anchor = _text.Length;
        }
        ResetBlink();
    }

    internal override void Submit() => ActivateInputField();

    public void DeactivateInputField()
    {
        if (IsFocused) Ui.Unfocus();
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    internal void OnFocusLost()
    {
        // Drops the selection but leaves the caret where it was. OnEndEdit then runs whether or
        // not the text changed.
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_limit > 0 && value.Length > _limit) value = value[.._limit];
        // Compared after the null and limit handling, so assigning "abcd" over "abc" with a limit
        // of 3 raises no event.
        if (value == _text) return;
        _text = value;
        // Both indices are pulled inside the new text before any OnValueChanged handler can read
        // them.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        RefreshDisplay();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void RefreshDisplay()
    {
        if (_textComponent != null) _textComponent.Value = _text;
        if (_placeholder != null) _placeholder.Suppressed = _text.Length > 0;
    }

    /// <summary>
    /// Uses real time, so slowing or pausing scaled time leaves the blink alone. World is read only
    /// while attached.
    /// </summary>
    private void ResetBlink() => BlinkStart = IsAttached ? World.Time.UnscaledTime : 0;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        RefreshDisplay();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        // Gives up the focus so that a disabled field does not go on holding it.
        if (IsFocused) Ui.Unfocus();
    }

    protected internal override void OnDestroyed()
    {
        if (IsFocused) Ui.Unfocus();
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        var wasFocused = IsFocused;
        Ui.Focus(this);
        var index = IndexAt(e.Position);
        // Shift extends the selection from the existing anchor, but only if the field already had
        // focus before this press.
        if (wasFocused && World.Input.ShiftHeld) _caret = index;
        else _caret = _anchor = index;
        ResetBlink();
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsFocused) return;
        // Only the caret follows the pointer; the anchor stays where the press put it, and that
        // forms the selection.
        _caret = IndexAt(e.Position);
        ResetBlink();
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>The caret index nearest to a screen point.</summary>
    internal int IndexAt(Vector2 screen)
    {
        var t = _textComponent;
        if (t == null || _text.Length == 0) return _text.Length;
        var rt = t.RectTransform;
        var layout = t.Layout;
        // The widths below are measured from this layout, so it is brought up to date first.
        layout.EnsureDrawLayout(t, rt.LayoutSize.X, rt.LayoutSize.Y);
        var local = rt.ScreenToLayout(screen);
        // Distance from the left edge of the first character, which makes it comparable with the
        // prefix widths.
        var x = local.X - TextStartX(t);
        var size = layout.DrawSize > 0 ? layout.DrawSize : t.FontSize;
        var hint = 0;
        var best = 0;
        var bestDist = float.MaxValue;
        // Tries each caret position from 0 to the end. With prefix widths 0, 10, 20, 30 and x at
        // 14 the distances are 14, 4 and 6, so index 1 wins and the loop stops at 20, the first
        // width past x. On a tie the lower index is kept.
        for (var i = 0; i <= layout.PlainLength; i++)
        {
            var w = layout.MeasureRange(t.Measurer, size, 0, i, ref hint);
            var d = MathF.Abs(w - x);
            if (d < bestDist) { bestDist = d; best = i; }
            if (w > x) break;
        }
        return Math.Min(best, _text.Length);
    }

    /// <summary>Left edge of the first character in the text's layout space (alignment and scrolling applied).</summary>
    internal static float TextStartX(Text t)
    {
        var rt = t.RectTransform;
        var lines = t.Layout.Lines;
        var width = lines.Length > 0 ? lines[0].Width : 0;
        var left = rt.LayoutPos.X;
        // Text wider than its box ignores alignment and is placed by the scroll offset. Otherwise
        // the free space is shared out: a box of 200, a text of 80 and a factor of 0.5 put the
        // start 60 in from the left.
        if (width > rt.LayoutSize.X) return left - t.ScrollX;
        return left + (rt.LayoutSize.X - width) * t.Alignment.Horizontal();
    }

    /// <summary>
    /// Where the caret of an empty field stands while its placeholder shows, in layout units of the placeholder's
    /// rectangle: just before the hint's first letter, so the caret never runs through the hint. False otherwise.
    /// </summary>
    internal bool TryCaretBesidePlaceholder(out RectTransform rect, out float x)
    {
        rect = null!;
        x = 0;
        if (_text.Length > 0 || _placeholder is not Text { IsActiveAndEnabled: true } hint || hint.Value.Length == 0) return false;
        rect = hint.RectTransform;
        var layout = hint.Layout;
        layout.EnsureDrawLayout(hint, rect.LayoutSize.X, rect.LayoutSize.Y);
        var lines = layout.Lines;
        if (lines.Length == 0) return false;
        var width = MathF.Min(lines[0].Width, rect.LayoutSize.X);
        // A little gap, so the caret reads as standing before the hint rather than touching it.
        x = rect.LayoutPos.X + (rect.LayoutSize.X - width) * hint.Alignment.Horizontal() - MathF.Max(CaretWidth, 2);
        return true;
    }

    /// <summary>Keeps the caret inside the visible part of a text wider than the field.</summary>
    internal void UpdateScroll()
    {
        var t = _textComponent;
        if (t == null) return;
        var layout = t.Layout;
        var lines = layout.Lines;
        var width = lines.Length > 0 ? lines[0].Width : 0;
        var view = t.RectTransform.LayoutSize.X;
        if (width <= view) { t.ScrollX = 0; return; }
        var hint = 0;
        var caretX = layout.MeasureRange(t.Measurer, layout.DrawSize, 0, Math.Min(_caret, layout.PlainLength), ref hint);
        var scroll = t.ScrollX;
        // Scrolls just far enough: a caret at 130 in a view of 100 gives an offset of 30. A caret
        // left of the view becomes its left edge.
        if (caretX - scroll > view) scroll = caretX - view;
        if (caretX - scroll < 0) scroll = caretX;
        // Keeps the text's end from moving inside the right edge, for instance after characters
        // were deleted.
        scroll = Math.Clamp(scroll, 0, width - view);
        t.ScrollX = scroll;
    }

    // ---- keyboard ----

    internal void ProcessKeys(InputState input)
    {
        var shift = input.ShiftHeld;
        var ctrl = input.ControlHeld;
        var len = _text.Length;
        var moved = false;

        if (ctrl && input.GetKeyDown(Key.A)) { SelectAll(); moved = true; }
        if (input.GetKeyDown(Key.Left))
        {
            if (HasSelectedText && !shift) _caret = _anchor = SelectionStart;
            else { _caret = Math.Max(0, _caret - 1); if (!shift) _anchor = _caret; }
            moved = true;
        }
        if (input.GetKeyDown(Key.Right))
        {
            if (HasSelectedText && !shift) _caret = _anchor = SelectionEnd;
            else { _caret = Math.Min(len, _caret + 1); if (!shift) _anchor = _caret; }
            moved = true;
        }
        if (input.GetKeyDown(Key.Home)) { _caret = 0; if (!shift) _anchor = 0; moved = true; }
        if (input.GetKeyDown(Key.End)) { _caret = len; if (!shift) _anchor = len; moved = true; }

        if (!ReadOnly)
        {
            if (input.GetKeyDown(Key.Backspace))
            {
                if (HasSelectedText) DeleteSelection();
                else if (_caret > 0) Edit(_caret - 1, 1, ReadOnlySpan<char>.Empty);
                moved = true;
            }
            if (input.GetKeyDown(Key.Delete))
            {
                if (HasSelectedText) DeleteSelection();
                else if (_caret < _text.Length) Edit(_caret, 1, ReadOnlySpan<char>.Empty);
                moved = true;
            }
            // Ctrl+V pastes the clipboard's text as if typed (line breaks dropped, limits kept).
            if (ctrl && input.GetKeyDown(Key.V))
            {
                var pasted = World.Services.Get<IClipboard>()?.GetText();
                if (!string.IsNullOrEmpty(pasted)) Insert(pasted);
                moved = true;
            }
            var typed = input.TypedText;
            if (typed.Length > 0 && !ctrl)
            {
                Insert(typed);
                moved = true;
            }
        }
        if (moved) ResetBlink();

        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
        }
        else if (input.GetKeyDown(Key.Escape)) DeactivateInputField();
    }

    private void DeleteSelection() => Edit(SelectionStart, SelectionEnd - SelectionStart, ReadOnlySpan<char>.Empty);

    /// <summary>Inserts typed characters at the caret, replacing the selection, within the limit and content type.</summary>
    internal void Insert(string typed)
    {
        // Short input uses the stack; longer input goes to the heap to keep stack use bounded.
        Span<char> buffer = typed.Length <= 128 ? stackalloc char[typed.Length] : new char[typed.Length];
        var start = SelectionStart;
        var removed = SelectionEnd - start;
        // Characters about to be replaced count as free room: a limit of 5 on "hello" with 2
        // selected leaves 5 - (5 - 2) = 2.
        var room = _limit > 0 ? _limit - (_text.Length - removed) : int.MaxValue;
        var n = 0;
        foreach (var c in typed)
        {
            if (n >= room) break;
            if (char.IsControl(c)) continue;
            // The position counts only characters accepted so far, so a skipped one does not shift
            // those after it.
            if (!Accepts(c, start + n)) continue;
            buffer[n++] = c;
        }
        if (n == 0 && removed == 0) return;
        Edit(start, removed, buffer[..n]);
    }

    /// <summary>
    /// Letters and digits here are ASCII only. A minus is accepted only at position 0 and only if
    /// the text does not already start with one: "12" can become "-12" but not "1-2".
    /// </summary>
    private bool Accepts(char c, int position) => ContentType switch
    {
        InputContentType.Alphanumeric => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9',
        InputContentType.IntegerNumber => c is >= '0' and <= '9' || (c == '-' && position == 0 && !_text.StartsWith('-')),
        _ => true,
    };

    private void Edit(int start, int removeCount, ReadOnlySpan<char> insert)
    {
        var value = string.Concat(_text.AsSpan(0, start), insert, _text.AsSpan(start + removeCount));
        // Set before SetText so that OnValueChanged handlers see the new caret. Replacing 3
        // characters from index 1 of "hello" with "a" gives "hao" and caret 2.
        _caret = _anchor = start + insert.Length;
        SetText(value, true);
        // Set again because SetText may have clamped the caret, or a handler may have changed the
        // text or the caret.
        _caret = _anchor = Math.Min(start + insert.Length, _text.Length);
    }
}
