namespace Lumawisp.Tracking;

/// <summary>Holds the one newest report; a newer one replaces it but keeps its losses and events.</summary>
internal sealed class ReportSlot
{
    private readonly Lock gate = new();
    private TrackerReport? pending;

    public void Publish(TrackerReport report)
    {
        lock (gate)
        {
            if (pending is not null)
            {
                if (report.FrameNumber == 0)
                {
                    // An events-only report must not hide the targets of a frame not yet taken.
                    report = report with { FrameNumber = pending.FrameNumber, Targets = report.Lost.Count > 0 ? [.. pending.Targets.Where(t => !report.Lost.Contains(t.TargetId))] : pending.Targets, Milliseconds = pending.Milliseconds };
                }

                var seen = report.Targets.Select(t => t.TargetId).ToHashSet();
                var lost = pending.Lost.Concat(report.Lost).Where(id => !seen.Contains(id)).Distinct().ToList();
                report = report with { Lost = lost, Events = [.. pending.Events, .. report.Events] };
            }

            pending = report;
        }
    }

    public TrackerReport? Take()
    {
        lock (gate)
        {
            var r = pending;
            pending = null;
            return r;
        }
    }
}
