using System.IO.MemoryMappedFiles;
using HarfBuzzSharp;

namespace Tavlo.Desktop.Rendering;

/// <summary>
/// One font file opened for shaping and rasterising. The file is mapped, not read: a 15 MB CJK font costs memory
/// only for the pages its character map and the glyphs in use touch. Sizes are in font units (the HarfBuzz font is
/// scaled to its units per em), so shaping results do not depend on the pixel size.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly MemoryMappedFile _map;
    private readonly MemoryMappedViewAccessor _view;
    private readonly Blob _blob;
    private readonly Face _face;
    private bool _disposed;

    private FontFace(string path, MemoryMappedFile map, MemoryMappedViewAccessor view, Blob blob, Face face, Font font)
    {
        Path = path;
        _map = map;
        _view = view;
        _blob = blob;
        _face = face;
        Font = font;
        UnitsPerEm = face.UnitsPerEm;
        font.SetScale(UnitsPerEm, UnitsPerEm);
        IsColour = HarfBuzzNative.HasPng(face.Handle);
    }

    public string Path { get; }
    public Font Font { get; }
    public int UnitsPerEm { get; }
    /// <summary>Glyphs are colour bitmaps (an emoji font), drawn untinted.</summary>
    public bool IsColour { get; }

    public static FontFace Open(string path)
    {
        var length = new FileInfo(path).Length;
        if (length is < 12 or > int.MaxValue) throw new InvalidDataException($"{path} is not a font file.");
        var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        MemoryMappedViewAccessor? view = null;
        Blob? blob = null;
        Face? face = null;
        try
        {
            view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            blob = new Blob((IntPtr)(data + view.PointerOffset), (int)length, MemoryMode.ReadOnly);
            face = new Face(blob, 0);
            if (face.GlyphCount == 0) throw new InvalidDataException($"{path} has no glyphs.");
            var font = new Font(face);
            return new FontFace(path, map, view, blob, face, font);
        }
        catch
        {
            face?.Dispose();
            blob?.Dispose();
            if (view != null)
            {
                view.SafeMemoryMappedViewHandle.ReleasePointer();
                view.Dispose();
            }
            map.Dispose();
            throw;
        }
    }

    public bool HasGlyph(int codepoint) => Font.TryGetGlyph((uint)codepoint, out _);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Font.Dispose();
        _face.Dispose();
        _blob.Dispose();
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _map.Dispose();
    }
}
