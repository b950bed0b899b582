using System.Globalization;
using Lumawisp.Desktop.Frames;
using Lumawisp.Desktop.Platform;
using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Files;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// The ffmpeg recorder stopped at once: whatever it got (no frame, a few, no sound), it always ends,
/// in a finished file or in "nothing was recorded"; frames it had to drop keep their time; a full
/// disk is told as one.
/// </summary>
public sealed class FfmpegMp4RecorderTests : IDisposable
{
    private static readonly Mp4Settings Settings = new(540, 960, 30, 44100, 1, 5909760, 3);
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-ffmpeg-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    public async Task A_recording_stopped_at_once_always_ends_in_a_file_or_in_nothing_recorded(int frames, bool sound)
    {
        var path = Path.Join(_dir, "out.mp4");
        string? finished = null;
        RecordingFailure? failed = null;
        var recorder = new FfmpegMp4Recorder(path, Settings, p => finished = p, f => failed = f, _ => { });
        var frame = new byte[Settings.Width * Settings.Height * 4];
        // Frames a 30th of a second apart, as the first frames after the start come; sound as a microphone buffer each.
        for (var i = 0; i < frames; i++)
        {
            var stamp = i * 33_333_333L;
            recorder.CommitFrame(frame, stamp);
            if (sound) recorder.CommitSamples(new float[1024], stamp);
        }
        recorder.Dispose();

        // Only a guard against a hang: a stuck recorder would keep this test (and the program) waiting for good.
        await recorder.Finished.WaitAsync(TimeSpan.FromMinutes(3));
        if (frames == 0)
        {
            Assert.Null(finished);
            Assert.True(failed is { NothingRecorded: true }, failed?.Reason);
            Assert.False(File.Exists(path));
            return;
        }
        Assert.Null(failed);
        Assert.Equal(path, finished);
        var probe = ToolRun.Run("ffprobe", "-v", "error", "-count_frames", "-select_streams", "v", "-show_entries", "stream=nb_read_frames", "-of", "csv=p=0", path).Output;
        Assert.Equal(frames, int.Parse(probe.Trim(), CultureInfo.InvariantCulture));
        // The sound is there too, made as long as the picture.
        var audio = ToolRun.Run("ffprobe", "-v", "error", "-select_streams", "a", "-show_entries", "stream=codec_name", "-of", "csv=p=0", path).Output;
        Assert.Equal("aac", audio.Trim());
    }

    [Fact]
    public async Task Frames_dropped_at_the_end_repeat_the_last_one_kept_so_the_video_and_its_sound_last_as_long_as_was_recorded()
    {
        var path = Path.Join(_dir, "out.mp4");
        string? finished = null;
        RecordingFailure? failed = null;
        var log = new List<string>();
        var recorder = new FfmpegMp4Recorder(path, Settings, p => finished = p, f => failed = f, line =>
        {
            lock (log) log.Add(line);
        });
        var frame = new byte[Settings.Width * Settings.Height * 4];
        // Two seconds committed far faster than ffmpeg can start taking them: all but the pool's first frames find it full.
        for (var i = 0; i < 60; i++)
        {
            var stamp = i * 33_333_333L;
            recorder.CommitFrame(frame, stamp);
            recorder.CommitSamples(new float[1470], stamp);
        }
        Assert.True(recorder.DroppedFrames > 0, "no frame was dropped: the encoder kept up after all");
        recorder.Dispose();

        await recorder.Finished.WaitAsync(TimeSpan.FromMinutes(3));
        Assert.Null(failed);
        Assert.Equal(path, finished);
        var frames = ToolRun.Run("ffprobe", "-v", "error", "-count_frames", "-select_streams", "v", "-show_entries", "stream=nb_read_frames", "-of", "csv=p=0", path).Output;
        Assert.Equal(60, int.Parse(frames.Trim(), CultureInfo.InvariantCulture));
        // The log tells the frames drawn from the repeats that stood in for the dropped ones.
        lock (log) Assert.Contains($"RECORDING FINISHED: 60 frames (2.00 s), {60 - recorder.DroppedFrames} of them drawn and the rest repeats of a late frame, {recorder.DroppedFrames} dropped", log.Single(l => l.StartsWith("RECORDING FINISHED", StringComparison.Ordinal)), StringComparison.Ordinal);
        var sound = ToolRun.Run("ffprobe", "-v", "error", "-select_streams", "a", "-show_entries", "stream=duration", "-of", "csv=p=0", path).Output;
        Assert.InRange(double.Parse(sound.Trim(), CultureInfo.InvariantCulture), 1.95, 2.05);
    }

    [MountTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_recording_onto_a_full_disk_is_told_as_a_full_disk(bool fullBeforeTheStart)
    {
        using var disk = TinyDisk.OnNewFolder("size=256k,mode=0755");
        if (fullBeforeTheStart) disk.Fill();
        var path = Path.Join(disk.Path, "out.mp4");
        RecordingFailure? failed = null;
        var log = new List<string>();
        var recorder = new FfmpegMp4Recorder(path, Settings, _ => { }, f => failed = f, line =>
        {
            lock (log) log.Add(line);
        });
        // Noise does not compress: a few frames are far more than the disk holds.
        var random = new Random(7);
        var frame = new byte[Settings.Width * Settings.Height * 4];
        for (var i = 0; i < 5; i++)
        {
            random.NextBytes(frame);
            recorder.CommitFrame(frame, i * 33_333_333L);
            recorder.CommitSamples(new float[1470], i * 33_333_333L);
        }
        recorder.Dispose();
        await recorder.Finished.WaitAsync(TimeSpan.FromMinutes(3));

        Assert.Equal(FileErrors.DiskFull, failed?.Reason);
        Assert.False(failed!.NothingRecorded);
        Assert.False(File.Exists(path));
        // The log keeps ffmpeg's own words.
        lock (log) Assert.Contains(log, l => l.Contains("No space left on device", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Frames_come_out_upright_whether_committed_top_row_first_or_read_into_a_rented_buffer_bottom_row_first()
    {
        var path = Path.Join(_dir, "out.mp4");
        RecordingFailure? failed = null;
        var recorder = new FfmpegMp4Recorder(path, Settings, _ => { }, f => failed = f, _ => { });
        // Frame 0 handed over top row first: its top half red, its bottom blue.
        recorder.CommitFrame(TopAndBottom(red: true, bottomRowFirst: false), 0);
        // Frame 1 read as OpenGL reads, bottom row first, into the recorder's own buffer: its top half green.
        Assert.True(recorder.TryRentFrame(33_333_333L, out var buffer));
        TopAndBottom(red: false, bottomRowFirst: true).CopyTo(buffer, 0);
        recorder.CommitRentedFrame(buffer, 33_333_333L);
        recorder.Dispose();
        await recorder.Finished.WaitAsync(TimeSpan.FromMinutes(3));
        Assert.Null(failed);

        var raw = Path.Join(_dir, "frames.rgb");
        ToolRun.Run("ffmpeg", "-v", "error", "-i", path, "-f", "rawvideo", "-pix_fmt", "rgb24", raw);
        var pixels = File.ReadAllBytes(raw);
        var frameBytes = Settings.Width * Settings.Height * 3;
        Assert.Equal(2 * frameBytes, pixels.Length);
        string At(int frame, int y)
        {
            var i = (frame * frameBytes) + (((y * Settings.Width) + (Settings.Width / 2)) * 3);
            return (pixels[i] > 128, pixels[i + 1] > 128, pixels[i + 2] > 128) switch
            {
                (true, false, false) => "red",
                (false, true, false) => "green",
                (false, false, true) => "blue",
                var other => other.ToString(),
            };
        }
        Assert.Equal(("red", "blue", "green", "blue"), (At(0, 40), At(0, Settings.Height - 40), At(1, 40), At(1, Settings.Height - 40)));
    }

    [Fact]
    public async Task A_rented_buffer_is_lent_to_no_one_else_until_it_is_written_and_a_full_pool_drops_the_frame()
    {
        var path = Path.Join(_dir, "out.mp4");
        var recorder = new FfmpegMp4Recorder(path, Settings, _ => { }, _ => { }, _ => { });
        // The first frame is committed at once: the encoder keeps its buffer until a next frame comes, which none does here.
        Assert.True(recorder.TryRentFrame(0, out var first));
        recorder.CommitRentedFrame(first, 0);
        var rented = new List<byte[]> { first };
        for (var i = 1; i < FfmpegMp4Recorder.FramePool; i++)
        {
            Assert.True(recorder.TryRentFrame(i * 33_333_333L, out var buffer), $"buffer {i} of the pool");
            rented.Add(buffer);
        }

        Assert.False(recorder.TryRentFrame(FfmpegMp4Recorder.FramePool * 33_333_333L, out _), "a buffer lent twice");
        Assert.Equal(1, recorder.DroppedFrames);
        Assert.Equal(rented.Count, rented.Distinct(ReferenceEqualityComparer.Instance).Count());
        for (var i = 1; i < rented.Count; i++) recorder.CommitRentedFrame(rented[i], i * 33_333_333L);
        recorder.Dispose();
        await recorder.Finished.WaitAsync(TimeSpan.FromMinutes(3));
        // The dropped frame's time is kept: the last frame shows once more in its place.
        Assert.Equal(FfmpegMp4Recorder.FramePool + 1, recorder.FramesWritten);
    }

    [Fact]
    public async Task The_encoder_and_the_frame_writer_run_below_the_frame_loop()
    {
        var path = Path.Join(_dir, "out.mp4");
        var recorder = new FfmpegMp4Recorder(path, Settings, _ => { }, _ => { }, _ => { });
        var frame = new byte[Settings.Width * Settings.Height * 4];
        recorder.CommitFrame(frame, 0);
        recorder.CommitFrame(frame, 33_333_333L);
        // Written means the writer had lowered itself, and ffmpeg had made its encoder's threads.
        Assert.True(SpinWait.SpinUntil(() => recorder.FramesWritten >= 1, TimeSpan.FromMinutes(1)), "no frame was written");

        var pid = recorder.EncoderProcessId;
        // Threads may end between the listing and the look (other tests run beside this one): those are passed over.
        var encoder = Directory.EnumerateDirectories($"/proc/{pid}/task").Select(t => BackgroundPriority.NiceOf(pid, int.Parse(Path.GetFileName(t), CultureInfo.InvariantCulture))).OfType<int>().ToList();
        var own = Environment.ProcessId;
        var writer = Directory.EnumerateDirectories($"/proc/{own}/task")
            .Where(t => NameOf(t) == "Recorder video")
            .Select(t => BackgroundPriority.NiceOf(own, int.Parse(Path.GetFileName(t), CultureInfo.InvariantCulture))).OfType<int>().ToList();
        var here = BackgroundPriority.NiceOf(own, BackgroundPriority.ThisThreadId());
        recorder.Dispose();
        await recorder.Finished.WaitAsync(TimeSpan.FromMinutes(3));

        Assert.NotEmpty(encoder);
        Assert.All(encoder, n => Assert.Equal(here + BackgroundPriority.Nice, n));
        // Another test's recorder may be writing in this process at the same time: every writer must be lowered.
        Assert.NotEmpty(writer);
        Assert.All(writer, n => Assert.Equal(here + BackgroundPriority.Nice, n));
    }

    /// <summary>A thread's name from /proc; null once it has ended.</summary>
    private static string? NameOf(string task)
    {
        try
        {
            return File.ReadAllText(Path.Join(task, "comm")).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [Fact]
    public void A_recording_still_running_at_quit_is_finished_and_its_counts_are_logged_though_the_main_thread_runs_no_more()
    {
        var log = new List<string>();
        var recording = new DesktopVideoRecording(_dir, new NoTaps(), () => throw new InvalidOperationException("no clock is needed"), new Lumawisp.Engine.MainThreadQueue(), line =>
        {
            lock (log) log.Add(line);
        });
        var recorder = (FfmpegMp4Recorder)recording.CreateRecorder(Settings.Width, Settings.Height, Settings.FrameRate, Settings.SampleRate, Settings.ChannelCount,
            _ => { }, Settings.VideoBitRate, Settings.KeyframeInterval, _ => { });
        var frame = new byte[Settings.Width * Settings.Height * 4];
        for (var i = 0; i < 3; i++) recorder.CommitFrame(frame, i * 33_333_333L);

        recording.FinishAll(TimeSpan.FromMinutes(3));

        lock (log) Assert.Contains($"RECORDING FINISHED AT QUIT: the video is kept at {recorder.Path}; 3 frames (0.10 s), 3 of them drawn", log.Single(), StringComparison.Ordinal);
    }

    private sealed class NoTaps : IArViewTaps
    {
        public void AddArViewTap(ArViewTap tap) { }

        public void RemoveArViewTap(ArViewTap tap) { }
    }

    /// <summary>A frame whose top half is red (or green), its bottom half blue, in the row order asked for.</summary>
    private static byte[] TopAndBottom(bool red, bool bottomRowFirst)
    {
        var (w, h) = (Settings.Width, Settings.Height);
        var pixels = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
        {
            var top = bottomRowFirst ? row >= h / 2 : row < h / 2;
            for (var x = 0; x < w; x++)
            {
                var i = ((row * w) + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = top ? (red ? (byte)255 : (byte)0, red ? (byte)0 : (byte)255, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255);
            }
        }
        return pixels;
    }
}
