namespace Lumawisp.Tracking;

/// <summary>
/// A registration finished: the target is ready (with its info and quality), or it failed with a readable error.
/// <see cref="Remark"/> is a line for the log when a kept model could not be used or a new one could not be kept.
/// </summary>
public sealed record TargetEvent(string TargetId, TargetInfo? Info, string? Error, string? Remark = null)
{
    public bool Ready => Error is null;
}
