using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Tests;

/// <summary>The shared index grows and shrinks one target at a time, or many at once, and answers as one made at once over the same targets.</summary>
public sealed class DescriptorIndexTests : IDisposable
{
    private static readonly TrackerSettings Settings = new();
    private readonly List<TargetModel> models = [.. Enumerable.Range(0, 6).Select(i => TargetModelBuilder.Build($"p{i}", Pictures.Get(i), 1.0, Settings))];

    public void Dispose()
    {
        foreach (var m in models)
        {
            m.Dispose();
        }
    }

    private static Mat FrameDescriptors(int picture)
    {
        var (frame, _, _) = Pictures.View(picture, new Placement(320, 240, 320, 25, 40, 15), 11);
        using var gray = FrameMats.ToGray(frame);
        using var orb = FrameFeatures.CreateDetector(Settings);
        using var features = FrameFeatures.Detect(orb, gray, null, Settings.FrameFeatures);
        return features.Descriptors.Clone();
    }

    /// <summary>Each frame feature's neighbours as (target, its row, distance), nearest first.</summary>
    private static List<string> Answers(DescriptorIndex index, Mat descriptors) =>
        [.. index.Neighbours(descriptors, CandidateVerifier.NeighboursAsked).Select(m => string.Join(" ", m.Select(d =>
            $"{index.Model(index.Owner(d.TrainIdx)).Id}:{index.LocalRow(d.TrainIdx)}:{d.Distance}")))];

    [Fact]
    public void Targets_added_and_removed_one_at_a_time_give_the_neighbours_an_index_of_the_rest_gives()
    {
        using var descriptors = FrameDescriptors(3);
        var grown = new DescriptorIndex();
        foreach (var m in models)
        {
            grown.Add(m);
        }

        grown.Remove(models[1]);
        grown.Remove(models[4]);
        var rest = new DescriptorIndex(models.Where((_, i) => i is not 1 and not 4));

        var answers = Answers(grown, descriptors);
        Assert.Equal(Answers(rest, descriptors), answers);
        Assert.DoesNotContain(answers, a => a.Contains("p1:", StringComparison.Ordinal) || a.Contains("p4:", StringComparison.Ordinal));
        Assert.Equal(rest.Count, grown.Count);
        var votes = grown.Vote(descriptors, grown.Slots, Settings.RatioTest, new HashSet<int>());
        Assert.Equal(grown.SlotOf(models[3]), Array.IndexOf(votes, votes.Max()));
    }

    [Fact]
    public void Targets_joining_all_at_once_give_the_index_they_give_one_by_one()
    {
        using var descriptors = FrameDescriptors(2);
        var oneByOne = new DescriptorIndex();
        foreach (var m in models)
        {
            oneByOne.Add(m);
        }

        // Enough descriptors at once for the tables to be chained side by side.
        var atOnce = new DescriptorIndex();
        atOnce.AddRange(models.Take(1).ToList());
        atOnce.AddRange(models.Skip(1).ToList());

        Assert.True(models.Skip(1).Sum(m => m.Descriptors.Rows) >= DescriptorIndex.ParallelRows, $"{models.Skip(1).Sum(m => m.Descriptors.Rows)} descriptors");
        Assert.Equal(oneByOne.Count, atOnce.Count);
        Assert.All(models, m => Assert.Equal(oneByOne.SlotOf(m), atOnce.SlotOf(m)));
        Assert.Equal(Answers(oneByOne, descriptors), Answers(atOnce, descriptors));
    }

    [Fact]
    public void A_tracker_given_its_targets_at_once_finds_the_pictures_at_the_corners_one_by_one_gives()
    {
        var frames = Enumerable.Range(0, 3).Select(i => 1 + (2 * i)).Select(p => Pictures.View(p, new Placement(320 + (10 * p), 240, 280, 20, 30 * p, 10), 7 + p).Frame).ToList();
        IReadOnlyList<string> Found(bool atOnce)
        {
            using var tracker = new ImageTracker(Settings);
            var built = Enumerable.Range(0, 6).Select(i => TargetModelBuilder.Build($"p{i}", Pictures.Get(i), 1.0, Settings)).ToList();
            if (atOnce)
            {
                tracker.AddModels(built);
            }
            else
            {
                built.ForEach(tracker.AddModel);
            }

            return [.. frames.SelectMany(f =>
            {
                tracker.Reset();
                return tracker.Process(f, SyntheticScene.Camera()).Targets.Select(t => $"{t.TargetId} {string.Join(" ", t.Corners)}");
            })];
        }

        var oneByOne = Found(atOnce: false);
        Assert.Equal(["p1", "p3", "p5"], oneByOne.Select(f => f.Split(' ')[0]));
        Assert.Equal(oneByOne, Found(atOnce: true));
    }
}
