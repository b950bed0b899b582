namespace Lumawisp.Tracking;

/// <summary>Tuning of the tracker. The defaults suit 480p–1080p camera frames.</summary>
public sealed record TrackerSettings
{
    /// <summary>At most this many targets are followed at once; recognition stops looking while the limit is reached.</summary>
    public int MaxTrackedTargets { get; init; } = 20;

    /// <summary>How many candidate targets a frame's recognition always verifies with a full homography fit (the best voted first).</summary>
    public int MaxCandidatesPerFrame { get; init; } = 4;

    /// <summary>
    /// While slots are free, recognition goes on verifying candidates beyond <see cref="MaxCandidatesPerFrame"/>
    /// until this many milliseconds of the frame are spent; the rest wait for a later frame. 0 verifies no more.
    /// </summary>
    public double RecognitionBudgetMs { get; init; }

    /// <summary>Features taken from each camera frame for recognition.</summary>
    public int FrameFeatures { get; init; } = 2500;

    /// <summary>Features kept per target model, spread over the picture.</summary>
    public int TargetFeatures { get; init; } = 800;

    /// <summary>Reference pictures are scaled so their longer side is this many pixels before features are taken.</summary>
    public int TargetWorkingSize { get; init; } = 480;

    /// <summary>Homography inliers needed to accept a recognition.</summary>
    public int MinInliers { get; init; } = 12;

    /// <summary>Lowe's ratio between the best and second-best descriptor distance.</summary>
    public double RatioTest { get; init; } = 0.8;

    /// <summary>While something is tracked and slots are free, recognition runs only every this many frames.</summary>
    public int RecognitionInterval { get; init; } = 4;

    /// <summary>Tracked points are re-anchored on the reference picture every this many frames (cancels drift).</summary>
    public int RealignInterval { get; init; } = 6;

    /// <summary>Smooths the reported corners and pose (a one-euro filter); off gives the raw fit.</summary>
    public bool Smoothing { get; init; } = true;

    /// <summary>One-euro filter cut-off at rest, in hertz: lower is steadier on a still camera.</summary>
    public double SmoothingMinCutoff { get; init; } = 1.5;

    /// <summary>One-euro filter speed coefficient (per pixel per second): higher follows fast motion with less lag.</summary>
    public double SmoothingBeta { get; init; } = 6;
}
