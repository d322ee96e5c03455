using System.Buffers.Binary;

namespace Tavlo.IconGen;

/// <summary>
/// Writes a Windows .ico: the sizes up to 256. Those below 256 are stored as 32-bit bitmaps, which every
/// Windows and every resource tool reads; 256 is stored as PNG, as Windows expects at that size.
/// </summary>
public static class Ico
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    public static byte[] Encode(IReadOnlyDictionary<int, byte[]> rgba, IReadOnlyDictionary<int, byte[]> png)
    {
        var images = Sizes.Select(s => s == 256 ? png[s] : Bitmap(s, rgba[s])).ToArray();
        using var output = new MemoryStream();
        var header = new byte[6 + 16 * Sizes.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)Sizes.Length);
        var offset = header.Length;
        for (var i = 0; i < Sizes.Length; i++)
        {
            var entry = header.AsSpan(6 + 16 * i);
            entry[0] = (byte)(Sizes[i] & 0xFF); // 0 stands for 256
            entry[1] = (byte)(Sizes[i] & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            offset += images[i].Length;
        }
        output.Write(header);
        foreach (var image in images) output.Write(image);
        return output.ToArray();
    }

    /// <summary>A BITMAPINFOHEADER, the BGRA rows bottom up, then the (unused, all clear) 1-bit mask.</summary>
    private static byte[] Bitmap(int size, byte[] rgba)
    {
        var maskRow = (size + 31) / 32 * 4;
        var bytes = new byte[40 + size * size * 4 + maskRow * size];
        var h = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(h, 40);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], size * 2); // the colour rows and the mask rows
        BinaryPrimitives.WriteUInt16LittleEndian(h[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], size * size * 4 + maskRow * size);
        var at = 40;
        for (var y = size - 1; y >= 0; y--)
        for (var x = 0; x < size; x++, at += 4)
        {
            var i = (y * size + x) * 4;
            bytes[at] = rgba[i + 2];
            bytes[at + 1] = rgba[i + 1];
            bytes[at + 2] = rgba[i];
            bytes[at + 3] = rgba[i + 3];
        }
        return bytes;
    }
}
