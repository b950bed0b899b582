/*
 * Checks that CoverFit scales a picture by the larger of its width and height ratios and centres
 * it, and that PinholeIntrinsics.CoverScreen applies the same mapping to a camera.
 */
namespace Lumawisp.Engine.Tests;

public sealed class CoverFitTests
{
    /// <summary>
    /// In the first row the ratios are 540/640 and 960/480, so the scale is 2, the width becomes
    /// 1280 and the x offset is (540 - 1280) / 2 = -370.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 540, 960, 2.0, -370.0, 0.0)]
    [InlineData(540, 960, 540, 960, 1.0, 0.0, 0.0)]
    [InlineData(1080, 1080, 540, 960, 960.0 / 1080, -(960.0 - 540) / 2, 0.0)]
    [InlineData(480, 1280, 540, 960, 540.0 / 480, 0.0, (960 - 1280 * 540.0 / 480) / 2)]
    public void A_picture_covers_the_screen_cropped_evenly(int pw, int ph, int sw, int sh, double scale, double ox, double oy)
    {
        var fit = CoverFit.Of(pw, ph, sw, sh);
        Assert.Equal(scale, fit.Scale, 9);
        Assert.Equal(ox, fit.OffsetX, 9);
        Assert.Equal(oy, fit.OffsetY, 9);
        // Going to the screen and back must return the same point; rounding is needed because
        // tuples compare doubles exactly.
        var (x, y) = fit.ToPicture(fit.ToScreen(123, 45).X, fit.ToScreen(123, 45).Y);
        Assert.Equal((123.0, 45.0), (Math.Round(x, 9), Math.Round(y, 9)));
    }

    [Fact]
    public void The_camera_intrinsics_follow_the_same_cover()
    {
        var k = new PinholeIntrinsics(500, 500, 320, 240, 640, 480).CoverScreen(540, 960);
        var fit = CoverFit.Of(640, 480, 540, 960);
        // A point seen at picture pixel (400, 100) projects where the cover shows that pixel.
        var (u, v) = fit.ToScreen(400, 100);
        Assert.Equal(u, k.Cx + (400 - 320) / 500.0 * k.Fx, 9);
        Assert.Equal(v, k.Cy + (100 - 240) / 500.0 * k.Fy, 9);
    }
}
