using Lumawisp.Tracking.Samples;
using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Bench;

/// <summary>One benchmark frame: n registered pictures laid out in separate cells, with their true corners.</summary>
internal sealed record Scene(Mat Frame, Dictionary<string, PixelPoint[]> Truth)
{
    public static string Name(int picture) => $"t{picture:000}";

    /// <summary>Pictures in a grid of cells over a 640 × 480 frame, each turned and tilted a little, shifted by <paramref name="shift"/> pixels.</summary>
    public static Scene Make(int count, int seed, double shift, IReadOnlyList<Mat> pictures)
    {
        var rng = new Random(seed);
        var (cols, rows) = count switch { 1 => (1, 1), <= 4 => (2, 2), _ => (5, 2) };
        var cellW = 640.0 / cols;
        var cellH = 480.0 / rows;
        var frame = SyntheticScene.Background(seed);
        var truth = new Dictionary<string, PixelPoint[]>();
        var chosen = Enumerable.Range(0, pictures.Count).OrderBy(_ => rng.Next()).Take(count).ToList();
        var k = SyntheticScene.Camera();
        for (var i = 0; i < count; i++)
        {
            var p = chosen[i];
            var cx = ((i % cols) + 0.5) * cellW;
            var cy = ((i / cols) + 0.5) * cellH;
            var placement = new Placement(cx + shift, cy, Math.Min(cellW, cellH * 4 / 3) * 0.8, rng.Next(30), rng.Next(360), rng.Next(-30, 30));
            var (h, corners, _) = SyntheticScene.Place(640, 480, placement, k);
            SyntheticScene.Draw(frame, pictures[p], h);
            truth[Name(p)] = corners;
        }

        SyntheticScene.Finish(frame, rng, 0.8 + (rng.NextDouble() * 0.4), rng.Next(-10, 10), 0.8, 3);
        return new Scene(frame, truth);
    }

    public static List<Mat> Pictures(int count) => [.. Enumerable.Range(0, count).Select(i => SamplePictures.Create(i))];
}
