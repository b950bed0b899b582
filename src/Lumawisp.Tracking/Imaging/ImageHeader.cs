/*
 * Recognises a picture by its leading signature bytes and takes the size from where that format
 * stores it. Read tests the formats in turn, each behind a minimum length, and leaves JPEG and
 * WebP, whose layouts vary, to JpegSize and WebPSize. A known format whose size cannot be found
 * comes back as 0 by 0, which ImageFiles rejects as a broken header.
 */
using System.Buffers.Binary;

namespace Lumawisp.Tracking;

/// <summary>Reads a picture's size from its first bytes, so huge pictures are refused before decoding.</summary>
internal static class ImageHeader
{
    internal enum Kind
    {
        Unknown,
        Png,
        Jpeg,
        Bmp,
        Gif,
        WebP,
    }

    /// <summary>The format and size found in the header; (Unknown, 0, 0) when the bytes are not a known picture.</summary>
    public static (Kind Kind, long Width, long Height) Read(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        {
            return (Kind.Png, BinaryPrimitives.ReadUInt32BigEndian(b[16..]), BinaryPrimitives.ReadUInt32BigEndian(b[20..]));
        }

        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            var (w, h) = JpegSize(b);
            return (Kind.Jpeg, w, h);
        }

        if (b.Length >= 26 && b[0] == (byte)'B' && b[1] == (byte)'M')
        {
            // A negative height marks a BMP stored top row first; widening to long before Abs
            // keeps int.MinValue from overflowing.
            return (Kind.Bmp, Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(b[18..])), Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(b[22..])));
        }

        if (b.Length >= 10 && b[0] == (byte)'G' && b[1] == (byte)'I' && b[2] == (byte)'F')
        {
            return (Kind.Gif, BinaryPrimitives.ReadUInt16LittleEndian(b[6..]), BinaryPrimitives.ReadUInt16LittleEndian(b[8..]));
        }

        if (b.Length >= 30 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8))
        {
            var (w, h) = WebPSize(b);
            return (Kind.WebP, w, h);
        }

        return (Kind.Unknown, 0, 0);
    }

    private static (long, long) JpegSize(ReadOnlySpan<byte> b)
    {
        var i = 2;
        // A frame header is read up to i + 8, so this bound keeps the reads inside the span.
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
                // These markers have no length field, so both bytes are skipped; a second 0xFF is
                // padding and may itself begin the marker, so only one is.
                i += marker == 0xFF ? 1 : 2;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            // C4, C8 and CC fall within the range but do not start a frame.
            var isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                // JPEG stores height before width.
                return (BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]));
            }

            // The length counts its own two bytes but not the marker: 16 at i = 2 leads to 20.
            i += 2 + length;
        }

        return (0, 0);
    }

    private static (long, long) WebPSize(ReadOnlySpan<byte> b)
    {
        var chunk = b[12..16];
        if (chunk.SequenceEqual("VP8X"u8))
        {
            // Sizes are 24-bit, little-endian and stored minus one: bytes 7F 07 00 give 1 + 1919 =
            // 1920.
            return (1 + (b[24] | (b[25] << 8) | (b[26] << 16)), 1 + (b[27] | (b[28] << 8) | (b[29] << 16)));
        }

        if (chunk.SequenceEqual("VP8L"u8))
        {
            var bits = BinaryPrimitives.ReadUInt32LittleEndian(b[21..]);
            // Two 14-bit sizes, each stored minus one, share these bits, width lowest.
            return (1 + (bits & 0x3FFF), 1 + ((bits >> 14) & 0x3FFF));
        }

        if (chunk.SequenceEqual("VP8 "u8))
        {
            // The top two bits are a scaling hint, so the mask drops them.
            return (BinaryPrimitives.ReadUInt16LittleEndian(b[26..]) & 0x3FFF, BinaryPrimitives.ReadUInt16LittleEndian(b[28..]) & 0x3FFF);
        }

        return (0, 0);
    }
}
