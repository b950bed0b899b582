/*
 * Checks that one tracker holding ManyPictures.Count targets reports them all from a single
 * composed view, once without recognition budget and once with a minute of it. The same still view
 * is processed repeatedly with rising timestamps until every target is seen, so the first count
 * shows how far one frame gets and the last shows that the others follow.
 */
using Lumawisp.Tracking.Testing;

namespace Lumawisp.Tracking.Tests;

public sealed class ManyPicturesTests
{
    private static readonly Lazy<List<OpenCvSharp.Mat>> Twenty = new(ManyPictures.Pictures);

    [Theory]
    [InlineData(0, 4, 4)] // no time budget: only the candidates every frame verifies
    [InlineData(60_000, 16, 20)] // time to spare: candidates go on being verified while slots are free
    public void Twenty_pictures_in_one_view_are_all_reported_and_none_wrongly(double budgetMs, int leastOnFirstFrame, int mostOnFirstFrame)
    {
        using var tracker = new ImageTracker(new TrackerSettings { Smoothing = false, RecognitionBudgetMs = budgetMs });
        for (var i = 0; i < ManyPictures.Count; i++)
        {
            tracker.AddTarget(ManyPictures.Name(i), Twenty.Value[i]);
        }

        var (frame, truth) = ManyPictures.Scene(Twenty.Value, 3);
        var view = Pictures.Frame(frame);
        frame.Dispose();
        var camera = SyntheticScene.Camera(ManyPictures.Width, ManyPictures.Height);

        var counts = new List<int>();
        IReadOnlyList<TargetObservation> seen = [];
        // Ends at the first frame that reports every target. After 30 frames it gives up, so a
        // target that never appears fails the count below.
        for (var f = 0; f < 30 && seen.Count < ManyPictures.Count; f++)
        {
            seen = tracker.Process(view.WithTimestamp(f / 30.0), camera).Targets;
            counts.Add(seen.Count);
            Assert.All(seen, t => Assert.True(
                SyntheticScene.CornerError(t.Corners, truth[t.TargetId]) < 2.0,
                $"frame {f}: {t.TargetId} is {SyntheticScene.CornerError(t.Corners, truth[t.TargetId]):F1} px off"));
        }

        Assert.InRange(counts[0], leastOnFirstFrame, mostOnFirstFrame);
        Assert.Equal(ManyPictures.Count, seen.Count);
        // The count alone would also accept one id reported twice.
        Assert.Equal(ManyPictures.Count, seen.Select(t => t.TargetId).Distinct().Count());
    }

    [Fact]
    public void Twenty_pictures_are_followed_at_once_by_default() => Assert.Equal(20, new TrackerSettings().MaxTrackedTargets);
}
