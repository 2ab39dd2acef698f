using System.Numerics;
using Raylib_cs;

namespace Deckhand.Desktop;

/// <summary>
/// The window's size, place and fullscreen state: put back from <c>window.json</c> when the window opens, toggled by
/// F11 and Alt+Enter, written back when the run ends. Fullscreen is borderless at the monitor's size: no video mode
/// change, and switching away from the game works as with any window.
/// </summary>
internal sealed class WindowState
{
    private readonly string? _dataDir;
    private readonly Action<string> _warn;
    // The window outside fullscreen, as last seen; what is kept while fullscreen.
    private ScreenRect _windowed;

    /// <param name="dataDir">Where window.json lives; null reads and writes none (a demo).</param>
    public WindowState(string? dataDir, Action<string> warn)
    {
        _dataDir = dataDir;
        _warn = warn;
        _windowed = Current();
        if (dataDir is null || WindowPlacement.Read(dataDir, warn) is not { } stored) return;
        if (stored.FitTo(Monitors()) is not { } placement)
        {
            warn($"{Path.Combine(dataDir, WindowPlacement.FileName)} places the window at {stored.X}, {stored.Y}, off every monitor; the window opens at its default size");
            return;
        }
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        _windowed = placement.Window;
        if (placement.Fullscreen) ToggleFullscreen();
    }

    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void ToggleFullscreen()
    {
        // Raylib puts the window back where it was when it leaves; we keep the same to write it out.
        if (!Fullscreen && !Raylib.IsWindowMinimized()) _windowed = Current();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Writes where the window is now (outside fullscreen: where it was before).</summary>
    public void Save()
    {
        if (_dataDir is null) return;
        if (!Fullscreen && !Raylib.IsWindowMinimized()) _windowed = Current();
        new WindowPlacement(_windowed.X, _windowed.Y, _windowed.Width, _windowed.Height, Fullscreen).Write(_dataDir, _warn);
    }

    private static ScreenRect Current()
    {
        Vector2 at = Raylib.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            Vector2 at = Raylib.GetMonitorPosition(i);
            list.Add(new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}
