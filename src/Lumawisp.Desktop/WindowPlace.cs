using System.Text.Json;
using Lumawisp.Files;

namespace Lumawisp.Desktop;

/// <summary>The window's size and position when the program last closed, kept in the config folder as window.json.</summary>
public sealed record WindowPlace(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>The remembered place, or null when there is none or it cannot be used (a damaged file is only logged).</summary>
    public static WindowPlace? Load(string configDir, Action<string> log)
    {
        var path = Path.Join(configDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var place = JsonSerializer.Deserialize<WindowPlace>(SafeFile.ReadAllText(path, 4096), Json);
            if (place is { Width: >= DesktopApp.MinimumSide and <= 16384, Height: >= DesktopApp.MinimumSide and <= 16384 }) return place;
            log($"The remembered window size in {FileName} is not usable; the window opens at its usual size");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UnreadableFileException or JsonException)
        {
            log($"The remembered window place could not be read ({FileName}): {FileErrors.Reason(ex)}");
        }
        return null;
    }

    public void Save(string configDir, Action<string> log)
    {
        try
        {
            Directory.CreateDirectory(configDir);
            AtomicFile.WriteAllBytes(Path.Join(configDir, FileName), JsonSerializer.SerializeToUtf8Bytes(this, Json));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"The window place could not be remembered ({FileName}): {FileErrors.Reason(ex)}");
        }
    }
}
