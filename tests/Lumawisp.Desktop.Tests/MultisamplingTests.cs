/*
 * Checks which multisampling count is chosen and how software OpenGL is recognised, all without
 * opening a window. Chosen weighs the command line against the settings kept in a temporary
 * folder. OnlySoftware judges by environment variables and the presence of a graphics device, and
 * IsSoftware by the renderer's name.
 */
using Lumawisp.Desktop.Rendering;
using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Tests;

public sealed class MultisamplingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-msaa-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("nothing chosen", null, null, null)]
    [InlineData("turned off in the settings", null, 0, 0)]
    [InlineData("turned on in the settings", null, 4, 4)]
    [InlineData("the command line over the settings", 0, 4, 0)]
    [InlineData("the command line alone", 4, null, 4)]
    public void The_command_line_goes_before_the_settings_and_without_either_the_program_chooses(string what, int? option, int? kept, int? chosen)
    {
        // With null no preference is written at all, which differs from a kept 0: that one means
        // turned off and is returned as 0.
        if (kept is { } k) new Preferences(Path.Join(_dir, "preferences.json"), new Log()).SetInt(RenderingQuality.PreferenceKey, k);

        Assert.True(chosen == Multisampling.Chosen(option, _dir, new Log()), what);
    }

    /// <summary>
    /// With neither variable set the device decides; a request for software wins even where a
    /// device exists.
    /// </summary>
    [Theory]
    [InlineData("a graphics device", null, null, true, false)]
    [InlineData("no graphics device", null, null, false, true)]
    [InlineData("software asked for", "1", null, true, true)]
    [InlineData("llvmpipe asked for", null, "llvmpipe", true, true)]
    [InlineData("a hardware driver asked for", "0", "iris", true, false)]
    public void OpenGL_is_known_to_be_software_without_a_window(string what, string? alwaysSoftware, string? gallium, bool device, bool software)
    {
        // Names other than these two read as unset, so the variables of the machine running the
        // test have no effect.
        string? Environment(string name) => name switch { "LIBGL_ALWAYS_SOFTWARE" => alwaysSoftware, "GALLIUM_DRIVER" => gallium, _ => null };
        Assert.True(software == Multisampling.OnlySoftware(Environment, () => device), what);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void Software_OpenGL_is_told_by_its_renderer(string renderer, bool software) =>
        Assert.Equal(software, Multisampling.IsSoftware(renderer));
}
