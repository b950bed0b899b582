namespace Lumawisp.Tracking.Tests;

public class CornerSmootherTests
{
    // A picture the camera comes nearer to (or goes away from) grows about a still centre; the
    // corners must follow as they do in a pan, not lag by tens of pixels.
    [Theory]
    [InlineData(12)]
    [InlineData(-6)]
    public void Corners_of_a_picture_growing_or_shrinking_about_a_still_centre_follow_closely(double pixelsPerFrame)
    {
        var settings = new TrackerSettings();
        var smoother = new CornerSmoother(settings.SmoothingMinCutoff, settings.SmoothingBeta);
        PixelPoint[] Quad(double half) => [new(270 - half, 480 - half), new(270 + half, 480 - half), new(270 + half, 480 + half), new(270 - half, 480 + half)];
        smoother.Filter(Quad(150), 0);
        var worst = 0.0;
        for (var f = 1; f <= 8; f++)
        {
            var raw = Quad(150 + (f * pixelsPerFrame));
            var shown = smoother.Filter(raw, 1.0 / 30);
            worst = Math.Max(worst, Enumerable.Range(0, 4).Max(i => shown[i].DistanceTo(raw[i])));
        }

        Assert.True(worst < 0.02 * 540, $"corners lagged up to {worst:0.0} px");
    }
}
