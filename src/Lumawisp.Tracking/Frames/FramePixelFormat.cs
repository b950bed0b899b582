namespace Lumawisp.Tracking;

/// <summary>How the bytes of a <see cref="CameraFrame"/> are laid out, top row first.</summary>
public enum FramePixelFormat
{
    /// <summary>One byte per pixel, luminance.</summary>
    Gray8,

    /// <summary>Three bytes per pixel: blue, green, red (OpenCV's native order).</summary>
    Bgr24,

    /// <summary>Four bytes per pixel: red, green, blue, alpha (what textures and screenshots use).</summary>
    Rgba32,
}
