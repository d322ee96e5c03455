using System.Numerics;
using System.Runtime.CompilerServices;
using Tavlo.Engine.Core;

namespace Tavlo.Engine.UI;

/// <summary>
/// The UI of one world: lays out every active canvas (<see cref="UiLayout"/>), routes the pointer and the keyboard to
/// the controls (<see cref="UiPointerDispatch"/>, <see cref="UiFocus"/>), and builds the draw list
/// (<see cref="UiDrawListBuilder"/>). One per world (<see cref="Of"/>), living on a persistent root object "UiSystem".
/// Input is handled once per frame, at the first of its own update or a query such as <see cref="IsPointerOverUi"/>;
/// the host calls <see cref="BuildDrawList"/> after each frame step.
/// </summary>
public sealed class UiSystem : Component
{
    private static readonly ConditionalWeakTable<World, UiSystem> ByWorld = new();

    private readonly List<Canvas> _canvases = new();
    private int _canvasSequence;
    private readonly UiLayout _layout = new();
    private readonly UiFocus _focus = new();
    private readonly UiNavigation _navigation = new();
    private readonly UiPointerDispatch _pointer;
    private readonly UiDrawListBuilder _drawBuilder = new();
    private long _inputFrame = -1;
    private bool _overUi;

    public UiSystem() => _pointer = new UiPointerDispatch(_focus);

    public UiDrawList DrawList { get; } = new();

    /// <summary>Pixels the pointer must move while pressed before the press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10;
    /// <summary>Multiplier of wheel notches before a scroll view's sensitivity applies.</summary>
    public float WheelNotchScale { get; set; } = 5;

    /// <summary>The input field that has the keyboard, if any.</summary>
    public InputField? FocusedInput => _focus.FocusedInput;

    /// <summary>An input field has the keyboard: game hotkeys should stay quiet.</summary>
    public bool IsTextInputActive => FocusedInput != null;

    /// <summary>The control the keys and the gamepad act on, if any (see <see cref="FocusVisible"/>).</summary>
    public Selectable? FocusedControl
    {
        get { EnsureInput(); return _navigation.Focused; }
    }

    /// <summary>The focus ring shows: the player uses the keys or a gamepad, not the pointer.</summary>
    public bool FocusVisible
    {
        get { EnsureInput(); return _navigation.RingVisible; }
    }

    /// <summary>Enter, Space or a gamepad pressed the focused control this frame: a screen's own Enter should stay quiet.</summary>
    public bool KeyPressHandled
    {
        get { EnsureInput(); return _navigation.Pressed; }
    }

    /// <summary>While this answers true the keys and the gamepad belong to the scene (a game board) and the focus waits.</summary>
    public Func<bool>? NavigationSuspended { get; set; }

    /// <summary>Gives the keys' focus to a control; the ring shows at once when <paramref name="showRing"/>.</summary>
    public void FocusControl(Selectable? control, bool showRing = false)
    {
        EnsureInput();
        _navigation.Focus(control, showRing);
    }

    /// <summary>The pointer is over a raycast target of an active canvas this frame.</summary>
    public bool IsPointerOverUi
    {
        get { EnsureInput(); return _overUi; }
    }

    /// <summary>The latest press started on UI (true during the press and in the frame of its release).</summary>
    public bool IsPressOnUi
    {
        get { EnsureInput(); return _pointer.PressOnUi; }
    }

    public static UiSystem Of(World world)
    {
        if (ByWorld.TryGetValue(world, out var ui) && !ui.IsDestroyed) return ui;
        var go = new GameObject("UiSystem", null, world);
        go.DontDestroyOnReload();
        ui = go.AddComponent<UiSystem>();
        ByWorld.AddOrUpdate(world, ui);
        // A replacement system (the first was destroyed) takes over the canvases that already exist.
        var existing = new List<Canvas>();
        world.FindComponents(existing);
        foreach (var c in existing)
            if (c.Created) ui.RegisterCanvas(c);
        return ui;
    }

    internal void RegisterCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Sequence = ++_canvasSequence;
        _canvases.Add(c);
    }

    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);

    internal void Focus(InputField field) => _focus.Focus(field);

    internal void Unfocus() => _focus.Unfocus();

    protected internal override void OnUpdate() => EnsureInput();

    /// <summary>Lays out every active canvas now (rectangles, layout groups, fitters, scroll content).</summary>
    public void LayoutNow() => _layout.Run(_canvases, World.Screen.Width, World.Screen.Height);

    /// <summary>The topmost raycast target under a screen point: canvases by sort order, then later children first.</summary>
    public RectTransform? HitTest(Vector2 screen) => _layout.HitTest(screen);

    /// <summary>The visible texts and buttons of the last layout, back to front (see <see cref="UiElementInfo"/>).</summary>
    public void CollectElements(List<UiElementInfo> into)
        => UiElementCollector.Collect(_layout, World.Screen.Width, World.Screen.Height, into);

    /// <summary>
    /// The topmost interactable button of the last layout whose label, or a child's label, reads
    /// <paramref name="text"/> and that a press at its centre reaches; none when no such button shows.
    /// </summary>
    public UiElementInfo? FindTappable(string text)
    {
        var all = new List<UiElementInfo>();
        CollectElements(all);
        for (var i = all.Count - 1; i >= 0; i--)
        {
            var e = all[i];
            if (e.Kind != UiElementKind.Button || !e.Interactable || !e.Reads(text)) continue;
            var hit = _layout.HitTest(e.Rect.Center);
            if (ReferenceEquals(UiLayout.FindHandler<Selectable>(hit), e.Control))
                return e;
        }
        return null;
    }

    /// <summary>Whether a visible text of the last layout reads <paramref name="text"/>.</summary>
    public bool ShowsText(string text)
    {
        var all = new List<UiElementInfo>();
        CollectElements(all);
        foreach (var e in all)
            if (e.Kind == UiElementKind.Text && e.Reads(text)) return true;
        return false;
    }

    /// <summary>Lays out and fills <see cref="DrawList"/> with this frame's UI, back to front.</summary>
    public UiDrawList BuildDrawList()
    {
        LayoutNow();
        _drawBuilder.Build(_layout, DrawList, World.Time.UnscaledTime, _navigation.RingTarget(_layout));
        return DrawList;
    }

    private void EnsureInput()
    {
        if (!IsAttached || IsDestroyed) return;
        var frame = World.Time.FrameCount;
        if (_inputFrame == frame) return;
        _inputFrame = frame;
        ProcessInput();
    }

    private void ProcessInput()
    {
        LayoutNow();
        var input = World.Input;
        var hit = _layout.HitTest(input.PointerPosition);
        _overUi = hit != null;
        _pointer.Process(input, hit, DragThreshold);
        var typing = _focus.FocusedInput != null;
        _focus.Process(input);
        bool suspended;
        try { suspended = NavigationSuspended?.Invoke() == true; }
        catch (Exception ex)
        {
            UiPointerDispatch.Fail(ex);
            suspended = false;
        }
        _navigation.Process(input, _layout, new Vector2(World.Screen.Width, World.Screen.Height), _focus, typing, suspended);

        var dt = World.Time.UnscaledDeltaTime;
        var nodes = _layout.Nodes;
        for (var i = 0; i < nodes.Count; i++)
        {
            var rt = nodes[i];
            rt.NodeScroll?.Tick(dt);
            rt.NodeSelectable?.UpdateTint(dt);
        }
    }
}
