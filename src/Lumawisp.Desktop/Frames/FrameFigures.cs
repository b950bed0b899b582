using System.Globalization;

namespace Lumawisp.Desktop.Frames;

/// <summary>Mean, high percentiles and worst of a run of frame times, and the share of them over a limit.</summary>
public sealed record FrameFigures(int Count, double Mean, double P95, double P99, double Worst, double ShareOver)
{
    /// <summary>The figures of <paramref name="ms"/>; <paramref name="limitMs"/> is the time a frame may take.</summary>
    public static FrameFigures Of(IReadOnlyList<double> ms, double limitMs)
    {
        ArgumentNullException.ThrowIfNull(ms);
        if (ms.Count == 0) return new FrameFigures(0, 0, 0, 0, 0, 0);
        var sorted = ms.Order().ToArray();
        return new FrameFigures(sorted.Length, sorted.Average(), Percentile(sorted, 95), Percentile(sorted, 99), sorted[^1],
            sorted.Count(t => t > limitMs) / (double)sorted.Length);
    }

    /// <summary>Nearest rank: the smallest time that at least <paramref name="percent"/> % of the frames do not exceed.</summary>
    private static double Percentile(double[] sorted, int percent) =>
        sorted[Math.Clamp((int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"mean {Mean:0.0} ms, p95 {P95:0.0}, p99 {P99:0.0}, worst {Worst:0.0}");
}
