using Lumawisp.Tracking.Testing;

namespace Lumawisp.Tracking.Bench;

/// <summary>Recognition rate (true targets found) and mean corner error of the found ones; wrong ids count as false finds.</summary>
internal sealed class Accuracy
{
    private readonly List<double> errors = [];
    private int expected;

    public int FalseFinds { get; private set; }

    public double Rate => expected == 0 ? 0 : errors.Count / (double)expected;

    public double MeanError => errors.Count == 0 ? double.NaN : errors.Average();

    public void Add(Dictionary<string, PixelPoint[]> truth, Dictionary<string, PixelPoint[]> found)
    {
        expected += truth.Count;
        foreach (var (id, corners) in found)
        {
            if (truth.TryGetValue(id, out var real))
            {
                errors.Add(SyntheticScene.CornerError(corners, real));
            }
            else
            {
                FalseFinds++;
            }
        }
    }
}
