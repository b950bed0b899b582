using Lumawisp.Files;

namespace Lumawisp.Desktop;

/// <summary>
/// Files a second start of the program (<c>lumawisp FILE.lumawisp</c>, a double click) hands to the
/// program that holds the data folder: one small file per request in "open-requests", naming the
/// file to import. The program takes them as if the files were dropped onto its window.
/// </summary>
public static class OpenRequests
{
    public const string FolderName = "open-requests";

    public static void Post(string dataDir, string file)
    {
        var folder = Path.Join(dataDir, FolderName);
        Directory.CreateDirectory(folder);
        var name = $"{DateTime.UtcNow.Ticks:D19}-{Guid.NewGuid():N}.txt";
        AtomicFile.WriteAllBytes(Path.Join(folder, name), System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(file)));
    }

    /// <summary>The files asked for since the last call, oldest first; each request is gone once taken.</summary>
    public static List<string> Take(string dataDir, Action<string> log)
    {
        var folder = Path.Join(dataDir, FolderName);
        var files = new List<string>();
        if (!Directory.Exists(folder)) return files;
        foreach (var request in Directory.GetFiles(folder, "*.txt").Order(StringComparer.Ordinal))
        {
            try
            {
                var path = SafeFile.ReadAllText(request, 64 * 1024).Trim();
                File.Delete(request);
                if (path.Length > 0) files.Add(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UnreadableFileException)
            {
                log($"An open request could not be read ({Path.GetFileName(request)}): {FileErrors.Reason(ex)}");
            }
        }
        return files;
    }
}
