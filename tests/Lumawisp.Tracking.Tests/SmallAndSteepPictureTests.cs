using Lumawisp.Tracking.Testing;

namespace Lumawisp.Tracking.Tests;

/// <summary>
/// Pictures whose corners show finer than the frame detector's patch: a fifth of a 640 × 480 frame
/// high on a crowded desk, or seen at 68–72°. Each is found on its first frame, alone, with nothing
/// followed before it.
/// </summary>
public class SmallAndSteepPictureTests
{
    public static TheoryData<string, int, bool, Placement> Views => new()
    {
        // Picture, whether the desk is crowded, and where (the width of a crowded-desk view comes from 18 % of the frame's height).
        { "small, crowded desk, tilted 35°", 0, true, new Placement(200, 150, 0, 35, 0, 0) },
        { "small, crowded desk, another picture", 4, true, new Placement(200, 150, 0, 35, 0, 0) },
        { "68°, right side away", 0, false, new Placement(320, 240, 260, 68, 90, 10) },
        { "70°, bottom away, turned", 1, false, new Placement(320, 240, 260, 70, 180, 20) },
        { "72°, left side away", 4, false, new Placement(320, 240, 260, 72, 270, 30) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_small_or_steeply_seen_picture_is_found_on_one_frame(string name, int picture, bool crowded, Placement at)
    {
        using var tracker = TrackerWithSix();
        var shown = Pictures.Get(picture);
        using var desk = crowded
            ? HardScenes.Clutter(50 + (int)(at.CentreX / 80) + (picture * 7), [Pictures.Get(6), Pictures.Get(7), Pictures.Get(8)], 640, 480)
            : SyntheticScene.Background(60 + (int)(at.TiltAxisDeg / 90));
        var placed = crowded ? at with { WidthPixels = 480 * 0.18 * shown.Cols / shown.Rows } : at;
        var (frame, truth) = HardScenes.View(shown, desk, placed, name.Length);

        var result = tracker.Process(frame, SyntheticScene.Camera());

        var seen = Assert.Single(result.Targets);
        Assert.Equal($"p{picture}", seen.TargetId);
        var worst = Enumerable.Range(0, 4).Max(i => seen.Corners[i].DistanceTo(truth[i]));
        Assert.True(worst <= 2.0, $"{name}: a corner is {worst:F2} px off (at most 2)");
    }

    /// <summary>The second, enlarged look at a frame where nothing was found must not find what is not there either.</summary>
    [Theory]
    [InlineData(640, 480)]
    [InlineData(1280, 720)]
    public void Nothing_is_found_on_crowded_desks_without_the_pictures(int width, int height)
    {
        using var page = HardScenes.TextPage(7);
        using var tracker = TrackerWithSix();
        tracker.AddTarget("page", page);
        var reported = new List<string>();
        for (var seed = 0; seed < 6; seed++)
        {
            using var desk = HardScenes.Clutter(200 + seed, [Pictures.Get(6), Pictures.Get(7), Pictures.Get(8)], width, height);
            var (frame, _) = HardScenes.View(null, desk, new Placement(0, 0, 1, 0, 0, 0), seed);

            tracker.Reset();
            var result = tracker.Process(frame, SyntheticScene.Camera(width, height));

            reported.AddRange(result.Targets.Select(t => $"desk {seed}: {t.TargetId}"));
        }

        Assert.True(reported.Count == 0, string.Join("; ", reported));
    }

    private static ImageTracker TrackerWithSix()
    {
        var tracker = new ImageTracker(new TrackerSettings { Smoothing = false });
        for (var p = 0; p < 6; p++)
        {
            tracker.AddTarget($"p{p}", Pictures.Get(p));
        }

        return tracker;
    }
}
