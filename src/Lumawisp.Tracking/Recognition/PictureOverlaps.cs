using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Which registered targets show one picture: a copy of another (the same file twice, the same
/// picture captured twice) or a part of one (a crop inside it). Found once, when a target joins:
/// a sample of its features is looked up among the others', and a target whose matches fit one
/// homography that covers most of either picture is the same picture. Features such targets
/// share are evidence for each of them, not an ambiguity between them; pictures that only share
/// a part (a logo, an overlap) stay apart, so the ratio test still keeps them from being confused.
/// </summary>
internal sealed class PictureOverlaps
{
    private const int SampleRows = 256;
    private const int CloseDistance = 40;
    // One picture gives dozens of agreeing matches among a sample this size, most of its close
    // pairs agreeing; two plain pictures can line up a dozen edge matches by chance (found so
    // between two different wallpapers' tiles).
    private const int MinMatches = 30;
    private const double MinAgreeing = 0.5;
    private const double ReprojectionPixels = 3;

    /// <summary>
    /// Share of the area a picture's own features span that the agreeing matches must span, for the
    /// picture to lie inside the other (a picture's features rarely reach its plain parts and edges).
    /// </summary>
    private const double MinCoverage = 0.7;

    private readonly Dictionary<int, HashSet<int>> related = [];

    public bool AreRelated(int a, int b) => related.TryGetValue(a, out var set) && set.Contains(b);

    public IReadOnlySet<int> Of(int slot) => related.TryGetValue(slot, out var set) ? set : [];

    /// <summary>The slots of the other indexed targets that show the same picture as <paramref name="model"/>, indexed in <paramref name="ownSlot"/>.</summary>
    public static List<int> Find(TargetModel model, DescriptorIndex index, int ownSlot)
    {
        var rows = model.Descriptors.Rows;
        if (rows == 0 || index.Count < 2)
        {
            return [];
        }

        var step = Math.Max(1, rows / SampleRows);
        var picked = Enumerable.Range(0, rows).Where(r => r % step == 0).Take(SampleRows).ToArray();
        using var sample = new Mat(picked.Length, model.Descriptors.Cols, model.Descriptors.Type());
        var row = new byte[model.Descriptors.Cols];
        for (var i = 0; i < picked.Length; i++)
        {
            Marshal.Copy(model.Descriptors.Ptr(picked[i]), row, 0, row.Length);
            Marshal.Copy(row, 0, sample.Ptr(i), row.Length);
        }

        var pairs = new Dictionary<int, (List<Point2f> Mine, List<Point2f> Theirs)>();
        // Its own and two more, so that copies already registered each get the feature.
        var neighbours = index.Neighbours(sample, 3);
        for (var i = 0; i < neighbours.Length; i++)
        {
            var owners = new HashSet<int>();
            foreach (var near in neighbours[i] ?? [])
            {
                var slot = index.Owner(near.TrainIdx);
                if (slot == ownSlot || near.Distance > CloseDistance || !owners.Add(slot))
                {
                    continue;
                }

                if (!pairs.TryGetValue(slot, out var pair))
                {
                    pairs[slot] = pair = ([], []);
                }

                pair.Mine.Add(model.Keypoints[picked[i]]);
                pair.Theirs.Add(index.Model(slot).Keypoints[index.LocalRow(near.TrainIdx)]);
            }
        }

        return [.. pairs.Where(p => p.Value.Mine.Count >= MinMatches && OnePicture(model, index.Model(p.Key), p.Value.Mine, p.Value.Theirs)).Select(p => p.Key)];
    }

    public void Add(int slot, IEnumerable<int> sameAs)
    {
        foreach (var other in sameAs)
        {
            Set(slot).Add(other);
            Set(other).Add(slot);
        }
    }

    public void Remove(int slot)
    {
        if (!related.Remove(slot, out var set))
        {
            return;
        }

        foreach (var other in set)
        {
            related[other].Remove(slot);
        }
    }

    private HashSet<int> Set(int slot) => related.TryGetValue(slot, out var set) ? set : related[slot] = [];

    /// <summary>The matches agree on one mapping, and what agrees covers most of one of the two pictures.</summary>
    private static bool OnePicture(TargetModel mine, TargetModel theirs, List<Point2f> a, List<Point2f> b)
    {
        using var from = Mat.FromArray(a);
        using var to = Mat.FromArray(b);
        using var mask = new Mat();
        using var h = Cv2.FindHomography(from, to, HomographyMethods.Ransac, ReprojectionPixels, mask);
        var agreeing = h.Empty() ? 0 : Cv2.CountNonZero(mask);
        if (agreeing < MinMatches || agreeing < MinAgreeing * a.Count)
        {
            return false;
        }

        return Spanned(a, mask, mine) >= MinCoverage || Spanned(b, mask, theirs) >= MinCoverage;
    }

    private static double Spanned(List<Point2f> points, Mat mask, TargetModel model)
    {
        var all = Cv2.ContourArea(Cv2.ConvexHull(model.Keypoints));
        return all > 0 ? CandidateVerifier.InlierCoverage(points, mask, model) * model.Width * model.Height / all : 0;
    }
}
