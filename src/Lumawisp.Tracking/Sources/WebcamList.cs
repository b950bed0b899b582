using System.Globalization;

namespace Lumawisp.Tracking;

/// <summary>A webcam the system lists: its number (as in /dev/videoN), its name, and its device file.</summary>
public sealed record Webcam(int Index, string Name, string DevicePath)
{
    public override string ToString() => $"{Index} \"{Name}\"";
}

/// <summary>
/// The webcams Video4Linux lists in sysfs, each with its name. A camera that has a second node for
/// its metadata lists it with another index; only the picture nodes (index 0) are cameras.
/// </summary>
public sealed class WebcamList(string sysfsFolder = "/sys/class/video4linux", string deviceFolder = "/dev")
{
    public static WebcamList System { get; } = new();

    public IReadOnlyList<Webcam> Find()
    {
        if (!Directory.Exists(sysfsFolder))
        {
            return [];
        }

        var found = new List<Webcam>();
        foreach (var entry in Directory.EnumerateFileSystemEntries(sysfsFolder))
        {
            var node = Path.GetFileName(entry);
            if (!node.StartsWith("video", StringComparison.Ordinal) ||
                !int.TryParse(node.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var index) ||
                index > CameraSources.MaxWebcamIndex ||
                (Read(entry, "index") is { } nodeIndex && nodeIndex != "0"))
            {
                continue;
            }

            found.Add(new Webcam(index, Read(entry, "name") is { Length: > 0 } name ? name : node, Path.Join(deviceFolder, node)));
        }

        return [.. found.OrderBy(w => w.Index)];
    }

    /// <summary>What the list says, for a message: the webcams found, or none.</summary>
    public static string Describe(IReadOnlyList<Webcam> webcams) => webcams.Count == 0 ? "none" : string.Join(", ", webcams);

    private static string? Read(string folder, string file)
    {
        try
        {
            return File.ReadAllText(Path.Join(folder, file)).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
