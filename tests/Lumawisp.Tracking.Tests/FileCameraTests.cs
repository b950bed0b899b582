/*
 * Writes small clips and stills with OpenCV into a temporary folder, opens them through
 * CameraSources, and checks which frames come and how they are stamped. Playback reads its time
 * from the field now, so the tests wait for nothing: ReadEvery moves the clock and collects
 * frames, while a stepped source is simply read in a loop. Clips carry their frame number as a
 * grey level, which NumberOf reads back, so dropped, repeated and looped frames show up in the
 * lists.
 */
using OpenCvSharp;

namespace Lumawisp.Tracking.Tests;

/// <summary>
/// Picture and video files as the camera, read as the camera's thread reads them (as fast as it can),
/// on a clock the test moves: a file gives frames at its own rate, not at the reader's.
/// </summary>
public sealed class FileCameraTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own folder and clock,
    /// and Dispose clears only that test's files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lumawisp-file-camera").FullName;
    private double now = 1000;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The lambda reads the field at each call, so a source opened earlier still sees later changes
    /// to now.
    /// </summary>
    private FilePlayback OnTestClock => new() { Clock = () => now };

    [Fact]
    public void A_video_plays_at_its_own_frame_rate_by_its_time_stamps_and_loops()
    {
        var path = WriteVideo("clip.avi", framesPerSecond: 30, frames: 45);
        // The path is inserted after "file:", and the source must be opened after now is set,
        // since opened is compared with it below.
        using var source = CameraSources.Open($"file:{path}", playback: OnTestClock);
        var opened = now;
        var delivered = new List<(double Stamp, int Number, double Clock)>();

        // Three seconds of the clock, twice through the clip, read far more often than it has frames.
        ReadEvery(1.0 / 120, 3.0, source, f => delivered.Add((f.TimestampSeconds, NumberOf(f), now - opened)));

        var stamps = delivered.Select(d => d.Stamp).ToList();
        // N stamps span N - 1 intervals, so 91 frames over 3 seconds give 90 / 3 = 30 a second.
        var rate = (stamps.Count - 1) / (stamps[^1] - stamps[0]);
        Assert.InRange(rate, 30 * 0.95, 30 * 1.05);
        Assert.InRange(delivered.Count, 88, 91);
        // A frame may come late but not before its time; 1e-9 allows for the rounding that builds
        // up as the steps are added to now.
        Assert.All(delivered, d => Assert.True(d.Stamp <= d.Clock + 1e-9, $"frame stamped {d.Stamp:0.000} s came at {d.Clock:0.000} s"));
        // Neighbouring stamps stay one frame apart across the loop too, so time runs on when the
        // clip starts again instead of going back to zero.
        Assert.All(stamps.Zip(stamps.Skip(1)), p => Assert.InRange(p.Second - p.First, 1 / 30.0 - 1e-3, 1 / 30.0 + 1e-3));
        var numbers = delivered.Select(d => d.Number).ToList();
        // Take cuts off a possible 91st frame, the start of a third pass. Equality with ninety
        // numbers also needs at least ninety frames, each one in its turn.
        Assert.Equal([.. Enumerable.Range(0, 45), .. Enumerable.Range(0, 45)], numbers.Take(90));
    }

    [Fact]
    public void A_picture_is_read_once_and_given_at_a_cameras_rate_sharing_its_pixels()
    {
        var path = WritePicture("still.png");
        using var source = CameraSources.Open($"file:{path}", playback: OnTestClock);
        var frames = new List<CameraFrame>();

        for (var read = 0; read < 1000; read++)
        {
            // The clock stands still for all thousand reads, so only the first has a frame due.
            if (source.TryRead(out var f)) frames.Add(f);
        }

        Assert.Single(frames);
        ReadEvery(1.0 / 120, 1.0, source, frames.Add);
        // The frame taken above counts as well: one, and about thirty from the second that
        // ReadEvery adds.
        Assert.InRange(frames.Count, 30, 32);
        // Same compares references: the frames must share one pixel array, not merely hold equal
        // pixels.
        Assert.All(frames, f => Assert.Same(frames[0].Data, f.Data));
    }

    [Fact]
    public void Stepped_a_file_gives_its_next_frame_at_every_read_whatever_the_clock()
    {
        var video = WriteVideo("clip.avi", framesPerSecond: 30, frames: 5);
        using var clip = CameraSources.Open($"file:{video}", playback: FilePlayback.Stepped with { Clock = () => now });
        var numbers = new List<int>();
        var stamps = new List<double>();
        for (var read = 0; read < 12; read++)
        {
            Assert.True(clip.TryRead(out var f));
            numbers.Add(NumberOf(f));
            stamps.Add(f.TimestampSeconds);
        }

        Assert.Equal([0, 1, 2, 3, 4, 0, 1, 2, 3, 4, 0, 1], numbers);
        // The twelfth read is eleven intervals after the first, although the clip has started
        // again twice by then.
        Assert.Equal(11 / 30.0, stamps[^1], 6);

        using var still = CameraSources.Open($"file:{WritePicture("still.png")}", playback: FilePlayback.Stepped with { Clock = () => now });
        Assert.True(still.TryRead(out var first));
        Assert.True(still.TryRead(out var second));
        Assert.Same(first.Data, second.Data);
        Assert.Equal(1 / FilePlayback.StillFramesPerSecond, second.TimestampSeconds - first.TimestampSeconds, 6);
    }

    /// <summary>Moves the clock by <paramref name="step"/> for <paramref name="seconds"/>, reading five times at every step.</summary>
    private void ReadEvery(double step, double seconds, ICameraSource source, Action<CameraFrame> take)
    {
        // Rounded, since 3.0 / (1.0 / 120) may come out just under 360 and a plain cast would lose
        // a step.
        var steps = (int)Math.Round(seconds / step);
        for (var i = 0; i < steps; i++)
        {
            now += step;
            for (var read = 0; read < 5; read++)
            {
                // Most of the five reads find nothing new, which is how a reader faster than the
                // file is played out here.
                if (source.TryRead(out var f)) take(f);
            }
        }
    }

    /// <summary>Frame N of a written clip is grey level 5 N.</summary>
    private static int NumberOf(CameraFrame frame) => (int)Math.Round(frame.Data[(frame.Height / 2 * frame.Stride) + (frame.Width / 2 * 4)] / 5.0);

    private string WriteVideo(string name, double framesPerSecond, int frames)
    {
        var path = Path.Combine(folder, name);
        // Disposed as the method returns, which closes the clip before the caller opens it.
        using var writer = new VideoWriter(path, FourCC.MJPG, framesPerSecond, new Size(160, 120));
        for (var i = 0; i < frames; i++)
        {
            using var m = new Mat(120, 160, MatType.CV_8UC3, Scalar.All(i * 5));
            writer.Write(m);
        }

        return path;
    }

    private string WritePicture(string name)
    {
        var path = Path.Combine(folder, name);
        using var m = new Mat(120, 160, MatType.CV_8UC3, Scalar.All(90));
        Cv2.Circle(m, new Point(80, 60), 30, Scalar.All(200), -1);
        Cv2.ImWrite(path, m);
        return path;
    }
}
