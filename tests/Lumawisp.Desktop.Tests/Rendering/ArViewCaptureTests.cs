using Lumawisp.Desktop.Platform;
using Lumawisp.Engine;

namespace Lumawisp.Desktop.Tests.Rendering;

/// <summary>The AR view as a recording gets it: read back a frame late, in order, top row first, the last frame kept at the stop.</summary>
[Collection(WindowCollection.Name)]
public sealed class ArViewCaptureTests(WindowFixture window)
{
    [Fact]
    public void Each_frame_comes_one_frame_later_with_the_stamp_it_was_drawn_at_and_the_last_comes_when_the_tap_goes()
    {
        var scene = new Scene();
        var camera = scene.CreateNode("ARCamera").AddComponent(new CameraView { Intrinsics = new PinholeIntrinsics(700, 700, 270, 480, 540, 960) });
        var got = new List<(string Top, string Bottom, long Stamp)>();
        var stamp = 0L;
        var tap = new ArViewTap(camera, 270, 480, () => stamp, (rgba, at) =>
        {
            Assert.Equal(270 * 480 * 4, rgba.Length);
            var top = ((10 * 270) + 135) * 4;
            var bottom = ((470 * 270) + 135) * 4;
            got.Add((Hue(rgba[top..(top + 3)]), Hue(rgba[bottom..(bottom + 3)]), at));
        });
        window.Renderer.AddArViewTap(tap);
        var seen = new List<int>();
        // Frame n's camera picture: its top half red, or green from the second frame on, its bottom half blue.
        for (var n = 1; n <= 3; n++)
        {
            stamp = n * 1000;
            camera.Frame = HalfAndHalf(n == 1 ? (byte)255 : (byte)0, n == 1 ? (byte)0 : (byte)255);
            window.Draw(scene);
            seen.Add(got.Count);
        }
        window.Renderer.RemoveArViewTap(tap);
        window.Draw(scene);

        Assert.Equal([0, 1, 2], seen);
        Assert.Equal([("red", "blue", 1000), ("green", "blue", 2000), ("green", "blue", 3000)], got);
    }

    /// <summary>The one channel lit (the camera picture is shown dimmed), else what the pixel holds.</summary>
    private static string Hue(ReadOnlySpan<byte> rgb) => (rgb[0] > 100, rgb[1] > 100, rgb[2] > 100, rgb[0] + rgb[1] + rgb[2] < 500) switch
    {
        (true, false, false, _) => "red",
        (false, true, false, _) => "green",
        (false, false, true, _) => "blue",
        _ => $"{rgb[0]},{rgb[1]},{rgb[2]}",
    };

    private static Texture2D HalfAndHalf(byte red, byte green)
    {
        const int Side = 64;
        var pixels = new byte[Side * Side * 4];
        for (var i = 0; i < Side * Side; i++)
        {
            var topHalf = i < Side * Side / 2;
            pixels[(i * 4) + 0] = topHalf ? red : (byte)0;
            pixels[(i * 4) + 1] = topHalf ? green : (byte)0;
            pixels[(i * 4) + 2] = topHalf ? (byte)0 : (byte)255;
            pixels[(i * 4) + 3] = 255;
        }
        return new Texture2D(Side, Side, pixels);
    }
}
