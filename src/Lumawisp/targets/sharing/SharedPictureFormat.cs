using System.Reflection;
using System.Text.RegularExpressions;

namespace Lumawisp.Targets.Sharing;

/// <summary>
/// The shared picture file: a ZIP holding a manifest, the target's record as the app stores it,
/// its two photos and the PNG of every custom sticker the record uses. Entries have fixed names of
/// our own; the names the photos had in the sender's data folder never matter to the receiver.
/// </summary>
public static partial class SharedPictureFormat
{
    public const string Extension = ".lumawisp";
    public const string FormatName = "lumawisp-picture";
    public const int Version = 1;

    public const string ManifestEntry = "manifest.json";
    public const string RecordEntry = "record.json";

    /// <summary>The whole file on disk, refused before it is opened.</summary>
    public const long MaxArchiveBytes = 512L * 1024 * 1024;

    /// <summary>Everything the archive may unpack to, together; a small file that claims or inflates to more is refused.</summary>
    public const long MaxUnpackedBytes = 640L * 1024 * 1024;

    public const long MaxManifestBytes = 64 * 1024;
    public const long MaxRecordBytes = Lumawisp.Files.SafeFile.MaxTextBytes;
    public const long MaxPictureBytes = Lumawisp.Files.SafeFile.MaxImageBytes;

    /// <summary>Names we give entries: lower-case letters, digits and dashes, one known extension. Nothing else is ever read.</summary>
    public static bool IsOwnEntryName(string? name) => name != null && OwnEntryName().IsMatch(name);

    public static string AppVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(SharedPictureFormat).Assembly;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        return version.Split('+')[0];
    }

    [GeneratedRegex("^[a-z0-9][a-z0-9-]{0,31}\\.(png|jpg)$")]
    private static partial Regex OwnEntryName();
}

/// <summary>The manifest: what the file is, who made it, and under which entry names its parts lie.</summary>
public sealed class SharedPictureManifest
{
    public string format = "";
    public int version;
    public string appVersion = "";
    public string created = "";
    public string largePhoto = "";
    public string targetPhoto = "";
    public List<SharedSticker> stickers = [];
}

/// <summary>One custom sticker: the name the record knows it by, and the entry holding its PNG.</summary>
public sealed class SharedSticker
{
    public string name = "";
    public string entry = "";
}

/// <summary>A shared picture that cannot be written or read; the message is for the user as it stands.</summary>
public sealed class SharedPictureException(string message, Exception? inner = null) : Exception(message, inner);
