using System.Diagnostics;

namespace Lumawisp.Tracking;

/// <summary>
/// What verifying one recognition candidate costs on this machine (a running mean of the measured
/// times), so recognition can tell whether one more still fits in a frame's time budget.
/// </summary>
internal sealed class CandidateCost
{
    private const double Weight = 0.2;

    /// <summary>A first guess until something is measured (a 1280 × 720 frame on a desktop).</summary>
    public double MeanMs { get; private set; } = 5.0;

    public void Add(double ms) => MeanMs += Weight * (ms - MeanMs);

    /// <summary>True when one more candidate, started now, should end within <paramref name="budgetMs"/> of the frame's start.</summary>
    public bool Fits(long frameStarted, double budgetMs) =>
        budgetMs > 0 && Stopwatch.GetElapsedTime(frameStarted).TotalMilliseconds + MeanMs <= budgetMs;
}
