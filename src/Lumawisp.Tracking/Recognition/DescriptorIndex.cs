using OpenCvSharp;
using OpenCvSharp.Flann;

namespace Lumawisp.Tracking;

/// <summary>
/// One nearest-neighbour index over the descriptors of all registered targets, so a frame is
/// matched once however many targets there are; each match votes for the target that owns it.
/// Uses FLANN's locality-sensitive hashing for binary descriptors (or brute force, for comparison).
/// </summary>
internal sealed class DescriptorIndex : IDisposable
{
    // Any fixed value will do; it only has to be the same for every build.
    private const ulong HashSeed = 0x4C756D61;

    private const int RowsPerSearch = 640;

    private readonly DescriptorMatcher matcher;
    private readonly int[] owner;
    private readonly int[] local;
    private readonly Mat merged;

    public DescriptorIndex(IReadOnlyList<TargetModel> models, bool useHashing = true, int tables = 16, int keyBits = 20, int probe = 0, int checks = 16)
    {
        var parts = models.Where(m => m.Descriptors.Rows > 0).ToList();
        owner = new int[parts.Sum(m => m.Descriptors.Rows)];
        local = new int[owner.Length];
        var at = 0;
        foreach (var m in parts)
        {
            var slot = IndexOf(models, m);
            var rows = m.Descriptors.Rows;
            Array.Fill(owner, slot, at, rows);
            for (var i = 0; i < rows; i++)
            {
                local[at + i] = i;
            }

            at += rows;
        }

        merged = new Mat();
        if (parts.Count > 0)
        {
            Cv2.VConcat([.. parts.Select(p => p.Descriptors)], merged);
        }

        matcher = useHashing
            ? new FlannBasedMatcher(new LshIndexParams(tables, keyBits, probe), new SearchParams(checks))
            : new BFMatcher(NormTypes.Hamming);
        if (owner.Length > 0)
        {
            matcher.Add([merged]);
            TrainSeeded(matcher);
        }
    }

    public int Count => owner.Length;

    /// <summary>
    /// Votes per model slot: frame features whose best match passes the ratio test against the
    /// second best (from any target) count for the best one's target.
    /// </summary>
    public int[] Vote(Mat frameDescriptors, int modelCount, double ratio, IReadOnlySet<int> skip) =>
        Vote(Neighbours(frameDescriptors, 2), modelCount, ratio, skip);

    /// <summary>The nearest descriptors of every frame feature among all targets', nearest first (up to k).</summary>
    public DMatch[][] Neighbours(Mat frameDescriptors, int k)
    {
        var rows = frameDescriptors.Rows;
        if (owner.Length < 2 || rows == 0)
        {
            return [];
        }

        if (rows < 2 * RowsPerSearch)
        {
            return matcher.KnnMatch(frameDescriptors, k);
        }

        // The search only reads the index, so parts of the frame can be searched at once; the
        // neighbours are the same whatever the split.
        var parts = (rows + RowsPerSearch - 1) / RowsPerSearch;
        var found = new DMatch[parts][][];
        Parallel.For(0, parts, p =>
        {
            var from = p * RowsPerSearch;
            using var part = frameDescriptors.RowRange(from, Math.Min(rows, from + RowsPerSearch));
            var matches = matcher.KnnMatch(part, k);
            foreach (var m in matches)
            {
                for (var j = 0; j < m.Length; j++)
                {
                    m[j].QueryIdx += from;
                }
            }

            found[p] = matches;
        });
        return [.. found.SelectMany(f => f)];
    }

    /// <summary>The model slot that owns an indexed descriptor.</summary>
    public int Owner(int trainIdx) => owner[trainIdx];

    /// <summary>The descriptor's row in its own model.</summary>
    public int LocalRow(int trainIdx) => local[trainIdx];

    /// <summary>Votes from neighbours found by <see cref="Neighbours"/>.</summary>
    public int[] Vote(DMatch[][] matches, int modelCount, double ratio, IReadOnlySet<int> skip)
    {
        var votes = new int[modelCount];
        foreach (var m in matches)
        {
            if (m.Length == 0)
            {
                continue;
            }

            var target = owner[m[0].TrainIdx];
            // A nearer neighbour from the same target is no evidence of ambiguity between targets:
            // the first from another target decides.
            var other = 1;
            while (other < m.Length && owner[m[other].TrainIdx] == target)
            {
                other++;
            }

            var passes = other == m.Length || m[0].Distance < ratio * m[other].Distance;
            if (passes && m[0].Distance <= 64 && !skip.Contains(target))
            {
                votes[target]++;
            }
        }

        return votes;
    }

    public void Dispose()
    {
        matcher.Dispose();
        merged.Dispose();
    }

    /// <summary>
    /// LSH draws its hash bits from OpenCV's per-thread generator, whose state depends on whatever
    /// that thread ran before; a fixed seed gives the same tables, and so the same votes, for the
    /// same targets on any thread. The caller's generator state is put back afterwards.
    /// </summary>
    private static void TrainSeeded(DescriptorMatcher matcher)
    {
        var outer = Cv2.GetTheRNG().State;
        Cv2.SetTheRNG(HashSeed);
        try
        {
            matcher.Train();
        }
        finally
        {
            Cv2.SetTheRNG(outer);
        }
    }

    private static int IndexOf(IReadOnlyList<TargetModel> models, TargetModel m)
    {
        for (var i = 0; i < models.Count; i++)
        {
            if (ReferenceEquals(models[i], m))
            {
                return i;
            }
        }

        return -1;
    }
}
