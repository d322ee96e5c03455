using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.UI;

namespace Tavlo.Game.Screens;

/// <summary>
/// Gives a screen a second arrangement for a wide window (wider than tall). Each entry keeps the rectangle's tall
/// placement as it was built and the wide one it is given; the screen switches between them whenever the window
/// crosses from one shape to the other, also while it runs (a resize, full screen). A tall window keeps the layout
/// exactly as built.
/// </summary>
public sealed class AspectLayout : Component
{
    /// <summary>Where a rectangle sits: anchors, pivot, position and size delta.</summary>
    public readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
    {
        public static Placement Of(RectTransform r) => new(r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta);

        /// <summary>Anchored and pivoted at one point of the parent, with a fixed size (as <see cref="RectTransform.Place"/>).</summary>
        public static Placement At(Vector2 anchor, Vector2 position, Vector2 size) => new(anchor, anchor, anchor, position, size);

        public void ApplyTo(RectTransform r)
        {
            r.SetAnchors(AnchorMin, AnchorMax);
            r.Pivot = Pivot;
            r.SizeDelta = Size;
            r.AnchoredPosition = Position;
        }
    }

    private readonly List<(RectTransform rect, Placement tall, Placement wide)> _places = new();
    private readonly List<Action<bool>> _changes = new();
    private bool? _wide;

    /// <summary>Whether the window is wider than it is tall.</summary>
    public static bool IsWideScreen(World world) => world.Screen.Width > world.Screen.Height;

    public bool IsWide => _wide ?? false;

    /// <summary>In a wide window, puts <paramref name="rect"/> at <paramref name="wide"/>; its current placement is the tall one.</summary>
    public void Add(RectTransform rect, Placement wide)
    {
        var entry = (rect, Placement.Of(rect), wide);
        _places.Add(entry);
        if (_wide == true) wide.ApplyTo(rect);
    }

    /// <summary>Runs <paramref name="change"/> with true or false each time the window becomes wide or tall (and once at the start).</summary>
    public void OnShape(Action<bool> change)
    {
        _changes.Add(change);
        if (_wide is { } wide) change(wide);
    }

    protected override void OnCreate() => Apply();
    protected override void OnLateUpdate() => Apply();

    public void Apply()
    {
        var wide = IsWideScreen(World);
        if (_wide == wide) return;
        _wide = wide;
        foreach (var (rect, tall, wideAt) in _places)
            if (!rect.IsDestroyed) (wide ? wideAt : tall).ApplyTo(rect);
        foreach (var change in _changes) change(wide);
    }

    /// <summary>The layout of a screen: the one on the screen's object, added when it has none.</summary>
    public static AspectLayout Of(Component screen) =>
        screen.GameObject.GetComponent<AspectLayout>() ?? screen.GameObject.AddComponent<AspectLayout>();
}
