using System.Numerics;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.Tweening;

namespace Tavlo.Engine.UI;

/// <summary>Something drawn in a rectangle that can catch the pointer.</summary>
public abstract class Graphic : UiComponent, IAlphaTarget
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (it then blocks what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>State tint of a button or field; multiplies <see cref="Color"/> when drawn.</summary>
    internal Color Tint = Color.White;

    /// <summary>Hidden by its owner (an input field's placeholder, a toggle's checkmark); still laid out.</summary>
    internal bool Suppressed;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A coloured rectangle or a sprite: rounded corners, an optional soft shadow and outline, nine-slice borders for
/// sprites, and a horizontal or vertical fill amount.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>Visible part from 0 to 1 when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Nine-slice borders of the sprite in its own pixels (left, top, right, bottom); used when Sliced.</summary>
    public Vector4 SliceBorder { get; set; }
    /// <summary>Larger values draw the slice borders smaller.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1;

    /// <summary>Corner radius in canvas units (plain colour rectangles).</summary>
    public float CornerRadius { get; set; }

    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.25f);
    /// <summary>Blur radius of the shadow in canvas units.</summary>
    public float ShadowBlur { get; set; } = 24;
    /// <summary>Offset of the shadow in canvas units (y up, so a negative y drops it below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, -8);

    /// <summary>Outline thickness in canvas units (0 = none).</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
}
