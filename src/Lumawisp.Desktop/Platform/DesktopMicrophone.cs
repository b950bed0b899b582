using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// The microphones <c>--mic</c> chose: auto (OpenAL's capture devices, the one the user chose in
/// the settings first, else the default), none, device:NAME (that OpenAL device) or wav:PATH (a
/// file played as the microphone).
/// </summary>
public sealed class DesktopMicrophone : IMicrophone
{
    private readonly List<IMicrophoneDevice> _devices = [];

    private DesktopMicrophone(string reason) => NoDeviceReason = reason;

    public IReadOnlyList<IMicrophoneDevice> Devices => _devices;
    public string NoDeviceReason { get; }

    /// <summary>Checks the choice before a window opens: a bad one is a <see cref="UsageException"/>.</summary>
    public static void Check(string choice)
    {
        if (choice is "auto" or "none" || choice.StartsWith("device:", StringComparison.Ordinal) && choice.Length > 7) return;
        if (choice.StartsWith("wav:", StringComparison.Ordinal) && choice.Length > 4)
        {
            WavCaptureDevice.Load(choice[4..]);
            return;
        }
        throw new UsageException($"--mic needs auto, none, device:NAME or wav:PATH, not '{choice}'.");
    }

    /// <summary>
    /// Opens the chosen microphones, <paramref name="chosen"/> (the one the user chose before) first
    /// when it is among them; a WAV file plays at the speed of the clocks <paramref name="clocks"/> makes.
    /// </summary>
    public static DesktopMicrophone Open(string choice, Func<bool> permitted, Func<IRecordingClock> clocks, MainThreadQueue mainThread, Action<string> log, string? chosen = null)
    {
        if (choice == "none") return new DesktopMicrophone("started with --mic none");
        if (choice.StartsWith("wav:", StringComparison.Ordinal))
        {
            var path = choice[4..];
            var mic = new DesktopMicrophone("");
            mic._devices.Add(new WavCaptureDevice(path, WavCaptureDevice.Load(path), permitted, clocks, mainThread, log));
            return mic;
        }
        List<string> names;
        AudioLibraryNoise.TurnOff();
        try
        {
            names = OpenAl.CaptureDeviceNames();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DesktopMicrophone($"OpenAL (libopenal.so.1) could not be loaded: {ex.Message}");
        }
        if (choice.StartsWith("device:", StringComparison.Ordinal))
        {
            var wanted = choice[7..];
            if (!names.Contains(wanted)) return new DesktopMicrophone($"no capture device named '{wanted}' (found: {(names.Count == 0 ? "none" : string.Join(", ", names))})");
            names = [wanted];
        }
        if (names.Count == 0) return new DesktopMicrophone("OpenAL found no capture device");
        // OpenAL lists a default device even where there is no sound card: keep those that open.
        var problems = new List<string>();
        var working = names.Where(name => OpenAlCaptureDevice.Probe(name) is not { } problem || Add(problems, $"{name}: {problem}")).ToList();
        if (working.Count == 0) return new DesktopMicrophone("no capture device could be opened (" + string.Join("; ", problems) + ")");
        var result = new DesktopMicrophone("");
        foreach (var name in ChosenFirst(working, chosen)) result._devices.Add(new OpenAlCaptureDevice(name, name, permitted, mainThread, log));
        return result;
    }

    /// <summary>The names in their order, except that the chosen one, when there, comes first.</summary>
    public static IEnumerable<string> ChosenFirst(IReadOnlyList<string> names, string? chosen) =>
        chosen != null && names.Contains(chosen) ? [chosen, .. names.Where(n => n != chosen)] : names;

    private static bool Add(List<string> list, string item)
    {
        list.Add(item);
        return false;
    }

    /// <summary>Stops every capture thread (the program is ending).</summary>
    public void StopAll()
    {
        foreach (var device in _devices) device.StopRecording();
    }
}
