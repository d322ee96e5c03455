using System.Numerics;
using Tavlo.Engine.Rendering;

namespace Tavlo.Engine.UI;

public enum UiDrawKind
{
    /// <summary>Filled rectangle, optionally with rounded corners.</summary>
    Rect,
    /// <summary>Rectangle outline of <see cref="UiDrawCommand.Thickness"/> pixels.</summary>
    RectOutline,
    /// <summary>Soft drop shadow behind a panel (blur radius in Thickness).</summary>
    Shadow,
    /// <summary>A sprite (icon or picture, by name) stretched over the rectangle.</summary>
    Sprite,
    /// <summary>One run of text of a single style, drawn with its top-left at Rect's position.</summary>
    Text,
    /// <summary>Starts clipping to Rect (nested clips intersect).</summary>
    PushClip,
    PopClip,
}

/// <summary>One drawing step of the UI in screen pixels (origin top left), in back-to-front order.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public RectangleF Rect;
    public Color Color;
    public float CornerRadius;
    public float Thickness;
    public Sprite? Sprite;
    /// <summary>The characters of a text run; they stay valid until the next draw list is built.</summary>
    public ReadOnlyMemory<char> Chars;
    /// <summary>The text run as a string (made on reading; the window draws <see cref="Chars"/>).</summary>
    public string? Text
    {
        readonly get => Chars.IsEmpty ? null : Chars.ToString();
        set => Chars = value.AsMemory();
    }
    public float FontSize;
    public FontStyle FontStyle;
    /// <summary>Rotation in degrees about the rectangle's centre, clockwise on screen (sprites only).</summary>
    public float Rotation;
    /// <summary>Part of the sprite's artwork to draw (u0, v0, u1, v1 as fractions, v down); the whole sprite by default.</summary>
    public Vector4 SourceUv;
    /// <summary>Nine-slice borders on screen in pixels (left, top, right, bottom); all zero = stretch the sprite.</summary>
    public Vector4 SliceBorder;
    /// <summary>Nine-slice borders in the sprite's artwork in pixels (left, top, right, bottom).</summary>
    public Vector4 SliceSource;
}

/// <summary>The UI of one frame as a flat list the window draws as it stands; reused frame after frame.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[256];
    public int Count { get; private set; }
    public ReadOnlySpan<UiDrawCommand> Commands => _items.AsSpan(0, Count);
    public void Clear() => Count = 0;

    public ref UiDrawCommand Add(UiDrawKind kind)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        c.Kind = kind;
        c.Color = Color.White;
        c.SourceUv = new Vector4(0, 0, 1, 1);
        return ref c;
    }
}

/// <summary>A rectangle in pixels with float coordinates.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
    public RectangleF Intersect(RectangleF o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var r = MathF.Min(Right, o.Right);
        var b = MathF.Min(Bottom, o.Bottom);
        return new RectangleF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}
