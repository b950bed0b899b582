/*
 * Records test videos with FfmpegMp4Recorder in a temporary folder and prints two measurements.
 * Speed pushes frames and sound in as fast as they are accepted and compares the time taken with
 * the video's length. Offset feeds both at real pace, with a white frame and a click meant for the
 * same moment, then decodes the file through ffmpeg to see where each ended up. Both get a
 * recorder and a completion task from Start, and must dispose the recorder and then wait for the
 * task before the file counts as finished.
 */
using System.Diagnostics;
using System.Globalization;
using Lumawisp.Desktop.Platform;
using Lumawisp.Platform;

// The MP4 recorder on its own: encoding speed against real time, and the offset of sound and
// picture for a click played at a known frame while frames and buffers come at their real pace.
var dir = Directory.CreateTempSubdirectory("lumawisp-rec-bench-").FullName;
try
{
    var settings = new Mp4Settings(540, 960, 30, 44100, 1, 5909760, 3);
    Speed(dir, settings, seconds: 10);
    Offset(dir, settings, clickFrame: 45, seconds: 4);
}
finally
{
    Directory.Delete(dir, true);
}

static void Speed(string dir, Mp4Settings s, int seconds)
{
    var frames = seconds * (int)s.FrameRate;
    var (recorder, done) = Start(Path.Join(dir, "speed.mp4"), s);
    var picture = new byte[s.Width * s.Height * 4];
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        // As fast as the encoder takes them: never more in flight than the pool holds.
        while (i - recorder.FramesWritten >= FfmpegMp4Recorder.FramePool - 2) Thread.Sleep(1);
        Pictures.Fill(picture, s.Width, s.Height, i, bright: false);
        // Nanoseconds from the start: at 30 frames a second, frame 3 is stamped 100,000,000.
        var stamp = (long)(i * 1e9 / s.FrameRate);
        recorder.CommitFrame(picture, stamp);
        // 1470 samples are one frame's worth of sound (44100 / 30). They are stamped a frame
        // later, when that sound would have been fully captured, as the microphone thread in
        // Offset does.
        recorder.CommitSamples(Sound.Tone(1470, 0), stamp + 33_333_333);
    }
    // The watch is read only after the recorder has finished, so the time includes flushing and
    // closing the file. Wait rethrows a failure the recorder reported.
    recorder.Dispose();
    done.Task.Wait();
    var elapsed = watch.Elapsed.TotalSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"encoding speed: {seconds / elapsed:0.00} x real time ({frames} frames in {elapsed:0.00} s), dropped {recorder.DroppedFrames}"));
}

static void Offset(string dir, Mp4Settings s, int clickFrame, int seconds)
{
    var path = Path.Join(dir, "offset.mp4");
    var (recorder, done) = Start(path, s);
    var clock = new RealtimeClock();
    // Frame 45 at 30 frames a second is 1.5 s, which is sample 66150 at 44100 Hz.
    var clickSample = (long)Math.Round(clickFrame / s.FrameRate * s.SampleRate);
    // Shared with the microphone thread, hence the volatile reads and writes.
    var stop = false;
    // The microphone: 1024-sample buffers at their real pace, stamped when they arrive.
    var mic = new Thread(() =>
    {
        long sent = 0;
        while (!Volatile.Read(ref stop))
        {
            // The number of samples real time has produced so far; a buffer is sent only once 1024
            // of them are due, about every 23 ms.
            var due = (long)(clock.Timestamp / 1e9 * s.SampleRate);
            if (due - sent < 1024)
            {
                Thread.Sleep(2);
                continue;
            }
            // The click's place is given relative to this buffer: after 64 buffers sent is 65536,
            // so sample 66150 falls at 614. In buffers that do not reach it the place lies outside
            // and nothing is drawn.
            recorder.CommitSamples(Sound.Tone(1024, 0, clickSample - sent), clock.Timestamp);
            sent += 1024;
        }
    });
    mic.Start();
    var picture = new byte[s.Width * s.Height * 4];
    var worst = 0.0;
    for (var i = 0; i < seconds * s.FrameRate; i++)
    {
        while (clock.Timestamp < i * 1e9 / s.FrameRate) Thread.Sleep(1);
        // Started after the wait for the frame's due time, so the worst time covers filling the
        // picture and committing it, not the pacing.
        var started = Stopwatch.GetTimestamp();
        Pictures.Fill(picture, s.Width, s.Height, i, bright: i == clickFrame);
        recorder.CommitFrame(picture, clock.Timestamp);
        worst = Math.Max(worst, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
    // The microphone thread must have ended before the recorder is disposed, or it could still
    // commit samples to it.
    Volatile.Write(ref stop, true);
    mic.Join();
    recorder.Dispose();
    done.Task.Wait();
    // Both positions become seconds: frame 45 and sample 66150 each give 1.5, a difference of 0. A
    // positive result means the sound comes late. The flash is only known to a whole frame, 33.3
    // ms here.
    var flash = Decoded.BrightFrame(path, s) / s.FrameRate;
    var click = Decoded.ClickSample(path, s) / (double)s.SampleRate;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"offset: click heard at {click * 1000:0.0} ms, flash shown at {flash * 1000:0.0} ms, sound - picture = {(click - flash) * 1000:0.0} ms; " +
        $"dropped {recorder.DroppedFrames}; worst commit {worst:0.0} ms"));
}

// The recorder's two callbacks become one task: the finished path as its result, or the failure's
// reason as an exception. The Try forms let the first outcome stand if another follows.
static (FfmpegMp4Recorder, TaskCompletionSource<string>) Start(string path, Mp4Settings s)
{
    var done = new TaskCompletionSource<string>();
    var recorder = new FfmpegMp4Recorder(path, s, p => done.TrySetResult(p), e => done.TrySetException(new InvalidOperationException(e.Reason)), Console.WriteLine);
    return (recorder, done);
}

internal static class Pictures
{
    /// <summary>A moving pattern with detail, dark, or all white for the flash frame.</summary>
    public static void Fill(byte[] rgba, int width, int height, int frame, bool bright)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                // Squares of 24 pixels that move 4 left and 2 up per frame, so successive frames
                // differ and the encoder has real work. Red is 40 or 90 to 129; with the green and
                // blue ramps the picture averages far below the 200 that BrightFrame looks for.
                var v = bright ? 255 : (byte)(((x + frame * 4) / 24 + (y + frame * 2) / 24) % 2 == 0 ? 40 : 90 + (x * 7 + y * 13) % 40);
                rgba[i] = (byte)v;
                rgba[i + 1] = (byte)(bright ? 255 : (y * 255 / height));
                rgba[i + 2] = (byte)(bright ? 255 : (x * 255 / width));
                rgba[i + 3] = 255;
            }
        }
    }
}

internal static class Sound
{
    /// <summary>Quiet noise-free silence, with a full-scale click of 2 ms at <paramref name="clickAt"/> when it falls inside.</summary>
    public static float[] Tone(int length, float level, long clickAt = -1)
    {
        var samples = new float[length];
        for (var i = 0; i < length; i++) samples[i] = level;
        // 88 samples are 2 ms at 44100 Hz. The bounds clip a click that crosses a buffer's edge:
        // one begun 40 samples before this buffer has clickAt -40 and fills indexes 0 to 47.
        for (var i = Math.Max(0, clickAt); i < Math.Min(length, clickAt + 88); i++) samples[i] = i % 2 == 0 ? 0.9f : -0.9f;
        return samples;
    }
}

internal static class Decoded
{
    /// <summary>
    /// Index of the first frame that is nearly white on average. The video is decoded to one gray
    /// byte per pixel, so a frame takes width times height bytes; an incomplete frame at the end is
    /// ignored.
    /// </summary>
    public static int BrightFrame(string path, Mp4Settings s)
    {
        var gray = Run("-i", path, "-f", "rawvideo", "-pix_fmt", "gray", "-");
        var size = s.Width * s.Height;
        for (var f = 0; (f + 1) * size <= gray.Length; f++)
        {
            long sum = 0;
            // One pixel in 97 is enough to tell a white frame from a dark one.
            for (var i = f * size; i < (f + 1) * size; i += 97) sum += gray[i];
            if (sum / (size / 97) > 200) return f;
        }
        throw new InvalidOperationException("no flash frame in the video");
    }

    /// <summary>
    /// Index of the first loud sample, decoded as mono at the recording's own rate so that it
    /// converts directly to time. The limit of 0.3 lies well between silence and the click's 0.9,
    /// leaving room for what lossy coding does to both.
    /// </summary>
    public static long ClickSample(string path, Mp4Settings s)
    {
        var bytes = Run("-i", path, "-f", "f32le", "-ac", "1", "-ar", s.SampleRate.ToString(CultureInfo.InvariantCulture), "-");
        var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes);
        for (var i = 0; i < samples.Length; i++)
        {
            if (Math.Abs(samples[i]) > 0.3f) return i;
        }
        throw new InvalidOperationException("no click in the sound");
    }

    /// <summary>
    /// Runs ffmpeg, which must be on the PATH, and returns all it writes to standard output, held
    /// in memory.
    /// </summary>
    private static byte[] Run(params string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-v");
        start.ArgumentList.Add("error");
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        using var memory = new MemoryStream();
        // Errors are read alongside the output: reading one pipe after the other could leave
        // ffmpeg blocked on the one that is full.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(memory);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg: " + err.Result);
        return memory.ToArray();
    }
}
