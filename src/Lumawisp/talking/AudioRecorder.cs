using System.Numerics;
using Lumawisp.Platform;
using Lumawisp.Shell;

namespace Lumawisp.Talking;

/// <summary>
/// Keeps the microphone running and turns every buffer into one level, and a sliding window of
/// levels into the two references that open and close the mouths.
/// </summary>
/// <remarks>
/// Both references follow the window's loudest levels: the upper one (fully open) and the lower one
/// (where a mouth starts to open) are fractions of them, so the mouth opens with the voice in
/// proportion. The quietest levels are the noise floor, which may be exact silence: they only lift the
/// lower reference above a steady noise, so that noise alone keeps the mouths shut.
/// </remarks>
public sealed partial class AudioRecorder : Singleton<AudioRecorder>, ISampleReceiver
{
    public const int WINDOW = 1000;

    /// <summary>The preference naming the microphone the user chose in the settings; the host lists it first at the next start.</summary>
    public const string MICROPHONE_PREFERENCE = "MICROPHONE";
    public static readonly int SAMPLE_RATE = 44100;
    public static readonly int CHANNEL_COUNT = 1;

    /// <summary>The upper reference: this share of the window's mean loudest level.</summary>
    public float MaxMult;

    /// <summary>The lower reference: this share of the window's mean loudest level, or <see cref="FloorMult"/> times the floor.</summary>
    public float MinMult;
    public float VolMult;

    /// <summary>How far above the noise floor (the window's mean quietest level) a level must be to open a mouth.</summary>
    public float FloorMult;
    private readonly AudioVolume currVolume = new();
    private ISampleRecorder? videoRecorder;
    private Complex[]? spec2;
    private IMicrophoneDevice? audioDevice;
    private readonly List<float> volumes = [];
    private readonly List<float> mins = [];
    private readonly List<float> maxs = [];

    /// <summary>Set once a buffer fault has been reported, so a fault per buffer does not flood the log.</summary>
    private int _faultReported;
    private string? _lastStartProblem;

    public AudioVolume GetVolume() => currVolume;

    /// <summary>The microphone in use, or null when the device lists none.</summary>
    public IMicrophoneDevice? Device => audioDevice;

    /// <summary>How many levels the window holds (capture thread data: for tests between buffers).</summary>
    public int WindowCount => volumes.Count;

    protected override void OnEnable()
    {
        videoRecorder = Node.GetComponent<ISampleRecorder>();
        var microphone = Scene.Services.TryGet<IMicrophone>();
        audioDevice = microphone?.Devices.Count > 0 ? microphone.Devices[0] : null;
        if (audioDevice == null) Report("NO MICROPHONE: " + (microphone?.NoDeviceReason ?? "this system has no microphone capture"));
        StartAudio();
    }

    /// <summary>
    /// Asks for the permission, in its turn among the start-up messages so the question never covers
    /// them; with no microphone at all there is nothing to ask for.
    /// </summary>
    protected override void Start()
    {
        if (audioDevice == null) return;
        if (Scene.Services.TryGet<IPermissions>() is not { } permissions || permissions.IsGranted(PermissionNames.RecordAudio)) return;
        Scene.App.StartupMessages.Show(StartupMessages.Turn.Question, () =>
        {
            var answered = false;
            // Refused at the prompt, the user is told once what goes without it; an answer kept from before is not told again.
            var prompted = permissions.WillPrompt(PermissionNames.RecordAudio);
            permissions.Request(PermissionNames.RecordAudio, allowed =>
            {
                answered = true;
                if (!allowed && prompted) Scene.App.PermissionService.ShowMicrophoneRefused();
            });
            return () => !answered;
        });
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || audioDevice == null) return;
        if (!audioDevice.IsRecording) StartAudio();
        // Taken away in the settings: the system would cut the microphone off, so capture ends here.
        else if (Scene.Services.TryGet<IPermissions>() is { } permissions && !permissions.IsGranted(PermissionNames.RecordAudio)) StopAudio();
    }

    protected override void OnDisable() => StopAudio();

    public void StartAudio()
    {
        if (audioDevice == null) return;
        audioDevice.StartRecording(SAMPLE_RATE, CHANNEL_COUNT, this);
        // The answer is not acted on; its reason is told once, so a user sees why nothing moves.
        if (!audioDevice.IsRecording && audioDevice.Problem is { } problem) Report($"MICROPHONE NOT STARTED: {audioDevice.Name}: {problem}");
    }

    public void StopAudio() => audioDevice?.StopRecording();

    /// <summary>The microphones there are to choose from.</summary>
    public IReadOnlyList<IMicrophoneDevice> Devices => Scene.Services.TryGet<IMicrophone>()?.Devices ?? [];

    /// <summary>The user's choice: this microphone is heard from now on, and remembered for the next start.</summary>
    public void Use(IMicrophoneDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, audioDevice)) return;
        StopAudio();
        audioDevice = device;
        _lastStartProblem = null;
        Scene.Services.TryGet<Lumawisp.Engine.Preferences>()?.SetString(MICROPHONE_PREFERENCE, device.Name);
        StartAudio();
    }

    private void Report(string line)
    {
        if (line == _lastStartProblem) return;
        _lastStartProblem = line;
        Log(line);
    }

    /// <summary>Capture thread. Never throws into the library: a fault is told once on the main thread.</summary>
    public void OnSampleBuffer(float[] sampleBuffer, int sampleRate, int channelCount, long timestamp)
    {
        try
        {
            if (sampleBuffer == null) return;
            if (videoRecorder is { } recorder && recorder.IsRecording()) recorder.CommitSamples(sampleBuffer);
            Analyse(sampleBuffer);
        }
        catch (Exception ex)
        {
            if (Interlocked.Exchange(ref _faultReported, 1) == 0)
                Scene.MainThread.Post(() => Log($"MICROPHONE BUFFER ERROR: {ex.Message}"));
        }
    }

    /// <summary>Steps 2 to 8 for one buffer; an empty buffer carries no sound and changes nothing.</summary>
    public void Analyse(float[] sampleBuffer)
    {
        ArgumentNullException.ThrowIfNull(sampleBuffer);
        if (sampleBuffer.Length == 0) return;
        spec2 ??= new Complex[sampleBuffer.Length];
        // A buffer shorter than the first is analysed over the samples it has.
        var level = Fft.Level(sampleBuffer, spec2, Math.Min(spec2.Length, sampleBuffer.Length));
        volumes.Add(level);
        mins.Add(Min(volumes));
        maxs.Add(Max(volumes));
        if (volumes.Count > WINDOW)
        {
            volumes.RemoveAt(0);
            mins.RemoveAt(0);
            maxs.RemoveAt(0);
        }
        var loudest = Average(maxs);
        currVolume.max = loudest * MaxMult;
        currVolume.min = MathF.Max(loudest * MinMult, Average(mins) * FloorMult);
        currVolume.volume = level * VolMult;
    }

    private static float Min(List<float> values)
    {
        var m = values[0];
        foreach (var v in values) m = v < m ? v : m;
        return m;
    }

    private static float Max(List<float> values)
    {
        var m = values[0];
        foreach (var v in values) m = v > m ? v : m;
        return m;
    }

    private static float Average(List<float> values)
    {
        var sum = 0.0;
        foreach (var v in values) sum += v;
        return (float)(sum / values.Count);
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["device"] = audioDevice?.Name;
        state["recording"] = audioDevice?.IsRecording ?? false;
        state["volume"] = currVolume.volume;
        state["max"] = currVolume.max;
        state["min"] = currVolume.min;
    }
}
