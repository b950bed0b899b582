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

    /// <summary>A desk crowded with small things: photo crops, scraps of text, shapes.</summary>
    public bool DenseClutter { get; init; }

    /// <summary>A clipped bright spot of light over the picture, on top of <see cref="Gain"/> and <see cref="Offset"/>.</summary>
    public double HotSpot { get; init; }

    /// <summary>Every factor drawn at random per frame (steep tilt, small, covered, blurred, light, clutter).</summary>
    public bool Mixed { get; init; }

    /// <summary>Frames per picture (and frame size) in this condition.</summary>
    public int Repeats { get; init; } = 1;

    public bool Negative { get; init; }

    /// <summary>A mixed frame's own condition: every factor drawn from <paramref name="rng"/>.</summary>
    public Condition Draw(Random rng)
    {
        var light = rng.Next(4);
        return this with
        {
            Mixed = false,
            Tilt = rng.NextDouble() * 65,
            WidthFraction = 0.18 + (rng.NextDouble() * 0.42),
            Occlusion = rng.NextDouble() < 0.5 ? 0 : 0.2 + (rng.NextDouble() * 0.25),
            Blur = rng.NextDouble() < 0.3 ? 1 + (rng.NextDouble() * 1.5) : 0,
            MotionBlur = rng.NextDouble() < 0.2 ? 5 + rng.Next(5) : 0,
            Noise = rng.NextDouble() < 0.3 ? 4 + (rng.NextDouble() * 8) : 0,
            Gain = light switch { 1 => 0.4, 2 => 1.4, 3 => 1.6, _ => 1 },
            Offset = light switch { 1 => 10, 2 => 35, 3 => 50, _ => 0 },
            HotSpot = light == 3 ? 120 : 0,
            DenseClutter = rng.NextDouble() < 0.4,
            JpegQuality = rng.NextDouble() < 0.3 ? 40 : 0,
        };
    }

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
        new("tilt 65–70°") { Tilt = 67 },
        new("width 18 %") { WidthFraction = 0.18 },
        new("blur σ 3") { Blur = 3 },
        new("saturating light") { Gain = 1.7, Offset = 60, HotSpot = 140 },
        new("occluded 50 %") { Occlusion = 0.5 },
        new("dense clutter") { DenseClutter = true },
        new("dense clutter, width 25 %") { DenseClutter = true, WidthFraction = 0.25 },
        new("all mixed") { Mixed = true, Repeats = 3 },
        new("negative (no target)") { Negative = true },
        new("negative, dense clutter") { Negative = true, DenseClutter = true },
    ];
}
