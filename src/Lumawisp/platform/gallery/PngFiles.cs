using Lumawisp.Engine;
using Lumawisp.Files;

namespace Lumawisp.Platform.Gallery;

/// <summary>PNG pictures outside the data folder: told by their content, read within the size bounds, decoded by the codec.</summary>
public static class PngFiles
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool HasSignature(ReadOnlySpan<byte> bytes) => bytes.Length >= Signature.Length && bytes[..Signature.Length].SequenceEqual(Signature);

    /// <summary>True for a regular file whose first bytes are a PNG signature, whatever its name.</summary>
    public static bool IsPng(string path)
    {
        try
        {
            if (FileStat.Of(path, followLinks: true).Kind != FileKind.Regular) return false;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            Span<byte> head = stackalloc byte[8];
            return stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && HasSignature(head);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Reads and decodes a PNG; throws with a reason in plain words when it cannot.</summary>
    public static Texture2D Load(string path, IImageCodec codec)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(path, SafeFile.MaxImageBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ImageDecodeException(FileErrors.Reason(ex));
        }
        if (bytes.Length == 0) throw new ImageDecodeException("the file is empty");
        if (!HasSignature(bytes)) throw new ImageDecodeException("it is not a PNG picture");
        if (ImageHeader.Refusal(bytes) is { } refusal) throw new ImageDecodeException(char.ToLowerInvariant(refusal[0]) + refusal[1..]);
        try
        {
            return codec.Decode(bytes);
        }
        catch (ImageDecodeException)
        {
            throw new ImageDecodeException("the picture is damaged or cut short");
        }
    }
}
