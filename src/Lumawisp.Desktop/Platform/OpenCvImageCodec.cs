/*
 * Turns engine textures into JPEG or PNG bytes and back, and scales them. Engine pixels are RGBA
 * while OpenCV's codecs work in BGR order, so encoding and decoding swap channels; resizing treats
 * all four alike and needs no swap. ToMat and FromMat carry pixels between managed arrays and
 * native matrices, which each method disposes itself.
 */
using System.Runtime.InteropServices;
using Lumawisp.Files;
using Lumawisp.Platform;
using Lumawisp.Tracking;
using OpenCvSharp;
using EngineTexture = Lumawisp.Engine.Texture2D;

namespace Lumawisp.Desktop.Platform;

/// <summary>JPEG/PNG encoding, decoding and resizing through OpenCV's codecs.</summary>
public sealed class OpenCvImageCodec : IImageCodec
{
    public byte[] EncodeJpeg(EngineTexture texture, int quality)
    {
        using var bgr = FrameMats.ToBgrMat(CameraFrame.FromRgba(texture.Pixels, texture.Width, texture.Height));
        Cv2.ImEncode(".jpg", bgr, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
        return bytes;
    }

    public byte[] EncodePng(EngineTexture texture)
    {
        using var rgba = ToMat(texture);
        using var bgra = new Mat();
        Cv2.CvtColor(rgba, bgra, ColorConversionCodes.RGBA2BGRA);
        Cv2.ImEncode(".png", bgra, out var bytes);
        return bytes;
    }

    public EngineTexture Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The refusal check comes before ImDecode, so a refused file costs no decoding.
        if (ImageHeader.Refusal(data) is { } refusal) throw new ImageDecodeException(refusal);
        // Unchanged keeps a PNG's alpha, channel count and 16-bit depth, which the steps below
        // handle; Color gives other formats three 8-bit channels.
        var isPng = data.Length > 4 && data[0] == 0x89 && data[1] == (byte)'P';
        using var decoded = Cv2.ImDecode(data, isPng ? ImreadModes.Unchanged : ImreadModes.Color);
        if (decoded.Empty()) throw new ImageDecodeException("The file could not be decoded as a picture.");
        using var eight = new Mat();
        // Dividing by 257 maps the 16-bit range exactly onto 8 bits: 65535 becomes 255 and 0 stays
        // 0.
        if (decoded.Depth() == MatType.CV_16U) decoded.ConvertTo(eight, MatType.CV_8U, 1 / 257.0);
        else decoded.CopyTo(eight);
        using var rgba = new Mat();
        var code = eight.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            3 => ColorConversionCodes.BGR2RGBA,
            4 => ColorConversionCodes.BGRA2RGBA,
            var c => throw new ImageDecodeException($"Pictures with {c} channels are not supported."),
        };
        Cv2.CvtColor(eight, rgba, code);
        return FromMat(rgba);
    }

    public EngineTexture Resize(EngineTexture texture, int width, int height)
    {
        using var source = ToMat(texture);
        using var resized = new Mat();
        Cv2.Resize(source, resized, new Size(width, height), 0, 0, InterpolationFlags.Linear);
        return FromMat(resized);
    }

    private static Mat ToMat(EngineTexture texture)
    {
        // A newly created matrix has no padding between rows, so one copy fills it; Pixels must
        // hold Width * Height * 4 bytes.
        var mat = new Mat(texture.Height, texture.Width, MatType.CV_8UC4);
        Marshal.Copy(texture.Pixels, 0, mat.Data, texture.Pixels.Length);
        return mat;
    }

    private static EngineTexture FromMat(Mat rgba)
    {
        // Clone packs the rows without gaps, which the single copy below relies on; the input must
        // be 8-bit with four channels.
        using var continuous = rgba.Clone();
        var pixels = new byte[continuous.Rows * continuous.Cols * 4];
        Marshal.Copy(continuous.Data, pixels, 0, pixels.Length);
        return new EngineTexture(continuous.Cols, continuous.Rows, pixels);
    }
}
