namespace Lumawisp.Tracking;

/// <summary>
/// A target seen in one frame. <see cref="Corners"/> are TL, TR, BR, BL of the picture in frame
/// pixels; <see cref="Homography"/> maps the reference picture's own pixels (original size) to frame
/// pixels, row-major 3 × 3; <see cref="Pose"/> maps the target's model frame (origin at the picture's
/// centre, x right, y down, z into the picture, width = widthUnits) into the OpenCV camera frame.
/// </summary>
public sealed record TargetObservation(
    string TargetId,
    bool JustRecognised,
    PixelPoint[] Corners,
    double[] Homography,
    Pose Pose,
    int Points);
