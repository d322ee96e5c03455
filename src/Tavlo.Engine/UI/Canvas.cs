using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Tweening;

namespace Tavlo.Engine.UI;

/// <summary>
/// A surface of UI drawn over the scene. A root canvas fills the screen; a canvas on a child object is nested and is
/// drawn with its parent canvas unless <see cref="OverrideSorting"/> makes it sort on its own.
/// Higher <see cref="SortOrder"/> draws on top and takes the pointer first.
/// </summary>
public sealed class Canvas : UiComponent
{
    private int _sortOrder;

    public int SortOrder
    {
        get => _sortOrder;
        set => _sortOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    /// <summary>On a nested canvas: sort by its own <see cref="SortOrder"/> rather than with the parent canvas.</summary>
    public bool OverrideSorting { get; set; }

    internal int Sequence;

    /// <summary>False when the screen on this canvas reads the keys itself: Tab, the arrows and Enter leave its controls alone.</summary>
    public bool KeyNavigation { get; set; } = true;

    /// <summary>The root canvas above (or this canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = FindParentCanvas(); c != null; c = c.FindParentCanvas()) root = c;
            return root;
        }
    }

    /// <summary>Screen pixels per canvas unit, from the root canvas's scaler and the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var scaler = root.GameObject.GetComponent<CanvasScaler>();
            return scaler is { IsDestroyed: false, Enabled: true }
                ? scaler.ComputeScale(World.Screen.Width, World.Screen.Height)
                : 1f;
        }
    }

    /// <summary>Size of the root canvas in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var s = ScaleFactor;
            return new Vector2(World.Screen.Width / s, World.Screen.Height / s);
        }
    }

    internal Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        Ui.RegisterCanvas(this);
    }

    protected internal override void OnDestroyed() => Ui.UnregisterCanvas(this);
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a root canvas: a constant factor, or from a reference resolution matched in width and height.</summary>
public sealed class CanvasScaler : UiComponent
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 = match the width, 1 = match the height, in between = a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>The factor in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        var lw = MathF.Log2(screenWidth / ReferenceResolution.X);
        var lh = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }
}

/// <summary>
/// Opacity and input of a subtree. Alpha multiplies down the hierarchy. Alpha alone never stops the pointer:
/// <see cref="BlocksRaycasts"/> false lets presses through the subtree; <see cref="Interactable"/> false keeps it
/// blocking but makes its buttons, toggles and fields unusable. <see cref="IgnoreParentGroups"/> starts afresh here.
/// </summary>
public sealed class CanvasGroup : UiComponent, IAlphaTarget
{
    private float _alpha = 1;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}
