namespace Lumawisp.Tracking;

/// <summary>
/// The one-euro filter: a low-pass whose cut-off rises with speed, so a still value stops
/// jittering while a moving one follows without visible lag.
/// </summary>
internal sealed class OneEuroFilter
{
    private const double DerivativeCutoff = 1.5;
    private readonly double minCutoff;
    private readonly double beta;
    private double value;
    private double derivative;
    private bool started;

    public OneEuroFilter(double minCutoff, double beta)
    {
        this.minCutoff = minCutoff;
        this.beta = beta;
    }

    public double Filter(double x, double dt)
    {
        if (!started || dt <= 0)
        {
            started = true;
            value = x;
            derivative = 0;
            return x;
        }

        var rawDerivative = (x - value) / dt;
        derivative += Alpha(DerivativeCutoff, dt) * (rawDerivative - derivative);
        var cutoff = minCutoff + (beta * Math.Abs(derivative));
        value += Alpha(cutoff, dt) * (x - value);
        return value;
    }

    private static double Alpha(double cutoff, double dt)
    {
        var tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + (tau / dt));
    }
}
