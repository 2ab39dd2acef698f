using System.Runtime.InteropServices;

namespace Deckhand.Desktop;

/// <summary>
/// Keeps glibc's heap from shrinking and growing again around every draw: Mesa's software renderer allocates and
/// frees large blocks per draw call, and each time the top of the heap is given back, the next draw asks the kernel
/// for it again (about a hundred brk calls a frame). A high trim threshold and some top padding keep that memory.
/// </summary>
internal static unsafe class NativeHeap
{
    // mallopt's parameters in glibc's malloc.h.
    private const int TrimThresholdParameter = -1;
    private const int TopPadParameter = -2;

    /// <summary>Memory above the heap's top is given back only past this much; 512 MB.</summary>
    public const int TrimThreshold = 512 << 20;

    /// <summary>Extra asked for whenever the heap grows; 64 MB, only resident once touched.</summary>
    public const int TopPad = 64 << 20;

    /// <summary>Sets the tunables, before the window opens; false where there is no glibc to tune (nothing changes).</summary>
    public static bool Apply()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return false;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var export)) return false;
        var mallopt = (delegate* unmanaged<int, int, int>)export;
        bool trim = mallopt(TrimThresholdParameter, TrimThreshold) == 1;
        bool pad = mallopt(TopPadParameter, TopPad) == 1;
        return trim && pad;
    }
}
