namespace Tavlo.Engine.Rendering;

[Flags]
public enum FontStyle { Regular = 0, Bold = 1, Italic = 2, BoldItalic = 3 }

/// <summary>Measures text in pixels; the desktop measures with its font, tests with fixed metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a single line of text.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style);
    /// <summary>Distance between baselines of two lines at spacing 1.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Deterministic metrics: every character is 0.5 × size wide (bold 0.55), a line is 1.2 × size.</summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
        => text.Length * fontSize * ((style & FontStyle.Bold) != 0 ? 0.55f : 0.5f);

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
