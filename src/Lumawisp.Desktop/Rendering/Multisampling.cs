using System.Runtime.InteropServices;
using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Rendering;

/// <summary>
/// Whether the window is opened multisampled: as the command line says, else as the settings keep
/// it, else on unless OpenGL can only draw in software (no graphics device, or software asked
/// for), where 4 samples a pixel make the swap the slowest part of a frame. The choice is made
/// before the window opens: opening a second window after closing the first can find the X
/// server resetting (Xvfb does when its last client leaves) and fail.
/// </summary>
public static partial class Multisampling
{
    private const uint GlRenderer = 0x1F01;
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "Software Rasterizer"];

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GlGetString(uint name);

    /// <summary>The choice made by the user (4 or 0), or null for the program's own.</summary>
    public static int? Chosen(int? option, string configDir, Log log)
    {
        if (option != null) return option;
        var path = Path.Join(configDir, "preferences.json");
        if (!File.Exists(path)) return null;
        var preferences = new Preferences(path, log);
        return preferences.HasKey(RenderingQuality.PreferenceKey) ? preferences.GetInt(RenderingQuality.PreferenceKey) == 0 ? 0 : 4 : null;
    }

    /// <summary>Whether OpenGL can only be software here: Mesa told so, or no graphics device to draw with.</summary>
    public static bool OnlySoftware(Func<string, string?> environment, Func<bool> hasGraphicsDevice)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(hasGraphicsDevice);
        return environment("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" || environment("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" || !hasGraphicsDevice();
    }

    /// <summary>The graphics devices Mesa draws with on Linux.</summary>
    public static bool HasDriDevice() => Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any();

    /// <summary>The renderer of the open window's OpenGL, to tell in the log.</summary>
    public static string Renderer() => Marshal.PtrToStringUTF8(GlGetString(GlRenderer)) ?? "";

    /// <summary>Software OpenGL (Mesa's llvmpipe, softpipe, swrast) by its renderer's name.</summary>
    public static bool IsSoftware(string renderer) =>
        SoftwareRenderers.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));
}
