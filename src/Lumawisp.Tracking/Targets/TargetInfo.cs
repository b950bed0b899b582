namespace Lumawisp.Tracking;

/// <summary>
/// What the tracker knows about a registered target. <see cref="Quality"/> is the trackability
/// score from 0 (hardly found: flat, low-texture or one pattern repeated) to 5 (found easily in
/// steep and blurred views of itself); it ranks pictures by how reliably recognition finds them.
/// </summary>
public sealed record TargetInfo(
    string Id,
    double Quality,
    int Features,
    int ImageWidth,
    int ImageHeight,
    double WidthUnits,
    double HeightUnits);
