using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Chooses features spread over the picture and over the pyramid levels: features are grouped by
/// grid cell (and level, when asked), and each round takes the next-best feature of every group,
/// strongest first. So one busy corner cannot take them all, and the coarse levels that recognise
/// a small, distant picture keep their share.
/// </summary>
internal static class FeatureSpread
{
    public static int[] Select(IReadOnlyList<KeyPoint> keypoints, int count, int width, int height, bool byLevel = false, int grid = 8)
    {
        if (keypoints.Count <= count)
        {
            return [.. Enumerable.Range(0, keypoints.Count)];
        }

        var groups = new Dictionary<int, List<int>>();
        for (var i = 0; i < keypoints.Count; i++)
        {
            var cx = Math.Clamp((int)(keypoints[i].Pt.X * grid / width), 0, grid - 1);
            var cy = Math.Clamp((int)(keypoints[i].Pt.Y * grid / height), 0, grid - 1);
            var key = (((byLevel ? keypoints[i].Octave : 0) * grid) + cy) * grid + cx;
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = [];
            }

            list.Add(i);
        }

        var lists = groups.Values.ToList();
        foreach (var list in lists)
        {
            list.Sort((a, b) => keypoints[b].Response.CompareTo(keypoints[a].Response));
        }

        var chosen = new List<int>(count);
        for (var rank = 0; chosen.Count < count; rank++)
        {
            var round = lists.Where(l => rank < l.Count).Select(l => l[rank]).ToList();
            if (round.Count == 0)
            {
                break;
            }

            round.Sort((a, b) => keypoints[b].Response.CompareTo(keypoints[a].Response));
            chosen.AddRange(round.Take(count - chosen.Count));
        }

        return [.. chosen];
    }
}
