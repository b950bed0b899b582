/*
 * Checks the loudness analysis from the transform up to the record that AudioRecorder gives out.
 * Fft is tried alone on signals whose spectrum is known; then buffers go straight into
 * OnSampleBuffer, with no microphone, and GetVolume is read back. Each buffer that has samples
 * adds one level to a window of at most 1000, and volume, max and min are derived from those
 * levels through the multipliers. The last tests cover buffers of changing length and a video
 * recorder that fails.
 */
using System.Numerics;
using Lumawisp.Talking;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Talking;

public sealed class LevelAnalysisTests : IDisposable
{
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Multipliers of 1 leave the levels as they are, and a floor multiplier of 0 takes the
    /// quietest levels out of the lower reference, so a test sets only what it is about.
    /// </summary>
    private AudioRecorder Recorder(float maxMult = 1, float minMult = 1, float volMult = 1, float floorMult = 0) =>
        _t.Scene.CreateNode("AudioRecorder").AddComponent(new AudioRecorder { MaxMult = maxMult, MinMult = minMult, VolMult = volMult, FloorMult = floorMult });

    /// <summary>
    /// A whole number of cycles fits into the n samples, so the signal fills just two bins, bin and
    /// n − bin, with half the amplitude each.
    /// </summary>
    private static float[] Sine(int n, float amplitude, int bin) =>
        [.. Enumerable.Range(0, n).Select(i => amplitude * MathF.Sin(2 * MathF.PI * bin * i / n))];

    private static float Level(float[] samples) => Fft.Level(samples, new Complex[samples.Length], samples.Length);

    /// <summary>
    /// The transform is scaled by 1/n and the magnitudes are averaged over the whole length, so a
    /// constant c fills bin 0 alone and gives |c| / n. Where the length is no power of two, the
    /// largest one that fits is transformed and the rest count by absolute value: length 3 gives
    /// (0.375 + 0.125 + 0.2) / 3 ≈ 0.233.
    /// </summary>
    public static TheoryData<string, float[], float> Levels => new()
    {
        { "zeros", new float[1024], 0f },
        { "constant 0.5, n 8", Enumerable.Repeat(0.5f, 8).ToArray(), 0.5f / 8 },
        { "constant −0.25, n 1024", Enumerable.Repeat(-0.25f, 1024).ToArray(), 0.25f / 1024 },
        { "sine 0.8 on bin 3, n 64", Sine(64, 0.8f, 3), 0.8f / 64 },
        { "sine 0.3 on bin 100, n 1024", Sine(1024, 0.3f, 100), 0.3f / 1024 },
        { "length 3 transforms two", [0.5f, 0.25f, -0.2f], (MathF.Abs(0.75f) / 2 + MathF.Abs(0.25f) / 2 + 0.2f) / 3 },
        { "length 1 keeps its sample", [-0.4f], 0.4f },
        { "length 6: four transformed, two raw", [1f, 0f, 0f, 0f, 0.5f, -0.5f], (4 * 0.25f + 0.5f + 0.5f) / 6 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_buffer_level_is_the_mean_magnitude_of_the_scaled_spectrum(string name, float[] samples, float expected)
    {
        Assert.True(MathF.Abs(Level(samples) - expected) < 1e-6f, $"{name}: {Level(samples)} ≠ {expected}");
    }

    [Fact]
    public void The_transform_is_the_forward_kernel_in_natural_bin_order()
    {
        // A cosine on bin 2 of 8: bins 2 and 6 hold half the amplitude each, all others nothing.
        var data = Enumerable.Range(0, 8).Select(i => new Complex(Math.Cos(2 * Math.PI * 2 * i / 8), 0)).ToArray();
        // Forward overwrites the array with the scaled spectrum. Were the bins left in
        // bit-reversed order, the second half-amplitude would sit at 3 instead of 6.
        Fft.Forward(data, 8);
        for (var k = 0; k < 8; k++) Assert.Equal(k is 2 or 6 ? 0.5 : 0, data[k].Magnitude, 9);
        // A complex exponential e^(−2πi·3j/8) lands in bin 3 alone only with the forward sign.
        var e = Enumerable.Range(0, 8).Select(j => Complex.Exp(new Complex(0, 2 * Math.PI * 3 * j / 8))).ToArray();
        // With the opposite sign the energy would land in bin 5, that is 8 − 3, and bin 3 would be
        // empty.
        Fft.Forward(e, 8);
        Assert.Equal(1, e[3].Magnitude, 9);
    }

    [Fact]
    public void The_first_buffer_sets_all_three_fields_from_its_one_level()
    {
        // One buffer is at once the loudest, the quietest and the latest: its level 0.0625 gives
        // max 0.1875, min 0.03125 and volume 0.125.
        var recorder = Recorder(maxMult: 3, minMult: 0.5f, volMult: 2);
        recorder.OnSampleBuffer(Enumerable.Repeat(0.5f, 8).ToArray(), 44100, 1, 0);
        var v = recorder.GetVolume();
        Assert.Equal(0.5f / 8 * 3, v.max, 6);
        Assert.Equal(0.5f / 8 * 0.5f, v.min, 6);
        Assert.Equal(0.5f / 8 * 2, v.volume, 6);
        Assert.Same(v, recorder.GetVolume());
    }

    [Fact]
    public void The_window_keeps_1000_levels_and_the_1001st_buffer_sees_all_1001()
    {
        // The floor's multiplier is large enough that here the lower reference comes from the quietest levels.
        var recorder = Recorder(maxMult: 2, minMult: 0.5f, floorMult: 1000);
        // Constant buffers of length 8 have level c / 8: levels 1..1000 (×1/8) in order.
        for (var i = 1; i <= 1000; i++) recorder.OnSampleBuffer(Enumerable.Repeat(i / 1000f, 8).ToArray(), 44100, 1, 0);
        Assert.Equal(1000, recorder.WindowCount);
        var before = recorder.GetVolume();
        // max averages the window maximums (1..1000); min the minimums (all the first level) × the floor's 1000.
        Assert.Equal(500.5 / 1000 / 8 * 2, before.max, 1e-6);
        // The rival value, half the mean maximum, is only about 0.031, so the floor's 0.125 wins.
        Assert.Equal(0.001 / 8 * 1000, before.min, 1e-5);

        // The 1001st, quieter than all: its minimum covers all 1001 levels; then the oldest goes.
        recorder.OnSampleBuffer(Enumerable.Repeat(0.0005f, 8).ToArray(), 44100, 1, 0);
        Assert.Equal(1000, recorder.WindowCount);
        var v = recorder.GetVolume();
        // mins: 999 entries of 0.001/8 and one of 0.0005/8; maxs: 2/1000..1000/1000 and one of 1.
        Assert.Equal((Enumerable.Range(2, 999).Sum(i => i / 1000.0) + 1.0) / 1000 / 8 * 2, v.max, 1e-6);
        // This comes to 0.1249375 against 0.125 before; the tolerance is tight enough to tell the
        // two apart.
        Assert.Equal((999 * 0.001 + 0.0005) / 1000 / 8 * 1000, v.min, 1e-5);
        // The volume follows the newest buffer alone and is not averaged over the window.
        Assert.Equal(0.0005f / 8, v.volume, 8);
    }

    /// <summary>
    /// In the first row the share is 0.5 × 0.15 = 0.075 and the floor gives 0.5 × 0.1 = 0.05; in
    /// the second they are 0.015 and 0.4.
    /// </summary>
    [Theory]
    [InlineData("a share of the loudest, above the floor's multiple", 0.5f, 0.5f, 0.5f * 0.15f)]
    [InlineData("the floor's multiple, above that share", 0.1f, 4f, 4 * 0.1f)]
    public void The_lower_reference_is_the_larger_of_a_share_of_the_loudest_and_a_multiple_of_the_floor(string name, float minMult, float floorMult, float expected)
    {
        var recorder = Recorder(minMult: minMult, floorMult: floorMult);
        // Levels 0.1 then 0.2 (constant 0.8 and 1.6 over 8): mins 0.1, 0.1 (mean 0.1); maxs 0.1, 0.2 (mean 0.15).
        recorder.OnSampleBuffer(Enumerable.Repeat(0.8f, 8).ToArray(), 44100, 1, 0);
        recorder.OnSampleBuffer(Enumerable.Repeat(1.6f, 8).ToArray(), 44100, 1, 0);
        Assert.True(MathF.Abs(recorder.GetVolume().min - expected) < 1e-6f, $"{name}: {recorder.GetVolume().min}");
    }

    [Fact]
    public void A_later_longer_buffer_is_analysed_over_the_first_length_and_still_reaches_the_recorder()
    {
        var node = _t.Scene.CreateNode("AudioRecorder");
        var video = node.AddComponent(new RecordingSamples());
        var recorder = node.AddComponent(new AudioRecorder { MaxMult = 1, MinMult = 1, VolMult = 1 });
        // The first buffer fixes the analysis length at 4. Over all six samples of the next one,
        // the two nines would lift the level to about 3.07 instead of 0.1.
        recorder.OnSampleBuffer(new float[4], 44100, 1, 0);
        float[] longer = [0.4f, 0.4f, 0.4f, 0.4f, 9f, 9f];
        recorder.OnSampleBuffer(longer, 44100, 1, 0);
        Assert.Equal(0.4f / 4, recorder.GetVolume().volume, 6);
        // The video recorder gets the very same array at its full length, whatever part of it was
        // analysed.
        Assert.Same(longer, video.Committed[^1]);
        Assert.Equal(2, video.Committed.Count);
    }

    [Fact]
    public void A_shorter_later_buffer_is_analysed_over_the_samples_it_has()
    {
        var recorder = Recorder();
        recorder.OnSampleBuffer(new float[1024], 44100, 1, 0);
        recorder.OnSampleBuffer(Enumerable.Repeat(0.3f, 16).ToArray(), 44100, 1, 0);
        Assert.Equal(0.3f / 16, recorder.GetVolume().volume, 6);
        // An empty buffer adds no level, so the window stays at two, and it is not reported as an
        // error.
        recorder.OnSampleBuffer([], 44100, 1, 0);
        Assert.Equal(2, recorder.WindowCount);
        Assert.DoesNotContain(_t.LogLines, l => l.Contains("MICROPHONE BUFFER ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void With_all_multipliers_zero_the_record_stays_zero()
    {
        var recorder = Recorder(0, 0, 0);
        // The fixed seed gives the same noise on every run.
        var random = new Random(7);
        for (var i = 0; i < 50; i++)
            recorder.OnSampleBuffer([.. Enumerable.Range(0, 512).Select(_ => (float)random.NextDouble() * 2 - 1)], 44100, 1, 0);
        var v = recorder.GetVolume();
        Assert.Equal((0f, 0f, 0f), (v.volume, v.max, v.min));
    }

    [Fact]
    public void A_failing_recorder_on_the_capture_thread_does_not_throw_into_the_library_and_is_told_once()
    {
        var node = _t.Scene.CreateNode("AudioRecorder");
        node.AddComponent(new RecordingSamples { Fail = true });
        var recorder = node.AddComponent(new AudioRecorder { MaxMult = 1, MinMult = 1, VolMult = 1 });
        // An exception that escaped OnSampleBuffer here would be unhandled on this thread and end
        // the test process.
        var thread = new Thread(() =>
        {
            for (var i = 0; i < 3; i++) recorder.OnSampleBuffer(new float[8], 44100, 1, 0);
        });
        thread.Start();
        thread.Join();
        // The log is read only after the thread has ended and a frame has run; three failed
        // commits must leave one line.
        _t.Step();
        Assert.Single(_t.LogLines, l => l.StartsWith("MICROPHONE BUFFER ERROR: disk full", StringComparison.Ordinal));
    }
}
