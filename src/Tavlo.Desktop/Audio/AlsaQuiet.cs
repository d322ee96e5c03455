using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavlo.Desktop.Audio;

/// <summary>
/// ALSA prints a screenful to stderr while it looks for a sound card that is not there (a server, a container,
/// Xvfb). The program reports a missing device itself in one line, so ALSA's own messages are silenced.
/// </summary>
public static unsafe class AlsaQuiet
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Ignore);
    }
}
