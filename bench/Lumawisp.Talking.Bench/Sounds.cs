using System.Diagnostics;
using System.Globalization;
using Lumawisp.Engine;

/// <summary>The test sounds, made by espeak-ng and sox in a temp folder: 44100 Hz mono.</summary>
internal static class Sounds
{
    public const int Rate = 44100;

    /// <summary>The loudness the speech is played at for "normal": espeak-ng's own peaks at 0.95 leave room above it.</summary>
    public const float Normal = 0.5f;

    public static string Folder { get; } = Directory.CreateTempSubdirectory("lumawisp-talk-bench").FullName;

    /// <summary>Two sentences with pauses of 1.5 s after each, at espeak-ng's own loudness.</summary>
    public static float[] Speech()
    {
        if (!File.Exists(P("speech2.wav")))
        {
            Run("espeak-ng", "-w", P("a.wav"), "Hello! I am a talking cat, and this is my voice.");
            Run("espeak-ng", "-w", P("b.wav"), "Can you see my mouth move when I speak?");
            Run("sox", P("a.wav"), P("b.wav"), "-r", "44100", "-c", "1", "-b", "16", P("speech.wav"), "pad", "0", "1.5");
            Run("sox", P("speech.wav"), P("speech2.wav"), "pad", "1.5", "0");
        }
        return Read("speech2.wav");
    }

    /// <summary>The same speech scaled by sox's vol.</summary>
    public static float[] SpeechAt(float volume)
    {
        Speech();
        var name = $"speech-vol{volume.ToString("0.###", CultureInfo.InvariantCulture)}.wav";
        if (!File.Exists(P(name))) Run("sox", P("speech2.wav"), P(name), "vol", volume.ToString(CultureInfo.InvariantCulture));
        return Read(name);
    }

    /// <summary>Normal speech with steady white noise mixed in by sox, at a noise amplitude.</summary>
    public static float[] SpeechWithNoise(float noise)
    {
        var len = SpeechAt(Normal).Length;
        // The rate before -n is the null input's own: after it sox would make 48 kHz noise and resample it shorter.
        Run("sox", "-r", "44100", "-n", "-c", "1", "-b", "16", P("noise.wav"), "synth", $"{len}s", "whitenoise", "vol", noise.ToString(CultureInfo.InvariantCulture));
        Run("sox", "-m", P($"speech-vol{Normal.ToString("0.###", CultureInfo.InvariantCulture)}.wav"), P("noise.wav"), "-b", "16", P("mixed.wav"));
        return Read("mixed.wav");
    }

    public static float[] Noise() => Read("noise.wav");

    private static string P(string name) => Path.Join(Folder, name);

    private static float[] Read(string name) => AudioClip.FromWav(name, File.ReadAllBytes(P(name))).Samples;

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
    }
}
