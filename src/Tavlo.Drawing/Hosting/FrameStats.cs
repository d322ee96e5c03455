using System.Globalization;

namespace Tavlo.Desktop.Hosting;

/// <summary>Frame times of a run and the figures printed by --stats.</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = new();

    public int Count => _ms.Count;
    public double TotalMs { get; private set; }

    public void Add(double milliseconds)
    {
        _ms.Add(milliseconds);
        TotalMs += milliseconds;
    }

    public double Median => Percentile(50);
    public double P99 => Percentile(99);
    public double Fps => TotalMs <= 0 ? 0 : Count * 1000.0 / TotalMs;

    /// <summary>Nearest-rank percentile; the median of an even count is the mean of the middle two.</summary>
    public double Percentile(double p)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        if (p == 50 && sorted.Length % 2 == 0)
            return (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Format(string label) => string.Create(CultureInfo.InvariantCulture,
        $"{label}: frames {Count}, frame time median {Median:0.00} ms, p99 {P99:0.00} ms, {Fps:0.0} fps");
}
