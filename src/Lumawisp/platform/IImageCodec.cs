using Lumawisp.Engine;

namespace Lumawisp.Platform;

/// <summary>JPEG and PNG encoding and image decoding, by a well-kept codec library.</summary>
public interface IImageCodec
{
    /// <summary>Three 8-bit colour channels, no alpha.</summary>
    byte[] EncodeJpeg(Texture2D texture, int quality);

    byte[] EncodePng(Texture2D texture);

    /// <summary>
    /// Decodes a picture into an RGBA texture; throws <see cref="ImageDecodeException"/> when it cannot,
    /// refusing from the header alone what is no picture or larger than <see cref="Lumawisp.Files.ImageHeader.MaxPixels"/>.
    /// </summary>
    Texture2D Decode(byte[] data);

    /// <summary>Bilinear resize to an exact size.</summary>
    Texture2D Resize(Texture2D texture, int width, int height);
}

public sealed class ImageDecodeException(string message) : Exception(message);
