namespace Tavlo.Engine.UI;

public enum UiElementKind { Text, Button }

/// <summary>
/// A visible text or button of the last layout, in screen pixels. <see cref="Labels"/> are the visible texts of a
/// button and its children (a text's own text for a text); <see cref="Order"/> grows from back to front.
/// </summary>
public sealed record UiElementInfo(UiElementKind Kind, string Name, IReadOnlyList<string> Labels, RectangleF Rect,
    bool Interactable, int Order)
{
    /// <summary>The control behind a button, to check that a press at its centre reaches it.</summary>
    internal Selectable? Control { get; init; }

    /// <summary>Whether one of the labels reads <paramref name="text"/>, whitespace runs counting as one space.</summary>
    public bool Reads(string text)
    {
        var wanted = UiElementCollector.Normalize(text);
        foreach (var label in Labels)
            if (UiElementCollector.Normalize(label) == wanted) return true;
        return false;
    }
}
