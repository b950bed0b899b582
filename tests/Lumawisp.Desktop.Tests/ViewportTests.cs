/*
 * Checks that Viewport.Fit covers the whole window whatever its shape, and that its two
 * conversions undo each other, window pixels counting down from the top and screen pixels up from
 * the bottom.
 */
using System.Numerics;

namespace Lumawisp.Desktop.Tests;

public sealed class ViewportTests
{
    [Theory]
    [InlineData("default window", 540, 960)]
    [InlineData("wide window", 1000, 960)]
    [InlineData("landscape window", 1920, 1080)]
    [InlineData("tall window", 540, 1200)]
    public void The_picture_fills_the_whole_window_with_no_bars(string what, int w, int h)
    {
        Assert.True(new Viewport(0, 0, w, h) == Viewport.Fit(w, h), what);
    }

    [Fact]
    public void Window_pixels_convert_to_bottom_left_screen_pixels_and_back()
    {
        var v = Viewport.Fit(1000, 960);
        // Only y flips: 0 becomes 960 and 960 becomes 0.
        Assert.Equal(new Vector2(0, 960), v.WindowToScreen(new Vector2(0, 0)));
        Assert.Equal(new Vector2(540, 0), v.WindowToScreen(new Vector2(540, 960)));
        Assert.Equal(new Vector2(300, 100), v.ScreenToWindow(v.WindowToScreen(new Vector2(300, 100))));
    }
}
