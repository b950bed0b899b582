using Lumawisp.Files;
using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>Reads pictures safely: clear errors for missing or broken files, no decoding of huge ones.</summary>
public static class ImageFiles
{
    /// <summary>Pictures above this many pixels are refused (or, for JPEG, decoded at a reduced size).</summary>
    public const long MaxPixels = ImageHeader.MaxPixels;

    private const int HeaderBytes = 64 * 1024;

    /// <summary>True when the file starts like a picture format we read.</summary>
    public static bool LooksLikeImage(string path)
    {
        try
        {
            return ImageHeader.Read(ReadHead(path)) != null;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Decodes a picture as 8-bit BGR. Only a regular file of at most <see cref="SafeFile.MaxImageBytes"/>
    /// is read. Throws <see cref="ImageLoadException"/> with a readable message.
    /// </summary>
    public static Mat LoadBgr(string path) => DecodeBgr(ReadBytes(path), path);

    /// <summary>
    /// A picture file's bytes, undecoded: only a regular file of at most <see cref="SafeFile.MaxImageBytes"/>.
    /// Throws <see cref="ImageLoadException"/> with a readable message.
    /// </summary>
    public static byte[] ReadBytes(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            return SafeFile.ReadAllBytes(path, SafeFile.MaxImageBytes);
        }
        catch (FileNotFoundException e)
        {
            throw new ImageLoadException(path, $"Picture not found: {path}", e);
        }
        catch (UnreadableFileException e)
        {
            throw new ImageLoadException(path, $"Cannot read the picture {path}: {e.Reason}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ImageLoadException(path, $"Cannot read {path}: {e.Message}", e);
        }
    }

    /// <summary>Decodes picture bytes as 8-bit BGR; <paramref name="name"/> is used in messages.</summary>
    public static Mat DecodeBgr(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var header = ImageHeader.Read(bytes.AsSpan(0, Math.Min(bytes.Length, HeaderBytes)));
        if (header is not var (kind, width, height))
        {
            throw new ImageLoadException(name, $"Not a picture we can read (PNG, JPEG, BMP, GIF or WebP): {name}");
        }

        if (width <= 0 || height <= 0)
        {
            throw new ImageLoadException(name, $"The picture's header is broken: {name}");
        }

        var flags = ImreadModes.Color;
        if ((long)width * height > MaxPixels)
        {
            flags = kind == "JPEG" ? ReducedJpegFlag((long)width * height) : flags;
            if (flags == ImreadModes.Color)
            {
                throw new ImageLoadException(name, $"The picture is too large ({width} x {height}; at most {MaxPixels / 1_000_000} megapixels): {name}");
            }
        }

        Mat mat;
        try
        {
            mat = Cv2.ImDecode(bytes, flags);
        }
        catch (OpenCVException e)
        {
            throw new ImageLoadException(name, $"The picture is damaged and cannot be decoded: {name}", e);
        }

        if (mat.Empty())
        {
            mat.Dispose();
            throw new ImageLoadException(name, $"The picture is damaged and cannot be decoded: {name}");
        }

        return mat;
    }

    private static ImreadModes ReducedJpegFlag(long pixels)
    {
        foreach (var (factor, flag) in new[] { (2, ImreadModes.ReducedColor2), (4, ImreadModes.ReducedColor4), (8, ImreadModes.ReducedColor8) })
        {
            if (pixels / (factor * factor) <= MaxPixels)
            {
                return flag;
            }
        }

        return ImreadModes.Color;
    }

    /// <summary>The first bytes of a regular file; a device or a FIFO is refused before it is opened.</summary>
    private static byte[] ReadHead(string path)
    {
        SafeFile.Check(path, long.MaxValue);
        using var stream = File.OpenRead(path);
        var buffer = new byte[HeaderBytes];
        var n = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return buffer[..n];
    }
}
