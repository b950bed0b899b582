using System.Numerics;

namespace Lumawisp.Desktop.Tests;

public sealed class ViewportTests
{
    [Theory]
    [InlineData("default window", 540, 960, 0, 0, 540, 960)]
    [InlineData("wide window: bars left and right", 1000, 960, 230, 0, 540, 960)]
    [InlineData("tall window: bars above and below", 540, 1200, 0, 120, 540, 960)]
    public void The_picture_keeps_nine_by_sixteen_centred_in_the_window(string what, int w, int h, int x, int y, int vw, int vh)
    {
        Assert.True(new Viewport(x, y, vw, vh) == Viewport.Fit(w, h), what);
    }

    [Fact]
    public void Window_pixels_convert_to_bottom_left_screen_pixels_and_back()
    {
        var v = Viewport.Fit(1000, 960);
        Assert.Equal(new Vector2(0, 960), v.WindowToScreen(new Vector2(230, 0)));
        Assert.Equal(new Vector2(540, 0), v.WindowToScreen(new Vector2(770, 960)));
        Assert.Equal(new Vector2(300, 100), v.ScreenToWindow(v.WindowToScreen(new Vector2(300, 100))));
    }
}
