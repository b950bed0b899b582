using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Lumawisp.Desktop.Frames;
using Lumawisp.Files;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Platform;

/// <summary>The settings a recording is made with, in the recorder's order.</summary>
public sealed record Mp4Settings(int Width, int Height, float FrameRate, int SampleRate, int ChannelCount, int VideoBitRate, int KeyframeInterval);

/// <summary>
/// H.264 and AAC in MP4 by the ffmpeg program: raw frames on its standard input, float samples on a
/// named pipe, each written by a thread of its own. Both streams are placed by their clock stamps:
/// a missing frame repeats the one before, missing sound is silence, so picture and sound stay in
/// step whatever the microphone delivers. Frames go to ffmpeg bottom row first, as OpenGL reads them
/// (ffmpeg turns them upright), so the AR view is read straight into a frame's buffer and nothing
/// is turned or copied on the main thread. Frames wait in a bounded pool; a frame that finds the
/// pool empty (the encoder fell behind) is dropped, counted and told, and the frame before shows in
/// its place, so the file lasts as long as the recording did.
/// </summary>
/// <remarks>
/// ffmpeg reads its inputs one after the other before it starts: a frame from its standard input,
/// then it opens the sound pipe and waits for sound. So neither writer may wait for the other at
/// the end: the stop fixes the sound's length from the frames placed so far, and both writers
/// finish on their own. Every wait of the finish is bounded, so a stop always ends in a report.
/// </remarks>
public sealed partial class FfmpegMp4Recorder : IMp4Recorder, IFrameSink
{
    /// <summary>Frames that may wait for the encoder: about a third of a second.</summary>
    public const int FramePool = 10;

    /// <summary>How far behind the latest frame silence is filled in while the microphone delivers nothing.</summary>
    private const double SilenceLagSeconds = 0.3;

    /// <summary>How long ffmpeg may take to finish the file after the stop before it is given up on.</summary>
    private static readonly TimeSpan FinishLimit = TimeSpan.FromMinutes(1);

    private const string NoSpace = "No space left on device";

    private readonly Mp4Settings _settings;
    private readonly Action<string> _onFinish;
    private readonly Action<RecordingFailure> _onFailure;
    private readonly Action<string> _log;
    private readonly Process _ffmpeg;
    private readonly string _fifoDir;
    private readonly string _fifo;
    private readonly int _frameBytes;
    private readonly ConcurrentBag<byte[]> _free = [];
    private readonly BlockingCollection<(byte[] Pixels, long Index)> _frames = new(FramePool);
    private readonly BlockingCollection<(float[] Samples, long Stamp)> _audio = new(4096);
    private readonly Thread _videoThread;
    private readonly Thread _audioThread;
    private readonly Queue<string> _stderr = new();
    private readonly Lock _gate = new();
    private readonly Lock _faultGate = new();
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _disposed;
    private int _dropped;
    private int _droppedAudio;
    private long _latestStamp = -1;
    private long _firstIndex = -1;
    private long _firstStamp;

    /// <summary>Frames the file will hold: one past the last frame placed.</summary>
    private long _plannedFrames;
    private long _framesWritten;

    /// <summary>Frames written again to fill a gap in the stamps: a frame came late or was dropped.</summary>
    private long _repeats;
    private long _samplesWritten;
    private long _silenceWritten;

    /// <summary>The sound's length in samples, fixed at the stop: what comes later is cut, what is missing is silence.</summary>
    private long _audioTarget = -1;
    private FileStream? _audioOut;
    private volatile string? _fault;
    private string? _faultDetail;
    private bool _nothingRecorded;
    private volatile bool _diskFull;

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MkFifo(string path, uint mode);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenFile(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseFile(int fd);

    private const int ReadOnlyNonBlocking = 0x800 | 0x80000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC

    /// <summary>Starts ffmpeg writing <paramref name="path"/>; throws <see cref="RecordingException"/> when it cannot.</summary>
    public FfmpegMp4Recorder(string path, Mp4Settings settings, Action<string> onFinish, Action<RecordingFailure> onFailure, Action<string> log, string ffmpeg = "ffmpeg")
    {
        Path = path;
        _settings = settings;
        _onFinish = onFinish;
        _onFailure = onFailure;
        _log = log;
        _frameBytes = settings.Width * settings.Height * 4;
        for (var i = 0; i < FramePool; i++) _free.Add(new byte[_frameBytes]);
        _fifoDir = Directory.CreateTempSubdirectory("lumawisp-audio-").FullName;
        _fifo = System.IO.Path.Join(_fifoDir, "audio.f32");
        if (MkFifo(_fifo, Convert.ToUInt32("600", 8)) != 0)
        {
            Directory.Delete(_fifoDir, true);
            throw new RecordingException($"no pipe for the sound could be made (error {Marshal.GetLastPInvokeError()})");
        }
        var start = new ProcessStartInfo(ffmpeg) { RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in Arguments(settings, _fifo, path)) start.ArgumentList.Add(a);
        try
        {
            _ffmpeg = Process.Start(start) ?? throw new RecordingException("ffmpeg could not be started");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Directory.Delete(_fifoDir, true);
            throw new RecordingException($"ffmpeg could not be started ({ex.Message}); install the ffmpeg package", ex);
        }
        // The encoder takes one and a half cores or more: under load the frame loop goes first.
        BackgroundPriority.LowerProcess(_ffmpeg.Id);
        _ffmpeg.ErrorDataReceived += (_, e) => KeepStderr(e.Data);
        _ffmpeg.BeginErrorReadLine();
        _ffmpeg.OutputDataReceived += (_, _) => { };
        _ffmpeg.BeginOutputReadLine();
        _videoThread = new Thread(WriteVideo) { IsBackground = true, Name = "Recorder video" };
        _audioThread = new Thread(WriteAudio) { IsBackground = true, Name = "Recorder sound" };
        _videoThread.Start();
        _audioThread.Start();
    }

    /// <summary>The file being written.</summary>
    public string Path { get; }

    /// <summary>The ffmpeg process's id.</summary>
    public int EncoderProcessId => _ffmpeg.Id;

    /// <summary>Frames dropped because the encoder fell behind.</summary>
    public int DroppedFrames => Volatile.Read(ref _dropped);

    /// <summary>Frames in the file (repeats filling gaps included), known once it is finished.</summary>
    public long FramesWritten => Interlocked.Read(ref _framesWritten);

    /// <summary>Completes when ffmpeg has exited and the callback has been handed on.</summary>
    public Task Finished => _finished.Task;

    public static IReadOnlyList<string> Arguments(Mp4Settings s, string audioPipe, string output)
    {
        var fps = s.FrameRate.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var gop = Math.Max(1, (int)Math.Round(s.KeyframeInterval * s.FrameRate)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return
        [
            "-y", "-hide_banner", "-loglevel", "warning",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{s.Width}x{s.Height}", "-r", fps, "-thread_queue_size", "64",
            // Both inputs are described in full: probing would wait for data that only comes later.
            "-probesize", "32", "-analyzeduration", "0", "-i", "pipe:0",
            "-f", "f32le", "-ar", s.SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-ac", s.ChannelCount.ToString(System.Globalization.CultureInfo.InvariantCulture), "-thread_queue_size", "1024",
            "-probesize", "32", "-analyzeduration", "0", "-i", audioPipe,
            "-map", "0:v", "-map", "1:a",
            // The frames come bottom row first.
            "-vf", "vflip",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-b:v", s.VideoBitRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // The keyframe interval is in seconds.
            "-g", gop, "-r", fps,
            "-c:a", "aac", "-b:a", "128k", "-movflags", "+faststart", "-f", "mp4", output,
        ];
    }

    /// <summary>Capture thread, or any: the buffer is kept as it is, not copied.</summary>
    public void CommitSamples(float[] samples, long timestamp)
    {
        ArgumentNullException.ThrowIfNull(samples);
        lock (_gate)
        {
            if (_disposed) return;
            if (!_audio.TryAdd((samples, timestamp))) Interlocked.Increment(ref _droppedAudio);
        }
    }

    /// <summary>Main thread, at the end of a frame (top row first): placed by its stamp and copied, turned, into a free buffer, or dropped when none is free.</summary>
    public void CommitFrame(ReadOnlySpan<byte> rgba, long timestamp)
    {
        if (rgba.Length != _frameBytes) throw new ArgumentException($"a frame is {_settings.Width} × {_settings.Height} RGBA", nameof(rgba));
        if (!TryRentFrame(timestamp, out var buffer)) return;
        var stride = _settings.Width * 4;
        for (var row = 0; row < _settings.Height; row++)
            rgba.Slice(row * stride, stride).CopyTo(buffer.AsSpan((_settings.Height - 1 - row) * stride, stride));
        CommitRentedFrame(buffer, timestamp);
    }

    /// <summary>
    /// Main thread: a free buffer for the frame drawn at <paramref name="timestamp"/>, to be filled
    /// bottom row first; none when the encoder fell behind, and the frame is dropped with its time kept.
    /// </summary>
    public bool TryRentFrame(long timestamp, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out byte[]? buffer)
    {
        buffer = null;
        lock (_gate)
        {
            if (_disposed) return false;
            Interlocked.Exchange(ref _latestStamp, timestamp);
            if (_free.TryTake(out buffer)) return true;
            if (Interlocked.Increment(ref _dropped) == 1) _log("RECORDING FRAME DROPPED: the encoder fell behind");
            // Its time is still recorded: the frame before shows in its place, so no sound is cut at the end.
            if (_firstIndex >= 0) _plannedFrames = Math.Max(_plannedFrames, Place(timestamp) + 1);
            return false;
        }
    }

    /// <summary>Main thread: a rented buffer, filled bottom row first, placed by its stamp; the encoder's thread writes it and frees it again.</summary>
    public void CommitRentedFrame(byte[] buffer, long timestamp)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length != _frameBytes) throw new ArgumentException($"a frame is {_settings.Width} × {_settings.Height} RGBA", nameof(buffer));
        lock (_gate)
        {
            if (_disposed)
            {
                _free.Add(buffer);
                return;
            }
            // Placed relative to the first frame, so the small jitter of frame times never makes a repeat or a gap.
            if (_firstIndex < 0) (_firstIndex, _firstStamp) = (FrameIndex(timestamp), timestamp);
            var index = Place(timestamp);
            _plannedFrames = Math.Max(_plannedFrames, index + 1);
            _frames.Add((buffer, index));
        }
    }

    /// <summary>Ends the recording without waiting: the file is finished on a thread of its own.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _frames.CompleteAdding();
            // The sound is made exactly as long as the picture, which is known now: the sound writer
            // ends by itself and never waits for the picture's writer, which ffmpeg may not read yet.
            Interlocked.Exchange(ref _audioTarget, (long)Math.Round(_plannedFrames * _settings.SampleRate / (double)_settings.FrameRate));
            _audio.CompleteAdding();
        }
        new Thread(Finish) { IsBackground = false, Name = "Recorder finish" }.Start();
    }

    private long FrameIndex(long stamp) => (long)Math.Round(stamp * (double)_settings.FrameRate / 1e9);

    private long Place(long stamp) => _firstIndex + (long)Math.Round((stamp - _firstStamp) * (double)_settings.FrameRate / 1e9);

    private void WriteVideo()
    {
        BackgroundPriority.LowerThisThread();
        var stdin = _ffmpeg.StandardInput.BaseStream;
        byte[]? last = null;
        foreach (var (pixels, index) in _frames.GetConsumingEnumerable())
        {
            if (_fault == null)
            {
                try
                {
                    while (_framesWritten < index) WriteRepeat(stdin, last ?? pixels);
                    if (_framesWritten == index) WriteFrame(stdin, pixels);
                }
                catch (IOException ex)
                {
                    Fail("ffmpeg stopped taking frames", ex.Message);
                }
            }
            if (last != null && !ReferenceEquals(last, pixels)) _free.Add(last);
            last = pixels;
        }
        // Frames dropped after the last one kept show it again, up to the recording's end.
        try
        {
            while (_fault == null && last != null && _framesWritten < Interlocked.Read(ref _plannedFrames)) WriteRepeat(stdin, last);
        }
        catch (IOException ex)
        {
            Fail("ffmpeg stopped taking frames", ex.Message);
        }
    }

    private void WriteFrame(Stream stdin, byte[] pixels)
    {
        stdin.Write(pixels);
        Interlocked.Increment(ref _framesWritten);
    }

    private void WriteRepeat(Stream stdin, byte[] pixels)
    {
        WriteFrame(stdin, pixels);
        Interlocked.Increment(ref _repeats);
    }

    private void WriteAudio()
    {
        BackgroundPriority.LowerThisThread();
        try
        {
            // Opening blocks until ffmpeg opens its end, or the finish frees it when ffmpeg never will.
            _audioOut = new FileStream(_fifo, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (IOException ex)
        {
            Fail("the sound pipe could not be opened", ex.Message);
            return;
        }
        var tolerance = 1024L;
        try
        {
            while (true)
            {
                if (_audio.TryTake(out var item, 50))
                {
                    var start = (long)Math.Round(item.Stamp * (double)_settings.SampleRate / 1e9) - item.Samples.Length;
                    var skip = 0L;
                    if (start > _samplesWritten + tolerance) WriteSilence(start - _samplesWritten);
                    else if (start < _samplesWritten - tolerance) skip = Math.Min(item.Samples.Length, _samplesWritten - start);
                    Write(item.Samples.AsSpan((int)skip), silence: false);
                }
                else if (_audio.IsCompleted) break;
                else
                {
                    var latest = Interlocked.Read(ref _latestStamp);
                    var due = (long)((latest / 1e9 - SilenceLagSeconds) * _settings.SampleRate);
                    if (latest >= 0 && due > _samplesWritten) WriteSilence(due - _samplesWritten);
                }
            }
            var target = Interlocked.Read(ref _audioTarget);
            if (target > _samplesWritten) WriteSilence(target - _samplesWritten);
        }
        catch (IOException ex)
        {
            Fail("ffmpeg stopped taking sound", ex.Message);
        }
        finally
        {
            // The end of the sound: ffmpeg reads up to here and goes on with the picture alone.
            try
            {
                _audioOut.Dispose();
            }
            catch (IOException)
            {
            }
        }
    }

    private readonly float[] _silence = new float[4096];

    private void WriteSilence(long samples)
    {
        while (samples > 0 && _fault == null)
        {
            var n = (int)Math.Min(samples, _silence.Length);
            if (Write(_silence.AsSpan(0, n), silence: true) == 0) return;
            samples -= n;
        }
    }

    /// <summary>Writes up to the sound's length once it is fixed; how many samples went in.</summary>
    private int Write(ReadOnlySpan<float> samples, bool silence)
    {
        if (_fault != null) return 0;
        var target = Interlocked.Read(ref _audioTarget);
        if (target >= 0) samples = samples[..(int)Math.Clamp(target - _samplesWritten, 0, samples.Length)];
        if (samples.IsEmpty) return 0;
        _audioOut!.Write(MemoryMarshal.AsBytes(samples));
        Interlocked.Add(ref _samplesWritten, samples.Length);
        if (silence) Interlocked.Add(ref _silenceWritten, samples.Length);
        return samples.Length;
    }

    private void Finish()
    {
        var clock = Stopwatch.StartNew();
        TimeSpan Left() => FinishLimit - clock.Elapsed < TimeSpan.Zero ? TimeSpan.Zero : FinishLimit - clock.Elapsed;
        try
        {
            if (Interlocked.Read(ref _plannedFrames) == 0)
            {
                // Stopped before a frame came: there is no video to make, and ffmpeg still waits for its first frame.
                _nothingRecorded = true;
                Fail("no frame was recorded");
            }
            else if (!_videoThread.Join(Left()))
            {
                Fail("ffmpeg did not finish the file within a minute");
            }
            else
            {
                try
                {
                    _ffmpeg.StandardInput.BaseStream.Close();
                }
                catch (IOException ex)
                {
                    Fail("ffmpeg stopped taking frames", ex.Message);
                }
                if (!_ffmpeg.WaitForExit(Left())) Fail("ffmpeg did not finish the file within a minute");
            }
            // ffmpeg has ended or been stopped: every writer comes free now.
            _ffmpeg.WaitForExit();
            if (_fault == null && _ffmpeg.ExitCode != 0) Fail($"ffmpeg ended with code {_ffmpeg.ExitCode}", LastStderr());
            FreeSoundWriter();
            _videoThread.Join();
            Report();
        }
        catch (Exception ex)
        {
            Fail("the recording could not be finished", ex.Message);
            Report();
        }
        finally
        {
            // The recording stays referenced after it ends; its buffers need not.
            _free.Clear();
            _ffmpeg.Dispose();
            try
            {
                Directory.Delete(_fifoDir, true);
            }
            catch (IOException)
            {
            }
            _finished.TrySetResult();
        }
    }

    /// <summary>
    /// A sound writer still waiting to open the pipe waits for a reader that will never come (ffmpeg
    /// ended before it opened its end): a reader of our own opens and closes it, and the writer's
    /// open returns; anything it writes then fails at once.
    /// </summary>
    private void FreeSoundWriter()
    {
        while (!_audioThread.Join(TimeSpan.FromMilliseconds(100)))
        {
            var fd = OpenFile(_fifo, ReadOnlyNonBlocking);
            // Nothing was read through it, so its close has nothing to report.
            if (fd >= 0) _ = CloseFile(fd);
        }
    }

    private void Report()
    {
        if (_fault is not { } fault)
        {
            _log(Summary());
            _onFinish(Path);
            return;
        }
        try
        {
            File.Delete(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        if (_nothingRecorded)
        {
            _onFailure(new RecordingFailure(fault, NothingRecorded: true));
            return;
        }
        _log($"{Summary()}; not finished: {fault}{(_faultDetail is { } d ? $" ({d})" : "")}; ffmpeg said: {LastStderr()}");
        // ffmpeg's own words tell a full disk; the user is told that, not which pipe broke first.
        _onFailure(new RecordingFailure(_diskFull ? FileErrors.DiskFull : fault));
    }

    private string Summary() => $"RECORDING FINISHED: {Counts}";

    /// <summary>What the file holds and what was dropped or filled in: final once <see cref="Finished"/> has completed.</summary>
    public string Counts =>
        $"{_framesWritten} frames ({_framesWritten / (double)_settings.FrameRate:0.00} s), {_framesWritten - Interlocked.Read(ref _repeats)} of them drawn and the rest repeats of a late frame, {DroppedFrames} dropped because the encoder fell behind, " +
        $"{_silenceWritten / (double)_settings.SampleRate:0.00} s of silence filled in, {Volatile.Read(ref _droppedAudio)} sound buffers dropped";

    /// <summary>The first fault is the one told: <paramref name="reason"/> in words for the user, the system's own in <paramref name="detail"/> for the log.</summary>
    private void Fail(string reason, string? detail = null)
    {
        lock (_faultGate)
        {
            if (_fault != null) return;
            _faultDetail = detail;
            _fault = reason;
        }
        // A writer blocked on a pipe nobody reads must not hold the finish up.
        try
        {
            if (!_ffmpeg.HasExited) _ffmpeg.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }

    private void KeepStderr(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        if (line.Contains(NoSpace, StringComparison.Ordinal)) _diskFull = true;
        lock (_stderr)
        {
            _stderr.Enqueue(line);
            if (_stderr.Count > 5) _stderr.Dequeue();
        }
    }

    private string LastStderr()
    {
        lock (_stderr) return _stderr.Count == 0 ? "no message" : string.Join(" / ", _stderr);
    }
}
