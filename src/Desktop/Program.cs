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
// Raylib crashes the process when it cannot open a window, so look for a display first.
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
    string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("Deckhand: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set); " +
                            "start it from a desktop session, or under a virtual screen with xvfb-run -a");
    return 2;
}
return DesktopApp.Run(options);

namespace Deckhand.Desktop
{
    internal static class Preferences
    {
        /// <summary>The preference store of a data folder.</summary>
        public static IPreferenceStore Open(string dataDir, Action<string> error) => SqlitePreferenceStore.Open(dataDir, error);
    }
}
