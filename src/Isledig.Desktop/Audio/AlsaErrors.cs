using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Isledig.Desktop.Audio;

/// <summary>
/// On Linux, ALSA prints a dozen lines to the terminal while the audio device is looked for on a
/// machine that has none (a server, CI, a virtual screen). We say so ourselves, once, in the log;
/// this hands ALSA an error handler that prints nothing. A machine without ALSA is left alone.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool _silenced;

    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux()) return;
        _silenced = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler is variadic; extra arguments are the caller's to clean up, so a fixed one is safe to give it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
