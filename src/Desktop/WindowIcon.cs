using Raylib_cs;

namespace Deckhand.Desktop;

/// <summary>The window's icon: the picture in the game's assets, which the menu entry shows too.</summary>
internal static unsafe class WindowIcon
{
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "icon.png");

    /// <summary>Sets it on the open window; a missing or unreadable picture is one warning, and the window keeps the system's.</summary>
    public static void Set(string path, Action<string> warn)
    {
        if (!File.Exists(path))
        {
            warn($"the icon {path} is missing; the window keeps the system's");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (image.Data is null)
        {
            warn($"the icon {path} cannot be read as a picture; the window keeps the system's");
            return;
        }
        // The window takes 8-bit RGBA only, and copies it.
        Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
