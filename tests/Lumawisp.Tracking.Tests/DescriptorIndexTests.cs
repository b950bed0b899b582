using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Tests;

/// <summary>The shared index grows and shrinks one target at a time and answers as one made at once over the same targets.</summary>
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
}
