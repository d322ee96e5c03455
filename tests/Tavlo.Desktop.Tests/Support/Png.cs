/*
 * Decodes a PNG without an imaging library, so tests can check single pixels of a screenshot. Read
 * walks the chunks, inflates the joined image data, undoes each row's filter and widens RGB to
 * RGBA; the indexer then looks pixels up in that array. Unsupported formats end in an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavlo.Desktop.Tests.Support;

/// <summary>Reads 8-bit RGB/RGBA non-interlaced PNG files (what the program writes) into RGBA pixels.</summary>
public sealed class Png
{
    private Png(int width, int height, byte[] rgba) { Width = width; Height = height; Rgba = rgba; }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Rows lie end to end, four bytes a pixel: with a width of 10, (3, 2) is pixel 23 at
            // offset 92. Callers must keep x below Width, or the offset falls in another row.
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, colorType = 0;
        // The compressed stream may be split over several IDAT chunks at arbitrary places, so they
        // are joined before inflating.
        using var idat = new MemoryStream();
        var at = 8;
        while (at < data.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                // Byte 8 is the bit depth, byte 9 the colour type and byte 12 the interlace
                // method.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced");
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each: a 13-byte IHDR moves at from 8 to 33.
            at += 12 + length;
        }
        // Greyscale and palette images are refused here, and so is a file without IHDR, whose type
        // is still 0.
        var channels = colorType switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException($"colour type {colorType}") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row.
        var previous = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Each row is preceded by its filter byte: at width 2 in RGB the stride is 6, so row 1
            // starts at byte 7.
            var filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, line, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and upper left, one whole pixel apart. The left value comes from
                // line, already decoded, so bytes must be handled in order.
                int a = i >= channels ? line[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                // The cast wraps modulo 256, as the format requires: 200 + 100 gives 44.
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad filter"),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (previous, line) = (line, previous);
        }
        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c; ties go to a, then b. For 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
