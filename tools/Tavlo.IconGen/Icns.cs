using System.Buffers.Binary;
using System.Text;

namespace Tavlo.IconGen;

/// <summary>Writes a macOS .icns whose entries are PNGs, one for each size and Retina pair the Finder looks for.</summary>
public static class Icns
{
    /// <summary>Entry types and the pixel size each holds ("@2x" types hold twice their point size).</summary>
    public static readonly (string Type, int Pixels)[] Entries =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("icp6", 64),
        ("ic07", 128), ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512),
    ];

    public static byte[] Encode(IReadOnlyDictionary<int, byte[]> png)
    {
        using var body = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        foreach (var (type, pixels) in Entries)
        {
            var data = png[pixels];
            body.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + data.Length);
            body.Write(word);
            body.Write(data);
        }
        using var output = new MemoryStream();
        output.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(word, 8 + (int)body.Length);
        output.Write(word);
        body.WriteTo(output);
        return output.ToArray();
    }
}
