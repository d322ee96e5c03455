using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;

namespace Tavlo.Engine.UI;

public enum SelectionTransition { None, ColorTint }
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>State colours of a button or field; the state colour times the multiplier tints the target graphic.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    public float ColorMultiplier;
    /// <summary>Seconds of the cross-fade between state colours (real time).</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Selected = new Color(0.96f, 0.96f, 0.96f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>Base of the pointer-operated controls: interactable flag, hover and press state, state tints.</summary>
public abstract class Selectable : UiComponent, IPointerPressHandler
{
    private Graphic? _target;
    private bool _targetSet;
    private Color _tintFrom = Color.White, _tintTo = Color.White, _tint = Color.White;
    private float _tintElapsed;
    private bool _tintStarted;

    public bool Interactable { get; set; } = true;
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic the state colours tint; by default the Image on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : GameObject.GetComponent<Image>();
        set
        {
            var old = TargetGraphic;
            if (old != null && old != value) old.Tint = Color.White;
            _target = value;
            _targetSet = true;
            _tintStarted = false;
        }
    }

    internal bool Hovered;
    internal bool PointerDown;
    // Holds the focus while the focus ring shows.
    internal bool KeyFocused;

    /// <summary>Reachable by Tab, the arrows and a gamepad.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Where the focus lands when the screen or popup of this control opens.</summary>
    public bool FocusFirst { get; set; }

    /// <summary>What Enter, Space or a gamepad's confirm does on the focused control.</summary>
    internal virtual void Submit() { }

    /// <summary>Usable now: its own flag and every canvas group above (as of the last layout).</summary>
    public bool IsInteractable() => Interactable && RectTransform.GroupInteractable && IsActiveAndEnabled;

    internal virtual bool HasSelection => false;

    public SelectionState State
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (PointerDown && Hovered) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (Hovered || KeyFocused) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public virtual void OnPointerDown(PointerEventData e) => PointerDown = true;
    public virtual void OnPointerUp(PointerEventData e) => PointerDown = false;

    /// <summary>Moves the target graphic's tint toward the colour of the current state.</summary>
    internal void UpdateTint(float dt)
    {
        var g = TargetGraphic;
        if (g == null) return;
        if (Transition != SelectionTransition.ColorTint)
        {
            g.Tint = Color.White;
            return;
        }
        var colors = Colors;
        var c = colors.For(State);
        var m = colors.ColorMultiplier <= 0 ? 1 : colors.ColorMultiplier;
        var target = new Color(Math.Min(1, c.R * m), Math.Min(1, c.G * m), Math.Min(1, c.B * m), Math.Min(1, c.A * m));
        if (!_tintStarted)
        {
            _tintStarted = true;
            _tint = _tintFrom = _tintTo = target;
            _tintElapsed = colors.FadeDuration;
        }
        else if (target != _tintTo)
        {
            _tintFrom = _tint;
            _tintTo = target;
            _tintElapsed = 0;
        }
        if (colors.FadeDuration <= 0) _tint = _tintTo;
        else
        {
            _tintElapsed = Math.Min(colors.FadeDuration, _tintElapsed + dt);
            _tint = Color.Lerp(_tintFrom, _tintTo, _tintElapsed / colors.FadeDuration);
        }
        g.Tint = _tint;
    }

    protected internal override void OnDisabled()
    {
        Hovered = PointerDown = KeyFocused = false;
        _tintStarted = false;
        var g = TargetGraphic;
        if (g != null) g.Tint = Color.White;
    }
}

/// <summary>A control that runs its click handlers when pressed and released on it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    internal override void Submit()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off switch; a click flips it. The checkmark graphic shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private Graphic? _checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            if (_checkmark != null && _checkmark != value) _checkmark.Suppressed = false;
            _checkmark = value;
            Refresh();
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Refresh();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Refresh();
    }

    private void Refresh()
    {
        if (_checkmark != null) _checkmark.Suppressed = !_isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    internal override void Submit()
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}
