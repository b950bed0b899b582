namespace Lumawisp.Tracking;

/// <summary>A registration finished: the target is ready (with its info and quality), or it failed with a readable error.</summary>
public sealed record TargetEvent(string TargetId, TargetInfo? Info, string? Error)
{
    public bool Ready => Error is null;
}
