namespace Lumawisp.Tracking;

/// <summary>
/// Smooths the eight corner coordinates of one target; pose and homography are then derived from
/// them. The filters' speed is that of the picture's centre: the corners move together when the
/// picture moves, while their jitter is their own, so the centre tells motion from jitter better
/// than any one corner and a still picture is smoothed fully. A picture coming nearer or going
/// away moves its corners with the centre still, so the rate its size changes at counts as speed too.
/// </summary>
internal sealed class CornerSmoother
{
    private readonly OneEuroFilter[] filters;
    private readonly OneEuroFilter.SpeedEstimate speedX = new();
    private readonly OneEuroFilter.SpeedEstimate speedY = new();
    private readonly OneEuroFilter.SpeedEstimate spreadSpeed = new();
    private PixelPoint? lastCentre;
    private double lastSpread;

    public CornerSmoother(double minCutoff, double beta)
    {
        filters = [.. Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(minCutoff, beta))];
    }

    public PixelPoint[] Filter(PixelPoint[] corners, double dt)
    {
        var centre = new PixelPoint(corners.Average(c => c.X), corners.Average(c => c.Y));
        var spread = corners.Average(c => c.DistanceTo(centre));
        double sx = 0, sy = 0;
        if (lastCentre is { } last && dt > 0)
        {
            var growing = Math.Abs(spreadSpeed.Update((spread - lastSpread) / dt, dt));
            sx = Math.Max(Math.Abs(speedX.Update((centre.X - last.X) / dt, dt)), growing);
            sy = Math.Max(Math.Abs(speedY.Update((centre.Y - last.Y) / dt, dt)), growing);
        }
        else
        {
            speedX.Reset();
            speedY.Reset();
            spreadSpeed.Reset();
        }

        lastCentre = centre;
        lastSpread = spread;
        var result = new PixelPoint[4];
        for (var i = 0; i < 4; i++)
        {
            result[i] = new PixelPoint(filters[2 * i].Filter(corners[i].X, dt, sx), filters[(2 * i) + 1].Filter(corners[i].Y, dt, sy));
        }

        return result;
    }
}
