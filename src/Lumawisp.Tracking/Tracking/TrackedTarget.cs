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

    /// <summary>Frames followed by the flow alone since the points were last anchored on the reference.</summary>
    public int FramesSinceAlign { get; private set; }

    /// <summary>This frame is the <paramref name="interval"/>-th since the points were anchored on the reference.</summary>
    public bool AlignDue(int interval) => FramesSinceAlign + 1 >= interval;

    /// <summary>Takes an alignment on the reference picture: fresh points, and the count of followed frames starts again.</summary>
    public void Reset(TemplateAligner.Alignment a)
    {
        Follow(a);
        FramesSinceAlign = 0;
    }

    /// <summary>Takes a fit of the flowed points: they are still anchored on the last alignment, so its count goes on.</summary>
    public void Follow(TemplateAligner.Alignment fit)
    {
        H = fit.H;
        RefPoints = fit.RefPoints;
        FramePoints = fit.FramePoints;
        InitialPoints = Math.Max(InitialPoints, fit.RefPoints.Length);
        FramesSinceAlign++;
    }
}
