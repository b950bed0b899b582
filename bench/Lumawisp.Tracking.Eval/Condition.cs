namespace Lumawisp.Tracking.Eval;

/// <summary>
/// How one group of test frames is made. Every frame varies one thing from the moderate default
/// (the picture 50 % of the frame wide, tilted 20°, a textured background, nothing else).
/// </summary>
internal sealed record Condition(string Name)
{
    public double Tilt { get; init; } = 20;

    public double WidthFraction { get; init; } = 0.5;

    public double Blur { get; init; }

    public double MotionBlur { get; init; }

    public double Noise { get; init; }

    public double Gain { get; init; } = 1;

    public double Offset { get; init; }

    public int JpegQuality { get; init; }

    public double Occlusion { get; init; }

    /// <summary>Use only the busiest backgrounds (drawings full of edges).</summary>
    public bool Clutter { get; init; }

    public bool Negative { get; init; }

    public static IReadOnlyList<Condition> All { get; } =
    [
        new("plain") { Tilt = 0 },
        new("tilt 30°") { Tilt = 30 },
        new("tilt 45°") { Tilt = 45 },
        new("tilt 60°") { Tilt = 60 },
        new("width 25 %") { WidthFraction = 0.25 },
        new("width 35 %") { WidthFraction = 0.35 },
        new("width 80 %") { WidthFraction = 0.8, Tilt = 10 },
        new("blur σ 2") { Blur = 2 },
        new("motion blur 9 px") { MotionBlur = 9 },
        new("noise σ 12") { Noise = 12 },
        new("dim light") { Gain = 0.35, Offset = 10 },
        new("bright light") { Gain = 1.5, Offset = 40 },
        new("JPEG q 25") { JpegQuality = 25 },
        new("occluded 20 %") { Occlusion = 0.2 },
        new("occluded 40 %") { Occlusion = 0.4 },
        new("cluttered background") { Clutter = true },
        new("negative (no target)") { Negative = true },
    ];
}
