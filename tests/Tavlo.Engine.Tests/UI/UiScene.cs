/*
 * Builds the world the UI tests run in and gives them short ways to add elements and read back
 * what is drawn. Tests put elements under Canvas, step Host or lay out through Ui, then read
 * commands from Draw and compare rectangles with RectAssert. Px has the 960 px height and the
 * scale of 0.5 written in, so it fits only the default window size.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Engine.Tests.UI;

/// <summary>A headless world with one root canvas on a 540 × 960 window (scale 0.5 from the 1080 × 1920 reference).</summary>
internal sealed class UiScene
{
    public UiScene(int width = 540, int height = 960)
    {
        // Host comes first because World is read through it, and both the canvas and the UI system
        // need that world.
        Host = new HeadlessHost(width, height);
        Canvas = UiFactory.CreateCanvas(World, "Canvas");
        Ui = UiSystem.Of(World);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Canvas Canvas { get; }
    public UiSystem Ui { get; }
    public InputState Input => World.Input;

    /// <summary>An image placed by anchors alone (no offsets).</summary>
    public Image Box(string name, Transform parent, float x0, float y0, float x1, float y1, Color? color = null)
    {
        var img = UiFactory.CreateImage(name, parent, color ?? Color.White);
        img.RectTransform.SetAnchors(new Vector2(x0, y0), new Vector2(x1, y1));
        img.RectTransform.SizeDelta = Vector2.Zero;
        return img;
    }

    /// <summary>A full-screen button with a click counter.</summary>
    public (Button Button, Func<int> Clicks) CountingButton(string name, Transform parent)
    {
        var img = Box(name, parent, 0, 0, 1, 1);
        var button = img.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        return (button, () => clicks);
    }

    /// <summary>
    /// Rebuilds the draw list and copies the commands of the given kind, or all of them when kind
    /// is null, into a new list, so results of two draws can be held side by side.
    /// </summary>
    public List<UiDrawCommand> Draw(UiDrawKind? kind = null)
    {
        var list = Ui.BuildDrawList();
        var result = new List<UiDrawCommand>();
        foreach (var c in list.Commands)
            if (kind == null || c.Kind == kind) result.Add(c);
        return result;
    }

    /// <summary>Screen point of a canvas-space point (canvas units, y up).</summary>
    public static Vector2 Px(float x, float y) => new(x / 2, 960 - y / 2);
}

internal static class RectAssert
{
    public static void Equal(RectangleF expected, RectangleF actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance
                    && MathF.Abs(expected.Y - actual.Y) <= tolerance
                    && MathF.Abs(expected.Width - actual.Width) <= tolerance
                    && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
