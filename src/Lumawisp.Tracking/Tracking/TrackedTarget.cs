using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>The running state of one followed target: its points (reference and frame positions) and fit.</summary>
internal sealed class TrackedTarget
{
    public TrackedTarget(TargetModel model, TemplateAligner.Alignment alignment, TrackerSettings settings)
    {
        Model = model;
        Smoother = new CornerSmoother(settings.SmoothingMinCutoff, settings.SmoothingBeta);
        Reset(alignment);
        InitialPoints = RefPoints.Length;
    }

    public TargetModel Model { get; }

    public CornerSmoother Smoother { get; }

    /// <summary>Homography from working target pixels to the frame.</summary>
    public double[] H { get; private set; } = [];

    public Point2f[] RefPoints { get; private set; } = [];

    public Point2f[] FramePoints { get; private set; } = [];

    public int InitialPoints { get; private set; }

    public int FramesSinceAlign { get; set; }

    public void Reset(TemplateAligner.Alignment a)
    {
        H = a.H;
        RefPoints = a.RefPoints;
        FramePoints = a.FramePoints;
        InitialPoints = Math.Max(InitialPoints, a.RefPoints.Length);
        FramesSinceAlign = 0;
    }
}
