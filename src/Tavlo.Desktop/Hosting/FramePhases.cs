using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tavlo.Desktop.Hosting;

/// <summary>
/// Where a frame's time goes, phase by phase, for --stats: each lap ends a phase and starts the next. Printed as the
/// mean and the 99th percentile of each phase, with the collections and the collector's pauses of the run, so a
/// slow frame can be put down to a phase or a pause. (Shared with the bench program, so it uses no engine types.)
/// </summary>
public sealed class FramePhases
{
    private readonly string[] _names;
    private readonly long[] _current;
    private readonly List<long>[] _laps;
    private long _mark;
    private readonly int[] _gcAtStart = new int[3];
    private readonly TimeSpan _pauseAtStart;
    private int _framesWithGc;
    private int _gcMark;
    private int _frames;
    private readonly Dictionary<string, (string Kind, long Ticks)> _cpuAtStart;

    public FramePhases(params string[] names)
    {
        _names = names;
        _current = new long[names.Length];
        _laps = new List<long>[names.Length];
        for (var i = 0; i < names.Length; i++) _laps[i] = new List<long>(4096);
        for (var g = 0; g < 3; g++) _gcAtStart[g] = GC.CollectionCount(g);
        _pauseAtStart = GC.GetTotalPauseDuration();
        _gcMark = GC.CollectionCount(0);
        _cpuAtStart = ThreadCpu();
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>CPU time (clock ticks) of this process's threads by thread id, with their kind: the main thread, the
    /// software rasteriser's threads, or other; empty where /proc is not there.</summary>
    private static Dictionary<string, (string Kind, long Ticks)> ThreadCpu()
    {
        var cpu = new Dictionary<string, (string, long)>();
        try
        {
            var pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            foreach (var dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                var kind = Path.GetFileName(dir) == pid ? "main" : name.StartsWith("llvmpipe", StringComparison.Ordinal) ? "rasteriser" : "other";
                cpu[Path.GetFileName(dir)] = (kind, ticks);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentException)
        {
            cpu.Clear();
        }
        return cpu;
    }

    /// <summary>Starts a frame's first phase now.</summary>
    public void Begin() => _mark = Stopwatch.GetTimestamp();

    /// <summary>Ends the running phase as <paramref name="phase"/> (phases may repeat within a frame; they add up).</summary>
    public void Lap(int phase)
    {
        var now = Stopwatch.GetTimestamp();
        _current[phase] += now - _mark;
        _mark = now;
    }

    /// <summary>Records the frame's phases and clears them for the next frame.</summary>
    public void End()
    {
        for (var i = 0; i < _current.Length; i++)
        {
            _laps[i].Add(_current[i]);
            _current[i] = 0;
        }
        _frames++;
        var gc = GC.CollectionCount(0);
        if (gc != _gcMark) _framesWithGc++;
        _gcMark = gc;
    }

    // The kernel's clock tick for /proc times (USER_HZ), 100 on every Linux this runs on.
    private const double TicksPerSecond = 100;

    public string Format(string label)
    {
        var s = new StringBuilder(label).Append(" phases (mean/p99 ms):");
        for (var i = 0; i < _names.Length; i++)
        {
            var ms = _laps[i].Select(t => t * 1000.0 / Stopwatch.Frequency).ToArray();
            if (ms.Length == 0) continue;
            Array.Sort(ms);
            var p99 = ms[Math.Clamp((int)Math.Ceiling(0.99 * ms.Length) - 1, 0, ms.Length - 1)];
            s.Append(CultureInfo.InvariantCulture, $" {_names[i]} {ms.Average():0.000}/{p99:0.00}");
        }
        var pause = GC.GetTotalPauseDuration() - _pauseAtStart;
        s.Append(CultureInfo.InvariantCulture,
            $"; collections {GC.CollectionCount(0) - _gcAtStart[0]}/{GC.CollectionCount(1) - _gcAtStart[1]}/{GC.CollectionCount(2) - _gcAtStart[2]} (gen 0/1/2) in {_framesWithGc} frames, paused {pause.TotalMilliseconds:0.0} ms");
        // Threads that ended during the run are left out; threads that started count from zero.
        var cpu = ThreadCpu();
        if (cpu.Count > 0 && _frames > 0)
        {
            s.Append("; cpu a frame (ms):");
            foreach (var kind in new[] { "main", "rasteriser", "other" })
            {
                var ticks = cpu.Where(t => t.Value.Kind == kind).Sum(t => t.Value.Ticks - (_cpuAtStart.TryGetValue(t.Key, out var was) ? was.Ticks : 0));
                s.Append(CultureInfo.InvariantCulture, $" {kind} {ticks * 1000.0 / TicksPerSecond / _frames:0.00}");
            }
        }
        return s.ToString();
    }
}
