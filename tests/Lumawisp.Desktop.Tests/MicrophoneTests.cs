/*
 * Exercises the desktop microphone: the order of its devices, the refusal of bad choices and WAV
 * files, a WAV played as a capture device, and a capture that hangs. Check throws a UsageException
 * for a choice that cannot be used, while Open gives a microphone whose devices pass buffers to an
 * ISampleReceiver. Wav writes a well-formed file and Header builds the bytes of a malformed one;
 * the files lie in a temporary folder that Dispose deletes. The private classes at the end replace
 * the sound source, the receiver and the clock, so that a test controls time and blocking itself.
 */
using System.Buffers.Binary;
using Lumawisp.Desktop.Platform;
using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Tests;

public sealed class MicrophoneTests : IDisposable
{
    /// <summary>
    /// The chosen name moves to the front and the others keep their order; a name no longer in the
    /// list, or null, leaves the list as it was.
    /// </summary>
    [Theory]
    [InlineData("USB headset", new[] { "USB headset", "Built-in", "Monitor of Null Output" })]
    [InlineData("Unplugged since", new[] { "Built-in", "USB headset", "Monitor of Null Output" })]
    [InlineData(null, new[] { "Built-in", "USB headset", "Monitor of Null Output" })]
    public void The_microphone_chosen_in_the_settings_is_heard_first_at_the_next_start_while_it_is_there(string? chosen, string[] order) =>
        Assert.Equal(order, DesktopMicrophone.ChosenFirst(["Built-in", "USB headset", "Monitor of Null Output"], chosen));

    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-mic-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A 16-bit mono PCM WAV of the given samples.</summary>
    private string Wav(string name, short[] samples, int rate)
    {
        var data = samples.Length * 2;
        // The header takes 44 bytes: 12 for RIFF and WAVE, 24 for the format part and 8 for the
        // name and size of the sound part.
        var bytes = new byte[44 + data];
        "RIFF"u8.CopyTo(bytes);
        // A RIFF size leaves out its own first 8 bytes, so it is 44 - 8 = 36 plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        // Format 1 is plain PCM, and the 1 after it is the channel count.
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        // Bytes per second: one mono sample of 16 bits is 2 bytes, which is also the block size
        // written next.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), samples[i]);
        var path = Path.Join(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData("a word", "--mic", "loud", "--mic needs auto, none, device:NAME or wav:PATH, not 'loud'")]
    [InlineData("no name", "--mic", "device:", "not 'device:'")]
    [InlineData("missing file", "--mic", "wav:/nonexistent/s.wav", "--mic wav: cannot read '/nonexistent/s.wav'")]
    public void A_bad_microphone_choice_is_refused_with_a_clear_message(string what, string option, string value, string message)
    {
        // Parsing stays outside the Throws, so the refusal has to come from Check and not from the
        // command line.
        var options = CommandLine.Parse([option, value]);
        var ex = Assert.Throws<UsageException>(() => DesktopMicrophone.Check(options.Mic));
        Assert.True(ex.Message.Contains(message, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }

    [Fact]
    public void A_file_that_is_not_a_wav_is_refused()
    {
        var path = Path.Join(_dir, "n.wav");
        // These 11 bytes are fewer than the 12 that the RIFF and WAVE marks need.
        File.WriteAllText(path, "not a sound");
        var ex = Assert.Throws<UsageException>(() => DesktopMicrophone.Check("wav:" + path));
        Assert.Contains("not a WAV file", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>A WAV file's bytes: RIFF header, a format part and a sound part, each as given.</summary>
    private static byte[] Header(int format = 1, int channels = 1, uint rate = 44100, int bits = 16, int formatSize = 16,
        int soundBytes = 64, uint? soundSizeSaid = null, bool soundFirst = false, bool noSound = false, int cutAt = -1)
    {
        var fmt = new byte[8 + formatSize];
        "fmt "u8.CopyTo(fmt);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), formatSize);
        // The byte rate and block size, at offsets 8 to 13, are left at zero in every file made
        // here.
        var fields = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fields, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(fields.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fields.AsSpan(4), rate);
        BinaryPrimitives.WriteUInt16LittleEndian(fields.AsSpan(14), (ushort)bits);
        // A format size under 16 cuts the fields off: with 12, the bits per sample at offset 14
        // are lost. A larger size would leave zeros after them.
        fields.AsSpan(0, Math.Min(16, formatSize)).CopyTo(fmt.AsSpan(8));
        var sound = new byte[8 + soundBytes];
        "data"u8.CopyTo(sound);
        // The size written can differ from the bytes that follow, which is how a row claims more
        // sound than the file holds.
        BinaryPrimitives.WriteUInt32LittleEndian(sound.AsSpan(4), soundSizeSaid ?? (uint)soundBytes);
        byte[][] parts = noSound ? [fmt] : soundFirst ? [sound, fmt] : [fmt, sound];
        var body = parts.SelectMany(p => p).ToArray();
        var file = "RIFF"u8.ToArray().Concat(BitConverter.GetBytes(4 + body.Length)).Concat("WAVE"u8.ToArray()).Concat(body).ToArray();
        // The cut comes last, so the sizes in the header still describe the whole file. A cut at
        // 30 leaves 12 + 8 bytes of headers and 10 of the 16 format bytes.
        return cutAt < 0 ? file : file[..cutAt];
    }

    /// <summary>
    /// Each row pairs a file with the part of the message that names its own fault. The rate
    /// 0x80000000 would turn negative if read as a signed number. In the last row, 6,200,000
    /// samples of 8 bits at 1000 Hz last 6200 seconds, about 103 minutes, which is over the limit
    /// although the file is only 6 MB.
    /// </summary>
    public static TheoryData<string, byte[], string> BadWavs => new()
    {
        { "no channels", Header(channels: 0), "the WAV file says it has no channels" },
        { "sample rate 0", Header(rate: 0), "its sample rate is 0 Hz" },
        { "sample rate 1 Hz", Header(rate: 1), "its sample rate is 1 Hz" },
        { "a rate above the signed range", Header(rate: 0x80000000), "its sample rate is 2147483648 Hz" },
        { "24-bit samples", Header(bits: 24), "the samples are 24-bit; only 8- or 16-bit PCM" },
        { "floating point", Header(format: 3, bits: 32), "the samples are floating point" },
        { "compressed", Header(format: 2, bits: 4), "the sound is compressed (WAV format 2)" },
        { "the extensible format", Header(format: 0xFFFE), "uses the extensible format" },
        { "a format part too short", Header(formatSize: 12), "the WAV file's format part is too short (12 bytes, 16 needed)" },
        { "cut inside the format part", Header(cutAt: 30), "the WAV file is cut short" },
        { "a sound part longer than the file", Header(soundSizeSaid: 1000), "the WAV file is cut short" },
        { "a sound part of 4 GB said", Header(soundSizeSaid: uint.MaxValue), "the WAV file is cut short" },
        { "the sound before its format", Header(soundFirst: true), "the WAV file's sound comes before its format" },
        { "no sound part", Header(noSound: true), "the WAV file holds no sound" },
        { "an empty sound part", Header(soundBytes: 0), "holds no sound" },
        { "too long once played at 44100 Hz", Header(rate: 1000, bits: 8, soundBytes: 6_200_000), "is too long to play as the microphone (over 101 minutes at 44100 Hz)" },
    };

    /// <summary>Regression: no channels was refused as "only 8- or 16-bit PCM" and a rate of 0 Hz was played.</summary>
    [Theory]
    // A row holds a 6 MB file: discovery serialising it took gigabytes and half a minute.
    [MemberData(nameof(BadWavs), DisableDiscoveryEnumeration = true)]
    public void A_bad_wav_is_refused_with_its_own_reason(string what, byte[] wav, string reason)
    {
        var path = Path.Join(_dir, "bad.wav");
        File.WriteAllBytes(path, wav);
        var ex = Assert.Throws<UsageException>(() => DesktopMicrophone.Check("wav:" + path));
        Assert.True(ex.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }

    [Fact]
    public void None_lists_no_microphone_and_says_why()
    {
        // The permission is granted here, so the empty list comes from the choice of none alone.
        var mic = DesktopMicrophone.Open("none", () => true, () => new RealtimeClock(), new MainThreadQueue(), _ => { });
        Assert.Empty(mic.Devices);
        Assert.Equal("started with --mic none", mic.NoDeviceReason);
    }

    [Fact]
    public void A_wav_file_plays_as_the_microphone_in_buffers_of_1024_at_44100_Hz_and_loops()
    {
        // 22050 Hz, so the file is resampled: each sample becomes two, the second halfway to the next.
        var path = Wav("s.wav", [.. Enumerable.Range(0, 600).Select(i => (short)(i * 50))], 22050);
        // The lambda given to Open reads this variable at each call, so granting it later reaches
        // the device that already exists.
        var permitted = false;
        var clock = new SetClock();
        var mic = DesktopMicrophone.Open("wav:" + path, () => permitted, () => clock, new MainThreadQueue(), _ => { });
        var device = Assert.IsType<WavCaptureDevice>(Assert.Single(mic.Devices));
        var receiver = new Receiver();

        Assert.False(device.StartRecording(44100, 1, receiver));
        Assert.Equal("the microphone permission is not granted", device.Problem);
        Assert.False(device.IsRecording);

        permitted = true;
        Assert.True(device.StartRecording(44100, 1, receiver));
        Assert.True(device.IsRecording);
        // The file plays at the clock's speed: by the time of 2047 samples one buffer is due, by 2048 two.
        clock.Timestamp = 2047 * 1_000_000_000L / 44100;
        // Buffers arrive apart from the test's own thread, so they are counted only once the
        // device has caught up with the clock. The 30 seconds matter only when it hangs.
        Assert.True(SpinWait.SpinUntil(() => device.CaughtUp, TimeSpan.FromSeconds(30)), "the first buffer did not arrive");
        Assert.Single(receiver.Buffers);
        // The division rounds 46439909.297 ns down, which is just before sample 2048 is due; the
        // added nanosecond passes that point.
        clock.Timestamp = 2048 * 1_000_000_000L / 44100 + 1;
        Assert.True(SpinWait.SpinUntil(() => device.CaughtUp, TimeSpan.FromSeconds(30)), "the second buffer did not arrive");
        // Stopping before the count below keeps a late buffer from changing it.
        device.StopRecording();
        Assert.False(device.IsRecording);
        Assert.Equal(2, receiver.Buffers.Count);

        var (buffer, rate, channels) = receiver.Buffers[0];
        Assert.Equal((1024, 44100, 1), (buffer.Length, rate, channels));
        // The samples rise by 50, so a value tells its place: index 2 is the file's sample 1, and
        // index 3 lies halfway between 50 and 100. Dividing by 32768 brings 16-bit values into the
        // range -1 to 1.
        Assert.Equal(50 / 32768f, buffer[2], 6);
        Assert.Equal(75 / 32768f, buffer[3], 6);
        // 1200 samples after resampling: the second buffer wraps to the start of the file at 1200 − 1024.
        var second = receiver.Buffers[1].Buffer;
        // The file's last sample has no next one to blend with, so index 1199 repeats 599 × 50 and
        // is not averaged with the start of the file.
        Assert.Equal(599 * 50 / 32768f, second[1199 - 1024], 6);
        Assert.Equal((0f, 25 / 32768f), (second[1200 - 1024], second[1201 - 1024]));
    }

    [Fact]
    public void A_capture_stuck_in_the_sound_library_does_not_hold_up_stopping_and_no_second_one_starts_beside_it()
    {
        var log = new List<string>();
        // Disposing it at the end of the test releases the blocked read, so that the capture can
        // finish.
        using var stuck = new StuckCapture(log.Add);
        var receiver = new Receiver();
        Assert.True(stuck.StartRecording(44100, 1, receiver));
        // Stopping must meet a capture already inside Read; without this wait it could come before
        // the read began.
        Assert.True(stuck.Reading.Wait(TimeSpan.FromSeconds(30)), "capture did not start reading");

        stuck.StopRecording();

        Assert.Equal(["MICROPHONE NOT STOPPED: stuck: its sound library does not answer; it is left behind"], log);
        // The second start reports success but opens nothing, as the first capture is still inside
        // its read; Opens therefore stays at 1.
        Assert.True(stuck.StartRecording(44100, 1, receiver));
        Assert.Equal(1, stuck.Opens);
    }

    /// <summary>A source whose read never returns until the test ends, as OpenAL inside a dead PulseAudio's lock.</summary>
    private sealed class StuckCapture(Action<string> log) : CaptureDevice("stuck", () => true, new MainThreadQueue(), log), IDisposable
    {
        private readonly ManualResetEventSlim _release = new();

        public ManualResetEventSlim Reading { get; } = new();

        public int Opens { get; private set; }

        public void Dispose() => _release.Set();

        protected override string? Open(int sampleRate, int channelCount)
        {
            Opens++;
            return null;
        }

        protected override bool Read(float[] buffer)
        {
            // Signalled before the wait, since the test stops the capture only after seeing this
            // and would otherwise time out.
            Reading.Set();
            _release.Wait();
            return false;
        }

        protected override void Close()
        {
        }
    }

    /// <summary>
    /// Keeps each array as handed over, without copying it. The checks on the first buffer run
    /// after the second has arrived, so they rely on the device not filling the same array again.
    /// </summary>
    private sealed class Receiver : ISampleReceiver
    {
        public List<(float[] Buffer, int Rate, int Channels)> Buffers { get; } = [];

        public void OnSampleBuffer(float[] sampleBuffer, int sampleRate, int channelCount, long timestamp)
        {
            lock (Buffers) Buffers.Add((sampleBuffer, sampleRate, channelCount));
        }
    }

    /// <summary>A clock the test sets by hand.</summary>
    private sealed class SetClock : IRecordingClock
    {
        /// <summary>
        /// Nanoseconds, set by the test while the capture reads them, hence the Interlocked access.
        /// </summary>
        private long _now;

        public long Timestamp
        {
            get => Interlocked.Read(ref _now);
            set => Interlocked.Exchange(ref _now, value);
        }
    }
}
