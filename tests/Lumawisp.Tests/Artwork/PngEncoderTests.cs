/*
 * Checks the test suite's own PNG writer by taking its output apart again. One test pins the CRC
 * function to known values, as every chunk depends on it; the other reads size, image data and
 * checksum back from an encoded 3 by 2 picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Lumawisp.Tests.Artwork;

public sealed class PngEncoderTests
{
    [Theory]
    [InlineData("IEND", 0xAE426082u)]
    [InlineData("123456789", 0xCBF43926u)]
    public void Crc32_matches_the_published_check_values(string text, uint expected) =>
        Assert.Equal(expected, Lumawisp.Targets.Sharing.Crc32.Of(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void The_image_data_inflates_back_to_filtered_rows_of_the_pixels()
    {
        byte[] pixels = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24];
        var png = PngEncoder.Encode(3, 2, pixels);

        // The width sits at 16, after 8 signature bytes, the 4-byte length and the 4-byte chunk
        // type; the height follows at 20.
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        var idatAt = png.AsSpan().IndexOf("IDAT"u8);
        // The length stands in the four bytes before the chunk type, and the data starts four
        // bytes after the type's first letter.
        var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idatAt - 4));
        using var inflate = new ZLibStream(new MemoryStream(png, idatAt + 4, length), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        byte[] expected = [0, .. pixels[..12], 0, .. pixels[12..]];
        Assert.Equal(expected, raw.ToArray());
        // The checksum runs over type plus data, hence length + 4, and is stored right behind the
        // data.
        Assert.Equal(Lumawisp.Targets.Sharing.Crc32.Of(png.AsSpan(idatAt, length + 4)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(idatAt + 4 + length)));
    }
}
