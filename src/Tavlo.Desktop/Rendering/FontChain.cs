using System.Text;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Rendering;

/// <summary>
/// The fonts a character is looked for in, in order: the UI font in the text's style, then each script font, then
/// the emoji font (first instead for emoji and for characters asking for emoji presentation). Arabic and Hebrew skip
/// the UI font, whose coverage of them is thin. Every font file is opened the first time a character reaches it.
/// </summary>
internal sealed class FontChain : IDisposable
{
    /// <summary>Script fonts after the UI font, in the order they are tried.</summary>
    public static readonly string[] FallbackFiles =
    [
        "NotoSansArabic-Regular.ttf", "NotoSansHebrew-Regular.ttf", "NotoSansDevanagari-Regular.ttf",
        "NotoSansBengali-Regular.ttf", "NotoSansGurmukhi-Regular.ttf", "NotoSansGujarati-Regular.ttf",
        "NotoSansOriya-Regular.ttf", "NotoSansTamil-Regular.ttf", "NotoSansTelugu-Regular.ttf",
        "NotoSansKannada-Regular.ttf", "NotoSansMalayalam-Regular.ttf", "NotoSansSinhala-Regular.ttf",
        "NotoSansThai-Regular.ttf", "NotoSansLao-Regular.ttf", "NotoSansKhmer-Regular.ttf",
        "NotoSansMyanmar-Regular.ttf", "NotoSansEthiopic-Regular.ttf", "NotoSansCJKsc-Regular.otf",
    ];

    public const string EmojiFile = "NotoColorEmoji.ttf";

    /// <summary>Faces 0 to 3 are the UI font's styles; then the script fonts; the emoji font last.</summary>
    public const int FirstFallback = 4;

    private readonly string?[] _paths;
    private readonly FontFace?[] _faces;
    private readonly bool[] _tried;
    private readonly ILogger _log;

    public FontChain(string fontsFolder, IReadOnlyList<string?> stylePaths, ILogger log)
    {
        _log = log;
        var paths = new List<string?>(stylePaths);
        foreach (var f in FallbackFiles) paths.Add(Path.Combine(fontsFolder, f));
        paths.Add(Path.Combine(fontsFolder, EmojiFile));
        _paths = [.. paths];
        _faces = new FontFace?[_paths.Length];
        _tried = new bool[_paths.Length];
    }

    public int EmojiIndex => _paths.Length - 1;
    public int Count => _paths.Length;

    /// <summary>The face at <paramref name="index"/>, opened now if need be; null when its file is missing or bad.</summary>
    public FontFace? Face(int index)
    {
        if (_tried[index]) return _faces[index];
        _tried[index] = true;
        var path = _paths[index];
        if (path == null) return null;
        if (!File.Exists(path))
        {
            _log.Write(LogLevel.Warning, $"Fonts: {path} is missing; its characters show as boxes.");
            return null;
        }
        try
        {
            _faces[index] = FontFace.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _log.Write(LogLevel.Warning, $"Fonts: cannot open {path}: {e.Message}");
        }
        return _faces[index];
    }

    /// <summary>
    /// The face that draws one grapheme cluster: the first in the chain that has all of its characters (joiners and
    /// variation selectors aside), else the first that has its first character; -1 when none has it.
    /// </summary>
    public int FaceFor(ReadOnlySpan<char> cluster, int style)
    {
        Rune.DecodeFromUtf16(cluster, out var first, out _);
        var emoji = WantsEmoji(cluster, first.Value);
        var skipUi = BidiOrder.IsRightToLeft(first.Value);
        var fallbackForBase = -1;
        // The emoji font first for emoji, the UI font next (not for right-to-left letters), the script fonts, and
        // the emoji font last for the rest (it has digits, #, * and a few symbols too).
        var steps = _paths.Length - FirstFallback + 2;
        for (var step = 0; step < steps; step++)
        {
            var index = step switch
            {
                0 => emoji ? EmojiIndex : -1,
                1 => skipUi ? -1 : style,
                _ when step - 2 + FirstFallback < EmojiIndex => step - 2 + FirstFallback,
                _ => emoji ? -1 : EmojiIndex,
            };
            if (index < 0 || Face(index) is not { } face) continue;
            if (HasAll(face, cluster)) return index;
            if (fallbackForBase < 0 && face.HasGlyph(first.Value)) fallbackForBase = index;
        }
        return fallbackForBase;
    }

    private static bool HasAll(FontFace face, ReadOnlySpan<char> cluster)
    {
        foreach (var r in cluster.EnumerateRunes())
        {
            if (r.Value is 0x200C or 0x200D or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF) continue;
            if (!face.HasGlyph(r.Value)) return false;
        }
        return true;
    }

    /// <summary>Pictographs, flags and keycaps, and anything followed by the emoji variation selector.</summary>
    private static bool WantsEmoji(ReadOnlySpan<char> cluster, int first)
    {
        if (first >= 0x1F000 && first <= 0x1FAFF) return true;
        foreach (var r in cluster.EnumerateRunes())
            if (r.Value is 0xFE0F or 0x20E3 or (>= 0x1F3FB and <= 0x1F3FF)) return true;
        return false;
    }

    public void Dispose()
    {
        foreach (var f in _faces) f?.Dispose();
        Array.Clear(_faces);
    }
}
