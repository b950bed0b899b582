namespace Lumawisp.Tracking;

/// <summary>
/// The one-euro filter: a low-pass whose cut-off rises with speed, so a still value stops
/// jittering while a moving one follows without visible lag. The speed comes from outside, so
/// values that move together can share one steadier estimate of it (<see cref="SpeedEstimate"/>).
/// </summary>
internal sealed class OneEuroFilter
{
    /// <summary>Cut-off of the speed estimate, in hertz.</summary>
    public const double SpeedCutoff = 1.5;

    private readonly double minCutoff;
    private readonly double beta;
    private double value;
    private bool started;

    public OneEuroFilter(double minCutoff, double beta)
    {
        this.minCutoff = minCutoff;
        this.beta = beta;
    }

    /// <summary>Filters one value; <paramref name="speed"/> is in units per second, dt 0 starts afresh.</summary>
    public double Filter(double x, double dt, double speed)
    {
        if (!started || dt <= 0)
        {
            started = true;
            value = x;
            return x;
        }

        value += Alpha(minCutoff + (beta * speed), dt) * (x - value);
        return value;
    }

    private static double Alpha(double cutoff, double dt)
    {
        var tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + (tau / dt));
    }

    /// <summary>A low-passed rate of change.</summary>
    public sealed class SpeedEstimate
    {
        private double rate;

        public double Update(double rawRate, double dt)
        {
            rate += Alpha(SpeedCutoff, dt) * (rawRate - rate);
            return rate;
        }

        public void Reset() => rate = 0;
    }
}
