using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavlo.Desktop.Input;

/// <summary>
/// Raylib keeps only the mouse buttons' state at each frame, so a click that goes down and up between two frames (a
/// touchpad tap, a quick mouse) leaves no trace. GLFW, built into Raylib's library, reports every change to a
/// callback: this one is put in front of Raylib's and queues the left button's changes. GLFW's functions are not
/// exported by the library, so the setter is found in its symbol table; where it is not (another platform, a
/// stripped library), the frame's state is used as before.
/// </summary>
public static unsafe class GlfwButtonHook
{
    private const int MaxQueued = 64;
    private static readonly Queue<(bool Down, Vector2 At)> Changes = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibCallback;

    public static bool Installed { get; private set; }

    /// <summary>Puts the hook in place on the open window; null when done, otherwise why not (for the log).</summary>
    public static string? Install()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "not on this platform";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            || !NativeLibrary.TryGetExport(raylib, "GetWindowHandle", out var known))
            return "the Raylib library was not found";
        if (Mapping(known) is not { } library) return "the Raylib library's file was not found";
        var symbols = ElfSymbols.Find(library.Path, ["GetWindowHandle", "glfwSetMouseButtonCallback"]);
        if (!symbols.TryGetValue("GetWindowHandle", out var knownValue) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setValue))
            return $"GLFW's functions are not listed in {library.Path}";
        var set = (nint)known - (nint)knownValue + (nint)setValue;
        // Only a function inside the library's own code is called.
        if (set < library.CodeStart || set >= library.CodeEnd) return "GLFW's function is outside the library's code";
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "no window";
        var setter = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)set;
        _raylibCallback = setter(window, &OnButton);
        Installed = true;
        return null;
    }

    /// <summary>The next queued change of the left button, oldest first.</summary>
    public static (bool Down, Vector2 At)? Take() => Changes.TryDequeue(out var c) ? c : null;

    /// <summary>Drops the queued changes (while a script drives the input).</summary>
    public static void Clear() => Changes.Clear();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
            if (button != 0 || action is not (0 or 1)) return;
            if (Changes.Count >= MaxQueued) Changes.Dequeue();
            Changes.Enqueue((action == 1, Raylib.GetMousePosition()));
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    private readonly record struct Library(string Path, nint CodeStart, nint CodeEnd);

    /// <summary>The file mapped at <paramref name="address"/> and the extent of that executable mapping.</summary>
    private static Library? Mapping(IntPtr address)
    {
        string[] lines;
        try { lines = File.ReadAllLines("/proc/self/maps"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        foreach (var line in lines)
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[1].Contains('x')) continue;
            var range = parts[0].Split('-');
            if (range.Length != 2
                || !long.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                || !long.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
                continue;
            if ((long)address < start || (long)address >= end) continue;
            var path = parts[5].Trim();
            return path.StartsWith('/') ? new Library(path, (nint)start, (nint)end) : null;
        }
        return null;
    }
}
