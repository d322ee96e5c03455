using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;

namespace Tavlo.Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A label. With <see cref="RichText"/> on, the tags &lt;b&gt;, &lt;i&gt; and &lt;color=#RRGGBB[AA]&gt; (and their
/// closing tags) style runs, and "&amp;lt;" / "&amp;gt;" stand for angle brackets; a malformed or unknown tag shows
/// as typed. Lines wrap at spaces and break words longer than a line. Layout is cached until the text, its style or
/// its width changes.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private float _fontSize = 32;
    private FontStyle _fontStyle;
    private bool _richText = true;
    private float _lineSpacing = 1;
    private HorizontalWrapMode _hWrap = HorizontalWrapMode.Wrap;
    private bool _bestFit;
    private float _minSize = 10, _maxSize = 40;

    internal readonly TextLayout Layout = new();

    /// <summary>The text, with rich-text tags when <see cref="RichText"/> is on.</summary>
    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _value) || value == _value) return;
            _value = value;
            Layout.Invalidate();
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = Math.Max(0, value); Layout.Invalidate(); } }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle != value) { _fontStyle = value; Layout.Invalidate(); } }
    }

    public bool RichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; Layout.Invalidate(); } }
    }

    /// <summary>Distance between lines as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing != value) { _lineSpacing = value; Layout.Invalidate(); } }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _hWrap;
        set { if (_hWrap != value) { _hWrap = value; Layout.Invalidate(); } }
    }

    /// <summary>Truncate hides lines that do not fit the height (the first line always shows).</summary>
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Shrinks (or grows) the font between <see cref="MinSize"/> and <see cref="MaxSize"/> to fit the rectangle.</summary>
    public bool BestFit
    {
        get => _bestFit;
        set { if (_bestFit != value) { _bestFit = value; Layout.Invalidate(); } }
    }

    public float MinSize
    {
        get => _minSize;
        set { if (_minSize != value) { _minSize = value; Layout.Invalidate(); } }
    }

    public float MaxSize
    {
        get => _maxSize;
        set { if (_maxSize != value) { _maxSize = value; Layout.Invalidate(); } }
    }

    /// <summary>Width of the widest line without wrapping, in canvas units.</summary>
    public float PreferredWidth => Layout.MeasureWidth(this);

    /// <summary>Height of the text wrapped at the element's current width (unwrapped when wrapping is off).</summary>
    public float PreferredHeight => GetPreferredHeight(RectTransform.Width);

    public float GetPreferredHeight(float width)
        => Layout.MeasureHeight(this, HorizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity);

    /// <summary>Number of lines at the element's current width.</summary>
    public int LineCount => Layout.CountLines(this, HorizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Width : float.PositiveInfinity);

    /// <summary>The text without tags, as shown.</summary>
    public string PlainText => Layout.GetPlainText(this);

    /// <summary>Horizontal shift of the drawn text (an input field scrolling its content), canvas units.</summary>
    internal float ScrollX;
    internal InputField? OwnerInput;

    internal ITextMeasurer Measurer => World.TextMeasurer;
}
