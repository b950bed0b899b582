namespace Lumawisp.Tracking;

/// <summary>Smooths the eight corner coordinates of one target; pose and homography are then derived from them.</summary>
internal sealed class CornerSmoother
{
    private readonly OneEuroFilter[] filters;

    public CornerSmoother(double minCutoff, double beta)
    {
        filters = [.. Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(minCutoff, beta))];
    }

    public PixelPoint[] Filter(PixelPoint[] corners, double dt)
    {
        var result = new PixelPoint[4];
        for (var i = 0; i < 4; i++)
        {
            result[i] = new PixelPoint(filters[2 * i].Filter(corners[i].X, dt), filters[(2 * i) + 1].Filter(corners[i].Y, dt));
        }

        return result;
    }
}
