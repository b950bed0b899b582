using System.Diagnostics;
using Lumawisp.Desktop.Platform;
using Lumawisp.Files;

namespace Lumawisp.Desktop;

/// <summary>
/// <c>lumawisp install-desktop</c> and <c>uninstall-desktop</c>: a launcher in the desktop's menus, the
/// icon, and the type of .lumawisp files, so that a double click on a shared picture opens Lumawisp.
/// Everything goes into the user's XDG data folder; nothing outside it is changed.
/// </summary>
public static class DesktopInstall
{
    public const string MimeType = "application/x-lumawisp";
    public const string EntryName = "lumawisp.desktop";

    public static string EntryPath(string dataHome) => Path.Join(dataHome, "applications", EntryName);

    public static string IconPath(string dataHome) => Path.Join(dataHome, "icons", "hicolor", $"{AppIcon.Size}x{AppIcon.Size}", "apps", "lumawisp.png");

    public static string MimePath(string dataHome) => Path.Join(dataHome, "mime", "packages", "lumawisp.xml");

    /// <summary>Writes the three files; command is the program and the arguments that start it.</summary>
    public static IReadOnlyList<string> Install(string dataHome, IReadOnlyList<string> command, Action<string> say)
    {
        Write(EntryPath(dataHome), System.Text.Encoding.UTF8.GetBytes(Entry(command)));
        Write(IconPath(dataHome), new OpenCvImageCodec().EncodePng(AppIcon.Draw()));
        Write(MimePath(dataHome), System.Text.Encoding.UTF8.GetBytes(MimeInfo));
        Refresh(dataHome, say);
        return [EntryPath(dataHome), IconPath(dataHome), MimePath(dataHome)];
    }

    /// <summary>Removes what <see cref="Install"/> wrote; the names of the files that were there.</summary>
    public static IReadOnlyList<string> Uninstall(string dataHome, Action<string> say)
    {
        var removed = new List<string>();
        foreach (var path in new[] { EntryPath(dataHome), IconPath(dataHome), MimePath(dataHome) })
        {
            if (!File.Exists(path)) continue;
            File.Delete(path);
            removed.Add(path);
        }
        Refresh(dataHome, say);
        return removed;
    }

    /// <summary>The launcher: the command quoted as the desktop entry format asks, the file as its argument.</summary>
    public static string Entry(IReadOnlyList<string> command) => $"""
        [Desktop Entry]
        Type=Application
        Name=Lumawisp
        GenericName=AR picture decorator
        Comment=Decorate photographed pictures with stickers and drawings and see them in AR
        Exec={string.Join(' ', command.Select(QuoteWord))} %f
        Icon=lumawisp
        Terminal=false
        Categories=Graphics;
        MimeType={MimeType};

        """;

    private const string MimeInfo = $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <mime-info xmlns="http://www.freedesktop.org/standards/shared-mime-info">
          <mime-type type="{MimeType}">
            <comment>Lumawisp picture</comment>
            <glob pattern="*.lumawisp"/>
            <icon name="lumawisp"/>
          </mime-type>
        </mime-info>

        """;

    /// <summary>A word of the command in double quotes when it holds what the Exec key reserves.</summary>
    private static string QuoteWord(string word)
    {
        if (word.All(c => char.IsAsciiLetterOrDigit(c) || "/._-+".Contains(c, StringComparison.Ordinal))) return word;
        var escaped = word.Replace("\\", "\\\\\\\\", StringComparison.Ordinal).Replace("\"", "\\\\\"", StringComparison.Ordinal)
            .Replace("`", "\\\\`", StringComparison.Ordinal).Replace("$", "\\\\$", StringComparison.Ordinal).Replace("%", "%%", StringComparison.Ordinal);
        return $"\"{escaped}\"";
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>The desktop's caches of types and launchers are rebuilt where their tools are installed.</summary>
    private static void Refresh(string dataHome, Action<string> say)
    {
        Run("update-mime-database", Path.Join(dataHome, "mime"), say);
        Run("update-desktop-database", Path.Join(dataHome, "applications"), say);
    }

    private static void Run(string tool, string folder, Action<string> say)
    {
        if (!Directory.Exists(folder)) return;
        try
        {
            using var process = Process.Start(new ProcessStartInfo(tool, [folder]) { RedirectStandardError = true, RedirectStandardOutput = true });
            if (process == null) return;
            process.StandardOutput.ReadToEnd();
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) say($"{tool} could not refresh {folder}: {errors.Trim()}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            say($"{tool} is not installed: the desktop may need a new login to see the change");
        }
    }
}
