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
    // Set from characters (numbers formatted in place): the string is made only when someone reads Value.
    private char[]? _chars;
    private int _charCount;
    private bool _fromChars;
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
        get
        {
            if (_fromChars)
            {
                _value = new string(_chars!, 0, _charCount);
                _fromChars = false;
            }
            return _value;
        }
        set
        {
            value ??= "";
            if (_fromChars)
            {
                if (value.AsSpan().SequenceEqual(Content)) return;
                _fromChars = false;
            }
            else if (ReferenceEquals(value, _value) || value == _value) return;
            _value = value;
            Layout.Invalidate();
        }
    }

    /// <summary>
    /// Sets the text from characters without making a string: a label whose numbers change every few frames
    /// formats them into a buffer of its own and hands the characters over; the text keeps its own copy.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Content)) return;
        if (_chars == null || _chars.Length < value.Length) _chars = new char[Math.Max(32, value.Length * 2)];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _fromChars = true;
        _value = "";
        Layout.Invalidate();
    }

    /// <summary>Sets the text to a whole number in plain decimal, without making a string.</summary>
    public void SetNumber(int value)
    {
        Span<char> buffer = stackalloc char[11];
        value.TryFormat(buffer, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetValue(buffer[..n]);
    }

    /// <summary>Sets the text to two whole numbers with a separator between them ("12/40"), without making a string.</summary>
    public void SetNumbers(int first, char separator, int second)
    {
        Span<char> buffer = stackalloc char[23];
        first.TryFormat(buffer, out var a, default, System.Globalization.CultureInfo.InvariantCulture);
        buffer[a++] = separator;
        second.TryFormat(buffer[a..], out var b, default, System.Globalization.CultureInfo.InvariantCulture);
        SetValue(buffer[..(a + b)]);
    }

    /// <summary>Number of characters of the text (tags included), without making a string.</summary>
    public int Length => Content.Length;

    /// <summary>The current characters, whichever way they were set.</summary>
    internal ReadOnlySpan<char> Content => _fromChars ? _chars.AsSpan(0, _charCount) : _value.AsSpan();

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
