using System.Runtime.InteropServices;
using Deckhand.Desktop;
using Deckhand.Engine;

var options = CommandLine.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"Deckhand: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
// Raylib crashes the process when it cannot open a window, so make sure of the display before anything else.
if (!(options.ReplayPath is not null && options.Headless) && DisplayProbe.Problem() is { } noWindow)
{
    Console.Error.WriteLine($"Deckhand: {noWindow}");
    return 2;
}
return DesktopApp.Run(options);

namespace Deckhand.Desktop
{
    internal static class Preferences
    {
        /// <summary>The preference store of a data folder; null, after one line on stderr, when it cannot be used there.</summary>
        public static IPreferenceStore? Open(string dataDir)
        {
            try
            {
                return SqlitePreferenceStore.Open(dataDir, message => Console.Error.WriteLine($"error: {message}"));
            }
            catch (PreferenceStoreException e)
            {
                Console.Error.WriteLine($"Deckhand: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>Whether a window can open: a display is named, and an X display answers.</summary>
    internal static unsafe class DisplayProbe
    {
        /// <summary>How long an X server may take to answer; one that accepts and never replies would hang the window.</summary>
        public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

        private const string Fix = "start the game from a desktop session, or under a virtual screen with xvfb-run -a";

        /// <summary>Null when a window can open, else one line on why not.</summary>
        public static string? Problem()
        {
            string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
            string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
                return $"no display found (neither DISPLAY nor WAYLAND_DISPLAY is set); {Fix}";
            if (!OperatingSystem.IsLinux()) return null;
            // The window library here speaks X11 only: on a bare Wayland display it fails and takes the process down.
            if (string.IsNullOrEmpty(x11))
                return $"only a Wayland display is set (WAYLAND_DISPLAY={wayland}), and the game's window needs X11; " +
                    "set DISPLAY to the session's XWayland display (often :0), or run it under a virtual screen with xvfb-run -a";

            string? problem = null;
            var probe = new Thread(() => problem = Probe(x11)) { IsBackground = true, Name = "display probe" };
            probe.Start();
            // A probe still waiting is left behind: the process ends without it.
            return probe.Join(Timeout) ? problem : $"the display {x11} does not answer (no reply in {Timeout.TotalSeconds:0} s); {Fix}";
        }

        private static string? Probe(string name)
        {
            // The window loads the library again itself, so it stays loaded.
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
                return "libX11.so.6 cannot be loaded, and the window needs it; install libx11-6";
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return "libX11.so.6 lacks XOpenDisplay; reinstall libx11-6";
            // Null: the display that DISPLAY names, as the window will use.
            nint display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display == 0) return $"cannot open the display {name} (it refused the connection or does not exist); {Fix}";
            ((delegate* unmanaged<nint, int>)close)(display);
            return null;
        }
    }
}
