/*
 * Renders pictures into difficult scenes and checks that a tracker finds them in a single frame,
 * or finds nothing when they are absent. HardScenes.View gives the frame with the true corners,
 * TrackerWith makes a tracker that knows the pictures, and AssertFound compares the two. Glare and
 * covering are handed to View as a change to the frame, so the true corners stay those of the
 * uncovered picture.
 */
using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Tests;

/// <summary>Pictures and scenes where recognition's features go elsewhere or change: text, clutter, glare.</summary>
public class HardPictureTests
{
    public static TheoryData<string, Placement> PageViews => new()
    {
        { "straight", new Placement(320, 240, 230, 0, 0, 5) },
        { "tilted 45°", new Placement(320, 240, 260, 45, 90, -10) },
        { "tilted 45° the other way, turned", new Placement(330, 250, 260, 45, 200, 30) },
    };

    [Theory]
    [MemberData(nameof(PageViews))]
    public void A_printed_page_of_text_is_found_with_accurate_corners(string name, Placement at)
    {
        using var page = HardScenes.TextPage(7);
        using var desk = SyntheticScene.Background(11);
        using var tracker = TrackerWith(("page", page));
        // The name's length serves as the seed, so each view gets its own repeatable one: 8 for
        // "straight", 10 for "tilted 45°".
        var (frame, truth) = HardScenes.View(page, desk, at, name.Length);

        AssertFound(tracker.Process(frame, SyntheticScene.Camera()), "page", truth, 2.0);
    }

    [Fact]
    public void A_picture_a_quarter_of_the_frame_high_is_found_on_a_crowded_desk()
    {
        // The clutter is made from pictures 6 to 8, which the tracker doesn't know, so picture 1
        // is the only right answer.
        using var desk = HardScenes.Clutter(5, [Pictures.Get(6), Pictures.Get(7), Pictures.Get(8)], 1280, 720);
        using var tracker = TrackerWith(("p1", Pictures.Get(1)));
        var picture = Pictures.Get(1);

        // A quarter of the frame's height: the width that gives it, for the picture's shape.
        var width = 720 * 0.25 * picture.Cols / picture.Rows;
        // A quarter of 720 is 180 px; a 4:3 picture would then be 240 px wide.
        var (frame, truth) = HardScenes.View(picture, desk, new Placement(820, 300, width, 20, 60, 15), 3);

        AssertFound(tracker.Process(frame, SyntheticScene.Camera(1280, 720)), "p1", truth, 3.0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_picture_under_light_that_clips_its_bright_half_is_found(int picture)
    {
        using var desk = SyntheticScene.Background(21);
        using var tracker = TrackerWith(("p", Pictures.Get(picture)));
        var (frame, truth) = HardScenes.View(Pictures.Get(picture), desk, new Placement(320, 240, 300, 20, 30, 10), 9, f => HardScenes.Glare(f, 1.7, 60, 140));

        AssertFound(tracker.Process(frame, SyntheticScene.Camera()), "p", truth, 2.0);
    }

    [Theory]
    [InlineData("page", 2, 0, 300)]
    [InlineData("photograph 0", 0, 20, 360)]
    [InlineData("photograph 3", 3, 20, 360)]
    public void A_picture_half_covered_by_another_sheet_is_found(string name, int side, double tilt, double width)
    {
        // The last character gives the picture's number: "photograph 3" is 3. It is cloned because
        // using disposes it, while the Mat from Pictures.Get is shared with other tests.
        using var picture = name == "page" ? HardScenes.TextPage(7) : Pictures.Get(name[^1] - '0').Clone();
        using var desk = SyntheticScene.Background(31 + side);
        using var tracker = TrackerWith(("p", picture));
        // Side and tilt also vary the direction and the seeds: side 2 with tilt 0 gives direction
        // 220 and cover seed 41, and a tilt of 20 gives 42.
        var (frame, truth) = HardScenes.View(picture, desk, new Placement(320, 240, width, tilt, 40 + (90 * side), 8), 12 + side, f => HardScenes.CoverHalf(f, side, 41 + (int)(tilt / 20)));

        AssertFound(tracker.Process(frame, SyntheticScene.Camera()), "p", truth, 2.0);
    }

    [Fact]
    public void Nothing_is_found_on_a_crowded_desk_or_in_glare_without_the_pictures()
    {
        using var page = HardScenes.TextPage(7);
        using var tracker = TrackerWith(("page", page), ("p0", Pictures.Get(0)), ("p1", Pictures.Get(1)), ("p3", Pictures.Get(3)));
        for (var seed = 0; seed < 4; seed++)
        {
            using var desk = HardScenes.Clutter(100 + seed, [Pictures.Get(6), Pictures.Get(7), Pictures.Get(8)], 640, 480);
            // Without a picture the placement has no effect on what is expected. Desks 0 and 2 are
            // plain, 1 and 3 have glare.
            var (frame, _) = HardScenes.View(null, desk, new Placement(0, 0, 1, 0, 0, 0), seed, seed % 2 == 0 ? null : f => HardScenes.Glare(f, 1.7, 60, 140));

            // Each desk is searched afresh, with nothing carried over from the one before.
            tracker.Reset();
            var result = tracker.Process(frame, SyntheticScene.Camera());

            Assert.True(result.Targets.Count == 0, $"desk {seed}: reported {string.Join(", ", result.Targets.Select(t => t.TargetId))}");
        }
    }

    /// <summary>
    /// The caller owns the tracker and disposes it. Smoothing is off so that the corners are those
    /// measured in the one frame.
    /// </summary>
    private static ImageTracker TrackerWith(params (string Id, Mat Picture)[] pictures)
    {
        var tracker = new ImageTracker(new TrackerSettings { Smoothing = false });
        foreach (var (id, picture) in pictures)
        {
            tracker.AddTarget(id, picture);
        }

        return tracker;
    }

    /// <summary>
    /// Single also fails when a second target is reported. Corners are compared by index, so a
    /// picture found in the right place but turned by 180° is wrong, and the worst corner decides
    /// instead of an average that could hide it.
    /// </summary>
    private static void AssertFound(FrameResult result, string id, PixelPoint[] truth, double tolerance)
    {
        var seen = Assert.Single(result.Targets);
        Assert.Equal(id, seen.TargetId);
        var worst = Enumerable.Range(0, 4).Max(i => seen.Corners[i].DistanceTo(truth[i]));
        Assert.True(worst <= tolerance, $"a corner is {worst:F2} px off (at most {tolerance:F1})");
    }
}
