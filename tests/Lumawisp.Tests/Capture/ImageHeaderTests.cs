using Lumawisp.Capture;
using Lumawisp.Files;

namespace Lumawisp.Tests.Capture;

public sealed class ImageHeaderTests
{
    private static byte[] Jpeg(int width, int height, byte sof = 0xC0) =>
    [
        0xFF, 0xD8,
        0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC4, 0x00, 0x04, 0x00, 0x00,
        0xFF, sof, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
        0xFF, 0xD9,
    ];

    private static byte[] Png(int width, int height) =>
    [
        0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        (byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width,
        (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height, 8, 6, 0, 0, 0,
    ];

    public static TheoryData<string, byte[], (string, int, int)?> Cases() => new()
    {
        { "baseline JPEG past a Huffman table", Jpeg(1080, 1920), ("JPEG", 1080, 1920) },
        { "progressive JPEG", Jpeg(640, 480, 0xC2), ("JPEG", 640, 480) },
        { "PNG", Png(9000, 9000), ("PNG", 9000, 9000) },
        { "GIF", [(byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 0x20, 0x03, 0x58, 0x02], ("GIF", 800, 600) },
        { "text", "hello, this is not a picture"u8.ToArray(), null },
        { "JPEG cut before its frame header", Jpeg(10, 10)[..24], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_size_is_read_from_the_header_alone(string what, byte[] bytes, (string, int, int)? expected)
    {
        Assert.True(expected == ImageHeader.Read(bytes), what);
    }
}
