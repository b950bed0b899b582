namespace Lumawisp.Tracking;

/// <summary>
/// One camera picture as plain bytes, top row first, so callers need no OpenCV types.
/// Rows may be padded: <see cref="Stride"/> is the number of bytes from one row to the next.
/// </summary>
public sealed class CameraFrame
{
    public CameraFrame(int width, int height, FramePixelFormat format, byte[] data, int stride = 0, double timestampSeconds = double.NaN)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var rowBytes = width * BytesPerPixel(format);
        if (stride == 0)
        {
            stride = rowBytes;
        }

        if (stride < rowBytes)
        {
            throw new ArgumentException($"Stride {stride} is shorter than a row of {rowBytes} bytes.", nameof(stride));
        }

        if (data.Length < ((long)stride * (height - 1)) + rowBytes)
        {
            throw new ArgumentException($"{data.Length} bytes cannot hold a {width} x {height} {format} frame.", nameof(data));
        }

        Width = width;
        Height = height;
        Format = format;
        Data = data;
        Stride = stride;
        TimestampSeconds = timestampSeconds;
    }

    public int Width { get; }

    public int Height { get; }

    public FramePixelFormat Format { get; }

    public int Stride { get; }

    public byte[] Data { get; }

    /// <summary>Capture time in seconds on any steady clock; NaN when unknown (the tracker then assumes 30 fps).</summary>
    public double TimestampSeconds { get; }

    public static int BytesPerPixel(FramePixelFormat format) => format switch
    {
        FramePixelFormat.Gray8 => 1,
        FramePixelFormat.Bgr24 => 3,
        FramePixelFormat.Rgba32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown pixel format."),
    };

    /// <summary>Wraps RGBA bytes (for example a texture or a screen read) without copying them.</summary>
    public static CameraFrame FromRgba(byte[] rgba, int width, int height, double timestampSeconds = double.NaN) =>
        new(width, height, FramePixelFormat.Rgba32, rgba, 0, timestampSeconds);

    /// <summary>A deep copy, so the caller may reuse its buffer.</summary>
    public CameraFrame Clone() => new(Width, Height, Format, (byte[])Data.Clone(), Stride, TimestampSeconds);

    /// <summary>The same frame with another time stamp, sharing the pixels.</summary>
    public CameraFrame WithTimestamp(double timestampSeconds) => new(Width, Height, Format, Data, Stride, timestampSeconds);

    /// <summary>Tightly packed RGBA bytes for display (alpha 255).</summary>
    public byte[] ToRgba()
    {
        if (Format == FramePixelFormat.Rgba32 && Stride == Width * 4)
        {
            return (byte[])Data.Clone();
        }

        using var mat = FrameMats.ToRgbaMat(this);
        return FrameMats.PackedBytes(mat);
    }
}
