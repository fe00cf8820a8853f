using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarnik.Player.Audio;

/// <summary>
/// Silences the lines that the ALSA library prints itself while the audio device is probed
/// (about twenty "ALSA lib …" lines on a machine without a sound card), through its error handler.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool s_silenced;

    /// <summary>Installs a handler that drops ALSA's messages; nothing happens where ALSA is not installed.</summary>
    public static void Silence()
    {
        if (s_silenced || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Drop);
        // The library stays loaded: the handler lives in it, and the audio device loads it again anyway.
        s_silenced = true;
    }

    // ALSA's handler is variadic; the fixed arguments are enough for one that reads none of them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format) { }
}
