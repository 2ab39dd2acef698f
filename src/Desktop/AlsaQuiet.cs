using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Deckhand.Desktop;

/// <summary>
/// Without a sound card ALSA prints dozens of lines to stderr while raylib looks for a device; the game says it
/// once itself. This hands ALSA a handler that drops its messages.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export)) return;
        var set = (delegate* unmanaged<nint, int>)export;
        set((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
    }

    // ALSA's handler is variadic; ignoring every argument is safe with the Linux calling conventions.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt)
    {
    }
}
