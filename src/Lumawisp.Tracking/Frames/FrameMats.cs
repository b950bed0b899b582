using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>Conversions between <see cref="CameraFrame"/> and OpenCV matrices (always copies, so no pinning).</summary>
public static class FrameMats
{
    /// <summary>A new matrix holding the frame's pixels in its own format (CV_8UC1, CV_8UC3 BGR or CV_8UC4 RGBA).</summary>
    public static Mat ToMat(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var channels = CameraFrame.BytesPerPixel(frame.Format);
        var mat = new Mat(frame.Height, frame.Width, MatType.CV_8UC(channels));
        var rowBytes = frame.Width * channels;
        if (frame.Stride == rowBytes && mat.IsContinuous())
        {
            Marshal.Copy(frame.Data, 0, mat.Data, rowBytes * frame.Height);
        }
        else
        {
            for (var y = 0; y < frame.Height; y++)
            {
                Marshal.Copy(frame.Data, y * frame.Stride, mat.Ptr(y), rowBytes);
            }
        }

        return mat;
    }

    /// <summary>The frame as a grey matrix, the tracker's working form.</summary>
    public static Mat ToGray(CameraFrame frame) =>
        Converted(frame, FramePixelFormat.Gray8, frame.Format == FramePixelFormat.Rgba32 ? ColorConversionCodes.RGBA2GRAY : ColorConversionCodes.BGR2GRAY);

    /// <summary>The frame as OpenCV's pictures are: RGBA turned to BGR, BGR and grey as they are.</summary>
    public static Mat ToBgrMat(CameraFrame frame) =>
        frame.Format == FramePixelFormat.Rgba32 ? Converted(frame, FramePixelFormat.Bgr24, ColorConversionCodes.RGBA2BGR) : ToMat(frame);

    /// <summary>The frame as an RGBA matrix.</summary>
    public static Mat ToRgbaMat(CameraFrame frame) =>
        Converted(frame, FramePixelFormat.Rgba32, frame.Format == FramePixelFormat.Gray8 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);

    /// <summary>The frame's pixels as they are when already in <paramref name="wanted"/>, else converted.</summary>
    private static Mat Converted(CameraFrame frame, FramePixelFormat wanted, ColorConversionCodes code)
    {
        var mat = ToMat(frame);
        if (frame.Format == wanted)
        {
            return mat;
        }

        using (mat)
        {
            var converted = new Mat();
            Cv2.CvtColor(mat, converted, code);
            return converted;
        }
    }

    /// <summary>A frame copied from an 8-bit matrix with 1 (grey), 3 (BGR) or 4 (RGBA) channels.</summary>
    public static CameraFrame FromMat(Mat mat, double timestampSeconds = double.NaN)
    {
        ArgumentNullException.ThrowIfNull(mat);
        var format = mat.Type() == MatType.CV_8UC1 ? FramePixelFormat.Gray8
            : mat.Type() == MatType.CV_8UC3 ? FramePixelFormat.Bgr24
            : mat.Type() == MatType.CV_8UC4 ? FramePixelFormat.Rgba32
            : throw new ArgumentException($"Unsupported matrix type {mat.Type()}.", nameof(mat));
        return new CameraFrame(mat.Cols, mat.Rows, format, PackedBytes(mat), 0, timestampSeconds);
    }

    /// <summary>Copies the chosen rows of a single-channel 8-bit matrix into a new one.</summary>
    internal static Mat SelectRows(Mat source, IReadOnlyList<int> rows)
    {
        var all = PackedBytes(source);
        var width = source.Cols;
        var picked = new byte[rows.Count * width];
        for (var i = 0; i < rows.Count; i++)
        {
            Buffer.BlockCopy(all, rows[i] * width, picked, i * width, width);
        }

        var result = new Mat(rows.Count, width, MatType.CV_8UC1);
        if (picked.Length > 0)
        {
            Marshal.Copy(picked, 0, result.Data, picked.Length);
        }

        return result;
    }

    internal static byte[] PackedBytes(Mat mat)
    {
        var rowBytes = mat.Cols * mat.ElemSize();
        var bytes = new byte[rowBytes * mat.Rows];
        if (mat.IsContinuous())
        {
            Marshal.Copy(mat.Data, bytes, 0, bytes.Length);
        }
        else
        {
            var rows = mat.Rows;
            for (var y = 0; y < rows; y++)
            {
                Marshal.Copy(mat.Ptr(y), bytes, y * rowBytes, rowBytes);
            }
        }

        return bytes;
    }
}
