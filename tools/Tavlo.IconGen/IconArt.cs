using System.Numerics;

namespace Tavlo.IconGen;

/// <summary>
/// The application icon: three stacks of hexagonal tiles in the game's tile colours on the dark board, seen from
/// the board camera's tilt. Drawn in a unit square (0,0 top left) and sampled 4 × 4 times a pixel.
/// </summary>
public static class IconArt
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private static readonly Vector3 BoardTop = Rgb(0x3A4A66), BoardBottom = Rgb(0x2D374B);
    private static readonly Vector3 Red = Rgb(0xE5484D), Blue = Rgb(0x3E8EF7), Gold = Rgb(0xF5C518);

    /// <summary>How much the board camera flattens a hexagon seen from its tilt.</summary>
    private const float Tilt = 0.62f;

    private readonly record struct Shape(Func<Vector2, bool> Inside, Func<Vector2, Vector3> Colour);

    public static byte[] Render(int size)
    {
        var shapes = Shapes(size);
        var rgba = new byte[size * size * 4];
        const int n = 4;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var sum = Vector3.Zero;
            var covered = 0;
            for (var sy = 0; sy < n; sy++)
            for (var sx = 0; sx < n; sx++)
            {
                var p = new Vector2((x + (sx + 0.5f) / n) / size, (y + (sy + 0.5f) / n) / size);
                for (var i = shapes.Count - 1; i >= 0; i--)
                {
                    if (!shapes[i].Inside(p)) continue;
                    sum += shapes[i].Colour(p);
                    covered++;
                    break;
                }
            }
            var at = (y * size + x) * 4;
            if (covered == 0) continue;
            // Straight alpha: the colour is the covered samples' mean, the alpha their share.
            var c = sum / covered;
            rgba[at] = Byte(c.X);
            rgba[at + 1] = Byte(c.Y);
            rgba[at + 2] = Byte(c.Z);
            rgba[at + 3] = Byte(covered / (float)(n * n));
        }
        return rgba;
    }

    /// <summary>Back to front: the board, then each stack's tiles from the bottom up.</summary>
    private static List<Shape> Shapes(int size)
    {
        var shapes = new List<Shape>();
        // Small icons keep a thinner margin and fewer, thicker tiles, so they still read at 16 pixels.
        var margin = size <= 32 ? 0.02f : 0.06f;
        shapes.Add(new Shape(p => RoundedSquare(p, margin, 0.2f), p => Vector3.Lerp(BoardTop, BoardBottom, p.Y)));

        var tiles = size <= 32 ? 2 : 3;
        var radius = 0.19f;
        var thickness = size <= 32 ? 0.09f : 0.07f;
        var stacks = new (Vector2 At, Vector3 Colour, int Tiles)[]
        {
            (new(0.5f, 0.36f), Gold, tiles - 1),
            (new(0.285f, 0.62f), Red, tiles),
            (new(0.715f, 0.62f), Blue, tiles),
        };
        foreach (var (at, colour, count) in stacks)
        {
            var side = colour * 0.66f;
            var seam = colour * 0.42f;
            for (var t = 0; t < count; t++)
            {
                var top = at - new Vector2(0, t * thickness);
                var bottom = top + new Vector2(0, thickness);
                var rim = bottom - new Vector2(0, thickness * 0.22f);
                // Each tile's side ends in a dark seam along its lower edge, where the tile below begins.
                shapes.Add(new Shape(p => InHexColumn(p, top, bottom, radius), p => InHex(p, rim, radius) ? side : seam));
            }
            var face = at - new Vector2(0, (count - 1) * thickness);
            var light = Vector3.Min(Vector3.One, colour * 1.12f);
            shapes.Add(new Shape(p => InHex(p, face, radius),
                p => Vector3.Lerp(light, colour, Math.Clamp((p.Y - face.Y + radius * Tilt) / (2 * radius * Tilt), 0, 1))));
        }
        return shapes;
    }

    private static bool RoundedSquare(Vector2 p, float margin, float corner)
    {
        var half = 0.5f - margin;
        var d = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(half - corner);
        return Vector2.Max(d, Vector2.Zero).Length() <= corner && MathF.Max(d.X, d.Y) <= corner;
    }

    /// <summary>A flat-topped hexagon flattened by the tilt: vertices at 0°, 60° … 300°.</summary>
    private static bool InHex(Vector2 p, Vector2 c, float r)
    {
        var q = p - c;
        q.Y /= Tilt;
        q = Vector2.Abs(q);
        // Inside the top and bottom edges and the slanted edges of a regular flat-topped hexagon.
        return q.Y <= r * 0.8660254f && q.X * 0.8660254f + q.Y * 0.5f <= r * 0.8660254f;
    }

    /// <summary>The hexagon swept from its top position down to its bottom one: a tile's sides.</summary>
    private static bool InHexColumn(Vector2 p, Vector2 top, Vector2 bottom, float r)
    {
        if (InHex(p, top, r) || InHex(p, bottom, r)) return true;
        return Math.Abs(p.X - top.X) <= r && p.Y >= top.Y && p.Y <= bottom.Y;
    }

    private static Vector3 Rgb(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
