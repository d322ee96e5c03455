/*
 * Declares direct calls into the native HarfBuzz library, used by GlyphAtlas and GlyphRasteriser.
 * Outlines need a callback table: create it, set its five functions, make it immutable, then pass
 * it to DrawGlyph. Colour bitmaps go through ReferencePng, BlobData and BlobDestroy, in that
 * order.
 */
using System.Runtime.InteropServices;

namespace Tavlo.Desktop.Rendering;

/// <summary>
/// The few calls of the HarfBuzz library that its managed binding does not wrap: glyph outlines (to rasterise them
/// ourselves) and the colour bitmaps of an emoji font. The library is the binding's own native file.
/// </summary>
internal static unsafe partial class HarfBuzzNative
{
    private const string Lib = "libHarfBuzzSharp";

    /// <summary>
    /// Filled by native code, so field order and types must match HarfBuzz's struct. Y points up
    /// and Height is normally negative: YBearing 1500 with Height -1500 puts the bottom edge on the
    /// baseline.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GlyphExtents
    {
        public int XBearing, YBearing, Width, Height;
    }

    /// <summary>
    /// HarfBuzz's boolean is a 32-bit int, hence the I4 marshalling. GlyphAtlas takes false as a
    /// glyph with nothing to draw.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "hb_font_get_glyph_extents")]
    [return: MarshalAs(UnmanagedType.I4)]
    public static partial bool GetGlyphExtents(IntPtr font, uint glyph, out GlyphExtents extents);

    [LibraryImport(Lib, EntryPoint = "hb_draw_funcs_create")]
    public static partial IntPtr DrawFuncsCreate();

    [LibraryImport(Lib, EntryPoint = "hb_draw_funcs_make_immutable")]
    public static partial void DrawFuncsMakeImmutable(IntPtr funcs);

    /// <summary>
    /// The callback's arguments are the table, the draw data given to DrawGlyph, the draw state,
    /// the point, and the user pointer given here. Signature and calling convention must match the
    /// target method exactly, as nothing checks them at run time.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "hb_draw_funcs_set_move_to_func")]
    public static partial void SetMoveTo(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [LibraryImport(Lib, EntryPoint = "hb_draw_funcs_set_line_to_func")]
    public static partial void SetLineTo(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [LibraryImport(Lib, EntryPoint = "hb_draw_funcs_set_quadratic_to_func")]
    public static partial void SetQuadraticTo(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [LibraryImport(Lib, EntryPoint = "hb_draw_funcs_set_cubic_to_func")]
    public static partial void SetCubicTo(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    /// <summary>
    /// Carries no point, so the receiver has to remember where the contour began.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "hb_draw_funcs_set_close_path_func")]
    public static partial void SetClosePath(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [LibraryImport(Lib, EntryPoint = "hb_font_draw_glyph")]
    public static partial void DrawGlyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr drawData);

    [LibraryImport(Lib, EntryPoint = "hb_ot_color_has_png")]
    [return: MarshalAs(UnmanagedType.I4)]
    public static partial bool HasPng(IntPtr face);

    /// <summary>
    /// The caller owns the returned reference and must release it with BlobDestroy, even if the
    /// glyph has no PNG and the blob is empty.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "hb_ot_color_glyph_reference_png")]
    public static partial IntPtr ReferencePng(IntPtr font, uint glyph);

    /// <summary>
    /// The pointer leads into the blob's own memory, so the bytes must be decoded or copied before
    /// BlobDestroy.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "hb_blob_get_data")]
    public static partial byte* BlobData(IntPtr blob, out uint length);

    [LibraryImport(Lib, EntryPoint = "hb_blob_destroy")]
    public static partial void BlobDestroy(IntPtr blob);
}
