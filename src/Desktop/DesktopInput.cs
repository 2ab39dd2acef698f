using System.Numerics;
using Deckhand.Engine;
using Raylib_cs;

namespace Deckhand.Desktop;

/// <summary>The on-screen joystick as the pointer drives it: where the press began and how far it was dragged.</summary>
internal readonly record struct PointerStick(bool Active, Vector2 Origin, Vector2 Value, float RadiusPixels);

/// <summary>Keyboard, gamepad and mouse into the engine's input state; widget clicks into <see cref="Button.Click"/>.</summary>
internal sealed class DesktopInput : IInputSource
{
    private const float DefaultRadius = 110f;
    private const float GamepadDeadZone = 0.15f;

    private static readonly (KeyboardKey Key, KeyCode Code)[] Keys =
    [
        (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.W, KeyCode.W), (KeyboardKey.A, KeyCode.A), (KeyboardKey.S, KeyCode.S), (KeyboardKey.D, KeyCode.D),
        (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down),
        (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right),
        (KeyboardKey.F1, KeyCode.F1), (KeyboardKey.F2, KeyCode.F2), (KeyboardKey.F3, KeyCode.F3), (KeyboardKey.F4, KeyCode.F4),
        (KeyboardKey.F5, KeyCode.F5), (KeyboardKey.F6, KeyCode.F6), (KeyboardKey.F7, KeyCode.F7), (KeyboardKey.F8, KeyCode.F8),
        (KeyboardKey.F9, KeyCode.F9), (KeyboardKey.F10, KeyCode.F10), (KeyboardKey.F11, KeyCode.F11), (KeyboardKey.F12, KeyCode.F12),
        (KeyboardKey.Zero, KeyCode.Alpha0), (KeyboardKey.One, KeyCode.Alpha1), (KeyboardKey.Two, KeyCode.Alpha2),
        (KeyboardKey.Three, KeyCode.Alpha3), (KeyboardKey.Four, KeyCode.Alpha4), (KeyboardKey.Five, KeyCode.Alpha5),
        (KeyboardKey.Six, KeyCode.Alpha6), (KeyboardKey.Seven, KeyCode.Alpha7), (KeyboardKey.Eight, KeyCode.Alpha8),
        (KeyboardKey.Nine, KeyCode.Alpha9),
        (KeyboardKey.M, KeyCode.M), (KeyboardKey.P, KeyCode.P), (KeyboardKey.R, KeyCode.R),
        (KeyboardKey.Q, KeyCode.Q), (KeyboardKey.E, KeyCode.E),
    ];

    private readonly World _world;
    private readonly UiLayoutPass _ui;

    private bool _stickHeld;
    private Vector2 _stickOrigin;
    private Vector2 _stickValue;
    private Button? _pressed;
    private bool _scriptedEscape;
    // Keys pressed since the last frame, from raylib's queue: a tap shorter than a frame is down in no frame's state.
    private readonly HashSet<KeyboardKey> _tapped = new();

    public DesktopInput(World world, UiLayoutPass ui)
    {
        _world = world;
        _ui = ui;
    }

    public PointerStick Stick => new(_stickHeld, _stickOrigin, _stickValue, RadiusPixels());

    /// <summary>
    /// Reads the keys pressed since the last frame, before anything asks for them this frame: each counts as held for
    /// this frame at least. A scripted run's Esc for the frame reaches the game the same way.
    /// </summary>
    public void BeginFrame(IReadOnlyList<KeyPress> presses, int frame)
    {
        _tapped.Clear();
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            _tapped.Add(key);
        _scriptedEscape = DesktopApp.Scripted(DesktopKey.Escape, presses, frame);
    }

    /// <summary>Whether the key went down since the last frame, however briefly.</summary>
    public bool Pressed(KeyboardKey key) => _tapped.Contains(key) || Raylib.IsKeyPressed(key);

    private bool Down(KeyboardKey key) => Raylib.IsKeyDown(key) || _tapped.Contains(key);

    public void Sample(InputState state)
    {
        state.Held.Clear();
        foreach (var (key, code) in Keys)
            if (Down(key)) state.Held.Add(code);
        if (_scriptedEscape) state.Held.Add(KeyCode.Escape);

        state.KeyboardAxes = new Vector2(
            Axis(KeyboardKey.D, KeyboardKey.Right) - Axis(KeyboardKey.A, KeyboardKey.Left),
            Axis(KeyboardKey.W, KeyboardKey.Up) - Axis(KeyboardKey.S, KeyboardKey.Down));

        state.GamepadAxes = Vector2.Zero;
        state.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (state.GamepadConnected)
        {
            // The pad's Y grows downwards; the stick's grows forwards.
            var g = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            state.GamepadAxes = g.Length() < GamepadDeadZone ? Vector2.Zero : ClampLength(g);
        }

        var mouse = Raylib.GetMousePosition();
        state.ScreenPixels = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        state.PointerPosition = mouse / _ui.UiScale;
        state.PointerPixel = mouse;
        state.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A press on a widget is a click, not a tap on the world behind it (the reward ship).
        state.PointerOverUi = _ui.HitTest(mouse, out _);
        // The pointer axes turn the camera only under a right-button drag: a left drag is the joystick.
        var delta = Raylib.IsMouseButtonDown(MouseButton.Right) ? Raylib.GetMouseDelta() : Vector2.Zero;
        state.MouseDelta = new Vector2(delta.X, -delta.Y) * 0.1f;
        state.Scroll = Raylib.GetMouseWheelMove() * 0.1f;

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _pressed = null;
            _stickHeld = false;
            if (_ui.HitTest(mouse, out var button)) _pressed = button;
            else
            {
                _stickHeld = true;
                _stickOrigin = mouse;
            }
        }

        if (_stickHeld && state.PointerHeld)
        {
            var v = (mouse - _stickOrigin) / RadiusPixels();
            v = ClampLength(v);
            _stickValue = new Vector2(v.X, -v.Y);
        }
        else
        {
            _stickHeld = false;
            _stickValue = Vector2.Zero;
        }
        state.PointerStick = _stickValue;

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            // A click is a press and a release on the same button, which must still be there and clickable.
            if (_pressed is { } b && _ui.HitTest(mouse, out var under) && ReferenceEquals(under, b)
                && b.interactable && b.isActiveAndEnabled)
                ClickSafely(b);
            _pressed = null;
        }
    }

    private void ClickSafely(Button b)
    {
        try
        {
            b.Click();
        }
        catch (Exception e)
        {
            _world.Failed(e, $"click on '{b.name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    private float RadiusPixels()
    {
        var joystick = _world.FindObjectOfType<Joystick>(false);
        return MathF.Max(8f, (joystick?.radius ?? DefaultRadius) * _ui.UiScale);
    }

    private float Axis(KeyboardKey a, KeyboardKey b) => Down(a) || Down(b) ? 1f : 0f;

    private static Vector2 ClampLength(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
}
