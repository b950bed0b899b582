namespace Lumawisp.Tracking;

/// <summary>
/// What one processed frame gave: the targets seen in it, and the targets lost since the previous
/// frame (out of view, or the fit failed).
/// </summary>
public sealed record FrameResult(
    IReadOnlyList<TargetObservation> Targets,
    IReadOnlyList<string> Lost,
    bool RanRecognition,
    double Milliseconds)
{
    public static FrameResult Empty { get; } = new([], [], false, 0);

    public TargetObservation? Find(string targetId) => Targets.FirstOrDefault(t => t.TargetId == targetId);
}
