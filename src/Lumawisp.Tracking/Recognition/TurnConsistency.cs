namespace Lumawisp.Tracking;

/// <summary>
/// Keeps the matches that agree on how far the picture is turned in the frame. A true match's frame
/// feature is turned from its picture feature by about the picture's own turn (foreshortening bends it
/// some); wrong matches scatter over the whole circle. So among many wrong matches — a page of text,
/// a crowded desk, glare — the true ones stand out as one peak of the turns' histogram, and dropping
/// the rest before the robust fit gives it a few times the share of true matches to draw from.
/// </summary>
internal static class TurnConsistency
{
    private const int Bins = 36;

    /// <summary>Matches this far (degrees) from the peak's turn are kept.</summary>
    public const double Tolerance = 40;

    /// <summary>Indices of the turns (degrees, any range) within <see cref="Tolerance"/> of the most common turn.</summary>
    public static List<int> Consistent(IReadOnlyList<float> turns)
    {
        var histogram = new int[Bins];
        foreach (var t in turns)
        {
            histogram[Bin(t)]++;
        }

        // The peak of the histogram smoothed over five bins (50°), so a peak split over two bins counts whole.
        var best = 0;
        var bestCount = -1;
        for (var b = 0; b < Bins; b++)
        {
            var sum = 0;
            for (var d = -2; d <= 2; d++)
            {
                sum += histogram[(b + d + Bins) % Bins];
            }

            if (sum > bestCount)
            {
                (best, bestCount) = (b, sum);
            }
        }

        var peak = (best + 0.5) * 360.0 / Bins;
        var kept = new List<int>(bestCount);
        for (var i = 0; i < turns.Count; i++)
        {
            var off = Math.Abs(Wrap(turns[i] - peak));
            if (off <= Tolerance)
            {
                kept.Add(i);
            }
        }

        return kept;
    }

    private static int Bin(float turn) => Math.Clamp((int)(Wrap360(turn) * Bins / 360), 0, Bins - 1);

    private static double Wrap360(double deg)
    {
        var d = deg % 360;
        return d < 0 ? d + 360 : d;
    }

    /// <summary>An angle in (−180, 180].</summary>
    private static double Wrap(double deg)
    {
        var d = Wrap360(deg);
        return d > 180 ? d - 360 : d;
    }
}
