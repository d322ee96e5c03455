using System.Numerics;
using Tavlo.Desktop.Rendering;
using Tavlo.Engine.Rendering;

namespace Tavlo.Desktop.Tests.Support;

/// <summary>Colour checks on screenshots: what a shaded top face looks like, and whether a point shows it.</summary>
public static class Pixels
{
    /// <summary>The lit colour of an upward face, as the renderer shades it.</summary>
    public static (int R, int G, int B) TopColour(Color c)
    {
        var s = new SolidBatch().Shade(Vector3.UnitY);
        return ((int)(c.R * s * 255 + 0.5f), (int)(c.G * s * 255 + 0.5f), (int)(c.B * s * 255 + 0.5f));
    }

    public static bool Near((byte R, byte G, byte B, byte A) px, (int R, int G, int B) c, int tolerance = 12) =>
        Math.Abs(px.R - c.R) <= tolerance && Math.Abs(px.G - c.G) <= tolerance && Math.Abs(px.B - c.B) <= tolerance;

    /// <summary>The pixel at a point, or a close neighbour of the expected colour (edges and antialiasing).</summary>
    public static bool Shows(Png png, Vector2 at, (int R, int G, int B) c, int tolerance = 12)
    {
        for (var dy = -2; dy <= 2; dy++)
        for (var dx = -2; dx <= 2; dx++)
            if (Near(png[(int)at.X + dx, (int)at.Y + dy], c, tolerance)) return true;
        return false;
    }
}
