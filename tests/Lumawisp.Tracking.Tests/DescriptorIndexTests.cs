using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Tests;

/// <summary>The shared index grows and shrinks one target at a time, or many at once, and answers as one made at once over the same targets.</summary>
public sealed class DescriptorIndexTests : IDisposable
{
    private static readonly TrackerSettings Settings = new();
    private readonly List<TargetModel> models = [.. Enumerable.Range(0, 6).Select(i => TargetModelBuilder.Build($"p{i}", Pictures.Get(i), 1.0, Settings))];
    private readonly List<TargetModel> copies = [];

    public void Dispose()
    {
        foreach (var m in models.Concat(copies))
        {
            m.Dispose();
        }
    }

    /// <summary>A target of the first rows of a model's features, under an id of its own: copies share every bucket.</summary>
    private TargetModel Copy(TargetModel m, string id, int rows)
    {
        using var first = m.Descriptors.RowRange(0, rows);
        var copy = new TargetModel(id, m.Gray.Clone(), m.Scale, m.OriginalWidth, m.OriginalHeight, m.WidthUnits, m.Keypoints[..rows], m.Angles[..rows], first.Clone(), m.Anchors, m.Quality);
        copies.Add(copy);
        return copy;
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

    [Fact]
    public void First_looks_grown_into_their_whole_models_hold_what_an_index_of_the_whole_models_holds_and_leave_it_whole_when_removed()
    {
        using var descriptors = FrameDescriptors(2);
        var looks = Enumerable.Range(0, 3).Select(i => TargetModelBuilder.Build($"p{i}", Pictures.Get(i), 1.0, Settings, firstLook: true)).ToList();
        copies.AddRange(looks);
        // A first look's features are its whole model's first, byte for byte; another picture's are not.
        for (var i = 0; i < looks.Count; i++)
        {
            Assert.True(DescriptorIndex.Extends(models[i], looks[i]), $"p{i}");
        }

        Assert.False(DescriptorIndex.Extends(models[1], looks[0]));
        Assert.False(DescriptorIndex.Extends(looks[0], models[0]));

        var grown = new DescriptorIndex(looks);
        grown.Grow([(looks[0], models[0]), (looks[2], models[2])]);
        grown.Grow([(looks[1], models[1])]);
        var whole = new DescriptorIndex(models.Take(3));

        Assert.Equal((whole.Count, whole.Count), (grown.Count, grown.Held));
        Assert.All(models.Take(3), m => Assert.Equal(whole.SlotOf(m), grown.SlotOf(m)));
        Assert.False(grown.Contains(looks[0]));
        // The chains hold the same entries in another order: the same distances, ties in any order.
        static List<string> Distances(DescriptorIndex index, Mat d) =>
            [.. index.Neighbours(d, CandidateVerifier.NeighboursAsked).Select(m => string.Join(" ", m.Select(n => n.Distance)))];
        Assert.Equal(Distances(whole, descriptors), Distances(grown, descriptors));
        var votes = grown.Vote(descriptors, grown.Slots, Settings.RatioTest, new HashSet<int>());
        Assert.Equal(grown.SlotOf(models[2]), Array.IndexOf(votes, votes.Max()));

        grown.Remove(models[0]);
        grown.Remove(models[2]);
        var rest = new DescriptorIndex([models[1]]);
        Assert.Equal(rest.Count, grown.Count);
        Assert.Equal(Answers(rest, descriptors), Answers(grown, descriptors));
        Assert.Throws<ArgumentException>(() => grown.Grow([(models[1], models[3])]));
    }

    [Theory]
    [InlineData("over the searched size, then back under it", 20, 5)]

    [InlineData("over what a bucket's count holds, then mostly removed (the chains rebuilt)", 260, 250)]
    public void Copies_of_one_picture_taken_out_give_the_neighbours_an_index_of_the_rest_gives(string why, int count, int removed)
    {
        var all = Enumerable.Range(0, count).Select(i => Copy(models[2], $"c{i}", 100)).ToList();
        using var descriptors = all[0].Descriptors.Clone();
        var grown = new DescriptorIndex();
        grown.AddRange(all);
        // Every bucket a copy's feature is in holds all the copies: too many to be searched.
        Assert.All(Answers(grown, descriptors), a => Assert.Equal("", a));

        // Every other copy goes, so the rest are spread over the slots and the chains.
        var gone = all.Where((_, i) => i % 2 == 1).Concat(all.Where((_, i) => i % 2 == 0)).Take(removed).ToList();
        gone.ForEach(grown.Remove);
        var rest = new DescriptorIndex(all.Except(gone));

        var answers = Answers(grown, descriptors);
        Assert.True(answers.Count(a => a.Length > 0) > 50, why);
        Assert.Equal(Answers(rest, descriptors), answers);
        Assert.Equal(rest.Count, grown.Count);
    }

    [Fact]
    public void Targets_joining_after_the_chains_were_rebuilt_give_the_neighbours_an_index_of_them_all_gives()
    {
        using var descriptors = FrameDescriptors(4);
        var grown = new DescriptorIndex(models);
        // Most of the descriptors gone: the chains are rebuilt over the two left, in the pages already made.
        foreach (var i in new[] { 0, 2, 4, 5 })
        {
            grown.Remove(models[i]);
        }

        Assert.True(models.Where((_, i) => i is 0 or 2 or 4 or 5).Sum(m => m.Descriptors.Rows) > 4096);
        grown.Add(models[4]);
        grown.AddRange([models[0], models[5]]);
        var fresh = new DescriptorIndex([models[1], models[3], models[4], models[0], models[5]]);

        Assert.Equal(fresh.Count, grown.Count);
        Assert.Equal(Answers(fresh, descriptors), Answers(grown, descriptors));
        var votes = grown.Vote(descriptors, grown.Slots, Settings.RatioTest, new HashSet<int>());
        Assert.Equal(grown.SlotOf(models[4]), Array.IndexOf(votes, votes.Max()));
    }
}
