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
        var pixels = IconFactory.Render(name, IconSize);
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = IconSize,
                Height = IconSize,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        // Icons are drawn small as well as large: mipmaps keep them smooth when shrunk.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        _textures[name] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
