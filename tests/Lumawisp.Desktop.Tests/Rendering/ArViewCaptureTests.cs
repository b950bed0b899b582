using Lumawisp.Desktop.Platform;
using Lumawisp.Engine;

namespace Lumawisp.Desktop.Tests.Rendering;

/// <summary>The AR view as a recording gets it: read back a frame late, in order, bottom row first straight into the sink's own buffers, the last frame kept at the stop.</summary>
[Collection(WindowCollection.Name)]
public sealed class ArViewCaptureTests(WindowFixture window)
{
    [Fact]
    public void Each_frame_comes_one_frame_later_with_the_stamp_it_was_drawn_at_and_the_last_comes_when_the_tap_goes()
    {
        var scene = new Scene();
        var camera = scene.CreateNode("ARCamera").AddComponent(new CameraView { Intrinsics = new PinholeIntrinsics(700, 700, 270, 480, 540, 960) });
        var stamp = 0L;
        var sink = new Sink(270 * 480 * 4, rgba =>
        {
            // Bottom row first: the picture's top is at the buffer's end.
            var top = ((470 * 270) + 135) * 4;
            var bottom = ((10 * 270) + 135) * 4;
            return (Hue(rgba.AsSpan(top, 3)), Hue(rgba.AsSpan(bottom, 3)));
        });
        var tap = new ArViewTap(camera, 270, 480, () => stamp, sink);
        window.Renderer.AddArViewTap(tap);
        var seen = new List<int>();
        // Frame n's camera picture: its top half red, or green from the second frame on, its bottom half blue.
        for (var n = 1; n <= 3; n++)
        {
            stamp = n * 1000;
            camera.Frame = HalfAndHalf(n == 1 ? (byte)255 : (byte)0, n == 1 ? (byte)0 : (byte)255);
            window.Draw(scene);
            seen.Add(sink.Got.Count);
        }
        window.Renderer.RemoveArViewTap(tap);
        window.Draw(scene);

        Assert.Equal([0, 1, 2], seen);
        Assert.Equal([("red", "blue", 1000), ("green", "blue", 2000), ("green", "blue", 3000)], sink.Got);
        Assert.Equal(3, sink.Rented);
    }

    [Fact]
    public void A_frame_is_stamped_at_the_time_it_began_not_when_its_work_and_swap_were_done()
    {
        var scene = new Scene();
        var camera = scene.CreateNode("ARCamera").AddComponent(new CameraView { Intrinsics = new PinholeIntrinsics(700, 700, 270, 480, 540, 960) });
        var sink = new Sink(64 * 64 * 4, _ => ("", ""));
        var (clock, frameWork) = (1_000_000_000L, TimeSpan.FromMilliseconds(20));
        var tap = new ArViewTap(camera, 64, 64, () => clock, sink);
        window.Renderer.AddArViewTap(tap);
        try
        {
            // The frame began 20 ms before it was drawn: its work (a desk drawn, a slow swap) came first.
            window.Renderer.FrameStarted = System.Diagnostics.Stopwatch.GetTimestamp() - (long)(frameWork.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
            window.Draw(scene);
            window.Renderer.RemoveArViewTap(tap);
        }
        finally
        {
            window.Renderer.FrameStarted = 0;
        }

        var stamp = Assert.Single(sink.Got).Stamp;
        Assert.InRange(stamp, clock - (long)TimeSpan.FromMinutes(1).TotalNanoseconds, clock - (long)frameWork.TotalNanoseconds);
    }

    [Fact]
    public void A_sink_with_no_buffer_free_drops_the_frame_and_is_not_read_for()
    {
        var scene = new Scene();
        var camera = scene.CreateNode("ARCamera").AddComponent(new CameraView { Intrinsics = new PinholeIntrinsics(700, 700, 270, 480, 540, 960) });
        var sink = new Sink(64 * 64 * 4, _ => ("", "")) { Free = false };
        var stamp = 0L;
        var tap = new ArViewTap(camera, 64, 64, () => stamp += 1000, sink);
        window.Renderer.AddArViewTap(tap);
        for (var n = 0; n < 3; n++) window.Draw(scene);
        window.Renderer.RemoveArViewTap(tap);

        // Asked for each frame drawn before the last, and for the last one at the stop; nothing committed.
        Assert.Equal([1000, 2000, 3000], sink.Asked);
        Assert.Empty(sink.Got);
    }

    /// <summary>Lends one buffer of its own, as a recorder does, and notes what each committed frame shows.</summary>
    private sealed class Sink(int bytes, Func<byte[], (string Top, string Bottom)> look) : IFrameSink
    {
        private readonly byte[] _buffer = new byte[bytes];
        private bool _lent;

        public bool Free { get; init; } = true;
        public List<long> Asked { get; } = [];
        public List<(string Top, string Bottom, long Stamp)> Got { get; } = [];
        public int Rented { get; private set; }

        public bool TryRentFrame(long timestamp, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out byte[]? buffer)
        {
            Asked.Add(timestamp);
            Assert.False(_lent, "a buffer was rented again before it came back");
            buffer = Free ? _buffer : null;
            if (buffer == null) return false;
            (_lent, Rented) = (true, Rented + 1);
            // Old contents must not show through: every byte is read.
            Array.Fill(_buffer, (byte)7);
            return true;
        }

        public void CommitRentedFrame(byte[] buffer, long timestamp)
        {
            Assert.Same(_buffer, buffer);
            var (top, bottom) = look(buffer);
            Got.Add((top, bottom, timestamp));
            _lent = false;
        }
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
