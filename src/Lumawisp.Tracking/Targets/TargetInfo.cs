namespace Lumawisp.Tracking;

/// <summary>
/// What the tracker knows about a registered target. <see cref="Quality"/> is the trackability
/// score from 0 (nothing to track: flat or nearly flat) to 5 (many features spread over the whole
/// picture); below 2 recognition will be unreliable.
/// </summary>
public sealed record TargetInfo(
    string Id,
    double Quality,
    int Features,
    int ImageWidth,
    int ImageHeight,
    double WidthUnits,
    double HeightUnits);
