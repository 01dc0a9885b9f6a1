using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Keeps the ALSA library from printing its own error lines when a machine has no sound card: the device
/// check already reports that once, in the game's log, and the game plays on silently.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool s_done;

    public static void Quiet()
    {
        if (s_done || !OperatingSystem.IsLinux())
            return;
        s_done = true;
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA here: nothing prints, nothing to quiet.
        }
    }

    // The library calls this with a printf-style argument list after fmt; the extra arguments are never read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* fmt)
    {
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
