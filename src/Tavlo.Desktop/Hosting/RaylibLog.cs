using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Hosting;

/// <summary>
/// Sends Raylib's own messages to the program's log file instead of the console, so a failure shows the user one
/// clear line while the details stay in the log. The last warning is kept to explain a failed window.
/// </summary>
public static unsafe class RaylibLog
{
    private static ILogger? _sink;

    private static readonly List<string> Warnings = new();
    private static readonly HashSet<string> Said = new(StringComparer.Ordinal);
    private const int MaxRemembered = 256;

    /// <summary>The most telling of the warnings so far: a GLFW error description when there is one.</summary>
    public static string? Explanation()
    {
        lock (Warnings)
        {
            var glfw = Warnings.LastOrDefault(w => w.Contains("Description:", StringComparison.Ordinal));
            if (glfw != null) return glfw[(glfw.IndexOf("Description:", StringComparison.Ordinal) + 12)..].Trim();
            return Warnings.LastOrDefault();
        }
    }

    public static void RouteTo(ILogger sink)
    {
        _sink = sink;
        lock (Warnings) Said.Clear();
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            Accept((TraceLogLevel)level, message);
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    /// <summary>
    /// Keeps and writes one message. A warning said before is not written again: every font atlas warns about the
    /// same missing glyphs, dozens of times in a run, and the repeats tell nothing new.
    /// </summary>
    public static void Accept(TraceLogLevel level, string message)
    {
        if (level >= TraceLogLevel.Warning)
            lock (Warnings)
            {
                if (Warnings.Count >= 32) Warnings.RemoveAt(0);
                Warnings.Add(message);
                if (level == TraceLogLevel.Warning)
                {
                    if (Said.Contains(message)) return;
                    if (Said.Count < MaxRemembered) Said.Add(message);
                }
            }
        _sink?.Write(level switch
        {
            >= TraceLogLevel.Error => LogLevel.Error,
            TraceLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        }, "Raylib: " + message);
    }
}
