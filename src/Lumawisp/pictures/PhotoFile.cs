using System.Globalization;
using Lumawisp.Files;

namespace Lumawisp.Pictures;

/// <summary>Writes a new picture file of the data folder under "photo" + tick count, never over another file.</summary>
public static class PhotoFile
{
    /// <summary>How many later ticks are tried when names are taken; far more than writes within one tick.</summary>
    private const int MaxNameTries = 1000;

    /// <summary>
    /// Writes the bytes to a new file, on disk before this returns, and gives its bare name. Only a
    /// name that was already taken moves on to the next tick; a write that fails removes its
    /// partial file and throws.
    /// </summary>
    public static string WriteNew(string folder, long ticks, string extension, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(folder);
        for (var attempt = 0; ; attempt++, ticks++)
        {
            var name = "photo" + ticks.ToString(CultureInfo.InvariantCulture) + extension;
            var path = Path.Join(folder, name);
            if (FileStat.Of(path).Kind != FileKind.Missing && attempt < MaxNameTries) continue;
            FileStream stream;
            try
            {
                stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < MaxNameTries && FileStat.Of(path).Kind != FileKind.Missing)
            {
                // Taken by another writer between the look and the create.
                continue;
            }
            try
            {
                using (stream)
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
            }
            catch
            {
                TryDelete(path);
                throw;
            }
            return name;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The write's own failure is the one to report.
        }
    }
}
