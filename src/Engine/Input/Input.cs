using System.Numerics;

namespace Deckhand.Engine;

public enum KeyCode
{
    None, Space, Return, Escape, Backspace, Tab,
    W, A, S, D, Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    M, P, R, Q, E,
}

/// <summary>What the host saw of the devices this frame.</summary>
public sealed class InputState
{
    public readonly HashSet<KeyCode> Held = new();
    public Vector2 KeyboardAxes;
    public Vector2 GamepadAxes;
    /// <summary>A gamepad is plugged in (the settings offer its rumble only then).</summary>
    public bool GamepadConnected;
    /// <summary>The on-screen joystick's own deflection from pointer drags, each axis −1 to 1.</summary>
    public Vector2 PointerStick;
    /// <summary>Pointer in canvas units of the 1920×1080 reference, y down.</summary>
    public Vector2 PointerPosition;
    /// <summary>Pointer in pixels of the window, from its top-left corner, y down.</summary>
    public Vector2 PointerPixel;
    /// <summary>The window's size in pixels; the headless host's screen is the 1920×1080 reference.</summary>
    public Vector2 ScreenPixels = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    public bool PointerHeld;
    /// <summary>The pointer is over a screen widget that takes it (a button, a panel), so it is not pointing into the world.</summary>
    public bool PointerOverUi;
    public Vector2 MouseDelta;
    public float Scroll;
}

/// <summary>Fills an <see cref="InputState"/> at step 2 of every frame.</summary>
public interface IInputSource
{
    void Sample(InputState state);
}

/// <summary>Input set directly by tests and scripted runs.</summary>
public sealed class ScriptedInput : IInputSource
{
    public Vector2 Stick;
    public Vector2 Keyboard;
    /// <summary>The pointer axes of the next frame ("Mouse X", "Mouse Y", "Mouse ScrollWheel"); used once, then zero.</summary>
    public Vector2 MouseDelta;
    public float Scroll;
    public readonly HashSet<KeyCode> Held = new();
    /// <summary>The mouse, in window pixels (y down), as a press and a release at a point give it.</summary>
    public Vector2 PointerPixel;
    public bool PointerHeld;
    public bool PointerOverUi;
    public bool GamepadConnected;

    public void Sample(InputState state)
    {
        state.PointerStick = Stick;
        state.PointerPixel = PointerPixel;
        state.PointerPosition = PointerPixel / Screen.UiScale(state.ScreenPixels);
        state.PointerHeld = PointerHeld;
        state.PointerOverUi = PointerOverUi;
        state.KeyboardAxes = Keyboard;
        state.MouseDelta = MouseDelta;
        state.Scroll = Scroll;
        MouseDelta = Vector2.Zero;
        Scroll = 0f;
        state.GamepadAxes = Vector2.Zero;
        state.GamepadConnected = GamepadConnected;
        state.Held.Clear();
        state.Held.UnionWith(Held);
    }
}

/// <summary>Device input of the current frame.</summary>
public sealed class InputSystem
{
    private readonly InputState _state = new();
    private readonly HashSet<KeyCode> _previous = new();
    private bool _pointerWasHeld;
    private bool _captured;
    private bool _waitForRelease;

    public IInputSource? Source { get; set; }

    /// <summary>The source is filling this frame's state: a click now comes from the input, not from game code.</summary>
    public bool Sampling { get; private set; }
    public InputState State => _state;

    /// <summary>While set (a menu is open), the joystick and the movement axes read zero; keys and the pointer still pass.</summary>
    public bool MovementSuspended { get; set; }

    internal void Sample()
    {
        _previous.Clear();
        _previous.UnionWith(_state.Held);
        _pointerWasHeld = _state.PointerHeld;
        _state.MouseDelta = Vector2.Zero;
        _state.Scroll = 0f;
        Sampling = true;
        try
        {
            Source?.Sample(_state);
        }
        finally
        {
            Sampling = false;
        }
        // What is held while something else has the input must be let go before it moves anything again.
        if (RawStick == Vector2.Zero) _waitForRelease = false;
        else if (_captured) _waitForRelease = true;
    }

    /// <summary>
    /// While set (a modal panel is open), the stick, the walking axes and the pointer's axes read zero. A stick or key
    /// held while the panel has the input stays dead until it has been let go, so holding it through the panel does
    /// not walk the player once the panel closes.
    /// </summary>
    public bool Captured
    {
        get => _captured;
        set
        {
            if (value && !_captured && RawStick != Vector2.Zero) _waitForRelease = true;
            _captured = value;
        }
    }

    /// <summary>
    /// While set (a full-screen ad over everything), a click reaches only the buttons under this layer: a button the
    /// layer covers does nothing, however it is clicked.
    /// </summary>
    public Transform? ModalLayer { get; set; }

    private bool Blocked => _captured || _waitForRelease;

    private Vector2 RawStick
    {
        get
        {
            var v = _state.PointerStick + _state.KeyboardAxes + _state.GamepadAxes;
            return new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
        }
    }

    /// <summary>The joystick's values: pointer drag, keyboard and gamepad combined, each axis clamped to −1…1.</summary>
    public Vector2 Stick => Blocked || MovementSuspended ? Vector2.Zero : RawStick;

    public bool GetKey(KeyCode k) => _state.Held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _state.Held.Contains(k) && !_previous.Contains(k);
    public bool GetKeyUp(KeyCode k) => !_state.Held.Contains(k) && _previous.Contains(k);

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed => _state.PointerHeld && !_pointerWasHeld;

    /// <summary>The pointer came up this frame.</summary>
    public bool PointerReleased => !_state.PointerHeld && _pointerWasHeld;

    public float GetAxis(string name)
    {
        if (Blocked) return 0f;
        return name switch
        {
            "Horizontal" or "Vertical" when MovementSuspended => 0f,
            "Horizontal" => Math.Clamp(_state.KeyboardAxes.X + _state.GamepadAxes.X, -1f, 1f),
            "Vertical" => Math.Clamp(_state.KeyboardAxes.Y + _state.GamepadAxes.Y, -1f, 1f),
            "Mouse X" => _state.MouseDelta.X,
            "Mouse Y" => _state.MouseDelta.Y,
            "Mouse ScrollWheel" => _state.Scroll,
            _ => 0f,
        };
    }
}

public static class Input
{
    private static InputSystem I => World.Current.Input;
    public static float GetAxis(string name) => I.GetAxis(name);
    public static float GetAxisRaw(string name) => I.GetAxis(name);
    public static bool GetKey(KeyCode k) => I.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => I.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => I.GetKeyUp(k);
    public static Vector2 pointerPosition => I.State.PointerPosition;
    public static bool pointerHeld => I.State.PointerHeld;

    /// <summary>The pointer in window pixels, from the top-left corner, y down.</summary>
    public static Vector2 mousePosition => I.State.PointerPixel;

    /// <summary>The (left) pointer button went down this frame; only button 0 exists.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && I.PointerPressed;

    /// <summary>The (left) pointer button came up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && I.PointerReleased;

    /// <summary>The pointer is over a screen widget that takes it.</summary>
    public static bool IsPointerOverUi => I.State.PointerOverUi;

    /// <summary>While set, the stick and the movement axes read zero (the pause menu holds the player still).</summary>
    public static bool movementSuspended
    {
        get => I.MovementSuspended;
        set => I.MovementSuspended = value;
    }
}

/// <summary>The window the game is drawn in, as the host last saw it.</summary>
public static class Screen
{
    public static int width => (int)World.Current.Input.State.ScreenPixels.X;
    public static int height => (int)World.Current.Input.State.ScreenPixels.Y;

    /// <summary>Pixels per reference unit: the 1920×1080 reference fitted inside the window.</summary>
    public static float UiScale(Vector2 pixels) =>
        MathF.Max(1e-3f, MathF.Min(pixels.X / Canvas.ReferenceWidth, pixels.Y / Canvas.ReferenceHeight));

    /// <summary>The screen canvas in reference units: one side is 1920 or 1080, the other at least that.</summary>
    public static Vector2 CanvasSize
    {
        get
        {
            var pixels = World.Current.Input.State.ScreenPixels;
            return pixels / UiScale(pixels);
        }
    }
}

/// <summary>The on-screen joystick control: horizontal and vertical values from −1 to 1.</summary>
public sealed class Joystick : Behaviour
{
    public float Horizontal => gameObject._world.Input.Stick.X;
    public float Vertical => gameObject._world.Input.Stick.Y;
    public Vector2 Direction => gameObject._world.Input.Stick;

    /// <summary>Radius of the drawn pad in canvas units.</summary>
    public float radius = 110f;
}
