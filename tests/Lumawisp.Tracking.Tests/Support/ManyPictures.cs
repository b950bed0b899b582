using Lumawisp.Tracking.Samples;
using OpenCvSharp;

namespace Lumawisp.Tracking.Testing;

/// <summary>
/// Twenty of our pictures in view at once: a 5 × 4 grid over a 1280 × 720 frame, each a little
/// tilted and turned, seeded (or the same layout in a smaller frame). Shared by the tests and the benchmark.
/// </summary>
internal static class ManyPictures
{
    public const int Count = 20;
    public const int Width = 1280;
    public const int Height = 720;

    public static string Name(int picture) => $"m{picture:00}";

    /// <summary>The frame and each picture's true corners, the whole layout shifted by <paramref name="shift"/> pixels.</summary>
    public static (Mat Frame, Dictionary<string, PixelPoint[]> Truth) Scene(IReadOnlyList<Mat> pictures, int seed, double shift = 0, int width = Width, int height = Height)
    {
        var rng = new Random(seed);
        const int Cols = 5, Rows = 4;
        double cellW = (double)width / Cols, cellH = (double)height / Rows;
        var k = SyntheticScene.Camera(width, height);
        var frame = SyntheticScene.Background(seed, width, height);
        var truth = new Dictionary<string, PixelPoint[]>();
        for (var i = 0; i < Count; i++)
        {
            var cx = ((i % Cols) + 0.5) * cellW;
            var cy = ((i / Cols) + 0.5) * cellH;
            var placement = new Placement(cx + shift, cy, cellH * 4 / 3 * 0.85, rng.Next(25), rng.Next(360), rng.Next(-20, 20));
            var (h, corners, _) = SyntheticScene.Place(pictures[i].Cols, pictures[i].Rows, placement, k);
            SyntheticScene.Draw(frame, pictures[i], h);
            truth[Name(i)] = corners;
        }

        SyntheticScene.Finish(frame, rng, 0.9 + (rng.NextDouble() * 0.2), rng.Next(-10, 10), 0.8, 3);
        return (frame, truth);
    }

    /// <summary>Our pictures 0–19 (the six themes and fourteen seeded compositions).</summary>
    public static List<Mat> Pictures() => [.. Enumerable.Range(0, Count).Select(i => SamplePictures.Create(i))];
}
