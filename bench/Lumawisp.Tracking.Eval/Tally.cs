namespace Lumawisp.Tracking.Eval;

/// <summary>
/// What one method did on a group of frames. A positive is recognised when the right target is
/// reported with a mean corner error within 2 % of the frame width; reported farther off, or any
/// other target reported, it is wrong-but-accepted; anything reported on a negative is a false positive.
/// </summary>
internal sealed class Tally
{
    public const double Tolerance = 0.02;

    private readonly List<double> errors = [];
    private readonly List<double> ms = [];

    public int Positives { get; private set; }

    public int Negatives { get; private set; }

    public int Recognised => errors.Count;

    public int Wrong { get; private set; }

    public int FalsePositives { get; private set; }

    public static (bool Recognised, bool Wrong, bool FalsePositive, double Error) Judge(TestFrame frame, Dictionary<string, PixelPoint[]> found)
    {
        if (frame.TargetId is null)
        {
            return (false, false, found.Count > 0, double.NaN);
        }

        var wrong = found.Keys.Any(k => k != frame.TargetId);
        if (!found.TryGetValue(frame.TargetId, out var corners))
        {
            return (false, wrong, false, double.NaN);
        }

        var error = Enumerable.Range(0, 4).Average(i => corners[i].DistanceTo(frame.Truth[i]));
        var good = error <= Tolerance * frame.Width;
        return (good, wrong || !good, false, error);
    }

    public void Add(TestFrame frame, Dictionary<string, PixelPoint[]> found, double milliseconds)
    {
        ms.Add(milliseconds);
        var (recognised, wrong, falsePositive, error) = Judge(frame, found);
        if (frame.TargetId is null)
        {
            Negatives++;
        }
        else
        {
            Positives++;
        }

        if (recognised)
        {
            errors.Add(error);
        }

        Wrong += wrong ? 1 : 0;
        FalsePositives += falsePositive ? 1 : 0;
    }

    public string Rate => Positives == 0 ? "–" : $"{100.0 * Recognised / Positives:F0} %";

    public double RateValue => Positives == 0 ? 0 : Recognised / (double)Positives;

    public string WrongRate => Positives == 0 ? "–" : $"{100.0 * Wrong / Positives:F1} %";

    public string Median => Quantile(0.5);

    public string P90 => Quantile(0.9);

    public string MeanMs => ms.Count == 0 ? "–" : $"{ms.Average():F1}";

    public double MeanMsValue => ms.Count == 0 ? 0 : ms.Average();

    private string Quantile(double q)
    {
        if (errors.Count == 0)
        {
            return "–";
        }

        var sorted = errors.Order().ToList();
        return $"{sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))]:F2}";
    }
}
