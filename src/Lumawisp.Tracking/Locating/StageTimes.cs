using System.Diagnostics;
using System.Globalization;

namespace Lumawisp.Tracking.Locating;

/// <summary>
/// What each stage of a run took, in milliseconds, each since the stage before: a short process's
/// time goes as much to starting as to the work, and this shows which stage to cut.
/// </summary>
public sealed class StageTimes
{
    private readonly List<(string Stage, double Ms)> stages = [];
    private long last = Stopwatch.GetTimestamp();

    /// <param name="beforeMs">Time spent before this object was made (the runtime's own start), or null when unknown.</param>
    public StageTimes(double? beforeMs = null)
    {
        if (beforeMs is { } ms)
        {
            stages.Add(("start", ms));
        }
    }

    public IReadOnlyList<(string Stage, double Ms)> Stages => stages;

    /// <summary>Ends a stage: the time since the last mark (or since this object was made) goes to it.</summary>
    public void Mark(string stage)
    {
        var now = Stopwatch.GetTimestamp();
        stages.Add((stage, Stopwatch.GetElapsedTime(last, now).TotalMilliseconds));
        last = now;
    }

    /// <summary>One line: "start 41.0, tracker 38.2, …, total 190.3 (ms)"; stages marked twice are added up in their first place.</summary>
    public string Summary()
    {
        var sums = new List<(string Stage, double Ms)>();
        foreach (var (stage, ms) in stages)
        {
            var at = sums.FindIndex(s => s.Stage == stage);
            if (at < 0)
            {
                sums.Add((stage, ms));
            }
            else
            {
                sums[at] = (stage, sums[at].Ms + ms);
            }
        }

        var parts = sums.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Stage} {s.Ms:F1}"));
        return string.Join(", ", parts.Append(string.Create(CultureInfo.InvariantCulture, $"total {stages.Sum(s => s.Ms):F1} (ms)")));
    }
}
