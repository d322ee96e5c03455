using Raylib_cs;

namespace Tavlo.Desktop.Rendering;

/// <summary>Icon textures by sprite name, drawn by <see cref="IconFactory"/> the first time a name is asked for.</summary>
public sealed class IconCache : IDisposable
{
    public const int IconSize = 128;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public unsafe Texture2D Get(string name)
    {
        if (_textures.TryGetValue(name, out var tex)) return tex;
        // Icons are drawn small as well as large: mipmaps keep them smooth when shrunk. They are made here and
        // uploaded with the icon: a software GL that makes them itself draws every frame in two parts from the
        // first icon it samples on (the whole frame waits for the first part).
        var (pixels, levels) = WithMipmaps(IconFactory.Render(name, IconSize), IconSize);
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = IconSize,
                Height = IconSize,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        _textures[name] = tex;
        return tex;
    }

    /// <summary>
    /// A square RGBA image followed by its halvings down to one pixel, each pixel the rounded mean of the four
    /// below it, as a GL's own mipmap generation makes them.
    /// </summary>
    internal static (byte[] Pixels, int Levels) WithMipmaps(byte[] top, int size)
    {
        var total = 0;
        var levels = 0;
        for (var s = size; s >= 1; s /= 2) { total += s * s * 4; levels++; }
        var all = new byte[total];
        top.AsSpan(0, size * size * 4).CopyTo(all);
        var from = 0;
        var to = size * size * 4;
        for (var s = size / 2; s >= 1; s /= 2)
        {
            var w = s * 2;
            for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            for (var ch = 0; ch < 4; ch++)
            {
                var a = from + ((2 * y) * w + 2 * x) * 4 + ch;
                var b = a + w * 4;
                all[to + (y * s + x) * 4 + ch] = (byte)((all[a] + all[a + 4] + all[b] + all[b + 4] + 2) / 4);
            }
            from = to;
            to += s * s * 4;
        }
        return (all, levels);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
