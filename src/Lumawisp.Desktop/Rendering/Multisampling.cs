using System.Runtime.InteropServices;
using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Rendering;

/// <summary>
/// Whether the window is opened multisampled: as the command line says, else as the settings keep
/// it, else on unless OpenGL draws in software, where 4 samples a pixel make the swap the slowest
/// part of a frame. Which OpenGL draws is known only once a window is open.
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

    /// <summary>Software OpenGL (Mesa's llvmpipe, softpipe, swrast) by its renderer's name; with a window open.</summary>
    public static bool InSoftware(out string renderer)
    {
        renderer = Marshal.PtrToStringUTF8(GlGetString(GlRenderer)) ?? "";
        return IsSoftware(renderer);
    }

    public static bool IsSoftware(string renderer) =>
        SoftwareRenderers.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));
}
