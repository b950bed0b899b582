/*
 * Installs the launcher, icon and file type under a temporary folder, then checks them by reading
 * the files and by asking the desktop's command-line tools. Run points those tools at the same
 * temporary folder through XDG variables, so they look where DesktopInstall wrote. Each test makes
 * its own installation and shares nothing with the others.
 */
using System.Diagnostics;
using Lumawisp.Desktop.Tests.Support;

namespace Lumawisp.Desktop.Tests;

/// <summary>install-desktop and uninstall-desktop in a data home of the test's own, checked with the desktop's own tools.</summary>
public sealed class DesktopInstallTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lumawisp-xdg-").FullName;
    private readonly List<string> _said = [];

    /// <summary>
    /// Only the root exists at the start, so Install has to create this folder itself.
    /// </summary>
    private string DataHome => Path.Join(_root, "data");

    // A folder with a space and a quote: the launcher's Exec line must quote it.
    private string[] Command => [Path.Join(_root, "my \"apps\"", "lumawisp")];

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [ToolFact("desktop-file-validate")]
    public void The_launcher_is_a_valid_desktop_entry()
    {
        DesktopInstall.Install(DataHome, Command, _said.Add);
        var (code, output) = Run("desktop-file-validate", DesktopInstall.EntryPath(DataHome));
        // Output must be empty as well, so a warning fails the test even when the exit code is 0.
        Assert.True(code == 0 && output.Length == 0, output);
    }

    [ToolFact("xdg-mime", "update-mime-database")]
    public void The_desktop_opens_lumawisp_files_with_the_launcher_until_it_is_uninstalled()
    {
        var written = DesktopInstall.Install(DataHome, Command, _said.Add);
        Assert.All(written, p => Assert.True(File.Exists(p), p));
        Assert.Equal("lumawisp.desktop", Run("xdg-mime", "query", "default", DesktopInstall.MimeType).Output.Trim());
        // The type's name pattern, as the desktop's type database now holds it.
        Assert.Contains($"{DesktopInstall.MimeType}:*.lumawisp", File.ReadAllLines(Path.Join(DataHome, "mime", "globs2")).Select(l => l[(l.IndexOf(':') + 1)..]));

        // Uninstall must report the same paths as Install, in the same order.
        Assert.Equal(written, DesktopInstall.Uninstall(DataHome, _said.Add));
        Assert.All(written, p => Assert.False(File.Exists(p), p));
        Assert.Equal("", Run("xdg-mime", "query", "default", DesktopInstall.MimeType).Output.Trim());
    }

    [Fact]
    public void The_icon_is_a_square_png_and_the_launcher_passes_the_file_quoted()
    {
        DesktopInstall.Install(DataHome, Command, _said.Add);
        // The header gives format, width and height; the same size twice makes it square.
        Assert.Equal(("PNG", AppIcon.Size, AppIcon.Size), Lumawisp.Files.ImageHeader.Read(File.ReadAllBytes(DesktopInstall.IconPath(DataHome))));
        var exec = File.ReadAllLines(DesktopInstall.EntryPath(DataHome)).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        // Two layers of escaping meet here: quoting the argument turns " into \", and the entry
        // file's own string rule then doubles the backslash, so the file holds my \\"apps\\". The
        // %f stays outside the quotes, where the launcher's file is filled in.
        Assert.Equal($"Exec=\"{Path.Join(_root, "my \\\\\"apps\\\\\"", "lumawisp")}\" %f", exec);
    }

    /// <summary>A tool with this test's XDG folders only, never the user's.</summary>
    private (int Code, string Output) Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = DataHome;
        start.Environment["XDG_CONFIG_HOME"] = Path.Join(_root, "config");
        // Nothing creates this folder, so types and defaults installed on the machine cannot show
        // up in the answers.
        start.Environment["XDG_DATA_DIRS"] = Path.Join(_root, "none");
        start.Environment["XDG_CONFIG_DIRS"] = Path.Join(_root, "none");
        start.Environment["XDG_CURRENT_DESKTOP"] = "";
        using var p = Process.Start(start)!;
        // Errors are read alongside the output: reading one pipe to its end first could hang both
        // processes if the tool filled the other.
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + error.Result);
    }
}
