/*
 * Checks how an image's format and pixel size are read from its first bytes, and which images are
 * refused before decoding. The builders write just the header fields of each format by hand, so
 * the bytes hold no picture data and a right answer can come from the header alone. Two data
 * tables feed the two theories: one compares the format, width and height found, or null where
 * none can be read, the other the refusal text, or null where the image is accepted. The cut
 * arrays in the first table mark the exact byte at which a header becomes long enough.
 */
using Lumawisp.Files;

namespace Lumawisp.Tests.Capture;

public sealed class ImageHeaderTests
{
    /// <summary>
    /// The frame segment stores height before width, high byte first, and its length 0x11 counts
    /// itself: 2 + 1 + 2 + 2 + 1 + 9 = 17. The two segments ahead of it take 24 bytes after the 2
    /// start bytes, so a reader has to hop over them by their lengths. The beforeFrame bytes go in
    /// between byte 26 and the frame marker, where a test can put anything that a reader should
    /// step over.
    /// </summary>
    private static byte[] Jpeg(int width, int height, byte sof = 0xC0, byte[]? beforeFrame = null) =>
    [
        0xFF, 0xD8,
        0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC4, 0x00, 0x04, 0x00, 0x00,
        .. beforeFrame ?? [],
        0xFF, sof, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
        0xFF, 0xD9,
    ];

    /// <summary>
    /// Width sits at bytes 16 to 19 and height at 20 to 23, high byte first. That is why 24 bytes
    /// are enough to read the size and 23 are not. No checksum follows the 13 header bytes.
    /// </summary>
    private static byte[] Png(int width, int height) =>
    [
        0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        (byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width,
        (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height, 8, 6, 0, 0, 0,
    ];

    /// <summary>
    /// Width is a signed int at byte 18 and height one at byte 22, so the size is complete at 26
    /// bytes. A negative height marks rows stored top-down and is read as its absolute value, while
    /// a negative width is refused as damage.
    /// </summary>
    private static byte[] Bmp(int width, int height)
    {
        var b = new byte[54];
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        BitConverter.TryWriteBytes(b.AsSpan(18), width);
        BitConverter.TryWriteBytes(b.AsSpan(22), height);
        return b;
    }

    /// <summary>A WebP file's first 30 bytes: RIFF, WEBP and the chunk that carries the size, in one of its three forms.</summary>
    private static byte[] WebP(string chunk, int width, int height)
    {
        var b = new byte[30];
        "RIFF"u8.CopyTo(b);
        "WEBP"u8.CopyTo(b.AsSpan(8));
        // The chunk name must be four characters, with a trailing space in "VP8 ", to fill bytes
        // 12 to 15. A name that the switch doesn't list leaves the size bytes zero.
        System.Text.Encoding.ASCII.GetBytes(chunk).CopyTo(b, 12);
        switch (chunk)
        {
            case "VP8X":
                // This form keeps each side minus one in 24 bits, low byte first. For 70,000 that
                // is 69,999 = 0x1116F, written as 6F 11 01; a reader that dropped the third byte
                // would lose the 65,536.
                b[24] = (byte)(width - 1);
                b[25] = (byte)((width - 1) >> 8);
                b[26] = (byte)((width - 1) >> 16);
                b[27] = (byte)(height - 1);
                b[28] = (byte)((height - 1) >> 8);
                b[29] = (byte)((height - 1) >> 16);
                break;
            case "VP8 ":
                // Each side has 14 bits here, and the two above them are a scale. Width 1000 is
                // 0x03E8 and becomes 0xC3E8, so a reader that doesn't mask the top bits gets a
                // wrong size.
                BitConverter.TryWriteBytes(b.AsSpan(26), (ushort)(width | 0xC000));
                BitConverter.TryWriteBytes(b.AsSpan(28), (ushort)(height | 0x4000));
                break;
            case "VP8L":
                // Both sides minus one are packed into one number: width in the low 14 bits,
                // height in the next 14. Bit 29 lies above them and has to be masked off the
                // height. Neither side can pass 16,384 in this form.
                BitConverter.TryWriteBytes(b.AsSpan(21), (uint)((width - 1) | (height - 1) << 14 | 1 << 29));
                break;
        }
        return b;
    }

    /// <summary>
    /// Null stands for bytes that give no size. In the case with bytes between segments, the last
    /// comment has length 0x0B, which is 2 length bytes plus 9 that look like a frame of 1 × 1;
    /// finding 64 × 48 proves that the reader skips by length and doesn't search for a marker. The
    /// AVI case is 36 bytes long, so it fails on its tag and not for being short.
    /// </summary>
    public static TheoryData<string, byte[], (string, int, int)?> Cases() => new()
    {
        { "baseline JPEG past a Huffman table", Jpeg(1080, 1920), ("JPEG", 1080, 1920) },
        { "progressive JPEG", Jpeg(640, 480, 0xC2), ("JPEG", 640, 480) },
        { "lossless arithmetic JPEG (the last frame marker)", Jpeg(640, 480, 0xCF), ("JPEG", 640, 480) },
        // A stray byte, fill bytes, markers that stand alone, an empty comment and one that holds a frame header's bytes.
        { "JPEG with bytes between its segments", Jpeg(64, 48, beforeFrame: [0x00, 0xFF, 0xFF, 0xD0, 0xFF, 0xD7, 0xFF, 0x01, 0xFF, 0xD8, 0xFF, 0xFE, 0x00, 0x02, 0xFF, 0xFF, 0xFE, 0x00, 0x0B, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00, 0x01, 0x00, 0x01]), ("JPEG", 64, 48) },
        { "JPEG arithmetic table (no size) before the frame header", Jpeg(64, 48, beforeFrame: [0xFF, 0xCC, 0x00, 0x04, 0x00, 0x00]), ("JPEG", 64, 48) },
        { "PNG", Png(9000, 9000), ("PNG", 9000, 9000) },
        { "GIF", [(byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 0x20, 0x03, 0x58, 0x02], ("GIF", 800, 600) },
        { "BMP stored bottom-up", Bmp(640, 480), ("BMP", 640, 480) },
        { "BMP stored top-down (negative height)", Bmp(640, -480), ("BMP", 640, 480) },
        { "extended WebP", WebP("VP8X", 70_000, 300), ("WEBP", 70_000, 300) },
        { "extended WebP taller than 65,536", WebP("VP8X", 300, 70_000), ("WEBP", 300, 70_000) },
        { "lossy WebP (scale bits ignored)", WebP("VP8 ", 1000, 700), ("WEBP", 1000, 700) },
        { "lossless WebP", WebP("VP8L", 16_000, 9_000), ("WEBP", 16_000, 9_000) },
        { "WebP with an unknown chunk", WebP("VP9 ", 10, 10), null },
        { "text", "hello, this is not a picture"u8.ToArray(), null },
        { "RIFF that is not WebP (AVI)", [.. "RIFF\0\0\0\0AVI LIST"u8, .. new byte[20]], null },
        { "one byte of a JPEG", [0xFF], null },
        { "a BMP's header and no more", Bmp(640, 480)[..26], ("BMP", 640, 480) },
        { "a BMP's first bytes only", Bmp(640, 480)[..25], null },
        { "a PNG's header and no more", Png(640, 480)[..24], ("PNG", 640, 480) },
        { "a PNG's first bytes only", Png(640, 480)[..23], null },
        { "a WebP's first bytes only", WebP("VP8X", 10, 10)[..29], null },
        { "a GIF's first bytes only", [(byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 0x20, 0x03, 0x58], null },
        { "JPEG cut before its frame header", Jpeg(10, 10)[..24], null },
    };

    /// <summary>
    /// The comparison goes through Assert.True so that a failure prints the name of the case; two
    /// nulls compare as equal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_size_is_read_from_the_header_alone(string what, byte[] bytes, (string, int, int)? expected)
    {
        Assert.True(expected == ImageHeader.Read(bytes), what);
    }

    /// <summary>
    /// The bound is inclusive: 8000 × 8000 is 64,000,000 and passes, 8000 × 8001 is 64,008,000 and
    /// doesn't. 70,000 × 70,000 is 4,900,000,000, past the 2,147,483,647 of an int, and must still
    /// be reported as too large with its true sides.
    /// </summary>
    public static TheoryData<string, byte[], string?> Refusals() => new()
    {
        { "empty", [], "The file is empty" },
        { "text", "hello, this is not a picture"u8.ToArray(), "Not a picture in a known format (PNG, JPEG, BMP, GIF or WebP)" },
        { "zero width", Png(0, 10), "The picture's header is damaged" },
        { "zero height", Jpeg(10, 0), "The picture's header is damaged" },
        { "negative width", Png(-5, 10), "The picture's header is damaged" },
        { "negative width in a BMP", Bmp(-5, 10), "The picture's header is damaged" },
        { "exactly 64 megapixels", Png(8000, 8000), null },
        { "one row more", Png(8000, 8001), "The picture is too large (8000 × 8001 pixels; at most 64 megapixels)" },
        { "width times height past an int", Png(70_000, 70_000), "The picture is too large (70000 × 70000 pixels; at most 64 megapixels)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Pictures_without_a_size_or_over_the_bound_are_refused_before_decoding(string what, byte[] bytes, string? refusal)
    {
        Assert.True(refusal == ImageHeader.Refusal(bytes), $"{what}: {ImageHeader.Refusal(bytes)}");
    }
}
