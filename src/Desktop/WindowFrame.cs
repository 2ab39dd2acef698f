using System.Diagnostics;
using Deckhand.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Deckhand.Desktop;

/// <summary>Draws one frame of a world into the open window: the scene, the widgets, the joystick, the debug overlay.</summary>
internal sealed class WindowFrame : IDisposable
{
    private readonly UiRenderer _ui;

    /// <param name="warn">Where a missing font or shader is reported.</param>
    public WindowFrame(Action<string> warn)
    {
        WindowIcon.Set(WindowIcon.DefaultPath, warn);
        Text = new TextDrawer(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf"), warn);
        Scene = new SceneRenderer();
        if (!Scene.ShaderReady) warn("the lighting shader did not compile; shapes may look flat");
        Layout = new UiLayoutPass();
        _ui = new UiRenderer(Text);
        Overlay = new DebugOverlay(Text);
    }

    public TextDrawer Text { get; }
    public SceneRenderer Scene { get; }
    public UiLayoutPass Layout { get; }
    public DebugOverlay Overlay { get; }

    /// <summary>Milliseconds the last <see cref="Draw"/> took, up to handing the frame over.</summary>
    public double DrawMilliseconds { get; private set; }

    /// <param name="beforePresent">Runs after everything is drawn and before the frame is shown (the screenshot).</param>
    public void Draw(World world, in PointerStick stick, Action? beforePresent = null)
    {
        long start = Stopwatch.GetTimestamp();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var view = CameraView.From(Camera.main, w, h);
        Layout.Layout(world, w, h, view);

        Raylib.BeginDrawing();
        Scene.Phases?.Begin();
        var sky = world.SkyColor;
        Raylib.ClearBackground(new RColor(sky.R, sky.G, sky.B, (byte)255));
        Scene.Phases?.End("clear");
        Scene.Draw(world, view);
        _ui.Draw(Layout.Items);
        _ui.DrawJoystick(stick);
        Scene.Phases?.End("ui");
        Overlay.Draw(w, h);
        beforePresent?.Invoke();
        // Showing the frame waits for the renderer to finish it: that belongs to drawing too.
        Raylib.EndDrawing();
        Scene.Phases?.End("present");
        if (Scene.Phases is { } ph) ph.Frames++;
        DrawMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public void Dispose()
    {
        Scene.Dispose();
        Text.Dispose();
    }
}
