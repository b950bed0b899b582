/*
 * Binds the native capture functions and turns the library's device list into managed strings. A
 * capture goes from CaptureOpenDevice to CaptureStart, then polls GetIntegerv with CaptureSamples
 * for the count waiting and copies up to that many out with CaptureSamplesInto; CaptureStop and
 * CaptureCloseDevice end it. Failures are read as codes from GetError, not thrown.
 */
using System.Runtime.InteropServices;

namespace Lumawisp.Desktop.Platform;

/// <summary>The few OpenAL Soft capture calls the microphone needs (Debian libopenal1).</summary>
internal static partial class OpenAl
{
    private const string Library = "libopenal.so.1";
    public const int FormatMonoFloat32 = 0x10010;
    public const int CaptureSamples = 0x312;
    public const int CaptureDeviceSpecifier = 0x310;

    /// <summary>ALC_CONNECTED (ALC_EXT_disconnect): 0 once the device is gone, a sound server that stopped included.</summary>
    public const int Connected = 0x313;

    [LibraryImport(Library, EntryPoint = "alcCaptureOpenDevice", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr CaptureOpenDevice(string? name, uint frequency, int format, int bufferSize);

    [LibraryImport(Library, EntryPoint = "alcCaptureCloseDevice")]
    [return: MarshalAs(UnmanagedType.U1)]
    public static partial bool CaptureCloseDevice(IntPtr device);

    [LibraryImport(Library, EntryPoint = "alcCaptureStart")]
    public static partial void CaptureStart(IntPtr device);

    [LibraryImport(Library, EntryPoint = "alcCaptureStop")]
    public static partial void CaptureStop(IntPtr device);

    /// <summary>
    /// The native side can't see the array's length: samples must not exceed buffer.Length, nor the
    /// count waiting.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "alcCaptureSamples")]
    public static partial void CaptureSamplesInto(IntPtr device, [Out] float[] buffer, int samples);

    [LibraryImport(Library, EntryPoint = "alcGetIntegerv")]
    public static partial void GetIntegerv(IntPtr device, int param, int size, out int value);

    [LibraryImport(Library, EntryPoint = "alcGetError")]
    public static partial int GetError(IntPtr device);

    /// <summary>
    /// Left as a pointer because string marshalling would stop at the first NUL and lose the rest
    /// of a list.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "alcGetString")]
    public static partial IntPtr GetString(IntPtr device, int param);

    /// <summary>The capture devices' names; the list is a run of NUL-terminated strings ending in an empty one.</summary>
    public static List<string> CaptureDeviceNames()
    {
        var names = new List<string>();
        var p = GetString(IntPtr.Zero, CaptureDeviceSpecifier);
        while (p != IntPtr.Zero && Marshal.PtrToStringUTF8(p) is { Length: > 0 } name)
        {
            names.Add(name);
            // Steps by UTF-8 bytes plus the NUL, not by characters: "Mic é" has 5 characters but 6
            // bytes, so the next name starts 7 bytes on.
            p += System.Text.Encoding.UTF8.GetByteCount(name) + 1;
        }
        return names;
    }
}
