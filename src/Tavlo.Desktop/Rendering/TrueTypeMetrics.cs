/*
 * Turns the bytes of a TrueType font into an advance width per glyph and a lookup from codepoint
 * to glyph, from which text widths are computed. Load reads the file and Parse wraps ParseCore,
 * which finds the tables, fills the advances and has ReadCmap build the lookup. Unusable data
 * surfaces as InvalidDataException. The finished object holds only the results and does not
 * change.
 */
using System.Buffers.Binary;

namespace Tavlo.Desktop.Rendering;

/// <summary>
/// Horizontal metrics read straight from a TrueType file (cmap, hmtx, hhea), so text can be measured exactly and
/// linearly in the font size, without a window. Sizes follow Raylib's convention: a font size is the height from
/// the ascender to the descender.
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly ushort[] _advances;
    /// <summary>
    /// Yields 0, the notdef glyph, for an unmapped codepoint.
    /// </summary>
    private readonly Func<int, int> _glyphOf;

    private TrueTypeMetrics(ushort[] advances, Func<int, int> glyphOf, int ascent, int descent, int unitsPerEm)
    {
        _advances = advances;
        _glyphOf = glyphOf;
        Ascent = ascent;
        Descent = descent;
        UnitsPerEm = unitsPerEm;
    }

    public int Ascent { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descent { get; }
    public int UnitsPerEm { get; }
    private float Height => Ascent - Descent;

    public bool HasGlyph(int codepoint) => _glyphOf(codepoint) != 0;

    /// <summary>Advance of a codepoint in pixels at <paramref name="fontSize"/>; a missing glyph measures as the font's notdef.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        var glyph = _glyphOf(codepoint);
        // The clamp covers a character map that names a glyph beyond the table; the last advance
        // is used then.
        var adv = _advances[Math.Min(glyph, _advances.Length - 1)];
        // Scales by ascent minus descent, not by UnitsPerEm: advance 1000 with ascent 1500 and
        // descent -500 at size 20 gives 10 pixels.
        return adv * fontSize / Height;
    }

    public static TrueTypeMetrics Load(string path) => Parse(File.ReadAllBytes(path));

    public static TrueTypeMetrics Parse(byte[] data)
    {
        try
        {
            // Reads past the end of truncated data throw range exceptions, translated below; an
            // InvalidDataException from the parser passes through unchanged.
            return ParseCore(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("Not a readable TrueType font.", e);
        }
    }

    private static TrueTypeMetrics ParseCore(byte[] data)
    {
        var span = (ReadOnlySpan<byte>)data;
        var numTables = U16(span, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (var i = 0; i < numTables; i++)
        {
            // Table records start at byte 12 and take 16 bytes each, with the tag first and the
            // offset at byte 8.
            var rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            var offset = (int)U32(span, rec + 8);
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
                case "maxp": maxp = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
            throw new InvalidDataException("A TrueType table (head, hhea, hmtx, cmap, maxp) is missing.");

        var unitsPerEm = U16(span, head + 18);
        var ascent = (short)U16(span, hhea + 4);
        var descent = (short)U16(span, hhea + 6);
        var metricsCount = U16(span, hhea + 34);
        var glyphCount = U16(span, maxp + 4);
        // Keeps Height positive for the division in Advance, and metricsCount - 1 a valid record
        // index below.
        if (metricsCount == 0 || ascent - descent <= 0) throw new InvalidDataException("The font has no horizontal metrics.");

        // Glyphs past the last full record share its advance: with 3 records, glyph 5 reads record
        // 2, at byte 8 of hmtx.
        var advances = new ushort[Math.Max(glyphCount, metricsCount)];
        for (var g = 0; g < advances.Length; g++)
            advances[g] = U16(span, hmtx + Math.Min(g, metricsCount - 1) * 4);

        return new TrueTypeMetrics(advances, ReadCmap(data, cmap), ascent, descent, unitsPerEm);
    }

    private static Func<int, int> ReadCmap(byte[] data, int cmap)
    {
        var span = (ReadOnlySpan<byte>)data;
        var count = U16(span, cmap + 2);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(span, rec);
            var encoding = U16(span, rec + 2);
            var sub = cmap + (int)U32(span, rec + 4);
            var format = U16(span, sub);
            // Accepts the Unicode platform, and the Windows platform with its BMP (1) or full
            // Unicode (10) encoding.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && format12 < 0) format12 = sub;
            if (format == 4 && format4 < 0) format4 = sub;
        }

        var map = new Dictionary<int, int>();
        // Format 12 wins when both exist, since format 4 cannot reach codepoints above 0xFFFF.
        if (format12 >= 0)
        {
            var groups = (int)U32(span, format12 + 12);
            for (var g = 0; g < groups; g++)
            {
                // Each 12-byte group maps a run of codepoints to consecutive glyphs: start 65 with
                // glyph 36 sends 67 to 38.
                var at = format12 + 16 + g * 12;
                var start = (int)U32(span, at);
                var end = (int)U32(span, at + 4);
                var glyph = (int)U32(span, at + 8);
                // The game needs the Basic Multilingual Plane and a little more; cap runaway ranges.
                for (var c = start; c <= end && c <= 0x1FFFF; c++) map[c] = glyph + (c - start);
            }
        }
        else if (format4 >= 0)
        {
            var segCount = U16(span, format4 + 6) / 2;
            var ends = format4 + 14;
            // The segment data lies in parallel arrays; the extra 2 skips a padding word after the
            // end codes.
            var starts = ends + segCount * 2 + 2;
            var deltas = starts + segCount * 2;
            var rangeOffsets = deltas + segCount * 2;
            for (var s = 0; s < segCount; s++)
            {
                int end = U16(span, ends + s * 2);
                int start = U16(span, starts + s * 2);
                var delta = (short)U16(span, deltas + s * 2);
                int rangeOffset = U16(span, rangeOffsets + s * 2);
                // 0xFFFF belongs to the closing segment and is not mapped.
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The offset counts in bytes from its own slot in the rangeOffsets array,
                        // hence the s * 2; each codepoint then takes 2 bytes.
                        var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                        glyph = U16(span, at);
                        // A stored 0 means no glyph, so delta must not be added to it.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) map[c] = glyph;
                }
            }
        }
        else throw new InvalidDataException("The font has no Unicode character map.");

        return c => map.TryGetValue(c, out var g) ? g : 0;
    }

    /// <summary>
    /// TrueType numbers are big-endian; Slice throws when the range leaves the data, which Parse
    /// relies on.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
