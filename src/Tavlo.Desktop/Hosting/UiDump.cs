/*
 * Turns the UI system's collected elements into an indented JSON file at a path the caller names.
 * One call gathers the elements, makes the folder and file, and then streams the document in a
 * single pass, keeping no state between calls.
 */
using System.Text.Json;
using Tavlo.Engine.Core;
using Tavlo.Engine.UI;

namespace Tavlo.Desktop.Hosting;

/// <summary>
/// Writes the visible texts and buttons of the last drawn frame as JSON, back to front:
/// {"width":W,"height":H,"elements":[{"kind":"text"|"button","name":…,"text":…,"labels":[…],
/// "interactable":…,"x":…,"y":…,"w":…,"h":…}]}, rectangles in window pixels from the top left.
/// </summary>
public static class UiDump
{
    public static void Write(string path, World world)
    {
        var elements = new List<UiElementInfo>();
        UiSystem.Of(world).CollectElements(elements);
        var full = Path.GetFullPath(path);
        // GetDirectoryName gives null for a bare root, which the pattern filters out.
        // CreateDirectory does nothing when the folder exists, and File.Create then replaces an
        // older dump.
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        using var stream = File.Create(full);
        // Declared after the stream so that it is disposed first: its buffered JSON must reach the
        // file before that closes.
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("width", world.Screen.Width);
        json.WriteNumber("height", world.Screen.Height);
        json.WriteStartArray("elements");
        foreach (var e in elements)
        {
            json.WriteStartObject();
            json.WriteString("kind", e.Kind == UiElementKind.Text ? "text" : "button");
            json.WriteString("name", e.Name);
            // Labels "Play" and "Now" become "Play Now", and no labels give an empty string;
            // buttons also list them separately below.
            json.WriteString("text", string.Join(" ", e.Labels));
            if (e.Kind == UiElementKind.Button)
            {
                json.WriteStartArray("labels");
                foreach (var l in e.Labels) json.WriteStringValue(l);
                json.WriteEndArray();
                json.WriteBoolean("interactable", e.Interactable);
            }
            json.WriteNumber("x", MathF.Round(e.Rect.X, 1));
            json.WriteNumber("y", MathF.Round(e.Rect.Y, 1));
            json.WriteNumber("w", MathF.Round(e.Rect.Width, 1));
            json.WriteNumber("h", MathF.Round(e.Rect.Height, 1));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
