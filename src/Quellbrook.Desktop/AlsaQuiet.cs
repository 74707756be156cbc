using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quellbrook.Desktop;

/// <summary>
/// Keeps ALSA's own error printing off the terminal. Without a sound card, opening the audio device makes ALSA print
/// some thirty configuration errors to stderr; the game reports the missing device in one log line instead.
/// The sound library loads the same libasound, so a handler set here applies to its probe.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib))
            return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
            return;
        ((delegate* unmanaged[Cdecl]<nint, int>)set)((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
    }

    // ALSA's handler is variadic; the trailing arguments are never read, so the fixed ones are all it needs.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt)
    {
    }
}
