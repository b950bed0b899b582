/*
 * Finds a picture's format and size from its leading bytes, without decoding pixels. Refusal turns
 * a null from Read, a side that is not positive or too many pixels into a sentence. Read goes by
 * the signature and hands JPEG and WebP to helpers, as their size has no single fixed place. Each
 * length test covers the bytes its branch reads, so a cut-off header gives null.
 */
using System.Buffers.Binary;

namespace Lumawisp.Files;

/// <summary>Reads a picture's pixel size from its header, so that huge pictures are refused before decoding.</summary>
public static class ImageHeader
{
    public const long MaxPixels = 64_000_000;

    /// <summary>Why these bytes are refused before decoding, in a sentence; null when they may be decoded.</summary>
    public static string? Refusal(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return "The file is empty";
        if (Read(bytes) is not var (_, width, height)) return "Not a picture in a known format (PNG, JPEG, BMP, GIF or WebP)";
        // PNG sides are read as signed numbers, so a stored 0xFFFFFFFF arrives as -1 and stops
        // here.
        if (width <= 0 || height <= 0) return "The picture's header is damaged";
        // Widened before multiplying: 65535 × 65535 is over 4 billion and would wrap in an int.
        if ((long)width * height > MaxPixels) return $"The picture is too large ({width} × {height} pixels; at most {MaxPixels / 1_000_000} megapixels)";
        return null;
    }

    /// <summary>The format and size, or null when the bytes are no picture of a known format.</summary>
    public static (string Format, int Width, int Height)? Read(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 24 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
            return ("PNG", BinaryPrimitives.ReadInt32BigEndian(b[16..]), BinaryPrimitives.ReadInt32BigEndian(b[20..]));
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8) return Jpeg(b);
        // A negative BMP height marks rows stored top to bottom; only its magnitude is the size.
        if (b.Length >= 26 && b[0] == 'B' && b[1] == 'M')
            return ("BMP", BinaryPrimitives.ReadInt32LittleEndian(b[18..]), Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(b[22..])));
        if (b.Length >= 10 && b[0] == 'G' && b[1] == 'I' && b[2] == 'F')
            return ("GIF", BinaryPrimitives.ReadUInt16LittleEndian(b[6..]), BinaryPrimitives.ReadUInt16LittleEndian(b[8..]));
        if (b.Length >= 30 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8)) return WebP(b);
        return null;
    }

    private static (string, int, int)? Jpeg(ReadOnlySpan<byte> b)
    {
        var i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF)
            {
                i++;
                continue;
            }
            var marker = b[i + 1];
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7) or 0xFF)
            {
                // These markers have no length field. After a fill byte only one step is taken,
                // since the second 0xFF may itself begin the marker.
                i += marker == 0xFF ? 1 : 2;
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            // Start-of-frame markers carry the size; DHT (C4), JPG (C8) and DAC (CC) do not.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                return ("JPEG", BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]));
            if (length < 2) return null;
            // The length counts its own two bytes but not the marker's: from i = 2, a length of 16
            // leads to 20.
            i += 2 + length;
        }
        return null;
    }

    private static (string, int, int)? WebP(ReadOnlySpan<byte> b)
    {
        var chunk = b[12..16];
        // Each side is stored less one in 24 bits, low byte first: 7F 07 00 is 1919, so 1920
        // pixels.
        if (chunk.SequenceEqual("VP8X"u8)) return ("WEBP", 1 + (b[24] | b[25] << 8 | b[26] << 16), 1 + (b[27] | b[28] << 8 | b[29] << 16));
        if (chunk.SequenceEqual("VP8 "u8)) return ("WEBP", BinaryPrimitives.ReadUInt16LittleEndian(b[26..]) & 0x3FFF, BinaryPrimitives.ReadUInt16LittleEndian(b[28..]) & 0x3FFF);
        if (chunk.SequenceEqual("VP8L"u8))
        {
            var bits = BinaryPrimitives.ReadUInt32LittleEndian(b[21..]);
            return ("WEBP", (int)(bits & 0x3FFF) + 1, (int)((bits >> 14) & 0x3FFF) + 1);
        }
        return null;
    }
}
