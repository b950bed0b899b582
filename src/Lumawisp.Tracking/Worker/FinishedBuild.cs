namespace Lumawisp.Tracking;

/// <summary>
/// A registration's build outcome waiting to join the tracker: its model (a first look, or the whole
/// one), or why there is none. <see cref="Ticket"/> tells it from an older registration of the same id.
/// </summary>
internal sealed record FinishedBuild(string Id, long Ticket, TargetModel? Model, string? Error, string? Remark, bool FirstLook = false);
