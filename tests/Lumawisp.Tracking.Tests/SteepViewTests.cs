using System.Collections.Concurrent;
using Lumawisp.Tracking.Testing;

namespace Lumawisp.Tracking.Tests;

/// <summary>A picture seen at 60° or more, where its straight-on features hardly match, is still recognised and placed.</summary>
public sealed class SteepViewTests
{
    private static readonly CameraIntrinsics Camera = SyntheticScene.Camera();
    private static readonly int[] Axes = [0, 45, 90, 135, 180, 225, 270, 315];

    [Theory]
    [InlineData(300, 60, 0.9)]
    [InlineData(440, 65, 0.75)]
    public void Steeply_tilted_pictures_are_recognised_every_way_with_accurate_corners(double width, double tilt, double minRate)
    {
        // Each of the six pictures, tilted away at its top, right, bottom and left and in between.
        var views = (from picture in Enumerable.Range(0, 6)
                     from axis in Axes
                     select (picture, axis)).ToArray();
        var misses = new ConcurrentBag<string>();
        var errors = new ConcurrentBag<double>();
        var wrong = new ConcurrentBag<string>();
        using var trackers = new ThreadLocal<ImageTracker>(() => Pictures.TrackerWithThemes(), trackAllValues: true);
        Parallel.For(0, views.Length, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            var (picture, axis) = views[i];
            var placement = new Placement(320, 240, width, tilt, axis, (i * 37) % 360);
            var (frame, truth, _) = Pictures.View(picture, placement, 500 + i);
            var tracker = trackers.Value!;
            tracker.Reset();
            var result = tracker.Process(frame, Camera);
            foreach (var other in result.Targets.Where(t => t.TargetId != $"p{picture}"))
            {
                wrong.Add($"view {i}: {other.TargetId}");
            }

            var seen = result.Find($"p{picture}");
            if (seen is null)
            {
                misses.Add($"p{picture} axis {axis}");
                return;
            }

            errors.Add(SyntheticScene.CornerError(seen.Corners, truth));
        });
        foreach (var t in trackers.Values)
        {
            t.Dispose();
        }

        Assert.Empty(wrong);
        var rate = 1.0 - (misses.Count / (double)views.Length);
        Assert.True(rate >= minRate, $"recognised {rate:P0}; missed: {string.Join(", ", misses.Order())}");
        Assert.True(errors.Max() <= 3.0, $"worst corner error {errors.Max():F2} px");
    }
}
