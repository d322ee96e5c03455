/*
 * Turns an icon name into a square of RGBA bytes without reading any picture file. Render
 * normalises the name, looks up a function in the Drawings table and calls it for a list of
 * layers, each a distance function with one colour. It then samples each layer at each pixel's
 * centre, turns the distance into edge coverage and blends the layers from first to last. The
 * helpers at the end supply the distances that the table's entries combine. Nothing is cached
 * here, so each Render call computes the icon again.
 */
using System.Numerics;

namespace Tavlo.Desktop.Rendering;

/// <summary>
/// Draws the program's icons as antialiased vector shapes into RGBA pixels, at start-up instead of shipping
/// pictures. Shapes are signed distance functions in a unit square (0,0 top left to 1,1 bottom right).
/// Pictures (coin, star, heart, lock, gift, piggy) come in their own colours; glyphs and the tile symbols (sym_*) are
/// white, so the colour they are drawn with is theirs. A name without a drawing gets a plain white disc.
/// </summary>
public static class IconFactory
{
    /// <summary>
    /// Gives the distance from a point to the shape's edge in icon widths: negative inside, zero on
    /// the edge, positive outside. Render's one-pixel edge blend relies on the value changing about
    /// as fast as the real distance near the edge.
    /// </summary>
    private delegate float Sdf(Vector2 p);

    /// <summary>
    /// The colour is packed as red, green, blue, alpha from the high byte down: 0xFFD23AFF is red
    /// 255, green 210, blue 58, opaque. A later layer in an array covers the earlier ones.
    /// </summary>
    private readonly record struct Layer(Sdf Shape, uint Rgba);

    /// <summary>
    /// Aliases count as names of their own here, so "close", "cross" and "x" are all listed
    /// although they share one drawing.
    /// </summary>
    public static IReadOnlyCollection<string> KnownNames => Drawings.Keys;

    /// <summary>
    /// False does not mean that Render fails for the name, only that it would fall back to the
    /// disc.
    /// </summary>
    public static bool IsKnown(string name) => Drawings.ContainsKey(Normalise(name));

    /// <summary>RGBA bytes (straight alpha) of a <paramref name="size"/>² icon.</summary>
    public static byte[] Render(string name, int size)
    {
        var layers = Drawings.TryGetValue(Normalise(name), out var d) ? d() : Disc();
        var pixels = new byte[size * size * 4];
        // The width of one pixel in the unit square, needed to turn distances into pixels: 1/128
        // for a 128-pixel icon.
        var pixel = 1f / size;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // The half moves the sample from the pixel's corner to its centre, which keeps
            // symmetrical shapes symmetrical in the output.
            var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
            float r = 0, g = 0, b = 0, a = 0;
            foreach (var layer in layers)
            {
                // Coverage ramps over one pixel across the edge: half a pixel inside gives 1, on
                // the edge 0.5, half a pixel outside 0. Dividing by the pixel width keeps the ramp
                // that wide at any icon size.
                var coverage = Math.Clamp(0.5f - layer.Shape(p) / pixel, 0f, 1f);
                if (coverage <= 0) continue;
                var la = (layer.Rgba & 0xFF) / 255f * coverage;
                var lr = (layer.Rgba >> 24) / 255f;
                var lg = ((layer.Rgba >> 16) & 0xFF) / 255f;
                var lb = ((layer.Rgba >> 8) & 0xFF) / 255f;
                // Straight-alpha "over".
                var outA = la + a * (1 - la);
                // A fully transparent layer over an empty pixel leaves nothing to blend, and the
                // divisions below would be by zero.
                if (outA <= 0) continue;
                // Dividing by outA keeps the colour free of the alpha. White at half coverage over
                // an empty pixel gives colour 1 and alpha 0.5, not a grey that would show as a
                // dark fringe. All three channels need the old alpha, so a is updated last.
                r = (lr * la + r * a * (1 - la)) / outA;
                g = (lg * la + g * a * (1 - la)) / outA;
                b = (lb * la + b * a * (1 - la)) / outA;
                a = outA;
            }
            // Rows run from the top, four bytes to a pixel with no padding, which is the layout
            // IconCache reads and uploads.
            var i = (y * size + x) * 4;
            // The cast cuts off the fraction, so adding a half rounds to the nearest byte; 1
            // becomes 255.5 and then 255. A pixel that no layer touched stays at four zeros.
            pixels[i] = (byte)(r * 255 + 0.5f);
            pixels[i + 1] = (byte)(g * 255 + 0.5f);
            pixels[i + 2] = (byte)(b * 255 + 0.5f);
            pixels[i + 3] = (byte)(a * 255 + 0.5f);
        }
        return pixels;
    }

    /// <summary>
    /// Trimming comes first, so that outer spaces do not become underscores: " Arrow-Up " gives
    /// "arrow_up". The invariant lower-casing keeps the lookup independent of the user's language.
    /// </summary>
    private static string Normalise(string name) => name.Trim().ToLowerInvariant().Replace('-', '_').Replace(' ', '_');

    // Declared before the table that uses it (static fields initialise in order).
    private static readonly Vector2[] ArrowUp =
    [
        new(0.5f, 0.08f), new(0.88f, 0.48f), new(0.65f, 0.48f), new(0.65f, 0.9f),
        new(0.35f, 0.9f), new(0.35f, 0.48f), new(0.12f, 0.48f),
    ];

    /// <summary>
    /// Keys must already be in Normalise's form, lower case with underscores, or no lookup finds
    /// them; a repeated key silently replaces the earlier entry. In the shapes, Min joins two, Max
    /// keeps their overlap, Max with a negated shape cuts it out, and subtracting a number grows
    /// the outline by that much. In sym_moon the point (0.5, 0.5) is -0.38 from the big disc and
    /// about -0.11 from the small one, so Max(-0.38, 0.11) is positive and the point is cut away.
    /// </summary>
    private static readonly Dictionary<string, Func<Layer[]>> Drawings = new()
    {
        ["disc"] = Disc,
        ["circle"] = Disc,
        ["star"] = () =>
        [
            new(p => Star(p, new(0.5f, 0.53f), 0.47f, 0.2f) - 0.02f, 0xC98A0EFF),
            new(p => Star(p, new(0.5f, 0.53f), 0.4f, 0.17f), 0xFFD23AFF),
        ],
        ["coin"] = () =>
        [
            new(p => Circle(p, new(0.5f, 0.5f), 0.46f), 0xC98A0EFF),
            new(p => Circle(p, new(0.5f, 0.5f), 0.38f), 0xFFD23AFF),
            new(p => Star(p, new(0.5f, 0.52f), 0.22f, 0.1f), 0xE8A915FF),
        ],
        ["heart"] = () =>
        [
            new(p => Heart(p, 0.46f), 0xB81D3BFF),
            new(p => Heart(p, 0.4f), 0xF0425FFF),
            new(p => Circle(p, new(0.36f, 0.36f), 0.06f), 0xFFFFFF90),
        ],
        ["lock"] = () =>
        [
            new(p => Arc(p, new(0.5f, 0.42f), 0.2f, 0.065f), 0x8C96A3FF),
            new(p => RoundBox(p, new(0.5f, 0.66f), new(0.3f, 0.24f), 0.06f), 0xF0B429FF),
            new(p => MathF.Min(Circle(p, new(0.5f, 0.62f), 0.06f), RoundBox(p, new(0.5f, 0.72f), new(0.025f, 0.07f), 0.01f)),
                0x7A4E00FF),
        ],
        // Glyphs are white so the colour they are drawn with is the colour they show.
        ["check"] = () => [W(p => MathF.Min(Segment(p, new(0.18f, 0.52f), new(0.4f, 0.74f)), Segment(p, new(0.4f, 0.74f), new(0.82f, 0.28f))) - 0.08f)],
        ["close"] = Cross,
        ["cross"] = Cross,
        ["x"] = Cross,
        ["plus"] = () => [W(p => MathF.Min(Segment(p, new(0.18f, 0.5f), new(0.82f, 0.5f)), Segment(p, new(0.5f, 0.18f), new(0.5f, 0.82f))) - 0.09f)],
        ["play"] = () => [W(p => Polygon(p, [new(0.28f, 0.16f), new(0.84f, 0.5f), new(0.28f, 0.84f)]) - 0.03f)],
        ["settings"] = Gear,
        ["gear"] = Gear,
        ["hammer"] = () =>
        [
            // Handle up to the right, head across it.
            W(p => MathF.Min(Segment(p, new(0.24f, 0.86f), new(0.56f, 0.4f)) - 0.065f,
                RoundBox(Rotate(p, new(0.6f, 0.34f), 0.6f), new(0.6f, 0.34f), new(0.28f, 0.11f), 0.04f))),
        ],
        ["shuffle"] = () =>
        [
            W(p => MathF.Min(MathF.Max(Arc(p, new(0.5f, 0.5f), 0.3f, 0.07f), -Polygon(p, [new(0.5f, 0.5f), new(1.1f, 0.05f), new(1.1f, 0.6f)])),
                MathF.Min(Polygon(p, [new(0.66f, 0.08f), new(0.9f, 0.3f), new(0.6f, 0.36f)]),
                          Polygon(p, [new(0.34f, 0.92f), new(0.1f, 0.7f), new(0.4f, 0.64f)])))),
        ],
        ["move"] = () =>
        [
            W(p => MathF.Min(Segment(p, new(0.14f, 0.5f), new(0.6f, 0.5f)) - 0.08f,
                Polygon(p, [new(0.52f, 0.22f), new(0.9f, 0.5f), new(0.52f, 0.78f)]))),
        ],
        ["arrow_down"] = () =>
        [
            W(p => MathF.Min(Segment(p, new(0.5f, 0.1f), new(0.5f, 0.56f)) - 0.1f,
                Polygon(p, [new(0.16f, 0.5f), new(0.84f, 0.5f), new(0.5f, 0.9f)]))),
        ],
        ["home"] = () =>
        [
            W(p => MathF.Min(Polygon(p, [new(0.5f, 0.12f), new(0.9f, 0.48f), new(0.1f, 0.48f)]),
                MathF.Max(RoundBox(p, new(0.5f, 0.66f), new(0.3f, 0.22f), 0.02f), -RoundBox(p, new(0.5f, 0.76f), new(0.08f, 0.13f), 0.02f)))),
        ],
        ["sound"] = () =>
        [
            W(p => MathF.Min(MathF.Min(RoundBox(p, new(0.24f, 0.5f), new(0.1f, 0.12f), 0.02f),
                Polygon(p, [new(0.24f, 0.5f), new(0.52f, 0.2f), new(0.52f, 0.8f)])),
                MathF.Min(MathF.Max(Arc(p, new(0.52f, 0.5f), 0.18f, 0.045f), 0.58f - p.X),
                          MathF.Max(Arc(p, new(0.52f, 0.5f), 0.32f, 0.045f), 0.6f - p.X)))),
        ],
        ["music"] = () =>
        [
            W(p => MathF.Min(MathF.Min(Circle(p, new(0.3f, 0.74f), 0.13f), Circle(p, new(0.72f, 0.66f), 0.13f)),
                MathF.Min(MathF.Min(Segment(p, new(0.42f, 0.74f), new(0.42f, 0.22f)), Segment(p, new(0.84f, 0.66f), new(0.84f, 0.14f))) - 0.04f,
                    Segment(p, new(0.42f, 0.22f), new(0.84f, 0.14f)) - 0.07f))),
        ],
        ["info"] = () =>
        [
            W(p => MathF.Max(Circle(p, new(0.5f, 0.5f), 0.46f),
                -MathF.Min(Circle(p, new(0.5f, 0.28f), 0.07f), RoundBox(p, new(0.5f, 0.62f), new(0.06f, 0.2f), 0.03f)))),
        ],
        ["gift"] = () =>
        [
            new(p => RoundBox(p, new(0.5f, 0.64f), new(0.36f, 0.26f), 0.04f), 0xE74C3CFF),
            new(p => RoundBox(p, new(0.5f, 0.38f), new(0.4f, 0.08f), 0.03f), 0xC0392BFF),
            new(p => RoundBox(p, new(0.5f, 0.6f), new(0.06f, 0.3f), 0.01f), 0xF1C40FFF),
            new(p => MathF.Min(Arc(p, new(0.4f, 0.22f), 0.08f, 0.03f), Arc(p, new(0.6f, 0.22f), 0.08f, 0.03f)), 0xF1C40FFF),
        ],
        // Tile symbols, printed on the tops of tiles in the tile's symbol colour.
        ["sym_circle"] = () => [W(p => Circle(p, new(0.5f, 0.5f), 0.34f))],
        ["sym_square"] = () => [W(p => RoundBox(p, new(0.5f, 0.5f), new(0.3f, 0.3f), 0.06f))],
        ["sym_triangle"] = () => [W(p => Polygon(p, [new(0.5f, 0.14f), new(0.88f, 0.8f), new(0.12f, 0.8f)]) - 0.02f)],
        ["sym_diamond"] = () => [W(p => Polygon(p, [new(0.5f, 0.1f), new(0.84f, 0.5f), new(0.5f, 0.9f), new(0.16f, 0.5f)]))],
        ["sym_star"] = () => [W(p => Star(p, new(0.5f, 0.53f), 0.42f, 0.18f))],
        ["sym_heart"] = () => [W(p => Heart(p, 0.4f))],
        ["sym_cross"] = () => [W(p => MathF.Min(Segment(p, new(0.24f, 0.24f), new(0.76f, 0.76f)), Segment(p, new(0.76f, 0.24f), new(0.24f, 0.76f))) - 0.1f)],
        ["sym_moon"] = () => [W(p => MathF.Max(Circle(p, new(0.5f, 0.5f), 0.38f), -Circle(p, new(0.66f, 0.4f), 0.3f)))],
        // The hint arrow of the first level, in its own colours.
        ["arrow_up"] = () =>
        [
            new(p => Polygon(p, ArrowUp) - 0.035f, 0xC8611AFF),
            new(p => Polygon(p, ArrowUp), 0xFF9A3CFF),
        ],
        ["piggy"] = () =>
        [
            new(p => MathF.Min(RoundBox(p, new(0.36f, 0.8f), new(0.06f, 0.09f), 0.03f),
                RoundBox(p, new(0.62f, 0.8f), new(0.06f, 0.09f), 0.03f)), 0xD9577AFF),
            new(p => Polygon(p, [new(0.56f, 0.36f), new(0.64f, 0.16f), new(0.74f, 0.36f)]), 0xD9577AFF),
            new(p => Ellipse(p, new(0.5f, 0.56f), new(0.36f, 0.27f)), 0xF48CA8FF),
            new(p => Ellipse(p, new(0.86f, 0.56f), new(0.08f, 0.1f)), 0xE0668AFF),
            new(p => MathF.Min(Circle(p, new(0.84f, 0.53f), 0.018f), Circle(p, new(0.89f, 0.59f), 0.018f)), 0x8C2F4BFF),
            new(p => Circle(p, new(0.7f, 0.46f), 0.03f), 0x3B2430FF),
            new(p => RoundBox(p, new(0.44f, 0.34f), new(0.1f, 0.022f), 0.02f), 0x8C2F4BFF),
            new(p => Arc(p, new(0.1f, 0.5f), 0.05f, 0.015f), 0xF48CA8FF),
        ],
        ["vibration"] = () =>
        [
            // A phone with a shake on either side.
            W(p => MathF.Min(
                MathF.Max(RoundBox(p, new(0.5f, 0.5f), new(0.17f, 0.31f), 0.07f), -RoundBox(p, new(0.5f, 0.47f), new(0.1f, 0.21f), 0.02f)),
                MathF.Min(
                    MathF.Max(MathF.Max(Arc(p, new(0.5f, 0.5f), 0.3f, 0.035f), 0.24f - MathF.Abs(p.X - 0.5f)), MathF.Abs(p.Y - 0.5f) - 0.12f),
                    MathF.Max(MathF.Max(Arc(p, new(0.5f, 0.5f), 0.42f, 0.035f), 0.32f - MathF.Abs(p.X - 0.5f)), MathF.Abs(p.Y - 0.5f) - 0.16f)))),
        ],
        ["hexagon"] = () => [new(p => Hexagon(p, new(0.5f, 0.5f), 0.46f), 0xFFFFFFFF)],
        ["tile"] = () => [new(p => Hexagon(p, new(0.5f, 0.5f), 0.46f), 0xFFFFFFFF)],
    };

    /// <summary>
    /// White leaves a multiplied tint unchanged, so the drawing colour comes through exactly.
    /// </summary>
    private static Layer W(Sdf shape) => new(shape, 0xFFFFFFFF);

    /// <summary>
    /// Also the fallback for unknown names. The radius of 0.46 leaves a margin of 0.04 on each
    /// side, about 5 pixels at size 128, so the soft edge is not clipped.
    /// </summary>
    private static Layer[] Disc() => [W(p => Circle(p, new(0.5f, 0.5f), 0.46f))];

    /// <summary>
    /// The strokes are joined before the thickness is taken off, so both get the same half width of
    /// 0.085 and round ends.
    /// </summary>
    private static Layer[] Cross() =>
        [W(p => MathF.Min(Segment(p, new(0.22f, 0.22f), new(0.78f, 0.78f)), Segment(p, new(0.78f, 0.22f), new(0.22f, 0.78f))) - 0.085f)];

    private static Layer[] Gear() =>
    [
        W(p =>
        {
            // Measured from the icon's centre, because both the tooth pattern and the hole depend
            // only on angle and radius.
            var d = p - new Vector2(0.5f, 0.5f);
            var angle = MathF.Atan2(d.Y, d.X);
            // Eight teeth: the radius steps between 0.36 and 0.46.
            var tooth = MathF.Cos(angle * 8) > 0.2f ? 0.46f : 0.36f;
            // The negated second term cuts a hole of radius 0.15. At radius 0.4 a tooth gives
            // Max(-0.06, -0.25), which is inside, while a gap gives Max(0.04, -0.25), which is
            // outside.
            return MathF.Max(d.Length() - tooth, -(d.Length() - 0.15f));
        }),
    ];

    // ---- distance functions (negative inside) ----

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// Scales the ellipse to a unit circle and measures there, then scales back by the smaller
    /// radius. The outline is exact but other distances are approximate: with radii 0.36 and 0.27,
    /// a point 0.04 beyond the long end gives 0.03. Both radii must be above zero.
    /// </summary>
    private static float Ellipse(Vector2 p, Vector2 c, Vector2 r) => ((p - c) / r).Length() * MathF.Min(r.X, r.Y) - MathF.Min(r.X, r.Y);

    /// <summary>
    /// This is a whole ring, not a part of one; callers cut it with Max or paint over the rest, as
    /// the lock's body does with the lower half of its shackle.
    /// </summary>
    private static float Arc(Vector2 p, Vector2 c, float r, float halfThickness) => MathF.Abs(Vector2.Distance(p, c) - r) - halfThickness;

    /// <summary>
    /// The result is never negative, as a line has no inside; callers subtract half the stroke
    /// width to give it one. The end points must differ, or the division is 0/0.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // The clamp holds the nearest point between the ends, which makes round caps. For the
        // upright of "plus", the point (0.5, 0.9) gives 0.72/0.64, clamped to 1, so the distance
        // is 0.08 and the stroke's 0.09 still covers it.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>
    /// The rounding lies within the half size, so the box keeps its outer measurements; the radius
    /// should not exceed the smaller half.
    /// </summary>
    private static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        // The first term measures outside the shrunken inner box, the second inside it, and taking
        // off the radius moves the edge back out. With half (0.3, 0.24) and radius 0.06, a point
        // 0.3 right of the centre has q = (0.06, -0.18) and gives 0.06 + 0 - 0.06 = 0, right on
        // the edge.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static Vector2 Rotate(Vector2 p, Vector2 c, float angle)
    {
        // The sample point is turned backwards, so the shape measured with it appears turned
        // forwards, clockwise on screen because y runs down. Turning keeps lengths, so the
        // distances stay true.
        var (s, co) = MathF.SinCos(-angle);
        var d = p - c;
        return c + new Vector2(d.X * co - d.Y * s, d.X * s + d.Y * co);
    }

    /// <summary>Convex or concave polygon (even-odd inside test).</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        // Distances stay squared through the loop, so a single square root at the end is enough.
        var d = Vector2.DistanceSquared(p, v[0]);
        var sign = 1f;
        // j trails i and starts at the last vertex, which closes the outline. Do not repeat the
        // first vertex at the end: a zero-length edge gives 0/0, and the NaN would spread into d.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // The vector from the nearest point of this edge to p, with the clamp stopping at the
            // corners.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            // Flips once for each edge that crosses p's height on one chosen side, so an odd
            // number of flips means inside. One comparison includes equality and the other does
            // not, so a corner level with p is not counted twice. At the centre of sym_diamond
            // only the edge between the right and bottom corners flips, leaving the sign negative.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    private static float Star(Vector2 p, Vector2 c, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is the top because y runs down, and moves 36 degrees a
            // step, so even points are tips and odd ones the notches between them.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(p, pts);
    }

    private static float Hexagon(Vector2 p, Vector2 c, float r)
    {
        var pts = new Vector2[6];
        for (var i = 0; i < 6; i++)
        {
            // The first corner is at angle 0, so the hexagon points left and right and is flat at
            // top and bottom: radius 0.46 spans 0.92 across but only about 0.80 in height.
            var a = i * MathF.PI / 3;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(p, pts);
    }

    /// <summary>A heart made of two discs and the triangle below them.</summary>
    private static float Heart(Vector2 p, float size)
    {
        // The heart below is laid out for size 0.46. Dividing the offset from the centre by k maps
        // the point into that layout, so size 0.4 gives k of about 0.87; size must not be zero.
        var k = size / 0.46f;
        var c = new Vector2(0.5f, 0.5f);
        var q = c + (p - c) / k;
        var lobes = MathF.Min(Circle(q, new(0.31f, 0.36f), 0.2f), Circle(q, new(0.69f, 0.36f), 0.2f));
        var point = Polygon(q, [new(0.12f, 0.42f), new(0.88f, 0.42f), new(0.5f, 0.9f)]);
        // Multiplying by k turns the layout's distances back into icon widths; without it the soft
        // edge would no longer be one pixel wide at other sizes.
        return MathF.Min(lobes, point) * k;
    }
}
