namespace Lumawisp.Tracking;

/// <summary>
/// What the worker hands to the main thread: the newest processed frame's targets, plus every
/// loss and registration event since the previous report taken (none are dropped with old frames).
/// <see cref="FrameNumber"/> is the number <see cref="TrackerWorker.Submit"/> returned; 0 when no frame was processed.
/// </summary>
public sealed record TrackerReport(
    long FrameNumber,
    IReadOnlyList<TargetObservation> Targets,
    IReadOnlyList<string> Lost,
    IReadOnlyList<TargetEvent> Events,
    double Milliseconds);
