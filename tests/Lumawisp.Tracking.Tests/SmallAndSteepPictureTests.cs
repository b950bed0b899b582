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
        using var tracker = new ImageTracker(new TrackerSettings { Smoothing = false });
        for (var p = 0; p < 6; p++)
        {
            tracker.AddTarget($"p{p}", Pictures.Get(p));
        }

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
}
