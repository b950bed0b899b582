using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// OpenAL Soft and ALSA print their own errors to the terminal when a machine has no sound card;
/// the app says in one line what it means, so their lines are turned off before the first call.
/// </summary>
internal static unsafe partial class AudioLibraryNoise
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    public static void TurnOff()
    {
        try
        {
            // Only when the user has not asked for OpenAL's log.
            // Both only quieten: a failure leaves the lines on the terminal, nothing else.
            _ = SetEnv("ALSOFT_LOGLEVEL", "0", 0);
            _ = SetAlsaErrorHandler(&Ignore);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without ALSA there are no ALSA lines to silence.
        }
    }
}
